using Tute.Cards;
using Tute.Engine;

namespace Tute.Match;

public sealed partial class SceneController
{
    private bool CanDeclareNow(string? suit) =>
        InPlay && turnGame == TurnGame.SinglePlayer && playerCanSingInThisTurn
        && (suit == null || !TuteRules.HasSung(player, suit));

    protected override void SingSuit(string suit, GameObject button) => DeclarePair(suit, button, () => CanDeclareNow(suit));

    /// <summary>Four kings or four knights: the deal ends and the game is the person's.</summary>
    protected override void SingTute(bool kings, GameObject button) =>
        DeclareTute(kings, button, () => CanDeclareNow(null) && !(kings ? player.singTuteReyes : player.singTuteCaballos));

    /// <summary>The person gives the 7 (or the 2) of trumps for the turned-up card.</summary>
    public void ChangeCard_Click()
    {
        var give = TuteRules.CardToChange(player, cardSuit);
        if (give == null) return;
        PressButton(changeCardButton, () =>
        {
            if (gameState != GameState.Playing || turnGame != TurnGame.SinglePlayer || TuteRules.CardToChange(player, cardSuit) != give) return;
            ExchangeTrumpForPlayer(give);
            changeCardButton.SetActive(false);
        });
    }
}
