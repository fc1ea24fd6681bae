using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;

namespace Tute.Server.Cluster;

// The first-come queue, in memory: when its silo is lost the queue is rebuilt by the gateways, whose every
// heartbeat lists the players they hold queued, with their names (a player is paired at most a heartbeat
// later than it would have been; the order among the rebuilt is the order they are heard of).
// One queue for each protocol (its key): a designed device plays a designed device, a judged one a judged one.
// Reentrant: every change to the queue is made between two awaits, and the only awaits are the starts of
// the matches it paired, so players keep being queued and paired while those matches write their first state.
[Reentrant]
internal sealed class QueueGrain(TimeProvider time, ILogger<QueueGrain> logger) : Grain, IQueueGrain
{
    private readonly LinkedList<(SeatLink Who, string Name, string? Id)> _queue = new();
    private readonly Dictionary<Guid, long> _heardFrom = new();
    // Players paired lately, whom a gateway's heartbeat sent before it heard of their match may still list.
    private readonly Dictionary<SeatLink, long> _paired = new();

    public async Task Enqueue(SeatLink who, string name, string? playerId = null)
    {
        // A heartbeat may have put the player back before this call came.
        if (Find(who) is { } known)
        {
            known.Value = (who, name, playerId);
            return;
        }
        _heardFrom[who.Gateway] = time.GetTimestamp();
        _queue.AddLast((who, name, playerId));
        await Pair();
    }

    public Task Leave(SeatLink who)
    {
        if (Find(who) is { } node)
            _queue.Remove(node);
        return Task.CompletedTask;
    }

    public async Task Refresh(Guid gateway, QueuedPlayer[] queued)
    {
        _heardFrom[gateway] = time.GetTimestamp();
        var held = queued.ToDictionary(q => q.Connection);
        for (var node = _queue.First; node is not null;)
        {
            var next = node.Next;
            if (node.Value.Who.Gateway == gateway && !held.Remove(node.Value.Who.Connection))
                _queue.Remove(node);
            node = next;
        }
        foreach (var (connection, player) in held)
        {
            var who = new SeatLink(gateway, connection);
            if (!_paired.ContainsKey(who))
                _queue.AddLast((who, Tute.Protocol.PlayerNames.Clean(player.Name), player.PlayerId));
        }
        foreach (var (who, at) in _paired.ToList())
            if (time.GetElapsedTime(at) > PairedKept)
                _paired.Remove(who);
        await Pair();
    }

    private static readonly TimeSpan PairedKept = TimeSpan.FromSeconds(30);

    public Task<int> Count() => Task.FromResult(_queue.Count);

    // Pairs in the order they came, passing over the players of gateways not heard from lately.
    private async Task Pair()
    {
        while (true)
        {
            var first = NextLive(_queue.First);
            var second = first is null ? null : NextLive(first.Next);
            if (first is null || second is null)
                return;
            _queue.Remove(first);
            _queue.Remove(second);
            _paired[first.Value.Who] = _paired[second.Value.Who] = time.GetTimestamp();
            await MatchStarter.Start(GrainFactory, Protocols.IsJudged(this.GetPrimaryKeyLong()), first.Value.Who, first.Value.Name, second.Value.Who, second.Value.Name,
                new RatedSeats([first.Value.Id, second.Value.Id], Rated: true));
            logger.LogDebug("Paired {First} and {Second}", first.Value.Who, second.Value.Who);
        }
    }

    private LinkedListNode<(SeatLink Who, string Name, string? Id)>? NextLive(LinkedListNode<(SeatLink Who, string Name, string? Id)>? node)
    {
        while (node is not null)
        {
            var next = node.Next;
            if (_heardFrom.TryGetValue(node.Value.Who.Gateway, out var at) && time.GetElapsedTime(at) <= ClusterTimes.GatewaySilence)
                return node;
            _queue.Remove(node);
            node = next;
        }
        return null;
    }

    private LinkedListNode<(SeatLink Who, string Name, string? Id)>? Find(SeatLink who)
    {
        for (var node = _queue.First; node is not null; node = node.Next)
            if (node.Value.Who == who)
                return node;
        return null;
    }
}

// Starts a match under a fresh number: one of 2^31, drawn again only if that number is in use.
internal static class MatchStarter
{
    public static async Task<int> Start(IGrainFactory grains, bool judged, SeatLink first, string firstName, SeatLink second, string secondName,
        RatedSeats seats)
    {
        while (true)
        {
            var id = RandomNumberGenerator.GetInt32(1, int.MaxValue);
            var started = judged
                ? await grains.GetGrain<IJudgedMatchGrain>(id).Start(first, firstName, second, secondName, seats)
                : await grains.GetGrain<IRelayMatchGrain>(id).Start(first, firstName, second, secondName);
            if (started)
                return id;
        }
    }
}

/// <summary>The keys of the queue and private-code grains: one of each per protocol.</summary>
public static class Protocols
{
    /// <summary>The designed protocol, whose matches the server relays.</summary>
    public const long Designed = 0;

    /// <summary>The judged protocol.</summary>
    public const long Judged = 1;

    /// <summary>Whether the grain of this key serves the judged protocol.</summary>
    public static bool IsJudged(long key) => key == Judged;
}
