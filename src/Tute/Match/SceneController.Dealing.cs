using Tute.Cards;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>Each frame of the deal: the side that does not deal receives first, then the trump card turns up.</summary>
    private void DealStep()
    {
        bool busy = CheckAnimations();
        if (playerIsDealer)
        {
            if (!busy && cpu.handPlayer.Count == 0) DealToCpu();
            if (!CheckAnimations() && player.handPlayer.Count == 0) DealToPlayer();
        }
        else
        {
            if (!busy && player.handPlayer.Count == 0) DealToPlayer();
            if (!CheckAnimations() && cpu.handPlayer.Count == 0) DealToCpu();
        }
        if (CheckAnimations() || player.handPlayer.Count == 0 || cpu.handPlayer.Count == 0) return;
        InitDeal();
        gameState = GameState.Playing;
        if (playerIsDealer)
        {
            turnGame = TurnGame.MachinePlayer;
            ShowAlert(T("Repartes", "Give"));
            playerPlayFirstCard = TurnGame.MachinePlayer;
        }
        else
        {
            turnGame = TurnGame.SinglePlayer;
            ShowAlert(T("Recibes", "Receive"));
            playerPlayFirstCard = TurnGame.SinglePlayer;
        }
    }

    /// <summary>The next six cards of the deck to the person, face up, in deal order.</summary>
    public void DealToPlayer()
    {
        for (int k = 0; k < TuteRules.CARDS_IN_HAND; k++)
        {
            var card = deck._deck[deck.deckIndex];
            card.isFlipDownToUp = true;
            card.isStartedFlip = true;
            card.StartTransition(timeTransition, Constants.ChangeCoord(Constants.PLAYER_HAND_POSX + 10 + k * (Constants.CARD_WIDTH + 20), Constants.PLAYER_HAND_POSY));
            deck.deckIndex++;
            player.handPlayer.Add(card);
        }
    }

    /// <summary>The next six cards of the deck to the computer, face down, in deal order.</summary>
    public void DealToCpu()
    {
        for (int k = 0; k < TuteRules.CARDS_IN_HAND; k++)
        {
            var card = deck._deck[deck.deckIndex];
            card.StartTransition(timeTransition, Constants.ChangeCoord(Constants.MACHINE_HAND_POSX + 10 + k * (Constants.CARD_WIDTH + 20), Constants.MACHINE_HAND_POSY));
            deck.deckIndex++;
            cpu.handPlayer.Add(card);
        }
    }

    /// <summary>Turns up the next card of the deck: the trump card and suit of the deal.</summary>
    public void InitDeal()
    {
        var card = deck._deck[deck.deckIndex];
        card.StartTransition(timeTransition, Constants.ChangeCoord(TrumpPos));
        card.isFlipDownToUp = true;
        card.isStartedFlip = true;
        cardSuit = card;
        suitGame = card.Suit;
        deck.deckIndex++;
    }
}
