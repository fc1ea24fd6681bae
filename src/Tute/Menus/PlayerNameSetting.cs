using Tute.Engine;

namespace Tute.Menus;

/// <summary>
/// The person's name for online play. Until one is chosen the game offers the default of its
/// language ("Jugador", "Player"), which follows a change of language; a name chosen is kept as
/// typed. Either default stored by an older game reads as not chosen.
/// </summary>
public static class PlayerNameSetting
{
    public const string Spanish = PrefKeys.DefaultPlayerName;
    public const string English = "Player";

    public static string Default(bool english) => english ? English : Spanish;

    /// <summary>A name that is one of the defaults: the person chose none.</summary>
    public static bool IsDefault(string name) => name is Spanish or English;

    /// <summary>The name chosen, or the default of the language while none is.</summary>
    public static string Read(PreferenceStore prefs, bool english)
    {
        var name = prefs.GetString(PrefKeys.PlayerName, "");
        return name.Length == 0 || IsDefault(name) ? Default(english) : name;
    }

    /// <summary>Keeps a name chosen; a default is not kept, so the next start offers its language's.</summary>
    public static void Store(PreferenceStore prefs, string name)
    {
        if (IsDefault(name)) prefs.DeleteKey(PrefKeys.PlayerName);
        else prefs.SetString(PrefKeys.PlayerName, name);
    }
}
