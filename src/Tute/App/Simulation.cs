using System.Diagnostics;
using System.Globalization;
using Tute.Engine;
using Tute.Match;
using Tute.Scenes;
using State = Tute.Match.SceneController.GameState;

namespace Tute;

/// <summary>
/// Headless complete matches of "GameScene" against the computer, the person's side played
/// through taps by <see cref="SimulatedPerson"/>, checked by <see cref="MatchAudit"/>.
/// </summary>
public static class Simulation
{
    public sealed class Summary
    {
        public MatchAudit Audit = new();
        public long Frames;
        public double WallSeconds;
        public int Taps, Corrections;
    }

    public static int Run(LaunchOptions options)
    {
        if (options.Online) return OnlineSimulation.Run(options);
        if (options.Fast && options.Levels) return RunLevels(options);
        if (options.Fast) return FastSimulation.Run(options);
        var prefs = options.PrefsFolder ?? Path.Combine(Path.GetTempPath(), "tute-simulate", Guid.NewGuid().ToString("N"));
        var s = Play(options.Matches, options.Seed ?? Environment.TickCount, prefs);
        var a = s.Audit;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"matches {a.Matches}, games {a.Games}, deals {a.Deals}, give-back deals {a.GiveBackDeals}, tutes {a.Tutes}, " +
            $"declarations {a.Declarations}, exchanges {a.Exchanges}, wins person {a.PlayerMatchWins} computer {a.CpuMatchWins}, " +
            $"reloads {a.Reloads}, taps {s.Taps}, frames {s.Frames}, wall time {s.WallSeconds:F1} s"));
        if (a.Failures.Count == 0)
        {
            Console.WriteLine("invariants: all held");
            return 0;
        }
        foreach (var f in a.Failures) Console.Error.WriteLine("FAILED: " + f);
        return 1;
    }

    /// <summary>Matches between two levels on the model alone; prints the wins of each side with their 95% intervals.</summary>
    private static int RunLevels(LaunchOptions options)
    {
        var clock = Stopwatch.StartNew();
        var r = Tute.Ai.LevelMatches.PlayParallel(options.PersonLevel, options.ComputerLevel, options.Matches,
            options.Seed ?? Environment.TickCount, options.Threads, options.Worlds);
        Console.WriteLine(Tute.Ai.LevelMatches.Report(options.PersonLevel, options.ComputerLevel, r));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall time {clock.Elapsed.TotalSeconds:F1} s"));
        if (r.IllegalMoves == 0) return 0;
        Console.Error.WriteLine("FAILED: " + r.FirstIllegal);
        return 1;
    }

    /// <summary>Plays the matches; the seed fixes the decks, the tutes dealt and the reloads.</summary>
    public static Summary Play(int matches, int seed, string prefsFolder, float frameTime = 1f / 60f)
    {
        var summary = new Summary();
        var audit = summary.Audit;
        var rng = new Random(seed);
        int loads = 0;
        var host = new HeadlessHost(new EngineOptions { PrefsFolder = prefsFolder, LogToFile = false, LogToConsole = false },
            e =>
            {
                GameScenes.Register(e);
                e.RegisterScene(GameSceneBuilder.Name, sc => GameSceneBuilder.Build(sc, new Ads.DesktopAdvertising(), seed + 7919 * loads++));
            });
        host.FrameTime = frameTime;
        var clock = Stopwatch.StartNew();
        host.LoadScene(GameSceneBuilder.Name);
        host.Step();
        var person = new SimulatedPerson(host);
        audit.Attach(person.Controller, null);
        int startedMatches = 0;
        bool rigged = false;
        long maxFrames = (long)matches * 600_000;
        while (audit.Matches < matches && audit.Failures.Count == 0)
        {
            var c = person.Controller;
            if (c.gameState == State.Shuffling && c.elapsedTime == 0)
            {
                if (!rigged) RigDeal(c, rng);
                rigged = true;
                // Now and then leave the scene between games and come back: the stored games resume.
                if (rng.Next(12) == 0 && audit.Matches < matches)
                {
                    var games = (c.gamesPlayer, c.gamesCpu);
                    host.Engine.LoadScene(GameSceneBuilder.Name);
                    host.Step();
                    host.Step();
                    summary.Frames += 2;
                    audit.Reloads++;
                    audit.Attach(person.Controller, games);
                    rigged = false;
                    continue;
                }
            }
            else if (c.gameState != State.Shuffling) rigged = false;
            if (c.gameState == State.TotalWins && startedMatches == audit.Matches) startedMatches++;
            // A searching level thinks on the machine's clock: frames here run far faster than a window's.
            if (c.ComputerThinking) { Thread.Sleep(1); continue; }
            if (!c.pressPending && !c.CheckAnimations()) audit.BeforeTap(c);
            person.Act();
            host.Step();
            summary.Frames++;
            audit.AfterFrame(person.Controller, frameTime);
            if (summary.Frames > maxFrames) { audit.Fail("frame budget exhausted"); break; }
        }
        summary.WallSeconds = clock.Elapsed.TotalSeconds;
        summary.Taps = person.Taps;
        summary.Corrections = person.Corrections;
        return summary;
    }

    /// <summary>Some deals hand the person four kings or four knights, so that tutes happen.</summary>
    private static void RigDeal(SceneController c, Random rng)
    {
        if (rng.Next(8) != 0) return;
        int value = rng.Next(2) == 0 ? 10 : 9;
        var cards = c.deck._deck;
        int from = c.playerIsDealer ? 6 : 0;
        var four = cards.Where(x => x.Value == value).ToList();
        for (int k = 0; k < four.Count; k++)
        {
            int j = Array.IndexOf(cards, four[k]);
            (cards[j], cards[from + k]) = (cards[from + k], cards[j]);
        }
    }
}
