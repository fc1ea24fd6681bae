using Microsoft.Extensions.Logging;
using Tute.Protocol;

namespace Tute.Server.Cluster;

// The private codes of the whole cluster, by the same book and guess limits as the single server; one
// book for each protocol (its key).
// In memory: a code lives ten minutes, and a holder whose code is lost is told it expired.
internal sealed class PrivateCodesGrain(ServerSettings settings, TimeProvider time, ILogger<PrivateCodesGrain> logger)
    : Grain, IPrivateCodesGrain
{
    private static readonly double GuessWindowSeconds = TimeSpan.FromMinutes(1).TotalSeconds;
    private readonly PrivateCodeBook<Holder> _codes = new();
    private readonly Dictionary<SeatLink, Holder> _byHolder = new();
    private readonly GuessLimiter<SeatLink> _peerGuesses =
        new(settings.MaxWrongCodesPerMinute, Ticks(time, GuessWindowSeconds), Ticks(time, settings.WrongCodeLockoutSeconds));
    private readonly GuessLimiter<string> _addressGuesses =
        new(settings.MaxWrongCodesPerAddressPerMinute, Ticks(time, GuessWindowSeconds), Ticks(time, settings.WrongCodeLockoutSeconds));
    private Gateways? _gateways;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _gateways = new Gateways(GrainFactory, logger);
        this.RegisterGrainTimer(Expire, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task<string> Create(SeatLink holder, string name)
    {
        if (_byHolder.Remove(holder, out var old))
            _codes.Release(old.Code);
        var entry = new Holder(holder, name);
        entry.Code = _codes.Issue(entry, time.GetTimestamp() + Ticks(time, settings.PrivateCodeLifetimeSeconds));
        _byHolder.Add(holder, entry);
        return Task.FromResult(entry.Code);
    }

    public async Task<byte?> Join(SeatLink joiner, string address, string name, string typedCode)
    {
        var now = time.GetTimestamp();
        if (_peerGuesses.IsLocked(joiner, now) || _addressGuesses.IsLocked(address, now))
            return (byte)PrivateRefusal.TooManyAttempts;
        if (!PrivateCodes.TryNormalize(typedCode, out var code))
            return WrongCode(joiner, address, now, PrivateRefusal.Malformed);
        // A holder whose gateway is gone frees the code.
        if (_codes.HolderOf(code) is { } waiting && !await _gateways!.IsAlive(waiting.Link.Gateway))
            Release(waiting);
        if (_codes.Take(code, out var refusal) is not { } holder)
            return WrongCode(joiner, address, now, refusal);
        _byHolder.Remove(holder.Link);
        await MatchStarter.Start(GrainFactory, Protocols.IsJudged(this.GetPrimaryKeyLong()), holder.Link, holder.Name, joiner, name);
        return null;
    }

    public Task Release(SeatLink holder)
    {
        if (_byHolder.TryGetValue(holder, out var entry))
            Release(entry);
        _peerGuesses.Forget(holder);
        return Task.CompletedTask;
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
        var now = time.GetTimestamp();
        _peerGuesses.Prune(now);
        _addressGuesses.Prune(now);
        if (_codes.Expire(now) is not { } expired)
            return;
        foreach (var holder in expired)
        {
            _byHolder.Remove(holder.Link);
            if (await _gateways!.Find(holder.Link.Gateway) is { } gateway)
                await gateway.CodeExpired(holder.Link.Connection);
        }
    }

    private static long Ticks(TimeProvider clock, double seconds) => (long)(seconds * clock.TimestampFrequency);

    private sealed class Holder(SeatLink link, string name)
    {
        public SeatLink Link { get; } = link;
        public string Name { get; } = name;
        public string Code { get; set; } = "";
    }
}
