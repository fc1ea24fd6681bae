/*
 * Feeds command lines to LaunchOptions.Parse and checks the values or the error it reports, which
 * comes back in Error rather than as an exception. The window checks call WindowHost directly with
 * made-up display sizes and environments. One test starts the real program as a child process, to
 * see that a missing display reaches the user as a message and an exit code.
 */
using System.Diagnostics;
using Tute.Engine;

namespace Tute.Tests.App;

public class LaunchOptionsTests
{
    // An option without its value says which option it is, even when another option follows.
    [Theory]
    [InlineData("--prefs")]
    [InlineData("--scene")]
    [InlineData("--screenshot")]
    [InlineData("--server")]
    [InlineData("--key")]
    [InlineData("--frames")]
    [InlineData("--size")]
    [InlineData("--log-level")]
    [InlineData("--autoplay")]
    public void An_option_missing_its_value_names_the_option(string option)
    {
        // The second line shows that a following option is not swallowed as the value: "--prefs
        // --help" must still complain about --prefs.
        foreach (var args in new[] { new[] { option }, new[] { option, "--help" } })
        {
            var o = LaunchOptions.Parse(args);
            Assert.NotNull(o.Error);
            Assert.StartsWith(option + " needs", o.Error);
        }
    }

    [Theory]
    [InlineData("1920x1080", 1920, 1080, null)]
    [InlineData("320x180", 320, 180, null)]
    [InlineData("319x180", 0, 0, "320x180")]
    [InlineData("1920x0", 0, 0, "320x180")]
    [InlineData("99999x99999", 0, 0, "display")]
    [InlineData("-1920x1080", 0, 0, "320x180")]
    [InlineData("1920", 0, 0, "WIDTHxHEIGHT")]
    public void Size_states_its_bounds(string size, int w, int h, string? error)
    {
        var o = LaunchOptions.Parse(new[] { "--size", size });
        // An accepted size is compared whole, together with the absence of an error. For a refused
        // one only a fragment of the message is checked, not the width and height.
        if (error == null) Assert.Equal((w, h, (string?)null), (o.Width, o.Height, o.Error));
        else Assert.Contains(error, o.Error);
    }

    [Theory]
    [InlineData(1920, 1080, 1920, 1080, false)]
    [InlineData(1921, 1080, 1920, 1080, true)]
    [InlineData(1136, 1200, 1920, 1080, true)]
    [InlineData(5000, 5000, 0, 0, false)]
    public void A_window_larger_than_the_display_is_refused(int w, int h, int dw, int dh, bool refused)
    {
        // Null means the window fits. One side too large is enough: 1136x1200 is refused on
        // 1920x1080 for its height alone. A display reported as 0x0 refuses nothing.
        var why = WindowHost.SizeBeyondDisplay(w, h, dw, dh);
        Assert.Equal(refused, why != null);
        if (refused) Assert.Contains($"{dw}x{dh}", why);
    }

    [Theory]
    [InlineData(null, LogLevel.Info)]
    [InlineData("debug", LogLevel.Debug)]
    [InlineData("ERROR", LogLevel.Error)]
    public void The_log_level_is_chosen_on_the_command_line(string? level, LogLevel expected)
    {
        var o = LaunchOptions.Parse(level == null ? Array.Empty<string>() : new[] { "--log-level", level });
        Assert.Equal(expected, o.LogLevel);
        // A number is refused, although .NET's enum parsing would by itself accept "1" as a level.
        Assert.NotNull(LaunchOptions.Parse(new[] { "--log-level", "1" }).Error);
    }

    [Fact]
    public async Task Without_a_display_the_game_says_so_and_exits_1()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The lookup of variables is passed in, so both cases are tried without touching this
        // process's environment; WAYLAND_DISPLAY alone is enough to count as a display.
        Assert.Equal(WindowHost.NoDisplayMessage, WindowHost.MissingDisplay(_ => null));
        Assert.Null(WindowHost.MissingDisplay(k => k == "WAYLAND_DISPLAY" ? "wayland-0" : null));

        // The real program, with no display in its environment.
        var game = typeof(LaunchOptions).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--prefs");
        psi.ArgumentList.Add(Support.TestHosts.NewPrefsFolder());
        // Both variables must go, as either one left from the tester's desktop could let the game
        // open a window.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        // Past 30 seconds the token cancels the wait, which throws and fails the test instead of
        // hanging it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(limit.Token);
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("no graphical display: set DISPLAY or run it on a desktop", await err);
    }

    [Theory]
    [InlineData(new[] { "simulate", "--online" }, false, null)]
    [InlineData(new[] { "simulate", "--online", "--v1" }, true, null)]
    [InlineData(new[] { "--v1", "simulate", "--online" }, true, null)]
    [InlineData(new[] { "simulate", "--v1" }, true, "--v1 needs --online")]
    [InlineData(new[] { "simulate", "--online", "--fast" }, false, null)]
    [InlineData(new[] { "simulate", "--online", "--fast", "--v1" }, true, "--v1 and --fast cannot go together")]
    public void The_online_simulation_speaks_the_judged_protocol_unless_v1_is_asked(string[] args, bool designed, string? error)
    {
        // Designed follows --v1 wherever it stands on the line, and stays true even when the
        // combination is refused.
        var o = LaunchOptions.Parse(args);
        Assert.Equal(error, o.Error);
        Assert.Equal(designed, o.Designed);
    }
}
