/*
 * Runs redis-server as a direct child process and treats it as up once it answers a PING over TCP.
 * Folder and port are chosen once, in the constructor, so each later run reads the append-only
 * file of the one before and clients keep their connection string. Start launches the first run;
 * Kill and Restart then simulate a crash, and Dispose ends the process before removing the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tute.Cluster.Tests.Services;

// A redis-server of the test's own: a temporary folder, a free loopback port, durable as in production
// (append-only file, a sync on every write), stopped at the end. It can be killed and started again on
// the same folder and port.
internal sealed class RedisServer : IDisposable
{
    /// <summary>
    /// Null before the first run and after Kill; set again by Run.
    /// </summary>
    private Process? _process;

    private RedisServer(string binary)
    {
        Binary = binary;
        Folder = LocalService.TempFolder("tute-redis");
        Port = LocalService.FreeTcpPort();
    }

    public static string? Installed => LocalService.Find("redis-server", "/usr/sbin", "/usr/local/bin");

    public string Binary { get; }
    public string Folder { get; }
    public int Port { get; }
    /// <summary>
    /// With abortConnect=false the client keeps trying to reconnect instead of failing on the first
    /// connect, so it can outlast a restart. The timeouts are in milliseconds.
    /// </summary>
    public string ConnectionString => $"127.0.0.1:{Port},abortConnect=false,connectTimeout=2000,syncTimeout=3000";

    public static RedisServer Start()
    {
        var binary = Installed ?? throw new InvalidOperationException("redis-server is not installed");
        var server = new RedisServer(binary);
        server.Run();
        return server;
    }

    private void Run()
    {
        // "--daemonize no" keeps the server in the process started here, so that Kill ends the
        // server itself.
        var start = new ProcessStartInfo(Binary)
        {
            ArgumentList =
            {
                "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", Folder,
                "--appendonly", "yes", "--appendfsync", "always", "--save", "",
                "--daemonize", "no", "--protected-mode", "yes", "--logfile", Path.Combine(Folder, "redis.log"),
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _process = Process.Start(start)!;
        // The output is thrown away, but it has to be read so that the pipes cannot fill and block
        // the server; the log file serves for error messages.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        LocalService.WaitFor(Ping, TimeSpan.FromSeconds(20), "redis-server",
            () => LocalService.ReadTail(Path.Combine(Folder, "redis.log")));
    }

    // Gone at once, as when the machine loses power: only what was synced survives.
    public void Kill()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            // Waits for the exit so that the port and the files are released before Run starts a
            // new server on them.
            _process.WaitForExit();
        }
        _process?.Dispose();
        _process = null;
    }

    public void Restart()
    {
        Kill();
        Run();
    }

    public bool Ping()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            stream.ReadTimeout = 1000;
            stream.Write("PING\r\n"u8);
            var buffer = new byte[64];
            var read = stream.Read(buffer);
            // A closed connection reads 0 bytes and gives false, as does an error reply, such as
            // the one Redis sends while it still loads its data. A reply later than 1000 ms raises
            // an IOException, which also counts as not ready.
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // A clean shutdown is not needed, since the data is deleted next.
        Kill();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
