using System.Numerics;
using Tute.Ads;
using Tute.Cards;
using Tute.Cpu;
using Tute.Engine;
using Tute.Hand;
using Tute.Menus;
using Tute.Rules;
using Card = Tute.Cards.Card;
using TextLabel = Tute.Engine.TextLabel;
using Tute.Table;

namespace Tute.Match;

/// <summary>
/// The controller of "GameScene": a match of Tute against the computer, from the shuffle to
/// the totals. Split by topic: dealing, tricks, declarations, scoring, the computer's turn, adverts.
/// </summary>
public sealed partial class SceneController : MatchController, IAdsListener
{
    public enum TurnGame { SinglePlayer = 0, MachinePlayer = 1 }

    public const int MAX_GAMES = MatchState.DefaultGamesToWin;

    /// <summary>The games that win this match against the computer, from the options (1 to <see cref="MAX_GAMES"/>).</summary>
    public int matchTo = MAX_GAMES;

    public TableState gameState;
    /// <summary>The side that won the match just ended, as the session says (the person until one is won).</summary>
    public TurnGame winnerGame => Session.Match.Winner == Them ? TurnGame.MachinePlayer : TurnGame.SinglePlayer;
    public bool playerIsDealer;
    public Vector2 lastMouseState, currentMouseState;
    public bool lastCards;
    public CpuPlayer cpu = null!;
    /// <summary>The computer's card object lying on the table.</summary>
    public Card? cardTableCpu => OpponentTableCard;
    public int totalWinsPlayer, totalWinsCpu;
    public bool phase1, phase2, phase3;
    public float lang;

    /// <summary>The templates the scene sets; replaced by instances at set-up.</summary>
    public MatchTemplates templates = new();

    public override TableState Moment => gameState;
    protected override void MoveTo(TableState moment) => gameState = moment;
    public override Player OpponentHand => cpu;

    protected override TextLabel MakeLabel() => templates.Label(Scene);
    protected override bool English => lang != 0;

    /// <summary>The rules of this table: the designed ones, or with the duty to beat when following if the option is on.</summary>
    protected override RuleOptions Rules => RuleOptions.Default with { MustBeatWhenFollowing = mustBeatWhenFollowing };

    /// <summary>The option "must beat when following", read from the preferences when the scene starts.</summary>
    public bool mustBeatWhenFollowing;
    public override bool InLastCards => gameState == TableState.LastCards;
    public override bool TricksInPlay => gameState is TableState.Playing or TableState.LastCards;
    protected override void EndDealEarly() => gameState = TableState.RoundEnd;

    public override bool NeedsFrames => stepAgain || gameState is TableState.Shuffling or TableState.DealCards or TableState.WinnerMsg
        || ((gameState is TableState.Playing or TableState.LastCards) && (ShownToMove == Them || (cardTablePlayer != null && cardTableCpu != null)))
        || Announcing
        || DealPlayedOut;

    // A tap or a change of state reaches the buttons and the score labels at the next frame step,
    // so the window must not wait for another event before running it.
    private bool stepAgain;

    private bool DealPlayedOut => gameState == TableState.LastCards && TableEmptied;

    public override void Start()
    {
        if (ads.IsSupported) ads.Initialize(gameId, testMode, this);
        player = new Player();
        cpu = new CpuPlayer();
        cardsTable = new List<GameObject>();
        deckPlayer = new List<Card>();
        deckCpu = new List<Card>();
        deck = templates.deckObject(Scene);
        deckObject = deck.gameObject;
        deck.InitComponents();
        msgPanel = templates.msgPanel(Scene);
        msgPanel.SetActive(false);
        alertMsg = templates.alertMsg(Scene);
        alertMsg.gameObject.SortingLayer = SortingLayers.Labels;
        alertMsg.gameObject.SetActive(false);
        hallelujaSound = templates.hallelujaSound(Scene);
        magnificatSound = templates.magnificatSound(Scene);
        InitComponents();
        gameState = TableState.Shuffling;
        LoadDataWinner();
        LoadPreferences();
        // In the language the preferences just gave.
        continueLabel.Text = ContinueText;
        if (!TakeUpKeptMatch()) NewMatchState();
        KeepEveryMove();
        phase1 = phase2 = phase3 = false;
    }



    /// <summary>Creates the table's buttons, icons, panels, statistics rows and labels.</summary>
    public void InitComponents()
    {
        int sy = Constants.SCREEN_SIZEY, sx = Constants.SCREEN_SIZEX;
        CreateTableObjects("CpuIcon", "Images/templateiconcpu", "CpuIcon", "Images/stats", "Images/totalwinsplayers");

        totalPointsPlayer = NewLabel("Label", new Vector2(-5.1f, -2.11f), true);
        totalPointsCpu = NewLabel("Label", new Vector2(-5.1f, 1.4f), true);
        totalWinsPlayerLabel = NewLabel("totalwinsplayer", L(sx / 2 - 110, sy / 2 - 91), false);
        totalWinsCpuLabel = NewLabel("totalwinscpu", L(sx / 2 + 110, sy / 2 - 91), false);
        localizedStringWin = NewLabel("Label", L(sx / 2, sy / 4), false);
        localizedStringWin.FontSize *= 2; // the match result, read from across the room
        gamesPlayerLabel = NewLabel("Label", L(58, 138), true);
        gamesCpuLabel = NewLabel("Label", L(58, 488), true);
        continueLabel = NewLabel("Label", L(sx / 2, sy / 10f), false);
    }


    private bool HandleTableTap(Vector2 point)
    {
        if (UIHit.Top(Scene, point) != null) return false;
        HandleInput(point);
        return true;
    }

    /// <summary>The frame step: buttons, score, at most one tap, then the state's step.</summary>
    public override void Update(float dt)
    {
        PumpEvents();
        UpdateGameButtons();
        UpdateScore();
        var stateBefore = gameState;
        bool tapped = false;
        NotePress();
        var cam = Engine.MainCamera;
        // While the exit dialog is open its buttons take the taps, not the table; so does the back button.
        if (cam != null && !UIModal.AnyOpen(Scene))
        {
            if (Input.TryGetEndedFirstTouch(out var screen)) tapped = HandleTableTap(cam.ScreenToWorld(screen));
            else if (Input.MouseButtonReleased && !CheckAnimations())
            {
                mouseDown = cam.ScreenToWorld(Input.MousePosition);
                tapped = HandleTableTap(mouseDown);
            }
        }
        AnnouncementStep(dt);
        StateStep(dt);
        DimForbiddenCards();
        stepAgain = tapped || gameState != stateBefore;
    }

    private void StateStep(float dt)
    {
        switch (gameState)
        {
            case TableState.WinnerMsg:
                if (Tweens.IsTweening(alertMsg.gameObject)) break;
                gameState = TableState.Shuffling;
                break;
            case TableState.Shuffling:
                ShufflingStep(dt);
                break;
            case TableState.DealCards:
                DealStep();
                break;
            case TableState.Playing:
                if (CheckAnimations() || Announcing) break;
                if (cardTableCpu != null && cardTablePlayer != null)
                {
                    if (!TrickHeldLongEnough(dt)) break;
                    FindBazaWinner();
                    CheckGiveBackWinner();
                }
                else if (ShownToMove == Them) AICpu();
                break;
            case TableState.LastCards:
                LastCardsStep(dt);
                break;
        }
    }

    private void ShufflingStep(float dt)
    {
        if (elapsedTime == 0)
        {
            deck.ShowShuffleAnimation();
            elapsedTime += dt;
            if (loadAdvertisement)
            {
                LoadAd();
                loadAdvertisement = false;
            }
        }
        else if (elapsedTime > 3f)
        {
            gameState = TableState.DealCards;
            elapsedTime = 0;
        }
        else elapsedTime += dt;
    }

    private void LastCardsStep(float dt)
    {
        if (CheckAnimations() || Announcing) return;
        if (TableEmptied) ShowDealPlayedOut();
        else if (cardTablePlayer != null && cardTableCpu != null)
        {
            if (TrickHeldLongEnough(dt)) FindBazaWinner();
        }
        else if (ShownToMove == Them) AICpu();
    }

    public override void Continue()
    {
        switch (gameState)
        {
            case TableState.RoundEnd:
                if (CheckAnimations()) break;
                CheckWinner();
                UnshowStats();
                if (gameState == TableState.GameOver)
                {
                    ShowGameOver();
                    ShowAd();
                    loadAdvertisement = true;
                }
                break;
            case TableState.GameOver:
                if (!CheckAnimations()) ShowTotalsAfterMatch();
                break;
            case TableState.TotalWins:
                if (!ads.IsSupported || !ads.IsShowing)
                {
                    UnshowTotalWins();
                    gameState = TableState.Shuffling;
                }
                break;
        }
    }


    /// <summary>Shows the play, declaration and change buttons the moment allows.</summary>
    public void UpdateGameButtons()
    {
        bool myTurn = PlayerTurn;
        bool inPlay = gameState is TableState.Playing or TableState.LastCards;
        bool wantPlay = inPlay && myTurn && player.cardSelected != -1;
        if (playButton.ActiveSelf != wantPlay) playButton.SetActive(wantPlay);

        OfferDeclarations((gameState == TableState.LastCards || (gameState == TableState.Playing && myTurn)) && TableClear);

        Offer(changeCardButton, gameState == TableState.Playing && myTurn && TableClear && PlayerCanChangeCardSuit());
    }

    /// <summary>A text in the language chosen: Spanish, or English.</summary>
    private string T(string spanish, string english) => Say(spanish, english);
}
