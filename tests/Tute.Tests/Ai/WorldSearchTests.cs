using Tute.Ai;
using Tute.Rules;

namespace Tute.Tests.Ai;

/// <summary>The search of one world against a plain minimax over the model, in give-back deals near the end of the stock.</summary>
public class WorldSearchTests
{
    // Every line the search may choose (its candidate moves), the last cards solved exactly: the
    // final difference for me, a tute and passing 100 in a give-back deal counted as the search counts them.
    private static int Minimax(DealState d, Seat me, DealState[] pool, int ply, EndgameSolver solver)
    {
        int diff = d.Points(me) - d.Points(me.Other());
        if (d.IsOver)
        {
            int sign = d.Decision.Winner == me ? 1 : -1;
            return diff + (d.Decision.Kind == DecisionKind.Tute ? sign * Outcome.TuteDifference
                : d.Ending == DealEnding.GiveBackPassed ? sign * WorldSearch.GiveBackWin : 0);
        }
        if (d.Phase == DealPhase.LastCards) return diff + solver.Difference(d, me);
        Span<Move> moves = stackalloc Move[DealState.MaxLegalMoves];
        int n = WorldSearch.Candidates(d, d.ToMove, moves);
        bool mine = d.ToMove == me;
        int best = mine ? int.MinValue : int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = pool[ply];
            c.CopyFrom(d);
            Assert.True(c.Apply(d.ToMove, moves[i]).Applied);
            int v = Minimax(c, me, pool, ply + 1, solver);
            best = mine ? Math.Max(best, v) : Math.Min(best, v);
        }
        return best;
    }

    [Fact]
    public void In_a_give_back_deal_the_search_to_the_end_of_the_stock_equals_a_minimax_over_the_model()
    {
        var rng = new Random(24);
        var deck = Card.All().ToArray();
        var search = new WorldSearch { Depth = 20 };
        var solver = new EndgameSolver { CountDeclarations = true };
        var pool = Enumerable.Range(0, 40).Select(_ => DealState.Deal(deck, Seat.Zero)).ToArray();
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        int compared = 0, decided = 0;
        for (int k = 0; k < 3000 && compared < 60; k++)
        {
            rng.Shuffle(deck);
            // Points carried near 100, so that tricks and declarations may end the deal early.
            var d = DealState.Deal(deck, (Seat)(k & 1), giveBack: true, points0: 20 + rng.Next(60), points1: 20 + rng.Next(60));
            while (!d.IsOver && d.StockCount > 3)
            {
                int n = d.LegalMoves(d.ToMove, legal);
                d.Apply(d.ToMove, legal[rng.Next(n)]);
            }
            if (d.IsOver || d.Phase != DealPhase.Stock) continue;
            var me = (Seat)rng.Next(2);
            search.NewWorld();
            int expected = Minimax(d, me, pool, 0, solver);
            Assert.Equal(expected, search.Value(d, me));
            compared++;
            if (Math.Abs(expected) >= WorldSearch.GiveBackWin) decided++;
        }
        Assert.True(compared >= 40, $"{compared} positions");

        // The same cards with other points taken, one search after the other in one world: at 95
        // the next trick won ends the deal, at 50 it does not.
        foreach (int points in new[] { 95, 50 })
        {
            var p = DealState.ForPosition("1O 3O 1C 3C 2E 4B", "10O 9C 7C 1E 3E 5B", "6O", DealPhase.Stock, Seat.Zero,
                trickWinner: Seat.Zero, stock: "4O", giveBack: true, points0: points, points1: 50);
            Assert.Equal(Minimax(p, Seat.Zero, pool, 0, solver), search.Value(p, Seat.Zero));
        }
        // Lines that end the deal by passing 100 are among them.
        Assert.True(decided >= 5, $"{decided} decided by passing 100");
    }
}
