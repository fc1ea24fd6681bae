using System.Globalization;
using System.Text;

namespace Tute.Protocol;

/// <summary>
/// Cleans the names that travel between players (player names, the host name of a discovery reply)
/// before anyone sees or logs them. The server cleans what it receives and each game cleans what
/// the server hands it, with this one routine.
/// </summary>
public static class PlayerNames
{
    /// <summary>The name of a player who gave none.</summary>
    public const string Default = "Jugador";

    /// <summary>Most characters (Unicode scalar values, not counting the combining marks on them) kept of a name.</summary>
    public const int MaxLength = 20;

    /// <summary>Most combining marks kept on one base character.</summary>
    public const int MaxCombiningMarks = 2;

    /// <summary>Cleans a player name; an empty result becomes <see cref="Default"/>.</summary>
    /// <remarks>See <see cref="Clean(string?, int, string)"/>.</remarks>
    public static string Clean(string? raw) => Clean(raw, MaxLength, Default);

    /// <summary>
    /// Removes control characters, line and paragraph separators, the bidirectional controls
    /// (U+200E, U+200F, U+202A to U+202E, U+2066 to U+2069, U+061C) and the invisible characters
    /// (U+200B to U+200D, U+2060 to U+2064, U+FEFF, U+00AD, U+180E and the Hangul fillers); keeps
    /// at most <see cref="MaxCombiningMarks"/> combining marks on each base character (and none on a
    /// blank or with no base before them); trims blanks at both ends and keeps at most
    /// <paramref name="maxLength"/> characters, each with its marks. An empty result becomes <paramref name="fallback"/>.
    /// </summary>
    public static string Clean(string? raw, int maxLength, string fallback)
    {
        if (string.IsNullOrEmpty(raw))
            return fallback;
        var kept = new StringBuilder(raw.Length);
        var marks = 0;
        var hasBase = false;
        foreach (var rune in raw.EnumerateRunes())
        {
            if (IsRemoved(rune))
                continue;
            if (IsCombiningMark(rune))
            {
                if (!hasBase || marks == MaxCombiningMarks)
                    continue;
                marks++;
            }
            else
            {
                // A mark on a blank would survive the trim as a stray accent.
                hasBase = !Rune.IsWhiteSpace(rune);
                marks = 0;
            }
            kept.Append(rune.ToString());
        }
        var trimmed = kept.ToString().Trim();
        var result = new StringBuilder(trimmed.Length);
        var count = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            // Marks ride on their base, so a name typed with decomposed accents is not cut sooner.
            if (!IsCombiningMark(rune) && count++ == maxLength)
                break;
            result.Append(rune.ToString());
        }
        var name = result.ToString().TrimEnd();
        return name.Length == 0 ? fallback : name;
    }

    private static bool IsCombiningMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark;

    private static bool IsRemoved(Rune rune)
    {
        if (Rune.IsControl(rune))
            return true;
        var v = rune.Value;
        return v is 0x00AD or 0x061C or 0x115F or 0x1160 or 0x180E or 0x3164 or 0xFEFF or 0xFFA0
            or (>= 0x200B and <= 0x200F) // zero-width space, non-joiner, joiner; left-to-right and right-to-left marks
            or 0x2028 or 0x2029 // line and paragraph separators
            or (>= 0x202A and <= 0x202E) // embeddings and overrides
            or (>= 0x2060 and <= 0x2064) // word joiner and invisible operators
            or (>= 0x2066 and <= 0x2069); // isolates
    }
}
