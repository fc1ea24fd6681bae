/*
 * Runs systemd's offline security analysis on the unit file kept in the repository and fails when
 * its exposure is rated too high.
 */
using System.Diagnostics;

namespace Tute.Server.Tests;

// The systemd unit shipped with the server's release stays tightly confined.
public class ServiceUnitTests
{
    [Fact]
    public async Task The_service_unit_is_rated_at_most_2_by_systemd_analyze_security()
    {
        // Passes without checking anywhere but on a Linux system with this tool.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/systemd-analyze")) return;
        var unit = Path.Combine(Repository(), "build", "server", "tute-server.service");
        // The threshold is given in tenths, so 20 means 2.0; a higher exposure makes the tool exit
        // with an error.
        var start = new ProcessStartInfo("/usr/bin/systemd-analyze")
        {
            ArgumentList = { "security", "--offline=true", "--threshold=20", "--no-pager", unit },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        var text = await output + await error;
        // Tells a real analysis from a tool that failed before rating anything.
        Assert.Contains("Overall exposure level", text);
        Assert.True(p.ExitCode == 0, text);
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file.
    /// </summary>
    private static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tute.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository was not found");
    }
}
