using System.Security.Cryptography;

namespace Tute.Protocol;

/// <summary>
/// The codes of private matches: <see cref="Length"/> characters of <see cref="Alphabet"/>, an
/// alphabet without lookalikes (no 0 or O, no 1, I or L), so a code read aloud or copied by hand
/// comes out right.
/// </summary>
public static class PrivateCodes
{
    /// <summary>The characters a code is made of.</summary>
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    /// <summary>Characters in a code.</summary>
    public const int Length = 5;

    /// <summary>A new code drawn uniformly with a cryptographic random number generator.</summary>
    public static string NewCode() => new(RandomNumberGenerator.GetItems<char>(Alphabet, Length));

    /// <summary>Whether <paramref name="code"/> is a code as sent on the wire: exactly
    /// <see cref="Length"/> characters of <see cref="Alphabet"/>, upper case.</summary>
    public static bool IsValid(string? code)
    {
        if (code is null || code.Length != Length)
            return false;
        foreach (var c in code)
        {
            if (!Alphabet.Contains(c, StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    /// <summary>Turns typed input into a code: blanks at both ends are removed and letters made upper
    /// case; anything else that is not a code (a wrong length, a lookalike such as 0 or O, an inner
    /// blank or dash) is refused.</summary>
    /// <param name="typed">What the person typed or pasted.</param>
    /// <param name="code">The code on success, else the empty text.</param>
    public static bool TryNormalize(string? typed, out string code)
    {
        code = string.Empty;
        if (typed is null)
            return false;
        var candidate = typed.Trim().ToUpperInvariant();
        if (!IsValid(candidate))
            return false;
        code = candidate;
        return true;
    }
}

/// <summary>Why the server refused a <see cref="NetworkTags.JoinPrivate"/>, as carried by
/// <see cref="NetworkTags.PrivateRefused"/>.</summary>
public enum PrivateRefusal
{
    /// <summary>No player waits with this code: it never existed, or it expired, or its holder left.</summary>
    UnknownOrExpired = 0,

    /// <summary>The code has been used: its holder is already playing the friend who typed it.</summary>
    AlreadyUsed = 1,

    /// <summary>Too many wrong codes from this player or address; refused for a while, whatever the code.</summary>
    TooManyAttempts = 2,

    /// <summary>What was sent is not a code (see <see cref="PrivateCodes.IsValid"/>).</summary>
    Malformed = 3,
}

/// <summary>
/// The quick-chat phrases travel as their number only (no free text), and each game shows the phrase
/// in its reader's language: 0 "¡Buena jugada!" / "Well played!", 1 "¡Suerte!" / "Good luck!",
/// 2 "Gracias" / "Thanks", 3 "¡Uy!" / "Oops!", 4 "¡Qué mano!" / "What a hand!",
/// 5 "Un momento" / "One moment", 6 "¡Otra!" / "Another one?", 7 "Adiós" / "Bye".
/// </summary>
public static class ChatPhrases
{
    /// <summary>Number of phrases; a phrase number runs from 0 to <see cref="Count"/> − 1.</summary>
    public const int Count = 8;

    /// <summary>Whether <paramref name="phrase"/> names a phrase.</summary>
    public static bool IsValid(int phrase) => phrase is >= 0 and < Count;
}
