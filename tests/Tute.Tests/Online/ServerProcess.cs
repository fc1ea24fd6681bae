using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tute.Online;
using Tute.Protocol;

namespace Tute.Tests.Online;

/// <summary>The match server's own program, started as a process on a free loopback port with a data folder of its own, stopped at the end.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("tute-server-process-");
    private readonly List<string> output = new();

    public ServerProcess()
    {
        Port = FreeUdpPort();
        // The program is built beside this test project (same configuration), not copied into it.
        var bin = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = bin.Parent!.Name;
        var dll = Path.GetFullPath(Path.Combine(bin.FullName, "..", "..", "..", "..", "..", "src", "Tute.Server", "bin", configuration,
            bin.Name, "Tute.Server.dll"));
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                "--data-folder", data.FullName,
                // Headless devices move far faster than people; the flood guard is for people.
                "--max-messages-per-second", "100000" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = data.FullName,
        };
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Port { get; }

    public ServerEndpoint Endpoint => new("127.0.0.1", Port, ProtocolDefaults.ConnectionKey, LanDiscovery: false);

    public string Output
    {
        get { lock (output) return string.Join("\n", output); }
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
        process.Dispose();
        try { data.Delete(recursive: true); }
        catch (IOException) { }
    }
}
