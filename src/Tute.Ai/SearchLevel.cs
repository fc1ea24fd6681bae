using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Ai;

/// <summary>
/// The searching levels. While the stock lasts: sample worlds consistent with the observation
/// (<see cref="DealState.Determinize"/>, so no unseen card is ever used), try every legal move in
/// each world (declarations and the exchange among them), play the world on to the end of the deal
/// with the designed choices for both sides, and take the move with the best average outcome. In
/// the playouts the last cards are played by the designed choices too: solving them exactly there
/// was measured weaker against the designed computer and six times slower per world. In the last cards every unseen card is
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
        n = KeepDeclarations(n);
        if (n == 1) return legal[0];

        Array.Clear(sums);
        if (o.Phase == DealPhase.LastCards)
        {
            // Every unseen card is in the other hand: the one world is the true position, solved exactly.
            for (int i = 0; i < n; i++)
            {
                scratch.CopyFrom(world);
                scratch.Apply(o.Seat, legal[i]);
                sums[i] = scratch.IsOver ? Outcome.OfEnded(scratch, o.Seat, GameChance) : LastCardsOutcome(scratch, o.Seat);
            }
            return Best(n);
        }
        for (int w = 0; w < Worlds; w++)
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
        return Best(n);
    }

    // A pair that may be declared now is declared before any card is played: its points are
    // sure, a later chance is not (one declaration per trick won). Which pair, or an exchange
    // first, is left to the search.
    private int KeepDeclarations(int n)
    {
        bool pair = false;
        for (int i = 0; i < n; i++) pair |= legal[i].Kind == MoveKind.DeclarePair;
        if (!pair) return n;
        int k = 0;
        for (int i = 0; i < n; i++)
            if (legal[i].Kind != MoveKind.Play) legal[k++] = legal[i];
        return k;
    }

    private Move Best(int n)
    {
        int best = 0;
        for (int i = 1; i < n; i++)
            if (sums[i] > sums[best] + 1e-9) best = i;
        return legal[best];
    }

    /// <summary>The outcome for <paramref name="me"/> of a world played on to the end of the deal with the designed choices.</summary>
    private double PlayOut(DealState d, Seat me)
    {
        while (!d.IsOver)
        {
            var seat = d.ToMove;
            int n = d.LegalMoves(seat, rolloutMoves);
            d.Apply(seat, DesignedPolicy.Choose(d.Observation(seat), rolloutMoves.AsSpan(0, n)));
        }
        return Outcome.OfEnded(d, me, GameChance);
    }

    private double LastCardsOutcome(DealState d, Seat me)
    {
        Seat other = me.Other();
        int diff = solver.Difference(d, me);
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
