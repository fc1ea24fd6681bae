/*
 * Plays 150 random deals for each set of rules and checks after every move that cards, points and
 * legal moves agree with one another. Each step compares the listed moves with IsLegal, tries an
 * illegal move that must change nothing, then applies a legal one and matches its events with the
 * change in points. A finished deal is checked against its ending and recorded in the match.
 * Counters kept over the deals show at the end that tutes, pairs, exchanges and declarations out
 * of turn came up as often as the rules allow.
 */
using Tute.Rules;
using static Tute.Rules.Tests.Fixtures;

namespace Tute.Rules.Tests;

/// <summary>Random deals for three and for four played to their end, with the invariants checked after every move.</summary>
public class MultiPlayoutTests
{
    /// <summary>
    /// The columns are the form, NoNeedToBeatPartner and EitherPartnerDeclares. The two switches
    /// concern partners, so only the Pairs rows turn them on.
    /// </summary>
    public static TheoryData<TuteForm, bool, bool> Forms => new()
    {
        { TuteForm.Three, false, false },
        { TuteForm.Pairs, false, false },
        { TuteForm.Pairs, true, false },
        { TuteForm.Pairs, false, true },
        { TuteForm.Pairs, true, true },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_move_of_random_deals_keeps_the_cards_points_and_legal_moves_consistent(TuteForm form, bool noNeedToBeatPartner, bool eitherPartner)
    {
        var options = new MultiOptions { Form = form, NoNeedToBeatPartner = noNeedToBeatPartner, EitherPartnerDeclares = eitherPartner };
        // Each row gets its own fixed seed, so a failure comes back on the next run.
        var rng = new Random(4321 + (int)form * 7 + (noNeedToBeatPartner ? 1 : 0) + (eitherPartner ? 2 : 0));
        var match = new MultiMatch(options, Seat.Zero);
        int tutes = 0, declarations = 0, exchanges = 0, outOfTurn = 0;
        for (int k = 0; k < 150; k++)
        {
            // Every fourth deal hands a seat four kings or four knights, so the tute is played.
            var deck = ShuffledDeck(rng);
            if (k % 4 == 3) StackTute(deck, options.Seats, rng);
            var d = match.StartDeal(deck);
            int declared = 0;
            var pairsSeen = new HashSet<Suit>();
            while (!d.IsOver)
            {
                CheckCards(d);
                int n = d.Seats;
                var legalBySeat = Enumerable.Range(0, n).Select(i => Legal(d, (Seat)i)).ToArray();
                Assert.NotEmpty(legalBySeat[(int)d.ToMove]);
                for (int i = 0; i < n; i++)
                    foreach (var m in AllMoves)
                    {
                        // The list from LegalMoves and the single check must agree for each seat
                        // and each move, including seats that are not to move.
                        bool listed = legalBySeat[i].Contains(m);
                        Assert.True(listed == d.IsLegal((Seat)i, m), $"seat {i} {m}: listed {listed}, checked {d.Check((Seat)i, m)} in {d}");
                    }
                // Only the seat to move plays; another seat has at most declarations.
                for (int i = 0; i < n; i++)
                    if (i != (int)d.ToMove) Assert.All(legalBySeat[i], m => Assert.True(m.IsDeclaration));
                var (seat, legal) = PickSeat(d, legalBySeat, rng);
                if (seat != d.ToMove) outOfTurn++;
                // The index range is the number of moves left after the legal ones are taken out.
                // It holds because the legal moves all come from AllMoves and none is listed
                // twice.
                var illegal = AllMoves.Where(m => !legal.Contains(m)).ElementAt(rng.Next(AllMoves.Length - legal.Length));
                var before = d.Clone();
                Assert.False(d.Apply(seat, illegal).Applied);
                Assert.True(Same(before, d), $"refused {illegal} changed the deal");

                var move = legal[rng.Next(legal.Length)];
                // Tilts the random choice towards declarations: a pair replaces the move one time
                // in three, a tute whenever it is legal. A later one in the list overrides an
                // earlier one.
                foreach (var m in legal) if (m.IsDeclaration && (rng.Next(3) == 0 || m.Kind != MoveKind.DeclarePair)) move = m;
                int pointsBefore = TotalPoints(d);
                var r = d.Apply(seat, move);
                Assert.True(r.Applied, $"{move}: {r.Refusal}");
                Assert.Equal(r.EventCount, d.Events.Length);
                int reported = 0;
                foreach (var e in d.Events)
                    if (e.Kind is DealEventKind.TrickTaken or DealEventKind.PairDeclared or DealEventKind.LastTrickBonus) reported += e.Points;
                // The points in the events must add up to the change in the sides' totals, so none
                // are scored without being reported.
                Assert.Equal(TotalPoints(d) - pointsBefore, reported);
                if (move.Kind == MoveKind.DeclarePair)
                {
                    Assert.True(pairsSeen.Add(move.Suit), $"{move.Suit} declared twice");
                    // Pair points are added up here because they are not part of the cards won;
                    // the end of the deal needs them.
                    declared += d.PairPoints(move.Suit);
                    declarations++;
                }
                if (move.Kind == MoveKind.Exchange) exchanges++;
            }
            CheckCards(d);
            var end = d.Events[^1];
            Assert.Equal(DealEventKind.DealEnded, end.Kind);
            Assert.Equal(d.Decision, end.Decision);
            int won = Enumerable.Range(0, d.Seats).Sum(i => d.Won((Seat)i).Points);
            if (d.Ending == DealEnding.PlayedOut)
            {
                Assert.Equal(120, won);
                // The cards give 120 and the last trick 10. With one trump pair declared, for
                // example, the total is 130 + 40 = 170.
                Assert.Equal(130 + declared, TotalPoints(d));
                Assert.Equal(d.TricksPerDeal, d.Tricks);
                Assert.False(d.TrumpFaceUp);
            }
            else
            {
                Assert.Equal(DealEnding.Tute, d.Ending);
                Assert.True(d.Decision.ByTute);
                tutes++;
                // A tute stops the deal before the last trick, so there is no bonus of 10 and only
                // the cards won so far count.
                Assert.Equal(won + declared, TotalPoints(d));
            }
            // One decision per deal, counted once.
            int gamesBefore = Enumerable.Range(0, options.Sides).Sum(match.Games);
            var outcome = match.RecordDeal(d);
            Assert.Throws<InvalidOperationException>(() => match.RecordDeal(d));
            Assert.Equal(d.Decision, outcome.Decision);
            // Skipped when the match is won, as the game counts then start again. A decision may
            // be worth more than one game, hence Decision.Games.
            if (!outcome.MatchWon) Assert.Equal(gamesBefore + d.Decision.Games, Enumerable.Range(0, options.Sides).Sum(match.Games));
        }
        // Guards against a run in which the rare moves never came up and their checks proved
        // nothing.
        Assert.True(tutes >= 2 && declarations >= 20, $"tutes {tutes}, declarations {declarations}");
        if (form == TuteForm.Three) Assert.True(exchanges > 15, $"exchanges {exchanges}");
        else Assert.Equal(0, exchanges);
        if (eitherPartner) Assert.True(outOfTurn > 5, $"declarations out of turn {outOfTurn}");
        else Assert.Equal(0, outOfTurn);
    }

    // The seat to move, or now and then a partner with a declaration out of turn.
    private static (Seat, Move[]) PickSeat(MultiDeal d, Move[][] legalBySeat, Random rng)
    {
        // Half the time the partner takes its chance to declare. Otherwise the loop makes sure
        // that a seat with moves out of turn is the one PartnerDeclarer names.
        if (d.PartnerDeclarer is { } p && rng.Next(2) == 0) return (p, legalBySeat[(int)p]);
        for (int i = 0; i < d.Seats; i++)
            if (i != (int)d.ToMove && legalBySeat[i].Length > 0)
                Assert.Equal((Seat)i, d.PartnerDeclarer);
        return (d.ToMove, legalBySeat[(int)d.ToMove]);
    }

    /// <summary>
    /// Swaps the four kings or the four knights into places one round of seats apart: with four
    /// seats and start 1, places 1, 5, 9 and 13. Swapping keeps the deck complete, and a later swap
    /// cannot move a card already placed.
    /// </summary>
    private static void StackTute(Card[] deck, int seats, Random rng)
    {
        int value = rng.Next(2) == 0 ? 10 : 9;
        int start = rng.Next(seats);
        for (int k = 0; k < 4; k++)
        {
            int to = start + seats * k;
            int j = Array.IndexOf(deck, Card.Of((Suit)k, value));
            (deck[j], deck[to]) = (deck[to], deck[j]);
        }
    }

    /// <summary>
    /// Points belong to sides, not seats, so partners are counted once.
    /// </summary>
    private static int TotalPoints(MultiDeal d) => Enumerable.Range(0, d.Options.Sides).Sum(d.Points);

    private static Move[] Legal(MultiDeal d, Seat seat)
    {
        Span<Move> buf = stackalloc Move[MultiDeal.MaxLegalMoves];
        int n = d.LegalMoves(seat, buf);
        return buf[..n].ToArray();
    }

    // Every card in exactly one place: a hand, the table, a pile of won cards, or turned up.
    private static void CheckCards(MultiDeal d)
    {
        ulong seen = 0;
        int count = 0;
        void Add(ulong bits)
        {
            // A bit already set means the same card was found in two places.
            Assert.True((seen & bits) == 0, $"a card in two places in {d}");
            seen |= bits;
            count += System.Numerics.BitOperations.PopCount(bits);
        }
        for (int i = 0; i < d.Seats; i++) { Add(d.Hand((Seat)i).Bits); Add(d.Won((Seat)i).Bits); }
        for (int k = 0; k < d.TrickCount; k++) Add(d.TrickCard(k).Bit);
        if (d.TrumpFaceUp) Add(d.TrumpCard.Bit);
        Assert.Equal(Card.Count, count);
        // Hands differ by at most one card (those already played in this trick).
        var counts = Enumerable.Range(0, d.Seats).Select(i => d.Hand((Seat)i).Count).ToArray();
        Assert.True(counts.Max() - counts.Min() <= 1, $"hand counts {string.Join(",", counts)}");
    }

    /// <summary>
    /// Compares hands, piles, each seat's observation, the turn, the table count and the printed
    /// text, so that a refused move leaving a trace in any of them is caught.
    /// </summary>
    private static bool Same(MultiDeal a, MultiDeal b)
    {
        for (int i = 0; i < a.Seats; i++)
            if (a.Hand((Seat)i) != b.Hand((Seat)i) || a.Won((Seat)i) != b.Won((Seat)i) || a.Observation((Seat)i) != b.Observation((Seat)i)) return false;
        return a.ToMove == b.ToMove && a.TrickCount == b.TrickCount && a.ToString() == b.ToString();
    }
}
