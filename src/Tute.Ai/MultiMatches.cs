using System.Globalization;
using Tute.Rules;

namespace Tute.Ai;

/// <summary>
/// Whole matches for three or four on the model between two levels, for measuring strength: in
/// pairs, seats 0 and 2 play at the first level against seats 1 and 3; with three, seat 0 plays at
/// the first level against two players at the second. Match i is played from its own seed (the
/// first dealer turns with i), so a run split over threads plays the same matches. Every move is
/// checked by <see cref="MultiDeal.Apply(Seat, Move)"/>.
/// </summary>
public static class MultiMatches
{
    /// <summary>Counts of a run; side 0 is the first level's side, side 1 the others together.</summary>
    public sealed class Result
    {
        /// <summary>Matches and deals played, moves refused.</summary>
        public int Matches, Deals, IllegalMoves;
        /// <summary>Matches and deals won: [0] the first level's side, [1] the other side (or the two other players).</summary>
        public readonly int[] MatchWins = new int[2], DealWins = new int[2];
        /// <summary>The first refused move, described.</summary>
        public string? FirstIllegal;
        /// <summary>Times of the first level's decisions with more than one legal move, in milliseconds (when asked for).</summary>
        public readonly List<double> DecisionMs = new();
        /// <summary>Moves applied in the worlds by each of those decisions.</summary>
        public readonly List<double> DecisionWork = new();
        /// <summary>
        /// By the deal of the match (the last counts every later deal): the first level's decisions
        /// times its opponents, and how many of those it took an opponent for the designed computer.
        /// </summary>
        public readonly long[] Judgements = new long[DetectionDeals], TakenForDesigned = new long[DetectionDeals];
        /// <summary>Deals of a match told apart in <see cref="Judgements"/>.</summary>
        public const int DetectionDeals = 4;

        /// <summary>Adds another run's counts.</summary>
        public void Add(Result o)
        {
            Matches += o.Matches; Deals += o.Deals; IllegalMoves += o.IllegalMoves;
            for (int s = 0; s < 2; s++) { MatchWins[s] += o.MatchWins[s]; DealWins[s] += o.DealWins[s]; }
            FirstIllegal ??= o.FirstIllegal;
            DecisionMs.AddRange(o.DecisionMs);
            DecisionWork.AddRange(o.DecisionWork);
            for (int k = 0; k < DetectionDeals; k++) { Judgements[k] += o.Judgements[k]; TakenForDesigned[k] += o.TakenForDesigned[k]; }
        }
    }

    /// <summary>Settings of the searching levels of a run beyond their level (for measuring variants).</summary>
    public sealed record Tuning(int? FirstWorlds = null, int? OtherWorlds = null, Action<MultiSearch>? First = null, Action<MultiSearch>? Others = null);

    /// <summary>Plays matches first … first + count − 1.</summary>
    public static Result Play(TuteForm form, CpuLevel first, CpuLevel others, int from, int count, int seed, int gamesToWin = MatchState.DefaultGamesToWin,
        int? worlds = null, bool timeDecisions = false, Tuning? tuning = null)
    {
        var r = new Result();
        tuning ??= new Tuning(worlds);
        for (int i = from; i < from + count; i++) PlayMatch(form, first, others, seed, i, gamesToWin, tuning, timeDecisions, r);
        return r;
    }

    /// <summary>Plays the matches on several threads and adds up the results.</summary>
    public static Result PlayParallel(TuteForm form, CpuLevel first, CpuLevel others, int matches, int seed, int threads,
        int gamesToWin = MatchState.DefaultGamesToWin, int? worlds = null, Tuning? tuning = null)
    {
        threads = Math.Clamp(threads, 1, Math.Max(1, matches));
        var parts = new Result[threads];
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            int a = (int)((long)matches * t / threads), b = (int)((long)matches * (t + 1) / threads);
            parts[t] = Play(form, first, others, a, b - a, seed, gamesToWin, worlds, tuning: tuning);
        });
        var total = new Result();
        foreach (var p in parts) total.Add(p);
        return total;
    }

    private static bool FirstLevel(MultiOptions o, Seat seat) => o.InPairs ? ((int)seat & 1) == 0 : seat == Seat.Zero;

    private static void PlayMatch(TuteForm form, CpuLevel first, CpuLevel others, int seed, int index, int gamesToWin, Tuning tuning, bool time, Result r)
    {
        var options = MultiOptions.Of(form);
        int matchSeed = unchecked(seed * 1_000_003 + index * 7919);
        var rng = new Random(matchSeed);
        var players = new MultiPlayer[options.Seats];
        for (int k = 0; k < options.Seats; k++)
            players[k] = FirstLevel(options, (Seat)k)
                ? new MultiPlayer(first, matchSeed ^ (0x5EED + k), tuning.FirstWorlds, tuning.First)
                : new MultiPlayer(others, matchSeed ^ (0xC0DE + k), tuning.OtherWorlds, tuning.Others);
        var match = new MultiMatch(options, (Seat)(index % options.Seats), gamesToWin);
        var deck = Card.All().ToArray();
        var clock = new System.Diagnostics.Stopwatch();
        var legal = new Move[MultiDeal.MaxLegalMoves];
        int dealOfMatch = 0;
        while (match.LastMatchWinner == null)
        {
            rng.Shuffle(deck);
            var deal = match.StartDeal(deck);
            while (!deal.IsOver)
            {
                var seat = deal.PartnerDeclarer ?? deal.ToMove;
                bool timed = time && FirstLevel(options, seat) && deal.LegalMoves(seat, legal) > 1;
                if (timed) clock.Restart();
                var move = players[(int)seat].Choose(deal.Observation(seat));
                if (FirstLevel(options, seat) && players[(int)seat].Detector is { } detector)
                    for (int k = 0; k < options.Seats; k++)
                        if (!FirstLevel(options, (Seat)k))
                        {
                            int at = Math.Min(dealOfMatch, Result.DetectionDeals - 1);
                            r.Judgements[at]++;
                            if (detector.LooksDesigned((Seat)k)) r.TakenForDesigned[at]++;
                        }
                if (timed)
                {
                    r.DecisionMs.Add(clock.Elapsed.TotalMilliseconds);
                    r.DecisionWork.Add(players[(int)seat].Work);
                }
                var applied = deal.Apply(seat, move);
                if (!applied.Applied)
                {
                    r.IllegalMoves++;
                    r.FirstIllegal ??= $"seat {(int)seat} played {move} ({applied.Refusal}) in {deal}";
                    return;
                }
            }
            r.Deals++;
            dealOfMatch++;
            var outcome = match.RecordDeal(deal);
            r.DealWins[FirstLevel(options, (Seat)outcome.Decision.Side) ? 0 : 1]++;
        }
        r.Matches++;
        r.MatchWins[FirstLevel(options, (Seat)match.LastMatchWinner.Value) ? 0 : 1]++;
    }

    /// <summary>The summary of a run, with Wilson 95% intervals.</summary>
    public static string Report(TuteForm form, CpuLevel first, CpuLevel others, Result r)
    {
        var inv = CultureInfo.InvariantCulture;
        var (ml, mh) = LevelMatches.Interval(r.MatchWins[0], r.Matches);
        var (dl, dh) = LevelMatches.Interval(r.DealWins[0], r.Deals);
        string who = form == TuteForm.Pairs ? $"pair ({first.Name()}) against a pair ({others.Name()})" : $"player ({first.Name()}) against two ({others.Name()})";
        return string.Create(inv,
            $"{(int)form} players, {who}: matches {r.MatchWins[0]}/{r.Matches} = {100.0 * r.MatchWins[0] / Math.Max(1, r.Matches):F1}% (95% {ml:F1} to {mh:F1}), " +
            $"deals {r.DealWins[0]}/{r.Deals} = {100.0 * r.DealWins[0] / Math.Max(1, r.Deals):F1}% (95% {dl:F1} to {dh:F1}), illegal moves {r.IllegalMoves}")
            + Detection(r);
    }

    // How often the first level took an opponent for the designed computer, by deal of the match.
    private static string Detection(Result r)
    {
        long all = r.Judgements.Sum();
        if (all == 0) return "";
        var parts = new string[Result.DetectionDeals];
        for (int k = 0; k < parts.Length; k++)
            parts[k] = string.Create(CultureInfo.InvariantCulture, $"{(k < parts.Length - 1 ? (k + 1).ToString(CultureInfo.InvariantCulture) : $"{k + 1}+")}: {100.0 * r.TakenForDesigned[k] / Math.Max(1, r.Judgements[k]):F0}%");
        return string.Create(CultureInfo.InvariantCulture, $", opponents taken for the designed computer in {100.0 * r.TakenForDesigned.Sum() / all:F1}% of decisions (by deal {string.Join(", ", parts)})");
    }
}
