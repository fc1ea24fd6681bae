using System.Numerics;
using Tute.Cards;

namespace Tute.Hand;

/// <summary>
/// One side of a match: its hand of card objects (kept sorted and laid out), the points won in
/// the current game, the declarations made in the deal and the person's selection.
/// </summary>
public class Player
{
    public List<Card> handPlayer = new();
    public int totalPoints;
    public bool singOros;
    public bool singBastos;
    public bool singEspadas;
    public bool singCopas;
    public bool singTuteReyes;
    public bool singTuteCaballos;
    public int cardSelected = -1;
    public int numOros;
    public int numBastos;
    public int numEspadas;
    public int numCopas;
    public float newPosY = Constants.PLAYER_HAND_POSY;
    public float timeTransition = 0.5f;

    /// <summary>Suits in the order the hand is sorted: Oros, Bastos, Espadas, Copas.</summary>
    public static readonly string[] SortOrder = { "O", "B", "E", "C" };

    public void AddCard(Card card)
    {
        handPlayer.Add(card);
        SortCards();
    }

    public void RemoveCard(Card card) => handPlayer.Remove(card);

    public void SortCards()
    {
        var sorted = new List<Card>(handPlayer.Count);
        foreach (var suit in SortOrder)
        {
            int from = sorted.Count;
            foreach (var c in handPlayer)
                if (c.Suit == suit) sorted.Add(c);
            sorted.Sort(from, sorted.Count - from, Comparer<Card>.Create((a, b) => a.Value.CompareTo(b.Value)));
        }
        handPlayer.Clear();
        handPlayer.AddRange(sorted);
        for (int i = 0; i < handPlayer.Count; i++)
            handPlayer[i].StartTransition(timeTransition, HandSlot(i));
    }

    /// <summary>World point of the i-th place of the hand's row.</summary>
    public Vector2 HandSlot(int i) => Constants.ChangeCoord(260 + i * (Constants.CARD_WIDTH + 20), newPosY);

    public void Reset()
    {
        ResetSingPlayer();
        totalPoints = 0;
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

    /// <summary>The person's touch on the hand: selects a touched card, or clears the selection when it was the selected one.</summary>
    public void OnlyOneSelected(Vector2 position)
    {
        for (int i = 0; i < handPlayer.Count; i++)
        {
            if (!handPlayer[i].IntersectWith(position)) continue;
            handPlayer[i].IsSelected = true;
            if (cardSelected != -1)
            {
                if (cardSelected < handPlayer.Count) handPlayer[cardSelected].IsSelected = false;
                cardSelected = cardSelected == i ? -1 : i;
            }
            else cardSelected = i;
        }
    }

    /// <summary>The selected card, or null.</summary>
    public Card? SelectedCard => cardSelected >= 0 && cardSelected < handPlayer.Count ? handPlayer[cardSelected] : null;

    // Queries the rules ask of a hand.

    public bool CanSing(string suit) => HasCard(10, suit) && HasCard(9, suit);

    public bool CanSingTuteReyes() => handPlayer.Count(c => c.Value == 10) == 4;

    public bool CanSIngTuteCaballos() => handPlayer.Count(c => c.Value == 9) == 4;

    public void CountSuitHandPlayer()
    {
        numOros = numBastos = numEspadas = numCopas = 0;
        foreach (var c in handPlayer)
        {
            switch (c.Suit)
            {
                case "E": numEspadas++; break;
                case "O": numOros++; break;
                case "C": numCopas++; break;
                case "B": numBastos++; break;
            }
        }
    }

    /// <summary>Answers from the counts of the last CountSuitHandPlayer, not from the hand.</summary>
    public bool PlayerHaveSuit(string suit) => suit switch
    {
        "E" => numEspadas > 0,
        "O" => numOros > 0,
        "C" => numCopas > 0,
        "B" => numBastos > 0,
        _ => false,
    };

    /// <summary>Some card of the same suit beats the card (trumps of another suit do not count).</summary>
    public bool PlayerCanBeatCard(Card _card)
    {
        foreach (var c in handPlayer)
            if (c.Suit == _card.Suit && CardRules.Beats(c, _card)) return true;
        return false;
    }

    public bool PlayerHaveSevenCard(string suit) => HasCard(7, suit);
    public bool PlayerHaveSecondCard(string suit) => HasCard(2, suit);
    public Card? GetSevenCard(string suit) => FindCard(7, suit);
    public Card? GetSecondCard(string suit) => FindCard(2, suit);

    /// <summary>Score for the computer's lead: every trump above every other card.</summary>
    public int ReturnCardValue(Card cardObject, string suit)
    {
        int p = cardObject.points;
        if (cardObject.Suit == suit) return p + 23;
        return p > 0 ? p + 15 : 0;
    }

    /// <summary>Score for the computer's lead in a give-back deal: a trump is worth its points plus 7.</summary>
    public int ReturnCardValueNormal(Card cardObject, string suit) =>
        (cardObject.Suit == suit ? 7 : 0) + Math.Max(0, cardObject.points);

    private bool HasCard(int value, string suit) => FindCard(value, suit) != null;

    private Card? FindCard(int value, string suit)
    {
        foreach (var c in handPlayer)
            if (c.Value == value && c.Suit == suit) return c;
        return null;
    }
}
