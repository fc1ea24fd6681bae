/*
 * Builds a small release folder around the repository's own install.sh and tute.desktop, then runs
 * the script through /bin/sh with HOME pointing into a temporary folder. The file tree after the
 * first install is the reference: installing again from the release and from the installed copy
 * must reproduce it. The desktop entry, icons and command are checked while installed, and the
 * uninstall must bring back the tree that stood before.
 */
using System.Diagnostics;

namespace Tute.Tests.App;

// The Linux release's install.sh, run as a user would: into a home of its own, twice, from the
// unpacked release and from the installed copy, then removed.
public class InstallScriptTests
{
    /// <summary>
    /// Drives both the icons laid out in the release and those checked after the install, so a size
    /// added here is tested at both ends.
    /// </summary>
    private static readonly string[] Sizes = ["16", "22", "24", "32", "48", "64", "128", "256", "512"];

    private static string Repository()
    {
        // Climbs from the test binaries until a folder holds Tute.sln; the parent of the root is
        // null, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tute.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository was not found");
    }

    // An unpacked release as release.sh lays it out; the program is a small script that says it ran.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string UnpackedRelease(string root)
    {
        var dir = Path.Combine(root, "tute-1.0.0-linux-x64");
        Directory.CreateDirectory(Path.Combine(dir, "Assets", "Images"));
        Directory.CreateDirectory(Path.Combine(dir, "licences"));
        File.WriteAllText(Path.Combine(dir, "licences", "OFL.txt"), "licence\n");
        // The stub echoes its arguments, which lets the test see that the installed command passes
        // them on.
        File.WriteAllText(Path.Combine(dir, "Tute"), "#!/bin/sh\necho \"Tute ran $*\"\n");
        File.WriteAllText(Path.Combine(dir, "libraylib.so"), "");
        foreach (var s in Sizes)
        {
            var icons = Path.Combine(dir, "icons", "hicolor", $"{s}x{s}", "apps");
            Directory.CreateDirectory(icons);
            // Each icon holds its own size as text, so an icon copied into the wrong size's folder
            // is noticed.
            File.WriteAllText(Path.Combine(icons, "tute.png"), s);
        }
        var build = Path.Combine(Repository(), "build", "linux");
        File.Copy(Path.Combine(build, "tute.desktop"), Path.Combine(dir, "tute.desktop"));
        File.Copy(Path.Combine(build, "install.sh"), Path.Combine(dir, "install.sh"));
        // The bits are mode 755: all may read and run, only the owner may write. Files written as
        // text do not get the execute bit by themselves.
        foreach (var exe in new[] { "Tute", "install.sh" })
            File.SetUnixFileMode(Path.Combine(dir, exe), (UnixFileMode)0b111_101_101);
        return dir;
    }

    private static (int code, string output) Sh(string home, string script, params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child inherits the tester's environment. Without a new HOME and the removal of both
        // XDG variables, the script could be led to the tester's real folders.
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("XDG_CONFIG_HOME");
        using var p = Process.Start(start)!;
        // Both streams are read while the script runs, since a full pipe would block it and the
        // wait would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "install.sh did not end");
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// Paths are relative and sorted, so two listings can be compared directly; folders are listed
    /// too, which reveals empty ones left behind.
    /// </summary>
    private static List<string> Tree(string home) =>
        Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(home, p)).Order().ToList();

    [Fact]
    public void Install_runs_again_from_the_release_and_from_the_installed_copy_and_uninstall_leaves_nothing_of_ours()
    {
        // On other systems the test passes without doing anything. The work stands in Run, whose
        // platform attribute allows the Unix file mode calls.
        if (!OperatingSystem.IsLinux()) return;
        Run();
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "tute-tests", Guid.NewGuid().ToString("N"));
        var home = Path.Combine(root, "home");
        Directory.CreateDirectory(Path.Combine(home, ".local", "share", "icons"));
        // A foreign file in a folder the installer also uses: the uninstall must keep both.
        File.WriteAllText(Path.Combine(home, ".local", "share", "icons", "other.png"), "not ours");
        var release = UnpackedRelease(root);
        var game = Path.Combine(home, ".local", "share", "tute");

        var first = Sh(home, Path.Combine(release, "install.sh"));
        Assert.True(first.code == 0, first.output);
        var installed = Tree(home);
        var again = Sh(home, Path.Combine(release, "install.sh"));
        Assert.True(again.code == 0, again.output);
        // Here the script's source folder is also its destination, so it must cope with installing
        // over itself.
        var fromInstalled = Sh(home, Path.Combine(game, "install.sh"));
        Assert.True(fromInstalled.code == 0, fromInstalled.output);
        Assert.Equal(installed, Tree(home));

        var entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "tute.desktop"));
        Assert.Contains($"Exec=\"{game}/Tute\"", entry);
        Assert.Contains("StartupWMClass=Tute", entry);
        Assert.Contains("Comment[es]=", entry);
        foreach (var s in Sizes)
            Assert.Equal(s, File.ReadAllText(Path.Combine(home, ".local", "share", "icons", "hicolor", $"{s}x{s}", "apps", "tute.png")));
        var command = Sh(home, Path.Combine(home, ".local", "bin", "tute"), "--version");
        Assert.Contains("Tute ran --version", command.output);

        // Run from the installed copy, so the script removes the very folder it was started from.
        var removed = Sh(home, Path.Combine(game, "install.sh"), "--uninstall");
        Assert.True(removed.code == 0, removed.output);
        // Only what was there before stays: no empty folder of ours.
        Assert.Equal([".local", Path.Combine(".local", "share"), Path.Combine(".local", "share", "icons"),
            Path.Combine(".local", "share", "icons", "other.png")], Tree(home));
    }
}
