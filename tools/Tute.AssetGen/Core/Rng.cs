namespace Tute.AssetGen.Core;

/// Small fixed-seed generator (xorshift64*) so noise and sounds are the same on every run.
public sealed class Rng(ulong seed)
{
    ulong state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// Uniform in [0, 1).
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// Uniform in [-1, 1).
    public double NextSigned() => NextDouble() * 2.0 - 1.0;
}
