using Microsoft.Extensions.Logging;
using Tute.Protocol;

namespace Tute.Server.Cluster;

// What storage keeps of the private codes: each one waiting (with its holder) or lately used, and when it expires.
[GenerateSerializer]
public sealed class PrivateCodesState
{
    [Id(0)] public List<StoredCode> Codes { get; set; } = new();
}

[GenerateSerializer, Immutable]
public sealed record StoredCode(
    [property: Id(0)] string Code,
    [property: Id(1)] SeatLink? Holder,
    [property: Id(2)] string Name,
    // Unix milliseconds.
    [property: Id(3)] long ExpiresAt,
    [property: Id(4)] string? PlayerId = null,
    [property: Id(5)] bool Rated = false);

// The private codes of the whole cluster, by the same book and guess limits as the single server; one
// book for each protocol (its key). The book is written to storage before a code is handed out, used or
// given back, so a code outlives the silo that issued it; a holder whose code is nevertheless unknown (its
// storage lost) is told it expired at its gateway's next heartbeat. The guess limits are kept in memory: a
// silo lost forgets them.
internal sealed class PrivateCodesGrain(
    [PersistentState("codes", ClusterStorage.Matches)] IPersistentState<PrivateCodesState> state,
    ServerSettings settings, TimeProvider time, ILogger<PrivateCodesGrain> logger)
    : Grain, IPrivateCodesGrain
{
    private static readonly double GuessWindowSeconds = TimeSpan.FromMinutes(1).TotalSeconds;
    // The book's clock is Unix milliseconds, which mean the same on every silo.
    private readonly PrivateCodeBook<Holder> _codes = new();
    private readonly Dictionary<SeatLink, Holder> _byHolder = new();
    private readonly GuessLimiter<SeatLink> _peerGuesses =
        new(settings.MaxWrongCodesPerMinute, Ticks(time, GuessWindowSeconds), Ticks(time, settings.WrongCodeLockoutSeconds));
    private readonly GuessLimiter<string> _addressGuesses =
        new(settings.MaxWrongCodesPerAddressPerMinute, Ticks(time, GuessWindowSeconds), Ticks(time, settings.WrongCodeLockoutSeconds));
    private Gateways? _gateways;
    private bool _stopped;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _gateways = new Gateways(GrainFactory, logger);
        foreach (var stored in state.State.Codes)
        {
            var holder = stored.Holder is { } link ? new Holder(link, stored.Name, stored.PlayerId, stored.Rated) { Code = stored.Code } : null;
            _codes.Restore(stored.Code, holder, stored.ExpiresAt);
            if (holder is not null)
                _byHolder[holder.Link] = holder;
        }
        if (state.State.Codes.Count > 0)
            logger.LogInformation("Private codes: {Count} taken back from storage", state.State.Codes.Count);
        this.RegisterGrainTimer(Expire, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public async Task<string> Create(SeatLink holder, string name, string? playerId = null, bool rated = false)
    {
        ThrowIfStopped();
        if (_byHolder.Remove(holder, out var old))
            _codes.Release(old.Code);
        var entry = new Holder(holder, name, playerId, rated);
        entry.Code = _codes.Issue(entry, Now + (long)(settings.PrivateCodeLifetimeSeconds * 1000));
        _byHolder.Add(holder, entry);
        await Save();
        return entry.Code;
    }

    public async Task<byte?> Join(SeatLink joiner, string address, string name, string typedCode, string? playerId = null)
    {
        ThrowIfStopped();
        var now = time.GetTimestamp();
        if (_peerGuesses.IsLocked(joiner, now) || _addressGuesses.IsLocked(address, now))
            return (byte)PrivateRefusal.TooManyAttempts;
        if (!PrivateCodes.TryNormalize(typedCode, out var code))
            return WrongCode(joiner, address, now, PrivateRefusal.Malformed);
        // A holder whose gateway is gone frees the code.
        if (_codes.HolderOf(code) is { } waiting && await _gateways!.Gone(waiting.Link))
            Release(waiting);
        if (_codes.Take(code, out var refusal) is not { } holder)
            return WrongCode(joiner, address, now, refusal);
        _byHolder.Remove(holder.Link);
        await Save();
        // A private match counts when its holder chose so.
        await MatchStarter.Start(GrainFactory, Protocols.IsJudged(this.GetPrimaryKeyLong()), holder.Link, holder.Name, joiner, name,
            new RatedSeats([holder.PlayerId, playerId], holder.Rated));
        return null;
    }

    public async Task Release(SeatLink holder)
    {
        ThrowIfStopped();
        _peerGuesses.Forget(holder);
        if (!_byHolder.TryGetValue(holder, out var entry))
            return;
        Release(entry);
        await Save();
    }

    public async Task Refresh(Guid gateway, HeldCode[] held)
    {
        ThrowIfStopped();
        foreach (var (connection, code) in held)
        {
            var link = new SeatLink(gateway, connection);
            if (_codes.HolderOf(code) is { } holder && holder.Link == link || _codes.WasUsed(code))
                continue;
            logger.LogInformation("Private code of {Holder} not known: its holder is told it expired", link);
            if (await _gateways!.Find(gateway) is { } observer)
                await observer.CodeExpired(connection, code);
        }
    }

    private void Release(Holder entry)
    {
        _codes.Release(entry.Code);
        _byHolder.Remove(entry.Link);
    }

    private byte WrongCode(SeatLink joiner, string address, long now, PrivateRefusal refusal)
    {
        var peerLocked = _peerGuesses.NoteWrong(joiner, now);
        var addressLocked = _addressGuesses.NoteWrong(address, now);
        if (peerLocked || addressLocked)
        {
            logger.LogInformation("Refusing private codes from {Who} for {Seconds} s: too many wrong codes",
                addressLocked ? $"every peer of {address}" : joiner.ToString(), settings.WrongCodeLockoutSeconds);
            refusal = PrivateRefusal.TooManyAttempts;
        }
        return (byte)refusal;
    }

    private async Task Expire(CancellationToken cancellation)
    {
        if (_stopped)
            return;
        var now = time.GetTimestamp();
        _peerGuesses.Prune(now);
        _addressGuesses.Prune(now);
        var before = state.State.Codes.Count;
        if (_codes.Expire(Now) is { } expired)
        {
            foreach (var holder in expired)
            {
                _byHolder.Remove(holder.Link);
                if (await _gateways!.Find(holder.Link.Gateway) is { } gateway)
                    await gateway.CodeExpired(holder.Link.Connection, holder.Code);
            }
        }
        if (_codes.Entries().Count() != before)
            await Save();
    }

    // The book as storage keeps it, written before anyone hears of the change.
    private async Task Save()
    {
        state.State.Codes = _codes.Entries()
            .Select(e => new StoredCode(e.Code, e.Holder?.Link, e.Holder?.Name ?? "", e.ExpiresAt, e.Holder?.PlayerId, e.Holder?.Rated ?? false)).ToList();
        try
        {
            await state.WriteStateAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Memory is no longer what storage holds: the next activation reads storage again.
            logger.LogWarning("Private codes not written ({Error}); this activation stops", e.Message);
            _stopped = true;
            DeactivateOnIdle();
            throw;
        }
    }

    private void ThrowIfStopped()
    {
        if (_stopped)
            throw new InvalidOperationException("the private codes' activation stopped after a failed write");
    }

    private static long Ticks(TimeProvider clock, double seconds) => (long)(seconds * clock.TimestampFrequency);

    private sealed class Holder(SeatLink link, string name, string? playerId, bool rated)
    {
        public SeatLink Link { get; } = link;
        public string Name { get; } = name;
        public string? PlayerId { get; } = playerId;
        public bool Rated { get; } = rated;
        public string Code { get; set; } = "";
    }
}
