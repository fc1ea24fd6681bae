using Tute.Engine;

namespace Tute.History;

/// <summary>The command line's replay: the record must exist and replay by the rules before a window opens.</summary>
public static class ReplayCommand
{
    /// <summary>True when the file's line (0: its last deal) replays; otherwise the reason goes to <paramref name="errors"/>.</summary>
    public static bool Check(string file, int line, TextWriter errors)
    {
        var record = ReplayRequest.Load(file, line, out var error);
        if (record is { Players: 3 or 4 } m && MultiDealReplay.Build(m, out error) != null) return true;
        if (record is { Players: 2 } r && DealReplay.Build(r, out error) != null) return true;
        errors.WriteLine(record == null ? $"replay: {error}" : $"replay: {Path.GetFileName(file)} line {record.Value.SourceLine} does not replay: {error}");
        return false;
    }

    /// <summary>Asks the replay scene for the command line's deal; the scene to start at.</summary>
    public static string Open(PreferenceStore prefs, LaunchOptions options)
    {
        ReplayRequest.Set(prefs, Path.GetFullPath(options.ReplayFile!), options.ReplayLine);
        return options.Scene ?? Scenes.ReplaySceneBuilder.Name;
    }
}
