namespace Tute.Engine;

/// <summary>
/// Where the game's assets are: the Assets folder beside the program, or inside a macOS bundle's
/// Contents/Resources when the program is Contents/MacOS/Tute. The working directory plays no part.
/// </summary>
public static class AssetFolder
{
    public const string Name = "Assets";

    /// <summary>The folders looked at, in order, for a program in <paramref name="programFolder"/>.</summary>
    public static IReadOnlyList<string> Candidates(string programFolder)
    {
        var dir = Path.GetFullPath(programFolder);
        var beside = Path.Combine(dir, Name);
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dir));
        if (parent == null || Path.GetFileName(Path.TrimEndingDirectorySeparator(dir)) != "MacOS") return new[] { beside };
        return new[] { beside, Path.Combine(parent, "Resources", Name) };
    }

    /// <summary>The first candidate that holds the images, or null when there is none.</summary>
    public static string? Find(string programFolder)
    {
        foreach (var c in Candidates(programFolder))
            if (Directory.Exists(Path.Combine(c, "Images"))) return c;
        return null;
    }

    /// <summary>The assets of this program, or the folder beside it when none is found.</summary>
    public static string ForThisProgram() => Find(AppContext.BaseDirectory) ?? Candidates(AppContext.BaseDirectory)[0];

    /// <summary>What a person is told when the assets are missing.</summary>
    public static string MissingMessage(string programFolder) =>
        "The game's assets folder was not found (looked in " + string.Join(" and ", Candidates(programFolder)) +
        "). Unpack the whole release again, keeping the Assets folder beside the program.";
}
