using Tute.Rules;
using static Tute.Rules.Tests.Fixtures;

namespace Tute.Rules.Tests;

/// <summary>What a side may know: never the other side's unseen cards; determinized deals agree with it.</summary>
public class ObservationTests
{
    [Fact]
    public void Swapping_two_unseen_cards_leaves_the_observation_unchanged()
    {
        var rng = new Random(2024);
        int swaps = 0;
        for (int k = 0; k < 200; k++)
        {
            var d = DealState.Deal(ShuffledDeck(rng), (Seat)(k & 1));
            while (!d.IsOver)
            {
                foreach (var seat in new[] { Seat.Zero, Seat.One })
                {
                    var other = seat.Other();
                    var seen = d.Observation(seat);
                    var swapped = d.Clone();
                    if (SwapUnseen(swapped, other, rng))
                    {
                        swaps++;
                        Assert.Equal(seen, swapped.Observation(seat));
                        Assert.Equal(Legal(d, seat), Legal(swapped, seat));
                    }
                }
                var legal = Legal(d);
                d.Apply(legal[rng.Next(legal.Length)]);
            }
        }
        Assert.True(swaps > 1000);
    }

    // Swaps a card of the other side's hand that it is not known to hold with a stock card, or two stock cards.
    private static bool SwapUnseen(DealState d, Seat other, Random rng)
    {
        ulong hidden = d.Hand(other).Bits & ~d.s.Known0 & ~d.s.Known1;
        int stockCount = d.StockCount;
        if (stockCount == 0) return false;
        int p = d.StockPosition + rng.Next(stockCount);
        var stockCard = d.DeckAt(p);
        if (hidden != 0 && rng.Next(2) == 0)
        {
            var hand = new CardSet(hidden).ToList();
            var h = hand[rng.Next(hand.Count)];
            ref ulong bits = ref d.HandRef(other);
            bits = (bits & ~h.Bit) | stockCard.Bit;
            d.s.Deck[p] = h.Index;
            return true;
        }
        if (stockCount < 2) return false;
        int q = d.StockPosition + rng.Next(stockCount);
        if (q == p) return false;
        (d.s.Deck[p], d.s.Deck[q]) = (d.s.Deck[q], d.s.Deck[p]);
        return true;
    }

    [Fact]
    public void A_determinized_deal_agrees_with_the_observation_and_plays_on()
    {
        var rng = new Random(77);
        var det = DealState.Determinize(DealState.Deal(ShuffledDeck(rng), Seat.Zero).Observation(Seat.Zero), rng);
        int checks = 0;
        for (int k = 0; k < 150; k++)
        {
            var d = DealState.Deal(ShuffledDeck(rng), (Seat)(k & 1), k % 2 == 0 ? RuleOptions.Default : new RuleOptions { MustBeatWhenFollowing = true });
            while (!d.IsOver)
            {
                var seat = (Seat)rng.Next(2);
                var o = d.Observation(seat);
                det.DeterminizeInto(o, rng);
                checks++;
                Assert.Equal(o, det.Observation(seat));
                Assert.Equal(Legal(d, seat), Legal(det, seat));
                Assert.Equal(0UL, det.Hand(seat.Other()).Bits & o.OpponentExcluded.Bits);
                Assert.Equal(o.OpponentKnown.Bits, det.Hand(seat.Other()).Bits & o.OpponentKnown.Bits);
                Assert.True(DealState.IsDeck(Enumerable.Range(0, 40).Select(det.DeckAt).ToArray()));
                // The determinized deal is a deal: it plays to its end.
                while (!det.IsOver) { var l = Legal(det); Assert.True(det.Apply(l[rng.Next(l.Length)]).Applied); }
                var legal = Legal(d);
                d.Apply(legal[rng.Next(legal.Length)]);
            }
        }
        Assert.True(checks > 1000);
    }

    [Fact]
    public void The_observation_shows_the_declared_pairs_and_the_trump_cards_the_other_side_holds()
    {
        // Seat 0 won a trick and holds king and knight of Copas; it declares and exchanges.
        var d = DealState.ForPosition("10C 9C 7O 4B 5B 6B", "1E 3E 2C 4C 5C 6C", "1O", DealPhase.Stock, Seat.Zero,
            trickWinner: Seat.Zero, stock: "2E 4E 5E 6E");
        Play(d, "SC X7O");
        var o = d.Observation(Seat.One);
        Assert.Equal(CardSet.Parse("10C 9C 1O"), o.OpponentKnown);
        Assert.Equal(Card.Parse("7O"), o.TrumpCard);
        Assert.Equal(CardSet.Parse("10C 9C 1O"), d.Observation(Seat.Zero).HandKnownToOpponent);
        // Playing the king: no longer in the hand, no longer known there.
        Play(d, "10C");
        Assert.Equal(CardSet.Parse("9C 1O"), d.Observation(Seat.One).OpponentKnown);
    }
}
