/*
 * Checks EndgameSolver and the bit tables in LastCardsBits against slower references. One
 * reference is written here on plain card numbers (Allowed, FollowerTakes, Minimax); the other,
 * ModelMinimax, plays the moves of DealState itself. The random tests build a position, ask
 * ValueEach for the mover's legal cards and the points each one brings, then search the same
 * position with a reference. Minimax returns a difference between the sides while ValueEach gives
 * the mover's own points, so the first test converts one into the other. Two smaller tests pin
 * equal cards and positions worked out by hand.
 */
using Tute.Ai;
using Tute.Rules;

namespace Tute.Tests.Ai;

public class EndgameSolverTests
{
    // Cards as (value, suit) for the plain reference: suit × 10 + value − 1.
    private static int V(int card) => card % 10 + 1;
    private static int S(int card) => card / 10;
    /// <summary>
    /// Card 12 has value 3 in suit 1, so it is worth 10. A suit holds 30 points and the pack 120;
    /// the 10 for the last trick is added where tricks are scored.
    /// </summary>
    private static int Pts(int card) => V(card) switch { 1 => 11, 3 => 10, 10 => 4, 9 => 3, 8 => 2, _ => 0 };
    /// <summary>
    /// Strongest first, so the lower index wins: the 3 ranks just below the ace, and the 2 is the
    /// weakest.
    /// </summary>
    private static readonly int[] Order = { 1, 3, 10, 9, 8, 7, 6, 5, 4, 2 };
    /// <summary>
    /// Compares rank alone and ignores suits, so both cards must be of one suit, as they are in the
    /// calls below.
    /// </summary>
    private static bool Above(int a, int b) => Array.IndexOf(Order, V(a)) < Array.IndexOf(Order, V(b));

    // The obligations as the rules state them, card by card.
    private static bool Allowed(List<int> hand, int led, int p, int trump)
    {
        bool hasLed = hand.Any(c => S(c) == S(led)), hasTrump = hand.Any(c => S(c) == trump);
        if (S(led) != trump)
        {
            // Any card of a plain led suit will do, even a lower one. MustBeatWhenFollowing is not
            // modelled here, so this reference only fits a solver left at its default options.
            if (S(p) == S(led)) return true;
            if (S(p) == trump) return !hasLed;
            return !hasLed && !hasTrump;
        }
        if (S(p) != trump) return !hasTrump;
        // A lower trump is allowed only when no trump in the hand beats the led one. With the 6 of
        // trumps led, a hand of the 2 and the king must play the king, while a hand of the 2 and
        // the 4 may play either.
        return Above(p, led) || !hand.Any(c => S(c) == trump && Above(c, led));
    }

    private static bool FollowerTakes(int led, int p, int trump) =>
        S(p) == S(led) ? Above(p, led) : S(p) == trump;

    /// <summary>Plain minimax: the leader's points from here minus the follower's, pairs declared greedily when asked.</summary>
    private static int Minimax(List<int> leader, List<int> follower, int trump, bool pairs, int declaredLeader, int declaredFollower)
    {
        // Both hands must be of equal size, so an empty leader means that no trick is left.
        if (leader.Count == 0) return 0;
        int best = int.MinValue;
        foreach (var l in leader)
        {
            // The follower picks the answer that is worst for the leader. A hand that is not empty
            // has at least one allowed card, so this start value never survives the loop.
            int worst = int.MaxValue;
            foreach (var f in follower.Where(f => Allowed(follower, l, f, trump)))
            {
                var l2 = leader.Where(c => c != l).ToList();
                var f2 = follower.Where(c => c != f).ToList();
                int points = Pts(l) + Pts(f) + (l2.Count == 0 ? 10 : 0);
                int v;
                if (FollowerTakes(l, f, trump))
                {
                    // A copy for this branch: Declare sets a bit in it, and the sibling lines of
                    // play must not see that pair as already declared.
                    int d = declaredFollower;
                    int q = points + (pairs ? Declare(f2, trump, ref d) : 0);
                    // The follower leads next, so hands and declared masks change places. The
                    // inner result is then from the follower's side, and the minus sign turns it
                    // back to the leader's.
                    v = -(q + Minimax(f2, l2, trump, pairs, d, declaredLeader));
                }
                else
                {
                    int d = declaredLeader;
                    int q = points + (pairs ? Declare(l2, trump, ref d) : 0);
                    v = q + Minimax(l2, f2, trump, pairs, d, declaredFollower);
                }
                worst = Math.Min(worst, v);
            }
            best = Math.Max(best, worst);
        }
        return best;
    }

    /// <summary>
    /// Declares at most one pair, the 9 and 10 of a suit, and marks it in the bit mask so that it
    /// cannot score twice. Returns 40 for trumps, 20 for another suit and 0 for none.
    /// </summary>
    private static int Declare(List<int> hand, int trump, ref int declared)
    {
        int found = -1;
        for (int s = 0; s < 4; s++)
        {
            if ((declared & (1 << s)) != 0 || !hand.Contains(s * 10 + 8) || !hand.Contains(s * 10 + 9)) continue;
            // Trumps end the search even when a plain pair was found earlier; otherwise the lowest
            // suit with a pair is kept.
            if (s == trump) { found = s; break; }
            if (found < 0) found = s;
        }
        if (found < 0) return 0;
        declared |= 1 << found;
        return found == trump ? 40 : 20;
    }

    private static (List<int> a, List<int> b) Deal(Random rng, int na, int nb)
    {
        // Both hands are cut from one shuffled pack, so they never share a card.
        var cards = Enumerable.Range(0, 40).OrderBy(_ => rng.Next()).ToList();
        return (cards.Take(na).ToList(), cards.Skip(na).Take(nb).ToList());
    }

    private static ulong Mask(IEnumerable<int> cards) => cards.Aggregate(0UL, (m, c) => m | 1UL << c);

    [Fact]
    public void Every_card_gets_the_value_of_plain_minimax_on_random_last_cards_positions()
    {
        var rng = new Random(11);
        var solver = new EndgameSolver();
        Span<int> cards = stackalloc int[10], values = stackalloc int[10];
        for (int k = 0; k < 400; k++)
        {
            // Gives 1 to 6 cards: k = 14 makes 1 + 4 + 1 = 6, for example.
            int n = 1 + k % 5 + (k % 7 == 0 ? 1 : 0); // mostly 1 to 5 cards, some full six
            int trump = rng.Next(4);
            bool answering = rng.Next(2) == 0;
            var (mover, other) = Deal(rng, n, answering ? n : n);
            int led = -1;
            // The led card is on the table, so it must leave the other hand, which then holds one
            // card fewer than the mover's.
            if (answering) { led = other[^1]; other.RemoveAt(other.Count - 1); }
            int written = solver.ValueEach(mover.ToArray(), Mask(other), trump, led, cards, values);

            var legal = answering ? mover.Where(c => Allowed(mover, led, c, trump)).ToList() : mover;
            // The order is compared too: the solver must list the legal cards in the order of the
            // hand it was given.
            Assert.Equal(legal, cards[..written].ToArray());
            // The points still to be won by both sides together: both hands, the card on the table
            // and the last trick.
            int remaining = mover.Sum(Pts) + other.Sum(Pts) + (led >= 0 ? Pts(led) : 0) + 10;
            for (int i = 0; i < written; i++)
            {
                int c = cards[i];
                int diff;
                if (!answering)
                {
                    // The mover leads c, and the other side chooses the answer that leaves the
                    // mover the smallest difference.
                    diff = other.Where(f => Allowed(other, c, f, trump)).Min(f =>
                    {
                        var l2 = mover.Where(x => x != c).ToList(); var f2 = other.Where(x => x != f).ToList();
                        int p = Pts(c) + Pts(f) + (l2.Count == 0 ? 10 : 0);
                        return FollowerTakes(c, f, trump) ? -(p + Minimax(f2, l2, trump, false, 0, 0)) : p + Minimax(l2, f2, trump, false, 0, 0);
                    });
                }
                else
                {
                    var f2 = mover.Where(x => x != c).ToList();
                    int p = Pts(led) + Pts(c) + (other.Count == 0 ? 10 : 0);
                    // Here the mover is the follower, so taking the trick counts for it and gives
                    // it the next lead; losing the trick turns both signs.
                    diff = FollowerTakes(led, c, trump) ? p + Minimax(f2, other, trump, false, 0, 0) : -(p + Minimax(other, f2, trump, false, 0, 0));
                }
                // The two sides' points add up to remaining and differ by diff, so the mover's
                // share is half their sum. A 3 led into the ace in a last trick has remaining 31
                // and diff -31, which gives 0.
                Assert.Equal((remaining + diff) / 2, values[i]);
            }
        }
    }

    // Plain minimax on the rules model itself: card plays only, the points the mover takes from here.
    private static int ModelMinimax(Tute.Rules.DealState d, Tute.Rules.Seat me)
    {
        if (d.IsOver) return 0;
        var moves = new Tute.Rules.Move[Tute.Rules.DealState.MaxLegalMoves];
        int n = d.LegalMoves(d.ToMove, moves);
        bool mine = d.ToMove == me;
        int best = mine ? int.MinValue : int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            // Declarations and exchanges are passed over, because the solver's values count card
            // points only.
            if (moves[i].Kind != Tute.Rules.MoveKind.Play) continue;
            var c = d.Clone();
            int before = c.Points(me);
            c.Apply(moves[i]);
            // Measured on the total of me whoever moved, since an answer by either side can bring
            // me the trick. The other side's moves make this as small as they can.
            int v = c.Points(me) - before + ModelMinimax(c, me);
            best = mine ? Math.Max(best, v) : Math.Min(best, v);
        }
        return best;
    }

    [Fact]
    public void The_solvers_card_tables_answer_as_the_rules_do()
    {
        var rng = new Random(40);
        foreach (var options in new[] { Tute.Rules.RuleOptions.Default, new Tute.Rules.RuleOptions { MustBeatWhenFollowing = true } })
            for (int trump = 0; trump < 4; trump++)
                for (int led = 0; led < 40; led++)
                    for (int k = 0; k < 30; k++)
                    {
                        ulong hand = 0;
                        for (int i = 0, n = 1 + rng.Next(8); i < n; i++) hand |= 1UL << rng.Next(40);
                        // A led card cannot also be in the answering hand; if it was the only card
                        // drawn, the round is skipped below.
                        hand &= ~(1UL << led);
                        if (hand == 0) continue;
                        var expected = Tute.Rules.DealState.LegalAnswers(new Tute.Rules.CardSet(hand), new Tute.Rules.Card(led), (Tute.Rules.Suit)trump, Tute.Rules.DealPhase.LastCards, options).Bits;
                        Assert.Equal(expected, Tute.Ai.LastCardsBits.LegalAnswers(hand, led, trump, options));
                        // Visits the cards from the lowest bit up, as a &= a - 1 clears the lowest
                        // one set. The whole hand is tried, including cards that may not legally
                        // be played.
                        for (ulong a = hand; a != 0; a &= a - 1)
                        {
                            int f = System.Numerics.BitOperations.TrailingZeroCount(a);
                            Assert.Equal(FollowerTakes(led, f, trump), Tute.Ai.LastCardsBits.FollowerWins(led, f, trump));
                        }
                    }
    }

    /// <summary>
    /// The mask marks the cards that may be skipped, not the whole group: the lowest card of a run
    /// stays as its representative. In the first row the 2 (card 1) is left out of the result for
    /// that reason.
    /// </summary>
    [Theory]
    // Numbers in the first suit: 2, 4, 5 in the hand and the 6 in the other: the 4 and the 5 play as the 2.
    [InlineData(new[] { 1, 3, 4 }, new[] { 5 }, new[] { 3, 4 })]
    // The other's 4 between the 2 and the 5 parts them.
    [InlineData(new[] { 1, 4 }, new[] { 3 }, new int[0])]
    // Cards with points (the 3, the jack) are equal to none; the 7 plays as the 6.
    [InlineData(new[] { 2, 5, 6, 7 }, new[] { 0 }, new[] { 6 })]
    // Second suit: 4, 5 and 7 in the hand, the 6 in the other: only the 5 plays as another.
    [InlineData(new[] { 1, 13, 14, 16 }, new[] { 15 }, new[] { 14 })]
    public void Equal_cards_are_those_of_no_points_next_to_each_other_among_the_live_cards(int[] hand, int[] others, int[] redundant)
    {
        Assert.Equal(Mask(redundant), Tute.Ai.LastCardsBits.Redundant(Mask(hand), Mask(others)));
    }

    [Fact]
    public void On_last_cards_reached_in_real_deals_the_values_are_those_of_minimax_on_the_rules_model()
    {
        var rng = new Random(17);
        var solver = new EndgameSolver();
        var legal = new Tute.Rules.Move[Tute.Rules.DealState.MaxLegalMoves];
        Span<int> cards = stackalloc int[10], values = stackalloc int[10];
        int positions = 0;
        for (int k = 0; k < 60; k++)
        {
            var deck = Tute.Rules.Card.All().ToArray();
            rng.Shuffle(deck);
            var options = k % 3 == 0 ? new Tute.Rules.RuleOptions { MustBeatWhenFollowing = true } : Tute.Rules.RuleOptions.Default;
            var d = Tute.Rules.DealState.Deal(deck, (Tute.Rules.Seat)(k & 1), options);
            int extra = rng.Next(4);
            // The counter only runs down once the stock phase is over, so a deal stops 0 to 3
            // moves into the last cards.
            while (!d.IsOver && (d.Phase == Tute.Rules.DealPhase.Stock || extra-- > 0))
            {
                int n = d.LegalMoves(d.ToMove, legal);
                int pick;
                // Draws again on a declaration other than a pair, so this needs at least one other
                // legal move to finish.
                do pick = rng.Next(n); while (legal[pick].IsDeclaration && legal[pick].Kind != Tute.Rules.MoveKind.DeclarePair);
                d.Apply(legal[pick]);
            }
            if (d.IsOver) continue;
            var me = d.ToMove;
            // The solver is shared by all rounds, so it must be given this deal's rules before it
            // is asked for values.
            solver.Options = options;
            var mine = d.Hand(me).ToList().Select(c => (int)c.Index).ToArray();
            int w = solver.ValueEach(mine, d.Hand(me.Other()).Bits, (int)d.TrumpSuit, d.Lead is { } l ? l.Index : -1, cards, values);
            for (int i = 0; i < w; i++)
            {
                var c = d.Clone();
                int before = c.Points(me);
                Assert.True(c.Apply(Tute.Rules.Move.Play(new Tute.Rules.Card(cards[i]))).Applied);
                // The points gained by the card itself plus the best that can follow must equal
                // the solver's value for it.
                Assert.Equal(c.Points(me) - before + ModelMinimax(c, me), values[i]);
            }
            positions++;
        }
        // Guards against a test that passes because most deals were over before a position could
        // be compared.
        Assert.True(positions > 30);
    }

    [Theory]
    // Trump Oros (0). A lone trick: the 3 of Copas led into the ace of Copas.
    [InlineData(new[] { 12 }, new[] { 10 }, 0, -1, new[] { 12 }, new[] { 0 })]
    [InlineData(new[] { 10 }, new[] { 12 }, 0, -1, new[] { 10 }, new[] { 31 })]
    // Answering the 5 of Copas with the 4 of Copas and the 2 of Oros: Copas must be followed and
    // loses; the 2 of Oros then trumps the 3 of Espadas for 10 and the last trick.
    [InlineData(new[] { 13, 1 }, new[] { 22 }, 0, 14, new[] { 13 }, new[] { 20 })]
    public void Small_positions_have_the_values_counted_by_hand(int[] mover, int[] other, int trump, int led, int[] expectCards, int[] expectValues)
    {
        // The buffers are larger than the hands; only the first n entries are filled in and
        // compared.
        Span<int> cards = stackalloc int[10], values = stackalloc int[10];
        int n = new EndgameSolver().ValueEach(mover, Mask(other), trump, led, cards, values);
        Assert.Equal(expectCards, cards[..n].ToArray());
        Assert.Equal(expectValues, values[..n].ToArray());
    }
}
