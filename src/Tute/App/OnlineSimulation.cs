/*
 * Plays whole two-device matches in one process against a real server on loopback and turns any
 * disagreement into a failure and a nonzero exit code. Run picks the folder and protocol, Play
 * does the work, and Verdict prints the outcome. Play starts the server first, because the devices
 * need its port, then loops: both people tap, both devices step with the server polled after each,
 * and the new tricks and stored results are compared. The shared Summary carries the counts, and
 * its first failure ends the loop. Leaving the scenes and stopping the server happen even when a
 * pass throws.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Tute.Engine;
using Tute.Online;
using Tute.Scenes;
using Tute.Server;
using State = Tute.Table.TableState;

namespace Tute;

/// <summary>
/// Complete online matches headless: the match server in-process on a free loopback port and two
/// devices of "MultiplayerScene" in this process, each played through taps by an
/// <see cref="OnlinePerson"/>, on the judged protocol or the designed one. After every trick both
/// devices must agree; each match must end mirrored and be stored exactly once on each device; on
/// the judged protocol the server must refuse nothing, and both histories must hold the same deals.
/// </summary>
public static class OnlineSimulation
{
    public sealed class Summary
    {
        /// <summary>
        /// Tricks counts compared pairs, one for each trick both devices logged. RecordsStored adds
        /// up both devices' stores, so a deal kept on both counts twice.
        /// </summary>
        public int Matches, Games, Deals, Tricks, Declarations, Tutes, Changes, Refused, RecordsStored;
        public int WinsA, WinsB;
        /// <summary>
        /// Loop passes, not device steps: each pass steps both devices once.
        /// </summary>
        public long Frames;
        public double WallSeconds;
        /// <summary>
        /// Any entry stops the loop in Play after the current pass and makes the exit code 1.
        /// </summary>
        public readonly List<string> Failures = new();
    }

    public static int Run(LaunchOptions options)
    {
        // Without a given folder each run gets a new one, since Play counts stored wins and losses
        // from zero.
        var prefs = options.PrefsFolder ?? Path.Combine(Path.GetTempPath(), "tute-simulate-online", Guid.NewGuid().ToString("N"));
        bool judged = !options.Designed;
        // Progress goes to the error stream, leaving standard output to the final summary.
        var s = Play(options.Matches, prefs, Console.Error, judged: judged);
        var records = judged ? $"deal records checked and stored {s.RecordsStored}, " : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(judged ? "judged" : "designed")} online matches through the scenes {s.Matches}, games {s.Games}, deals {s.Deals}, " +
            $"tricks checked {s.Tricks}, declarations {s.Declarations}, tutes {s.Tutes}, changes of the seven {s.Changes}, {records}" +
            $"refused moves {s.Refused}, wins A {s.WinsA} B {s.WinsB}, frames {s.Frames}, wall time {s.WallSeconds:F1} s"));
        return Verdict(s.Failures, judged
            ? "both devices agreed after every trick; every deal record checked; every match stored once on each, mirrored"
            : "both devices agreed after every trick; every match stored once on each");
    }

    /// <summary>Prints what held, or each failure; the exit code: 0 when nothing failed, else 1.</summary>
    public static int Verdict(IReadOnlyList<string> failures, string held)
    {
        if (failures.Count == 0)
        {
            Console.WriteLine(held);
            return 0;
        }
        foreach (var f in failures) Console.Error.WriteLine("FAILED: " + f);
        return 1;
    }

    /// <summary>Plays the matches; fails on the first disagreement, or when nothing advances for a while.</summary>
    public static Summary Play(int matches, string prefsFolder, TextWriter? progress = null, double stallSeconds = 60, bool judged = false)
    {
        var s = new Summary();
        // Port 0 lets the system choose a free port, so the number is known only once the server
        // has started.
        var server = new MatchServer(new ServerSettings
        {
            Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0,
            // Headless frames run far faster than a person; the flood guard is for people.
            MaxMessagesPerSecond = 100_000,
        }, NullLogger<MatchServer>.Instance);
        server.Start();
        var endpoint = new ServerEndpoint("127.0.0.1", server.LocalPort, Protocol.ProtocolDefaults.ConnectionKey, LanDiscovery: false) { Judged = judged };
        var a = Device(Path.Combine(prefsFolder, "a"), endpoint, "Ana");
        // A client may hold different sessions over the run; the set keeps each one once, so the
        // refusals summed at the end are not counted again every frame.
        var b = Device(Path.Combine(prefsFolder, "b"), endpoint, "Bea");
        // On the judged protocol: what each match's sessions were refused or could not believe.
        var judgedSeen = new HashSet<JudgedSession>();
        var clock = Stopwatch.StartNew();
        try
        {
            var pa = new OnlinePerson(a);
            var pb = new OnlinePerson(b);
            int checkedTricks = 0, recordedA = 0, recordedB = 0;
            long lastProgressFrame = 0;
            double lastProgressTime = 0;
            var seenGameOver = (A: false, B: false);
            while (s.Matches < matches && s.Failures.Count == 0)
            {
                // Taps come before the steps that consume them. Polling after each device gives
                // the server a chance to pass A's messages on before B steps, and B's before the
                // next pass.
                pa.Act();
                pb.Act();
                a.Step();
                server.Poll();
                b.Step();
                server.Poll();
                s.Frames++;
                var ca = pa.Client;
                var cb = pb.Client;
                if (judged)
                {
                    foreach (var c in new[] { ca, cb })
                    {
                        // A client without a judged session at this moment has nothing to check.
                        if (c.judgedSession is not { } js) continue;
                        judgedSeen.Add(js);
                        if (js.Fault != null) s.Failures.Add($"{c.playerName}: the server was not believed: {js.Fault}");
                        if (c.matchRunning && !c.OnJudged) s.Failures.Add($"{c.playerName}: a match off the judged protocol");
                    }
                }

                // Both devices after the same trick.
                while (checkedTricks < ca.trickLog.Count && checkedTricks < cb.trickLog.Count)
                {
                    // One device may log a trick some frames before the other, so only indexes
                    // present in both logs are compared: with 5 entries on A and 4 on B, the fifth
                    // waits. The index runs on across matches.
                    var x = ca.trickLog[checkedTricks];
                    // B's entry is told from its own side; mirroring it gives A's view, so equal
                    // tricks compare equal.
                    var y = cb.trickLog[checkedTricks].Mirror();
                    if (judged) (x, y) = (x.Counted(), y.Counted());
                    if (x != y) s.Failures.Add($"trick {checkedTricks + 1} differs:\n  A {x}\n  B {cb.trickLog[checkedTricks]}");
                    checkedTricks++;
                    s.Tricks++;
                    lastProgressFrame = s.Frames;
                    lastProgressTime = clock.Elapsed.TotalSeconds;
                }

                // The result of a match, mirrored.
                if (ca.gameState == State.GameOver && !seenGameOver.A) seenGameOver.A = true;
                if (cb.gameState == State.GameOver && !seenGameOver.B) seenGameOver.B = true;
                // Wins plus losses is the number of results a device has stored.
                int ra = ca.totalWinsPlayer + ca.totalWinsOpponents, rb = cb.totalWinsPlayer + cb.totalWinsOpponents;
                if (ra != recordedA || rb != recordedB)
                {
                    // A total may be at most one ahead of the matches counted and may never fall.
                    // After 2 matches, 2 or 3 is fine, while 4 means a result was stored twice.
                    if (ra > s.Matches + 1 || rb > s.Matches + 1 || ra < recordedA || rb < recordedB)
                        s.Failures.Add($"results stored: A {ra}, B {rb} after {s.Matches} matches");
                    recordedA = ra;
                    recordedB = rb;
                }
                if (ra == s.Matches + 1 && rb == s.Matches + 1)
                {
                    // WinsA and WinsB still hold the counts before this match, so a higher stored
                    // total means that device won it. They must be raised only after both
                    // comparisons.
                    bool aWon = ca.totalWinsPlayer > s.WinsA;
                    bool bWon = cb.totalWinsPlayer > s.WinsB;
                    // Exactly one device may have won; equal flags mean two wins or two losses.
                    if (aWon == bWon) s.Failures.Add($"match {s.Matches + 1}: both devices stored a {(aWon ? "win" : "loss")}");
                    if (aWon) s.WinsA++;
                    if (bWon) s.WinsB++;
                    s.Matches++;
                    seenGameOver = (false, false);
                    progress?.WriteLine($"match {s.Matches}: {(aWon ? "Ana" : "Bea")} wins");
                    lastProgressFrame = s.Frames;
                    lastProgressTime = clock.Elapsed.TotalSeconds;
                }
                if (clock.Elapsed.TotalSeconds - lastProgressTime > stallSeconds)
                    s.Failures.Add($"stalled: nothing advanced for {stallSeconds} s (frame {s.Frames}, A {ca.gameState}, B {cb.gameState}, " +
                        $"A moves waiting {ca.OpponentMovesWaiting}, B {cb.OpponentMovesWaiting})");
                // A second limit, in frames, independent of the clock and of stallSeconds.
                if (s.Frames - lastProgressFrame > 2_000_000) s.Failures.Add("stalled: two million frames without a trick");
            }
            var fa = pa.Client;
            var fb = pb.Client;
            s.Refused = fa.refusedOpponentMoves + fb.refusedOpponentMoves + judgedSeen.Sum(j => j.Refusals + j.LegalDisagreements);
            // The last figure is what remains after both clients' own refusals: 3 in all with A 1
            // and B 0 leaves 2.
            if (s.Refused > 0) s.Failures.Add($"legal moves refused: A {fa.refusedOpponentMoves}, B {fb.refusedOpponentMoves}, by the server or its list of moves {s.Refused - fa.refusedOpponentMoves - fb.refusedOpponentMoves}");
            // Deals and games are read from A alone, since both devices play the same ones.
            s.Deals = fa.dealsStarted;
            s.Games = fa.gamesCounted;
            s.Declarations = fa.declarationsMade + fb.declarationsMade;
            s.Tutes = fa.tutesMade + fb.tutesMade;
            s.Changes = fa.changesMade + fb.changesMade;
            // The stores are read only after a clean run; closing records are left out of the
            // count.
            if (judged && s.Failures.Count == 0)
            {
                var (sa, sb) = (new History.HistoryStore(a.Engine.Prefs.Folder), new History.HistoryStore(b.Engine.Prefs.Folder));
                s.RecordsStored = sa.ReadAll().Count(r => !r.IsClosing) + sb.ReadAll().Count(r => !r.IsClosing);
                JudgedSimulation.CheckHistories(sa, sb, s.Deals, s.Matches, (s.WinsA, s.WinsB),
                    (fa.totalWinsPlayer, fa.totalWinsOpponents), (fb.totalWinsPlayer, fb.totalWinsOpponents), s.Failures);
            }
        }
        finally
        {
            // Taken before the teardown, so leaving the scenes is not timed.
            s.WallSeconds = clock.Elapsed.TotalSeconds;
            // Both devices leave the match scene and step once while the server is still running.
            a.Engine.LoadScene(MainSceneBuilder.Name);
            b.Engine.LoadScene(MainSceneBuilder.Name);
            a.Step();
            b.Step();
            server.Stop();
        }
        return s;
    }

    private static HeadlessHost Device(string prefs, ServerEndpoint endpoint, string name)
    {
        var host = new HeadlessHost(new EngineOptions { PrefsFolder = prefs, LogToFile = false, LogToConsole = false },
            e =>
            {
                GameScenes.Register(e);
                e.RegisterScene(MultiplayerSceneBuilder.Name, sc => MultiplayerSceneBuilder.Build(sc, endpoint));
            });
        // The name is stored before the scene loads, so the client can find it there from the
        // start.
        host.Engine.Prefs.SetString("playerName", name);
        host.LoadScene(MultiplayerSceneBuilder.Name);
        // One step lets the load take effect before the client is looked up.
        host.Step();
        // Play indexes the trick log by a count that never restarts, so the log has to keep its
        // entries through all the matches.
        host.Engine.Scene!.FindComponent<GameClient>()!.trickLogLimit = 1_000_000;
        return host;
    }
}
