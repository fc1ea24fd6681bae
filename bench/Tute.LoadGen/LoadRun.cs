/*
 * Drives one measured run against a match server and prints the figures. Execute starts or finds
 * the server, then Play builds the clients, spreads them over worker threads and steps Phase from
 * Setup through Warmup, Measure and Drain to Done. The workers read Phase on every sweep, so the
 * main thread steers them by setting that field and sleeping. Tallies are kept per worker and
 * merged once the threads have ended, except the pairing figures, which are printed before the
 * warm-up. A server that Execute started is stopped in its finally block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging.Abstractions;
using Tute.Protocol;
using Tute.Server;

namespace Tute.LoadGen;

// Starts or finds the server, connects and pairs the players, runs the phases and reports.
internal sealed class LoadRun(LoadOptions options)
{
    public LoadOptions Options { get; } = options;
    /// <summary>
    /// Written by the main thread and read by the workers without a lock; volatile makes them see
    /// each change, above all Done, which ends their loops.
    /// </summary>
    public volatile Phase Phase = Phase.Setup;
    public int Port { get; private set; }
    // The servers' ports (several gateways of one cluster): player i connects to the (i mod n)-th, so the two
    // players of a match the queue pairs in order are on different gateways.
    public int[] Ports { get; private set; } = [];

    /// <summary>
    /// With ports 7000 and 7001, players 0 and 2 go to 7000 and player 1 to 7001. Ports stays empty
    /// for a server started here, and then Port serves everyone.
    /// </summary>
    public int PortFor(int player) => Ports.Length == 0 ? Port : Ports[player % Ports.Length];
    /// <summary>
    /// Set from the callback that reads the child's output and read by the report on the main
    /// thread. It stays null unless a spawned server writes a statistics line.
    /// </summary>
    private volatile string? _lastServerStats;

    /// <summary>
    /// The handles are declared before the try so that the finally block can undo whatever was
    /// started, even when waiting for the server or playing throws.
    /// </summary>
    public int Execute()
    {
        Process? child = null;
        MatchServer? inproc = null;
        CancellationTokenSource? stopInproc = null;
        Thread? inprocThread = null;
        ProcessProbe? serverProbe;
        var players = Options.Matches * 2;
        var fast = Options.Rate == 0;
        try
        {
            switch (Options.Server)
            {
                case "spawn":
                    // The port must be set before the settings are built, because
                    // ServerSettingsFor reads it.
                    Port = FreeUdpPort();
                    child = SpawnServer(players, fast);
                    serverProbe = new ProcessProbe(child.Id);
                    WaitForServer();
                    break;
                case "inproc":
                    Port = FreeUdpPort();
                    inproc = new MatchServer(ServerSettingsFor(players, fast), NullLogger<MatchServer>.Instance);
                    inproc.Start();
                    stopInproc = new CancellationTokenSource();
                    var token = stopInproc.Token;
                    inprocThread = new Thread(() => inproc.Run(token)) { IsBackground = true, Name = "match server" };
                    inprocThread.Start();
                    // Server and clients share this process, so the probe measures both together;
                    // the report labels the figures accordingly.
                    serverProbe = new ProcessProbe(Environment.ProcessId);
                    break;
                default:
                    Ports = Options.Server.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                    serverProbe = Options.ServerPids.Length > 0 ? new ProcessProbe(Options.ServerPids) : null;
                    // WaitForServer looks at Port, so it is set to each gateway in turn and the
                    // run starts only when all have answered. From then on PortFor picks from
                    // Ports.
                    foreach (var port in Ports)
                    {
                        Port = port;
                        WaitForServer();
                    }
                    Port = Ports[0];
                    break;
            }
            return Play(players, serverProbe, inproc is not null);
        }
        finally
        {
            // The order matters: cancel the token, wait until Run has returned on its thread, and
            // only then stop the server object.
            stopInproc?.Cancel();
            inprocThread?.Join();
            inproc?.Stop();
            // False both when no child was started and when it has already exited, so Kill is
            // called only on a running child.
            if (child is { HasExited: false })
            {
                child.Kill();
                child.WaitForExit(5000);
            }
        }
    }

    private int Play(int players, ProcessProbe? serverProbe, bool serverInProcess)
    {
        // One thread for each 250 players, rounded up: 200 players get 1, 1,000 get 4 and 1,001
        // get 5, as far as Options.Workers allows.
        var workerCount = Math.Clamp((players + 249) / 250, 1, Options.Workers);
        var workers = Enumerable.Range(0, workerCount).Select(_ => new Worker(this)).ToArray();
        var clients = new LoadClient[players];
        var start = Stopwatch.GetTimestamp();
        // Stopwatch ticks between two connects. At 1,000,000,000 ticks a second and 2,000 connects
        // a second this is 500,000 ticks, or half a millisecond.
        var ramp = Stopwatch.Frequency / Options.ConnectsPerSecond;
        for (var i = 0; i < players; i++)
        {
            // Clients are dealt out in turn, so with more than one worker, neighbours such as 0
            // and 1 live on different threads. The worker connects a client on its first sweep at
            // or after ConnectAt.
            clients[i] = new LoadClient(i, clients, workers[i % workerCount]) { ConnectAt = start + i * ramp };
            clients[i].Start();
            workers[i % workerCount].Add(clients[i]);
        }
        Console.WriteLine($"{Options.Matches} matches, {players} players on {workerCount} client threads, server on 127.0.0.1:{(Ports.Length > 0 ? string.Join(",", Ports) : Port)}");
        // Threads start only after every client has been added, because a worker walks its plain
        // list without a lock.
        foreach (var worker in workers)
            worker.Start();

        // Connect and pair everyone, within a bound.
        var setupLimit = Stopwatch.GetTimestamp() + (long)((players / (double)Options.ConnectsPerSecond + 60) * Stopwatch.Frequency);
        // Ends as soon as each client is either playing or gone, so failed clients don't hold up
        // the run. The limit is the ramp plus 60 s: 200 players at 2,000 a second get 60.1 s.
        while (Stopwatch.GetTimestamp() < setupLimit && clients.Count(c => c.State is ClientState.Playing or ClientState.Gone) < players)
            Thread.Sleep(50);
        var paired = clients.Count(c => c.State == ClientState.Playing);
        Console.WriteLine($"paired {paired} of {players} players in {Seconds(start):F1} s");
        ReportPairing(workers, paired / 2);

        // The first moves are made from here on; during Setup the workers only connect, pair and
        // receive.
        Phase = Phase.Warmup;
        Thread.Sleep(TimeSpan.FromSeconds(Options.WarmupSeconds));

        var selfProbe = new ProcessProbe(Environment.ProcessId);
        // CPU times are running totals, so they are read before and after the window and
        // subtracted; warm-up and pairing are thereby left out.
        var serverCpu0 = serverProbe?.CpuSeconds() ?? 0;
        var selfCpu0 = selfProbe.CpuSeconds();
        var window0 = Stopwatch.GetTimestamp();
        Phase = Phase.Measure;
        Thread.Sleep(TimeSpan.FromSeconds(Options.Seconds));
        // Workers stop making moves but keep receiving, so moves under way can still arrive.
        Phase = Phase.Drain;
        // The measured length is used for the rates rather than Options.Seconds, as a sleep may
        // last longer than asked.
        var window = Seconds(window0);
        var serverCpu = (serverProbe?.CpuSeconds() ?? 0) - serverCpu0;
        var selfCpu = selfProbe.CpuSeconds() - selfCpu0;
        var memory = serverProbe?.Memory();

        // Let the moves in flight arrive, then count what never did.
        var drainLimit = Stopwatch.GetTimestamp() + 3 * Stopwatch.Frequency;
        // Delivered may be changed by another thread than the one reading it, hence the volatile
        // read. Clients that are no longer playing are not waited for.
        while (Stopwatch.GetTimestamp() < drainLimit && clients.Any(c => c.State == ClientState.Playing && c.Sent > Volatile.Read(ref c.Delivered)))
            Thread.Sleep(20);
        // A match counts only while both its players are playing. It is seen once from each side,
        // so the count is halved.
        var held = clients.Count(c => c.State == ClientState.Playing && c.Opponent?.State == ClientState.Playing) / 2;
        // Covers the whole run, warm-up included, and also clients that have gone, unlike the
        // moves per second, which count the window alone.
        var undelivered = clients.Sum(c => c.Sent - Volatile.Read(ref c.Delivered));
        var sentTotal = clients.Sum(c => c.Sent);
        // Done ends the worker loops. Joining them first means that no thread is still polling a
        // client when it is stopped, and that the tallies below can be read without locks.
        Phase = Phase.Done;
        foreach (var worker in workers)
            worker.Join();
        foreach (var client in clients)
            client.Stop();

        // Percentiles of separate workers can't be averaged, so the histograms are added up first
        // and the percentiles taken from the sum.
        var latency = new LatencyHistogram();
        foreach (var worker in workers)
            latency.AddAll(worker.Latency);
        var received = workers.Sum(w => w.ReceivedInWindow);
        var sentInWindow = workers.Sum(w => w.SentInWindow);
        var sweeps = workers.SelectMany(w => w.Sweeps).Order().ToArray();

        var mode = Options.Rate > 0 ? $"{Options.Rate} move/s per player" : $"as fast as possible (window {Options.Window})";
        Console.WriteLine($"mode:                 {mode}, {window:F1} s measured after {Options.WarmupSeconds} s warm-up");
        Console.WriteLine($"matches held:         {held} of {Options.Matches}");
        Console.WriteLine($"moves {(Options.Judged ? "judged" : "relayed")}/s:      {received / window:F0} ({received} received, {sentInWindow} sent in the window)");
        if (Options.Judged)
            Console.WriteLine($"matches finished:     {workers.Sum(w => w.MatchesFinished) / 2} (each started again at once)");
        Console.WriteLine($"relay latency:        median {latency.Percentile(0.5):F2} ms, p99 {latency.Percentile(0.99):F2} ms, p99.9 {latency.Percentile(0.999):F2} ms");
        Console.WriteLine($"loss:                 {undelivered} of {sentTotal} moves undelivered after 3 s drain; "
                          + $"{workers.Sum(w => w.Disconnects)} disconnects, {workers.Sum(w => w.Unexpected)} unexpected messages, {workers.Sum(w => w.Errors)} socket errors");
        if (serverProbe is not null && memory is { } m)
        {
            var label = serverInProcess ? "server+clients (one process)" : Options.ServerPids.Length > 1 ? $"{Options.ServerPids.Length} server processes" : "server process";
            // CPU seconds over elapsed seconds: 3 s used in a 20 s window print as 15%, and a
            // server busy on several threads can pass 100%.
            Console.WriteLine($"{label}: CPU {serverCpu / window * 100:F0}% of one core, RSS {m.RssMiB:F0} MiB (peak {m.PeakMiB:F0} MiB), {m.Threads} threads");
        }
        // 4 s of CPU for 200,000 moves received print as 0.020 s. Without any move there is
        // nothing to divide by, so the line is left out.
        if (serverProbe is not null && received > 0)
            Console.WriteLine($"server CPU per 1,000 moves: {serverCpu / received * 1000:F3} s");
        // Left out for a server in this process, where the figure above already includes the
        // clients.
        if (!serverInProcess)
            Console.WriteLine($"load generator:       CPU {selfCpu / window * 100:F0}% of one core");
        if (_lastServerStats is { } serverStats)
            Console.WriteLine($"server's last stats:  {serverStats}");
        // The sweeps are sorted, so an index is a percentile: of 200 sweeps, the median is at
        // index 100 and p99 at 198.
        if (sweeps.Length > 0)
            Console.WriteLine($"client poll sweep:    median {sweeps[sweeps.Length / 2]:F2} ms, p99 {sweeps[(int)(sweeps.Length * 0.99)]:F2} ms (part of the latency above)");
        return 0;
    }

    private void ReportPairing(Worker[] workers, int pairs)
    {
        // Adds one histogram of each worker, chosen by pick, into a new one and leaves the
        // workers' own untouched.
        LatencyHistogram Merge(Func<Worker, LatencyHistogram> pick)
        {
            var all = new LatencyHistogram();
            foreach (var worker in workers)
                all.AddAll(pick(worker));
            return all;
        }
        string Line(LatencyHistogram h) => $"median {h.Percentile(0.5):F2} ms, p99 {h.Percentile(0.99):F2} ms, max {h.Percentile(1):F2} ms ({h.Count})";
        // Queue players never ask for a code, so only the time from ready to match is printed for
        // them.
        if (!Options.Private)
        {
            Console.WriteLine($"ready to match:       {Line(Merge(w => w.JoinToMatch))}");
            return;
        }
        Console.WriteLine($"private codes:        {Merge(w => w.CodeIssued).Count} issued, {pairs} pairs, {workers.Sum(w => w.Refused)} refused");
        Console.WriteLine($"  code asked to code: {Line(Merge(w => w.CodeIssued))}");
        Console.WriteLine($"  join to match:      {Line(Merge(w => w.JoinToMatch))}");
        Console.WriteLine($"  code asked to match:{Line(Merge(w => w.CodeToMatch))}");
    }

    /// <summary>
    /// Sizes the server's limits to the load so that they don't cut it short: 200 players give 264
    /// peers and 2,000 pending ones, and rate 0 lifts the message limit from 50 to 1,000,000 a
    /// second. The run's key goes to the protocol being tested, while the other protocol keeps its
    /// default key.
    /// </summary>
    private ServerSettings ServerSettingsFor(int players, bool fast) => new()
    {
        Port = Port,
        Bind = "127.0.0.1",
        Key = Options.Judged ? ProtocolDefaults.ConnectionKey : Options.Key,
        JudgedKey = Options.Judged ? Options.Key : ProtocolDefaults.JudgedConnectionKey,
        MaxPeers = players + 64,
        // Every player comes from 127.0.0.1, at the ramp's pace.
        MaxConnectionsPerAddress = players + 64,
        ConnectAttemptsPerAddressPerSecond = Options.ConnectsPerSecond * 2,
        MaxPendingPeers = Math.Max(2000, players + 64),
        MaxMessagesPerSecond = fast ? 1_000_000 : 50,
        StatsIntervalSeconds = 0,
    };

    /// <summary>
    /// Passes the values of ServerSettingsFor as arguments, so a child runs under the same limits
    /// as a server in this process. It needs dotnet on the path and Tute.Server.dll beside this
    /// program.
    /// </summary>
    private Process SpawnServer(int players, bool fast)
    {
        var settings = ServerSettingsFor(players, fast);
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Tute.Server.dll"),
                "--port", Port.ToString(CultureInfo.InvariantCulture),
                "--bind", settings.Bind,
                "--key", settings.Key,
                "--judged-key", settings.JudgedKey,
                "--max-peers", settings.MaxPeers.ToString(CultureInfo.InvariantCulture),
                "--max-messages-per-second", settings.MaxMessagesPerSecond.ToString(CultureInfo.InvariantCulture),
                "--max-per-address", settings.MaxConnectionsPerAddress.ToString(CultureInfo.InvariantCulture),
                "--attempts-per-address", settings.ConnectAttemptsPerAddressPerSecond.ToString(CultureInfo.InvariantCulture),
                "--max-pending", settings.MaxPendingPeers.ToString(CultureInfo.InvariantCulture),
                "--stats-interval", "5",
                "--stats-level", "Warning",
                "--log-level", "Warning",
            },
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the server");
        // The server's own counters: the last statistics line it wrote.
        process.OutputDataReceived += (_, line) =>
        {
            // Data is null when the child closes its output, so the last real line is kept.
            if (line.Data is { } text && text.Contains("JudgedStats", StringComparison.Ordinal))
                _lastServerStats = text.Trim();
        };
        // Reading must go on for the child's whole life, or a full pipe would block its writes.
        // The handler is attached first so that no line is missed.
        process.BeginOutputReadLine();
        return process;
    }

    // Connects one probe client until the server greets it.
    private void WaitForServer()
    {
        // The result comes through the callback: PollEvents runs it on this thread, where it sets
        // the flag that the loop tests.
        var listener = new EventBasedNetListener();
        var greeted = false;
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
            greeted |= MessageParser.ParseFromServer(reader.GetRemainingBytesSpan()).Message is WelcomeMessage;
        var probe = new NetManager(listener) { AutoRecycle = true };
        probe.Start();
        var limit = Stopwatch.GetTimestamp() + 30 * Stopwatch.Frequency;
        try
        {
            while (!greeted)
            {
                // Each call has its own 30 s, so several gateways are each given the full time.
                if (Stopwatch.GetTimestamp() > limit)
                    throw new InvalidOperationException($"no server answered on 127.0.0.1:{Port}");
                // A server still starting may miss an attempt, so connecting is tried again on
                // each turn until a peer is connected. With --judged the probe uses the default
                // key of the plain protocol, which ServerSettingsFor leaves in place, since
                // Options.Key then belongs to the judged one.
                if (probe.ConnectedPeersCount == 0)
                    probe.Connect("127.0.0.1", Port, Options.Judged ? ProtocolDefaults.ConnectionKey : Options.Key);
                probe.PollEvents();
                Thread.Sleep(20);
            }
        }
        finally
        {
            probe.Stop();
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The socket is closed on return so that
    /// the server can bind that port itself.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static double Seconds(long since) => (Stopwatch.GetTimestamp() - since) / (double)Stopwatch.Frequency;
}
