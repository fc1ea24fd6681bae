using Tute.Engine;

namespace Tute.Menus;

/// <summary>The computer's four levels as the person chooses them: their names and the stored choice.</summary>
public static class CpuLevelNames
{
    public const int Count = 4;

    private static readonly string[] Spanish = { "Fácil", "Normal", "Difícil", "Experto" };
    private static readonly string[] English = { "Easy", "Normal", "Hard", "Expert" };

    /// <summary>The name of a level (0 to 3) in the language chosen.</summary>
    public static string Name(int level, bool english) => (english ? English : Spanish)[Math.Clamp(level, 0, Count - 1)];

    /// <summary>The stored level; a value outside 0 to 3 counts as the default, Normal.</summary>
    public static int Read(PreferenceStore prefs) => (int)Tute.Ai.CpuLevels.FromStored(prefs.GetInt(PrefKeys.CpuLevel, PrefKeys.DefaultCpuLevel));
}
