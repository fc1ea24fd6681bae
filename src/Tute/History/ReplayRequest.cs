using Tute.Engine;

namespace Tute.History;

/// <summary>
/// Which recorded deal the replay screen opens: a history file and its line, handed from the
/// statistics screen (or the command line) to the replay scene through the preference store,
/// the one thing that outlives a scene. Kept in memory only; never saved for its own sake.
/// </summary>
public static class ReplayRequest
{
    public const string FileKey = "replayFile";
    public const string LineKey = "replayLine";
    public const string HistoryFolderKey = "statsFolder";

    public static void Set(PreferenceStore prefs, string file, int line)
    {
        prefs.SetString(FileKey, file);
        prefs.SetInt(LineKey, line);
    }

    /// <summary>The deal asked for, taken out of the store so that no later save keeps it.</summary>
    public static (string file, int line) Take(PreferenceStore prefs)
    {
        var asked = (prefs.GetString(FileKey, ""), prefs.GetInt(LineKey, 0));
        prefs.DeleteKey(FileKey);
        prefs.DeleteKey(LineKey);
        return asked;
    }

    /// <summary>The history folder the statistics screen shows next: the one the replay just left came from.</summary>
    public static void SetHistoryFolder(PreferenceStore prefs, string folder) => prefs.SetString(HistoryFolderKey, folder);

    /// <summary>The history folder asked for, taken out of the store; the preference folder when none was.</summary>
    public static string TakeHistoryFolder(PreferenceStore prefs)
    {
        var folder = prefs.GetString(HistoryFolderKey, "");
        prefs.DeleteKey(HistoryFolderKey);
        return folder.Length > 0 ? folder : prefs.Folder;
    }

    /// <summary>
    /// The record a replay opens: the given line of the file, or its last whole record when the
    /// line is 0; null with a reason a person can read.
    /// </summary>
    public static DealRecord? Load(string file, int line, out string error)
    {
        if (file.Length == 0) { error = "no recorded deal was chosen"; return null; }
        if (!File.Exists(file)) { error = $"there is no file {file}"; return null; }
        if (line < 0) { error = "the line must be 1 or more"; return null; }
        if (line == 0)
        {
            var all = new HistoryStore(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".").ReadFile(file, withMoves: true);
            if (all.Count == 0) { error = $"{Path.GetFileName(file)} holds no deal record"; return null; }
            error = "";
            return all[^1];
        }
        return HistoryStore.ReadLine(file, line, out error);
    }
}
