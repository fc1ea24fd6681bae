using Microsoft.Extensions.Logging;

namespace Tute.Server.Cluster;

// Where a match's seats are connected and what went to each, kept in the match's stored state: every
// message to a seat has a number, the last ones are kept to be sent again after the match moves to
// another silo, and each gateway passes on each number once, in order.
[GenerateSerializer]
public sealed class SeatChannels
{
    private const int RecentKept = 16;

    [Id(0)] public SeatLink[] Seats { get; set; } = new SeatLink[2];
    // Messages sent to each seat's connection so far: the next one's number.
    [Id(1)] public int[] Sent { get; set; } = new int[2];
    // Moves taken from each seat's connection so far: the next one's number from its gateway.
    [Id(2)] public int[] Received { get; set; } = new int[2];
    [Id(3)] public List<Outgoing>[] Recent { get; set; } = [new(), new()];

    // Whether a move from the seat's connection is the next one; a move sent again is not.
    public bool Take(int seat, int sequence)
    {
        if (sequence != Received[seat])
            return false;
        Received[seat]++;
        return true;
    }

    // The seat is on a new connection: numbering starts again.
    public void Move(int seat, SeatLink link)
    {
        Seats[seat] = link;
        Sent[seat] = 0;
        Received[seat] = 0;
        Recent[seat].Clear();
    }

    public Outgoing Number(int seat, byte[] message, bool ends)
    {
        var outgoing = new Outgoing(Sent[seat]++, message, ends);
        var recent = Recent[seat];
        recent.Add(outgoing);
        if (recent.Count > RecentKept)
            recent.RemoveAt(0);
        return outgoing;
    }

    // The last message to the seat now ends its match.
    public Outgoing EndFor(int seat, Outgoing? last)
    {
        if (last is null)
            return Number(seat, [], ends: true);
        var ended = last with { Ends = true };
        var recent = Recent[seat];
        var index = recent.FindIndex(r => r.Sequence == ended.Sequence);
        if (index >= 0)
            recent[index] = ended;
        return ended;
    }
}

[GenerateSerializer, Immutable]
public sealed record Outgoing(
    [property: Id(0)] int Sequence,
    [property: Id(1)] byte[] Message,
    [property: Id(2)] bool Ends);

// A match grain's messages of one input: numbered into the stored state, sent only once it is written.
internal sealed class SeatOutbox(Gateways gateways, ILogger logger)
{
    private readonly List<(int Seat, Outgoing Message)> _pending = new();
    // Seats whose gateway could not be found at the last flush: their recent messages go again.
    private readonly HashSet<int> _unsent = new();

    public Gateways Gateways => gateways;

    public void Add(SeatChannels channels, int seat, byte[] message, bool ends = false) =>
        _pending.Add((seat, channels.Number(seat, message, ends)));

    // Marks the last message to each seat as its match's last.
    public void EndAll(SeatChannels channels)
    {
        for (var seat = 0; seat < channels.Seats.Length; seat++)
        {
            var index = _pending.FindLastIndex(o => o.Seat == seat);
            if (index >= 0)
                _pending[index] = (seat, channels.EndFor(seat, _pending[index].Message));
            else
                _pending.Add((seat, channels.EndFor(seat, null)));
        }
    }

    // After a move to another silo: the recent messages go out again; gateways drop what they passed on.
    public void Repeat(SeatChannels channels)
    {
        for (var seat = 0; seat < channels.Seats.Length; seat++)
            Repeat(channels, seat);
    }

    // The seats whose last messages found no gateway get them again (a gateway's registry may have moved
    // silo and not yet heard its next heartbeat).
    public void RepeatUnsent(SeatChannels channels)
    {
        foreach (var seat in _unsent)
            Repeat(channels, seat);
        _unsent.Clear();
    }

    private void Repeat(SeatChannels channels, int seat)
    {
        foreach (var message in channels.Recent[seat])
            _pending.Add((seat, message));
    }

    public void Discard() => _pending.Clear();

    // Each message goes to its seat's gateway, all at once (the gateways put them in order); one that is not
    // taken in time (a gateway lost, or its registry moving silo) holds up nobody else, and its seat gets
    // its recent messages again at the match's next wake.
    public async Task Flush(SeatChannels channels, int matchId)
    {
        if (_pending.Count == 0)
            return;
        var sends = new Task<bool>[_pending.Count];
        for (var i = 0; i < sends.Length; i++)
            sends[i] = Send(channels, matchId, _pending[i].Seat, _pending[i].Message);
        await Task.WhenAll(sends);
        for (var i = 0; i < sends.Length; i++)
        {
            if (sends[i].Result)
                continue;
            var seat = _pending[i].Seat;
            gateways.Forget(channels.Seats[seat].Gateway);
            if (_unsent.Add(seat))
                logger.LogDebug("Match {Match}: a message to seat {Seat} was not taken; it goes again", matchId, seat);
        }
        _pending.Clear();
    }

    private static readonly TimeSpan DeliveryTimeout = TimeSpan.FromSeconds(2);

    private async Task<bool> Send(SeatChannels channels, int matchId, int seat, Outgoing message)
    {
        var link = channels.Seats[seat];
        try
        {
            if (await gateways.Find(link.Gateway) is not { } gateway)
                return false;
            await gateway.Deliver(link.Connection, matchId, seat, message.Sequence, message.Message, message.Ends).WaitAsync(DeliveryTimeout);
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogDebug("Match {Match}: the gateway of seat {Seat} did not take a message: {Error}", matchId, seat, e.Message);
            return false;
        }
    }
}
