/*
 * Checks the start of the game at two levels. AssetFolder.Find is called on folder layouts built
 * in a temporary place, and the built Tute.dll is run as a child process from an unrelated working
 * directory, once with its assets and once from a copy without them. The version is read from
 * GameVersion and must agree with the help text and the options screen.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tute.Engine;
using Tute.Tests.Menus;

namespace Tute.Tests.App;

// What a player's copy of the game needs at start: its assets found beside the program wherever
// it is started from, a clear exit when they are missing, and the version it shows.
public class ReleaseStartTests
{
    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tute-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Theory]
    [InlineData("beside", "game", "game/Assets")]
    [InlineData("bundle", "Tute.app/Contents/MacOS", "Tute.app/Contents/Resources/Assets")]
    [InlineData("bundle, also beside", "Tute.app/Contents/MacOS", "Tute.app/Contents/MacOS/Assets")]
    [InlineData("none", "game", null)]
    [InlineData("an Assets folder without images", "game", null)]
    public void The_assets_are_found_beside_the_program_or_in_its_bundle(string layout, string program, string? expected)
    {
        var root = NewFolder();
        var programDir = Path.Combine(root, program);
        Directory.CreateDirectory(programDir);
        if (layout == "beside") Directory.CreateDirectory(Path.Combine(programDir, "Assets", "Images"));
        // This matches both bundle layouts, so "bundle, also beside" ends up with two Assets
        // folders, and the expected path shows that the one beside the program wins.
        if (layout.StartsWith("bundle"))
            Directory.CreateDirectory(Path.Combine(root, "Tute.app", "Contents", "Resources", "Assets", "Images"));
        if (layout == "bundle, also beside") Directory.CreateDirectory(Path.Combine(programDir, "Assets", "Images"));
        // Assets alone is not enough: without Images inside, the folder must not be accepted.
        if (layout == "an Assets folder without images") Directory.CreateDirectory(Path.Combine(programDir, "Assets"));

        // The trailing separator imitates AppContext.BaseDirectory, which ends with one.
        var found = AssetFolder.Find(programDir + Path.DirectorySeparatorChar);

        if (expected == null)
        {
            Assert.Null(found);
            var message = AssetFolder.MissingMessage(programDir);
            Assert.Contains(Path.Combine(Path.GetFullPath(programDir), "Assets"), message);
        }
        else Assert.Equal(Path.GetFullPath(Path.Combine(root, expected)), found);
    }

    [Fact]
    public void The_game_run_from_another_folder_plays_and_without_its_assets_exits_with_a_clear_message()
    {
        var bin = AppContext.BaseDirectory;
        var elsewhere = NewFolder();
        var prefs = NewFolder();
        // Written before the runs because both are pointed at this folder with --prefs; it turns
        // LAN discovery off for them.
        File.WriteAllText(Path.Combine(prefs, "settings.json"), "{ \"lanDiscovery\": false }\n");

        // The working directory is an empty folder, so success shows that the program does not
        // look for its assets there.
        var played = Run(Path.Combine(bin, "Tute.dll"), elsewhere, "simulate", "--matches", "1", "--seed", "7", "--prefs", prefs);
        Assert.True(played.code == 0, played.output);

        // A copy of the program without the Assets folder beside it.
        var bare = NewFolder();
        // GetFiles lists the top level only, so the program and its libraries are copied while
        // subfolders, Assets among them, stay behind.
        foreach (var file in Directory.GetFiles(bin))
            File.Copy(file, Path.Combine(bare, Path.GetFileName(file)));
        var missing = Run(Path.Combine(bare, "Tute.dll"), elsewhere, "--prefs", prefs, "--frames", "1");
        Assert.Equal(LaunchOptions.MissingAssetsExitCode, missing.code);
        Assert.Contains("assets folder was not found", missing.output);
        Assert.Contains(Path.Combine(bare, "Assets"), missing.output);
    }

    private static (int code, string output) Run(string dll, string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        using var p = Process.Start(start)!;
        // Reading starts before the wait, so that a child with much output cannot block on a full
        // pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) ends the child's own processes as well, so a hung game does not outlive the
        // failed test.
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not end within a minute"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_version_heads_the_help_and_stands_on_the_options_screen()
    {
        // The pattern is anchored only at the start, so a suffix after the three numbers is
        // allowed.
        Assert.Matches(new Regex(@"^\d+\.\d+\.\d+"), GameVersion.Text);
        // A version of 0.0.0 fits the pattern above, so it has to be refused separately.
        Assert.NotEqual("0.0.0", GameVersion.Text);
        Assert.StartsWith($"Tute {GameVersion.Text}: ", LaunchOptions.Usage);
        Assert.True(LaunchOptions.Parse(["--version"]).Version);

        var host = MenuHosts.Create();
        host.LoadScene("OptionsScene");
        host.Steps(3);
        var label = host.Obj("VersionText").GetComponent<TextLabel>()!;
        Assert.Equal($"Tute {GameVersion.Text}", label.Text);
        Assert.True(host.Obj("VersionText").ActiveInHierarchy);
    }
}
