using System.Numerics;
using System.Runtime.CompilerServices;
using Tute.Rules;
using static Tute.Ai.LastCardsBits;

namespace Tute.Ai;

/// <summary>
/// Exact alpha-beta solver of the last cards, once the stock is gone and both hands are known.
/// It searches a trick at a time (the leader's card, then the follower's answers), orders the
/// moves cheaply, and keeps a transposition table of trick-start positions with bounds. Values are
/// point differences from here (the mover's points minus the other's), so the search is zero-sum
/// even when pairs may be declared. Not thread-safe: one solver per thread.
/// </summary>
[SkipLocalsInit]
public sealed class EndgameSolver
{
    // 16 bytes. Low: the leader's cards (40 bits), the value + 1024 (11), the flag (2: 0 empty,
    // 1 exact, 2 lower bound, 3 upper bound), the best lead + 1 (6). High: the follower's cards
    // (40), the suits declared (8), both sides' points in a give-back deal (7 each, past 100 all alike; else 0).
    private struct Entry
    {
        public ulong Low, High;
    }

    private const ulong CardsMask = (1UL << 40) - 1;
    private const int ValueShift = 40, FlagShift = 51, BestShift = 53, ValueOffset = 1024;

    private const int TableBits = 16;
    private readonly Entry[] table = new Entry[1 << TableBits];
    private int trump = -1;
    private bool declarations;
    // A give-back deal ends when a pair takes a side past 100, so there the points taken so far matter.
    private bool giveBack;
    private int leaderPoints, followerPoints;
    private const int Past100 = DealState.GamePoints + 1;
    private RuleOptions options = RuleOptions.Default;

    /// <summary>The rule settings of the positions solved (the duty to beat a led card, and how many pairs one trick allows).</summary>
    public RuleOptions Options
    {
        get => options;
        set { if (value != options) { options = value; Clear(); } }
    }

    /// <summary>Positions visited by the last call (for benchmarks and tests).</summary>
    public long Nodes;

    /// <summary>
    /// Positions a call may visit: at this many it stops, <see cref="Aborted"/> is set and its
    /// value means nothing (the table keeps nothing of it). None by default.
    /// </summary>
    public long Limit = long.MaxValue;

    /// <summary>The last call reached <see cref="Limit"/> before it finished.</summary>
    public bool Aborted { get; private set; }

    /// <summary>
    /// Counts pairs: the winner of a trick may declare, before it leads, any pair it holds and has
    /// not declared (40 in trumps, else 20); with one declaration a trick, which pair is searched
    /// (every order the side may declare them in), otherwise it declares them all.
    /// </summary>
    public bool CountDeclarations
    {
        get => declarations;
        set { if (value != declarations) { declarations = value; Clear(); } }
    }

    /// <summary>
    /// Searches one card of each run of equal cards (<see cref="LastCardsBits.Redundant"/>): the
    /// same values from fewer positions. Off by default, so the positions counted stay those of the
    /// levels' budgets.
    /// </summary>
    public bool SkipEquivalent
    {
        get => skipEquivalent;
        set { if (value != skipEquivalent) { skipEquivalent = value; Clear(); } }
    }
    private bool skipEquivalent;

    public void Clear() => Array.Clear(table);

    private void UseTrump(int t)
    {
        if (t == trump) return;
        trump = t;
        Clear();
    }

    private void UseGiveBack(bool on, int leaderTaken = 0, int followerTaken = 0)
    {
        if (on != giveBack) { giveBack = on; Clear(); }
        leaderPoints = leaderTaken;
        followerPoints = followerTaken;
    }

    /// <summary>
    /// The best point difference the leader of a trick can be sure of from here: its points minus
    /// the follower's, the 10 of the last trick included. declared holds the suits each side has
    /// declared (bits 0-3 the leader's, 4-7 the follower's); <paramref name="mayDeclare"/>: the
    /// leader won the trick before and may still declare before it leads.
    /// </summary>
    public int LeaderDifference(ulong leader, ulong follower, int trumpSuit, int declared = 0, bool mayDeclare = false)
    {
        UseTrump(trumpSuit);
        UseGiveBack(false);
        Nodes = 0;
        Aborted = false;
        return Search(leader, follower, declared, mayDeclare, -1000, 1000);
    }

    /// <summary>
    /// The value of each of the mover's cards in the order given (the legal ones only, others are
    /// skipped): the most card points the mover can be sure to take from here, the led card and the
    /// 10 of the last trick included, declarations not counted. Returns how many were written.
    /// </summary>
    public int ValueEach(ReadOnlySpan<int> moverCards, ulong other, int trumpSuit, int led, Span<int> cardsOut, Span<int> valuesOut)
    {
        CountDeclarations = false;
        UseTrump(trumpSuit);
        UseGiveBack(false);
        Nodes = 0;
        Aborted = false;
        ulong mover = 0;
        foreach (var c in moverCards) mover |= 1UL << c;
        int total = Points(mover) + Points(other) + (led >= 0 ? Points(led) : 0) + LastTrickPoints;
        ulong allowed = led >= 0 ? LegalAnswers(mover, led, trump, options) : mover;
        int n = 0;
        foreach (var c in moverCards)
        {
            if ((allowed & (1UL << c)) == 0) continue;
            int diff = led >= 0 ? AnswerValue(other, mover, led, c, 0, -1000, 1000) : LeadValue(mover, other, c, 0, -1000, 1000);
            cardsOut[n] = c;
            valuesOut[n] = (total + diff) / 2;
            n++;
        }
        return n;
    }

    /// <summary>
    /// The value of each move the mover may make, pairs counted: the best point difference it can
    /// be sure of from here (its points to come minus the other's, pairs and the last trick
    /// included) after the move. Cards first, in the order given (the legal ones only), then the
    /// pairs it may declare now, by suit (<paramref name="pairsOut"/> holds the suit, −1 for a card).
    /// declared: bits 0-3 the mover's declared suits, 4-7 the other's; <paramref name="mayDeclare"/>:
    /// the mover leads after winning the trick before and has not declared in this turn.
    /// </summary>
    public int ValueEachMove(ReadOnlySpan<int> moverCards, ulong other, int trumpSuit, int led, int declared, bool mayDeclare,
        Span<int> cardsOut, Span<int> pairsOut, Span<int> valuesOut)
    {
        CountDeclarations = true;
        UseTrump(trumpSuit);
        UseGiveBack(false);
        Nodes = 0;
        Aborted = false;
        ulong mover = 0;
        foreach (var c in moverCards) mover |= 1UL << c;
        ulong allowed = led >= 0 ? LegalAnswers(mover, led, trump, options) : mover;
        int n = 0;
        foreach (var c in moverCards)
        {
            if ((allowed & (1UL << c)) == 0) continue;
            // A card led instead of declaring gives up this turn's declaration; with several a
            // turn, the pairs are still declared first, as the rules let the side do.
            int diff;
            if (led >= 0) diff = AnswerValue(other, mover, led, c, Swap(declared), -1000, 1000);
            else if (mayDeclare && !options.OneDeclarationPerTurn)
            {
                int d = declared;
                int bonus = DeclareAll(mover, ref d);
                diff = bonus + LeadValue(mover, other, c, d, -1000, 1000);
            }
            else diff = LeadValue(mover, other, c, declared, -1000, 1000);
            cardsOut[n] = c;
            pairsOut[n] = -1;
            valuesOut[n] = diff;
            n++;
        }
        if (led < 0 && mayDeclare)
            for (int s = 0; s < 4; s++)
            {
                if (!CanDeclare(mover, declared, s)) continue;
                int d = declared | 1 << s;
                int bonus = PairPoints(s);
                // After one pair, with several a turn the side may go on declaring.
                int rest = options.OneDeclarationPerTurn ? Leads(mover, other, d, -1000, 1000) : Search(mover, other, d, true, -1000, 1000);
                cardsOut[n] = -1;
                pairsOut[n] = s;
                valuesOut[n] = bonus + rest;
                n++;
            }
        return n;
    }

    /// <summary>
    /// The best point difference <paramref name="me"/> can be sure of from here in a deal of the
    /// last cards (its points to come minus the other's), with the deal's own trump, rules and
    /// declarations so far; a trick half played and a declaration still open are taken as they are.
    /// In a give-back deal a pair that takes either side past 100 ends the deal there.
    /// </summary>
    public int Difference(DealState deal, Seat me) => Difference(deal, me, -1000, 1000);

    /// <summary>
    /// As <see cref="Difference(DealState, Seat)"/> within a window: a value at or below
    /// <paramref name="alpha"/> is only an upper bound, one at or above <paramref name="beta"/> a lower bound.
    /// </summary>
    public int Difference(DealState deal, Seat me, int alpha, int beta)
    {
        if (deal.Phase != DealPhase.LastCards) throw new ArgumentException("the solver plays the last cards only", nameof(deal));
        Options = deal.Options;
        UseTrump((int)deal.TrumpSuit);
        Nodes = 0;
        Aborted = false;
        Seat leaderSeat = deal.Leader, followerSeat = leaderSeat.Other();
        UseGiveBack(deal.GiveBack, deal.Points(leaderSeat), deal.Points(followerSeat));
        int declared = DeclaredBits(deal, leaderSeat) | (DeclaredBits(deal, followerSeat) << 4);
        ulong leader = deal.Hand(leaderSeat).Bits, follower = deal.Hand(followerSeat).Bits;
        // The window for the leader.
        int a = me == leaderSeat ? alpha : -beta, b = me == leaderSeat ? beta : -alpha;
        int forLeader;
        if (deal.Lead is { } lead)
        {
            // The follower answers at its best.
            int best = -1000;
            for (ulong ans = LegalAnswers(follower, lead.Index, trump, options); ans != 0; ans &= ans - 1)
            {
                best = Math.Max(best, AnswerValue(leader, follower, lead.Index, BitOperations.TrailingZeroCount(ans), declared, Math.Max(-b, best), -a));
                if (best >= -a) break;
            }
            forLeader = -best;
        }
        else
        {
            bool mayDeclare = declarations && deal.TrickWinner == leaderSeat && !(deal.DeclaredThisTurn && options.OneDeclarationPerTurn);
            forLeader = Search(leader, follower, declared, mayDeclare, a, b);
        }
        return me == leaderSeat ? forLeader : -forLeader;
    }

    private static int DeclaredBits(DealState deal, Seat seat)
    {
        int bits = 0;
        for (int s = 0; s < 4; s++) if (deal.HasDeclared(seat, (Suit)s)) bits |= 1 << s;
        return bits;
    }

    private int PairPoints(int suit) => suit == trump ? 40 : 20;

    private static bool CanDeclare(ulong hand, int declared, int suit)
    {
        ulong pair = (1UL << (suit * 10 + 8)) | (1UL << (suit * 10 + 9));
        return (declared & (1 << suit)) == 0 && (hand & pair) == pair;
    }

    // Every pair the hand may declare (bits 0-3 of declared its own), declared at once.
    private int DeclareAll(ulong hand, ref int declared)
    {
        int points = 0;
        for (int s = 0; s < 4; s++)
            if (CanDeclare(hand, declared, s)) { declared |= 1 << s; points += PairPoints(s); }
        return points;
    }

    /// <summary>
    /// The leader's difference from the start of a trick. A leader that won the trick before
    /// chooses first which pair to declare: declaring one is never worse than declaring none
    /// (the other pairs stay for later tricks), so "none" is searched only when no pair is held.
    /// </summary>
    private int Search(ulong leader, ulong follower, int declared, bool mayDeclare, int alpha, int beta)
    {
        if (leader == 0) return 0;
        if (!declarations || !mayDeclare) return Leads(leader, follower, declared, alpha, beta);
        if (giveBack) return GiveBackDeclarations(leader, follower, declared, alpha, beta);
        if (!options.OneDeclarationPerTurn)
        {
            int d = declared;
            int bonus = DeclareAll(leader, ref d);
            return bonus + Leads(leader, follower, d, alpha - bonus, beta - bonus);
        }
        int best = int.MinValue;
        for (int s = 0; s < 4; s++)
        {
            if (!CanDeclare(leader, declared, s)) continue;
            int bonus = PairPoints(s);
            int v = bonus + Leads(leader, follower, declared | 1 << s, Math.Max(alpha, best) - bonus, beta - bonus);
            if (v > best) best = v;
            if (best >= beta) return best;
        }
        return best == int.MinValue ? Leads(leader, follower, declared, alpha, beta) : best;
    }

    /// <summary>
    /// As <see cref="Search"/> in a give-back deal: a pair may end the deal there, so leading
    /// without declaring is searched too, and each pair in turn (after one, with several a turn,
    /// the side chooses again).
    /// </summary>
    private int GiveBackDeclarations(ulong leader, ulong follower, int declared, int alpha, int beta)
    {
        int best = Leads(leader, follower, declared, alpha, beta);
        for (int s = 0; s < 4 && best < beta && !Aborted; s++)
        {
            if (!CanDeclare(leader, declared, s)) continue;
            int bonus = PairPoints(s), v;
            if (leaderPoints + bonus > DealState.GamePoints || followerPoints > DealState.GamePoints) v = bonus;
            else
            {
                int lo = Math.Max(alpha, best) - bonus, hi = beta - bonus;
                leaderPoints += bonus;
                v = bonus + (options.OneDeclarationPerTurn ? Leads(leader, follower, declared | 1 << s, lo, hi)
                    : GiveBackDeclarations(leader, follower, declared | 1 << s, lo, hi));
                leaderPoints -= bonus;
            }
            if (v > best) best = v;
        }
        return best;
    }

    // The leader's difference from the start of a trick, its declaration (if any) made.
    private int Leads(ulong leader, ulong follower, int declared, int alpha, int beta)
    {
        if (Aborted) return 0;
        if (++Nodes >= Limit) { Aborted = true; return 0; }
        if (leader == 0) return 0;
        int points = giveBack ? Math.Min(leaderPoints, Past100) << 8 | Math.Min(followerPoints, Past100) : 0;
        ulong key = Hash(leader, follower, declared, points);
        ref var e = ref table[(int)(key & ((1UL << TableBits) - 1))];
        ulong high = follower | (ulong)declared << 40 | (ulong)((points >> 8) << 7 | (points & 0xFF)) << 48;
        int bestLead = -1;
        int flag = (int)(e.Low >> FlagShift) & 3;
        if (flag != 0 && (e.Low & CardsMask) == leader && e.High == high)
        {
            int value = (int)(e.Low >> ValueShift & 0x7FF) - ValueOffset;
            if (flag == 1) return value;
            if (flag == 2 && value >= beta) return value;
            if (flag == 3 && value <= alpha) return value;
            bestLead = (int)(e.Low >> BestShift & 63) - 1;
        }
        int alphaStart = alpha;
        int best = -1000, bestCard = -1;
        // The remembered best lead first, then the others from the strongest down.
        if (bestLead >= 0 && (leader & (1UL << bestLead)) != 0)
        {
            best = LeadValue(leader, follower, bestLead, declared, alpha, beta);
            bestCard = bestLead;
            if (best > alpha) alpha = best;
        }
        if (best < beta)
        {
            Span<int> order = stackalloc int[10];
            int n = OrderLeads(skipEquivalent ? leader & ~Redundant(leader, follower) : leader, bestLead, order);
            for (int i = 0; i < n; i++)
            {
                int v = LeadValue(leader, follower, order[i], declared, alpha, beta);
                if (v > best) { best = v; bestCard = order[i]; }
                if (best > alpha) alpha = best;
                if (best >= beta || Aborted) break;
            }
        }
        if (Aborted) return 0;
        // Replace always: the newest position is the likeliest to come again.
        ulong storedFlag = best <= alphaStart ? 3UL : best >= beta ? 2UL : 1UL;
        e.Low = leader | (ulong)(best + ValueOffset) << ValueShift | storedFlag << FlagShift | (ulong)(bestCard + 1) << BestShift;
        e.High = high;
        return best;
    }

    /// <summary>The leader's difference after leading a card, the follower answering at its best.</summary>
    private int LeadValue(ulong leader, ulong follower, int lead, int declared, int alpha, int beta)
    {
        ulong answers = LegalAnswers(follower, lead, trump, options);
        if (skipEquivalent) answers &= ~Redundant(follower, leader);
        int worst = 1000;
        // Answers that win first (they decide the most), then the rest.
        ulong winning = Winning(answers, lead, trump);
        for (int pass = 0; pass < 2; pass++)
        {
            for (ulong a = pass == 0 ? winning : answers & ~winning; a != 0; a &= a - 1)
            {
                int f = BitOperations.TrailingZeroCount(a);
                int v = -AnswerValue(leader, follower, lead, f, declared, -Math.Min(beta, worst), -alpha);
                if (v < worst) worst = v;
                if (worst <= alpha) return worst;
            }
        }
        return worst;
    }

    /// <summary>The follower's difference after answering a led card with another (window for the follower).</summary>
    private int AnswerValue(ulong leader, ulong follower, int lead, int answer, int declared, int alpha, int beta)
    {
        ulong l2 = leader & ~(1UL << lead), f2 = follower & ~(1UL << answer);
        int points = Points(lead) + Points(answer) + (l2 == 0 ? LastTrickPoints : 0);
        int pl = leaderPoints, pf = followerPoints;
        int v;
        if (FollowerWins(lead, answer, trump))
        {
            leaderPoints = pf + points;
            followerPoints = pl;
            v = points + Search(f2, l2, Swap(declared), true, alpha - points, beta - points);
        }
        else
        {
            leaderPoints = pl + points;
            v = -(points + Search(l2, f2, declared, true, -beta - points, -alpha - points));
        }
        leaderPoints = pl;
        followerPoints = pf;
        return v;
    }

    private static int Swap(int declared) => ((declared & 0xF) << 4) | ((declared >> 4) & 0xF);

    // Leads ordered: aces and threes of plain suits, then trumps from the strongest, then the rest
    // from the weakest; ties by card number. By trump × 40 + card: the order's key, the card in its low bits.
    private static readonly int[] LeadKeys = Enumerable.Range(0, 4 * 40).Select(i =>
    {
        int t = i / 40, c = i % 40;
        int s = Suit(c) == t ? 50 + Strength(c) : Points(c) >= 10 ? 100 + Points(c) : 20 - Strength(c);
        return s << 6 | (63 - c);
    }).ToArray();

    private int OrderLeads(ulong leader, int skip, Span<int> order)
    {
        int n = 0, keys = trump * 40;
        for (ulong h = leader; h != 0; h &= h - 1)
        {
            int c = BitOperations.TrailingZeroCount(h);
            if (c == skip) continue;
            int k = LeadKeys[keys + c];
            int i = n++;
            while (i > 0 && order[i - 1] < k) { order[i] = order[i - 1]; i--; }
            order[i] = k;
        }
        for (int i = 0; i < n; i++) order[i] = 63 - (order[i] & 63);
        return n;
    }

    private static ulong Hash(ulong leader, ulong follower, int declared, int points)
    {
        ulong h = leader * 0x9E3779B97F4A7C15UL ^ (follower + 0x632BE59BD9B4E019UL) * 0xC2B2AE3D27D4EB4FUL
            ^ ((ulong)(uint)declared | (ulong)(uint)points << 8) * 0x165667B19E3779F9UL;
        return h ^ (h >> 29);
    }
}
