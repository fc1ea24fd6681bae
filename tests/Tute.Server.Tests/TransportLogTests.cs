/*
 * Sends a TransportLog a burst of complaints and checks in the ListLogger which lines are written
 * at once and which come out only as a count after the interval.
 */
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Tute.Server.Tests;

// The transport's complaints cannot fill the log.
public class TransportLogTests
{
    [Fact]
    public void Repeated_transport_complaints_are_debug_lines_written_once_per_interval_with_a_count()
    {
        var log = new ListLogger();
        var transport = new TransportLog(log, logIntervalSeconds: 1);
        // The number runs from 17 to 66, so fifty different texts must share one line.
        for (var i = 0; i < 1000; i++)
            transport.WriteNet(NetLogLevel.Error, $"Invalid FragmentsTotal: {i % 50 + 17}");
        transport.WriteNet(NetLogLevel.Warning, "[NM] Some other complaint");

        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Debug, l.Level));
        Thread.Sleep(1100);
        // The second has passed, so Flush reports the 999 held back; the warning came once and
        // adds no line.
        transport.Flush();
        Assert.Equal(3, log.Lines.Count);
        Assert.Contains("999 more lines like", log.Lines[^1].Text);
    }
}
