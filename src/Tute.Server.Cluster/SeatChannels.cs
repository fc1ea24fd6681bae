using Microsoft.Extensions.Logging;

namespace Tute.Server.Cluster;

// Where a match's seats are connected and what went to each, kept in the match's stored state: every
// message to a seat has a number and is kept until the seat's gateway has taken it, so that whatever a
// lost silo, a lost answer or a registry moving silo kept from a gateway goes to it again; each gateway
// passes on each number once, in order.
[GenerateSerializer]
public sealed class SeatChannels
{
    [Id(0)] public SeatLink[] Seats { get; set; } = new SeatLink[2];
    // Messages sent to each seat's connection so far: the next one's number.
    [Id(1)] public int[] Sent { get; set; } = new int[2];
    // Moves taken from each seat's connection so far: the next one's number from its gateway.
    [Id(2)] public int[] Received { get; set; } = new int[2];
    // Per seat, the messages its gateway has not yet said it holds, in order.
    [Id(3)] public List<Outgoing>[] Untaken { get; set; } = [new(), new()];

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
        Untaken[seat].Clear();
    }

    // The seat's connection is gone: nothing more goes to it.
    public void Drop(int seat) => Untaken[seat].Clear();

    public bool AllTaken => Untaken.All(u => u.Count == 0);

    public void Number(int seat, byte[] message, bool ends) => Untaken[seat].Add(new Outgoing(Sent[seat]++, message, ends));

    // The last message to the seat now ends its match.
    public void EndFor(int seat)
    {
        var untaken = Untaken[seat];
        if (untaken.Count > 0 && untaken[^1].Sequence == Sent[seat] - 1)
            untaken[^1] = untaken[^1] with { Ends = true };
        else
            Number(seat, [], ends: true);
    }

    // The gateway holds these messages of the seat.
    public void Taken(int seat, IReadOnlyCollection<int> sequences) =>
        Untaken[seat].RemoveAll(o => sequences.Contains(o.Sequence));
}

[GenerateSerializer, Immutable]
public sealed record Outgoing(
    [property: Id(0)] int Sequence,
    [property: Id(1)] byte[] Message,
    [property: Id(2)] bool Ends);

// A match grain's way to send what it numbered: only once the state is written, every message its
// seat's gateway has not taken yet, all at once (the gateways put them in order). A message not taken
// in time (a gateway lost, its registry moving silo, a silo lost on the way) holds up nobody else and
// goes again at the match's next flush.
internal sealed class SeatOutbox(Gateways gateways, ILogger logger)
{
    private static readonly TimeSpan DeliveryTimeout = TimeSpan.FromSeconds(2);

    public Gateways Gateways => gateways;

    public async Task Flush(SeatChannels channels, int matchId)
    {
        if (channels.AllTaken)
            return;
        var sends = new List<(int Seat, int Sequence, Task<bool> Sent)>();
        for (var seat = 0; seat < channels.Seats.Length; seat++)
        {
            var link = channels.Seats[seat];
            var gateway = channels.Untaken[seat].Count == 0 ? null : await gateways.Find(link.Gateway);
            foreach (var message in channels.Untaken[seat])
                sends.Add((seat, message.Sequence, Send(gateway, link, matchId, seat, message)));
        }
        await Task.WhenAll(sends.Select(s => s.Sent));
        for (var seat = 0; seat < channels.Seats.Length; seat++)
        {
            var taken = sends.Where(s => s.Seat == seat && s.Sent.Result).Select(s => s.Sequence).ToHashSet();
            channels.Taken(seat, taken);
            if (channels.Untaken[seat].Count == 0)
                continue;
            gateways.Forget(channels.Seats[seat].Gateway);
            logger.LogDebug("Match {Match}: {Count} messages to seat {Seat} not taken yet; they go again", matchId, channels.Untaken[seat].Count, seat);
        }
    }

    private async Task<bool> Send(IGatewayObserver? gateway, SeatLink link, int matchId, int seat, Outgoing message)
    {
        if (gateway is null)
            return false;
        try
        {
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
