using System.Globalization;
using Tute.Rules;

namespace Tute.Ai;

/// <summary>
/// One move of the reviewed side, weighed: what it played, what the Expert would have played
/// from the same observation, and what the move cost in points of the deal (the best move's
/// expected point difference minus the played one's; 0 when it was as good). In the last cards
/// the values are exact (<see cref="Exact"/>).
/// </summary>
public readonly record struct ReviewMark(int Step, int Trick, Move Played, Move Best, double Cost, bool Exact)
{
    /// <summary>A cost from which a move counts as a big mistake (shown on the trick bar).</summary>
    public const double BigMistake = 10;
    /// <summary>While the stock lasts, sampled values differ by a few points from run to run; smaller costs are not marked.</summary>
    public const double SampledNoise = 3;

    /// <summary>The move was worse than the best by more than the values can tell apart.</summary>
    public bool IsMistake => Cost > (Exact ? 0 : SampledNoise);
    public bool IsBig => Cost >= BigMistake;

    /// <summary>"Best: 3C (−8)" or "Mejor: 3C (−8)", the move named by <paramref name="name"/> if given; empty when the move was not a mistake.</summary>
    public string Caption(bool spanish, Func<Move, string>? name = null) =>
        IsMistake ? $"{(spanish ? "Mejor" : "Best")}: {name?.Invoke(Best) ?? Best.ToString()} ({CostText})" : "";

    /// <summary>The cost as shown, "−8".</summary>
    public string CostText => "\u2212" + Math.Round(Cost).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The review of one side's play in a recorded deal: each of its moves with a choice (more than
/// one legal move) weighed by the Expert's search from that side's observation at the time, so
/// nothing it could not see is used. Deterministic: the same deal and seed give the same marks.
/// </summary>
public static class DealReview
{
    public const int DefaultWorlds = 40;

    /// <param name="dealt">The deal as dealt (no move made).</param>
    /// <param name="moves">Every move of the deal, in order.</param>
    /// <param name="seat">The side reviewed.</param>
    /// <param name="worlds">Worlds sampled per move while the stock lasts.</param>
    /// <param name="cancel">Stops the review between moves (it then throws <see cref="OperationCanceledException"/>).</param>
    public static List<ReviewMark> Review(DealState dealt, IReadOnlyList<Move> moves, Seat seat, int worlds = DefaultWorlds, int seed = 1,
        CancellationToken cancel = default)
    {
        var marks = new List<ReviewMark>();
        var level = new SearchLevel { Worlds = worlds, GameChance = false, Inference = new PlayInference(), MinWorlds = worlds };
        level.Search.Depth = LevelPlayer.ExpertDepth;
        var d = dealt.Clone();
        var legal = new Move[DealState.MaxLegalMoves];
        var values = new double[DealState.MaxLegalMoves];
        for (int step = 0; step < moves.Count && !d.IsOver; step++)
        {
            cancel.ThrowIfCancellationRequested();
            var mover = d.ToMove;
            var move = moves[step];
            if (mover == seat)
            {
                var o = d.Observation(seat);
                level.Inference!.Observe(o);
                int n = d.LegalMoves(seat, legal);
                // Tutes end the deal at once: there is nothing to weigh.
                bool tute = false;
                for (int i = 0; i < n; i++) tute |= legal[i].Kind is MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights;
                int played = Array.IndexOf(legal, move, 0, n);
                if (n > 1 && !tute && played >= 0)
                {
                    level.Values(o, new Random(seed * 7919 + step), legal.AsSpan(0, n), values);
                    int best = played;
                    for (int i = 0; i < n; i++)
                        if (values[i] > values[best] + 1e-9) best = i;
                    marks.Add(new ReviewMark(step, d.Tricks + 1, move, legal[best], values[best] - values[played], o.Phase == DealPhase.LastCards));
                }
            }
            if (!d.Apply(mover, move).Applied) throw new ArgumentException($"move {step + 1} ({move}) is not legal", nameof(moves));
        }
        return marks;
    }
}
