using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Tute.Server;

/// <summary>
/// Keeps a repeated log line from filling the log: each kind of line is written at most once per
/// interval, and one more line then tells how many were held back. Safe to call from any thread.
/// </summary>
internal sealed class LogLimiter(ILogger logger, int intervalSeconds)
{
    // Kinds come from a few fixed texts; anything beyond this shares one kind.
    private const int MaxKinds = 256;
    private const string OtherKind = "other lines";

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Window> _windows = new();
    private readonly long _interval = intervalSeconds * Stopwatch.Frequency;

    /// <summary>Whether a line of this kind may be written now; when not, it is counted for the next summary.</summary>
    public bool Allow(string kind, LogLevel level)
    {
        if (!logger.IsEnabled(level))
            return false;
        var now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (!_windows.TryGetValue(kind, out var window))
            {
                if (_windows.Count >= MaxKinds)
                    kind = OtherKind;
                if (!_windows.TryGetValue(kind, out window))
                {
                    _windows[kind] = new Window(now, level);
                    return kind != OtherKind;
                }
            }
            if (now - window.Start < _interval)
            {
                window.Held++;
                return false;
            }
            Summarize(kind, window);
            window.Start = now;
            return true;
        }
    }

    /// <summary>Writes the summaries of the intervals that have ended; call it now and then.</summary>
    public void Flush()
    {
        var now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            foreach (var (kind, window) in _windows)
                if (window.Held > 0 && now - window.Start >= _interval)
                    Summarize(kind, window);
        }
    }

    private void Summarize(string kind, Window window)
    {
        if (window.Held == 0)
            return;
        logger.Log(window.Level, "{Count} more lines like \"{Kind}\" in the last {Seconds} s", window.Held, kind, intervalSeconds);
        window.Held = 0;
    }

    private sealed class Window(long start, LogLevel level)
    {
        public long Start = start;
        public readonly LogLevel Level = level;
        public long Held;
    }
}
