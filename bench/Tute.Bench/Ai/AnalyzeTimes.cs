using Tute.Ai;

namespace Tute.Bench.Ai;

/// <summary>
/// The analysis tool on full last-cards positions (six cards each, the side to move leads):
/// the time of one answered line, parse and output included.
/// </summary>
public static class AnalyzeTimes
{
    public static string[] Positions(int count, int seed)
    {
        var rng = new Random(seed);
        var lines = new string[count];
        for (int i = 0; i < count; i++)
        {
            var cards = Enumerable.Range(0, 40).OrderBy(_ => rng.Next()).Take(12).Select(LastCardsPosition.Id).ToArray();
            lines[i] = $"{"OCEB"[rng.Next(4)]} {(rng.Next(2) == 0 ? 'S' : 'N')} {string.Join(',', cards[..6])} {string.Join(',', cards[6..])} -";
        }
        return lines;
    }

    public static int Run(int count)
    {
        var lines = Positions(count, 20261223);
        var solver = new EndgameSolver();
        foreach (var l in lines.Take(50)) Analyzer.Answer(solver, l); // warm up
        var kept = new Percentiles();
        foreach (var l in lines) kept.Time(() => Analyzer.Answer(solver, l));
        var fresh = new Percentiles();
        foreach (var l in lines) fresh.Time(() => Analyzer.Answer(new EndgameSolver(), l));
        Console.WriteLine(kept.Summary("analyze, six cards each, one solver for all lines"));
        Console.WriteLine(fresh.Summary("analyze, six cards each, a new solver per line"));
        return 0;
    }
}
