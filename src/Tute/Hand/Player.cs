using Tute.Cards;

namespace Tute.Hand;

/// <summary>
/// One side's hand on the table: the card objects it holds and, for the person, the card selected.
/// Its order and its row are the view's (<see cref="HandOrder"/>, <see cref="HandLayout"/>); what it
/// declared and scored is the session's.
/// </summary>
public class Player
{
    public List<Card> handPlayer = new();
    public int cardSelected = -1;

    public void RemoveCard(Card card) => handPlayer.Remove(card);

    public void Reset()
    {
        handPlayer.Clear();
        cardSelected = -1;
    }

    public void ResetSelectedCard() => cardSelected = -1;

    public bool isAnimating()
    {
        foreach (var c in handPlayer)
            if (c.IsAnimate()) return true;
        return false;
    }

    public Card? GetCardByID(string cardID)
    {
        foreach (var c in handPlayer)
            if (c.CardID == cardID) return c;
        return null;
    }

    /// <summary>The card of the hand under a world point, or null.</summary>
    public Card? CardAt(Vector2 position)
    {
        Card? found = null;
        foreach (var c in handPlayer)
            if (c.IntersectWith(position)) found = c;
        return found;
    }

    /// <summary>The person's touch on the hand: selects a touched card, or clears the selection when it was the selected one.</summary>
    public void OnlyOneSelected(Vector2 position)
    {
        if (CardAt(position) is { } c) OnlyOneSelected(c);
    }

    /// <summary>The person's touch on a card of the hand: selects it, or clears the selection when it was the selected one.</summary>
    public void OnlyOneSelected(Card card)
    {
        int i = handPlayer.IndexOf(card);
        if (i < 0) return;
        cardSelected = cardSelected == i ? -1 : i;
    }

    /// <summary>The selected card, or null.</summary>
    public Card? SelectedCard => cardSelected >= 0 && cardSelected < handPlayer.Count ? handPlayer[cardSelected] : null;
}
