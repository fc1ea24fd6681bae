using System.Diagnostics;
using LiteNetLib;

namespace Tute.Server;

// Connections to let go of a moment from now, once what was last sent to them has had time to arrive. Poll thread only.
internal sealed class DeferredDrops
{
    private static readonly long Delay = Stopwatch.Frequency;
    private readonly Queue<(PlayerSession Session, long DueAt)> _due = new();

    public long Count { get; private set; }

    public void Add(PlayerSession session)
    {
        Count++;
        _due.Enqueue((session, Stopwatch.GetTimestamp() + Delay));
    }

    public void DropDue(long now)
    {
        while (_due.TryPeek(out var next) && next.DueAt <= now)
        {
            _due.Dequeue();
            if (next.Session.State != SessionState.Closed && next.Session.Peer.ConnectionState == ConnectionState.Connected)
                next.Session.Peer.Disconnect();
        }
    }
}
