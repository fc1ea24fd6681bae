using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tute.Engine;
using Tute.Online;
using Tute.Scenes;

namespace Tute.Bench;

/// <summary>
/// A hostile trial of the game's own UDP socket, on loopback only: one headless online screen,
/// then garbage datagrams, forged discovery replies and connection requests from strangers, each
/// bounded in count and time. Prints what the game kept: its log, its heap, the servers it listed.
/// Run: dotnet run -c Release --project bench/Tute.Bench -- game-socket-flood [datagrams] [requests]
/// </summary>
public static class GameSocketFlood
{
    public static int Run(string[] args)
    {
        int datagrams = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int requests = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2_000;
        var prefs = Path.Combine(Path.GetTempPath(), "tute-game-flood", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "settings.json"), "{ \"lanDiscovery\": false }\n");
        var endpoint = new ServerEndpoint("127.0.0.1", 9, Protocol.ProtocolDefaults.ConnectionKey, LanDiscovery: false);
        var host = new HeadlessHost(new EngineOptions { PrefsFolder = prefs, LogToFile = true, LogToConsole = false },
            e =>
            {
                GameScenes.Register(e);
                e.RegisterScene(MultiplayerSceneBuilder.Name, s => MultiplayerSceneBuilder.Build(s, endpoint));
            });
        host.LoadScene(MultiplayerSceneBuilder.Name);
        host.Step();
        var client = host.Engine.Scene!.FindComponent<GameClient>()!;
        var to = new IPEndPoint(IPAddress.Loopback, client._netClient!.LocalPort);
        var logFile = Path.Combine(prefs, "tute.log");
        long heapBefore = GC.GetTotalMemory(true);
        long logBefore = new FileInfo(logFile).Length;
        var clock = Stopwatch.StartNew();

        // Garbage and forged replies, in bursts, the game stepping between them; at most 20 s.
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var rng = new Random(15);
            var forged = Protocol.Discovery.BuildReply(4242, 7, "intruso");
            var junk = new byte[64];
            for (int i = 0; i < datagrams && clock.Elapsed.TotalSeconds < 20; i++)
            {
                rng.NextBytes(junk);
                udp.Send(i % 3 == 0 ? forged : junk, to);
                if (i % 500 == 0) host.Step();
            }
        }
        double garbageSeconds = clock.Elapsed.TotalSeconds;

        // Connection requests from strangers, 100 at a time; at most 30 s.
        int sent = 0;
        var listener = new EventBasedNetListener();
        int accepted = 0;
        listener.PeerConnectedEvent += _ => Interlocked.Increment(ref accepted);
        while (sent < requests && clock.Elapsed.TotalSeconds < 50)
        {
            var batch = new List<NetManager>();
            for (int k = 0; k < 100 && sent < requests; k++, sent++)
            {
                var m = new NetManager(listener) { MaxConnectAttempts = 1 };
                if (!m.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) continue;
                m.Connect(to, "stranger");
                batch.Add(m);
            }
            for (int f = 0; f < 10; f++)
            {
                host.Step();
                Thread.Sleep(2);
            }
            foreach (var m in batch)
            {
                m.PollEvents();
                m.Stop(false);
            }
        }
        for (int f = 0; f < 60; f++) host.Step();
        double total = clock.Elapsed.TotalSeconds;
        long heapAfter = GC.GetTotalMemory(true);
        var lines = File.ReadAllLines(logFile);
        long logBytes = new FileInfo(logFile).Length - logBefore;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"garbage and forged datagrams {datagrams} in {garbageSeconds:F1} s, connection requests {sent}, accepted {accepted}, " +
            $"servers listed {client.lobby.lanServers.Count}, log lines {lines.Length} ({logBytes} bytes written during the flood), " +
            $"heap {(heapAfter - heapBefore) / 1024.0 / 1024.0:+0.00;-0.00} MiB, wall {total:F1} s"));
        host.Engine.LoadScene(MainSceneBuilder.Name);
        host.Step();
        return accepted == 0 && client.lobby.lanServers.Count == 0 ? 0 : 1;
    }
}
