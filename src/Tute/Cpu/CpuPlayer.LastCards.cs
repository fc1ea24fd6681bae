using Tute.Cards;

namespace Tute.Cpu;

/// <summary>The computer's choices once the stock is empty, under the obligations of the last cards.</summary>
public partial class CpuPlayer
{
    /// <summary>Answers the person's card under the obligations, or leads a big plain card, else the cheapest.</summary>
    public Card SelectThrowCardInLastCards(Card? cardPlayer, string suit)
    {
        if (cardPlayer != null) return FindResponseCardToPlayerCardInLastCards(cardPlayer, suit);
        return FindMostValuableCardsInlastCards(suit) ?? SelectStartThrowCardNormal(suit);
    }

    /// <summary>The first card that is not a trump and has 10 points or more, or none.</summary>
    private Card? FindMostValuableCardsInlastCards(string suit)
    {
        foreach (var c in handPlayer)
            if (c.Suit != suit && c.points >= 10) return c;
        return null;
    }

    /// <summary>The first of: the last higher card of the suit, the last lower one, the cheapest trump, the cheapest other card.</summary>
    private Card FindResponseCardToPlayerCardInLastCards(Card cardPlayer, string suit)
    {
        Card? winSame = null, lowerSame = null, trumpCard = null;
        Card low = handPlayer[0];
        foreach (var c in handPlayer)
        {
            if (c.Suit == cardPlayer.Suit)
            {
                if (c.points > cardPlayer.points) winSame = c;
                else if (c.points < cardPlayer.points) lowerSame = c;
                else if (c.points == 0) lowerSame = c;
            }
            if (c.Suit != cardPlayer.Suit && c.Suit != suit)
            {
                if (c.points < low.points) low = c;
                else if (c.points == 0 && low.points == 0 && c.Value < low.Value) low = c;
            }
            if (c.Suit == suit)
            {
                if (trumpCard == null) trumpCard = c;
                else if (c.points < trumpCard.points) trumpCard = c;
                else if (c.points == 0 && trumpCard.points == 0 && c.Value < trumpCard.Value) trumpCard = c;
            }
        }
        return winSame ?? lowerSame ?? trumpCard ?? low;
    }

    /// <summary>Among the plain cards worth 10 or more, the one with the most points; none if there is none.</summary>
    private Card? FindMostValuableCardsInlastCardsNormal(string suit)
    {
        Card? best = null;
        foreach (var c in handPlayer)
            if (c.Suit != suit && c.points >= 10 && (best == null || c.points > best.points)) best = c;
        return best;
    }
}
