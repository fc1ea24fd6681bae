using Tute.Ads;
using Tute.Cards;
using Tute.Cpu;
using Tute.Hand;
using Tute.Rules;
using Card = Tute.Cards.Card;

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
    private int matchTo = MAX_GAMES;

    /// <summary>The side that won the match just ended, as the session says (the person until one is won).</summary>
    public TurnGame winnerGame => Session.Match.Winner == Them ? TurnGame.MachinePlayer : TurnGame.SinglePlayer;
    public CpuPlayer cpu = null!;
    /// <summary>The computer's card object lying on the table.</summary>
    public Card? cardTableCpu => OpponentTableCard;
    public int totalWinsPlayer, totalWinsCpu;
    public float lang;

    /// <summary>The templates the scene sets; replaced by instances at set-up.</summary>
    public MatchTemplates templates = new();

    public override Player OpponentHand => cpu;

    protected override TextLabel MakeLabel() => templates.Label(Scene);
    protected override bool English => lang != 0;

    /// <summary>The rules of this table: the designed ones, or with the duty to beat when following if the option is on.</summary>
    protected override RuleOptions Rules => RuleOptions.Default with { MustBeatWhenFollowing = mustBeatWhenFollowing };

    /// <summary>The option "must beat when following", read from the preferences when the scene starts.</summary>
    private bool mustBeatWhenFollowing;

    // A touch on this table is taken while cards move (a click waits for them).
    protected internal override bool TouchWhileCardsMove => true;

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
        table.MoveTo(TableState.Shuffling);
        LoadDataWinner();
        LoadPreferences();
        // In the language the preferences just gave.
        continueLabel.Text = ContinueText;
        if (!TakeUpKeptMatch()) NewMatchState();
        KeepEveryMove();
        JoinTable();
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


    /// <summary>The totals close once no advert shows.</summary>
    protected internal override bool TotalsMayClose => !ads.IsSupported || !ads.IsShowing;

    /// <summary>A text in the language chosen: Spanish, or English.</summary>
    private string T(string spanish, string english) => Say(spanish, english);
}
