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

    /// <summary>Moves applied in the worlds by the last decision: the measure of its cost.</summary>
    public long Work;

    /// <summary>
    /// The moves a decision may apply in its worlds before it samples no more (0: no bound): it
    /// bounds the slowest decisions, those early in a deal with many cards to try at every turn.
    /// </summary>
    public long MaxWork = 1_200_000;

    /// <summary>Worlds sampled at least, whatever they cost.</summary>
    public int MinWorlds = 40;

    /// <summary>The move of the observing seat: the seat to move, or a partner that may declare now.</summary>
    public Move Choose(in MultiObservation o, Random rng)
    {
        if (world == null) world = MultiDeal.Determinize(o, rng);
        else world.DeterminizeInto(o, rng);
        scratch ??= world.Clone();
        // Worlds are weighed by the plays of the opponents taken for the designed computer alone.
        int weighed = 0;
        if (Surprise < 1 && MultiDetector.HistoryComplete(o))
        {
            if (Detector == null) weighed = Opponents(o);
            else
            {
                Detector.Observe(o, this, rng);
                for (int k = 0; k < o.Seats; k++)
                    if ((Opponents(o) >> k & 1) != 0 && Detector.LooksDesigned((Seat)k)) weighed |= 1 << k;
            }
        }
        bool infer = weighed != 0;
        Playouts = 0;
        int n = world.LegalMoves(o.Seat, legal);
        if (n == 0) throw new ArgumentException("the observing seat has no move", nameof(o));
        for (int i = 0; i < n; i++)
            if (legal[i].IsDeclaration) return BestDeclaration(n);
        if (n == 1) return legal[0];
        Array.Clear(sums);
        Work = 0;
        for (int w = 0; w < Worlds; w++)
        {
            // A decision whose worlds are long to play out (many moves each tried over many cards)
            // samples fewer: it stops once its work reaches the bound, never under MinWorlds.
            if (MaxWork > 0 && w >= MinWorlds && Work >= MaxWork) break;
            if (infer) SampleWorld(o, rng, weighed);
            else if (w > 0) world.DeterminizeInto(o, rng);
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

    /// <summary>
    /// How much less likely a world becomes for each play of an opponent that the designed choices,
    /// replayed on that world from the start of the deal, would not have made (1: every world
    /// consistent with the voids is as likely as any other).
    /// </summary>
    public double Surprise = 0.03;

    /// <summary>
    /// Judges whether each opponent plays as the designed computer, so that only those seats' plays
    /// weigh the worlds (null: every opponent's plays weigh them, as if all were).
    /// </summary>
    public MultiDetector? Detector = new();

    // The seats of the observer's opponents, as bits.
    private static int Opponents(in MultiObservation o)
    {
        int mask = 0;
        var partner = o.Partner(o.Seat);
        for (int k = 0; k < o.Seats; k++)
            if ((Seat)k != o.Seat && (Seat)k != partner) mask |= 1 << k;
        return mask;
    }

    /// <summary>Worlds drawn at most for each world kept when weighing them by the opponents' plays.</summary>
    public int Tries = 40;

    private MultiDeal? replay, kept;
    private readonly Card[] order = new Card[Card.Count];
    private readonly Move[] replayMoves = new Move[MultiDeal.MaxLegalMoves];

    // Draws worlds until one is kept: each with chance Surprise^(opponents' plays it does not explain);
    // after Tries draws, the one that explained most.
    private void SampleWorld(in MultiObservation o, Random rng, int weighed)
    {
        kept ??= world!.Clone();
        int fewest = int.MaxValue;
        for (int t = 0; t < Tries; t++)
        {
            world!.DeterminizeInto(o, rng);
            int misses = Misses(world, o, weighed);
            if (misses < 0) continue;
            if (misses == 0 || rng.NextDouble() < Math.Pow(Surprise, misses)) return;
            if (misses < fewest) { fewest = misses; kept.CopyFrom(world); }
        }
        if (fewest != int.MaxValue) world!.CopyFrom(kept);
    }

    /// <summary>What the replay of a world found of one logged move: an opponent's play with a choice of cards.</summary>
    internal struct Verdict
    {
        /// <summary>The card plays the seat had to choose from (0 for a move not judged).</summary>
        public byte Plays;
        /// <summary>The designed choices would have played it.</summary>
        public bool Designed;
    }

    /// <summary>The verdicts of the last <see cref="Replay"/>, by logged move.</summary>
    internal readonly Verdict[] Verdicts = new Verdict[MultiDeal.MaxLoggedMoves];

    /// <summary>
    /// How many plays of the weighed seats, replayed from the start of the deal on the hands the
    /// world gives them, the designed choices would have made otherwise; −1 when the world cannot
    /// have led to the observation.
    /// </summary>
    internal int Misses(MultiDeal w, in MultiObservation o, int weighed = ~0)
    {
        if (Replay(w, o) < 0) return -1;
        int misses = 0;
        for (int i = 0; i < o.MoveCount; i++)
            if (Verdicts[i].Plays > 1 && !Verdicts[i].Designed && (weighed >> (int)o.MoveAt(i).Seat & 1) != 0) misses++;
        return misses;
    }

    /// <summary>
    /// Replays the deal from its start on the hands the world gives every seat, noting for each
    /// play of the observer's opponents whether the designed choices would have made it
    /// (<see cref="Verdicts"/>); −1 when the world cannot have led to the observation.
    /// </summary>
    internal int Replay(MultiDeal w, in MultiObservation o)
    {
        int n = o.Seats, size = o.Options.HandSize;
        Span<ulong> start = stackalloc ulong[MultiDeal.MaxSeats];
        for (int k = 0; k < n; k++) start[k] = w.Hand((Seat)k).Bits;
        var trump = o.DealtTrump;
        ulong given = 0;
        for (int i = 0; i < o.MoveCount; i++)
        {
            var (seat, move) = o.MoveAt(i);
            if (move.Kind == MoveKind.Play) start[(int)seat] |= move.Card.Bit;
            else if (move.Kind == MoveKind.Exchange) given = move.Card.Bit;
        }
        // The exchanger held the card it gave, not the trump it took (played since or not).
        if (o.Exchanger is { } x) start[(int)x] = start[(int)x] & ~trump.Bit | given;
        // The deck order that deals these hands: for four the dealer's last card is the trump; for three the 40th.
        int dealer = (int)o.Dealer;
        start[dealer] &= ~trump.Bit;
        for (int k = 0; k < n; k++)
            if (System.Numerics.BitOperations.PopCount(start[k]) != size - (k == dealer && o.Options.InPairs ? 1 : 0)) return -1;
        order[Card.Count - 1] = trump;
        int dealt = o.Options.InPairs ? Card.Count - 1 : n * size;
        for (int i = 0; i < dealt; i++)
        {
            ref ulong hand = ref start[(dealer + 1 + i) % n];
            order[i] = new Card(System.Numerics.BitOperations.TrailingZeroCount(hand));
            hand &= hand - 1;
        }
        if (replay == null) replay = MultiDeal.Deal(order, o.Dealer, o.Options);
        else replay.Redeal(order, o.Dealer, o.Options);
        var partner = o.Partner(o.Seat);
        for (int i = 0; i < o.MoveCount; i++)
        {
            var (seat, move) = o.MoveAt(i);
            Verdicts[i] = default;
            if (move.Kind == MoveKind.Play && seat != o.Seat && seat != partner)
            {
                int count = replay.LegalMoves(seat, replayMoves), plays = 0;
                while (plays < count && replayMoves[plays].Kind == MoveKind.Play) plays++;
                if (plays > 1)
                    Verdicts[i] = new Verdict { Plays = (byte)plays, Designed = MultiPolicy.Choose(replay.Observation(seat), replayMoves.AsSpan(0, plays)) == move };
            }
            if (!replay.Apply(seat, move).Applied) return -1;
        }
        return 0;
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

    /// <summary>Plays a deal on to its end with the designed choices for every seat (a partner's declaration out of turn first); returns the moves applied.</summary>
    public static int PlayOutDesigned(MultiDeal d, Move[] buffer)
    {
        int moves = 0;
        while (!d.IsOver)
        {
            var seat = d.PartnerDeclarer ?? d.ToMove;
            int n = d.LegalMoves(seat, buffer);
            d.Apply(seat, MultiPolicy.Choose(d.Observation(seat), buffer.AsSpan(0, n)));
            moves++;
        }
        return moves;
    }

    /// <summary>
    /// In the worlds, the later moves of the seat and its partner are chosen by trying each on that
    /// world with the designed choices after it (true), or are the designed ones. Measured stronger;
    /// so is trying them at every later turn rather than the next few only, and no stronger with the
    /// trials themselves trying the next turn's moves.
    /// </summary>
    public bool Lookahead = true;
    private readonly Move[] innerMoves = new Move[MultiDeal.MaxLegalMoves];
    private MultiDeal? inner;

    private double PlayOut(MultiDeal d, Seat me)
    {
        if (!Lookahead)
        {
            Work += PlayOutDesigned(d, rolloutMoves);
            return Worth(d, me);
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
                    Work += PlayOutDesigned(inner, innerMoves) + 1;
                    double v = Worth(inner, me);
                    if (v > best) { best = v; m = rolloutMoves[i]; }
                }
            }
            d.Apply(seat, m);
            Work++;
        }
        return Worth(d, me);
    }

    /// <summary>
    /// What a finished deal is worth to a seat's side: the games it won (or lost, negative), and a
    /// little for the points ahead of the best other side.
    /// </summary>
    public static double Value(MultiDeal ended, Seat me, double doubleGame = 1, double margin = 1)
    {
        var o = ended.Options;
        int mine = o.SideOf(me), best = int.MinValue;
        for (int side = 0; side < o.Sides; side++)
            if (side != mine) best = Math.Max(best, ended.Points(side));
        var d = ended.Decision;
        double games = d.Games > 1 ? 1 + doubleGame * (d.Games - 1) : d.Games;
        return (d.Side == mine ? games : -games) + margin * (ended.Points(mine) - best) / 130.0;
    }

    /// <summary>What the second game of a deal won above 100 points is worth beside the first (1: as much).</summary>
    public double DoubleGame = 1;

    /// <summary>The weight of the points ahead of the best other side beside the games (1: 130 points ahead are worth a game).</summary>
    public double Margin = 1;

    private double Worth(MultiDeal ended, Seat me) => Value(ended, me, DoubleGame, Margin);
}
