using Tute.Cards;

namespace Tute.Cpu;

/// <summary>The computer's choices while the stock lasts. They only pick a card of the hand; they change nothing.</summary>
public partial class CpuPlayer
{
    /// <summary>A profitable answer to the person's card when there is one, else the cheapest card.</summary>
    public Card SelectThrowCard(Card? cardPlayer, string suit)
    {
        if (cardPlayer != null && FindGoodMoveCard(cardPlayer, suit) is { } r) return r;
        return SelectStartThrowCardNormal(suit);
    }

    /// <summary>The card with the lowest normal score (points, plus 7 for a trump), the first of them on a tie.</summary>
    public Card SelectStartThrowCardNormal(string suit)
    {
        var best = handPlayer[0];
        int bestScore = ReturnCardValueNormal(best, suit);
        foreach (var c in handPlayer)
        {
            int s = ReturnCardValueNormal(c, suit);
            if (s < bestScore) { best = c; bestScore = s; }
        }
        return best;
    }

    /// <summary>
    /// A same-suit card that takes a trick worth 6 points or more, at once; else, against an ace or
    /// a 3, the last trump of value 6 or lower; else none.
    /// </summary>
    private Card? FindGoodMoveCard(Card _cardObject, string suit)
    {
        Card? candidate = null;
        foreach (var c in handPlayer)
        {
            if (c.Suit != suit && c.Suit == _cardObject.Suit && c.points > _cardObject.points && c.points + _cardObject.points >= 6)
                return c;
            if (c.Suit == suit && c.Value <= 6 && _cardObject.points >= 10) candidate = c;
        }
        return candidate;
    }

    /// <summary>
    /// The answer in a give-back deal: win the trick to declare when a pair is held, else a
    /// profitable answer, else the cheapest card unless it would carry the person past 100.
    /// </summary>
    public Card FindComeBackCard(Card _cardObject, string suit, int pointsPlayer)
    {
        Card? r = null;
        foreach (var s in new[] { "E", "B", "O", "C" })
        {
            if (!CanSing(s)) continue;
            r = FindWinnerCardToSing(s, _cardObject, suit);
            break;
        }
        r ??= FindGoodMoveCard(_cardObject, suit);
        if (r == null)
        {
            r = SelectStartThrowCardNormal(suit);
            if (pointsPlayer + r.points + _cardObject.points > 100 && GetWinnerCard(suit, _cardObject) is { } w) r = w;
        }
        return r;
    }

    /// <summary>The last card of the person's suit that beats it; else, against a plain card, the first trump; else none.</summary>
    public Card? FindWinnerCardToSing(string suitSing, Card opponentCard, string suit)
    {
        _ = suitSing;
        Card? result = null;
        foreach (var c in handPlayer)
        {
            if (c.Suit == opponentCard.Suit)
            {
                if (MostValuableCardSameSuit(c, opponentCard) == 1) result = c;
            }
            else if (opponentCard.Suit != suit && c.Suit == suit && result == null) result = c;
        }
        return result;
    }

    /// <summary>The last card of the hand that wins the person's card (a trump wins a plain card), or none.</summary>
    private Card? GetWinnerCard(string suit, Card opponentCard)
    {
        Card? result = null;
        foreach (var c in handPlayer)
        {
            if (opponentCard.Suit == suit)
            {
                if (c.Suit == suit && MostValuableCardSameSuit(c, opponentCard) == 1) result = c;
            }
            else if (c.Suit == opponentCard.Suit && MostValuableCardSameSuit(c, opponentCard) == 1) result = c;
            else if (c.Suit == suit) result = c;
        }
        return result;
    }

    /// <summary>1 when card1 is the stronger of two cards of one suit, else 2 (equal cards give 2).</summary>
    private static int MostValuableCardSameSuit(Card card1, Card card2)
    {
        if (card1.points > 0 || card2.points > 0) return card1.points > card2.points ? 1 : 2;
        return card1.Value > card2.Value ? 1 : 2;
    }

    /// <summary>Like the cheapest card, scored with every trump above every other card.</summary>
    public Card SelectStartThrowCard(string suit)
    {
        var best = handPlayer[0];
        int bestScore = ReturnCardValue(best, suit);
        foreach (var c in handPlayer)
        {
            int s = ReturnCardValue(c, suit);
            if (s < bestScore) { best = c; bestScore = s; }
        }
        return best;
    }

    /// <summary>A singleton of a plain suit, from the last suit count; none otherwise.</summary>
    private Card? Discard(string suit)
    {
        if (numOros == 1 && suit != "O") return DiscardOneCard("O");
        if (numCopas == 1 && suit != "C") return DiscardOneCard("C");
        if (numBastos == 1 && suit != "B") return DiscardOneCard("B");
        if (numEspadas == 1 && suit != "E") return DiscardOneCard("E");
        return null;
    }

    private Card? DiscardOneCard(string suit)
    {
        foreach (var c in handPlayer)
            if (c.Suit == suit) return c;
        return null;
    }
}
