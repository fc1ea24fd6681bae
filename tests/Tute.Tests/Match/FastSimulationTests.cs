/*
 * Holds the model-only simulation to the one that taps its way through the scene, and checks how
 * its results are reported. The first test plays one seed through both, collects moves and deal
 * outcomes from their callbacks, and compares lists and totals. The others run the model alone:
 * over many matches for invariants and repeatability, from the command line, and with a failure
 * planted in the audit to see the exit code change.
 */
using Tute.Rules;
using Tute.Tests.Support;

namespace Tute.Tests.Match;

public class FastSimulationTests
{
    // The window follows the model: for a seed, the scene played through taps and the model alone
    // deal the same cards, make the same moves in the same order and decide every deal alike.
    [Theory]
    [InlineData(3)]
    [InlineData(41)]
    public void The_scene_simulation_makes_the_model_simulations_moves_and_results(int seed)
    {
        const int matches = 2;
        var scene = new List<string>();
        var sceneDeals = new List<DealOutcome>();
        var s = Simulation.Play(matches, seed, TestHosts.NewPrefsFolder(), reloads: false, attached: c =>
        {
            // Both runs write a move as "seat:move", so comparing strings checks the seat, the
            // move and, by index, the order.
            c.MoveApplied += (seat, move) => scene.Add($"{seat}:{move}");
            c.DealRecorded += (_, o) => sceneDeals.Add(o);
        });
        Assert.Empty(s.Audit.Failures);
        var model = new List<string>();
        var modelDeals = new List<DealOutcome>();
        var f = FastSimulation.Play(matches, seed, (seat, move) => model.Add($"{seat}:{move}"), modelDeals.Add);
        Assert.Empty(f.Failures);
        // Two empty lists would agree as well, so the comparison counts only after a real amount
        // of play.
        Assert.True(scene.Count > 100, $"{scene.Count} moves");
        // The common part is compared first so that a divergence is reported at its first index
        // with both moves. The length check after it catches a run that merely stops early.
        for (int i = 0; i < Math.Min(model.Count, scene.Count); i++) Assert.True(model[i] == scene[i], $"move {i}: model {model[i]}, scene {scene[i]}");
        Assert.Equal(model.Count, scene.Count);
        Assert.Equal(modelDeals, sceneDeals);
        Assert.Equal((f.Matches, f.Deals, f.Tutes, f.GiveBackDeals), (s.Audit.Matches, s.Audit.Deals, s.Audit.Tutes, s.Audit.GiveBackDeals));
    }

    [Fact]
    public void Matches_on_the_model_keep_every_invariant_and_repeat_for_a_seed()
    {
        var a = FastSimulation.Play(300, seed: 11);
        Assert.Empty(a.Failures);
        Assert.Equal(300, a.Matches);
        // Each match has exactly one winner, so the wins of the two seats add up to the matches
        // played.
        Assert.Equal(300, a.MatchWins[0] + a.MatchWins[1]);
        // Invariants about these rarer events are exercised only if each of them happened at least
        // once.
        Assert.True(a.Tutes > 0 && a.GiveBackDeals > 0 && a.Declarations > 0 && a.Exchanges > 0,
            $"tutes {a.Tutes}, give-backs {a.GiveBackDeals}, declarations {a.Declarations}, exchanges {a.Exchanges}");
        var b = FastSimulation.Play(300, seed: 11);
        Assert.Equal((a.Deals, a.Moves, a.MatchWins[0]), (b.Deals, b.Moves, b.MatchWins[0]));
    }

    [Fact]
    public void The_command_line_runs_the_fast_simulation()
    {
        var o = LaunchOptions.Parse(new[] { "simulate", "--fast", "--matches", "20", "--seed", "3" });
        Assert.Null(o.Error);
        Assert.True(o.Simulate && o.Fast);
        Assert.Equal(0, Simulation.Run(o));
        Assert.NotNull(LaunchOptions.Parse(new[] { "simulate", "--fast", "--online", "--v1" }).Error);
    }

    [Fact]
    public void A_broken_invariant_is_printed_and_gives_a_failing_exit_code()
    {
        var s = FastSimulation.Play(2, seed: 5);
        var output = new StringWriter();
        Assert.Equal(0, FastSimulation.Report(s, output, new StringWriter()));
        Assert.Contains("invariants: all held", output.ToString());
        // Planted in the audit that has just reported success, so this line alone turns the exit
        // code from 0 to 1.
        s.Fail("deal 3 played out added 129, expected 130 + 0 (piles 120)");
        var errors = new StringWriter();
        Assert.Equal(1, FastSimulation.Report(s, new StringWriter(), errors));
        Assert.Contains("FAILED: deal 3 played out added 129", errors.ToString());
    }
}
