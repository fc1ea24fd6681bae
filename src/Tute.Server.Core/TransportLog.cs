using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Tute.Server;

/// <summary>
/// Sends the transport library's own log lines to a logger instead of the console, where any
/// peer could otherwise fill the output. Its complaints are about packets that strangers can send
/// at will, so they are debug lines, and each kind is written at most once per interval.
/// </summary>
public sealed class TransportLog(ILogger logger, int logIntervalSeconds = 10) : INetLogger
{
    private const int KindLength = 40;

    private readonly LogLimiter _limiter = new(logger, logIntervalSeconds);

    /// <summary>Routes the transport library's log of this process to <paramref name="logger"/>.</summary>
    public static void Install(ILogger logger, int logIntervalSeconds = 10) => NetDebug.Logger = new TransportLog(logger, logIntervalSeconds);

    /// <inheritdoc/>
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        var mapped = level == NetLogLevel.Trace ? LogLevel.Trace : LogLevel.Debug;
        // The fixed start of the text names the kind; what follows often holds a number or an address.
        if (!_limiter.Allow(Kind(str), mapped))
            return;
        var text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        logger.Log(mapped, "Transport: {Text}", text.Length <= 200 ? text : text[..200]);
    }

    private static string Kind(string str)
    {
        var end = Math.Min(str.Length, KindLength);
        for (var i = 0; i < end; i++)
            if (char.IsDigit(str[i]))
                return str[..i];
        return str[..end];
    }

    /// <summary>Writes the counts of the lines held back in the intervals that have ended.</summary>
    public void Flush() => _limiter.Flush();
}
