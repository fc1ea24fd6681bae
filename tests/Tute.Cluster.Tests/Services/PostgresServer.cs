/*
 * Runs a throwaway PostgreSQL through its own command-line programs, each started by
 * LocalService.Run and, under root, wrapped in runuser. Start finds the programs, creates the data
 * folder once and launches the server; a stopped server can be launched again because folder, port
 * and password stay fixed for the life of the object. The server is a daemon rather than a child
 * process held here, so its state is read from the pid file in the data folder.
 */
using System.Security.Cryptography;

namespace Tute.Cluster.Tests.Services;

// A PostgreSQL server of the test's own: initdb into a temporary folder, a free loopback port, its
// Unix socket in that folder, a password of its own, stopped and removed at the end. As root it runs
// as the postgres user (PostgreSQL refuses to run as root).
internal sealed class PostgresServer : IDisposable
{
    private static readonly string[] Folders = ["/usr/lib/postgresql/*/bin"];
    /// <summary>
    /// Null unless the tests run as root; then it is the account that owns Folder and runs the
    /// commands.
    /// </summary>
    private readonly string? _user;

    private PostgresServer(string bin)
    {
        Bin = bin;
        Folder = LocalService.TempFolder("tute-postgres");
        Port = LocalService.FreeTcpPort();
        // 16 random bytes become 32 hex digits, which need no escaping in the connection string.
        Password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        // id exits with a code other than 0 when the machine has no postgres account.
        if (LocalService.IsRoot)
            _user = LocalService.Run("id", "-u", "postgres").Code == 0 ? "postgres" : "nobody";
    }

    // The folder of initdb, pg_ctl and postgres; null when this machine lacks them.
    public static string? Installed
    {
        get
        {
            var initdb = LocalService.Find("initdb", Folders);
            if (initdb is null)
                return null;
            // Follows a link on PATH to the real folder, where pg_ctl and postgres are expected
            // beside initdb. ResolveLinkTarget gives null for a plain file, and then the found
            // path itself is used.
            var dir = Path.GetDirectoryName(new FileInfo(initdb).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? initdb)!;
            return File.Exists(Path.Combine(dir, "pg_ctl")) && File.Exists(Path.Combine(dir, "postgres")) ? dir : null;
        }
    }

    public string Bin { get; }
    public string Folder { get; }
    public int Port { get; }
    public string Password { get; }
    /// <summary>
    /// A subfolder, because initdb wants an empty directory and Folder already holds the password
    /// file.
    /// </summary>
    private string Data => Path.Combine(Folder, "data");
    private string Log => Path.Combine(Folder, "postgres.log");

    public string ConnectionString =>
        $"Host=127.0.0.1;Port={Port};Username=tute;Password={Password};Database=postgres;Timeout=5;Command Timeout=10";

    public static PostgresServer Start()
    {
        var bin = Installed ?? throw new InvalidOperationException("PostgreSQL (initdb, pg_ctl, postgres) is not installed");
        var server = new PostgresServer(bin);
        try
        {
            server.Init();
            server.Run();
        }
        catch
        {
            // The caller gets no object to dispose when the start fails, so the folder and a
            // server that did come up are removed here.
            server.Dispose();
            throw;
        }
        return server;
    }

    private void Init()
    {
        var passwordFile = Path.Combine(Folder, "password");
        File.WriteAllText(passwordFile, Password + "\n");
        // Comes after the password file is written, so that the recursive chown covers it and
        // initdb, run as that user, can create the data folder.
        if (_user is not null)
            Must(LocalService.Run("chown", "-R", _user, Folder), "chown");
        Must(As(Path.Combine(Bin, "initdb"), "-D", Data, "-U", "tute", "--pwfile", passwordFile,
            "--auth", "scram-sha-256", "-E", "UTF8", "--no-sync", "--locale", "C"), "initdb");
        File.Delete(passwordFile);
    }

    private void Run()
    {
        var options = $"-p {Port} -k {Folder} -c listen_addresses=127.0.0.1 -c fsync=off -c full_page_writes=off";
        // -w makes pg_ctl return only once the server accepts connections, for at most 30 s, which
        // is inside the one-minute limit of LocalService.Run. -l sends the server's output to the
        // log instead of the pipes that Run reads to their end.
        Must(As(Path.Combine(Bin, "pg_ctl"), "-D", Data, "-l", Log, "-o", options, "-w", "-t", "30", "start"), "pg_ctl start");
    }

    // After Stop: the same server, data and port again.
    public void StartAgain() => Run();

    public void Stop()
    {
        // Without a pid file there is nothing to stop, so Dispose may follow an earlier Stop or a
        // failed Init. Mode "fast" ends open sessions instead of waiting for them.
        if (Directory.Exists(Data) && File.Exists(Path.Combine(Data, "postmaster.pid")))
            As(Path.Combine(Bin, "pg_ctl"), "-D", Data, "-m", "fast", "-w", "-t", "30", "stop");
    }

    private (int Code, string Output) As(string program, params string[] args) =>
        _user is null ? LocalService.Run(program, args) : LocalService.Run("runuser", ["-u", _user, "--", program, .. args]);

    private void Must((int Code, string Output) result, string what)
    {
        if (result.Code != 0)
            throw new InvalidOperationException($"{what} failed ({result.Code}): {result.Output} {LocalService.ReadTail(Log)}");
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
