using Tute.Engine;
using Tute.Match;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Online;

public sealed partial class GameClient
{
    private bool PlayerMayMove => InPlay && turnGame == TurnGame.Player1;

    /// <summary>The play button: after its pulse the selected card goes to the table, then the server is told.</summary>
    public override void Play_Click()
    {
        if (!PlayerMayMove || player.SelectedCard is not { } card) return;
        PressButton(playButton, () =>
        {
            // Checked again: the pulse may end in another moment of the match.
            if (!PlayerMayMove || cardTablePlayer != null || !player.handPlayer.Contains(card)) return;
            if (ApplyMove(Me, Move.Play(RulesCard(card))) != Refusal.None) return;
            PutPlayerCardOnTable(card);
            turnGame = TurnGame.Player2;
            SendPlayCardToOpponent(card.CardID);
        });
    }

    // A declaration follows a trick the person won, before the person leads (the model decides the rest).
    private bool PlayerMayDeclare => PlayerMayMove && cardTablePlayer == null && cardTableOpponent == null;

    /// <summary>The person declares the king and knight of a suit; a button offered in this turn stays usable.</summary>
    protected override void SingSuit(string suit, GameObject button) =>
        DeclarePair(suit, button, () => PlayerMayDeclare, () =>
        {
            declarationsMade++;
            SendSingToOpponent(suit);
        });

    /// <summary>The person declares four kings or four knights: the deal ends here, and the opponent is told last.</summary>
    protected override void SingTute(bool kings, GameObject button) =>
        DeclareTute(kings, button, () => PlayerMayDeclare, () =>
        {
            tutesMade++;
            SendSingToOpponent(kings ? SingTypes.TuteReyes : SingTypes.TuteCaballos);
        });

    protected override void EndDealEarly()
    {
        gameState = GameState.RoundEnd;
        elapsedTime = 0;
    }

    /// <summary>The person gives the 7 (or the 2) of trumps for the turned-up card; the server hears first.</summary>
    public void ChangeCard_Click()
    {
        var give = PlayerExchangeCard();
        if (give == null) return;
        PressButton(changeCardButton, () =>
        {
            if (gameState != GameState.Playing || turnGame != TurnGame.Player1 || PlayerExchangeCard() != give) return;
            if (ApplyMove(Me, Move.Exchange(RulesCard(give))) != Refusal.None) return;
            changesMade++;
            SendingChangeCardToOpponent(give.CardID);
            ExchangeTrumpForPlayer(give);
            changeCardButton.SetActive(false);
        });
    }
}
