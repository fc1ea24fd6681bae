using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Ai;

/// <summary>
/// The searching level for three and for four: worlds sampled from the seat's observation
/// (<see cref="MultiDeal.Determinize"/>: every hidden hand, a partner's included, drawn at random
/// within the voids and known cards), every legal move tried in each world and the world played on
/// to the end of the deal: the other side by the designed choices, the seat and its partner by
/// trying each of their moves on that world with the designed choices after it; the move with the
/// best average outcome for the seat's side. A declaration that may be made now is made at once, as its points
/// are sure. Not thread-safe: one instance per thread.
/// </summary>
public sealed class MultiSearch
{
    /// <summary>Worlds sampled per decision.</summary>
    public int Worlds = 40;

    private readonly Move[] legal = new Move[MultiDeal.MaxLegalMoves];
    private readonly Move[] rolloutMoves = new Move[MultiDeal.MaxLegalMoves];
    private readonly double[] sums = new double[MultiDeal.MaxLegalMoves];
    private MultiDeal? world, scratch;

    /// <summary>Worlds played out by the last decision (for benchmarks).</summary>
    public int Playouts;

    /// <summary>The move of the observing seat: the seat to move, or a partner that may declare now.</summary>
    public Move Choose(in MultiObservation o, Random rng)
    {
        if (world == null) world = MultiDeal.Determinize(o, rng);
        else world.DeterminizeInto(o, rng);
        scratch ??= world.Clone();
        Playouts = 0;
        int n = world.LegalMoves(o.Seat, legal);
        if (n == 0) throw new ArgumentException("the observing seat has no move", nameof(o));
        for (int i = 0; i < n; i++)
            if (legal[i].IsDeclaration) return BestDeclaration(n);
        if (n == 1) return legal[0];
        Array.Clear(sums);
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
        int best = 0;
        for (int i = 1; i < n; i++)
            if (sums[i] > sums[best] + 1e-9) best = i;
        return legal[best];
    }

    private static readonly Suit[] DeclareOrder = { Suit.Oros, Suit.Espadas, Suit.Copas, Suit.Bastos };

    // A tute first, else the pair the designed computer would declare (the 40 is listed alone while held).
    private Move BestDeclaration(int n)
    {
        for (int i = 0; i < n; i++)
            if (legal[i].Kind is MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights) return legal[i];
        foreach (var suit in DeclareOrder)
            for (int i = 0; i < n; i++)
                if (legal[i].Kind == MoveKind.DeclarePair && legal[i].Suit == suit) return legal[i];
        return legal[0];
    }

    /// <summary>Plays a deal on to its end with the designed choices for every seat (a partner's declaration out of turn first).</summary>
    public static void PlayOutDesigned(MultiDeal d, Move[] buffer)
    {
        while (!d.IsOver)
        {
            var seat = d.PartnerDeclarer ?? d.ToMove;
            int n = d.LegalMoves(seat, buffer);
            d.Apply(seat, MultiPolicy.Choose(d.Observation(seat), buffer.AsSpan(0, n)));
        }
    }

    /// <summary>
    /// In the worlds, the later moves of the seat and its partner are chosen by trying each on that
    /// world with the designed choices after it (true), or are the designed ones. Measured stronger.
    /// </summary>
    public bool Lookahead = true;
    private readonly Move[] innerMoves = new Move[MultiDeal.MaxLegalMoves];
    private MultiDeal? inner;

    private double PlayOut(MultiDeal d, Seat me)
    {
        if (!Lookahead)
        {
            PlayOutDesigned(d, rolloutMoves);
            return Value(d, me);
        }
        inner ??= d.Clone();
        while (!d.IsOver)
        {
            var seat = d.PartnerDeclarer ?? d.ToMove;
            int n = d.LegalMoves(seat, rolloutMoves);
            Move m;
            if ((seat != me && d.Partner(me) != seat) || n == 1) m = MultiPolicy.Choose(d.Observation(seat), rolloutMoves.AsSpan(0, n));
            else
            {
                m = rolloutMoves[0];
                double best = double.MinValue;
                for (int i = 0; i < n; i++)
                {
                    inner.CopyFrom(d);
                    inner.Apply(seat, rolloutMoves[i]);
                    PlayOutDesigned(inner, innerMoves);
                    double v = Value(inner, me);
                    if (v > best) { best = v; m = rolloutMoves[i]; }
                }
            }
            d.Apply(seat, m);
        }
        return Value(d, me);
    }

    /// <summary>
    /// What a finished deal is worth to a seat's side: the games it won (or lost, negative), and a
    /// little for the points ahead of the best other side.
    /// </summary>
    public static double Value(MultiDeal ended, Seat me)
    {
        var o = ended.Options;
        int mine = o.SideOf(me), best = int.MinValue;
        for (int side = 0; side < o.Sides; side++)
            if (side != mine) best = Math.Max(best, ended.Points(side));
        var d = ended.Decision;
        double games = d.Side == mine ? d.Games : -d.Games;
        return games + (ended.Points(mine) - best) / 130.0;
    }
}
