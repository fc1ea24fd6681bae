using BenchmarkDotNet.Attributes;
using Tute.Engine;
using Tute.Match;
using Tute.Scenes;
using State = Tute.Table.TableState;

namespace Tute.Bench;

/// <summary>
/// The match against the computer in the headless host: complete matches played through taps
/// (the simulate command's work, one core), and one frame of GameScene in play.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MatchBenchmarks
{
    private string prefs = "";
    private HeadlessHost host = null!;
    private SimulatedPerson person = null!;
    private int seed;
    private HeadlessHost idleHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        prefs = Path.Combine(Path.GetTempPath(), "tute-bench", Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new EngineOptions { PrefsFolder = prefs, LogToFile = false, LogToConsole = false }, GameScenes.Register);
        host.LoadScene(GameSceneBuilder.Name);
        host.Step();
        person = new SimulatedPerson(host);

        // A second table, left waiting for the person's card: frames in which nothing changes.
        idleHost = new HeadlessHost(new EngineOptions { PrefsFolder = Path.Combine(prefs, "idle"), LogToFile = false, LogToConsole = false }, GameScenes.Register);
        idleHost.LoadScene(GameSceneBuilder.Name);
        idleHost.Step();
        var c = idleHost.Scene.FindComponent<SceneController>()!;
        if (!idleHost.RunUntil(() => c.gameState == State.Playing && c.PlayerTurn && !c.CheckAnimations(), 60))
            throw new InvalidOperationException("the table never waited for the person");
        idleHost.Run(5f);
    }

    /// <summary>One complete match through taps, with every invariant checked (matches per second = 1 / time).</summary>
    [Benchmark]
    public int SimulateOneMatch()
    {
        var s = Simulation.Play(1, ++seed, Path.Combine(prefs, "sim" + seed));
        if (s.Audit.Failures.Count > 0) throw new InvalidOperationException(s.Audit.Failures[0]);
        return s.Audit.Deals;
    }

    /// <summary>One frame of GameScene waiting for the person's card: nothing changes, nothing may be allocated.</summary>
    [Benchmark]
    public long FrameIdle()
    {
        idleHost.Step();
        return idleHost.Engine.FrameCount;
    }

    /// <summary>One frame of GameScene while a match is being played (the person's taps included).</summary>
    [Benchmark]
    public State FrameInPlay()
    {
        person.Act();
        host.Step();
        return person.Controller.gameState;
    }
}
