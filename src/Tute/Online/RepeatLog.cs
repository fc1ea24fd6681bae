using System.Diagnostics;
using Tute.Engine;

namespace Tute.Online;

/// <summary>
/// Keeps a repeated line from flooding the log: the first of each kind in an interval is written,
/// the rest are counted and reported in one line when the next one of that kind comes after the interval.
/// </summary>
public sealed class RepeatLog
{
    private readonly Log log;
    private readonly long interval;
    private readonly Dictionary<string, (long since, int quiet)> kinds = new();

    public RepeatLog(Log log, TimeSpan interval)
    {
        this.log = log;
        this.interval = (long)(interval.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Lines of each kind held back so far (not yet reported).</summary>
    public int Held(string kind) => kinds.TryGetValue(kind, out var k) ? k.quiet : 0;

    public void Info(string kind, string line) => Write(kind, line, false);

    public void Error(string kind, string line) => Write(kind, line, true);

    private void Write(string kind, string line, bool error)
    {
        long now = Stopwatch.GetTimestamp();
        if (kinds.TryGetValue(kind, out var k) && now - k.since < interval)
        {
            kinds[kind] = (k.since, k.quiet + 1);
            return;
        }
        int quiet = kinds.TryGetValue(kind, out var old) ? old.quiet : 0;
        kinds[kind] = (now, 0);
        if (quiet > 0) line += $" (y {quiet} más como esta antes)";
        if (error) log.Error(line);
        else log.Info(line);
    }
}
