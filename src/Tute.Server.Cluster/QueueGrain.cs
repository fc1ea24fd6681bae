using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Tute.Ratings;

namespace Tute.Server.Cluster;

// The queue of players looking for an opponent, paired by strength as on the single server: the closest
// ratings (read from the ratings grain) first, the allowed gap widening with the wait. In memory: when its
// silo is lost the queue is rebuilt by the gateways, whose every heartbeat lists the players they hold
// queued, with their names, identities and how long each has waited, so nobody's wait starts again.
// One queue for each protocol (its key): a designed device plays a designed device, a judged one a judged
// one; designed devices have no rating, so theirs pair in the order they came. A player whose gateway has
// not heard from it lately is passed over until it speaks again, as on the single server.
// Reentrant: every change to the queue is made between two awaits (the ratings read, the starts of the
// matches it paired), so players keep being queued and paired while those matches write their first state.
[Reentrant]
internal sealed class QueueGrain(TimeProvider time, QueueClock clock, ILogger<QueueGrain> logger) : Grain, IQueueGrain
{
    private readonly StrengthQueue<SeatLink> _queue = new(clock.Time);
    private readonly Dictionary<SeatLink, (string Name, string? Id)> _waiting = new();
    private readonly Dictionary<Guid, long> _heardFrom = new();
    // Players whose gateway said at its last heartbeat that it had not heard from them lately: passed over.
    private readonly HashSet<SeatLink> _silent = new();
    // Players paired lately, whom a gateway's heartbeat sent before it heard of their match may still list.
    private readonly Dictionary<SeatLink, long> _paired = new();
    private Task<bool>? _keepsRatings;

    public async Task Enqueue(SeatLink who, string name, string? playerId = null)
    {
        _heardFrom[who.Gateway] = time.GetTimestamp();
        _paired.Remove(who);
        _silent.Remove(who);
        await Join(who, name, playerId, TimeSpan.Zero);
        await Pair();
    }

    public Task Leave(SeatLink who)
    {
        Remove(who);
        return Task.CompletedTask;
    }

    public async Task Refresh(Guid gateway, QueuedPlayer[] queued)
    {
        _heardFrom[gateway] = time.GetTimestamp();
        var held = queued.ToDictionary(q => q.Connection);
        foreach (var who in _waiting.Keys.Where(w => w.Gateway == gateway && !held.ContainsKey(w.Connection)).ToList())
            Remove(who);
        foreach (var (who, at) in _paired.ToList())
            if (time.GetElapsedTime(at) > PairedKept)
                _paired.Remove(who);
        var lost = held.Values.Select(p => (Who: new SeatLink(gateway, p.Connection), Player: p))
            .Where(p => !_waiting.ContainsKey(p.Who) && !_paired.ContainsKey(p.Who)).ToList();
        if (lost.Count > 0)
            await Task.WhenAll(lost.Select(p => Join(p.Who, Tute.Protocol.PlayerNames.Clean(p.Player.Name), p.Player.PlayerId,
                p.Player.Waited)));
        foreach (var player in held.Values)
        {
            var who = new SeatLink(gateway, player.Connection);
            if (player.Silent && _waiting.ContainsKey(who))
                _silent.Add(who);
            else
                _silent.Remove(who);
        }
        await Pair();
    }

    private static readonly TimeSpan PairedKept = TimeSpan.FromSeconds(30);
    // What a gateway may say a player has waited: past the last step it makes no difference.
    private static readonly TimeSpan MostWaited = TimeSpan.FromMinutes(5);

    public Task<int> Count() => Task.FromResult(_queue.Count);

    public Task<QueueSummary> Summary() => Task.FromResult(new QueueSummary(_queue.Count, _silent.Count));

    // Puts a player in the queue at its rating now; one already there takes the name and identity given.
    private async Task Join(SeatLink who, string name, string? playerId, TimeSpan waited)
    {
        var rating = await RatingOf(playerId);
        if (_paired.ContainsKey(who))
            return;
        _waiting[who] = (name, playerId);
        _queue.Add(who, rating, waited < TimeSpan.Zero ? TimeSpan.Zero : waited > MostWaited ? MostWaited : waited);
    }

    private void Remove(SeatLink who)
    {
        _silent.Remove(who);
        _waiting.Remove(who);
        _queue.Remove(who);
    }

    // A player's rating as the silos keep it; a newcomer's for a player unproven, unknown, or when none is
    // kept or the ratings do not answer (the player is still paired, only not by its strength).
    private async Task<double> RatingOf(string? playerId)
    {
        if (playerId is null)
            return Glicko2.InitialRating;
        var ratings = GrainFactory.GetGrain<IRatingsGrain>(0);
        try
        {
            _keepsRatings ??= ratings.Keeps();
            if (!await _keepsRatings)
                return Glicko2.InitialRating;
            return (await ratings.Find(playerId))?.Rating.Value ?? Glicko2.InitialRating;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _keepsRatings = null;
            logger.LogWarning("A queued player's rating was not read; it waits as a newcomer: {Error}", e.Message);
            return Glicko2.InitialRating;
        }
    }

    // Pairs whoever may be paired now, after taking out the players of gateways not heard from lately, and
    // passing over the players their gateways have not heard from lately (they keep their place and wait).
    private async Task Pair()
    {
        foreach (var who in _waiting.Keys.Where(w => !Live(w.Gateway)).ToList())
            Remove(who);
        // All taken out before the first await, while the queue and the names agree.
        var pairs = _queue.PairAll(who => !_silent.Contains(who)).Select(p => (p.First, A: Taken(p.First), p.Second, B: Taken(p.Second))).ToList();
        foreach (var (first, a, second, b) in pairs)
        {
            await MatchStarter.Start(GrainFactory, Protocols.IsJudged(this.GetPrimaryKeyLong()), first, a.Name, second, b.Name,
                new RatedSeats([a.Id, b.Id], Rated: true));
            logger.LogDebug("Paired {First} and {Second}", first, second);
        }
    }

    private (string Name, string? Id) Taken(SeatLink who)
    {
        _silent.Remove(who);
        _waiting.Remove(who, out var player);
        _paired[who] = time.GetTimestamp();
        return player;
    }

    private bool Live(Guid gateway) =>
        _heardFrom.TryGetValue(gateway, out var at) && time.GetElapsedTime(at) <= ClusterTimes.GatewaySilence;
}

/// <summary>The clock on which the queue measures how long each player has waited.</summary>
public sealed class QueueClock(TimeProvider time)
{
    /// <summary>The clock.</summary>
    public TimeProvider Time { get; } = time;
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
