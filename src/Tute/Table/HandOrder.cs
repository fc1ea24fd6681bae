using Tute.Rules;

namespace Tute.Table;

/// <summary>
/// The table's display rule for the person's hand: by suit (Oros, Bastos, Espadas, Copas), and
/// within a suit by the number on the card, low to high. A rule of the view, not of play.
/// </summary>
public static class HandOrder
{
    /// <summary>The suits in the order the hand shows them.</summary>
    public static readonly Suit[] Suits = { Suit.Oros, Suit.Bastos, Suit.Espadas, Suit.Copas };

    /// <summary>The suit letters in the order the hand shows them.</summary>
    public static readonly string[] Letters = Array.ConvertAll(Suits, s => Tute.Rules.Suits.Letter(s).ToString());
}
