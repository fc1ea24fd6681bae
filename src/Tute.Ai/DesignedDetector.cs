using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Ai;

/// <summary>
/// Whether the other side plays the designed computer's choices, judged over a match from its
/// cards, as log odds. While the stock lasts its hand is sampled (<see cref="AddStock"/>). In the
/// last cards the whole position is known: after each of my moves there the exact position is
/// kept, and at my next decision each card the other side played from it is weighed under the
/// designed choices (certain, bar a rare slip) and under a player who plays a best card (by the
/// exact solver) or, as often, any legal one, where the designed card is not a best one: its weak
/// card played is strong evidence for, any other card against. Not thread-safe: one instance per player.
/// </summary>
public sealed class DesignedDetector
{
    /// <summary>The log odds that the other side plays the designed choices, kept over the deals of a match.</summary>
    public double LogOdds = PriorLogOdds;
    /// <summary>A side is taken for the designed computer only on the evidence of its plays.</summary>
    public const double PriorLogOdds = -2;
    /// <summary>The log odds from which the other side is played as the designed computer (a chance of about 0.8; other players fall far below).</summary>
    public const double Threshold = 1.5;
    private const double Slip = 0.01, AnyLegal = 0.5, MaxEvidence = 3, Bound = 12;

    private readonly EndgameSolver solver = new() { CountDeclarations = true };
    private readonly Move[] legal = new Move[DealState.MaxLegalMoves];
    private DealState? probe, scratch;
    private bool probing;
    private Seat me;

    /// <summary>Card plays judged so far (for tests).</summary>
    public int Judged { get; private set; }

    /// <summary>The other side plays as the designed computer, on the evidence so far.</summary>
    public bool LooksDesigned => LogOdds > Threshold;

    /// <summary>
    /// Evidence from the other side's cards while the stock lasts, whose hand is only sampled:
    /// the designed and soft likelihoods averaged over worlds alike. The designed model is
    /// softened there, as a play that few sampled hands explain may come from a hand its earlier
    /// plays told of.
    /// </summary>
    public void AddStock(double designed, double soft)
    {
        if (soft <= 0) return;
        double e = Math.Log((StockTrust * designed + (1 - StockTrust) * soft) / soft);
        LogOdds = Math.Clamp(LogOdds + Math.Clamp(e, -MaxEvidence, MaxEvidence), -Bound, Bound);
    }

    /// <summary>The weight of the designed model in a stock play's evidence.</summary>
    public double StockTrust = 0.5;

    /// <summary>After my move in the last cards, the true position it left (kept when the other side moves next).</summary>
    public void AfterMyMove(DealState exact, Seat seat)
    {
        probing = exact.Phase == DealPhase.LastCards && exact.ToMove != seat;
        if (!probing) return;
        me = seat;
        if (probe == null) probe = exact.Clone(); else probe.CopyFrom(exact);
    }

    /// <summary>At my next decision: judges the other side's cards played since the kept position.</summary>
    public void Observe(in Observation o)
    {
        if (!probing) return;
        probing = false;
        var d = probe!;
        var other = me.Other();
        // Another deal, or not the seat that was kept.
        if (o.Seat != me || o.Tricks < d.Tricks || o.Dealer != d.Dealer || o.TrumpCard != d.TrumpCard) return;
        ulong played = o.Played.Bits, won = o.Won0.Bits | o.Won1.Bits;
        for (int step = 0; step < 8 && !d.IsOver && d.ToMove == other; step++)
        {
            // Its pairs declared since, then the card it played from here: an answer is in a taken
            // trick, a lead is on the table now.
            ulong hand = d.Hand(other).Bits;
            ulong card = d.Lead != null ? hand & won : hand & played & ~won;
            if (d.Lead == null)
                for (int s = 0; s < 4; s++)
                    if (o.HasDeclared(other, (Suit)s) && !d.HasDeclared(other, (Suit)s) && d.IsLegal(other, Move.DeclarePair((Suit)s)))
                        d.Apply(other, Move.DeclarePair((Suit)s));
            if (System.Numerics.BitOperations.PopCount(card) != 1) return;
            var move = Move.Play(new Card(System.Numerics.BitOperations.TrailingZeroCount(card)));
            Judge(d, other, move);
            if (!d.Apply(other, move).Applied) return;
        }
    }

    private void Judge(DealState d, Seat other, Move played)
    {
        var designed = DesignedCard(d, other);
        int n = d.LegalMoves(other, legal), cards = 0;
        for (int i = 0; i < n; i++)
            if (legal[i].Kind == MoveKind.Play) cards++;
        if (cards < 2) return;
        // The best cards for the other side by the exact solver.
        int best = int.MinValue, bestCount = 0, playedValue = int.MinValue, designedValue = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            if (legal[i].Kind != MoveKind.Play) continue;
            scratch ??= d.Clone();
            scratch.CopyFrom(d);
            scratch.Apply(other, legal[i]);
            int v = scratch.Points(other) - scratch.Points(me) + (scratch.IsOver ? 0 : solver.Difference(scratch, other));
            if (legal[i] == played) playedValue = v;
            if (legal[i] == designed) designedValue = v;
            if (v > best) { best = v; bestCount = 1; }
            else if (v == best) bestCount++;
        }
        // Where the designed card is a best one too, a best player may play it as well: only the
        // positions where it is not tell the two apart.
        if (designedValue == best) return;
        double pd = played == designed ? 1 - Slip : Slip / (cards - 1);
        double pa = AnyLegal / cards + (playedValue == best ? (1 - AnyLegal) / bestCount : 0);
        LogOdds = Math.Clamp(LogOdds + Math.Clamp(Math.Log(pd / pa), -MaxEvidence, MaxEvidence), -Bound, Bound);
        Judged++;
    }

    // The card the designed choices play here, after the declarations they would make first.
    private Move DesignedCard(DealState d, Seat other)
    {
        scratch ??= d.Clone();
        scratch.CopyFrom(d);
        for (int k = 0; k < 6; k++)
        {
            int n = scratch.LegalMoves(other, legal);
            var m = DesignedPolicy.Choose(scratch.Observation(other), legal.AsSpan(0, n));
            if (m.Kind == MoveKind.Play) return m;
            if (!scratch.Apply(other, m).Applied) break;
        }
        return default;
    }
}
