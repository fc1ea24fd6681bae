namespace Tute.Rules;

/// <summary>The four suits, numbered in the order the deck is built: Oros, Copas, Espadas, Bastos.</summary>
public enum Suit : byte
{
    /// <summary>Oros, letter "O".</summary>
    Oros = 0,
    /// <summary>Copas, letter "C".</summary>
    Copas = 1,
    /// <summary>Espadas, letter "E".</summary>
    Espadas = 2,
    /// <summary>Bastos, letter "B".</summary>
    Bastos = 3,
}

/// <summary>Suit letters and names, used only where a suit meets text (identifiers, messages, icons).</summary>
public static class Suits
{
    /// <summary>The four suits in build order.</summary>
    public static readonly Suit[] All = { Suit.Oros, Suit.Copas, Suit.Espadas, Suit.Bastos };

    private const string Letters = "OCEB";

    /// <summary>"O", "C", "E" or "B".</summary>
    public static char Letter(this Suit suit) => Letters[(int)suit];

    /// <summary>The suit of a letter ("O", "C", "E", "B"), or false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Suit suit)
    {
        suit = default;
        if (text.Length != 1) return false;
        int i = Letters.IndexOf(text[0]);
        if (i < 0) return false;
        suit = (Suit)i;
        return true;
    }

    /// <summary>"Oros", "Copas", "Espadas" or "Bastos".</summary>
    public static string Name(this Suit suit) => suit switch
    {
        Suit.Oros => "Oros",
        Suit.Copas => "Copas",
        Suit.Espadas => "Espadas",
        _ => "Bastos",
    };

    /// <summary>The 40-bit mask of the ten cards of a suit.</summary>
    public static ulong Mask(this Suit suit) => 0x3FFUL << (10 * (int)suit);
}
