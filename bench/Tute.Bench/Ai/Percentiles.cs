/*
 * Collects samples in memory, measured by Time or handed to Add, and sorts a copy for each
 * quantile asked, so Last still returns the newest.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tute.Bench.Ai;

/// <summary>Times of single operations over many positions, reported as median and high percentiles.</summary>
public sealed class Percentiles
{
    private readonly List<double> ms = new();

    public int Count => ms.Count;
    public double Last => ms[^1];
    public void Add(double milliseconds) => ms.Add(milliseconds);

    public T Time<T>(Func<T> op)
    {
        long t0 = Stopwatch.GetTimestamp();
        var r = op();
        ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        return r;
    }

    /// <summary>
    /// Takes index floor(q * n), capped at the last: of 100 samples, 0.5 reads index 50 and 1 reads
    /// 99, the maximum. Without samples it gives NaN.
    /// </summary>
    public double At(double q)
    {
        if (ms.Count == 0) return double.NaN;
        var s = ms.OrderBy(x => x).ToArray();
        return s[Math.Min(s.Length - 1, (int)Math.Floor(q * s.Length))];
    }

    public string Summary(string what) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: n {ms.Count}, median {At(0.5):F3} ms, p90 {At(0.9):F3} ms, p99 {At(0.99):F3} ms, max {At(1):F3} ms");
}
