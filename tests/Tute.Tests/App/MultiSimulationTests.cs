/*
 * Plays 200 seeded matches in each form, expects no recorded failures and repeats them to compare
 * the totals; a second test checks how --players is parsed.
 */
using Tute.Rules;

namespace Tute.Tests.App;

public class MultiSimulationTests
{
    [Theory]
    [InlineData(TuteForm.Three)]
    [InlineData(TuteForm.Pairs)]
    public void Matches_for_three_and_four_keep_every_invariant_and_repeat_for_a_seed(TuteForm form)
    {
        var a = MultiSimulation.Play(MultiOptions.Of(form), 200, seed: 5);
        Assert.Empty(a.Failures);
        Assert.Equal(200, a.Matches);
        // Guards against an empty success: the matches must really have contained tutes and
        // declarations. The next check wants exchanges with three players and none in pairs.
        Assert.True(a.Tutes > 0 && a.Declarations > 100, $"tutes {a.Tutes}, declarations {a.Declarations}");
        Assert.True(form == TuteForm.Pairs ? a.Exchanges == 0 : a.Exchanges > 100);
        var b = MultiSimulation.Play(MultiOptions.Of(form), 200, seed: 5);
        Assert.Equal((a.Deals, a.Moves, a.Games), (b.Deals, b.Moves, b.Games));
        Assert.Equal(a.MatchWins, b.MatchWins);
    }

    [Theory]
    [InlineData("simulate --fast --players 3", 3, null)]
    [InlineData("simulate --fast --players 4 --person hard", 4, null)]
    [InlineData("simulate --fast", 2, null)]
    [InlineData("simulate --fast --players 5", 5, "--players needs 2, 3 or 4")]
    [InlineData("simulate --players 3", 3, "--players needs --fast")]
    public void The_players_option_names_the_form(string line, int players, string? error)
    {
        // The number is kept even when refused, as with 5, and is 2 when the option is absent.
        var o = LaunchOptions.Parse(line.Split(' '));
        Assert.Equal(error, o.Error);
        Assert.Equal(players, o.Players);
    }
}
