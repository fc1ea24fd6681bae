using Tute.Rules;

namespace Tute.Match;

public sealed partial class SceneController
{
    private bool CanDeclareNow() => TricksInPlay && PlayerTurn;

    protected override void SingSuit(string suit, GameObject button) => DeclarePair(suit, button, CanDeclareNow);

    /// <summary>Four kings or four knights: the deal ends and the game is the person's.</summary>
    protected override void SingTute(bool kings, GameObject button) => DeclareTute(kings, button, CanDeclareNow);

    /// <summary>The person gives the 7 (or the 2) of trumps for the turned-up card.</summary>
    public override void ChangeCard_Click()
    {
        if (gameState != TableState.Playing || !PlayerTurn || PlayerExchangeCard() is not { } give) return;
        PressMove(changeCardButton, Move.Exchange(RulesCard(give)));
    }
}
