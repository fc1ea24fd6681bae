/*
 * Turns the command line into an outcome: print help or the version, back up the ratings database,
 * or run the server alone or as a cluster silo or gateway. Settings are layered, bound to typed
 * objects and validated before services are registered and RunHost takes over. Failures handled
 * here go to standard error, with exit code 2 for bad arguments or settings and 1 when the backup,
 * the database or the host fails.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Data.Sqlite;
using Tute.Ratings;
using Tute.Ratings.Sqlite;
using Tute.Server;
using Tute.Server.Cluster;

var parsed = CommandLine.Parse(args);
switch (parsed.Action)
{
    case CommandLineAction.Error:
        Console.Error.WriteLine(parsed.Error);
        Console.Error.WriteLine();
        Console.Error.Write(CommandLine.Help);
        return 2;
    case CommandLineAction.Help:
        Console.Write(CommandLine.Help);
        return 0;
    case CommandLineAction.Version:
        Console.WriteLine($"Tute.Server {CommandLine.Version}");
        return 0;
}

// With the defaults off, only the configuration sources and log providers added below count.
var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
{
    DisableDefaults = true,
    ContentRootPath = Directory.GetCurrentDirectory(),
});
parsed.Settings.TryGetValue(CommandLine.SettingsKey, out var settingsFile);
// Later sources win: a key given on the command line beats the environment, which beats the JSON
// file. A settings file named by the user must exist; the default one may be missing.
builder.Configuration
    .AddJsonFile(Path.GetFullPath(settingsFile ?? CommandLine.DefaultSettingsFile), optional: settingsFile is null)
    .AddEnvironmentVariables(CommandLine.EnvironmentPrefix)
    .AddInMemoryCollection(parsed.Settings);

builder.Logging.ClearProviders();
builder.Logging.SetMinimumLevel(LogLevel.Information);
builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
builder.Logging.AddSimpleConsole(options =>
{
    options.SingleLine = true;
    options.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
});

DataSettings data;
ServerSettings settings;
try
{
    data = builder.Configuration.Get<DataSettings>() ?? new DataSettings();
    settings = builder.Configuration.Get<ServerSettings>() ?? new ServerSettings();
}
catch (InvalidOperationException e)
{
    // The binder wraps a failed conversion, so the inner message is the one that tells what was
    // wrong with the value.
    Console.Error.WriteLine($"Bad setting: {e.InnerException?.Message ?? e.Message}");
    return 2;
}
// Runs before the server settings are validated, so an invalid port, say, does not prevent a
// backup.
if (parsed.Settings.TryGetValue(CommandLine.BackupKey, out var backup))
{
    try
    {
        SqliteRatingStore.Backup(data.Database, backup!);
        Console.WriteLine($"Backed up {data.Database} to {Path.GetFullPath(backup!)}");
        return 0;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
    {
        Console.Error.WriteLine($"Backup failed: {e.Message}");
        return 1;
    }
}

var problems = settings.Validate();
if (problems.Count > 0)
{
    foreach (var problem in problems)
        Console.Error.WriteLine(problem);
    return 2;
}

// The comparison is case-sensitive: "Silo" is refused, while an absent Mode means single.
var mode = builder.Configuration["Mode"] ?? "single";
if (mode != "single")
{
    // Cluster mode: the grains on silos, the devices on gateways; no local database.
    var cluster = builder.Configuration.GetSection("Cluster").Get<ClusterSettings>() ?? new ClusterSettings();
    var clusterProblems = cluster.Validate();
    // Joins the cluster's own problems so that one run reports them all.
    if (mode is not ("silo" or "gateway"))
        clusterProblems.Add($"Mode must be single, silo or gateway, not \"{mode}\".");
    if (clusterProblems.Count > 0)
    {
        foreach (var problem in clusterProblems)
            Console.Error.WriteLine(problem);
        return 2;
    }
    builder.Services.AddSingleton(settings);
    if (mode == "silo")
        ClusterHosting.AddSilo(builder, settings, cluster);
    else
        ClusterHosting.AddGateway(builder, settings, cluster);
    builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(5));
    return await RunHost(builder);
}

// Players, ratings and results; a file of a newer schema or a folder that cannot be written stops the start.
SqliteRatingStore store;
try
{
    store = SqliteRatingStore.OpenFolder(data.Folder);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or InvalidOperationException)
{
    Console.Error.WriteLine($"Cannot open the ratings database in {data.Folder}: {e.Message}");
    return 1;
}
// The container does not dispose an instance it was handed, so this does, once RunHost has
// returned and the host has stopped.
using var ratings = store;

builder.Services.AddSingleton(settings);
builder.Services.AddSingleton<IRatingStore>(store);
builder.Services.AddHostedService<MatchServerService>();
builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(5));
return await RunHost(builder);

// Runs the server until it is stopped; a host that cannot start says why.
static async Task<int> RunHost(HostApplicationBuilder builder)
{
    try
    {
        // A taken port surfaces here: MatchServer.Start throws inside the hosted service's
        // StartAsync, and the exit code becomes 1.
        await builder.Build().RunAsync();
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
    return 0;
}
