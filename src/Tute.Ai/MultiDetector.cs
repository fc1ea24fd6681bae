using Tute.Rules;

namespace Tute.Ai;

/// <summary>
/// Whether each other seat plays the designed computer's choices, judged over a match, as log odds
/// per seat. Each card an opponent played (with a choice of cards) is judged once, at the observer's
/// next decision: worlds are drawn from the observation, each replayed from the start of the deal,
/// and the play is weighed under the designed choices (certain in a world, bar a rare slip) and
/// under a player who agrees with them as often as a good player does and plays any other card
/// otherwise. The hands are only sampled, so both likelihoods are averaged over the worlds. Not
/// thread-safe: one instance per player, kept for the match.
/// </summary>
public sealed class MultiDetector
{
    /// <summary>A seat is taken for the designed computer only on the evidence of its plays.</summary>
    public double PriorLogOdds = 0.5;
    /// <summary>The log odds from which a seat is played as the designed computer.</summary>
    public double Threshold = 1.5;
    /// <summary>How often a player that is not the designed computer plays its card all the same.</summary>
    public double Agree = 0.35;
    /// <summary>Worlds drawn to judge the plays since the last decision.</summary>
    public int Worlds = 12;
    private const double Slip = 0.01, MaxEvidence = 2, Bound = 12;

    private readonly double[] logOdds = new double[MultiDeal.MaxSeats];
    private readonly double[] designed = new double[MultiDeal.MaxLoggedMoves], other = new double[MultiDeal.MaxLoggedMoves];
    private readonly int[] worlds = new int[MultiDeal.MaxLoggedMoves];
    private MultiDeal? world;
    private int judgedUpTo;
    private Seat dealer;
    private Card dealtTrump;
    private bool started;

    /// <summary>A detector with every seat at the prior.</summary>
    public MultiDetector() => Array.Fill(logOdds, PriorLogOdds);

    /// <summary>The log odds that a seat plays the designed choices.</summary>
    public double LogOdds(Seat seat) => logOdds[(int)seat];

    /// <summary>A seat plays as the designed computer, on the evidence so far.</summary>
    public bool LooksDesigned(Seat seat) => logOdds[(int)seat] > Threshold;

    /// <summary>Plays judged so far (for tests and benchmarks).</summary>
    public int Judged { get; private set; }

    /// <summary>Judges the opponents' plays made since the last call (of this deal).</summary>
    public void Observe(in MultiObservation o, MultiSearch replayer, Random rng)
    {
        if (!started) { Array.Fill(logOdds, PriorLogOdds); started = true; }
        // Another deal: its moves are judged from its first.
        if (o.Dealer != dealer || o.DealtTrump != dealtTrump || o.MoveCount < judgedUpTo)
        {
            dealer = o.Dealer;
            dealtTrump = o.DealtTrump;
            judgedUpTo = 0;
        }
        int from = judgedUpTo, to = o.MoveCount;
        judgedUpTo = to;
        var partner = o.Partner(o.Seat);
        bool any = false;
        for (int i = from; i < to && !any; i++)
        {
            var (seat, move) = o.MoveAt(i);
            any = move.Kind == MoveKind.Play && seat != o.Seat && seat != partner;
        }
        if (!any || !HistoryComplete(o)) return;
        Array.Clear(designed, from, to - from);
        Array.Clear(other, from, to - from);
        Array.Clear(worlds, from, to - from);
        var verdicts = replayer.Verdicts;
        for (int w = 0; w < Worlds; w++)
        {
            if (world == null) world = MultiDeal.Determinize(o, rng);
            else world.DeterminizeInto(o, rng);
            if (replayer.Replay(world, o) < 0) continue;
            for (int i = from; i < to; i++)
            {
                var v = verdicts[i];
                if (v.Plays < 2) continue;
                int rest = v.Plays - 1;
                designed[i] += v.Designed ? 1 - Slip : Slip / rest;
                other[i] += v.Designed ? Agree : (1 - Agree) / rest;
                worlds[i]++;
            }
        }
        for (int i = from; i < to; i++)
        {
            if (worlds[i] == 0 || other[i] <= 0) continue;
            var seat = (int)o.MoveAt(i).Seat;
            double e = Math.Clamp(Math.Log(designed[i] / other[i]), -MaxEvidence, MaxEvidence);
            logOdds[seat] = Math.Clamp(logOdds[seat] + e, -Bound, Bound);
            Judged++;
        }
    }

    /// <summary>The observation's moves account for every card played (a position set up by hand has no history).</summary>
    internal static bool HistoryComplete(in MultiObservation o)
    {
        int plays = 0;
        for (int i = 0; i < o.MoveCount; i++)
            if (o.MoveAt(i).Move.Kind == MoveKind.Play) plays++;
        return plays > 0 && plays == o.Played.Count;
    }
}
