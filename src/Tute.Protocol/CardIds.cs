namespace Tute.Protocol;

/// <summary>
/// The card identifiers carried by the messages: the value 1 to 10 in decimal followed by the
/// suit letter "O", "C", "E" or "B" ("1O" to "10B").
/// </summary>
public static class CardIds
{
    /// <summary>Number of cards in the deck.</summary>
    public const int DeckSize = 40;

    /// <summary>The suit letters in the order Oros, Copas, Espadas, Bastos.</summary>
    public static readonly IReadOnlyList<string> Suits = ["O", "C", "E", "B"];

    /// <summary>The 40 card identifiers, suit by suit, values 1 to 10 within each suit.</summary>
    public static readonly IReadOnlyList<string> All = BuildAll();

    private static readonly HashSet<string> Known = new(All, StringComparer.Ordinal);

    /// <summary>Whether <paramref name="id"/> is one of the 40 card identifiers (case-sensitive).</summary>
    public static bool IsValid(string? id) => id is not null && Known.Contains(id);

    /// <summary>Whether <paramref name="deck"/> holds each of the 40 card identifiers exactly once.</summary>
    public static bool IsFullDeck(IReadOnlyList<string>? deck)
    {
        if (deck is null || deck.Count != DeckSize)
            return false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in deck)
        {
            if (!IsValid(id) || !seen.Add(id))
                return false;
        }
        return true;
    }

    private static string[] BuildAll()
    {
        var ids = new string[DeckSize];
        var i = 0;
        foreach (var suit in new[] { "O", "C", "E", "B" })
        {
            for (var value = 1; value <= 10; value++)
                ids[i++] = value + suit;
        }
        return ids;
    }
}
