using Tute.Engine;
using Tute.Rules;

namespace Tute.Match;

public sealed partial class SceneController
{
    private bool CanDeclareNow() => InPlay && turnGame == TurnGame.SinglePlayer;

    protected override void SingSuit(string suit, GameObject button) => DeclarePair(suit, button, CanDeclareNow);

    /// <summary>Four kings or four knights: the deal ends and the game is the person's.</summary>
    protected override void SingTute(bool kings, GameObject button) => DeclareTute(kings, button, CanDeclareNow);

    /// <summary>The person gives the 7 (or the 2) of trumps for the turned-up card.</summary>
    public void ChangeCard_Click()
    {
        var give = PlayerExchangeCard();
        if (give == null) return;
        PressButton(changeCardButton, () =>
        {
            if (gameState != GameState.Playing || turnGame != TurnGame.SinglePlayer || PlayerExchangeCard() != give) return;
            if (ApplyMove(Me, Move.Exchange(RulesCard(give))) != Refusal.None) return;
            ExchangeTrumpForPlayer(give);
            changeCardButton.SetActive(false);
        });
    }
}
