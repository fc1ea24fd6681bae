using Tute.Ai;

namespace Tute.Bench.Ai;

/// <summary>
/// The analysis tool on full last-cards positions (six cards each, the side to move leads):
/// the time of one answered line, parse and output included.
/// </summary>
public static class AnalyzeTimes
{
    /// <param name="pairs">Kings and knights dealt first, so pairs are held, and the declarations field given: pairs counted.</param>
    public static string[] Positions(int count, int seed, bool pairs = false)
    {
        var rng = new Random(seed);
        var lines = new string[count];
        for (int i = 0; i < count; i++)
        {
            var cards = Enumerable.Range(0, 40).OrderBy(c => (pairs && c % 10 >= 8 ? 0 : 1.5) + rng.NextDouble()).Take(12)
                .OrderBy(_ => rng.Next()).Select(LastCardsPosition.Id).ToArray();
            lines[i] = $"{"OCEB"[rng.Next(4)]} {(rng.Next(2) == 0 ? 'S' : 'N')} {string.Join(',', cards[..6])} {string.Join(',', cards[6..])} -"
                + (pairs ? " -/-" : "");
        }
        return lines;
    }

    public static int Run(int count)
    {
        var solver = new EndgameSolver();
        foreach (var l in Positions(50, 1)) Analyzer.Answer(solver, l); // warm up
        foreach (var (lines, what) in new[] { (Positions(count, 20261223), "analyze"), (Positions(count, 20261224, pairs: true), "analyze with pairs to declare") })
        {
            var kept = new Percentiles();
            foreach (var l in lines) kept.Time(() => Analyzer.Answer(solver, l));
            var fresh = new Percentiles();
            foreach (var l in lines) fresh.Time(() => Analyzer.Answer(new EndgameSolver(), l));
            // As the analysis tool runs: one card of each run of equal cards searched.
            var skipping = new EndgameSolver { SkipEquivalent = true };
            var keptSkipping = new Percentiles();
            foreach (var l in lines) keptSkipping.Time(() => Analyzer.Answer(skipping, l));
            var freshSkipping = new Percentiles();
            foreach (var l in lines) freshSkipping.Time(() => Analyzer.Answer(new EndgameSolver { SkipEquivalent = true }, l));
            Console.WriteLine(kept.Summary($"{what}, six cards each, one solver for all lines"));
            Console.WriteLine(fresh.Summary($"{what}, six cards each, a new solver per line"));
            Console.WriteLine(keptSkipping.Summary($"{what}, six cards each, one solver for all lines, equal cards skipped"));
            Console.WriteLine(freshSkipping.Summary($"{what}, six cards each, a new solver per line, equal cards skipped"));
        }
        return 0;
    }
}
