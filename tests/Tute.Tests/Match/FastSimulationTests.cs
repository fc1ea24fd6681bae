namespace Tute.Tests.Match;

public class FastSimulationTests
{
    [Fact]
    public void Matches_on_the_model_keep_every_invariant_and_repeat_for_a_seed()
    {
        var a = FastSimulation.Play(300, seed: 11);
        Assert.Empty(a.Failures);
        Assert.Equal(300, a.Matches);
        Assert.Equal(300, a.MatchWins[0] + a.MatchWins[1]);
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
        Assert.NotNull(LaunchOptions.Parse(new[] { "simulate", "--fast", "--online" }).Error);
    }

    [Fact]
    public void A_broken_invariant_is_printed_and_gives_a_failing_exit_code()
    {
        var s = FastSimulation.Play(2, seed: 5);
        var output = new StringWriter();
        Assert.Equal(0, FastSimulation.Report(s, output, new StringWriter()));
        Assert.Contains("invariants: all held", output.ToString());
        s.Fail("deal 3 played out added 129, expected 130 + 0 (piles 120)");
        var errors = new StringWriter();
        Assert.Equal(1, FastSimulation.Report(s, new StringWriter(), errors));
        Assert.Contains("FAILED: deal 3 played out added 129", errors.ToString());
    }
}
