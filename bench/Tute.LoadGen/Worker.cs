using System.Diagnostics;
using Tute.Protocol;

namespace Tute.LoadGen;

internal enum Phase
{
    Setup,
    Warmup,
    Measure,
    Drain,
    Done,
}

// A thread that polls its share of the clients in turn and makes them play.
internal sealed class Worker
{
    private readonly List<LoadClient> _clients = new();
    private readonly MessageWriter _writer = new(64);
    private readonly LoadRun _run;
    private readonly List<double> _sweeps = new();
    private Thread? _thread;

    public Worker(LoadRun run) => _run = run;

    public LatencyHistogram Latency { get; } = new();
    public bool Private => _run.Options.Private;
    public bool Judged => _run.Options.Judged;
    public int MatchesFinished;
    // Pairing, in ms. Private codes: CreatePrivate to PrivateCode; JoinPrivate to the friend's GameSetup;
    // CreatePrivate to the holder's GameSetup (the code's trip to the friend included).
    // The queue: Player_Ready to GameSetup, in JoinToMatch.
    public LatencyHistogram CodeIssued { get; } = new();
    public LatencyHistogram JoinToMatch { get; } = new();
    public LatencyHistogram CodeToMatch { get; } = new();
    public int Refused;
    public long ReceivedInWindow;
    public long SentInWindow;
    public int Disconnects;
    public int Unexpected;
    public int Errors;

    public void Add(LoadClient client) => _clients.Add(client);

    public IReadOnlyList<double> Sweeps => _sweeps;

    public void Received(long now, double latencyMs)
    {
        if (_run.Phase != Phase.Measure)
            return;
        ReceivedInWindow++;
        Latency.Add(latencyMs);
    }

    public void Start()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "loadgen worker" };
        _thread.Start();
    }

    public void Join() => _thread?.Join();

    private void Loop()
    {
        var options = _run.Options;
        var period = options.Rate > 0 ? (long)(Stopwatch.Frequency / options.Rate) : 0;
        while (_run.Phase != Phase.Done)
        {
            var start = Stopwatch.GetTimestamp();
            var phase = _run.Phase;
            var playing = phase is Phase.Warmup or Phase.Measure;
            foreach (var client in _clients)
            {
                if (client.State == ClientState.Idle && start >= client.ConnectAt)
                    client.Connect(_run.PortFor(client.Index), options.Key);
                client.Receive();
                if (client is { State: ClientState.Ready, Joined: false, FriendCode: not null })
                    client.JoinWithCode(_writer);
                if (playing && client.State == ClientState.Playing && client.Opponent?.State == ClientState.Playing)
                    Play(client, start, period, phase, options.Window);
                client.Update(start);
            }
            var end = Stopwatch.GetTimestamp();
            if (phase == Phase.Measure && _sweeps.Count < 1_000_000)
                _sweeps.Add((end - start) * 1000.0 / Stopwatch.Frequency);
            if (_clients.Count < 200)
                Thread.Yield();
        }
    }

    private void Play(LoadClient client, long start, long period, Phase phase, int window)
    {
        // A player moves when it is its turn, half a period after the match's last move was sent, so a match
        // makes two moves a period whatever the time a move takes to arrive.
        var last = Math.Max(client.LastSentAt, Volatile.Read(ref client.Opponent!.LastSentAt));
        if (period > 0 && start < last + period / 2)
            return;
        if (Judged)
        {
            if (client.Offer is null)
                return;
            client.SendJudgedMove(_writer);
            if (phase == Phase.Measure)
                SentInWindow++;
            return;
        }
        if (!client.MyTurn || (period == 0 && client.Sent - Volatile.Read(ref client.Delivered) >= window))
            return;
        client.SendMove(_writer);
        if (phase == Phase.Measure)
            SentInWindow++;
    }
}
