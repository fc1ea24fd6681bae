/*
 * Checks WorldSearch, set to face an opponent who plays the designed choices, on random positions
 * from the last cards. Each value must equal a plain recursion over the rules model, and must not
 * fall below what EndgameSolver gives against best play. The recursion branches only on the
 * searching side's moves, since the other side has one fixed answer in each position.
 */
using Tute.Ai;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Tests.Ai;

public class DesignedAnswerTests
{
    // The best a side can take against the designed choices, by trying every move of its own over the model.
    private static int BruteForce(DealState d, Seat me)
    {
        if (d.IsOver)
        {
            int diff = d.Points(me) - d.Points(me.Other());
            // A tute replaces the difference of points altogether, with its sign set by the
            // winner.
            return d.Decision.Kind == DecisionKind.Tute ? (d.Decision.Winner == me ? Outcome.TuteDifference : -Outcome.TuteDifference) : diff;
        }
        var legal = new Move[DealState.MaxLegalMoves];
        var seat = d.ToMove;
        int n = d.LegalMoves(seat, legal);
        if (seat != me)
        {
            var next = d.Clone();
            // The policy gets only this seat's observation, so its choice cannot depend on cards
            // it does not see.
            next.Apply(seat, DesignedPolicy.Choose(d.Observation(seat), legal.AsSpan(0, n)));
            return BruteForce(next, me);
        }
        int best = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            var next = d.Clone();
            next.Apply(seat, legal[i]);
            best = Math.Max(best, BruteForce(next, me));
        }
        return best;
    }

    [Fact]
    public void Against_the_designed_choices_the_last_cards_are_searched_to_the_best_answer_and_never_below_the_exact_value()
    {
        var rng = new Random(24);
        var legal = new Move[DealState.MaxLegalMoves];
        var search = new WorldSearch { OtherDesigned = true };
        var solver = new EndgameSolver { CountDeclarations = true };
        int tried = 0, above = 0;
        while (tried < 150)
        {
            var deck = Card.All().ToArray();
            rng.Shuffle(deck);
            var deal = DealState.Deal(deck, (Seat)(tried & 1));
            // Stops after 14 to 17 of the 20 tricks, which leaves 6 to 3 to play and keeps the
            // full recursion small.
            int stop = 14 + rng.Next(4);
            while (!deal.IsOver && deal.Tricks < stop)
            {
                int n = deal.LegalMoves(deal.ToMove, legal);
                deal.Apply(deal.ToMove, legal[rng.Next(n)]);
            }
            // Positions skipped here do not count as tried, so 150 are really compared.
            if (deal.IsOver || deal.Phase != DealPhase.LastCards || deal.GiveBack) continue;
            tried++;
            var me = deal.ToMove;
            search.NewWorld();
            int value = search.Value(deal, me);
            Assert.Equal(BruteForce(deal, me), value);
            // The designed choices are one way to answer: the best answer to them takes no less than the game's value.
            int exact = deal.Points(me) - deal.Points(me.Other()) + solver.Difference(deal, me);
            Assert.True(value >= exact, $"{deal}: {value} below {exact}");
            if (value > exact) above++;
        }
        Assert.True(above > 0, "the designed choices were never beaten by more than the exact value");
    }
}
