using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tute.Protocol;

namespace Tute.Hostile;

// The trials of a stranger against a running server. Each one uses loopback addresses of its own
// (127.B.x.y, a block B per trial), so the limits the server keeps per address do not carry over.
internal sealed class Trials(HostileOptions options)
{
    private readonly IPEndPoint _server = new(IPAddress.Loopback, options.Port);
    private readonly LogWatch _log = new(options.ServerLog);

    public int Run()
    {
        Console.WriteLine($"hostile trials against 127.0.0.1:{options.Port}");
        foreach (var trial in options.Trials)
        {
            Console.WriteLine();
            Console.WriteLine($"== {trial}");
            _log.Mark();
            switch (trial)
            {
                case "flood": Flood(); break;
                case "idle": Idle(); break;
                case "amplification": Amplification(); break;
                case "oversized": Oversized(); break;
                case "reconnect": Reconnect(); break;
                case "garbage": Garbage(); break;
                case "vanished": Vanished(); break;
            }
            // Let the server write what the trial caused.
            Thread.Sleep(1500);
            Console.WriteLine($"server log:     {_log.Since()}");
            if (options.ServerPid is { } pid)
                Console.WriteLine($"server memory:  {Rss(pid)}");
        }
        return 0;
    }

    // Forged connection requests from addresses that never answer, with honest pairs arriving meanwhile.
    private void Flood()
    {
        var request = Forge.ConnectionRequest(options.Port, options.Key);
        Console.WriteLine($"forging {options.FloodRequests} connection requests of {request.Length} bytes at {options.FloodRate}/s, each from an address of its own");
        var sources = new List<Socket>(options.FloodRequests);
        var honest = new List<(Player Player, long Start, int Pair)>();
        var pairs = 4;
        var floodSeconds = options.FloodRequests / (double)options.FloodRate;
        var start = Stopwatch.GetTimestamp();
        var limit = start + (long)((floodSeconds + 12) * Stopwatch.Frequency);
        var sent = 0;
        try
        {
            while (Stopwatch.GetTimestamp() < limit)
            {
                var now = Stopwatch.GetTimestamp();
                var due = Math.Min(options.FloodRequests, (int)(Elapsed(start, now) * options.FloodRate));
                for (; sent < due; sent++)
                {
                    var source = Forge.Source(Forge.Loopback(1, sent));
                    source.SendTo(request, _server);
                    sources.Add(source);
                }
                // An honest pair at each second of the flood, from one second on.
                var pairDue = Math.Min(pairs, (int)(Elapsed(start, now) / Math.Max(0.25, floodSeconds / (pairs + 1))));
                while (honest.Count < 2 * pairDue)
                {
                    var player = new Player(Forge.Loopback(9, honest.Count));
                    player.Connect(options.Port, options.Key);
                    honest.Add((player, Stopwatch.GetTimestamp(), honest.Count / 2 + 1));
                }
                foreach (var (player, _, pair) in honest)
                {
                    player.Tick();
                    if (player.Greeted && !player.AskedForMatch)
                    {
                        player.AskedForMatch = true;
                        player.Send(Messages.PlayerReady($"honest{pair}"));
                    }
                }
                if (sent == options.FloodRequests && honest.Count == 2 * pairs && honest.All(h => h.Player.Setup is not null || h.Player.Gone is not null))
                    break;
                Thread.Sleep(1);
            }
            Console.WriteLine($"forged sent:    {sent} in {Elapsed(start, Stopwatch.GetTimestamp()):F1} s");
            var times = new List<double>();
            foreach (var (player, begun, pair) in honest)
            {
                if (player.Setup is not null)
                {
                    var ms = (player.SetupAt - begun) * 1000.0 / Stopwatch.Frequency;
                    times.Add(ms);
                    Console.WriteLine($"honest pair {pair}:  connected and paired in {ms:F0} ms (greeted after {(player.GreetedAt - begun) * 1000.0 / Stopwatch.Frequency:F0} ms)");
                }
                else
                    Console.WriteLine($"honest pair {pair}:  NOT paired ({(player.Gone is { } gone ? "disconnected: " + gone.Reason : player.Greeted ? "greeted, no match" : player.Connected ? "connected, not greeted" : "not connected")})");
            }
            times.Sort();
            Console.WriteLine(times.Count == 0
                ? "honest players: none paired"
                : $"honest players: {times.Count} of {honest.Count} paired; median {times[times.Count / 2]:F0} ms, slowest {times[^1]:F0} ms");
        }
        finally
        {
            foreach (var (player, _, _) in honest)
                player.Stop();
            foreach (var source in sources)
                source.Dispose();
        }
    }

    // Real connections that never say anything, then one more player.
    private void Idle()
    {
        var idle = new List<Player>(options.IdlePeers);
        try
        {
            for (var i = 0; i < options.IdlePeers; i++)
            {
                var player = new Player(Forge.Loopback(2, options.IdleSources > 0 ? i % options.IdleSources : i));
                player.Connect(options.Port, options.Key);
                idle.Add(player);
            }
            var limit = Stopwatch.GetTimestamp() + 15 * Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < limit && idle.Any(p => !p.Connected && p.Gone is null))
                TickAll(idle);
            // Give the server time to greet the ones it takes.
            var settle = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < settle)
                TickAll(idle);
            Console.WriteLine($"idle peers:     {idle.Count(p => p.Connected)} of {idle.Count} connected, {idle.Count(p => p.Greeted)} greeted, from {(options.IdleSources > 0 ? options.IdleSources : idle.Count)} addresses");

            var extra = new Player(Forge.Loopback(9, 100));
            var start = Stopwatch.GetTimestamp();
            var tries = 1;
            extra.Connect(options.Port, options.Key);
            var end = start + (long)(options.IdleWaitSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end && !extra.Greeted)
            {
                TickAll(idle);
                extra.Tick();
                if (extra.Gone is not null && !extra.Connected)
                {
                    // A person would press reconnect; not faster than a few times a second.
                    Thread.Sleep(250);
                    tries++;
                    extra.Connect(options.Port, options.Key);
                }
            }
            Console.WriteLine(extra.Greeted
                ? $"one more player: greeted after {(extra.GreetedAt - start) * 1000.0 / Stopwatch.Frequency:F0} ms ({tries} connection attempts)"
                : $"one more player: NOT greeted within {options.IdleWaitSeconds:F0} s ({tries} connection attempts)");
            Console.WriteLine($"idle peers:     {idle.Count(p => p.Connected)} still connected at the end");
            extra.Stop();
        }
        finally
        {
            foreach (var player in idle)
                player.Stop();
        }
    }

    // What one forged request brings back to the address it claims, and the same with forged keep-alives after it.
    private void Amplification()
    {
        var request = Forge.ConnectionRequest(options.Port, options.Key);
        Count(Forge.Loopback(6, 0), request, keepAlives: 0);
        Count(Forge.Loopback(6, 1), request, keepAlives: 20);
    }

    private void Count(IPAddress from, byte[] request, int keepAlives)
    {
        using var socket = Forge.Source(from);
        socket.ReceiveTimeout = 50;
        socket.SendTo(request, _server);
        long sentBytes = request.Length, sentDatagrams = 1, gotBytes = 0, gotDatagrams = 0;
        var buffer = new byte[2048];
        var start = Stopwatch.GetTimestamp();
        // Longer than the server's disconnect time-out, so every retry and keep-alive is counted.
        var end = start + 12 * Stopwatch.Frequency;
        var nextKeepAlive = start;
        ushort sequence = 0;
        while (Stopwatch.GetTimestamp() < end)
        {
            if (keepAlives > 0 && sentDatagrams <= keepAlives && Stopwatch.GetTimestamp() >= nextKeepAlive)
            {
                // The transport's keep-alive: its kind, then a 16-bit sequence number.
                byte[] ping = [4, (byte)sequence, (byte)(sequence >> 8)];
                sequence++;
                socket.SendTo(ping, _server);
                sentBytes += ping.Length;
                sentDatagrams++;
                nextKeepAlive += Stopwatch.Frequency / 10;
            }
            try
            {
                EndPoint any = new IPEndPoint(IPAddress.Any, 0);
                gotBytes += socket.ReceiveFrom(buffer, ref any);
                gotDatagrams++;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock or SocketError.ConnectionReset)
            {
            }
        }
        var what = keepAlives == 0 ? "one forged request" : $"a forged request and {keepAlives} forged keep-alives";
        Console.WriteLine($"{what}: sent {sentDatagrams} datagrams ({sentBytes} bytes), got back {gotDatagrams} datagrams ({gotBytes} bytes) in 12 s: {gotBytes / (double)sentBytes:F2} bytes back per byte sent");
    }

    // Messages over the transport's size limit, sent at a pace under the message rate limit.
    private void Oversized()
    {
        var player = new Player(Forge.Loopback(5, 0));
        try
        {
            player.Connect(options.Port, options.Key);
            if (!WaitFor(player, () => player.Greeted, 5))
            {
                Console.WriteLine("not greeted; trial skipped");
                return;
            }
            var sent = 0;
            var start = Stopwatch.GetTimestamp();
            var end = start + 20 * Stopwatch.Frequency;
            var plan = Enumerable.Repeat(20_000, 150).Concat(Enumerable.Repeat(100_000, 300)).ToArray();
            while (Stopwatch.GetTimestamp() < end && player.Gone is null)
            {
                var due = Math.Min(plan.Length, (int)(Elapsed(start, Stopwatch.GetTimestamp()) * 40) + 1);
                for (; sent < due; sent++)
                    player.Send(Messages.PlayerReady(new string('n', plan[sent] - 8)));
                player.Tick();
                if (sent == plan.Length && player.Net.GetPeersCount(LiteNetLib.ConnectionState.Connected) > 0
                    && player.Peer!.GetPacketsCountInReliableQueue(0, ordered: true) == 0)
                    break;
                Thread.Sleep(1);
            }
            Console.WriteLine(player.Gone is { } gone
                ? $"oversized:      cut off after {sent} messages ({Math.Min(sent, 150)} of 20 KB, {Math.Max(0, sent - 150)} of 100 KB) in {Elapsed(start, Stopwatch.GetTimestamp()):F1} s: {gone.Reason}"
                : $"oversized:      NOT cut off: {sent} messages sent ({Math.Min(sent, 150)} of 20 KB, {Math.Max(0, sent - 150)} of 100 KB) in {Elapsed(start, Stopwatch.GetTimestamp()):F1} s");
        }
        finally
        {
            player.Stop();
        }
    }

    // Reconnects again and again, each time sending a few malformed messages, fewer than the limit of one connection.
    private void Reconnect()
    {
        const int badPerConnection = 4;
        var player = new Player(Forge.Loopback(4, 0));
        var connections = 0;
        var bad = 0;
        var refused = false;
        var cutOff = false;
        var start = Stopwatch.GetTimestamp();
        var end = start + 40 * Stopwatch.Frequency;
        try
        {
            while (connections < options.ReconnectLimit && Stopwatch.GetTimestamp() < end)
            {
                player.Connect(options.Port, options.Key);
                if (!WaitFor(player, () => player.Greeted || player.Gone is not null, 6) || !player.Greeted)
                {
                    refused = true;
                    break;
                }
                connections++;
                for (var i = 0; i < badPerConnection; i++)
                    player.Send([1, 2, 3]);
                bad += badPerConnection;
                WaitFor(player, () => player.Gone is not null, 0.1);
                if (player.Gone is not null)
                {
                    cutOff = true;
                    break;
                }
                player.Leave();
                WaitFor(player, () => player.Gone is not null, 3);
                // Above the server's limit of connection attempts from one address per second.
                Thread.Sleep(250);
            }
            var why = refused ? $"then refused ({player.Gone?.Reason.ToString() ?? "no answer"})"
                : cutOff ? $"then cut off ({player.Gone!.Value.Reason})"
                : "never cut off (stopped at the bound of the trial)";
            Console.WriteLine($"reconnect:      {connections} connections with {badPerConnection} malformed messages each ({bad} in all) in {Elapsed(start, Stopwatch.GetTimestamp()):F1} s, {why}");
        }
        finally
        {
            player.Stop();
        }
    }

    // Random datagrams of 1 to 64 bytes from a few addresses that never connect.
    private void Garbage()
    {
        var random = new Random(15);
        var sources = Enumerable.Range(0, 16).Select(i => Forge.Source(Forge.Loopback(3, i))).ToArray();
        var buffer = new byte[64];
        var start = Stopwatch.GetTimestamp();
        var rate = 20_000;
        var sent = 0;
        try
        {
            while (sent < options.GarbageDatagrams && Stopwatch.GetTimestamp() < start + 30 * Stopwatch.Frequency)
            {
                var due = Math.Min(options.GarbageDatagrams, (int)(Elapsed(start, Stopwatch.GetTimestamp()) * rate) + 1);
                for (; sent < due; sent++)
                {
                    var length = random.Next(1, buffer.Length + 1);
                    random.NextBytes(buffer.AsSpan(0, length));
                    sources[sent % sources.Length].SendTo(buffer.AsSpan(0, length), SocketFlags.None, _server);
                }
                Thread.Sleep(1);
            }
            Console.WriteLine($"garbage:        {sent} datagrams sent in {Elapsed(start, Stopwatch.GetTimestamp()):F1} s");
        }
        finally
        {
            foreach (var source in sources)
                source.Dispose();
        }
    }

    // A queued player who vanishes without a word, then two more players.
    private void Vanished()
    {
        var gone = new Player(Forge.Loopback(7, 0));
        var next = new Player(Forge.Loopback(7, 1));
        var third = new Player(Forge.Loopback(7, 2));
        try
        {
            gone.Connect(options.Port, options.Key);
            if (!WaitFor(gone, () => gone.Greeted, 5))
            {
                Console.WriteLine("not greeted; trial skipped");
                return;
            }
            gone.Send(Messages.PlayerReady("vanished"));
            WaitFor(gone, () => false, 0.3);
            gone.Vanish();
            next.Connect(options.Port, options.Key);
            WaitFor(next, () => next.Greeted, 5);
            // The vanished player has been silent for two seconds when the next one asks.
            Thread.Sleep(1700);
            next.Send(Messages.PlayerReady("next"));
            var asked = Stopwatch.GetTimestamp();
            WaitFor(next, () => next.Setup is not null, 2);
            var withGhost = next.Setup?.OpponentName == "vanished";
            Console.WriteLine(next.Setup is null
                ? "next player:    waits (not paired with the vanished player)"
                : $"next player:    paired with \"{next.Setup.OpponentName}\" after {(next.SetupAt - asked) * 1000.0 / Stopwatch.Frequency:F0} ms");
            third.Connect(options.Port, options.Key);
            WaitForAll([next, third], () => third.Greeted, 5);
            third.Send(Messages.PlayerReady("third"));
            var thirdAsked = Stopwatch.GetTimestamp();
            WaitForAll([next, third], () => third.Setup is not null && (withGhost ? next.OpponentLeft : next.Setup is not null), 12);
            Console.WriteLine(third.Setup is null
                ? "third player:   NOT paired within 12 s"
                : $"third player:   paired with \"{third.Setup.OpponentName}\" after {(third.SetupAt - thirdAsked) * 1000.0 / Stopwatch.Frequency:F0} ms");
            if (withGhost)
                Console.WriteLine(next.OpponentLeft
                    ? $"next player:    told its opponent left {Elapsed(asked, next.OpponentLeftAt):F1} s after asking (a free win)"
                    : "next player:    still in a match with nobody after 12 s");
        }
        finally
        {
            next.Stop();
            third.Stop();
        }
    }

    private static void TickAll(List<Player> players)
    {
        foreach (var player in players)
            player.Tick();
        Thread.Sleep(1);
    }

    private static bool WaitFor(Player player, Func<bool> condition, double seconds) => WaitForAll([player], condition, seconds);

    private static bool WaitForAll(List<Player> players, Func<bool> condition, double seconds)
    {
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > end)
                return false;
            TickAll(players);
        }
        return true;
    }

    private static double Elapsed(long from, long to) => (to - from) / (double)Stopwatch.Frequency;

    private static string Rss(int pid)
    {
        try
        {
            var lines = File.ReadAllLines($"/proc/{pid}/status");
            string Field(string name) => lines.FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal))?[name.Length..].Trim() ?? "?";
            return $"RSS {Field("VmRSS:")}, peak {Field("VmHWM:")}";
        }
        catch (IOException)
        {
            return "not readable";
        }
    }
}

// Counts what the server wrote to its log file since the mark.
internal sealed class LogWatch(string? path)
{
    private long _offset;

    public void Mark() => _offset = path is not null && File.Exists(path) ? new FileInfo(path).Length : 0;

    public string Since()
    {
        if (path is null || !File.Exists(path))
            return "not watched (no --server-log)";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(_offset, SeekOrigin.Begin);
        using var reader = new StreamReader(stream);
        long lines = 0, warnings = 0, bytes = stream.Length - _offset;
        while (reader.ReadLine() is { } line)
        {
            lines++;
            if (line.Contains("warn:", StringComparison.Ordinal))
                warnings++;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{lines} lines ({warnings} warnings), {bytes / 1024.0:F1} KiB");
    }
}
