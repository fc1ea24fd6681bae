using Tute.Match;
using Tute.Rules;

namespace Tute.Online;

public sealed partial class GameClient
{
    /// <summary>The end-of-deal screen closed: the server is asked for the next deck, or told the match is over.</summary>
    protected internal override void RoundClosed()
    {
        // The judging server deals and ends the match by itself.
        if (OnJudged) return;
        if (gameState == TableState.GameOver)
        {
            SendEndMatch();
            return;
        }
        SendGetDeck();
        elapsedTime = 0;
    }

    /// <summary>A game decided.</summary>
    protected internal override void GameDecided() => gamesCounted++;

    /// <summary>The opponent's game won, by name when the server gave one.</summary>
    protected override string OpponentWinsText => string.IsNullOrWhiteSpace(opponentName)
        ? T("Gana el rival", "Your opponent wins the game")
        : T("Gana " + opponentName, opponentName + " wins the game");

    /// <summary>The table was cleared for the next deal: the server sends its deck; the clock is full again.</summary>
    protected override void DealCleared()
    {
        deckReceived = false;
        elapsedPlayerTime = MOVE_SECONDS;
        ResetCountdownText();
    }

    protected override void ResetDeck()
    {
        foreach (var c in deck._deck)
        {
            Tweens.Kill(c.gameObject);
            // A card selected when the deal ended would keep its tint on the stock.
            c.gameObject.Tint = ColorF.White;
            c.gameObject.Scale = System.Numerics.Vector3.One;
        }
        deck.ResetWithoutShuffle();
    }

    /// <summary>The end-of-deal panel with both names: declarations, last trick and points, or the tute picture.</summary>
    public override void ShowStats()
    {
        if (gameState != TableState.RoundEnd) return;
        playerStatsName.gameObject.SetActive(true);
        opponentStatsName.gameObject.SetActive(true);
        base.ShowStats();
    }

    public override void UnshowStats()
    {
        UnshowStatsRows();
        playerStatsName.gameObject.SetActive(false);
        opponentStatsName.gameObject.SetActive(false);
    }

    /// <summary>Why the match ended, when not on the cards; shown under the result.</summary>
    private string endReason = "";

    public override void ShowGameOver()
    {
        // The trophy stands on a clear table; the clock has nothing left to count.
        ResetGame();
        HideAlert();
        countdownLabel.gameObject.SetActive(false);
        gameOverReason.Text = endReason;
        gameOverReason.gameObject.SetActive(endReason.Length > 0);
        endReason = "";
        ShowResult(winnerGame == TurnGame.Player1);
    }

    public override void UnshowGameOver()
    {
        gameOverReason.gameObject.SetActive(false);
        HideTrophy();
    }

    public override void ShowTotalWins()
    {
        ShowTotalsPanel(totalWinsPlayer, totalWinsOpponents);
        totalWinsCaption.gameObject.SetActive(true);
        totalLossesCaption.gameObject.SetActive(true);
    }

    public override void UnshowTotalWins()
    {
        HideTotalsPanel();
        totalWinsCaption.gameObject.SetActive(false);
        totalLossesCaption.gameObject.SetActive(false);
    }

    /// <summary>Stores one more online match won or lost; the match is no longer running.</summary>
    public void SaveDataWinner(bool left = false)
    {
        if (!matchRunning) return;
        matchRunning = false;
        RecordResult(winnerGame == TurnGame.Player1, "playerwinsonline", "playerlosesonline", ref totalWinsPlayer, ref totalWinsOpponents);
        CloseMatchRecord(winnerGame == TurnGame.Player1, cut: false, left);
    }

    public void LoadDataWinner()
    {
        totalWinsPlayer = Prefs.GetInt("playerwinsonline", 0);
        totalWinsOpponents = Prefs.GetInt("playerlosesonline", 0);
    }

    public void LoadPreferences() => LoadTablePreferences();
}
