using System.Globalization;

namespace Tute.Hostile;

internal sealed class HostileOptions
{
    public static readonly string[] AllTrials = ["flood", "idle", "amplification", "oversized", "reconnect", "garbage", "vanished"];

    public int Port { get; private set; }
    public string Key { get; private set; } = Tute.Protocol.ProtocolDefaults.ConnectionKey;
    public string? ServerLog { get; private set; }
    public int? ServerPid { get; private set; }
    public List<string> Trials { get; private set; } = AllTrials.ToList();
    public int FloodRequests { get; private set; } = 5000;
    public int FloodRate { get; private set; } = 1000;
    public int IdlePeers { get; private set; } = 1000;
    // 0: each idle peer from an address of its own.
    public int IdleSources { get; private set; }
    public double IdleWaitSeconds { get; private set; } = 15;
    public int GarbageDatagrams { get; private set; } = 100_000;
    public int ReconnectLimit { get; private set; } = 150;

    public const string Help = """
        Tute hostile client: runs the trials of a stranger against a match server on 127.0.0.1.
        Everything it sends goes to loopback addresses; every trial is bounded in count and time.

          --port P             the server's UDP port on 127.0.0.1 (required)
          --key KEY            connection key (default tute.v1.0)
          --server-log FILE    the server's output, to count the log lines each trial causes
          --server-pid PID     the server process, to read its memory
          --trials LIST        comma-separated, from: flood, idle, amplification, oversized, reconnect,
                               garbage, vanished (default: all, in that order)
          --flood N            forged connection requests in the flood trial (default 5000)
          --flood-rate R       forged requests a second (default 1000)
          --idle N             idle peers in the idle trial (default 1000)
          --idle-sources N     addresses the idle peers come from (default: one each)
          --idle-wait S        how long the extra player of the idle trial keeps trying (default 15)
          --garbage N          garbage datagrams in the garbage trial (default 100000)
          --reconnects N       most connections in the reconnect trial (default 150)

        Start the server first, for example:
          dotnet run -c Release --project src/Tute.Server -- --bind 127.0.0.1 --port 15500 > server.log
        """;

    public static HostileOptions Parse(string[] args)
    {
        var o = new HostileOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--port": o.Port = Int(); break;
                case "--key": o.Key = Next(); break;
                case "--server-log": o.ServerLog = Next(); break;
                case "--server-pid": o.ServerPid = Int(); break;
                case "--trials": o.Trials = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList(); break;
                case "--flood": o.FloodRequests = Math.Clamp(Int(), 1, 50_000); break;
                case "--flood-rate": o.FloodRate = Math.Clamp(Int(), 1, 20_000); break;
                case "--idle": o.IdlePeers = Math.Clamp(Int(), 1, 5000); break;
                case "--idle-sources": o.IdleSources = Math.Clamp(Int(), 0, 5000); break;
                case "--idle-wait": o.IdleWaitSeconds = Math.Clamp(double.Parse(Next(), CultureInfo.InvariantCulture), 1, 300); break;
                case "--garbage": o.GarbageDatagrams = Math.Clamp(Int(), 1, 1_000_000); break;
                case "--reconnects": o.ReconnectLimit = Math.Clamp(Int(), 1, 1000); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.Port is < 1 or > 65535)
            throw new ArgumentException("--port is required");
        foreach (var trial in o.Trials)
            if (!AllTrials.Contains(trial))
                throw new ArgumentException($"unknown trial {trial}");
        return o;
    }
}
