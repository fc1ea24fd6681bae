using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Ai;

/// <summary>
/// The searching levels. While the stock lasts: sample worlds consistent with the observation
/// (<see cref="DealState.Determinize"/>, so no unseen card is ever used), try every legal move in
/// each world (declarations and the exchange among them), play the world on to the end of the deal
/// with the designed choices for both sides until the stock is gone and the exact solver after
/// that, and take the move with the best average outcome. In the last cards every unseen card is
/// in the other hand, so the one world is the true position and it is solved exactly.
/// Not thread-safe: one instance per thread.
/// </summary>
public sealed class SearchLevel
{
    /// <summary>Worlds sampled per decision while the stock lasts.</summary>
    public int Worlds = 20;
    /// <summary>Outcome: the chance of winning the game (true) or the point difference of the deal (false).</summary>
    public bool GameChance;

    private readonly EndgameSolver solver = new() { CountDeclarations = true };
    private readonly Move[] legal = new Move[DealState.MaxLegalMoves];
    private readonly Move[] rolloutMoves = new Move[DealState.MaxLegalMoves];
    private readonly double[] sums = new double[DealState.MaxLegalMoves];
    private DealState? world, scratch;

    /// <summary>Worlds played out by the last decision (for benchmarks).</summary>
    public int Playouts;

    /// <summary>The move for the observing seat, which must be to move.</summary>
    public Move Choose(in Observation o, Random rng)
    {
        if (world == null) world = DealState.Determinize(o, rng);
        else world.DeterminizeInto(o, rng);
        scratch ??= world.Clone();
        Playouts = 0;
        int n = world.LegalMoves(o.Seat, legal);
        if (n == 0) throw new ArgumentException("the observing seat has no move", nameof(o));
        if (n == 1) return legal[0];
        for (int i = 0; i < n; i++)
            if (legal[i].Kind is MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights) return legal[i];

        Array.Clear(sums);
        int worlds = o.Phase == DealPhase.LastCards ? 1 : Worlds;
        for (int w = 0; w < worlds; w++)
        {
            if (w > 0) world.DeterminizeInto(o, rng);
            for (int i = 0; i < n; i++)
            {
                scratch.CopyFrom(world);
                scratch.Apply(o.Seat, legal[i]);
                sums[i] += PlayOut(scratch, o.Seat);
                Playouts++;
            }
        }
        int best = 0;
        for (int i = 1; i < n; i++)
            if (sums[i] > sums[best] + 1e-9) best = i;
        return legal[best];
    }

    /// <summary>The outcome for <paramref name="me"/> of a world played on to the end of the deal.</summary>
    private double PlayOut(DealState d, Seat me)
    {
        while (d.Phase == DealPhase.Stock)
        {
            var seat = d.ToMove;
            int n = d.LegalMoves(seat, rolloutMoves);
            var obs = d.Observation(seat);
            d.Apply(seat, DesignedPolicy.Choose(obs, rolloutMoves.AsSpan(0, n)));
        }
        if (d.IsOver) return Outcome.OfEnded(d, me, GameChance);
        return LastCardsOutcome(d, me);
    }

    private double LastCardsOutcome(DealState d, Seat me)
    {
        Seat other = me.Other();
        int diff = solver.Difference(d, me);
        // The points still to share: the cards in the hands and on the table, and the last trick.
        int rest = LastCardsBits.Points(d.Hand(me).Bits | d.Hand(other).Bits) + (d.Lead is { } l ? l.Points : 0) + DealState.LastTrickPoints;
        if (!GameChance) return d.Points(me) - d.Points(other) + diff;
        int mine = d.Points(me) + (rest + diff) / 2, theirs = d.Points(other) + (rest - diff) / 2;
        // Both over 100 is decided by the last trick; the side ahead in the difference is taken to win it.
        return Outcome.GameChance(mine, theirs, diff > 0);
    }
}
