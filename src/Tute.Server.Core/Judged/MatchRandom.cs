using System.Security.Cryptography;
using Tute.Rules;

namespace Tute.Server;

/// <summary>Where a judged match gets its shuffles and resume tokens.</summary>
public interface IMatchRandom
{
    /// <summary>Puts the cards in a random order.</summary>
    void Shuffle(Span<Card> deck);

    /// <summary>Fills the bytes with random values.</summary>
    void Fill(Span<byte> bytes);
}

/// <summary>The server's random source: the system's cryptographic generator.</summary>
public sealed class CryptoMatchRandom : IMatchRandom
{
    /// <summary>The one instance; it holds no state.</summary>
    public static readonly CryptoMatchRandom Instance = new();

    /// <inheritdoc/>
    public void Shuffle(Span<Card> deck) => RandomNumberGenerator.Shuffle(deck);

    /// <inheritdoc/>
    public void Fill(Span<byte> bytes) => RandomNumberGenerator.Fill(bytes);
}

/// <summary>A repeatable random source from a seed, for tests and simulations; never for a real server.</summary>
public sealed class SeededMatchRandom(int seed) : IMatchRandom
{
    private readonly Random _random = new(seed);

    /// <inheritdoc/>
    public void Shuffle(Span<Card> deck) => _random.Shuffle(deck);

    /// <inheritdoc/>
    public void Fill(Span<byte> bytes) => _random.NextBytes(bytes);
}
