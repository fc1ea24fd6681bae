using Tute.Ai;
using Tute.Rules;

namespace Tute.Bench.Ai;

/// <summary>
/// The time of each decision of a level for three or four, on this thread alone, over the positions
/// of many deals: the level at seat 0 (and its partner), the designed computer at the other seats.
/// </summary>
public static class MultiDecisionTimes
{
    public static int Run(TuteForm form, CpuLevel level, int deals, long? maxWork = null)
    {
        var all = new Percentiles();
        var work = new Percentiles();
        var tuning = new MultiMatches.Tuning(First: s => { if (maxWork is { } m) s.MaxWork = m; });
        var r = MultiMatches.Play(form, level, CpuLevel.Normal, 0, 2, 7); // warm-up
        int played = 0;
        for (int k = 0; played < deals; k++)
        {
            var run = MultiMatches.Play(form, level, CpuLevel.Normal, 1000 + k, 1, 20261225, timeDecisions: true, tuning: tuning);
            played += run.Deals;
            foreach (var t in run.DecisionMs) all.Add(t);
            foreach (var w in run.DecisionWork) work.Add(w);
        }
        Console.WriteLine(all.Summary($"{level.Name()} decisions for {(int)form} players, one core, {played} deals, decisions with a choice of moves"));
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"moves applied in the worlds per decision (bound {(maxWork ?? new MultiSearch().MaxWork):N0}): median {work.At(0.5):N0}, p90 {work.At(0.9):N0}, p99 {work.At(0.99):N0}, max {work.At(1):N0}"));
        return r.IllegalMoves == 0 ? 0 : 1;
    }
}
