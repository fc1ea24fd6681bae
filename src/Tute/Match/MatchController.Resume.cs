using Tute.Cards;
using Tute.Rules;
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
        if (UseSession(NewSession(kept.NewMatch())) is not ModelSession s) return false;
        prepare?.Invoke(s);
        void Heard(Seat seat, Move move) => history?.Move(seat, move);
        s.MoveApplied += Heard;
        bool replayed = s.Replay(kept, d =>
        {
            history ??= NewRecorder();
            history.SharedMatchId = SharedMatchId;
            history.Follow(d, s);
        });
        s.MoveApplied -= Heard;
        if (!replayed)
        {
            UseSession(NewSession(kept.NewMatch()));
            return false;
        }
        Redraw();
        return true;
    }

    /// <summary>The table laid out again from the seat's view: a match taken up again, or a deal put back to what its judge confirmed.</summary>
    protected void Redraw()
    {
        ForgetPending();
        NoteGames();
        if (DealRunning) LayOutDeal(Seen);
    }

    /// <summary>
    /// Lays out a deal in progress at once from what the seat sees of it: the person's hand, the trump
    /// card, the card led, the won piles and the declaration icons shown; the other side's hand face
    /// down (its cards this seat knows shown by their faces, the rest in no order that tells them),
    /// the stock after. Points, turn and offers are read from the session as always.
    /// </summary>
    private void LayOutDeal(in Observation o)
    {
        var cards = deck._deck;
        int k = 0;
        Card Next(Tute.Rules.Card? face)
        {
            var card = cards[k++];
            return face is { } f ? Reveal(card, f) : card;
        }
        // What waited to be shown went with ForgetPending, which every caller ran first.
        NewDealShown();

        cardSuit = null;
        if (o.TrumpFaceUp)
        {
            cardSuit = Next(o.TrumpCard);
            cardSuit.StartTransition(timeTransition, Constants.ChangeCoord(TrumpPos));
            FaceUp(cardSuit);
        }
        foreach (var c in o.Hand) player.handPlayer.Add(FaceUp(Next(c)));
        LayOutHand(player, timeTransition);
        var theirs = OpponentHand;
        int known = 0;
        foreach (var c in o.OpponentKnown)
        {
            theirs.handPlayer.Add(Next(c));
            known++;
        }
        for (int i = known; i < o.OpponentCount; i++) theirs.handPlayer.Add(Next(null));
        LayOutHand(theirs, timeTransition);
        if (o.Lead is { } lead)
        {
            var card = Next(lead);
            if (o.Leader == Me)
            {
                player.handPlayer.Add(FaceUp(card));
                PutPlayerCardOnTable(card);
            }
            else
            {
                theirs.handPlayer.Add(card);
                PutOpponentCardOnTable(card);
            }
        }
        foreach (var c in o.Won(Me)) ToPile(deckPlayer, Next(c), PlayerPilePos);
        foreach (var c in o.Won(Them)) ToPile(deckCpu, Next(c), OpponentPilePos);
        deck.deckIndex = k;
        foreach (var suit in new[] { Suit.Oros, Suit.Copas, Suit.Espadas, Suit.Bastos })
            foreach (var side in new[] { Me, Them })
            {
                if (!o.HasDeclared(side, suit)) continue;
                if (SingIcon(suit.Name()) is not { } icon) continue;
                icon.SetActive(true);
                icon.Position = new Vector3(SingIconRest(suit.Name(), opponentSide: side == Them), 0);
                icon.Scale = new Vector3(0.3f, 0.3f, 1);
            }
        if (k != o.StockPosition) Log.Error($"the deal laid out holds {k} cards outside the stock, the seat sees {o.StockPosition}");
    }

    private static Card FaceUp(Card card)
    {
        card.StartFlipDownToUp();
        return card;
    }

    private void ToPile(List<Card> pile, Card card, Vector2 position)
    {
        pile.Add(card);
        card.StartTransition(timeTransition, Constants.ChangeCoord(position));
    }
}
