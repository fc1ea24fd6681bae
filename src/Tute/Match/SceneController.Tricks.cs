using Tute.Rules;
using Card = Tute.Cards.Card;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>The person presses the play button: the selected card is played and goes to the table at once.</summary>
    public override void Play_Click()
    {
        if (!TricksInPlay || !PlayerTurn || cardTablePlayer != null || player.SelectedCard is not { } card) return;
        PressMove(playButton, Move.Play(RulesCard(card)));
    }

    /// <summary>A trick the computer took: it then may declare and exchange.</summary>
    protected override void TrickGiven(Card mine, Card theirs, bool toPlayer)
    {
        if (!toPlayer) CpuMovesBeforeLead();
    }

    protected override void OnLastCards()
    {
        base.OnLastCards();
        ShowAlert(T("Últimas", "Last cards"));
    }

    /// <summary>The computer's turn, once the table is ready to show it.</summary>
    protected internal override void OtherSideStep(float dt)
    {
        if (ShownToMove == Them) AICpu();
    }
}
