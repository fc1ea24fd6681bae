using BenchmarkDotNet.Attributes;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Bench;

/// <summary>
/// The model for three and four: a whole deal dealt and played with random legal moves (what the
/// searching level's worlds cost at the least), and a whole deal of the designed computer at every seat.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MultiBenchmarks
{
    private const int Decks = 1024;
    private readonly Card[][] decks = new Card[Decks][];
    private MultiDeal deal = null!;
    private MultiOptions options;
    private ulong rng = 0x9E3779B97F4A7C15UL;
    private int next;

    /// <summary>How many play.</summary>
    [Params(TuteForm.Three, TuteForm.Pairs)]
    public TuteForm Form;

    [GlobalSetup]
    public void Setup()
    {
        var r = new Random(42);
        for (int i = 0; i < Decks; i++)
        {
            decks[i] = Card.All().ToArray();
            r.Shuffle(decks[i]);
        }
        options = MultiOptions.Of(Form);
        deal = MultiDeal.Deal(decks[0], Seat.Zero, options);
    }

    private int Random(int n)
    {
        rng ^= rng << 13;
        rng ^= rng >> 7;
        rng ^= rng << 17;
        return (int)(((rng >> 32) * (ulong)n) >> 32);
    }

    /// <summary>One deal dealt and played to its end with uniformly random legal moves.</summary>
    [Benchmark]
    public int RandomDeal()
    {
        deal.Redeal(decks[next++ & (Decks - 1)], (Seat)(next % options.Seats), options);
        Span<Move> legal = stackalloc Move[MultiDeal.MaxLegalMoves];
        while (!deal.IsOver)
        {
            int n = deal.LegalMoves(deal.ToMove, legal);
            deal.Apply(deal.ToMove, legal[Random(n)]);
        }
        return deal.Points(0);
    }

    /// <summary>One deal played by the designed computer at every seat, through each seat's observation.</summary>
    [Benchmark]
    public int DesignedDeal()
    {
        deal.Redeal(decks[next++ & (Decks - 1)], (Seat)(next % options.Seats), options);
        Span<Move> legal = stackalloc Move[MultiDeal.MaxLegalMoves];
        while (!deal.IsOver)
        {
            var seat = deal.PartnerDeclarer ?? deal.ToMove;
            int n = deal.LegalMoves(seat, legal);
            deal.Apply(seat, MultiPolicy.Choose(deal.Observation(seat), legal[..n]));
        }
        return deal.Points(0);
    }
}
