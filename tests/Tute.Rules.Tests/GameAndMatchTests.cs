/*
 * Checks how a finished deal is decided, how a give-back deal carries points over, and how
 * MatchState counts games and names the next dealer. Positions with few cards left and preset
 * points bring a deal close to its end, and one or two moves finish it. For a match, StartDeal
 * gives a deal, the deal is played until IsOver, and RecordDeal takes it once and returns the
 * outcome. The tests compare that outcome with the match's own counters.
 */
using Tute.Rules;
using static Tute.Rules.Tests.Fixtures;

namespace Tute.Rules.Tests;

/// <summary>What a deal decides, the give-back deal, the match to four games and who deals.</summary>
public class GameAndMatchTests
{
    // The last trick: seat 0 leads 4E, seat 1 answers 5C (trump Oros), so seat 0 takes it and its 10.
    private static DealState LastTrick(int points0, int points1, bool giveBack = false, Seat? carried = null)
    {
        var d = DealState.ForPosition("4E", "5C", "7O", DealPhase.LastCards, Seat.Zero, points0: points0, points1: points1,
            giveBack: giveBack, lastTrickSeat: carried);
        Play(d, "4E 5C");
        return d;
    }

    /// <summary>
    /// Seat 0 gains 10 in each row, as 4E and 5C are worth nothing themselves. In the last row it
    /// ends on 105 against 120 and still wins, because with both sides over 100 the last trick
    /// counts, not the higher total.
    /// </summary>
    [Theory]
    [InlineData(91, 29, DecisionKind.Points, Seat.Zero)]     // 101 to 29
    [InlineData(90, 30, DecisionKind.GiveBack, Seat.Zero)]   // 100 is not more than 100
    [InlineData(50, 101, DecisionKind.Points, Seat.One)]
    [InlineData(95, 105, DecisionKind.Points, Seat.Zero)]    // both over 100: the last trick decides
    [InlineData(95, 120, DecisionKind.Points, Seat.Zero)]
    public void The_decision_of_a_played_out_deal(int points0, int points1, DecisionKind kind, Seat winner)
    {
        var d = LastTrick(points0, points1);
        Assert.Equal(new DealDecision(kind, winner), d.Decision);
        // The last event must carry the same decision as the deal itself.
        Assert.Equal(d.Decision, d.Events[^1].Decision);
    }

    [Fact]
    public void A_trick_that_passes_one_hundred_ends_a_give_back_deal_only_while_the_stock_lasts()
    {
        // 1C and 3C bring 11 + 10, so seat 0 goes from 90 to 111.
        var stock = DealState.ForPosition("1C 4E", "3C 5E", "7O", DealPhase.Stock, Seat.Zero, stock: "6E 7E", giveBack: true, points0: 90);
        Play(stock, "1C 3C");
        Assert.Equal(DealEnding.GiveBackPassed, stock.Ending);
        Assert.Equal(new DealDecision(DecisionKind.Points, Seat.Zero), stock.Decision);

        // The same trick and the same 111 points, but with no stock left the deal goes on to its
        // last card.
        var last = DealState.ForPosition("1C 4E", "3C 5E", "7O", DealPhase.LastCards, Seat.Zero, giveBack: true, points0: 90);
        Play(last, "1C 3C");
        Assert.False(last.IsOver);
    }

    [Fact]
    public void Both_over_one_hundred_in_a_give_back_deal_ended_early_goes_by_the_last_trick_of_the_deal_before()
    {
        // Seat 1 passed 100 on tricks of the last cards (not checked); seat 0 passes it with a declaration.
        var d = DealState.ForPosition("10C 9C 4B", "5C 6C 7C", "7O", DealPhase.LastCards, Seat.Zero, trickWinner: Seat.Zero,
            giveBack: true, points0: 90, points1: 110, lastTrickSeat: Seat.One);
        // The Copas pair takes seat 0 from 90 to 110, level with seat 1. This deal ended early and
        // has no last trick of its own, so lastTrickSeat, carried in from the deal before, settles
        // it for seat 1.
        Play(d, "SC");
        Assert.Equal(new DealDecision(DecisionKind.Points, Seat.One), d.Decision);
    }

    [Fact]
    public void A_give_back_deal_carries_the_points_and_is_dealt_by_the_winner_of_the_last_trick()
    {
        var match = new MatchState(firstDealer: Seat.One, games0: 2, games1: 1);
        // Seat 0 reaches 90 + 10 = 100, which is not enough to win, so no game is counted and the
        // score stays at 2 to 1.
        var outcome = match.RecordDeal(LastTrick(90, 30));
        Assert.Equal(new DealOutcome(new DealDecision(DecisionKind.GiveBack, Seat.Zero), false, false, Seat.Zero), outcome);
        Assert.True(match.GiveBack);
        Assert.Equal((2, 1), (match.Games(Seat.Zero), match.Games(Seat.One)));
        var next = match.StartDeal(ShuffledDeck(new Random(3)));
        Assert.True(next.GiveBack);
        Assert.Equal((100, 30), (next.Points(Seat.Zero), next.Points(Seat.One)));
        Assert.Equal(Seat.Zero, next.Dealer);
        // The side that does not deal moves first.
        Assert.Equal(Seat.One, next.ToMove);
        Assert.Equal(Seat.Zero, next.LastTrickSeat);
        // Deciding the give-back game clears the carry-over.
        var won = match.RecordDeal(LastTrick(100, 30, giveBack: true, carried: Seat.Zero));
        Assert.True(won.GameWon);
        Assert.False(match.GiveBack);
        Assert.Equal(0, match.StartDeal(ShuffledDeck(new Random(4))).Points(Seat.Zero));
        Assert.Equal(3, match.Games(Seat.Zero));
    }

    /// <summary>
    /// Plays a random deal to its end and returns it already recorded, so that a caller can try to
    /// record it again.
    /// </summary>
    private static DealState LastRecorded(MatchState match, Random rng)
    {
        var d = match.StartDeal(ShuffledDeck(rng));
        while (!d.IsOver) { var l = Legal(d); d.Apply(l[rng.Next(l.Length)]); }
        match.RecordDeal(d);
        return d;
    }

    // The dealer after each decision: keep after a tute, alternate after points (not when the match ends), the last trick's winner for a give-back.
    [Theory]
    [InlineData(Seat.Zero, DecisionKind.Tute, Seat.One, false, Seat.Zero)]
    [InlineData(Seat.One, DecisionKind.Tute, Seat.Zero, true, Seat.One)]
    [InlineData(Seat.Zero, DecisionKind.Points, Seat.Zero, false, Seat.One)]
    [InlineData(Seat.One, DecisionKind.Points, Seat.One, false, Seat.Zero)]
    [InlineData(Seat.Zero, DecisionKind.Points, Seat.One, true, Seat.Zero)]
    [InlineData(Seat.Zero, DecisionKind.GiveBack, Seat.One, false, Seat.One)]
    [InlineData(Seat.One, DecisionKind.GiveBack, Seat.One, false, Seat.One)]
    public void Who_deals_next(Seat dealer, DecisionKind decision, Seat lastTrick, bool matchEnded, Seat next) =>
        Assert.Equal(next, MatchState.NextDealer(dealer, decision, lastTrick, matchEnded));

    [Fact]
    public void The_fourth_game_wins_the_match_and_the_games_start_again()
    {
        var rng = new Random(5);
        var match = new MatchState(Seat.Zero);
        var dealers = new List<Seat>();
        int decided = 0;
        while (match.MatchesWon0 + match.MatchesWon1 == 0)
        {
            var d = match.StartDeal(ShuffledDeck(rng));
            dealers.Add(d.Dealer);
            while (!d.IsOver) { var l = Legal(d); d.Apply(l[rng.Next(l.Length)]); }
            // The count is taken before recording, since RecordDeal changes it.
            int before = match.Games(Seat.Zero) + match.Games(Seat.One);
            var o = match.RecordDeal(d);
            if (o.Decision.Kind == DecisionKind.GiveBack) { Assert.Equal(before, match.Games(Seat.Zero) + match.Games(Seat.One)); continue; }
            decided++;
            if (o.MatchWon)
            {
                Assert.Equal(o.Decision.Winner, match.LastMatchWinner);
                // Winning the match resets both game counts, so the check of one game more applies
                // only in the other branch.
                Assert.Equal((0, 0), (match.Games(Seat.Zero), match.Games(Seat.One)));
                // The dealer stays when the match ends, even where a win on points would otherwise
                // pass the deal to the other seat.
                Assert.Equal(d.Dealer, o.NextDealer);
            }
            else
            {
                Assert.Equal(before + 1, match.Games(Seat.Zero) + match.Games(Seat.One));
                Assert.Equal(o.Decision.Kind == DecisionKind.Points ? d.Dealer.Other() : d.Dealer, o.NextDealer);
            }
        }
        // Give-back deals are left out of this count. Four games are needed, so a match takes at
        // least 4 (4 to 0) and at most 7 (3 to 3, then one more).
        Assert.InRange(decided, 4, 7);
        // A finished deal counts once, however often it is handed in.
        Assert.Throws<InvalidOperationException>(() => match.RecordDeal(LastRecorded(match, rng)));
        // LastRecorded added one more deal to the new match, which gives at most one game, so the
        // match count must still be 1.
        Assert.Equal(1, match.MatchesWon0 + match.MatchesWon1);
        // A deal just started is not over and cannot be recorded.
        Assert.Throws<InvalidOperationException>(() => match.RecordDeal(match.StartDeal(ShuffledDeck(rng))));
    }
}
