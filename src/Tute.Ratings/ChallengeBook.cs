using Tute.Protocol;
using Tute.Protocol.Identity;

namespace Tute.Ratings;

/// <summary>
/// The server's outstanding identity challenges: one per peer and purpose, fresh random, short-lived
/// and good for one answer, right or wrong (a second answer finds none). Not thread-safe: the server's
/// loop owns it.
/// </summary>
public sealed class ChallengeBook<TPeer> where TPeer : notnull
{
    /// <summary>How long a challenge may wait for its answer by default.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromSeconds(30);

    readonly TimeProvider clock;
    readonly TimeSpan lifetime;
    // Issued: the clock's timestamp (monotonic).
    readonly Dictionary<(TPeer, ChallengePurpose), (byte[] Challenge, long Issued)> outstanding = [];

    /// <summary>A book on this clock whose challenges live this long.</summary>
    public ChallengeBook(TimeProvider clock, TimeSpan? lifetime = null)
    {
        this.clock = clock;
        this.lifetime = lifetime ?? DefaultLifetime;
    }

    /// <summary>Challenges outstanding (answered and forgotten ones are gone; expired ones until <see cref="Sweep"/>).</summary>
    public int Count => outstanding.Count;

    /// <summary>A fresh challenge for this peer and purpose; it replaces the peer's earlier one of that purpose.</summary>
    public byte[] Issue(TPeer peer, ChallengePurpose purpose)
    {
        var challenge = IdentityProof.NewChallenge();
        outstanding[(peer, purpose)] = (challenge, clock.GetTimestamp());
        return challenge;
    }

    /// <summary>
    /// Judges an answer: the challenge it signs must be this peer's outstanding one of this purpose, in time,
    /// and the signature the public key's. The challenge is used up whatever the verdict. On acceptance
    /// <paramref name="id"/> is the proven id.
    /// </summary>
    public IdentityVerdict Check(TPeer peer, ChallengePurpose purpose, ReadOnlySpan<byte> challenge,
        ReadOnlySpan<byte> publicKey, ReadOnlySpan<byte> signature, out string id)
    {
        id = "";
        if (!outstanding.Remove((peer, purpose), out var issued) || !challenge.SequenceEqual(issued.Challenge))
            return IdentityVerdict.NoChallenge;
        if (clock.GetElapsedTime(issued.Issued) > lifetime)
            return IdentityVerdict.Late;
        if (!IdentityProof.IsValidPublicKey(publicKey))
            return IdentityVerdict.BadKey;
        if (!IdentityProof.Verify(publicKey, issued.Challenge, purpose, signature))
            return IdentityVerdict.BadSignature;
        id = IdentityProof.IdOf(publicKey);
        return IdentityVerdict.Accepted;
    }

    /// <summary>Forgets a peer's challenges (it left).</summary>
    public void Forget(TPeer peer)
    {
        foreach (var purpose in Enum.GetValues<ChallengePurpose>())
            outstanding.Remove((peer, purpose));
    }

    /// <summary>Drops the challenges past their lifetime; call it now and then.</summary>
    public void Sweep()
    {
        var now = clock.GetTimestamp();
        foreach (var (key, value) in outstanding)
            if (clock.GetElapsedTime(value.Issued, now) > lifetime)
                outstanding.Remove(key);
    }
}
