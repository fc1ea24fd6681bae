using Tute.Cards;

namespace Tute.Table;

/// <summary>The one layout of a hand on the table: the places of a row, and a hand moved to them.</summary>
public static class HandLayout
{
    /// <summary>How long a hand takes to close up or open after a draw or an exchange, seconds.</summary>
    public const float MoveSeconds = 0.5f;

    /// <summary>World point of the i-th place of the row at a height (layout units).</summary>
    public static Vector2 Slot(int i, float rowY) => Constants.ChangeCoord(260 + i * (Constants.CARD_WIDTH + 20), rowY);

    /// <summary>Moves every card of a hand, in its order, to its place in the row over the time given.</summary>
    public static void LayOut(List<Card> hand, float rowY, float seconds)
    {
        for (int i = 0; i < hand.Count; i++) hand[i].StartTransition(seconds, Slot(i, rowY));
    }
}
