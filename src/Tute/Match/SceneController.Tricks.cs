using Tute.Rules;
using Tute.Table;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>The person presses the play button: the selected card is played at once and goes to the table after the pulse.</summary>
    public override void Play_Click()
    {
        if (!InPlay || !PlayerTurn || cardTablePlayer != null || player.SelectedCard is not { } card) return;
        PressMove(playButton, Move.Play(RulesCard(card)), () => PutPlayerCardOnTable(card));
    }

    private bool InPlay => gameState is TableState.Playing or TableState.LastCards;

    /// <summary>Gives the trick on the table as the model decided it; the computer then may declare and exchange.</summary>
    public void FindBazaWinner()
    {
        if (!Baza()) CpuMovesBeforeLead();
    }

    protected override void OnLastCards()
    {
        gameState = TableState.LastCards;
        ShowAlert(T("Últimas", "Last cards"));
    }
}
