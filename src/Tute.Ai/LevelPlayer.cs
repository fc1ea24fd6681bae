using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Ai;

/// <summary>
/// The computer at one level: given what its seat may know, the move it makes. Every move comes
/// from the legal moves of the observation; nothing else of the deal is read. One instance per
/// seat and thread; the seed fixes its random choices.
/// </summary>
public sealed class LevelPlayer
{
    /// <summary>The share of Easy's moves chosen at random among the legal ones.</summary>
    public const double EasyRandomShare = 0.2;
    public const int HardWorlds = 12, ExpertWorlds = 60;
    /// <summary>
    /// Hard and Expert alike once the other side plays as the designed computer: the worlds (its
    /// answers are known, so each world says more) and the stock tricks each is searched, its one
    /// answer at each turn keeping the tree small, before the deal is played out by its rules.
    /// </summary>
    public const int DesignedWorlds = 40, DesignedDepth = 2;
    /// <summary>Stock tricks each world is searched before its estimate.</summary>
    public const int HardDepth = 2, ExpertDepth = 3;
    /// <summary>Positions a decision searches before it stops sampling worlds (a tenth of a second or less on one core for Expert).</summary>
    public const long HardNodes = 150_000, ExpertNodes = 1_000_000;
    /// <summary>Positions a decision never searches beyond, inside a world too (about a fifth of a second on one core for Expert).</summary>
    public const long HardCap = 300_000, ExpertCap = 2_000_000;

    public CpuLevel Level { get; }
    private readonly Random rng;
    private readonly SearchLevel? search;
    private readonly Move[] legal = new Move[DealState.MaxLegalMoves];
    private DealState? view;

    /// <param name="worlds">Worlds per decision of Hard and Expert while the stock lasts, against any player; their own numbers when null.</param>
    public LevelPlayer(CpuLevel level, int seed, int? worlds = null)
    {
        Level = level;
        rng = new Random(seed);
        if (level is CpuLevel.Hard or CpuLevel.Expert)
        {
            bool expert = level == CpuLevel.Expert;
            search = new SearchLevel
            {
                Worlds = worlds ?? (expert ? ExpertWorlds : HardWorlds), DesignedWorlds = worlds ?? DesignedWorlds,
                GameChance = true, Inference = new PlayInference(), Detector = new DesignedDetector(),
            };
            search.Search.Depth = expert ? ExpertDepth : HardDepth;
            search.DesignedDepth = DesignedDepth;
            search.NodeBudget = expert ? ExpertNodes : HardNodes;
            search.NodeCap = expert ? ExpertCap : HardCap;
            search.MinWorlds = 4;
        }
    }

    /// <summary>The search of Hard and Expert, for measuring its settings (none for the other levels).</summary>
    public SearchLevel? Search => search;

    /// <summary>Worlds played out by the last decision (0 for the levels that do not search).</summary>
    public int Playouts => search?.Playouts ?? 0;

    /// <summary>The move of the observing seat, which must be to move.</summary>
    public Move Choose(in Observation o)
    {
        if (search != null) return search.Choose(o, rng);
        var moves = LegalMoves(o);
        if (Level == CpuLevel.Easy && rng.NextDouble() < EasyRandomShare) return moves[rng.Next(moves.Length)];
        return DesignedPolicy.Choose(o, moves);
    }

    // The legal moves follow from the observation alone: any world consistent with it has them.
    private ReadOnlySpan<Move> LegalMoves(in Observation o)
    {
        if (view == null) view = DealState.Determinize(o, rng);
        else view.DeterminizeInto(o, rng);
        int n = view.LegalMoves(o.Seat, legal);
        if (n == 0) throw new ArgumentException("the observing seat has no move", nameof(o));
        return legal.AsSpan(0, n);
    }
}
