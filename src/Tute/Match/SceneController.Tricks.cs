using Tute.Cards;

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
            PutPlayerCardOnTable(card);
            turnGame = TurnGame.MachinePlayer;
        });
    }

    private bool InPlay => gameState is GameState.Playing or GameState.LastCards;

    /// <summary>Resolves the trick on the table with the trump suit of the deal.</summary>
    public void FindBazaWinner()
    {
        var r = TuteRules.FindBazaWinner(cardTablePlayer!, cardTableCpu!, suitGame, playerPlayFirstCard == TurnGame.SinglePlayer);
        if (r.ByRank) BazaPlayerWinner();
        else Baza(r.PlayerWins ? "player" : "cpu");
    }

    /// <summary>A trick of two cards of one suit: the higher rank takes it; the computer then tries to declare and change.</summary>
    public void BazaPlayerWinner()
    {
        if (PlayerCardIsWinner())
        {
            Baza("player");
            return;
        }
        Baza("cpu");
        if (LevelChoosesForComputer) return; // the level declares and exchanges as moves of its own
        CpuCanSing();
        if (CpuCanChangeCardSuit() && gameState == GameState.Playing && deck.deckIndex < 39) CpuChangeCardSuit();
    }

    protected override void OnLastCards()
    {
        gameState = GameState.LastCards;
        ShowAlert(T("Últimas", "Last cards"));
    }
}
