using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tute.Server;
using Tute.Server.Cluster;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(CommandLine.Help);
    return 0;
}

var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
{
    Args = args,
    DisableDefaults = true,
    ContentRootPath = Directory.GetCurrentDirectory(),
});
var commandLine = new ConfigurationBuilder().AddCommandLine(args, CommandLine.Switches).Build();
var settingsFile = commandLine["Settings"];
builder.Configuration
    .AddJsonFile(Path.GetFullPath(settingsFile ?? CommandLine.DefaultSettingsFile), optional: settingsFile is null)
    .AddEnvironmentVariables(CommandLine.EnvironmentPrefix)
    .AddCommandLine(args, CommandLine.Switches);

builder.Logging.ClearProviders();
builder.Logging.SetMinimumLevel(LogLevel.Information);
builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
builder.Logging.AddSimpleConsole(options =>
{
    options.SingleLine = true;
    options.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
});

ServerSettings settings;
try
{
    settings = builder.Configuration.Get<ServerSettings>() ?? new ServerSettings();
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"Bad setting: {e.InnerException?.Message ?? e.Message}");
    return 2;
}
var problems = settings.Validate();
if (problems.Count > 0)
{
    foreach (var problem in problems)
        Console.Error.WriteLine(problem);
    return 2;
}

var mode = builder.Configuration["Mode"] ?? "single";
var cluster = builder.Configuration.GetSection("Cluster").Get<ClusterSettings>() ?? new ClusterSettings();
if (mode != "single")
{
    var clusterProblems = cluster.Validate();
    if (mode is not ("silo" or "gateway"))
        clusterProblems.Add($"Mode must be single, silo or gateway, not \"{mode}\".");
    if (clusterProblems.Count > 0)
    {
        foreach (var problem in clusterProblems)
            Console.Error.WriteLine(problem);
        return 2;
    }
}

builder.Services.AddSingleton(settings);
if (mode == "silo")
    ClusterHosting.AddSilo(builder, settings, cluster);
else if (mode == "gateway")
    ClusterHosting.AddGateway(builder, settings, cluster);
else
    builder.Services.AddHostedService<MatchServerService>();
builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(5));

try
{
    await builder.Build().RunAsync();
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;
