using System.Numerics;
using Tute.Cards;
using Tute.Rules;
using Tute.Table;
using Card = Tute.Cards.Card;

namespace Tute.Match;

/// <summary>A match taken up where it was left: the session plays it again, the table lays out the deal in progress.</summary>
public abstract partial class MatchController
{
    /// <summary>
    /// Starts the session of a kept match and plays its deals again; the deal in progress, if any, is
    /// followed by the history from its start and laid out on the table. False (and a new match on
    /// the table) when the kept match does not fit the session.
    /// </summary>
    protected bool TakeUpMatch(SavedMatch kept, Action<ModelSession>? prepare = null)
    {
        var s = UseMatch(kept.NewMatch());
        prepare?.Invoke(s);
        if (!s.Replay(kept, _ => HistoryDealt()))
        {
            UseMatch(kept.NewMatch());
            return false;
        }
        if (deal is { IsOver: false } d) LayOutDeal(d);
        return true;
    }

    /// <summary>
    /// Lays out a deal in progress from its position at once: the deck in its order, both hands (the
    /// other side's face down, in no order that tells its cards), the trump card, the card led, the
    /// won piles and the declaration icons. Points, turn and offers are read from the session as always.
    /// </summary>
    private void LayOutDeal(DealState d)
    {
        var cards = deck._deck;
        for (int i = 0; i < RCardCount; i++)
        {
            var want = d.DeckAt(i).ToString();
            int j = Array.FindIndex(cards, i, c => c.CardID == want);
            (cards[i], cards[j]) = (cards[j], cards[i]);
            sceneCards[d.DeckAt(i).Index] = cards[i];
        }
        deck.deckIndex = d.StockPosition;
        NothingShownYet();
        dealEndShown = false;

        cardSuit = SceneCard(d.TrumpCard);
        suitGame = d.TrumpSuit.Letter().ToString();
        if (d.TrumpFaceUp)
        {
            cardSuit.StartTransition(timeTransition, Constants.ChangeCoord(TrumpPos));
            FaceUp(cardSuit);
        }
        foreach (var c in d.Hand(Me)) FaceUp(Take(player, c));
        player.SortCards(timeTransition);
        var theirs = new List<Tute.Rules.Card>();
        foreach (var c in d.Hand(Them)) theirs.Add(c);
        Random.Shared.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(theirs));
        foreach (var c in theirs) Take(OpponentHand, c);
        OpponentHand.SortCards(timeTransition);
        if (d.Lead is { } lead)
        {
            if (d.Leader == Me)
            {
                var card = FaceUp(Take(player, lead));
                PutPlayerCardOnTable(card);
            }
            else PutOpponentCardOnTable(Take(OpponentHand, lead));
        }
        foreach (var c in d.Won(Me)) ToPile(deckPlayer, c, PlayerPilePos);
        foreach (var c in d.Won(Them)) ToPile(deckCpu, c, OpponentPilePos);
        foreach (var suit in new[] { Suit.Oros, Suit.Copas, Suit.Espadas, Suit.Bastos })
            foreach (var side in new[] { Me, Them })
            {
                if (!d.HasDeclared(side, suit)) continue;
                (side == Me ? player : OpponentHand).MarkDeclared(suit.Letter().ToString());
                if (SingIcon(suit.Name()) is not { } icon) continue;
                icon.SetActive(true);
                icon.Position = new Vector3(SingIconRest(suit.Name(), opponentSide: side == Them), 0);
                icon.Scale = new Vector3(0.3f, 0.3f, 1);
            }
    }

    private const int RCardCount = Tute.Rules.Card.Count;

    private Card Take(Tute.Hand.Player hand, Tute.Rules.Card c)
    {
        var card = SceneCard(c);
        hand.handPlayer.Add(card);
        return card;
    }

    private static Card FaceUp(Card card)
    {
        card.isFlipDownToUp = true;
        card.isStartedFlip = true;
        card.Active = true;
        return card;
    }

    private void ToPile(List<Card> pile, Tute.Rules.Card c, Vector2 position)
    {
        var card = SceneCard(c);
        pile.Add(card);
        card.StartTransition(timeTransition, Constants.ChangeCoord(position));
    }
}
