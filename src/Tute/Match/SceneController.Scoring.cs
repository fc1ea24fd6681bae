using Tute.Menus;
using Tute.Rules;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>A match to the chosen number of games from the stored games (clamped to a match in progress), the computer dealing first.</summary>
    private void NewMatchState()
    {
        matchTo = Math.Clamp(Prefs.GetInt(Tute.Menus.PrefKeys.MatchTo, Tute.Menus.PrefKeys.DefaultMatchTo), 1, MAX_GAMES);
        int games0 = Math.Clamp(Prefs.GetInt(PrefKeys.GamesPlayer, 0), 0, matchTo - 1);
        int games1 = Math.Clamp(Prefs.GetInt(PrefKeys.GamesCpu, 0), 0, matchTo - 1);
        UseMatch(new MatchState(playerIsDealer ? Me : Them, Rules, games0, games1, matchTo));
    }

    /// <summary>The match won: stored now, with the games cleared, so leaving at the trophy does not lose it.</summary>
    protected internal override void MatchWonShown() => SaveDataWinner();

    /// <summary>The games are stored after every game.</summary>
    protected internal override void GameDecided() => SaveGamesData();

    /// <summary>The end-of-deal panel closed on the match's end: the advert shows, and another is loaded at the next shuffle.</summary>
    protected internal override void RoundClosed()
    {
        if (gameState != TableState.GameOver) return;
        ShowAd();
        loadAdvertisement = true;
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

    public override void ShowGameOver()
    {
        ClearForResult();
        ShowResult(winnerGame == TurnGame.SinglePlayer);
    }

    public override void UnshowGameOver() => HideTrophy();

    public override void ShowTotalWins() => ShowTotalsPanel(totalWinsPlayer, totalWinsCpu);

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
