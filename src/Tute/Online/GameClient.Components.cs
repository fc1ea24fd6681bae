/*
 * Builds what the match table shows and resets what it tracks: scene objects made from templates,
 * text labels, card lists, the two players and the starting table state. InitComponents has to run
 * before the clock, coin toss, network and judged-match code, which use these labels and objects
 * without null checks. Those methods later switch the same objects on and off and rewrite the
 * texts, so the captions given here are only starting values.
 */
using Tute.Cards;
using Tute.Hand;
using Tute.Menus;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Online;

public sealed partial class GameClient
{
    /// <summary>"Tu nombre" over the name field.</summary>
    public TextLabel nameCaption = null!;

    /// <summary>Over the coin while it is tossed: who plays whom.</summary>
    public TextLabel coinCaption = null!;

    /// <summary>Under the match result when the match did not end on the cards: why it ended.</summary>
    public TextLabel gameOverReason = null!;

    /// <summary>"Ganadas" and "Perdidas" over the two totals.</summary>
    public TextLabel totalWinsCaption = null!, totalLossesCaption = null!;

    /// <summary>Builds the table's objects, hidden as the match-making screen wants them.</summary>
    public void InitComponents()
    {
        // Both buttons must exist before this call, since they are only hidden here;
        // ShowServerLost brings the reconnect button back.
        reconnectButton.gameObject.SetActive(false);
        continueButton.gameObject.SetActive(false);
        continueText = templates.continueText(Scene);
        continueText.gameObject.SetActive(false);

        deck = templates.deckObject(Scene);
        deckObject = deck.gameObject;
        deck.InitComponents();

        // The coin has to start inactive: ShowCoinAnimaion returns at once when it is already
        // active, so the toss would never play. The animator is likewise enabled only for the
        // toss.
        animatorCoin = templates.coin(Scene);
        coin = animatorCoin.gameObject;
        animatorCoin.enabled = false;
        coin.SetActive(false);
        coinCaption = NewLabel("CoinCaption", Vector2.Zero, true);
        // As a child of the coin the caption appears and goes with it, so UnshowCoinAnimation
        // needs no step for it.
        coinCaption.gameObject.Parent = coin;
        coinCaption.gameObject.Position = new Vector3(0, 1.05f, 0);

        msgPanel = templates.msgPanel(Scene);
        msgPanel.SetActive(false);
        alertMsg = templates.alertMsg(Scene);
        alertMsg.gameObject.SetActive(false);
        softSpikes = templates.softSpikes(Scene);
        softSpikes.SetActive(false);
        hallelujaSound = templates.hallelujaSound(Scene);
        magnificatSound = templates.magnificatSound(Scene);

        deckReceived = false;
        cardsTable = new List<GameObject>();
        deckPlayer = new List<Card>();
        deckCpu = new List<Card>();

        int sx = Constants.SCREEN_SIZEX, sy = Constants.SCREEN_SIZEY;
        playerStatsName = NewLabel("playerStatsName", new Vector2(-1.09f, 1.48f), false, "Jugador");
        opponentStatsName = NewLabel("opponentStatsName", new Vector2(1.09f, 1.48f), false, T("Rival", "Opponent"));
        continueLabel = NewLabel("Label", L(sx / 2, sy / 10), false, ContinueText);
        // ElapsedPlayerTime runs this label: if it is active when the person's clock is not
        // running, the next call hides it and refills the time.
        countdownLabel = NewLabel("Countdown", L(60, 225), false);
        countdownLabel.FontSize = 0.42f;
        // ShowAway borrows this label for the reconnecting text, saving its position first so that
        // HideAway can restore it.
        serverAlertLabel = NewLabel("ServerAlert", new Vector2(0, -1.15f), false, T("Error de conexión con el servidor", "Cannot reach the server"));
        serverAlertLabel.Color = ColorF.FromBytes(255, 120, 110);
        totalPointsPlayer = NewLabel("Label", new Vector2(-5.1f, -2.11f), true);
        totalPointsCpu = NewLabel("Label", new Vector2(-5.1f, 1.4f), true);
        localizedStringWin = NewLabel("Label", L(sx / 2, sy / 4), false);
        localizedStringWin.FontSize *= 2; // the match result, read from across the room
        totalWinsPlayerLabel = NewLabel("totalwinsplayer", new Vector2(-1.19f, -1.04f), false);
        totalWinsCpuLabel = NewLabel("totalwinsopponent", new Vector2(1.2f, -1.04f), false);
        totalWinsCaption = NewLabel("TotalWinsCaption", new Vector2(-1.19f, 0.42f), false, T("Ganadas", "Won"));
        totalLossesCaption = NewLabel("TotalLossesCaption", new Vector2(1.2f, 0.42f), false, T("Perdidas", "Lost"));
        totalWinsCaption.FontSize = totalLossesCaption.FontSize = 0.26f;
        gameOverReason = NewLabel("GameOverReason", L(sx / 2, 100), false);
        gameOverReason.FontSize = 0.28f;
        gamesPlayerLabel = NewLabel("Label", L(58, 138), true);
        gamesCpuLabel = NewLabel("Label", L(58, 488), true);

        player = new Player();
        opponent = new Player();
        CreateTableObjects("OpponentIcon", "Images/templateiconplayer", "statsPanel", "Images/StatsMultiplayer", "Images/TotalwinsMultiplayer");
        lastMatches = UiObject("LastMatches", "Images/UltimasPartidas", Vector2.Zero, false, false);
        // LeavePlay puts a match cut during play back into this same state.
        gameState = TableState.Connecting;
    }



}
