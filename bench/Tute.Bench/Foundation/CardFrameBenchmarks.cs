/*
 * Measures headless frames of the card table: Setup builds one host and deck, which the benchmarks
 * then step at 1/60 s. Nothing is reset between calls, so each starts from the card state the last
 * one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tute.Cards;
using Tute.Engine;
using Tute.Scenes;

namespace Tute.Bench.Foundation;

/// <summary>One headless frame with all 40 cards moving and flipping, and the whole shuffle display.</summary>
[MemoryDiagnoser]
public class CardFrameBenchmarks
{
    private HeadlessHost host = null!;
    private Deck deck = null!;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        var prefs = Path.Combine(Path.GetTempPath(), "tute-bench", Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new EngineOptions { PrefsFolder = prefs, LogToFile = false, LogToConsole = false },
            e => e.RegisterScene("Table", s => SceneKit.MainCamera(s)));
        host.LoadScene("Table");
        deck = Deck.Instantiate(host.Scene);
        deck.InitComponents();
        foreach (var c in deck._deck) c.Sound = false;
    }

    /// <summary>
    /// Starts a new move and flip only on cards at rest, leaving running ones alone. The counter
    /// spreads the targets over x -5 to 5 and y -3 to 3: turn 12 gives (-4, 2) and, being even, a
    /// flip to face up.
    /// </summary>
    private void KeepEveryCardBusy()
    {
        foreach (var c in deck._deck)
        {
            if (c.IsAnimate()) continue;
            turn++;
            c.StartTransition(0.65f, new Vector2((turn % 11) - 5, (turn % 7) - 3));
            if (turn % 2 == 0) c.StartFlipDownToUp(); else c.StartFlipUpToDown();
        }
    }

    [Benchmark(Description = "frame: 40 cards moving and flipping")]
    public void FrameWithFortyCardsAnimating()
    {
        KeepEveryCardBusy();
        host.Step(1f / 60f);
    }

    [Benchmark(Description = "shuffle display: 2.8 s at 60 frames per second")]
    public void ShuffleDisplay()
    {
        deck.ShowShuffleAnimation();
        // 170 steps of 1/60 s cover about 2.83 s of game time.
        for (int i = 0; i < 170; i++) host.Step(1f / 60f);
    }
}
