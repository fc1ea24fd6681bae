using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Ai;

/// <summary>
/// The searching levels. While the stock lasts: sample worlds consistent with the observation
/// (<see cref="DealState.Determinize"/>, so no unseen card is ever used), optionally weighted by
/// how likely each makes the other side's plays so far (<see cref="PlayInference"/>), solve every
/// legal move in each world by <see cref="WorldSearch"/> (declarations and the exchange among
/// them), and take the move with the best weighted average outcome. In the last cards every unseen
/// card is in the other hand, so the one world is the true position and it is solved exactly.
/// Not thread-safe: one instance per thread.
/// </summary>
public sealed class SearchLevel
{
    /// <summary>Worlds sampled per decision while the stock lasts.</summary>
    public int Worlds = 20;
    /// <summary>Worlds sampled instead once the other side plays as the designed computer (none: <see cref="Worlds"/>).</summary>
    public int? DesignedWorlds;
    /// <summary>Outcome: the chance of winning the game (true) or the point difference of the deal (false).</summary>
    public bool GameChance;
    /// <summary>
    /// Positions a decision may search before it stops sampling more worlds (at least
    /// <see cref="MinWorlds"/> are searched unless <see cref="NodeCap"/> stops them); counted, not
    /// timed, so a decision is the same on any machine. None: no limit.
    /// </summary>
    public long? NodeBudget;
    public int MinWorlds = 8;
    /// <summary>
    /// Positions a decision never goes beyond while the stock lasts, even inside a world: a world
    /// stopped by it is left out, and if none was finished the moves are valued by a search of
    /// the trick alone (the last cards estimated, not solved). None: no cap.
    /// </summary>
    public long? NodeCap;
    /// <summary>Worlds weighted by the likelihood of the other side's plays (none: every world alike).</summary>
    public PlayInference? Inference;

    /// <summary>Stock tricks searched in each world, before the designed play-out, once the other side plays as the designed computer.</summary>
    public int DesignedDepth = 2;
    /// <summary>Judges whether the other side plays the designed choices, to search a best answer to them once it does (none: never).</summary>
    public DesignedDetector? Detector;

    /// <summary>Both last cards' solvers search one card of each run of equal cards (<see cref="EndgameSolver.SkipEquivalent"/>): the same choices from fewer positions.</summary>
    public bool SkipEquivalent
    {
        get => solver.SkipEquivalent;
        set { solver.SkipEquivalent = value; Search.SkipEquivalent = value; }
    }

    /// <summary>The search inside each world (its depth and estimate are the level's to set).</summary>
    public readonly WorldSearch Search = new();
    private readonly EndgameSolver solver = new() { CountDeclarations = true };
    private readonly Move[] legal = new Move[DealState.MaxLegalMoves];
    private readonly double[] sums = new double[DealState.MaxLegalMoves];
    private const long ShallowReserve = 20_000;
    private readonly double[] worldValues = new double[DealState.MaxLegalMoves];
    private DealState? world, scratch;

    /// <summary>Worlds times moves searched by the last decision (for benchmarks).</summary>
    public int Playouts;

    /// <summary>The move for the observing seat, which must be to move.</summary>
    public Move Choose(in Observation o, Random rng)
    {
        if (world == null) world = DealState.Determinize(o, rng);
        else world.DeterminizeInto(o, rng);
        Inference?.Observe(o);
        if (Detector != null)
        {
            Detector.Observe(o);
            if (Inference is { HasRecent: true } recent && o.Phase == DealPhase.Stock) JudgeStock(recent, o, rng);
            if (Inference != null) Inference.AsDesigned = Detector.LooksDesigned;
        }
        int n = WorldSearch.Candidates(world, o.Seat, legal);
        if (n == 0) throw new ArgumentException("the observing seat has no move", nameof(o));
        Playouts = 0;
        var move = legal[0];
        if (n > 1)
        {
            Values(o, rng, legal.AsSpan(0, n), sums);
            move = Best(n);
        }
        if (Detector != null && o.Phase == DealPhase.LastCards)
        {
            // The one world of the last cards is the true position.
            scratch ??= world.Clone();
            scratch.CopyFrom(world);
            scratch.Apply(o.Seat, move);
            Detector.AfterMyMove(scratch, o.Seat);
        }
        return move;
    }

    /// <summary>
    /// What each of the given moves (legal for the observing seat, which is to move) is worth on
    /// average: in the last cards exactly, while the stock lasts over the sampled worlds, weighted
    /// by the inference when there is one (its <see cref="PlayInference.Observe"/> is the caller's to call).
    /// </summary>
    public void Values(in Observation o, Random rng, ReadOnlySpan<Move> moves, Span<double> values)
    {
        bool designed = Detector?.LooksDesigned == true;
        int depth = Search.Depth;
        Search.OtherDesigned = designed;
        if (designed) Search.Depth = DesignedDepth;
        try { Values(o, rng, moves, values, designed); }
        finally
        {
            Search.OtherDesigned = false;
            Search.Depth = depth;
        }
    }

    // The other side's cards since the last decision, weighed in sampled worlds.
    private void JudgeStock(PlayInference inference, in Observation o, Random rng)
    {
        double designed = 0, soft = 0, weights = 0;
        for (int w = 0; w < JudgeWorlds; w++)
        {
            world!.DeterminizeInto(o, rng);
            // Weighed by the earlier plays, as the worlds of the search are.
            double weight = inference.Weight(world);
            designed += weight * inference.Designed(world);
            soft += weight * inference.Soft(world);
            weights += weight;
        }
        if (weights > 0) Detector!.AddStock(designed / weights, soft / weights);
    }

    /// <summary>Worlds in which the other side's cards while the stock lasts are judged against the designed choices.</summary>
    public int JudgeWorlds = 16;

    private void Values(in Observation o, Random rng, ReadOnlySpan<Move> moves, Span<double> values, bool designed)
    {
        world ??= DealState.Determinize(o, rng);
        scratch ??= world.Clone();
        int n = moves.Length;
        values[..n].Clear();
        Playouts = 0;
        if (o.Phase == DealPhase.LastCards)
        {
            // Every unseen card is in the other hand: the one world is the true position, solved exactly.
            world.DeterminizeInto(o, rng);
            for (int i = 0; i < n; i++)
            {
                scratch.CopyFrom(world);
                scratch.Apply(o.Seat, moves[i]);
                values[i] = scratch.IsOver ? Outcome.OfEnded(scratch, o.Seat, GameChance)
                    : LastCardsOutcome(scratch, o.Seat, designed ? DesignedRest(scratch, o.Seat, n) : solver.Difference(scratch, o.Seat));
            }
            return;
        }
        double weights = 0;
        int remaining = -1;
        long start = Search.Nodes;
        // The shallow search's few positions are kept aside within the cap.
        long end = NodeCap is { } cap ? start + cap : long.MaxValue;
        Search.Limit = NodeCap is { } c ? end - Math.Min(ShallowReserve, c / 2) : end;
        int worlds = designed && DesignedWorlds is { } dw ? dw : Worlds;
        for (int w = 0; w < worlds; w++)
        {
            if (w >= MinWorlds && NodeBudget is { } budget && Search.Nodes - start > budget) break;
            if (Search.Nodes >= Search.Limit) break;
            world.DeterminizeInto(o, rng);
            if (remaining < 0) remaining = RemainingPoints(world);
            double weight = Inference?.Weight(world) ?? 1.0;
            if (weight <= 0) continue;
            Search.NewWorld();
            int i = 0;
            for (; i < n; i++)
            {
                scratch.CopyFrom(world);
                scratch.Apply(o.Seat, moves[i]);
                int diff = Search.Value(scratch, o.Seat);
                if (Search.Aborted) break;
                worldValues[i] = GameChance ? Chance(world, o.Seat, diff, remaining) : diff;
            }
            // A world the cap stopped is left out whole: its moves were not all valued.
            if (i < n) break;
            weights += weight;
            for (i = 0; i < n; i++) values[i] += weight * worldValues[i];
            Playouts += n;
        }
        if (weights == 0) Shallow(o, moves, values, remaining < 0 ? RemainingPoints(world) : remaining, end);
        else
            for (int i = 0; i < n; i++) values[i] /= weights;
        Search.Limit = long.MaxValue;
    }

    // No world finished within the cap: each move valued in the last world sampled by the trick
    // it belongs to, the rest estimated, so the work is a few positions a move.
    private void Shallow(in Observation o, ReadOnlySpan<Move> moves, Span<double> values, int remaining, long end)
    {
        int depth = Search.Depth;
        Search.Depth = 0;
        Search.EstimateLastCards = true;
        Search.Limit = end;
        Search.NewWorld();
        for (int i = 0; i < moves.Length; i++)
        {
            scratch!.CopyFrom(world!);
            scratch.Apply(o.Seat, moves[i]);
            // Not reached in practice (a trick is a few hundred positions); a stopped move counts as even.
            int diff = Search.Value(scratch, o.Seat);
            if (Search.Aborted) diff = 0;
            values[i] = GameChance ? Chance(world!, o.Seat, diff, remaining) : diff;
        }
        Search.Depth = depth;
        Search.EstimateLastCards = false;
    }

    private Move Best(int n)
    {
        int best = 0;
        for (int i = 1; i < n; i++)
            if (sums[i] > sums[best] + 1e-9) best = i;
        return legal[best];
    }

    // The card points still to take: in the hands, on the table, in the stock and turned up, and the last trick.
    private static int RemainingPoints(DealState d) =>
        d.Hand(Seat.Zero).Points + d.Hand(Seat.One).Points + d.Stock.Points + (d.Lead is { } l ? l.Points : 0)
        + (d.TrumpFaceUp ? d.TrumpCard.Points : 0) + DealState.LastTrickPoints;

    /// <summary>
    /// The chance of the game from a searched final difference: both sides' final points as the
    /// difference splits what is left, each side's passing 100 softened by how much is still to play.
    /// </summary>
    private static double Chance(DealState d, Seat me, int diff, int remaining)
    {
        if (diff >= Outcome.TuteDifference) return 1;
        if (diff <= -Outcome.TuteDifference) return 0;
        double total = d.Points(me) + d.Points(me.Other()) + remaining;
        double mine = (total + diff) / 2, theirs = (total - diff) / 2;
        double scale = 3 + remaining / 12.0;
        double pm = Logistic((mine - DealState.GamePoints - 0.5) / scale), pt = Logistic((theirs - DealState.GamePoints - 0.5) / scale);
        double both = diff > 0 ? 0.75 : diff < 0 ? 0.25 : 0.5;
        return pm * (1 - pt) + pm * pt * both + (1 - pm) * (1 - pt) * Outcome.GiveBackChance((int)mine, (int)theirs) + diff * 1e-6;
    }

    private static double Logistic(double x) => 1.0 / (1.0 + Math.Exp(-x));

    // The rest of the last cards against the designed choices: the best answer to them, searched on the true position.
    // Within a share of the cap for each of the moves; past it, the rest as the exact solver values it.
    private int DesignedRest(DealState d, Seat me, int moves)
    {
        Search.NewWorld();
        Search.Limit = NodeCap is { } cap ? Search.Nodes + cap / moves : long.MaxValue;
        int v = Search.Value(d, me);
        Search.Limit = long.MaxValue;
        return Search.Aborted ? solver.Difference(d, me) : v - (d.Points(me) - d.Points(me.Other()));
    }

    private double LastCardsOutcome(DealState d, Seat me, int diff)
    {
        Seat other = me.Other();
        // The points still to share: the cards in the hands and on the table, and the last trick.
        int rest = LastCardsBits.Points(d.Hand(me).Bits | d.Hand(other).Bits) + (d.Lead is { } l ? l.Points : 0) + DealState.LastTrickPoints;
        int total = d.Points(me) - d.Points(other) + diff;
        if (!GameChance) return total;
        int mine = d.Points(me) + (rest + diff) / 2, theirs = d.Points(other) + (rest - diff) / 2;
        // Both over 100 is decided by the last trick; the side ahead in the difference is taken to win it.
        // Among moves of equal chance, the one with more points.
        return Outcome.GameChance(mine, theirs, diff > 0) + total * 1e-6;
    }
}
