using System.Text;

namespace Tute.Server;

/// <summary>Cleans the names that players send before anyone sees or logs them.</summary>
public static class PlayerNames
{
    /// <summary>The name of a player who gave none.</summary>
    public const string Default = "Jugador";

    /// <summary>Most characters (Unicode scalar values) kept of a name.</summary>
    public const int MaxLength = 20;

    /// <summary>Removes control characters, trims blanks at both ends and keeps at most
    /// <see cref="MaxLength"/> characters; an empty result becomes <see cref="Default"/>.</summary>
    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw))
            return Default;
        var kept = new StringBuilder();
        foreach (var rune in raw.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
                kept.Append(rune.ToString());
        }
        var trimmed = kept.ToString().Trim();
        var result = new StringBuilder();
        var count = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            if (count++ == MaxLength)
                break;
            result.Append(rune.ToString());
        }
        var name = result.ToString().TrimEnd();
        return name.Length == 0 ? Default : name;
    }
}
