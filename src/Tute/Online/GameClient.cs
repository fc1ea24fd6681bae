using System.Numerics;
using Tute.Engine;
using Tute.Hand;
using Tute.Match;
using Tute.Menus;
using Tute.Rules;
using Card = Tute.Cards.Card;
using TextLabel = Tute.Engine.TextLabel;
using Tute.Table;

namespace Tute.Online;

/// <summary>
/// The controller of "MultiplayerScene": the client of the match server (connection, match-making,
/// the messages) and the controller of a match against a remote person. The rules of play are the
/// model's (<see cref="Tute.Rules.DealState"/>), shared through <see cref="MatchController"/>; split by topic:
/// network, receive, send, dealing, clock, the person's moves, the opponent's moves, scoring.
/// </summary>
public sealed partial class GameClient : MatchController
{
    public enum TurnGame { Player1 = 0, Player2 = 1 }

    public const int MAX_GAMES = MatchState.DefaultGamesToWin;
    public const float MOVE_SECONDS = 60f;
    public const float DEAL_WAIT_SECONDS = 4f;
    public const float STATS_SECONDS = 10f;

    public static readonly ColorF CountdownYellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly ColorF CountdownRed = new(1f, 0f, 0f, 1f);

    public TableState gameState;

    /// <summary>The side that won the match, as the session says: by the cards, or the side that did not leave or run out of time.</summary>
    public TurnGame winnerGame => Session.Match switch
    {
        { Winner: { } w } => w == Me ? TurnGame.Player1 : TurnGame.Player2,
        { Stopped: MatchStop.Left or MatchStop.TimeOut } => TurnGame.Player2,
        _ => TurnGame.Player1,
    };
    public int gameID;
    public string playerName = "Jugador";
    public string opponentName = "";
    public bool playerIsDealer;
    public bool OnPeerConnected_ok, player_spown_decalage;
    public bool deckReceived;
    /// <summary>The person's seconds left for the move in hand: the session's clock.</summary>
    public float elapsedPlayerTime
    {
        get => online?.SecondsLeft ?? Session.MoveSecondsLeft ?? MOVE_SECONDS;
        set { if (online != null) online.SecondsLeft = value; }
    }
    public int totalWinsPlayer, totalWinsOpponents;

    public Player opponent = null!;
    /// <summary>The opponent's card object lying on the table.</summary>
    public Card? cardTableOpponent => OpponentTableCard;
    public GameObject coin = null!;
    public CoinAnimator animatorCoin = null!;
    public GameObject softSpikes = null!;
    public GameObject lastMatches = null!;
    public TextLabel countdownLabel = null!, serverAlertLabel = null!;
    public TextLabel playerStatsName = null!, opponentStatsName = null!;
    public TextLabel continueText = null!;
    public UIButton connectButton = null!, reconnectButton = null!, continueButton = null!;
    public UITextInput inputField = null!;

    /// <summary>The templates the scene sets; replaced by instances at set-up.</summary>
    public OnlineTemplates templates = new();

    /// <summary>The quick chat of the match, a component of its own.</summary>
    public QuickChat? chat;

    /// <summary>The ways into a match (the lobby's panels), a component of its own.</summary>
    public LobbyPanels lobby = null!;

    /// <summary>Matches cut by a lost connection since the scene loaded (counted neither won nor lost).</summary>
    public int matchesInterrupted;

    /// <summary>A text in the language of the preferences: Spanish, or English.</summary>
    public string T(string spanish, string inEnglish) => english ? inEnglish : spanish;

    private bool english;

    /// <summary>The server to use; when null, the settings file and the command line decide.</summary>
    public ServerEndpoint? endpoint;

    /// <summary>
    /// A match is running: from the server's set-up until its result is stored (or the server
    /// reports it failed). Leaving the scene records a lost match only then.
    /// </summary>
    public bool matchRunning;

    /// <summary>Deals begun since the scene loaded, and tricks resolved in the current deal.</summary>
    public int dealsStarted, tricksInDeal;

    /// <summary>Games decided, and the person's declarations, tutes and changes of the seven, since the scene loaded.</summary>
    public int gamesCounted, declarationsMade, tutesMade, changesMade;

    /// <summary>Every trick resolved, as this device saw it (for checking two devices against each other).</summary>
    public readonly List<TrickSnapshot> trickLog = new();

    /// <summary>Keeps at most this many entries in <see cref="trickLog"/>; 0 keeps none.</summary>
    public int trickLogLimit;

    public override TableState Moment => gameState;
    protected override void MoveTo(TableState moment) => gameState = moment;
    public override Player OpponentHand => opponent;
    public override bool InLastCards => gameState == TableState.LastCards;
    public override bool TricksInPlay => InPlay;
    protected override TextLabel MakeLabel() => templates.Label(Scene);
    protected override bool English => english;
    protected override (string Spanish, string English) OpponentNames => ("tu rival", "Your opponent");

    // Online, several pairs may follow one trick won.
    protected override RuleOptions Rules => RuleOptions.Online;

    // The network is polled every frame.
    public override bool NeedsFrames => true;

    public override void Start()
    {
        Scene.KeepAwake = true;
        english = PrefKeys.IsEnglish(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));
        StartNetwork();
        LoadPlayerName();
        connectButton.Clicked += PlayerIsReady;
        reconnectButton.Clicked += ConnectToServer;
        continueButton.Clicked += ResetErrorMatch;
        inputField.Submitted += _ => PlayerIsReady();
        InitComponents();
        lobby.Init();
        LoadDataWinner();
        LoadPreferences();
        // Nothing is sent until the person chooses a way in.
        lobby.ShowMatchMaking(true);
    }

    /// <summary>The frame step: the network's events, buttons, score, at most one tap, then the state's step.</summary>
    public override void Update(float dt)
    {
        lobby.localHost?.Poll();
        link.Poll();
        JudgedStep();
        // What a session reported by itself (a stop, a deal from a server) is taken every frame.
        PumpEvents();
        if (gameState == TableState.GetDeck && DealWaiting && online == null) DealArrived();
        lobby.LobbyStep();
        UpdateGameButtons();
        UpdateScore();
        NotePress();
        var cam = Engine.MainCamera;
        if (cam != null && !UIModal.AnyOpen(Scene))
        {
            // A tap on a control (the name field, a button, the back button) is the control's, not the table's.
            if (Input.TryGetEndedFirstTouch(out var screen))
            {
                var pos = cam.ScreenToWorld(screen);
                if (!CheckAnimations() && UIHit.Top(Scene, pos) == null) HandleInput(pos);
            }
            else if (Input.MouseButtonReleased)
            {
                mouseDown = cam.ScreenToWorld(Input.MousePosition);
                if (!CheckAnimations() && UIHit.Top(Scene, mouseDown) == null) HandleInput(mouseDown);
            }
        }
        // Out of play, once the move is pressed, or with no card left to play, the clock has nothing to count: a stale number would mislead.
        if ((!InPlay || pressPending || player.handPlayer.Count == 0 || !DealRunning) && countdownLabel.gameObject.ActiveSelf)
        {
            countdownLabel.gameObject.SetActive(false);
            elapsedPlayerTime = MOVE_SECONDS;
            ResetCountdownText();
        }
        AnnouncementStep(dt);
        switch (gameState)
        {
            case TableState.Coin:
                ShowCoinAnimaion();
                gameState = TableState.Shuffling;
                elapsedTime = 0;
                break;
            case TableState.Shuffling:
                ShufflingStep();
                break;
            case TableState.DealCards:
                DealStep(dt);
                break;
            case TableState.Playing:
                PlayingStep(dt);
                break;
            case TableState.LastCards:
                LastCardsStep(dt);
                break;
            case TableState.RoundEnd:
                elapsedTime += dt;
                if (elapsedTime > STATS_SECONDS)
                {
                    CloseRound();
                    elapsedTime = 0;
                }
                break;
        }
    }

    private void PlayingStep(float dt)
    {
        DimForbiddenCards();
        if (CheckAnimations() || Announcing || pressPending) return;
        // The finished trick's time in view is nobody's move: the clock waits.
        if (cardTableOpponent != null && cardTablePlayer != null)
        {
            if (!TrickHeldLongEnough(dt)) return;
            FindBazaWinner();
            CheckGiveBackWinner();
            return;
        }
        // A judging server may end a give-back deal at a declaration, told after the press; an
        // answer of the other side still held is shown first.
        if (!OtherSideMoveHeld) CheckGiveBackWinner();
        if (gameState != TableState.Playing) return;
        ElapsedPlayerTime(dt);
        if (gameState != TableState.Playing) return;
        StepOtherSide(dt);
    }

    /// <summary>A deal a session dealt by itself (a server's) while the table waited: shuffled and dealt as a deck received.</summary>
    private void DealArrived()
    {
        playerIsDealer = WaitingDealer == Me;
        deckReceived = true;
        gameState = TableState.Shuffling;
        ShowAlert(DealerText(playerIsDealer));
    }

    private void LastCardsStep(float dt)
    {
        DimForbiddenCards();
        if (CheckAnimations() || Announcing || pressPending) return;
        if (cardTablePlayer != null && cardTableOpponent != null)
        {
            if (TrickHeldLongEnough(dt)) FindBazaWinner();
            return;
        }
        ElapsedPlayerTime(dt);
        if (gameState != TableState.LastCards) return;
        if (TableEmptied) ShowDealPlayedOut();
        else StepOtherSide(dt);
    }

    public override void Continue()
    {
        switch (gameState)
        {
            case TableState.RoundEnd:
                CloseRound();
                break;
            case TableState.GameOver:
                if (CheckAnimations()) break;
                SaveDataWinner();
                ShowTotalsAfterMatch();
                break;
            case TableState.TotalWins:
                UnshowTotalWins();
                gameState = TableState.RequestMatch;
                lobby.ShowMatchMaking(true);
                break;
        }
    }

    /// <summary>The end-of-deal screen closes: the game is decided, and maybe the match; not before the session has told what the deal decided.</summary>
    private void CloseRound()
    {
        if (!DealOverNow && !dealRecorded) return;
        CheckWinner();
        UnshowStats();
        if (gameState == TableState.GameOver) ShowGameOver();
    }


    /// <summary>True while a card moves or flips, a tween moves one, or an alert shows.</summary>
    public override bool CheckAnimations() => base.CheckAnimations() || alertMsg.gameObject.ActiveSelf;

    private bool InPlay => gameState is TableState.Playing or TableState.LastCards;

    /// <summary>Shows the play, declaration and change buttons the moment allows.</summary>
    public void UpdateGameButtons()
    {
        bool myTurn = PlayerTurn;
        bool busy = CheckAnimations();
        bool wantPlay = InPlay && myTurn && player.cardSelected != -1 && !busy && SessionOffersMove;
        if (playButton.ActiveSelf != wantPlay) playButton.SetActive(wantPlay);

        if (!(gameState == TableState.LastCards || (gameState == TableState.Playing && myTurn)) || busy) OfferDeclarations(false);
        else if (TableClear) OfferDeclarations(true);

        Offer(changeCardButton, gameState == TableState.Playing && myTurn && !busy && PlayerCanChangeCardSuit());
    }

    /// <summary>Gives the trick on the table as the model decided it. The opponent's own moves arrive as messages.</summary>
    public void FindBazaWinner()
    {
        var mine = cardTablePlayer!;
        var theirs = cardTableOpponent!;
        Baza();
        tricksInDeal++;
        RecordTrick(mine, theirs);
    }

    protected override void OnLastCards() => gameState = TableState.LastCards;

    private void RecordTrick(Card mine, Card theirs)
    {
        if (trickLogLimit <= 0) return;
        if (trickLog.Count >= trickLogLimit) trickLog.RemoveAt(0);
        trickLog.Add(TrickSnapshot.Of(this, mine, theirs));
    }
}
