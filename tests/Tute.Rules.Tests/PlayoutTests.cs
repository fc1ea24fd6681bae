using Tute.Rules;
using static Tute.Rules.Tests.Fixtures;

namespace Tute.Rules.Tests;

/// <summary>Random deals played to their end, with the model's invariants checked after every move.</summary>
public class PlayoutTests
{
    [Fact]
    public void Every_move_of_random_deals_keeps_the_cards_points_and_legal_moves_consistent()
    {
        var rng = new Random(12345);
        int deals = 0, giveBacks = 0, tutes = 0, declarations = 0, exchanges = 0;
        for (int k = 0; k < 500; k++)
        {
            bool giveBack = k % 5 == 4;
            int carried0 = giveBack ? rng.Next(0, 101) : 0, carried1 = giveBack ? rng.Next(0, 101) : 0;
            var options = k % 3 == 0 ? RuleOptions.Online : k % 3 == 1 ? RuleOptions.Default : new RuleOptions { MustBeatWhenFollowing = true };
            var d = DealState.Deal(ShuffledDeck(rng), (Seat)(k & 1), options, giveBack, carried0, carried1, giveBack ? Seat.Zero : null);
            int declared = 0;
            while (!d.IsOver)
            {
                CheckCards(d);
                var legal = Legal(d);
                Assert.NotEmpty(legal);
                Assert.Empty(Legal(d, d.ToMove.Other()));
                foreach (var m in AllMoves)
                {
                    bool listed = legal.Contains(m);
                    Assert.True(listed == d.IsLegal(d.ToMove, m), $"{m}: listed {listed}, checked {d.Check(d.ToMove, m)} in {d}");
                }
                // An illegal move changes nothing.
                var illegal = AllMoves.Where(m => !legal.Contains(m)).ElementAt(rng.Next(AllMoves.Length - legal.Length));
                var before = d.Clone();
                Assert.False(d.Apply(illegal).Applied);
                Assert.True(Same(before, d), $"refused {illegal} changed the deal");
                Assert.False(d.Apply(d.ToMove.Other(), legal[0]).Applied);

                var move = legal[rng.Next(legal.Length)];
                // Declarations are tried more often than chance, so the declaration rules run.
                foreach (var m in legal) if (m.IsDeclaration && rng.Next(3) == 0) move = m;
                int pointsBefore = d.Points(Seat.Zero) + d.Points(Seat.One);
                var r = d.Apply(move);
                Assert.True(r.Applied, $"{move}: {r.Refusal}");
                Assert.Equal(r.EventCount, d.Events.Length);
                int reported = 0;
                foreach (var e in d.Events)
                    if (e.Kind is DealEventKind.TrickTaken or DealEventKind.PairDeclared or DealEventKind.LastTrickBonus) reported += e.Points;
                Assert.Equal(d.Points(Seat.Zero) + d.Points(Seat.One) - pointsBefore, reported);
                if (move.Kind == MoveKind.DeclarePair) { declared += d.PairPoints(move.Suit); declarations++; }
                if (move.Kind == MoveKind.Exchange) exchanges++;
            }
            deals++;
            CheckCards(d);
            var end = d.Events[^1];
            Assert.Equal(DealEventKind.DealEnded, end.Kind);
            Assert.Equal(d.Decision, end.Decision);
            int won = d.Won(Seat.Zero).Points + d.Won(Seat.One).Points;
            int total = d.Points(Seat.Zero) + d.Points(Seat.One) - carried0 - carried1;
            switch (d.Ending)
            {
                case DealEnding.PlayedOut:
                    Assert.Equal(120, won);
                    Assert.Equal(130 + declared, total);
                    Assert.Equal(0, d.Hand(Seat.Zero).Count + d.Hand(Seat.One).Count);
                    break;
                case DealEnding.Tute:
                    tutes++;
                    Assert.Equal(won + declared, total);
                    break;
                default:
                    giveBacks++;
                    Assert.True(d.GiveBack);
                    Assert.True(d.Points(Seat.Zero) > 100 || d.Points(Seat.One) > 100);
                    Assert.Equal(won + declared, total);
                    break;
            }
            Assert.Empty(Legal(d));
            Assert.Equal(Refusal.DealOver, d.Apply(Move.Play(d.Hand(Seat.Zero).Count > 0 ? d.Hand(Seat.Zero).ToList()[0] : new Card(0))).Refusal);
        }
        Assert.Equal(500, deals);
        Assert.True(giveBacks > 0 && declarations > 0 && exchanges > 0, $"give-backs {giveBacks}, declarations {declarations}, exchanges {exchanges}");
    }

    // 40 cards in exactly one place: the hands, the piles, the table, the stock, the turned-up card.
    private static void CheckCards(DealState d)
    {
        var places = new[]
        {
            d.Hand(Seat.Zero).Bits, d.Hand(Seat.One).Bits, d.Won(Seat.Zero).Bits, d.Won(Seat.One).Bits,
            d.Lead is { } l ? l.Bit : 0, d.Stock.Bits, d.TrumpFaceUp ? d.TrumpCard.Bit : 0,
        };
        ulong all = 0;
        int count = 0;
        foreach (var p in places) { all |= p; count += System.Numerics.BitOperations.PopCount(p); }
        Assert.True(all == CardSet.AllBits && count == 40, $"cards: {count} placed, in {d}");
        Assert.Equal(d.Tricks * 2, d.Won(Seat.Zero).Count + d.Won(Seat.One).Count);
        Assert.Equal(d.TrumpSuit, d.TrumpCard.Suit);
        Assert.True(d.Hand(Seat.Zero).Count <= 7 && d.Hand(Seat.One).Count <= 7);
        if (!d.IsOver && d.Lead == null) Assert.Equal(d.Hand(Seat.Zero).Count, d.Hand(Seat.One).Count);
    }

    private static bool Same(DealState a, DealState b) =>
        a.ToString() == b.ToString() && a.Observation(Seat.Zero) == b.Observation(Seat.Zero) && a.Observation(Seat.One) == b.Observation(Seat.One)
        && a.Stock == b.Stock && a.StockPosition == b.StockPosition;

    [Fact]
    public void A_clone_is_independent_of_its_original()
    {
        var rng = new Random(7);
        var d = DealState.Deal(ShuffledDeck(rng), Seat.Zero);
        for (int i = 0; i < 9; i++) d.Apply(Legal(d)[0]);
        var copy = d.Clone();
        var snapshot = d.Clone();
        while (!copy.IsOver) copy.Apply(Legal(copy)[^1]);
        Assert.True(Same(d, snapshot));
        Assert.False(Same(d, copy));
        // And the other way round, through CopyFrom into a used object.
        copy.CopyFrom(d);
        Assert.True(Same(d, copy));
        d.Apply(Legal(d)[0]);
        Assert.True(Same(copy, snapshot));
    }

    [Fact]
    public void A_deal_replays_exactly_from_its_deck_dealer_and_move_codes()
    {
        var rng = new Random(99);
        var deck = ShuffledDeck(rng);
        var d = DealState.Deal(deck, Seat.One);
        var codes = new List<byte>();
        var texts = new List<string>();
        while (!d.IsOver)
        {
            var legal = Legal(d);
            var m = legal[rng.Next(legal.Length)];
            codes.Add(m.Code);
            texts.Add(m.ToString());
            d.Apply(m);
        }
        var byCode = DealState.Deal(deck, Seat.One);
        foreach (var c in codes) { Assert.True(Move.TryFromCode(c, out var m)); Assert.True(byCode.Apply(m).Applied); }
        var byText = DealState.Deal(deck, Seat.One);
        foreach (var t in texts) Assert.True(byText.Apply(Move.Parse(t)).Applied);
        Assert.True(Same(d, byCode) && Same(d, byText));
        Assert.Equal(d.Decision, byText.Decision);
    }
}
