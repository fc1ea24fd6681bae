/*
 * Locates the repository by testing the start folder and then each parent for the solution file,
 * giving null once the topmost folder has failed.
 */
namespace Tute.AssetGen.Core;

public static class RepoPaths
{
    /// Walks up from start until the folder holding Tute.sln.
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tute.sln")))
                return dir.FullName;
        }
        return null;
    }

    public static string AssetsDir(string root) => Path.Combine(root, "src", "Tute", "Assets");
}
