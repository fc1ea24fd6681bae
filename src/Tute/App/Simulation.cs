using System.Diagnostics;
using System.Globalization;
using Tute.Engine;
using Tute.Match;
using Tute.Scenes;
using State = Tute.Table.TableState;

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
        if (options.Online) return options.Fast ? JudgedSimulation.Run(options) : OnlineSimulation.Run(options);
        if (options.Fast && options.Players > 2) return MultiSimulation.Run(options);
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

    /// <summary>
    /// Plays the matches; the seed fixes the decks and the tutes dealt (the same as
    /// <see cref="FastSimulation"/> deals for that seed) and the reloads, when they are wanted.
    /// <paramref name="attached"/> hears of every table controller the person plays on.
    /// </summary>
    public static Summary Play(int matches, int seed, string prefsFolder, float frameTime = 1f / 60f, bool reloads = true,
        Action<SceneController>? attached = null)
    {
        var summary = new Summary();
        var audit = summary.Audit;
        var rng = new Random(seed ^ 0x5EED);
        var decks = new Random(seed);
        var order = new Tute.Rules.Card[Tute.Rules.Card.Count];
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
        attached?.Invoke(person.Controller);
        int startedMatches = 0;
        bool rigged = false;
        long maxFrames = (long)matches * 600_000;
        while (audit.Matches < matches && audit.Failures.Count == 0)
        {
            var c = person.Controller;
            // Every deal's deck is laid out during its shuffle (the first shuffle began with the load).
            if (c.gameState == State.Shuffling && !rigged)
            {
                StackDeck(c, decks, order);
                rigged = true;
            }
            if (c.gameState == State.Shuffling && c.elapsedTime == 0)
            {
                // Now and then leave the scene between games and come back: the stored games resume.
                if (reloads && rng.Next(12) == 0 && audit.Matches < matches)
                {
                    var games = (c.gamesPlayer, c.gamesCpu);
                    host.Engine.LoadScene(GameSceneBuilder.Name);
                    host.Step();
                    host.Step();
                    summary.Frames += 2;
                    audit.Reloads++;
                    audit.Attach(person.Controller, games);
                    attached?.Invoke(person.Controller);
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

    /// <summary>Lays the scene's deck out in the next order the model-level simulation would deal.</summary>
    private static void StackDeck(SceneController c, Random decks, Tute.Rules.Card[] order)
    {
        FastSimulation.NextDeck(order, decks, c.Session.Match.GiveBack, c.Session.Match.Dealer);
        var cards = c.deck._deck;
        for (int k = 0; k < order.Length; k++)
        {
            var id = order[k].ToString();
            int j = Array.FindIndex(cards, x => x.CardID == id);
            (cards[j], cards[k]) = (cards[k], cards[j]);
        }
    }
}
