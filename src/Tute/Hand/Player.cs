using Tute.Cards;

namespace Tute.Hand;

/// <summary>
/// One side of a match: its hand of card objects (kept sorted and laid out), the points won in
/// the current game, the declarations made in the deal and the person's selection.
/// </summary>
public class Player
{
    public List<Card> handPlayer = new();
    public bool singOros;
    public bool singBastos;
    public bool singEspadas;
    public bool singCopas;
    public bool singTuteReyes;
    public bool singTuteCaballos;
    public int cardSelected = -1;
    public float newPosY = Constants.PLAYER_HAND_POSY;
    public float timeTransition = 0.5f;

    /// <summary>Suit letters in the order the hand is sorted (the table's display rule).</summary>
    public static readonly string[] SortOrder = Tute.Table.HandOrder.Letters;

    private static readonly Comparer<Card> ByValue = Comparer<Card>.Create((a, b) => a.Value.CompareTo(b.Value));

    public void AddCard(Card card)
    {
        handPlayer.Add(card);
        SortCards();
    }

    public void RemoveCard(Card card) => handPlayer.Remove(card);

    /// <summary>
    /// A hand the person cannot see (the computer's, the online opponent's): it keeps the order
    /// its cards arrived in, so the place a card takes or leaves says nothing of the card.
    /// </summary>
    public bool Hidden { get; init; }

    /// <summary>Sorts the hand (unless <see cref="Hidden"/>) and moves every card to its place in the row, over the hand's transition time or the one given.</summary>
    public void SortCards(float? duration = null)
    {
        if (Hidden)
        {
            LayOut(duration);
            return;
        }
        var sorted = new List<Card>(handPlayer.Count);
        foreach (var suit in SortOrder)
        {
            int from = sorted.Count;
            foreach (var c in handPlayer)
                if (c.Suit == suit) sorted.Add(c);
            sorted.Sort(from, sorted.Count - from, ByValue);
        }
        handPlayer.Clear();
        handPlayer.AddRange(sorted);
        LayOut(duration);
    }

    private void LayOut(float? duration)
    {
        for (int i = 0; i < handPlayer.Count; i++)
            handPlayer[i].StartTransition(duration ?? timeTransition, HandSlot(i));
    }

    /// <summary>World point of the i-th place of the hand's row.</summary>
    public Vector2 HandSlot(int i) => Constants.ChangeCoord(260 + i * (Constants.CARD_WIDTH + 20), newPosY);

    public void Reset()
    {
        ResetSingPlayer();
        handPlayer.Clear();
        cardSelected = -1;
    }

    public void ResetSingPlayer() =>
        singOros = singBastos = singEspadas = singCopas = singTuteReyes = singTuteCaballos = false;

    /// <summary>Marks the pair of a suit letter as declared in this deal.</summary>
    public void MarkDeclared(string suit)
    {
        switch (suit)
        {
            case "O": singOros = true; break;
            case "E": singEspadas = true; break;
            case "C": singCopas = true; break;
            case "B": singBastos = true; break;
        }
    }

    /// <summary>Whether the pair of a suit letter was declared in this deal.</summary>
    public bool HasDeclared(string suit) => suit switch
    {
        "O" => singOros,
        "E" => singEspadas,
        "C" => singCopas,
        "B" => singBastos,
        _ => false,
    };

    public void ResetSelectedCard() => cardSelected = -1;

    public void ChangePosY(float _newPosY) => newPosY = _newPosY;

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
        card.IsSelected = true;
        if (cardSelected != -1)
        {
            if (cardSelected < handPlayer.Count) handPlayer[cardSelected].IsSelected = false;
            cardSelected = cardSelected == i ? -1 : i;
        }
        else cardSelected = i;
    }

    /// <summary>The selected card, or null.</summary>
    public Card? SelectedCard => cardSelected >= 0 && cardSelected < handPlayer.Count ? handPlayer[cardSelected] : null;
}
