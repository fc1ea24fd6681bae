using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Tute.Server;

/// <summary>
/// Sends the transport library's own log lines to a logger instead of the console, where any
/// peer could otherwise fill the output (its warnings are mostly about bad packets from peers).
/// </summary>
public sealed class TransportLog(ILogger logger) : INetLogger
{
    /// <summary>Routes the transport library's log of this process to <paramref name="logger"/>.</summary>
    public static void Install(ILogger logger) => NetDebug.Logger = new TransportLog(logger);

    /// <inheritdoc/>
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        var mapped = level switch
        {
            NetLogLevel.Error => LogLevel.Warning,
            NetLogLevel.Trace => LogLevel.Trace,
            _ => LogLevel.Debug,
        };
        if (!logger.IsEnabled(mapped))
            return;
        var text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        logger.Log(mapped, "Transport: {Text}", text.Length <= 200 ? text : text[..200]);
    }
}
