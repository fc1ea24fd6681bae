using Tute.Ratings;

namespace Tute.Ratings.Tests;

public class Glicko2Tests
{
    [Fact]
    public void The_published_example_gives_the_published_rating_deviation_and_volatility()
    {
        var player = new Rating(1500, 200, 0.06);
        Result[] period =
        [
            new(new Rating(1400, 30, 0.06), 1),
            new(new Rating(1550, 100, 0.06), 0),
            new(new Rating(1700, 300, 0.06), 0),
        ];

        var after = Glicko2.Update(player, period);

        Assert.Equal(1464.06, after.Value, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    [Fact]
    public void A_period_without_matches_widens_only_the_deviation_and_never_past_a_newcomers()
    {
        var player = new Rating(1500, 200, 0.06);

        var after = Glicko2.Update(player, []);

        Assert.Equal(1500, after.Value);
        Assert.Equal(200.2714, after.Deviation, 0.001);
        Assert.Equal(0.06, after.Volatility);
        Assert.Equal(Glicko2.InitialDeviation, Glicko2.Idle(player, 100_000).Deviation);
        Assert.Equal(player, Glicko2.Idle(player, 0));
    }

    [Fact]
    public void A_newcomer_starts_wide_and_moves_fast_while_a_win_over_a_newcomer_moves_an_established_player_little()
    {
        Assert.Equal(new Rating(1500, 350, 0.06), Rating.Newcomer);
        var established = new Rating(1500, 60, 0.06);

        var newcomerAfterWin = Glicko2.Update(Rating.Newcomer, established, won: true);
        var overNewcomer = Glicko2.Update(established, Rating.Newcomer, won: true);
        var overEstablished = Glicko2.Update(established, established, won: true);

        Assert.True(newcomerAfterWin.Value - 1500 > 150, $"a newcomer's first win moved it {newcomerAfterWin.Value - 1500:F1}");
        Assert.True(overNewcomer.Value - 1500 < overEstablished.Value - 1500,
            $"over a newcomer +{overNewcomer.Value - 1500:F2}, over an equal +{overEstablished.Value - 1500:F2}");
    }

    [Theory]
    [InlineData(1500, 1500, 0.5)]
    [InlineData(1700, 1500, 0.75)]
    [InlineData(1300, 1500, 0.25)]
    public void The_expected_score_follows_the_rating_gap(double player, double opponent, double roughly)
    {
        double expected = Glicko2.Expected(new Rating(player, 50, 0.06), new Rating(opponent, 50, 0.06));
        Assert.Equal(roughly, expected, 0.02);
    }
}
