using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Ai;

/// <summary>
/// One sampled world solved with every card in view: alpha-beta over the model's own moves (so
/// draws, declarations, the exchange and an early end of a give-back deal follow the rules), a
/// transposition table, moves ordered cheaply, a number of stock tricks deep and then an estimate
/// of the rest; once the stock is gone the last cards are solved exactly. Values are point
/// differences for one side at the end of the deal (its points minus the other's), a tute
/// counted as <see cref="Outcome.TuteDifference"/>. Not thread-safe: one instance per thread.
/// </summary>
public sealed class WorldSearch
{
    /// <summary>The estimate at the depth limit while the stock lasts.</summary>
    public enum Estimate
    {
        /// <summary>The points taken so far, and a pair the side to lead may declare at once.</summary>
        Points,
        /// <summary>As Points, with the trumps, aces and threes held and the pairs still to declare.</summary>
        Holdings,
    }

    /// <summary>Stock tricks searched before the estimate (tricks of the last cards are always searched to the end).</summary>
    public int Depth = 3;
    public Estimate Kind = Estimate.Holdings;
    /// <summary>The last cards estimated at each trick's start instead of solved (a cheap search).</summary>
    public bool EstimateLastCards;

    /// <summary>The estimate's worth of a trump held, and the share of its card points added.</summary>
    public int TrumpWorth = 12, TrumpPointsPercent = 80;
    /// <summary>The estimate's worth of an ace or three of another suit held.</summary>
    public int HighWorth = 6;
    /// <summary>The share of a pair's points the estimate counts while it may still be declared.</summary>
    public int PairPercent = 50;

    /// <summary>
    /// The other side plays the designed computer's choices (a best answer to it is searched, not
    /// one that holds against any play): its one move at each of its turns, the last cards
    /// searched the same way, and at the depth limit the deal played out with the designed
    /// choices on both sides.
    /// </summary>
    public bool OtherDesigned;

    /// <summary>The last cards' solver searches one card of each run of equal cards (<see cref="EndgameSolver.SkipEquivalent"/>).</summary>
    public bool SkipEquivalent
    {
        get => solver.SkipEquivalent;
        set => solver.SkipEquivalent = value;
    }

    /// <summary>Positions visited since made, those of the last cards' solver included (budgets and benchmarks).</summary>
    public long Nodes;

    /// <summary>
    /// The value of <see cref="Nodes"/> at which a search stops: <see cref="Aborted"/> is set, the
    /// value returned means nothing and the tables keep nothing of it. None by default.
    /// </summary>
    public long Limit = long.MaxValue;

    /// <summary>The last <see cref="Value"/> reached <see cref="Limit"/> before it finished.</summary>
    public bool Aborted { get; private set; }

    private const int MaxPly = 64, TableBits = 15;
    private readonly EndgameSolver solver = new() { CountDeclarations = true };
    private readonly DealState[] plies = new DealState[MaxPly];
    private readonly Move[][] moves = new Move[MaxPly][];
    private readonly int[][] scores = new int[MaxPly][];
    private readonly Entry[] table = new Entry[1 << TableBits];
    private int generation, rootTricks;
    private Seat me;

    private struct Entry
    {
        public ulong Key;
        public int Generation;
        public short Future; // the value minus the difference already taken
        public byte Flag;    // 1 exact, 2 lower bound, 3 upper bound
        public byte Best;    // code of the best move
    }

    public WorldSearch()
    {
        for (int i = 0; i < MaxPly; i++)
        {
            moves[i] = new Move[DealState.MaxLegalMoves];
            scores[i] = new int[DealState.MaxLegalMoves];
        }
    }

    /// <summary>Forget the world searched before (its stock order is not this one's).</summary>
    public void NewWorld() => generation++;

    /// <summary>
    /// The value for <paramref name="side"/> of a world in which a move was just made (or of any
    /// position): the final point difference both sides can be sure of under the search.
    /// </summary>
    public int Value(DealState world, Seat side)
    {
        me = side;
        Aborted = false;
        rootTricks = world.Tricks;
        plies[0] ??= world.Clone();
        plies[0].CopyFrom(world);
        return Search(0, -10_000, 10_000);
    }

    private static int Diff(DealState d, Seat side) => d.Points(side) - d.Points(side.Other());

    private int Search(int ply, int alpha, int beta)
    {
        if (Aborted) return 0;
        if (++Nodes >= Limit) { Aborted = true; return 0; }
        var d = plies[ply];
        int diff = Diff(d, me);
        if (d.IsOver) return diff + Terminal(d);
        if (OtherDesigned)
        {
            if (d.Lead == null && d.Phase == DealPhase.Stock && d.Tricks - rootTricks >= Depth && ply > 0) return PlayOut(ply);
        }
        else if (d.Phase == DealPhase.LastCards && EstimateLastCards)
        {
            if (d.Lead == null) return diff + Evaluate(d);
        }
        else if (d.Phase == DealPhase.LastCards)
        {
            solver.Limit = Limit - Nodes;
            int rest = solver.Difference(d, me, alpha - diff, beta - diff);
            Nodes += solver.Nodes;
            if (solver.Aborted) { Aborted = true; return 0; }
            return diff + rest;
        }
        if (!OtherDesigned && d.Lead == null && d.Tricks - rootTricks >= Depth && ply > 0) return diff + Evaluate(d);

        ulong key = d.PositionKey();
        // In a give-back deal what is to come depends on the points taken: whoever passes 100 first ends it.
        if (d.GiveBack) key = (key ^ ((ulong)(ushort)d.Points(Seat.Zero) << 16 | (ushort)d.Points(Seat.One))) * 0xD6E8FEB86659FD93UL;
        ref var e = ref table[(int)(key & ((1UL << TableBits) - 1))];
        int ttBest = -1;
        if (e.Generation == generation && e.Key == key)
        {
            int v = e.Future + diff;
            if (e.Flag == 1) return v;
            if (e.Flag == 2 && v >= beta) return v;
            if (e.Flag == 3 && v <= alpha) return v;
            ttBest = e.Best;
        }

        var seat = d.ToMove;
        var buffer = moves[ply];
        int n;
        if (OtherDesigned && seat != me)
        {
            n = d.LegalMoves(seat, buffer);
            buffer[0] = DesignedPolicy.Choose(d.Observation(seat), buffer.AsSpan(0, n));
            n = 1;
        }
        else
        {
            n = Candidates(d, seat, buffer);
            Order(d, buffer, scores[ply], n, ttBest);
        }
        bool max = seat == me;
        int alphaStart = alpha, betaStart = beta;
        int best = max ? int.MinValue : int.MaxValue, bestMove = buffer[0].Code;
        var child = plies[ply + 1] ??= d.Clone();
        for (int i = 0; i < n; i++)
        {
            child.CopyFrom(d);
            child.Apply(seat, buffer[i]);
            int v = Search(ply + 1, alpha, beta);
            if (Aborted) return 0;
            if (max ? v > best : v < best) { best = v; bestMove = buffer[i].Code; }
            if (max) alpha = Math.Max(alpha, best); else beta = Math.Min(beta, best);
            if (alpha >= beta) break;
        }
        e.Key = key;
        e.Generation = generation;
        e.Future = (short)(best - diff);
        e.Best = (byte)bestMove;
        e.Flag = best <= alphaStart ? (byte)3 : best >= betaStart ? (byte)2 : (byte)1;
        return best;
    }

    // The deal from this position played out with the designed choices on both sides.
    private int PlayOut(int ply)
    {
        var d = plies[ply + 1] ??= plies[ply].Clone();
        d.CopyFrom(plies[ply]);
        var buffer = moves[ply + 1];
        while (!d.IsOver)
        {
            var seat = d.ToMove;
            int n = d.LegalMoves(seat, buffer);
            d.Apply(seat, DesignedPolicy.Choose(d.Observation(seat), buffer.AsSpan(0, n)));
            Nodes++;
        }
        return Diff(d, me) + Terminal(d);
    }

    private int Terminal(DealState d)
    {
        var decision = d.Decision;
        int sign = decision.Winner == me ? 1 : -1;
        return decision.Kind == DecisionKind.Tute ? sign * Outcome.TuteDifference
            : d.Ending == DealEnding.GiveBackPassed ? sign * GiveBackWin : 0;
    }

    /// <summary>What passing 100 in a give-back deal is worth beyond its points: the game.</summary>
    internal const int GiveBackWin = 60;

    /// <summary>
    /// The moves searched: a tute when one may be declared (it wins the game); else, with a pair
    /// to declare, the pairs and the exchange (a pair's points are sure, a later chance is not;
    /// the exchange may complete a better pair to declare after it); else every move.
    /// </summary>
    public static int Candidates(DealState d, Seat seat, Span<Move> buffer)
    {
        int n = d.LegalMoves(seat, buffer);
        bool pair = false;
        for (int i = 0; i < n; i++)
        {
            if (buffer[i].Kind is MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights) { buffer[0] = buffer[i]; return 1; }
            pair |= buffer[i].Kind == MoveKind.DeclarePair;
        }
        if (!pair) return n;
        int k = 0;
        for (int i = 0; i < n; i++)
            if (buffer[i].Kind is MoveKind.DeclarePair or MoveKind.Exchange) buffer[k++] = buffer[i];
        return k;
    }

    // The remembered best first; then exchanges; a lead from the cheapest card; an answer that
    // takes points cheaply before one that gives them.
    private static void Order(DealState d, Move[] buffer, int[] score, int n, int ttBest)
    {
        var trump = d.TrumpSuit;
        var lead = d.Lead;
        for (int i = 0; i < n; i++)
        {
            var m = buffer[i];
            int s;
            if (m.Code == ttBest) s = 10_000;
            else if (m.Kind != MoveKind.Play) s = 5_000;
            else
            {
                var c = m.Card;
                int cost = c.Points + (c.Suit == trump ? 8 + c.Rank : 0);
                if (lead is { } l)
                {
                    bool wins = c.Beats(l) || (c.Suit == trump && l.Suit != trump);
                    s = wins ? 1000 + 4 * (l.Points + c.Points) - cost : -cost - l.Points;
                }
                else s = -cost;
            }
            score[i] = s;
        }
        for (int i = 1; i < n; i++)
        {
            var m = buffer[i];
            int s = score[i], j = i - 1;
            while (j >= 0 && score[j] < s) { buffer[j + 1] = buffer[j]; score[j + 1] = score[j]; j--; }
            buffer[j + 1] = m;
            score[j + 1] = s;
        }
    }

    /// <summary>The estimate of the rest of the deal for the searching side, at a trick's start while the stock lasts.</summary>
    private int Evaluate(DealState d)
    {
        int v = 0;
        // A pair the side to lead may declare now is as good as declared.
        if (d.TrickWinner is { } w && w == d.ToMove && !d.DeclaredThisTurn)
        {
            int best = 0;
            for (int s = 0; s < 4; s++)
                if (!d.HasDeclared(w, (Suit)s) && HoldsPair(d.Hand(w).Bits, s)) best = Math.Max(best, d.PairPoints((Suit)s));
            v += w == me ? best : -best;
        }
        if (Kind == Estimate.Points) return v;
        return v + Holdings(d, me) - Holdings(d, me.Other());
    }

    private static bool HoldsPair(ulong hand, int suit) => (hand & (3UL << (10 * suit + 8))) == 3UL << (10 * suit + 8);

    // What a hand is worth beyond the points taken: trumps (more for the high ones), the aces
    // and threes of the other suits, and half of each pair it may still declare.
    private int Holdings(DealState d, Seat side)
    {
        var trump = d.TrumpSuit;
        int v = 0;
        foreach (var c in d.Hand(side))
        {
            if (c.Suit == trump) v += TrumpWorth + c.Points * TrumpPointsPercent / 100;
            else if (c.Points >= 10) v += HighWorth;
        }
        ulong hand = d.Hand(side).Bits;
        for (int s = 0; s < 4; s++)
            if (!d.HasDeclared(side, (Suit)s) && HoldsPair(hand, s)) v += d.PairPoints((Suit)s) * PairPercent / 100;
        return v;
    }
}
