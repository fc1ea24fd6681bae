using BenchmarkDotNet.Attributes;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Bench;

/// <summary>
/// The rules model alone: a whole deal with random legal moves (the playout that search runs by
/// the thousand), a whole deal with the designed computer on both sides, and one complete match
/// of <c>simulate --fast</c> (matches per second = 1 / time).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ModelBenchmarks
{
    private const int Decks = 1024;
    private readonly Card[][] decks = new Card[Decks][];
    private DealState deal = null!;
    private ulong rng = 0x9E3779B97F4A7C15UL;
    private int next, seed;

    [GlobalSetup]
    public void Setup()
    {
        var r = new Random(42);
        for (int i = 0; i < Decks; i++)
        {
            decks[i] = Card.All().ToArray();
            r.Shuffle(decks[i]);
        }
        deal = DealState.Deal(decks[0], Seat.Zero);
    }

    private int Random(int n)
    {
        rng ^= rng << 13;
        rng ^= rng >> 7;
        rng ^= rng << 17;
        // Multiply and shift: uniform enough for playouts, and no division.
        return (int)(((rng >> 32) * (ulong)n) >> 32);
    }

    /// <summary>One deal dealt and played to its end with uniformly random legal moves.</summary>
    [Benchmark]
    public int RandomDeal()
    {
        deal.Redeal(decks[next++ & (Decks - 1)], (Seat)(next & 1));
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        while (!deal.IsOver)
        {
            int n = deal.LegalMoves(deal.ToMove, legal);
            deal.Apply(legal[Random(n)]);
        }
        return deal.Points(Seat.Zero);
    }

    /// <summary>One deal played by the designed computer on both sides, through each side's observation.</summary>
    [Benchmark]
    public int DesignedDeal()
    {
        deal.Redeal(decks[next++ & (Decks - 1)], (Seat)(next & 1));
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        while (!deal.IsOver)
        {
            int n = deal.LegalMoves(deal.ToMove, legal);
            deal.Apply(DesignedPolicy.Choose(deal.Observation(deal.ToMove), legal[..n]));
        }
        return deal.Points(Seat.Zero);
    }

    /// <summary>One complete match of simulate --fast, every invariant checked.</summary>
    [Benchmark]
    public int FastSimulateOneMatch()
    {
        var s = FastSimulation.Play(1, ++seed);
        if (s.Failures.Count > 0) throw new InvalidOperationException(s.Failures[0]);
        return s.Deals;
    }
}
