/*
 * Counts latencies in fixed-width buckets, so recording costs the same at any load and histograms
 * can be summed with AddAll before Percentile walks them.
 */
namespace Tute.LoadGen;

// Relay latencies in 10-microsecond buckets up to 2 s; later ones go in the last bucket.
internal sealed class LatencyHistogram
{
    private const double BucketMs = 0.01;
    private readonly long[] _buckets = new long[200_000];

    public long Count { get; private set; }

    public void Add(double ms)
    {
        // Clamped as a double before the cast: 1.234 ms gives bucket 123, a negative value bucket
        // 0.
        var i = (int)Math.Min(_buckets.Length - 1, Math.Max(0, ms / BucketMs));
        _buckets[i]++;
        Count++;
    }

    public void AddAll(LatencyHistogram other)
    {
        for (var i = 0; i < _buckets.Length; i++)
            _buckets[i] += other._buckets[i];
        Count += other.Count;
    }

    public double Percentile(double p)
    {
        if (Count == 0)
            return double.NaN;
        // With p = 0.5 and five samples the rank is 3.
        var rank = (long)Math.Ceiling(p * Count);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank)
                return (i + 0.5) * BucketMs;
        }
        return _buckets.Length * BucketMs;
    }
}
