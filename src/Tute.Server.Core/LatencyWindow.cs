namespace Tute.Server;

// The most recent samples of a time, for the percentiles of the stats line. Poll thread only.
internal sealed class LatencyWindow
{
    private readonly double[] _samples = new double[8192];
    private int _count;
    private int _next;

    public void Add(double ms)
    {
        _samples[_next] = ms;
        _next = (_next + 1) % _samples.Length;
        _count = Math.Min(_count + 1, _samples.Length);
    }

    public double Percentile(double p)
    {
        if (_count == 0)
            return 0;
        var sorted = _samples.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(_count - 1, (int)(p * _count))];
    }
}
