using Tute.Rules;
using Tute.Table;

namespace Tute.Tests.Table;

public class ShowQueueTests
{
    private static TableEvent E(int n) => new(TableEventKind.CardPlayed, Seat.Zero, Points: n);

    // The ring wraps and grows while events wait: the order the session told them in is kept.
    [Fact]
    public void Events_come_out_in_the_order_they_went_in_across_the_wrap_and_the_growth()
    {
        var q = new ShowQueue();
        int next = 0, expected = 0;
        for (int i = 0; i < 20; i++) q.Enqueue(E(next++));
        for (int i = 0; i < 15; i++) Assert.Equal(expected++, q.Dequeue().Points);
        // Past the end of the ring, then past its size: it grows with the waiting events in order.
        for (int i = 0; i < 60; i++) q.Enqueue(E(next++));
        Assert.Equal(65, q.Count);
        for (int i = 0; i < q.Count; i++) Assert.Equal(expected + i, q[i].Points);
        q.Enqueue(new TableEvent(TableEventKind.TrickTaken, Seat.One));
        Assert.Equal(65, q.IndexOf(TableEventKind.TrickTaken));
        while (q.Count > 1) Assert.Equal(expected++, q.Dequeue().Points);
        Assert.True(q.NextIs(TableEventKind.TrickTaken));
        q.Clear();
        Assert.False(q.TryPeek(out _));
        Assert.Throws<InvalidOperationException>(() => q.Dequeue());
    }
}
