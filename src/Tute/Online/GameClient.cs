using Tute.Hand;
using Tute.Match;
using Tute.Rules;
using Card = Tute.Cards.Card;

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

    public override Player OpponentHand => opponent;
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
        english = Menus.PrefKeys.IsEnglish(Prefs.GetFloat(Menus.PrefKeys.Lang, Menus.PrefKeys.DefaultLang));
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
        JoinTable();
    }

    /// <summary>The frame step: the network's events and the lobby; the table steps after.</summary>
    public override void Update(float dt)
    {
        lobby.localHost?.Poll();
        link.Poll();
        JudgedStep();
        lobby.LobbyStep();
    }

    /// <summary>Out of play, once the move is pressed, or with no card left to play, the clock has nothing to count: a stale number would mislead.</summary>
    protected internal override void BeforeMoment(float dt)
    {
        if ((!TricksInPlay || pressPending || player.handPlayer.Count == 0 || !DealRunning) && countdownLabel.gameObject.ActiveSelf)
        {
            countdownLabel.gameObject.SetActive(false);
            elapsedPlayerTime = MOVE_SECONDS;
            ResetCountdownText();
        }
    }

    // Online every tap waits for the cards, and the table's buttons hide while the table is busy.
    protected override bool ButtonsWaitForCards => true;
    protected internal override float ShuffleSeconds => DEAL_WAIT_SECONDS;
    protected internal override float StatsSeconds => STATS_SECONDS;

    /// <summary>The person's move clock runs in play.</summary>
    protected internal override void ClockStep(float dt) => ElapsedPlayerTime(dt);

    /// <summary>A deal that came (the server's deck, or a deal the session dealt by itself) is shuffled and dealt; the dealer is named.</summary>
    protected internal override void DeckArrived()
    {
        deckReceived = true;
        ShowAlert(DealerText(playerIsDealer));
    }

    /// <summary>The match's result closes: it is stored.</summary>
    protected internal override void MatchResultTaken() => SaveDataWinner();

    /// <summary>The totals closed: the ways into a match show again.</summary>
    protected internal override void TotalsClosed()
    {
        table.MoveTo(TableState.RequestMatch);
        lobby.ShowMatchMaking(true);
    }

    /// <summary>True while a card moves or flips, a tween moves one, or an alert shows.</summary>
    public override bool CheckAnimations() => base.CheckAnimations() || alertMsg.gameObject.ActiveSelf;

    /// <summary>A trick given: counted, and kept for checking two devices against each other.</summary>
    protected override void TrickGiven(Card mine, Card theirs, bool toPlayer)
    {
        tricksInDeal++;
        RecordTrick(mine, theirs);
    }

    private void RecordTrick(Card mine, Card theirs)
    {
        if (trickLogLimit <= 0) return;
        if (trickLog.Count >= trickLogLimit) trickLog.RemoveAt(0);
        trickLog.Add(TrickSnapshot.Of(this, mine, theirs));
    }
}
