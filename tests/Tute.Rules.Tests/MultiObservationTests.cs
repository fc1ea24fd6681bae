/*
 * Checks what one seat can infer about the other hands, and that Determinize builds full deals
 * which agree with it. The first test stops random deals part way, takes each seat's observation,
 * makes six worlds from it and plays them to the end. The second swaps two hidden cards by hand
 * and compares observations before and after.
 */
using Tute.Rules;
using static Tute.Rules.Tests.Fixtures;

namespace Tute.Rules.Tests;

/// <summary>What each seat of three or four may see, and the worlds made from it.</summary>
public class MultiObservationTests
{
    [Theory]
    [InlineData(TuteForm.Three)]
    [InlineData(TuteForm.Pairs)]
    public void Determinized_worlds_keep_the_observation_and_the_known_voids_and_play_to_their_end(TuteForm form)
    {
        var rng = new Random(77 + (int)form);
        var options = MultiOptions.Of(form);
        Span<Move> buf = stackalloc Move[MultiDeal.MaxLegalMoves];
        int voidsSeen = 0;
        for (int k = 0; k < 150; k++)
        {
            var d = MultiDeal.Deal(ShuffledDeck(rng), (Seat)(k % options.Seats), options);
            // The random stop can lie beyond the end of the deal; a deal that finishes first is
            // skipped below.
            int stop = rng.Next(1, 4 * d.TricksPerDeal);
            for (int m = 0; m < stop && !d.IsOver; m++)
            {
                int n = d.LegalMoves(d.ToMove, buf);
                d.Apply(d.ToMove, buf[rng.Next(n)]);
            }
            if (d.IsOver) continue;
            for (int i = 0; i < d.Seats; i++)
            {
                var seat = (Seat)i;
                var o = d.Observation(seat);
                for (int j = 0; j < d.Seats; j++)
                {
                    if (j == i) continue;
                    // The true hands lie inside what the observer allows.
                    Assert.Equal(0UL, d.Hand((Seat)j).Bits & o.Excluded((Seat)j).Bits);
                    if (o.Excluded((Seat)j).Count > 0) voidsSeen++;
                }
                for (int w = 0; w < 6; w++)
                {
                    var world = MultiDeal.Determinize(o, rng);
                    // A world is right when the same seat, looking at it, observes exactly what it
                    // was made from.
                    Assert.True(o == world.Observation(seat), $"world of seat {i} differs: {world} from {d}");
                    for (int j = 0; j < d.Seats; j++)
                    {
                        Assert.Equal(d.Hand((Seat)j).Count, world.Hand((Seat)j).Count);
                        if (j != i) Assert.Equal(0UL, world.Hand((Seat)j).Bits & o.Excluded((Seat)j).Bits);
                    }
                    Assert.Equal(d.Hand(seat), world.Hand(seat));
                    // A world has hands but no deck order to report.
                    Assert.Null(world.DeckAt(0));
                    while (!world.IsOver)
                    {
                        int n = world.LegalMoves(world.ToMove, buf);
                        Assert.True(n > 0);
                        Assert.True(world.Apply(world.ToMove, buf[rng.Next(n)]).Applied);
                    }
                }
            }
        }
        // Without enough exclusions seen, the overlap checks above would pass while testing
        // nothing.
        Assert.True(voidsSeen > 100, $"voids seen {voidsSeen}");
    }

    [Fact]
    public void Cards_a_seat_cannot_see_change_nothing_it_observes_and_partners_see_no_more_than_others()
    {
        var rng = new Random(5);
        var options = MultiOptions.Of(TuteForm.Pairs);
        var d = MultiDeal.Deal(ShuffledDeck(rng), Seat.Zero, options);
        // Seat 0 cannot tell its partner's unseen card from an opponent's: swapping them leaves its observation.
        var mine = d.Observation(Seat.Zero);
        var partner = d.Hand((Seat)2).ToList().First(c => !mine.Known((Seat)2).Contains(c));
        var opponent = d.Hand(Seat.One).ToList().First(c => !mine.Known(Seat.One).Contains(c));
        var swapped = d.Clone();
        // The & binds before the |, so the partner's card is taken out first and the opponent's
        // put in.
        swapped.s.Hand[2] = swapped.s.Hand[2] & ~partner.Bit | opponent.Bit;
        swapped.s.Hand[1] = swapped.s.Hand[1] & ~opponent.Bit | partner.Bit;
        Assert.True(mine == swapped.Observation(Seat.Zero));
        // Seat 1 sees its own hand, which the swap changed.
        Assert.False(d.Observation(Seat.One) == swapped.Observation(Seat.One));
        Assert.Equal(CardSet.Empty, mine.Known((Seat)2));
        Assert.Equal(0UL, mine.Hand.Bits & d.Hand((Seat)2).Bits);
    }
}
