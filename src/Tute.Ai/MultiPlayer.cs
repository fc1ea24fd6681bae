using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Ai;

/// <summary>
/// The computer at one level for a seat of three or four: given what its seat may know, the move it
/// makes, always among the seat's legal moves; nothing else of the deal is read. Easy is the designed
/// choices with a share of random moves, Normal the designed choices, Hard and Expert the search
/// (<see cref="MultiSearch"/>) with more worlds for Expert. One instance per seat and thread.
/// </summary>
public sealed class MultiPlayer
{
    /// <summary>Worlds per decision of Hard and of Expert.</summary>
    public const int HardWorlds = 160, ExpertWorlds = 180;

    /// <summary>The level.</summary>
    public CpuLevel Level { get; }
    private readonly Random rng;
    private readonly MultiSearch? search;
    private readonly Move[] legal = new Move[MultiDeal.MaxLegalMoves];
    private MultiDeal? view;

    /// <param name="level">The level.</param>
    /// <param name="seed">Fixes the random choices.</param>
    /// <param name="worlds">Worlds per decision of the searching levels; their own number when null.</param>
    /// <param name="tune">Changes the search's settings (for measuring variants).</param>
    public MultiPlayer(CpuLevel level, int seed, int? worlds = null, Action<MultiSearch>? tune = null)
    {
        Level = level;
        rng = new Random(seed);
        if (level is CpuLevel.Hard or CpuLevel.Expert)
        {
            search = new MultiSearch { Worlds = worlds ?? (level == CpuLevel.Hard ? HardWorlds : ExpertWorlds) };
            tune?.Invoke(search);
        }
    }

    /// <summary>Worlds played out by the last decision (0 for the levels that do not search).</summary>
    public int Playouts => search?.Playouts ?? 0;

    /// <summary>Moves applied in the worlds by the last decision (0 for the levels that do not search).</summary>
    public long Work => search?.Work ?? 0;

    /// <summary>The searching levels' judge of whether each opponent plays as the designed computer (null for the others).</summary>
    public MultiDetector? Detector => search?.Detector;

    /// <summary>The move of the observing seat: the seat to move, or a partner that may declare now.</summary>
    public Move Choose(in MultiObservation o)
    {
        if (search != null) return search.Choose(o, rng);
        // The legal moves follow from the observation alone: any world consistent with it has them.
        if (view == null) view = MultiDeal.Determinize(o, rng);
        else view.DeterminizeInto(o, rng);
        int n = view.LegalMoves(o.Seat, legal);
        if (n == 0) throw new ArgumentException("the observing seat has no move", nameof(o));
        if (Level == CpuLevel.Easy && rng.NextDouble() < LevelPlayer.EasyRandomShare) return legal[rng.Next(n)];
        return MultiPolicy.Choose(o, legal.AsSpan(0, n));
    }
}
