using Tute.Rules;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>The person presses the play button: after its pulse the selected card goes to the table.</summary>
    public override void Play_Click()
    {
        if (!InPlay || turnGame != TurnGame.SinglePlayer || player.cardSelected == -1) return;
        var card = player.SelectedCard;
        if (card == null) return;
        PressButton(playButton, () =>
        {
            // Checked again: the pulse may end in another moment of the match.
            if (!InPlay || turnGame != TurnGame.SinglePlayer || cardTablePlayer != null || !player.handPlayer.Contains(card)) return;
            if (ApplyMove(Me, Move.Play(RulesCard(card))) != Refusal.None) return;
            PutPlayerCardOnTable(card);
            turnGame = TurnGame.MachinePlayer;
        });
    }

    private bool InPlay => gameState is GameState.Playing or GameState.LastCards;

    /// <summary>Gives the trick on the table as the model decided it; the computer then may declare and exchange.</summary>
    public void FindBazaWinner()
    {
        Baza();
        if (!playerWonBaza) CpuMovesBeforeLead();
    }

    protected override void OnLastCards()
    {
        gameState = GameState.LastCards;
        ShowAlert(T("Últimas", "Last cards"));
    }
}
