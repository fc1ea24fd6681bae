using System.Globalization;
using Tute.Rules;

namespace Tute.Ai;

/// <summary>
/// Whole matches on the model between two levels (seat 0 "the person", seat 1 "the computer"),
/// for measuring strength. Match i is played from its own seed, so a run split over threads or
/// processes plays the same matches. Every move is checked by <see cref="DealState.Apply(Seat, Move)"/>.
/// </summary>
public static class LevelMatches
{
    public sealed class Result
    {
        public int Matches, Deals, IllegalMoves;
        public readonly int[] MatchWins = new int[2], GameWins = new int[2];
        public string? FirstIllegal;

        public void Add(Result o)
        {
            Matches += o.Matches; Deals += o.Deals; IllegalMoves += o.IllegalMoves;
            for (int s = 0; s < 2; s++) { MatchWins[s] += o.MatchWins[s]; GameWins[s] += o.GameWins[s]; }
            FirstIllegal ??= o.FirstIllegal;
        }
    }

    /// <summary>Plays matches first … first + count − 1.</summary>
    /// <param name="worlds">Worlds per decision of the computer's side when it searches; its level's own number when null.</param>
    public static Result Play(CpuLevel person, CpuLevel computer, int first, int count, int seed, int? worlds = null)
    {
        var r = new Result();
        for (int i = first; i < first + count; i++) PlayMatch(person, computer, seed, i, r, worlds);
        return r;
    }

    /// <summary>Plays the matches on several threads and adds up the results.</summary>
    public static Result PlayParallel(CpuLevel person, CpuLevel computer, int matches, int seed, int threads, int? worlds = null)
    {
        threads = Math.Clamp(threads, 1, Math.Max(1, matches));
        var parts = new Result[threads];
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            int from = (int)((long)matches * t / threads), to = (int)((long)matches * (t + 1) / threads);
            parts[t] = Play(person, computer, from, to - from, seed, worlds);
        });
        var total = new Result();
        foreach (var p in parts) total.Add(p);
        return total;
    }

    private static void PlayMatch(CpuLevel person, CpuLevel computer, int seed, int index, Result r, int? worlds)
    {
        int matchSeed = unchecked(seed * 1_000_003 + index * 7919);
        var rng = new Random(matchSeed);
        var levels = new[] { new LevelPlayer(person, matchSeed ^ 0x5EED), new LevelPlayer(computer, matchSeed ^ 0xC0DE, worlds) };
        var match = new MatchState(index % 2 == 0 ? Seat.Zero : Seat.One);
        var illegal = PlayMatch(match, rng, new Func<Observation, Move>[] { o => levels[0].Choose(o), o => levels[1].Choose(o) },
            deal => r.Deals++, outcome => { if (outcome.GameWon) r.GameWins[(int)outcome.Decision.Winner]++; });
        if (illegal is { } why)
        {
            r.IllegalMoves++;
            r.FirstIllegal ??= $"{(why.Seat == Seat.Zero ? person : computer)} {why.Text}";
            return;
        }
        r.Matches++;
        r.MatchWins[(int)match.LastMatchWinner!.Value]++;
    }

    /// <summary>
    /// Plays one match on the model to its end, each deck shuffled from <paramref name="decks"/>
    /// (from the cards in order, so two matches from equal generators deal the same decks) and
    /// each move asked of the seat's player and checked by the rules. Null when the match was
    /// played out; else the seat that made an illegal move and what it was (the match stops there).
    /// </summary>
    public static (Seat Seat, string Text)? PlayMatch(MatchState match, Random decks, Func<Observation, Move>[] players,
        Action<DealState>? dealt = null, Action<DealOutcome>? recorded = null)
    {
        var deck = new Card[Card.Count];
        int matchesBefore = match.MatchesWon0 + match.MatchesWon1;
        while (match.MatchesWon0 + match.MatchesWon1 == matchesBefore)
        {
            for (int i = 0; i < deck.Length; i++) deck[i] = new Card(i);
            decks.Shuffle(deck);
            var deal = match.StartDeal(deck);
            while (!deal.IsOver)
            {
                var seat = deal.ToMove;
                var move = players[(int)seat](deal.Observation(seat));
                var applied = deal.Apply(seat, move);
                if (!applied.Applied) return (seat, $"played {move} ({applied.Refusal}) in {deal}");
            }
            dealt?.Invoke(deal);
            var outcome = match.RecordDeal(deal);
            recorded?.Invoke(outcome);
        }
        return null;
    }

    /// <summary>The Wilson 95% interval of a share, in per cent.</summary>
    public static (double Low, double High) Interval(int wins, int total)
    {
        if (total == 0) return (0, 0);
        const double z = 1.959964;
        double p = (double)wins / total, n = total;
        double centre = (p + z * z / (2 * n)) / (1 + z * z / n);
        double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4 * n * n)) / (1 + z * z / n);
        return (100 * (centre - half), 100 * (centre + half));
    }

    public static string Report(CpuLevel person, CpuLevel computer, Result r)
    {
        var inv = CultureInfo.InvariantCulture;
        int games = r.GameWins[0] + r.GameWins[1];
        string Side(string name, CpuLevel level, int s)
        {
            var (ml, mh) = Interval(r.MatchWins[s], r.Matches);
            var (gl, gh) = Interval(r.GameWins[s], games);
            return string.Create(inv,
                $"{name} ({level.Name()}): matches {r.MatchWins[s]}/{r.Matches} = {100.0 * r.MatchWins[s] / Math.Max(1, r.Matches):F1}% (95% {ml:F1} to {mh:F1}), " +
                $"games {r.GameWins[s]}/{games} = {100.0 * r.GameWins[s] / Math.Max(1, games):F1}% (95% {gl:F1} to {gh:F1})");
        }
        return Side("person", person, 0) + "\n" + Side("computer", computer, 1) + "\n" +
            string.Create(inv, $"deals {r.Deals}, illegal moves {r.IllegalMoves}");
    }
}
