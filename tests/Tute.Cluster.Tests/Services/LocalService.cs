/*
 * Stateless helpers with which the server fixtures find an installed program, take a folder and a
 * port, run commands and wait for a server to answer. A port is only found here, not held, so the
 * fixture has to start its server on it soon after. A missing program is reported as null, while a
 * command or a wait that runs out of time throws.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tute.Cluster.Tests.Services;

// What the service fixtures share: finding a program, a free loopback port, a private folder, waiting.
internal static class LocalService
{
    // The program on PATH or in the usual folders of its package; null when this machine lacks it.
    public static string? Find(string name, params string[] folders)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // PATH comes first, so a program there wins over one in the folders, whose patterns are
        // expanded only when PATH has no match.
        foreach (var dir in path.Split(Path.PathSeparator).Concat(folders.SelectMany(ExpandVersions)))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    // "/usr/lib/postgresql/*/bin": the newest version first.
    private static IEnumerable<string> ExpandVersions(string pattern)
    {
        var star = pattern.IndexOf('*');
        if (star < 0)
            return [pattern];
        var parent = pattern[..star];
        if (!Directory.Exists(parent))
            return [];
        // With the parent "/usr/lib/postgresql/", a subfolder "16" becomes
        // "/usr/lib/postgresql/16/bin".
        return Directory.GetDirectories(parent).OrderByDescending(d => d, StringComparer.Ordinal)
            .Select(d => d + pattern[(star + 1)..]);
    }

    public static int FreeTcpPort()
    {
        // Port 0 lets the system choose; disposing the listener on return frees the port for the
        // server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public static bool CanConnect(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Tests ready before the deadline, so it runs at least once even with a zero limit. log is
    /// called only on timeout and so shows the output of that moment.
    /// </summary>
    public static void WaitFor(Func<bool> ready, TimeSpan within, string what, Func<string>? log = null)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(within.TotalSeconds * Stopwatch.Frequency);
        while (!ready())
        {
            if (Stopwatch.GetTimestamp() > deadline)
                throw new InvalidOperationException($"{what} did not come up within {within.TotalSeconds} s. {log?.Invoke()}");
            Thread.Sleep(50);
        }
    }

    public static string TempFolder(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root" || geteuid() == 0;

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>
    /// A missing file raises an IOException too and gives an empty string, so a caller that is
    /// building an error message still gets to throw its own error.
    /// </summary>
    public static string ReadTail(string file, int lines = 20)
    {
        try
        {
            return string.Join("\n", File.ReadLines(file).TakeLast(lines));
        }
        catch (IOException)
        {
            return "";
        }
    }

    public static (int Code, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs, since a child that fills a pipe nobody
        // reads would block and not exit. The result holds standard output first, then standard
        // error.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{file} did not finish within a minute");
        }
        return (process.ExitCode, output.Result + error.Result);
    }
}
