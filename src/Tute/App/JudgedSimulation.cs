using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Tute.Engine;
using Tute.History;
using Tute.Online;
using Tute.Protocol;
using Tute.Protocol.Identity;
using Tute.Rules;
using Tute.Rules.Computer;
using Tute.Server;
using Tute.Table;

namespace Tute;

/// <summary>
/// Complete matches of the judged protocol headless: the match server in-process on a free loopback
/// port and two devices in this process, each a <see cref="JudgedLink"/> and its session, playing
/// the designed choices (now and then another legal move) from their own observation. After every
/// trick both devices must have been told the same; every deal record must pass each device's check;
/// each match must close on both under one id, mirrored, and the statistics must count it once.
/// Sockets can be cut at random moments: the device must take its seat back and play on.
/// </summary>
public static class JudgedSimulation
{
    public sealed class Options
    {
        public int Matches = 10;
        public int Seed = 1;
        /// <summary>Chance per step, while a deal is in play, that one device's socket is cut (at most one cut a match).</summary>
        public double CutChance;
        /// <summary>Longest time a player thinks before a move (a cut may fall in it).</summary>
        public double ThinkSeconds;
        /// <summary>The server's decks and tokens (a fixed deck for the hiding proof), or null for its own random source.</summary>
        public IMatchRandom? Random;
        /// <summary>Keep every byte each device is sent.</summary>
        public bool Record;
        /// <summary>Prove identities and keep ratings in a store in this folder (null: no ratings).</summary>
        public Tute.Ratings.IRatingStore? Ratings;
        public Action<ServerSettings>? Configure;
        /// <summary>The server's clock (a frozen one makes two runs send the same bytes), or null for the system's.</summary>
        public TimeProvider? Time;
        public double StallSeconds = 60;
        /// <summary>Where each device keeps its history ("a" and "b" under it).</summary>
        public string Folder = Path.Combine(Path.GetTempPath(), "tute-simulate-judged", Guid.NewGuid().ToString("N"));
        /// <summary>A server already running (its own process) to play through instead of one in this process; ratings then follow its settings.</summary>
        public ServerEndpoint? Server;
        /// <summary>Whether the devices prove their identities (always with <see cref="Ratings"/>).</summary>
        public bool Prove;
        /// <summary>Called once a step with both devices (tests look at them).</summary>
        public Action<JudgedDevice, JudgedDevice>? Watch;
    }

    public sealed class Summary
    {
        public int Matches, Deals, Tricks, Declarations, Tutes, Exchanges, Refused, Cuts, Resumes, RecordsStored, MovesWhileAway;
        public int WinsA, WinsB;
        public double WallSeconds;
        public List<byte[]>? BytesA, BytesB;
        public readonly List<string> Failures = new();
    }

    public static int Run(LaunchOptions options)
    {
        var o = new Options { Matches = options.Matches, Seed = options.Seed ?? 1 };
        if (options.PrefsFolder != null) o.Folder = options.PrefsFolder;
        var s = Play(o, Console.Error);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"judged online matches {s.Matches}, deals {s.Deals}, tricks checked {s.Tricks}, declarations {s.Declarations}, tutes {s.Tutes}, " +
            $"exchanges {s.Exchanges}, deal records checked and stored {s.RecordsStored}, refused moves {s.Refused}, " +
            $"wins A {s.WinsA} B {s.WinsB}, wall time {s.WallSeconds:F1} s"));
        return OnlineSimulation.Verdict(s.Failures,
            "both devices agreed after every trick; every deal record checked; every match closed once on each, mirrored");
    }

    /// <summary>Plays the matches; stops at the first failure, or when nothing advances for a while.</summary>
    public static Summary Play(Options o, TextWriter? progress = null)
    {
        var s = new Summary();
        var settings = new ServerSettings
        {
            Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0,
            // Headless steps run far faster than a person; the flood guard is for people.
            MaxMessagesPerSecond = 100_000,
            DisconnectTimeoutMs = 2000,
        };
        o.Configure?.Invoke(settings);
        MatchServer? server = null;
        if (o.Server == null)
        {
            server = new MatchServer(settings, NullLogger<MatchServer>.Instance, o.Time, o.Random, o.Ratings);
            server.Start();
        }
        var endpoint = o.Server ?? new ServerEndpoint("127.0.0.1", server!.LocalPort, settings.Key, LanDiscovery: false) { JudgedKey = settings.JudgedKey };
        var rng = new Random(o.Seed);
        bool prove = o.Prove || o.Ratings != null;
        var a = new JudgedDevice("Ana", Path.Combine(o.Folder, "a"), endpoint, o.Seed * 2 + 1, prove, o.Record);
        var b = new JudgedDevice("Bea", Path.Combine(o.Folder, "b"), endpoint, o.Seed * 2 + 2, prove, o.Record);
        a.ThinkSeconds = b.ThinkSeconds = o.ThinkSeconds;
        var clock = Stopwatch.StartNew();
        double lastProgress = 0;
        int checkedTricks = 0;
        bool cutThisMatch = false;
        // Ana asks first and is queued before Bea asks, so she takes seat 0 in every run alike.
        void SeekBoth()
        {
            a.Seek();
            var asked = Stopwatch.StartNew();
            // In this process the server says when Ana is queued; a server of its own is given a moment after she asked.
            while (asked.Elapsed.TotalSeconds < 10 && (server != null ? server.Stats.Queued == 0 : !a.Asked || asked.Elapsed.TotalSeconds < 0.5))
            {
                a.Act();
                server?.Poll();
                Thread.Sleep(1);
            }
            b.Seek();
        }
        try
        {
            SeekBoth();
            while (s.Matches < o.Matches && s.Failures.Count == 0)
            {
                server?.Poll();
                a.Act();
                server?.Poll();
                b.Act();
                o.Watch?.Invoke(a, b);
                foreach (var d in new[] { a, b })
                    if (d.Failure != null) s.Failures.Add($"{d.Name}: {d.Failure}");

                while (checkedTricks < a.Tricks.Count && checkedTricks < b.Tricks.Count)
                {
                    if (a.Tricks[checkedTricks] != b.Tricks[checkedTricks])
                        s.Failures.Add($"trick {checkedTricks + 1} differs:\n  A {a.Tricks[checkedTricks]}\n  B {b.Tricks[checkedTricks]}");
                    checkedTricks++;
                    s.Tricks++;
                    lastProgress = clock.Elapsed.TotalSeconds;
                }

                if (o.CutChance > 0 && !cutThisMatch && a.InDeal && b.InDeal && rng.NextDouble() < o.CutChance)
                {
                    cutThisMatch = true;
                    s.Cuts++;
                    // Half the cuts fall on the seat to move while it thinks, half on the one waiting.
                    bool aToMove = a.Session!.LegalMoves(new Move[DealState.MaxLegalMoves]) > 0;
                    (rng.Next(2) == 0 == aToMove ? a : b).Link.Cut();
                }

                if (a.Ended && b.Ended)
                {
                    s.Matches++;
                    cutThisMatch = false;
                    var (ea, eb) = (a.Session!, b.Session!);
                    if (ea.MatchId != eb.MatchId) s.Failures.Add($"match {s.Matches}: the devices played matches {ea.MatchId} and {eb.MatchId}");
                    var wa = ea.Match.Winner;
                    if (wa == null || wa != eb.Match.Winner) s.Failures.Add($"match {s.Matches}: winners {wa} and {eb.Match.Winner} ({ea.Match.Stopped}, {eb.Match.Stopped})");
                    else if (wa == ea.Seat) s.WinsA++;
                    else s.WinsB++;
                    progress?.WriteLine($"match {s.Matches} ({ea.SharedId}): {(wa == ea.Seat ? "Ana" : "Bea")} wins {ea.Match.Games(ea.Seat)}–{ea.Match.Games(eb.Seat)}");
                    lastProgress = clock.Elapsed.TotalSeconds;
                    if (s.Matches < o.Matches) SeekBoth();
                }
                if (clock.Elapsed.TotalSeconds - lastProgress > o.StallSeconds)
                    s.Failures.Add($"stalled: nothing advanced for {o.StallSeconds} s (A {a.Link.State}, B {b.Link.State})");
            }
            foreach (var d in new[] { a, b })
            {
                s.Refused += d.Refused;
                s.Resumes += d.Link.Resumes;
                s.MovesWhileAway += d.MovesWhileAway;
                s.Declarations += d.Declarations;
                s.Tutes += d.Tutes;
                s.Exchanges += d.Exchanges;
            }
            s.Deals = a.Deals;
            s.RecordsStored = a.History.Deals + b.History.Deals;
            if (s.Refused > 0) s.Failures.Add($"legal moves refused by the server: {s.Refused}");
            if (s.Failures.Count == 0)
                CheckHistories(a.Store, b.Store, s.Deals, s.Matches, (s.WinsA, s.WinsB), (a.Wins, a.Losses), (b.Wins, b.Losses), s.Failures);
            s.BytesA = a.Link.Recorded;
            s.BytesB = b.Link.Recorded;
        }
        finally
        {
            s.WallSeconds = clock.Elapsed.TotalSeconds;
            a.Dispose();
            b.Dispose();
            server?.Stop();
        }
        return s;
    }

    /// <summary>
    /// Both histories hold each match under one id: the same deals (mirrored), one closing record each, and
    /// statistics and counters that agree with the matches played (<paramref name="played"/>: won by A, by B).
    /// </summary>
    internal static void CheckHistories(HistoryStore a, HistoryStore b, int deals, int matches, (int A, int B) played,
        (int Wins, int Losses) counterA, (int Wins, int Losses) counterB, List<string> failures)
    {
        var ra = a.ReadAll(withMoves: true);
        var rb = b.ReadAll(withMoves: true);
        var dealsA = ra.Where(r => !r.IsClosing).ToList();
        var dealsB = rb.Where(r => !r.IsClosing).ToList();
        if (dealsA.Count != deals || dealsB.Count != deals)
            failures.Add($"deals stored: A {dealsA.Count}, B {dealsB.Count}, played {deals}");
        for (int i = 0; i < Math.Min(dealsA.Count, dealsB.Count); i++)
        {
            var (x, y) = (dealsA[i], dealsB[i]);
            if (x.MatchId != y.MatchId || x.Deck != y.Deck || x.Moves != y.Moves || x.Points[0] != y.Points[1] || x.Points[1] != y.Points[0]
                || x.Dealer != 1 - y.Dealer || x.Games[0] != y.Games[1] || x.GameWinner != (y.GameWinner < 0 ? -1 : 1 - y.GameWinner))
                failures.Add($"deal {i + 1} is stored differently: A {x.MatchId} {x.Points[0]}–{x.Points[1]}, B {y.MatchId} {y.Points[0]}–{y.Points[1]}");
        }
        var closeA = ra.Where(r => r.IsClosing).ToList();
        var closeB = rb.Where(r => r.IsClosing).ToList();
        if (closeA.Count != matches || closeB.Count != matches)
            failures.Add($"closing records: A {closeA.Count}, B {closeB.Count}, matches {matches}");
        for (int i = 0; i < Math.Min(closeA.Count, closeB.Count); i++)
            if (closeA[i].MatchId != closeB[i].MatchId || closeA[i].MatchWinner != 1 - closeB[i].MatchWinner || closeA[i].Close != closeB[i].Close)
                failures.Add($"match {i + 1} closed differently: A {closeA[i].MatchId} {closeA[i].Close} {closeA[i].MatchWinner}, B {closeB[i].MatchId} {closeB[i].Close} {closeB[i].MatchWinner}");
        var now = DateTimeOffset.Now;
        var sa = HistoryStats.Compute(ra, now).Online;
        var sb = HistoryStats.Compute(rb, now).Online;
        if (sa.MatchesWon != played.A || sa.MatchesLost != played.B || sb.MatchesWon != played.B || sb.MatchesLost != played.A)
            failures.Add($"statistics: A {sa.MatchesWon}–{sa.MatchesLost}, B {sb.MatchesWon}–{sb.MatchesLost}, played {played.A}–{played.B}");
        if (counterA != (sa.MatchesWon, sa.MatchesLost) || counterB != (sb.MatchesWon, sb.MatchesLost))
            failures.Add($"counters: A {counterA.Wins}–{counterA.Losses}, B {counterB.Wins}–{counterB.Losses}; statistics A {sa.MatchesWon}–{sa.MatchesLost}");
    }
}

/// <summary>One simulated device of the judged protocol: its link, its history, and a player who chooses from the seat's observation.</summary>
public sealed class JudgedDevice : IDisposable
{
    private readonly Random rng;
    private readonly Move[] legal = new Move[DealState.MaxLegalMoves];
    private int deal, trick, points0, points1, refusedBefore;

    public JudgedDevice(string name, string folder, ServerEndpoint server, int seed, bool prove, bool record,
        Func<double>? clock = null)
    {
        Name = name;
        rng = new Random(seed);
        Directory.CreateDirectory(folder);
        var log = new Log(null) { ToConsole = false };
        Link = new JudgedLink(log, server, prove ? DeviceIdentity.LoadOrCreate(folder) : null, clock);
        if (record) Link.Recorded = new List<byte[]>();
        Store = new HistoryStore(folder, log);
        History = new JudgedHistory(Store, log);
        History.Closed += r =>
        {
            closed = r.MatchId;
            if (r.MatchWinner == 0) Wins++;
            else if (r.MatchWinner == 1) Losses++;
        };
        Link.MatchStarted += session =>
        {
            Session = session;
            History.Follow(session);
            deal = 0;
            refusedBefore = Refused;
        };
        Link.Lost += why => Failure ??= $"connection lost: {why}";
    }

    public string Name { get; }
    public JudgedLink Link { get; }
    public HistoryStore Store { get; }
    public JudgedHistory History { get; }
    public JudgedSession? Session { get; private set; }
    public string? Failure { get; private set; }
    /// <summary>Every trick as this device was told it, in order.</summary>
    public List<string> Tricks { get; } = new();
    public int Deals, Declarations, Tutes, Exchanges, Refused, Wins, Losses;
    /// <summary>The player makes no move (its clock runs out).</summary>
    public bool Idle;
    /// <summary>At most this long passes before the player moves.</summary>
    public double ThinkSeconds;
    /// <summary>Moves made while the connection was being taken up again.</summary>
    public int MovesWhileAway;
    private double thinkUntil = double.NaN;

    /// <summary>The match this device plays has ended and is closed in its history.</summary>
    public bool Ended => Session is { Match.Over: true } s && s.Pending == 0 && closed == s.SharedId && !seeking;

    private string? closed;

    /// <summary>A deal is in play and the link is up.</summary>
    public bool InDeal => Session is { HasDeal: true, Match.Over: false } s && s.Deal is { IsOver: false } && Link.State == JudgedLink.Phase.Greeted;

    private bool seeking;

    /// <summary>The request for the next match has gone out.</summary>
    public bool Asked => seeking && Link.State == JudgedLink.Phase.Greeted && !Link.RequestPending;

    /// <summary>Asks for the next match.</summary>
    public void Seek()
    {
        seeking = true;
        Link.FindOpponent(Name);
    }

    /// <summary>A step: the link's messages, the events as a table would take them, and a move when it is this seat's.</summary>
    public void Act()
    {
        Link.Poll();
        var s = Session;
        if (s == null) return;
        if (seeking && !s.Match.Over) seeking = false;
        if (s.Fault != null) Failure ??= $"the server was caught: {s.Fault}";
        if (s.LegalDisagreements > 0) Failure ??= "the server's legal moves differ from the rules'";
        Refused = refusedBefore + s.Refusals;
        // As a table always ready: the other side's next move, then its events.
        s.Step(0);
        while (s.TryDequeue(out var e)) Take(s, e);
        // A person may still play while the connection is being taken up again: the move goes out once it is back.
        if (Link.State is not (JudgedLink.Phase.Greeted or JudgedLink.Phase.Reconnecting) || Idle) return;
        int n = s.LegalMoves(legal);
        if (n == 0)
        {
            thinkUntil = double.NaN;
            return;
        }
        // A moment to think, as a person takes, in which the connection may go.
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        if (double.IsNaN(thinkUntil)) thinkUntil = now + rng.NextDouble() * ThinkSeconds;
        if (now < thinkUntil) return;
        thinkUntil = double.NaN;
        if (Link.State == JudgedLink.Phase.Reconnecting) MovesWhileAway++;
        var move = rng.NextDouble() < 0.15 ? legal[rng.Next(n)] : DesignedPolicy.Choose(s.Observation, legal.AsSpan(0, n));
        var r = s.Submit(move);
        if (r != Refusal.None) Failure ??= $"{move} was offered as legal and refused: {r}";
    }

    private void Take(JudgedSession s, in TableEvent e)
    {
        switch (e.Kind)
        {
            case TableEventKind.DealStarted:
                deal++;
                Deals++;
                trick = points0 = points1 = 0;
                break;
            case TableEventKind.TrickTaken:
                Add(e.Seat, e.Points);
                trick++;
                Tricks.Add($"{s.SharedId} deal {deal} trick {trick}: {e.Leader} led {e.Card}, {e.Other} answered, {e.Seat} takes {e.Points}; {points0}–{points1}");
                break;
            case TableEventKind.PairDeclared:
                Add(e.Seat, e.Points);
                if (e.Seat == s.Seat) Declarations++;
                break;
            case TableEventKind.TuteDeclared:
                if (e.Seat == s.Seat) Tutes++;
                break;
            case TableEventKind.Exchanged:
                if (e.Seat == s.Seat) Exchanges++;
                break;
            case TableEventKind.LastTrickBonus:
                Add(e.Seat, e.Points);
                Tricks.Add($"{s.SharedId} deal {deal}: last trick to {e.Seat}; {points0}–{points1}");
                break;
        }
    }

    private void Add(Seat seat, int points)
    {
        if (seat == Seat.Zero) points0 += points; else points1 += points;
    }

    public void Dispose() => Link.Dispose();
}
