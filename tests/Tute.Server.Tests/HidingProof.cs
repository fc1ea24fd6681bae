using Tute.Protocol;

namespace Tute.Server.Tests;

// The proof of hiding: a match is played twice from decks that differ in two stock cards that seat 0
// draws itself; what each seat is sent must be byte for byte the same until seat 0 is shown one of them.
internal static class HidingProof
{
    // Runs the pair for one seed and checks it; false when the first deal gave seat 0 too few draws to swap.
    public static bool Check(int seed, Func<byte[], (List<byte[]> Seat0, List<byte[]> Seat1)> play)
    {
        var deck = Enumerable.Range(0, 40).Select(i => (byte)i).ToArray();
        new Random(seed).Shuffle(deck);
        var (first0, first1) = play(deck);
        var dealEnd = first0.FindIndex(b => JudgedParser.ParseFromServer(b).Message is DealRecordMessage);
        var drawn = first0.Take(dealEnd).Select(b => JudgedParser.ParseFromServer(b).Message).OfType<EventsMessage>()
            .SelectMany(e => e.Items).Where(e => e.Kind == 2 && e.Seat == 0 && !e.Flag).Select(e => e.Card).ToList();
        if (drawn.Count < 4)
            return false;
        var (x, y) = (drawn[1], drawn[3]);
        var swapped = deck.ToArray();
        var (ix, iy) = (Array.IndexOf(swapped, x), Array.IndexOf(swapped, y));
        (swapped[ix], swapped[iy]) = (swapped[iy], swapped[ix]);
        var (second0, second1) = play(swapped);

        // Seat 0: the first difference is the message in which it draws one of the two.
        var diff = FirstDifference(first0, second0);
        Assert.InRange(diff, 1, dealEnd - 1);
        var shown = Assert.IsType<EventsMessage>(JudgedParser.ParseFromServer(first0[diff]).Message);
        Assert.Contains(shown.Items, e => e.Kind == 2 && e.Seat == 0 && (e.Card == x || e.Card == y));
        // Seat 1 is sent the same bytes up to that move and in it: the draw is hidden from it.
        var at = first1.FindIndex(m => JudgedParser.ParseFromServer(m).Message is EventsMessage em && em.Sequence == shown.Sequence);
        Assert.True(at > 0);
        var otherDiff = FirstDifference(first1, second1);
        Assert.True(otherDiff < 0 || otherDiff > at, $"seed {seed}: seat 1 saw the difference at message {otherDiff}, the draw was message {at}");
        return true;
    }

    private static int FirstDifference(List<byte[]> a, List<byte[]> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (!a[i].AsSpan().SequenceEqual(b[i]))
                return i;
        return a.Count == b.Count ? -1 : Math.Min(a.Count, b.Count);
    }
}
