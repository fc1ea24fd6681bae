using System.Diagnostics;
using System.Globalization;
using Tute.Ai;
using Tute.Rules;

namespace Tute.Bench.Sparring;

/// <summary>
/// Matches between two players of the pool on the model, on duplicate deals: pair k plays one
/// sequence of decks twice, A on seat 0 and then on seat 1, the first dealer swapped too, so that
/// each side is dealt the cards the other had. Every move is checked by the model. Pairs run on
/// a bounded number of threads and stop being started after a time limit.
/// </summary>
public static class Duplicate
{
    public sealed class Tally
    {
        public int Matches, MatchesA, Games, GamesA, Deals, Illegal;
        /// <summary>A's points minus B's, summed over the deals (what each deal added).</summary>
        public long PointsA;
        public string? FirstIllegal;
        public readonly List<double> PairShares = new();
    }

    public static int Run(string[] args)
    {
        if (args.Length < 3 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int pairs) || pairs < 1)
        {
            Console.Error.WriteLine($"sparring A B PAIRS [--threads T] [--seed S] [--minutes M] [--from K]; players: {Entrants.Names}");
            return 2;
        }
        int threads = Math.Max(1, Environment.ProcessorCount / 2), seed = 2026, from = 0;
        double minutes = 60;
        for (int i = 3; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--threads") threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--minutes") minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            // Pairs K onwards: runs over separate ranges of the same seed add up to one over both.
            else if (args[i] == "--from") from = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        foreach (var name in new[] { args[0], args[1] })
            if (!Entrants.TryMake(name, 0, out _)) { Console.Error.WriteLine($"unknown player {name}; players: {Entrants.Names}"); return 2; }
        var clock = Stopwatch.StartNew();
        // A line every 50 pairs, so a run stopped early still tells what it measured.
        var t = Play(args[0], args[1], pairs, seed, threads, TimeSpan.FromMinutes(minutes), from,
            so => { if (so.PairShares.Count % 50 == 0) Console.WriteLine("so far " + Report(args[0], args[1], so, clock.Elapsed)); });
        Console.WriteLine(Report(args[0], args[1], t, clock.Elapsed));
        return t.Illegal == 0 ? 0 : 1;
    }

    /// <param name="progress">Called under the tally's lock after each pair is added.</param>
    public static Tally Play(string a, string b, int pairs, int seed, int threads, TimeSpan limit, int from = 0, Action<Tally>? progress = null)
    {
        var total = new Tally();
        var clock = Stopwatch.StartNew();
        Parallel.For(from, from + pairs, new ParallelOptions { MaxDegreeOfParallelism = threads }, (k, state) =>
        {
            if (clock.Elapsed > limit) { state.Stop(); return; }
            var part = new Tally();
            int before = 0;
            for (int swap = 0; swap < 2; swap++)
            {
                PlayMatch(a, b, seed, k, swap == 1, part);
                if (swap == 0) before = part.MatchesA;
            }
            lock (total)
            {
                total.Matches += part.Matches; total.MatchesA += part.MatchesA;
                total.Games += part.Games; total.GamesA += part.GamesA;
                total.Deals += part.Deals; total.Illegal += part.Illegal; total.PointsA += part.PointsA;
                total.FirstIllegal ??= part.FirstIllegal;
                total.PairShares.Add(part.MatchesA / 2.0);
                progress?.Invoke(total);
            }
        });
        return total;
    }

    private static void PlayMatch(string a, string b, int seed, int k, bool swapped, Tally t)
    {
        int pairSeed = unchecked(seed * 1_000_003 + k * 7919);
        var decks = new Random(pairSeed);
        Entrants.TryMake(a, pairSeed ^ (swapped ? 0x1111 : 0x2222), out var pa);
        Entrants.TryMake(b, pairSeed ^ (swapped ? 0x3333 : 0x4444), out var pb);
        var players = swapped ? new[] { pb, pa } : new[] { pa, pb };
        Seat seatA = swapped ? Seat.One : Seat.Zero;
        var match = new MatchState(swapped ? Seat.Zero : Seat.One);
        var illegal = LevelMatches.PlayMatch(match, decks, players,
            deal =>
            {
                t.Deals++;
                // What the deal added: its points less those carried in.
                int carried = match.GiveBack ? match.CarriedPoints0 - match.CarriedPoints1 : 0;
                t.PointsA += (seatA == Seat.Zero ? 1 : -1) * (deal.Points(Seat.Zero) - deal.Points(Seat.One) - carried);
            },
            outcome =>
            {
                if (!outcome.GameWon) return;
                t.Games++;
                if (outcome.Decision.Winner == seatA) t.GamesA++;
            });
        if (illegal is { } why)
        {
            t.Illegal++;
            t.FirstIllegal ??= $"{(why.Seat == seatA ? a : b)} {why.Text}";
            return;
        }
        t.Matches++;
        if (match.LastMatchWinner == seatA) t.MatchesA++;
    }

    public static string Report(string a, string b, Tally t, TimeSpan wall)
    {
        var (ml, mh) = LevelMatches.Interval(t.MatchesA, t.Matches);
        var (gl, gh) = LevelMatches.Interval(t.GamesA, t.Games);
        // Pairs are the independent units: their spread gives a second, duplicate-aware interval.
        double mean = t.PairShares.Count > 0 ? t.PairShares.Average() : 0;
        double sd = t.PairShares.Count > 1 ? Math.Sqrt(t.PairShares.Sum(x => (x - mean) * (x - mean)) / (t.PairShares.Count - 1)) : 0;
        double half = 1.96 * sd / Math.Sqrt(Math.Max(1, t.PairShares.Count));
        return string.Create(CultureInfo.InvariantCulture,
            $"{a} vs {b}: matches {t.MatchesA}/{t.Matches} = {100.0 * t.MatchesA / Math.Max(1, t.Matches):F1}% (Wilson 95% {ml:F1} to {mh:F1}; " +
            $"over pairs {100 * (mean - half):F1} to {100 * (mean + half):F1}), games {t.GamesA}/{t.Games} = {100.0 * t.GamesA / Math.Max(1, t.Games):F1}% " +
            $"(95% {gl:F1} to {gh:F1}), deals {t.Deals} ({(double)t.PointsA / Math.Max(1, t.Deals):F1} points a deal), illegal moves {t.Illegal}{(t.FirstIllegal != null ? " first: " + t.FirstIllegal : "")}, " +
            $"{wall.TotalSeconds:F0} s");
    }
}
