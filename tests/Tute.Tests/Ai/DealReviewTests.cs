/*
 * Checks the marks DealReview gives to the moves of one seat. The first test reviews a single
 * answer with the stock still in play, where the cost is an estimate over sampled worlds. The
 * second plays random deals to the end, reviews them, then replays each one beside its marks and
 * works out the exact ones again with an EndgameSolver. Marks come in step order, and the replay
 * relies on that to match them with a single index.
 */
using Tute.Ai;
using Tute.Rules;

namespace Tute.Tests.Ai;

public class DealReviewTests
{
    [Fact]
    public void A_trick_thrown_away_with_the_ace_that_would_take_it_is_marked_with_its_cost()
    {
        // Trumps Oros; the other side leads the three of Copas, and the person, holding the ace
        // of Copas, answers with the four instead: 10 points given where 21 were there to take.
        var d = DealState.ForPosition("1C 4C 5E 6E 4B 5B", "7C 6B 7B 2E 4E", "7O", DealPhase.Stock, Seat.Zero, lead: "3C",
            trickWinner: Seat.One, stock: "1O 3O 10O 9O 1E 3E 10E 9E 1B 3B 10B 9B 2B 6C");
        var marks = DealReview.Review(d, new[] { Move.Parse("4C") }, Seat.Zero, worlds: 12);

        var mark = Assert.Single(marks);
        Assert.Equal(Move.Parse("1C"), mark.Best);
        // With 14 cards in the stock the cost is estimated, not exact, so the test asks for a
        // lower bound and not a fixed number.
        Assert.True(mark.Cost >= 20, $"cost {mark.Cost}");
        Assert.True(mark.IsMistake && mark.IsBig && !mark.Exact);
        // The caption shows the rounded cost after a true minus sign (U+2212), not a hyphen.
        Assert.Equal($"Best: 1C (\u2212{Math.Round(mark.Cost)})", mark.Caption(spanish: false));
        Assert.StartsWith("Mejor: 1C (\u2212", mark.Caption(spanish: true));

        // The ace played is no mistake, and has no caption.
        var good = Assert.Single(DealReview.Review(d, new[] { Move.Parse("1C") }, Seat.Zero, worlds: 12));
        Assert.False(good.IsMistake);
        Assert.Equal("", good.Caption(spanish: true));
    }

    [Fact]
    public void In_the_last_cards_every_mark_is_the_exact_solvers_value_with_pairs_counted()
    {
        var rng = new Random(4);
        var solver = new EndgameSolver { CountDeclarations = true };
        var legal = new Move[DealState.MaxLegalMoves];
        // Only a buffer: CopyFrom overwrites it before each use, so the cards dealt here do not
        // matter.
        var scratch = DealState.Deal(Card.All().ToArray(), Seat.One);
        int exact = 0, mistakes = 0;
        for (int k = 0; k < 12; k++)
        {
            var deck = Card.All().ToArray();
            rng.Shuffle(deck);
            var dealt = DealState.Deal(deck, (Seat)(k & 1));
            // A deal of random moves, tutes aside, declarations taken when offered.
            var d = dealt.Clone();
            var moves = new List<Move>();
            while (!d.IsOver)
            {
                int n = d.LegalMoves(d.ToMove, legal);
                // Tutes are left out because they decide a deal outside the points, and the values
                // below are differences of points.
                var options = legal.Take(n).Where(m => m.Kind is not (MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights)).ToArray();
                // Each pair on offer gets its own coin toss and the first to win is taken. If none
                // does, the pick is random among all the options and may still be a pair.
                var pick = options.FirstOrDefault(m => m.Kind == MoveKind.DeclarePair && rng.Next(2) == 0);
                if (pick == default) pick = options[rng.Next(options.Length)];
                moves.Add(pick);
                d.Apply(pick);
            }
            var marks = DealReview.Review(dealt, moves, Seat.Zero, worlds: 2);
            // Walk the deal again and value every move of the marked positions by the solver.
            var at = dealt.Clone();
            // Index of the first mark not yet passed; inexact marks are stepped over without being
            // valued.
            int next = 0;
            for (int step = 0; step < moves.Count; step++)
            {
                if (next < marks.Count && marks[next].Step == step && marks[next].Exact)
                {
                    var mark = marks[next];
                    Assert.Equal(DealPhase.LastCards, at.Phase);
                    int n = at.LegalMoves(Seat.Zero, legal);
                    var value = new Dictionary<Move, int>();
                    for (int i = 0; i < n; i++)
                    {
                        scratch.CopyFrom(at);
                        scratch.Apply(Seat.Zero, legal[i]);
                        // The margin after the move plus the solver's difference for the points
                        // still to come. A margin of 10 with 6 to come gives 16; a finished deal
                        // has nothing to add.
                        value[legal[i]] = scratch.Points(Seat.Zero) - scratch.Points(Seat.One) + (scratch.IsOver ? 0 : solver.Difference(scratch, Seat.Zero));
                    }
                    int best = value.Values.Max();
                    Assert.Equal(best, value[mark.Best]);
                    // The cost is what the played move loses against the best one, so it is 0 when
                    // the played move is as good.
                    Assert.Equal(best - value[mark.Played], mark.Cost);
                    exact++;
                    if (mark.IsMistake) mistakes++;
                }
                if (next < marks.Count && marks[next].Step == step) next++;
                at.Apply(moves[step]);
            }
            // A mark out of order or at a step never reached would leave the index short of the
            // count.
            Assert.Equal(marks.Count, next);
        }
        // Keeps the test from passing on deals that gave hardly any exact marks or mistakes to
        // compare.
        Assert.True(exact > 20 && mistakes > 5, $"{exact} exact marks, {mistakes} mistakes");
    }
}
