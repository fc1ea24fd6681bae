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

    /// <summary>Puts a hand of card objects in the display order, in place.</summary>
    public static void Sort(List<Tute.Cards.Card> hand)
    {
        // Insertion sort: six or seven cards, and nothing allocated.
        for (int i = 1; i < hand.Count; i++)
        {
            var c = hand[i];
            int key = Key(c), j = i - 1;
            while (j >= 0 && Key(hand[j]) > key)
            {
                hand[j + 1] = hand[j];
                j--;
            }
            hand[j + 1] = c;
        }
    }

    // A card's place in the order: its suit's rank, then its number.
    private static int Key(Tute.Cards.Card c)
    {
        int suit = Array.IndexOf(Letters, c.Suit);
        return (suit < 0 ? Letters.Length : suit) * 100 + c.Value;
    }
}
