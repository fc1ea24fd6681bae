/*
 * Plays seeded random deals into the stock or the last cards, runs the searches there and holds
 * their Nodes counters against the limits set on them. Nodes adds up over the life of a search
 * object, so each check works with differences or with a limit set ahead of the running total. Two
 * tests bound the work of whole decisions. The other two stop a search part way, lift the limit on
 * the same object and demand the value that an untouched object found.
 */
using Tute.Ai;
using Tute.Rules;

namespace Tute.Tests.Ai;

public class SearchCapTests
{
    // Positions of the stock at random, most of them near its end where the searches reach the last cards.
    private static IEnumerable<DealState> StockPositions(int seed, int count)
    {
        var rng = new Random(seed);
        var legal = new Move[DealState.MaxLegalMoves];
        int found = 0;
        // Gives up after 50 deals per wanted position, so a caller may receive fewer than count.
        // The low bit of k alternates the seat passed to the deal.
        for (int k = 0; found < count && k < 50 * count; k++)
        {
            var deck = Card.All().ToArray();
            rng.Shuffle(deck);
            var deal = DealState.Deal(deck, (Seat)(k & 1));
            // The upper bound of Next is exclusive: half the deals aim at 2 to 8 cards left, the
            // other half at 2 to 26.
            int stockLeft = rng.Next(2) == 0 ? rng.Next(2, 9) : rng.Next(2, 27);
            while (!deal.IsOver && deal.Phase == DealPhase.Stock && deal.StockCount > stockLeft)
            {
                int n = deal.LegalMoves(deal.ToMove, legal);
                deal.Apply(legal[rng.Next(n)]);
            }
            // The last random move may have ended the deal or left the stock phase, and such a
            // deal is dropped without being counted.
            if (deal.IsOver || deal.Phase != DealPhase.Stock) continue;
            found++;
            yield return deal;
        }
    }

    [Theory]
    // Caps small enough that whole worlds, and sometimes the first one, are stopped.
    [InlineData(2_000)]
    [InlineData(30_000)]
    [InlineData(200_000)]
    public void A_decision_never_searches_more_positions_than_its_cap_and_still_makes_a_legal_move(long cap)
    {
        var legal = new Move[DealState.MaxLegalMoves];
        // The budget is half the cap, so with a cap of 2000 a decision that searches 1001 to 2000
        // positions has passed its budget and counts as capped below. The same level serves all
        // the positions, which is why its counter is read before and after each choice.
        var level = new SearchLevel { Worlds = 40, GameChance = true, Inference = new PlayInference(), NodeBudget = cap / 2, NodeCap = cap, MinWorlds = 4 };
        level.Search.Depth = 3;
        var rng = new Random(5);
        int capped = 0;
        foreach (var deal in StockPositions((int)cap, 12))
        {
            var o = deal.Observation(deal.ToMove);
            long before = level.Search.Nodes;
            var move = level.Choose(o, rng);
            long searched = level.Search.Nodes - before;
            Assert.InRange(searched, 0, cap);
            int n = deal.LegalMoves(deal.ToMove, legal);
            Assert.Contains(move, legal[..n]);
            if (searched > cap / 2) capped++;
        }
        Assert.True(capped > 0, "no decision came near the cap");
    }

    [Fact]
    public void The_Expert_never_searches_beyond_its_cap_near_the_end_of_the_stock()
    {
        var expert = new LevelPlayer(CpuLevel.Expert, 3);
        long most = 0;
        foreach (var deal in StockPositions(77, 8))
        {
            long before = expert.Search!.Search.Nodes;
            expert.Choose(deal.Observation(deal.ToMove));
            most = Math.Max(most, expert.Search.Search.Nodes - before);
        }
        // The lower bound of 1 makes the test fail if no decision searched anything.
        Assert.InRange(most, 1, LevelPlayer.ExpertCap);
    }

    [Fact]
    public void A_world_search_stopped_by_its_limit_leaves_nothing_wrong_behind()
    {
        int stopped = 0;
        foreach (var deal in StockPositions(11, 10))
        {
            var side = deal.ToMove;
            var fresh = new WorldSearch();
            int exact = fresh.Value(deal, side);
            long full = fresh.Nodes;
            var reused = new WorldSearch();
            // Stop part way (inside the last cards' solver too, for the positions that reach them), then search again unlimited.
            foreach (long share in new[] { 10L, 3L, 2L })
            {
                // The limit is compared with the running total, so the allowance is added to what
                // is already spent. A full search of 900 positions gives allowances of 90, 300 and
                // 450; Max keeps at least 1 when the division gives 0.
                reused.Limit = reused.Nodes + Math.Max(1, full / share);
                reused.Value(deal, side);
                if (reused.Aborted) stopped++;
                Assert.True(reused.Nodes <= reused.Limit);
            }
            reused.Limit = long.MaxValue;
            Assert.Equal(exact, reused.Value(deal, side));
            Assert.False(reused.Aborted);
        }
        Assert.True(stopped > 0);
    }

    [Fact]
    public void The_last_cards_solver_stopped_by_its_limit_then_solves_exactly()
    {
        var rng = new Random(4);
        var legal = new Move[DealState.MaxLegalMoves];
        int compared = 0;
        for (int k = 0; k < 60 && compared < 15; k++)
        {
            var deck = Card.All().ToArray();
            rng.Shuffle(deck);
            var deal = DealState.Deal(deck, (Seat)(k & 1));
            while (!deal.IsOver && deal.Phase == DealPhase.Stock)
                deal.Apply(legal[rng.Next(deal.LegalMoves(deal.ToMove, legal))]);
            if (deal.IsOver) continue;
            var fresh = new EndgameSolver { CountDeclarations = true };
            int exact = fresh.Difference(deal, deal.ToMove);
            // Very short solutions are skipped so that a third of the count still leaves a real
            // part to search: 20 nodes give a limit of 6.
            if (fresh.Nodes < 20) continue;
            var stopped = new EndgameSolver { CountDeclarations = true, Limit = fresh.Nodes / 3 };
            stopped.Difference(deal, deal.ToMove);
            Assert.True(stopped.Aborted);
            Assert.True(stopped.Nodes <= stopped.Limit);
            stopped.Limit = long.MaxValue;
            Assert.Equal(exact, stopped.Difference(deal, deal.ToMove));
            Assert.False(stopped.Aborted);
            compared++;
        }
        Assert.True(compared >= 10);
    }
}
