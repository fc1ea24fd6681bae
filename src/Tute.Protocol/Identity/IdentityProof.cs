using System.Security.Cryptography;
using System.Text;

namespace Tute.Protocol.Identity;

/// <summary>What a signed challenge is for; part of the signed text, so a proof for one cannot serve the other.</summary>
public enum ChallengePurpose : byte
{
    /// <summary>Proving who connects.</summary>
    Hello = 1,
    /// <summary>Asking the server to delete the player's data.</summary>
    DeleteMyData = 2,
}

/// <summary>
/// A device's proof of its identity, the same on the game and the server: the server sends a fresh
/// random challenge, the device signs it with its ECDSA P-256 key, and the server checks the signature
/// against the public key the device presents. The player's id is a hash of that public key, so a name
/// can be shared but an id cannot be taken.
/// </summary>
public static class IdentityProof
{
    /// <summary>Bytes of a challenge.</summary>
    public const int ChallengeLength = 32;

    /// <summary>Bytes of a signature: r and s of P-256, 32 bytes each.</summary>
    public const int SignatureLength = 64;

    /// <summary>Most bytes of a public key (a P-256 SubjectPublicKeyInfo is 91).</summary>
    public const int MaxPublicKeyLength = 128;

    /// <summary>Characters of an id: the SHA-256 of the public key in lower-case hexadecimal.</summary>
    public const int IdLength = 64;

    static readonly byte[] Domain = Encoding.ASCII.GetBytes("tute identity v1\0");
    const string P256 = "1.2.840.10045.3.1.7";

    /// <summary>A fresh random challenge.</summary>
    public static byte[] NewChallenge() => RandomNumberGenerator.GetBytes(ChallengeLength);

    /// <summary>The id of the player whose public key (SubjectPublicKeyInfo, DER) this is.</summary>
    public static string IdOf(ReadOnlySpan<byte> publicKey) => Convert.ToHexStringLower(SHA256.HashData(publicKey));

    /// <summary>Whether the text looks like an id (64 lower-case hexadecimal characters).</summary>
    public static bool IsId(string? id) =>
        id is { Length: IdLength } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>The bytes a device signs: a fixed domain, the purpose and the challenge.</summary>
    public static byte[] SignedText(ReadOnlySpan<byte> challenge, ChallengePurpose purpose)
    {
        var text = new byte[Domain.Length + 1 + challenge.Length];
        Domain.CopyTo(text, 0);
        text[Domain.Length] = (byte)purpose;
        challenge.CopyTo(text.AsSpan(Domain.Length + 1));
        return text;
    }

    /// <summary>Signs a challenge for a purpose with the device's key.</summary>
    public static byte[] Sign(ECDsa key, ReadOnlySpan<byte> challenge, ChallengePurpose purpose) =>
        key.SignData(SignedText(challenge, purpose), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>
    /// Whether <paramref name="signature"/> is this public key's signature of the challenge for the purpose.
    /// Never throws: a malformed key, a key of another curve or a signature of the wrong size is refused.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> publicKey, ReadOnlySpan<byte> challenge, ChallengePurpose purpose, ReadOnlySpan<byte> signature)
    {
        if (signature.Length != SignatureLength || challenge.Length != ChallengeLength || !IsValidPublicKey(publicKey))
            return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
            return key.VerifyData(SignedText(challenge, purpose), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Whether the bytes are exactly one P-256 public key (SubjectPublicKeyInfo, DER).</summary>
    public static bool IsValidPublicKey(ReadOnlySpan<byte> publicKey)
    {
        if (publicKey.IsEmpty || publicKey.Length > MaxPublicKeyLength)
            return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out int read);
            return read == publicKey.Length && key.ExportParameters(false).Curve.Oid.Value == P256;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
