using Tute.Engine;
using Tute.Table;

namespace Tute.Menus;

/// <summary>The match against the computer kept in the preferences, as the main menu offers it.</summary>
public static class KeptMatch
{
    /// <summary>Whether there is a match to go on with: a kept one the model accepts with a deal begun or a game won, or stored games.</summary>
    public static bool Exists(PreferenceStore prefs) =>
        Read(prefs) is { HasProgress: true } || StoredGames(prefs) > 0;

    private static SavedMatch? Read(PreferenceStore prefs) =>
        SavedMatch.TryParse(prefs.GetString(PrefKeys.KeptMatch, ""), out var kept, out _) ? kept : null;

    private static int StoredGames(PreferenceStore prefs) => prefs.GetInt(PrefKeys.GamesPlayer, 0) + prefs.GetInt(PrefKeys.GamesCpu, 0);

    /// <summary>The kept match's games (the person's first), and whether a deal was left half played.</summary>
    public static string Describe(PreferenceStore prefs, bool english)
    {
        var kept = Read(prefs);
        int mine = kept?.Games0 ?? prefs.GetInt(PrefKeys.GamesPlayer, 0), theirs = kept?.Games1 ?? prefs.GetInt(PrefKeys.GamesCpu, 0);
        bool inDeal = kept is { EndsInDeal: true };
        return english
            ? $"Games {mine}–{theirs}" + (inDeal ? ", a deal half played" : "")
            : $"Juegos {mine}–{theirs}" + (inDeal ? ", con una mano a medias" : "");
    }

    /// <summary>A new match: the kept one and its stored games are dropped.</summary>
    public static void Forget(PreferenceStore prefs)
    {
        prefs.DeleteKey(PrefKeys.KeptMatch);
        prefs.SetInt(PrefKeys.GamesPlayer, 0);
        prefs.SetInt(PrefKeys.GamesCpu, 0);
        prefs.Save();
    }
}
