using Tute.Menus;
using Tute.Engine;
using Tute.Rules;
using Tute.Table;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>Records the deal in the match and shows what it decided: a game by tute or points, or a give-back deal.</summary>
    public void CheckWinner()
    {
        if (!DealOverNow || dealRecorded) return;
        bool bothOver = BothPastGamePoints;
        var o = RecordDeal();
        playerIsDealer = o.NextDealer == Me;
        var side = o.Decision.Winner == Me ? TurnGame.SinglePlayer : TurnGame.MachinePlayer;
        switch (o.Decision.Kind)
        {
            case DecisionKind.Tute: WinByTute(side, o.MatchWon); break;
            case DecisionKind.Points: WinByPoints(side, o.MatchWon, bothOver); break;
            default:
                ResetGiveBack();
                ShowAlert(T("Se juega la vuelta", "Give-back deal"), AnnounceSeconds);
                break;
        }
    }

    /// <summary>A match to the chosen number of games from the stored games (clamped to a match in progress), the computer dealing first.</summary>
    private void NewMatchState()
    {
        matchTo = Math.Clamp(Prefs.GetInt(Tute.Menus.PrefKeys.MatchTo, Tute.Menus.PrefKeys.DefaultMatchTo), 1, MAX_GAMES);
        int games0 = Math.Clamp(Prefs.GetInt(PrefKeys.GamesPlayer, 0), 0, matchTo - 1);
        int games1 = Math.Clamp(Prefs.GetInt(PrefKeys.GamesCpu, 0), 0, matchTo - 1);
        UseMatch(new MatchState(playerIsDealer ? Me : Them, Rules, games0, games1, matchTo));
    }

    private void EndMatch()
    {
        gameState = TableState.GameOver;
        ShowGameOver();
        // Stored now, with the games cleared: leaving at the trophy must not lose the match.
        SaveDataWinner();
    }

    private void WinByTute(TurnGame side, bool matchWon)
    {
        if (matchWon) EndMatch();
        else
        {
            gameState = TableState.WinnerMsg;
            AnnounceGameWon(side);
            ResetGame();
        }
        SaveGamesData();
    }

    private void WinByPoints(TurnGame side, bool matchWon, bool bothOver)
    {
        if (matchWon)
        {
            EndMatch();
            SaveGamesData();
            if (side == TurnGame.SinglePlayer && bothOver) ResetGame();
        }
        else
        {
            gameState = TableState.WinnerMsg;
            AnnounceGameWon(side);
            ResetGame();
            SaveGamesData();
        }
    }

    /// <summary>The game won, said before the next deal.</summary>
    private void AnnounceGameWon(TurnGame side) =>
        ShowAlert(side == TurnGame.SinglePlayer ? T("Ganas el juego", "You win the game") : T("Gana la máquina", "The computer wins the game"), AnnounceSeconds);

    /// <summary>Prepares the give-back deal: the match has chosen its dealer; the points carry over.</summary>
    public void ResetGiveBack()
    {
        gameState = TableState.Shuffling;
        ClearDeal(newGame: false);
        elapsedTime = 0;
    }

    /// <summary>Clears the deal for the next game; dealer, turn and games stay.</summary>
    public override void ResetGame()
    {
        ClearDeal(newGame: true);
        elapsedTime = 0;
    }

    protected override void ResetDeck()
    {
        deck.Reset();
        Untint();
    }

    protected override void GatherDeck()
    {
        deck.ResetWithoutShuffle();
        Untint();
    }

    // A card selected when the deal ended would keep its tint on the stock.
    private void Untint()
    {
        foreach (var c in deck._deck) c.gameObject.Tint = ColorF.White;
    }

    /// <summary>The end-of-deal panel: declarations, last trick and points of both sides, or the tute picture.</summary>
    public override void ShowStats()
    {
        if (gameState != TableState.RoundEnd) return;
        statsPanel.SetActive(true);
        continueLabel.gameObject.SetActive(true);
        if (player.singTuteCaballos || player.singTuteReyes || cpu.singTuteReyes || cpu.singTuteCaballos) ShowSingTute();
        else ShowStatsRows();
    }

    public void UnshowStats() => UnshowStatsRows();

    public void ShowGameOver()
    {
        ClearForResult();
        // The trophy is the winner's; the loser reads the result on the dimmed table.
        trophyPanel.SetActive(winnerGame == TurnGame.SinglePlayer);
        localizedStringWin.gameObject.SetActive(true);
        continueLabel.gameObject.SetActive(true);
        localizedStringWin.Text = winnerGame == TurnGame.SinglePlayer ? T("HAS GANADO", "YOU WIN") : T("HAS PERDIDO", "YOU LOSE");
    }

    public override void UnshowGameOver() => HideTrophy();

    public override void ShowTotalWins() => ShowTotalsPanel(totalWinsPlayer, totalWinsCpu);

    public void UnshowTotalWins() => HideTotalsPanel();

    /// <summary>One more match won by the winner, stored.</summary>
    public void SaveDataWinner()
    {
        RecordResult(winnerGame == TurnGame.SinglePlayer, "playerwins", "cpuwins", ref totalWinsPlayer, ref totalWinsCpu);
    }

    public void LoadDataWinner()
    {
        totalWinsPlayer = Prefs.GetInt("playerwins", 0);
        totalWinsCpu = Prefs.GetInt("cpuwins", 0);
    }

    /// <summary>The games of the match in progress, stored after every game so a match survives leaving.</summary>
    public void SaveGamesData()
    {
        Prefs.SetInt(PrefKeys.GamesPlayer, gamesPlayer);
        Prefs.SetInt(PrefKeys.GamesCpu, gamesCpu);
        Prefs.Save();
    }

    public void LoadPreferences()
    {
        LoadTablePreferences();
        lang = Prefs.GetFloat("lang", 0f);
        mustBeatWhenFollowing = Prefs.GetInt(PrefKeys.MustBeatWhenFollowing, PrefKeys.DefaultMustBeatWhenFollowing) == 1;
    }
}
