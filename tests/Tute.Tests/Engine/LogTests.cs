/*
 * Checks the log file through engines built on a fresh preferences folder: how a new run sets the
 * previous log aside, and which lines each level lets through. Each GameEngine built on the folder
 * counts as one start, so consecutive constructions stand for consecutive runs.
 */
using Tute.Engine;
using Tute.Tests.Support;

namespace Tute.Tests.Engine;

public class LogTests
{
    [Fact]
    public void The_previous_runs_log_is_kept_as_tute_log_1_across_one_start()
    {
        var folder = TestHosts.NewPrefsFolder();
        var file = Path.Combine(folder, "tute.log");
        EngineOptions Options() => new() { PrefsFolder = folder, LogToConsole = false };
        new GameEngine(Options()).Log.Info("first run");
        new GameEngine(Options()).Log.Info("second run");
        Assert.Contains("second run", File.ReadAllText(file));
        Assert.Contains("first run", File.ReadAllText(file + ".1"));
        Assert.DoesNotContain("first run", File.ReadAllText(file));

        // The third start moves the second run's log over the .1 file, so the first run is gone
        // and no .2 appears.
        new GameEngine(Options()).Log.Info("third run");
        Assert.Contains("second run", File.ReadAllText(file + ".1"));
        Assert.DoesNotContain("first run", File.ReadAllText(file + ".1"));
        Assert.False(File.Exists(file + ".2"));
    }

    [Theory]
    [InlineData(LogLevel.Info, false, true)]
    [InlineData(LogLevel.Debug, true, true)]
    [InlineData(LogLevel.Error, false, false)]
    public void Debug_lines_are_written_only_when_asked_for(LogLevel level, bool debug, bool info)
    {
        var folder = TestHosts.NewPrefsFolder();
        // The level is a lower bound: Info drops debug lines, Debug keeps all three, and Error
        // keeps only the error line, which is written in each case.
        var log = new GameEngine(new EngineOptions { PrefsFolder = folder, LogToConsole = false, LogLevel = level }).Log;
        log.Debug("trace line");
        log.Info("info line");
        log.Error("error line");
        var written = File.ReadAllText(Path.Combine(folder, "tute.log"));
        Assert.Equal(debug, written.Contains("DEBUG trace line"));
        Assert.Equal(info, written.Contains("INFO info line"));
        Assert.Contains("ERROR error line", written);
    }
}
