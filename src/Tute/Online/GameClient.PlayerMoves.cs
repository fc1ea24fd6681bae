using Tute.Cards;
using Tute.Engine;
using Tute.Match;
using Tute.Protocol;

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
            PutPlayerCardOnTable(card);
            turnGame = TurnGame.Player2;
            SendPlayCardToOpponent(card.CardID);
        });
    }

    // A declaration follows a trick the person won, before the person leads.
    private bool PlayerMayDeclare => PlayerMayMove && playerWonBaza && cardTablePlayer == null && cardTableOpponent == null;

    /// <summary>The person declares the king and knight of a suit; a button offered in this turn stays usable.</summary>
    protected override void SingSuit(string suit, GameObject button) =>
        DeclarePair(suit, button, () => PlayerMayDeclare && !TuteRules.HasSung(player, suit) && player.CanSing(suit), () =>
        {
            declarationsMade++;
            SendSingToOpponent(suit);
        });

    /// <summary>The person declares four kings or four knights: the deal ends here, and the opponent is told last.</summary>
    protected override void SingTute(bool kings, GameObject button) =>
        DeclareTute(kings, button, () => PlayerMayDeclare
            && (kings ? !player.singTuteReyes && player.CanSingTuteReyes() : !player.singTuteCaballos && player.CanSIngTuteCaballos()), () =>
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
        var give = TuteRules.CardToChange(player, cardSuit);
        if (give == null) return;
        PressButton(changeCardButton, () =>
        {
            if (gameState != GameState.Playing || turnGame != TurnGame.Player1 || !playerWonBaza
                || TuteRules.CardToChange(player, cardSuit) != give) return;
            changesMade++;
            SendingChangeCardToOpponent(give.CardID);
            ExchangeTrumpForPlayer(give);
            changeCardButton.SetActive(false);
        });
    }
}
