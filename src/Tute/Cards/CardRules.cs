namespace Tute.Cards;

/// <summary>Identity and points of the scene's cards; the rules themselves live in the rules model.</summary>
public static class CardRules
{
    /// <summary>The suit letters in the order the deck is built: Oros, Copas, Espadas, Bastos.</summary>
    public static readonly string[] BuildOrder = { "O", "C", "E", "B" };

    /// <summary>The card identifier: value without leading zero, then the suit letter ("1O" … "10B").</summary>
    public static string CardID(int value, string suit) => value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suit;

    /// <summary>Suit letter and value of the card at a build position 0 … 39.</summary>
    public static (string suit, int value) AtBuildIndex(int i) => i switch
    {
        <= 9 => ("O", i + 1),
        <= 19 => ("C", i - 9),
        <= 29 => ("E", i - 19),
        _ => ("B", i - 29),
    };

    /// <summary>The 40 identifiers in build order.</summary>
    public static IEnumerable<string> AllIds() =>
        Enumerable.Range(0, 40).Select(i => { var (s, v) = AtBuildIndex(i); return CardID(v, s); });

    /// <summary>Points of a card value (ace 11, three 10, rey 4, caballo 3, sota 2, others 0), as the rules count them.</summary>
    public static int Points(int value) => Tute.Rules.Card.Of(Tute.Rules.Suit.Oros, value).Points;

    /// <summary>Suit name of a letter ("O" → "Oros"), or null for anything else.</summary>
    public static string? SuitName(string letter) => letter switch
    {
        "O" => "Oros",
        "C" => "Copas",
        "E" => "Espadas",
        "B" => "Bastos",
        _ => null,
    };
}
