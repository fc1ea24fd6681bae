/*
 * Checks the figures computed from the fixture's five matches: totals, declarations, streaks,
 * weeks, share of games won, points and the list of matches. One result is computed for the class
 * and the tests only read it; two of them also compute their own from other records. The expected
 * numbers are worked out by hand from HistoryFixture.Matches, so the two must change together.
 */
using Tute.History;

namespace Tute.Tests.History;

public class HistoryStatsTests
{
    private static readonly HistoryStats Stats = HistoryStats.Compute(HistoryFixture.Matches(), HistoryFixture.Now);

    [Fact]
    public void Totals_are_counted_per_level_and_online()
    {
        // Each pair is won-lost, for matches, then games, then deals.
        string Row(OpponentTotals t) => $"{t.MatchesWon}-{t.MatchesLost} {t.GamesWon}-{t.GamesLost} {t.DealsWon}-{t.DealsLost}";
        // Normal: A (games 2-1; deals: 101-29 won, 60-70 lost, the give-back's own 15-50 lost, a tute won) and E.
        Assert.Equal("2-0 3-1 3-2", Row(Stats.ByOpponent[1]));
        // Match D ends 2-0 but has one recorded deal, so one game is counted: games come from the
        // deals' winners, not from the score they carry.
        Assert.Equal("1-0 1-0 1-0", Row(Stats.ByOpponent[0]));
        // C has no winner yet, so its lost game and deal count but the match does not.
        Assert.Equal("0-0 0-1 0-1", Row(Stats.ByOpponent[3]));
        Assert.Equal("0-0 0-0 0-0", Row(Stats.ByOpponent[2]));
        Assert.Equal("0-1 0-1 0-1", Row(Stats.Online));
        Assert.Equal(8, Stats.Deals);
    }

    [Fact]
    public void Declarations_exchanges_and_last_tricks_are_counted_for_each_side()
    {
        string Side(SideTotals t) => $"{t.Tutes} {t.Forties} {t.Twenties} {t.Exchanges} {t.LastTricks}";
        // The person's Oros in an Oros deal is a 40; the computer's Copas under Espadas a 20; online Oros and Bastos under Oros.
        Assert.Equal("1 1 0 1 3", Side(Stats.Sides[0]));
        // Last tricks: three deals name side 0, three name side 1, and the two marked -1 count for
        // neither.
        Assert.Equal("0 1 2 1 3", Side(Stats.Sides[1]));
    }

    [Fact]
    public void Streaks_follow_the_matches_in_the_order_they_ended()
    {
        // Won A, won E, lost B, won D; C is unfinished.
        Assert.Equal(2, Stats.LongestStreak);
        // Only D follows the loss of B; the unfinished C neither adds to the streak nor breaks it.
        Assert.Equal(1, Stats.CurrentStreak);
        Assert.Equal(0, HistoryStats.Compute(new List<DealRecord>(), HistoryFixture.Now).LongestStreak);
    }

    [Fact]
    public void Matches_are_counted_by_the_week_they_ended_in()
    {
        Assert.Equal(new DateOnly(2026, 12, 21), Stats.WeekStarts[^1]);
        Assert.Equal(new DateOnly(2026, 12, 14), Stats.WeekStarts[^2]);
        Assert.Equal((1, 1), (Stats.WeekWon[^1], Stats.WeekLost[^1])); // D won, B lost
        Assert.Equal((2, 0), (Stats.WeekWon[^2], Stats.WeekLost[^2])); // A, E
        // The two weeks above already hold these three wins, so no other week may show one.
        Assert.Equal(3, Stats.WeekWon.Sum());
    }

    [Fact]
    public void The_share_of_games_won_runs_over_the_last_hundred_games()
    {
        // Games in order: won, lost, won (tute), won, lost, won, lost.
        Assert.Equal(new[] { true, false, true, true, false, true, false }, Stats.LastGames);
        // Seven games come from eight deals, because the give-back deal left its game undecided.
        // The share is a running one: 1 of 2 after the second game, 4 of 7 at the end.
        Assert.Equal(4 / 7f, Stats.LastGamesShare[^1], 5);
        Assert.Equal(0.5f, Stats.LastGamesShare[1], 5);

        // The first 100 games are lost and the last 50 won. The latest hundred hold 50 of each,
        // giving 0.5, where all 150 would give a third.
        var many = Enumerable.Range(0, 150).Select(i =>
            HistoryFixture.Record("m" + i, HistoryFixture.Now, gameWinner: i < 100 ? 1 : 0)).ToList();
        var s = HistoryStats.Compute(many, HistoryFixture.Now);
        Assert.Equal(100, s.LastGames.Count);
        Assert.Equal(0.5f, s.LastGamesShare[^1], 5);
    }

    [Fact]
    public void Points_per_deal_are_the_deals_own_points_in_bins_of_ten()
    {
        var mine = Stats.PointsHistogram[0];
        // 101, 60, 15 (75 less the 60 carried), 30, 131, 20, 105, 50.
        Assert.Equal(1, mine[1]);
        Assert.Equal(1, mine[2]);
        Assert.Equal(1, mine[3]);
        Assert.Equal(1, mine[5]);
        Assert.Equal(1, mine[6]);
        // 101 and 105 share bin 10, since the bin is the points divided by ten, rounded down.
        Assert.Equal(2, mine[10]);
        Assert.Equal(1, mine[13]);
        // Eight deals, eight entries: nothing falls in a bin not checked above.
        Assert.Equal(8, mine.Sum());
    }

    [Fact]
    public void The_last_matches_list_the_newest_first_with_their_deals()
    {
        Assert.Equal(new[] { "C", "D", "B", "E", "A" }, Stats.LastMatches.Select(m => m.MatchId));
        var a = Stats.LastMatches[^1];
        Assert.Equal("0 2-1 4", $"{a.Winner} {a.Games[0]}-{a.Games[1]} {a.Deals.Count}");
        // Deals holds indexes into Records, oldest first. Game 2 appears twice because its
        // give-back was a second deal of the same game.
        Assert.Equal(new[] { 1, 2, 2, 3 }, a.Deals.Select(i => Stats.Records[i].Game));
        Assert.Equal(-1, Stats.LastMatches[0].Winner);
        Assert.Equal("Ana", Stats.LastMatches[2].OpponentName);
    }
}
