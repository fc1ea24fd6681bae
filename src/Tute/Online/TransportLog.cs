using System.Diagnostics;
using System.Globalization;
using LiteNetLib;
using Tute.Engine;

namespace Tute.Online;

/// <summary>
/// The transport library's own lines (mostly complaints about stray packets) go to the game's log
/// at debug level instead of the console, where anyone could fill it; its errors are written at
/// most once per interval, with a count of the rest. Called from the transport's threads.
/// </summary>
public sealed class TransportLog : INetLogger
{
    private static readonly long Interval = 10 * Stopwatch.Frequency;
    private readonly Log log;
    private readonly object gate = new();
    private long lastError = long.MinValue;
    private int quiet;

    private TransportLog(Log log) => this.log = log;

    /// <summary>Routes the transport's lines of this process to <paramref name="log"/>.</summary>
    public static void Install(Log log) => NetDebug.Logger = new TransportLog(log);

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level != NetLogLevel.Error)
        {
            if (log.IsDebugEnabled) log.Debug("Transporte: " + Format(str, args));
            return;
        }
        int held;
        lock (gate)
        {
            long now = Stopwatch.GetTimestamp();
            if (now - lastError < Interval)
            {
                quiet++;
                return;
            }
            lastError = now;
            held = quiet;
            quiet = 0;
        }
        log.Error("Transporte: " + Format(str, args) + (held > 0 ? $" (y {held} más como esta antes)" : ""));
    }

    private static string Format(string str, object[] args)
    {
        var text = args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args);
        return text.Length <= 200 ? text : text[..200];
    }
}
