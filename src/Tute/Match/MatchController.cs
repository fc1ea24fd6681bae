using Tute.Cards;
using Tute.Hand;
using Tute.Menus;
using Tute.Rules;
using Card = Tute.Cards.Card;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Match;

/// <summary>
/// What the two match controllers (against the computer, and online) share: the table's objects,
/// and the operations that play by the same rules on both (trick giving, the draw, declarations'
/// points and icons, the tute picture, the change of the seven, the statistics rows, alerts and
/// button pulses). The opponent is the computer or the remote person.
/// </summary>
public abstract partial class MatchController : Component
{
    // Table positions, layout units.
    public static readonly Vector2 PlayerTablePos = new(447, Constants.CARD_HEIGHT / 2 + 250);
    public static readonly Vector2 OpponentTablePos = new(580, Constants.CARD_HEIGHT / 2 + 350);
    public static readonly Vector2 PlayerPilePos = new(955, 174);
    public static readonly Vector2 OpponentPilePos = new(955, 454);
    public static readonly Vector2 TrumpPos = new(Constants.DECK_POSX + 1.5f * Constants.CARD_WIDTH, Constants.DECK_POSY);
    public static readonly Vector2 OpponentChangedTrumpPos = new(Constants.DECK_POSX + Constants.CARD_WIDTH, Constants.DECK_POSY);
    public static readonly ColorF TutePulseTint = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>
    /// The deal the table is in is a give-back deal: the one in play (until it ends early past 100),
    /// or, once the table has taken what a deal decided, the next one.
    /// </summary>
    public bool giveBack => dealRecorded ? Session.Match.GiveBack : Session.HasDeal && Seen is { GiveBack: true, Ending: not DealEnding.GiveBackPassed };
    // Whether a declaration or the exchange is offered now: its button shows, as the legal moves say.
    public bool canSingOros => singOros.ActiveSelf;
    public bool canSingEspadas => singEspadas.ActiveSelf;
    public bool canSingBastos => singBastos.ActiveSelf;
    public bool canSingCopas => singCopas.ActiveSelf;
    public bool canSingTuteReyes => singTuteReyes.ActiveSelf;
    public bool canSingTuteCaballos => singTuteCaballos.ActiveSelf;
    public bool canChangeCardSuit => changeCardButton.ActiveSelf;
    public Vector2 mouseDown;

    public Deck deck = null!;
    public GameObject? deckObject;
    public GameObject playButton = null!;
    public GameObject singOros = null!, singCopas = null!, singBastos = null!, singEspadas = null!;
    public GameObject singTuteReyes = null!, singTuteCaballos = null!;
    public GameObject playerIcon = null!;
    public GameObject changeCardButton = null!;
    public GameObject cpuIcon = null!;
    public GameObject statsPanel = null!;
    public GameObject[] statsIconsPlayer = Array.Empty<GameObject>();
    public GameObject[] statsIconsCpu = Array.Empty<GameObject>();
    public GameObject trophyPanel = null!;
    public GameObject totalWinsPanel = null!;
    public GameObject singTuteReyesImg = null!, singTuteCaballosImg = null!;
    public List<GameObject> cardsTable = new();
    public List<Card> deckPlayer = new();
    public List<Card> deckCpu = new();
    public GameObject singCopasIcon = null!, singBastosIcon = null!, singEspadasIcon = null!, singOrosIcon = null!;
    public float timeTransition = 1f;
    /// <summary>The person has not declared in this turn (the model's one declaration per trick won).</summary>
    public bool playerCanSingInThisTurn => !Session.HasDeal || Seen is not { DeclaredThisTurn: true } o || o.ToMove != Me;
    public Player player = null!;
    public Card? cardSuit;
    /// <summary>The person's card object lying on the table (the view's; the model already has it once played).</summary>
    public Card? cardTablePlayer { get; private set; }
    public GameObject msgPanel = null!;
    public TextLabel totalPointsPlayer = null!, totalPointsCpu = null!;
    public TextLabel totalWinsPlayerLabel = null!, totalWinsCpuLabel = null!;
    public TextLabel gamesPlayerLabel = null!, gamesCpuLabel = null!;
    public TextLabel continueLabel = null!;
    public TextLabel alertMsg = null!;
    public TextLabel localizedStringWin = null!;
    public AudioSource hallelujaSound = null!, magnificatSound = null!;
    /// <summary>The person's games in the match, as the table shows them (<see cref="ShownGames"/>).</summary>
    public int gamesPlayer => ShownGames(Me);
    /// <summary>The other side's games in the match, as the table shows them.</summary>
    public int gamesCpu => ShownGames(Them);
    public int numberSingIcons = 6;
    /// <summary>Seconds spent in the moment's wait (the table's).</summary>
    public float elapsedTime { get => table.Elapsed; set => table.Elapsed = value; }
    public bool sound;
    /// <summary>
    /// The person deals the deal the table shows, from the session: the deal waiting to be dealt, the
    /// deal in play (or ended and on show), else, before the first deal and once the table has taken
    /// what a deal decided, the match's next dealer.
    /// </summary>
    public bool playerIsDealer => (DealWaiting ? WaitingDealer
        : Session.HasDeal && !dealRecorded ? Seen.Dealer
        : Session.Match.Dealer) == Me;

    /// <summary>A button's press pulse is running; other presses wait for it to end.</summary>
    public bool pressPending;

    /// <summary>The one table of this scene: the moment of the match and its state machine.</summary>
    public readonly Tute.Table.MatchTable table;

    protected MatchController() => table = new Tute.Table.MatchTable { controller = this };

    /// <summary>
    /// The table joins this component's object once the scene's objects are made, so each frame it
    /// steps after them: a click on a table button is pressed before the table's step.
    /// </summary>
    protected void JoinTable() => gameObject.AddComponent(table);

    /// <summary>The moment of the match the table is in.</summary>
    public Tute.Table.TableState Moment => table.State;

    /// <summary>The moment of the match the table is in (its designed name).</summary>
    public Tute.Table.TableState gameState { get => table.State; set => table.MoveTo(value); }

    /// <summary>The other side's hand: the computer's, or the remote person's.</summary>
    public abstract Player OpponentHand { get; }

    /// <summary>The other side's card object lying on the table.</summary>
    public Card? OpponentTableCard { get; private set; }

    /// <summary>Whether the table shows the person to move (see <see cref="ShownToMove"/>).</summary>
    public bool PlayerTurn => ShownToMove == Me;

    /// <summary>The stock has run out: the last cards begin.</summary>
    protected virtual void OnLastCards() => table.MoveTo(Tute.Table.TableState.LastCards);

    /// <summary>Called when a trick has been given, before the draw.</summary>
    protected virtual void OnTrickGiven() { }

    /// <summary>True while the table waits for what it shows: a card moves or flips, a tween moves one (the shuffle display).</summary>
    public virtual bool CheckAnimations() => CardsMoving();

    /// <summary>True while any card moves or flips, or a tween moves it.</summary>
    public bool CardsMoving()
    {
        var cards = deck._deck;
        foreach (var c in cards)
            if (c.IsAnimate()) return true;
        // Other tweens of a card: the shuffle display's.
        if (Tweens.ActiveCount == 0) return false;
        foreach (var c in cards)
            if (Tweens.IsTweening(c.gameObject)) return true;
        return false;
    }

    /// <summary>Shows a short text for one second on its backdrop.</summary>
    public void ShowAlert(string msg) => ShowAlert(msg, 1f);

    /// <summary>
    /// The person's press of a table button: the move is made at once through the session, and what
    /// the table shows of it starts with its events; the button pulses (to 0.9 of its size, 0.1 s
    /// there and back). A press while another pulse runs, or a move the model refuses, does nothing,
    /// so nothing is played, declared or exchanged twice.
    /// </summary>
    protected bool PressMove(GameObject button, Move move)
    {
        if (pressPending || Check(move) != Refusal.None) return false;
        pressPending = true;
        pulsing = button;
        if (Submit(move) != Refusal.None)
        {
            pressPending = false;
            pulsing = null;
            return false;
        }
        Tweens.Scale(button, new Vector3(button.Scale.X * 0.9f, button.Scale.Y * 0.9f, 1), 0.1f).SetLoops(2, LoopType.Yoyo).OnComplete(endPulse ??= EndPulse);
        return true;
    }

    private Action? endPulse;

    // The pulse's end: the button shows only if the session still offers it.
    private void EndPulse()
    {
        pressPending = false;
        pulsing = null;
        UpdateGameButtons();
    }

    /// <summary>The button whose press is pulsing: it stays shown until its pulse ends.</summary>
    protected GameObject? pulsing;

    /// <summary>Whether the person may play this card now; in the last cards, within the obligations.</summary>
    public bool CheckThrowCardPlayerInLastCards(Card card) => IsLegal(Move.Play(RulesCard(card)));

    /// <summary>Gives the trick on the table to the side the model decided, with its points, then the draw; true when the person took it.</summary>
    public bool Baza()
    {
        var mine = cardTablePlayer!;
        var theirs = OpponentTableCard!;
        bool toPlayer = PlayerTakesTrick;
        if (toPlayer)
        {
            deckPlayer.Add(mine);
            deckPlayer.Add(theirs);
            MoveToDeck(mine, PlayerPilePos);
            MoveToDeck(theirs, PlayerPilePos);
        }
        else
        {
            deckCpu.Add(mine);
            deckCpu.Add(theirs);
            MoveToDeck(mine, OpponentPilePos);
            MoveToDeck(theirs, OpponentPilePos);
        }
        cardTablePlayer = null;
        OpponentTableCard = null;
        GiveTrick();
        OnTrickGiven();
        PlayersTakeCards();
        SetNumber(totalPointsPlayer, ShownPoints(Me));
        SetNumber(totalPointsCpu, ShownPoints(Them));
        return toPlayer;
    }

    /// <summary>Turns a card face down and sends it to a pile (layout units).</summary>
    public void MoveToDeck(Card card, Vector2 position)
    {
        card.StartFlipUpToDown();
        card.StartTransition(timeTransition, Constants.ChangeCoord(position));
    }

    /// <summary>
    /// Both sides draw as the model drew, from the queue after the trick given: the trick's winner
    /// first; the last stock card goes with the turned-up card, and the last cards begin.
    /// </summary>
    public void PlayersTakeCards()
    {
        int next = deck.deckIndex;
        bool drew = false;
        while (TakeDraw(out var d))
        {
            if (!drew) deck.deckIndex = Seen.StockPosition;
            drew = true;
            // The next card of the stock, or the turned-up card; a card this seat sees shows its face.
            var card = d.Flag ? cardSuit! : deck._deck[next++];
            if (d.Card is { } named) Reveal(card, named);
            // The turned-up card is face up already; the person's keeps its face, the opponent's turns down.
            if (d.Seat == Me) GiveToPlayer(card, faceUp: !d.Flag);
            else
            {
                OpponentHand.handPlayer.Add(card);
                LayOutHand(OpponentHand);
                if (d.Flag) card.StartFlipUpToDown();
            }
        }
        if (TakeLastCardsBegun()) OnLastCards();
    }

    /// <summary>
    /// The one layout of a hand: the person's in the table's display order (<see cref="HandOrder"/>),
    /// the other side's in the order its cards came, so a place says nothing of the card; each card
    /// moves to its place in its side's row over the time given (by default a hand's closing up).
    /// </summary>
    protected internal void LayOutHand(Player hand, float seconds = HandLayout.MoveSeconds)
    {
        bool mine = hand == player;
        if (mine) HandOrder.Sort(hand.handPlayer);
        HandLayout.LayOut(hand.handPlayer, mine ? Constants.PLAYER_HAND_POSY : Constants.MACHINE_HAND_POSY, seconds);
    }

    /// <summary>A card joins the person's hand; the selected card stays selected through the new order.</summary>
    protected void GiveToPlayer(Card card, bool faceUp)
    {
        if (faceUp)
        {
            card.StartFlipDownToUp();
        }
        var selected = player.SelectedCard;
        player.handPlayer.Add(card);
        LayOutHand(player);
        KeepSelection(selected);
    }

    /// <summary>After the hand's order changes, the selection index follows the selected card.</summary>
    protected void KeepSelection(Card? selected)
    {
        player.cardSelected = selected == null ? -1 : player.handPlayer.IndexOf(selected);
    }

    /// <summary>Flies the declaration icon of a suit ("Oros", ...) to the side whose move it is.</summary>
    public void ShowSingIcon(string cad)
    {
        var icon = SingIcon(cad);
        if (icon == null) return;
        Vector2 rest = SingIconRest(cad, opponentSide: !PlayerTurn);
        icon.SetActive(true);
        icon.BringToFront();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Scale(icon, new Vector3(0.3f, 0.3f, 1), 1f));
        seq.Join(Tweens.Move(icon, rest, 1f, 1));
    }

    /// <summary>
    /// Where a suit's declaration icon rests, small, by the side that declared it (world units): two
    /// rows of two, the person's under the badge, the other side's over its name, all inside the table's border.
    /// </summary>
    public static Vector2 SingIconRest(string suit, bool opponentSide)
    {
        bool left = suit is "Oros" or "Espadas", first = suit is "Oros" or "Bastos";
        float x = left ? -5.226f : -4.646f;
        float y = opponentSide ? (first ? 2.86f : 2.62f) : (first ? -2.52f : -2.86f);
        return new(x, y);
    }

    /// <summary>The declaration icon of a suit name ("Oros", ...).</summary>
    protected GameObject? SingIcon(string suit) => suit switch
    {
        "Oros" => singOrosIcon,
        "Bastos" => singBastosIcon,
        "Espadas" => singEspadasIcon,
        "Copas" => singCopasIcon,
        _ => null,
    };

    /// <summary>Puts the four declaration icons back in the middle, full size, hidden.</summary>
    public void ResetSingIcons()
    {
        foreach (var icon in new[] { singOrosIcon, singEspadasIcon, singBastosIcon, singCopasIcon })
        {
            Tweens.Kill(icon);
            icon.Position = Vector3.Zero;
            icon.Scale = Vector3.One;
            icon.SetActive(false);
        }
    }

    /// <summary>Shows the picture of the tute declared (the person's first), pulsing.</summary>
    public void ShowSingTute()
    {
        continueLabel.gameObject.SetActive(true);
        if (ShownTute is { } tute) (tute.Kings ? singTuteReyesImg : singTuteCaballosImg).SetActive(true);
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Scale(singTuteReyesImg, new Vector3(0.98f, 0.98f, 1), 1f));
        seq.Join(Tweens.Color(singTuteReyesImg, TutePulseTint, 1f));
        seq.SetLoops(-1, LoopType.Yoyo);
    }

    public void UnshowSingTute()
    {
        singTuteReyesImg.SetActive(false);
        singTuteCaballosImg.SetActive(false);
        Tweens.Kill(singTuteReyesImg);
    }

    /// <summary>The person may give a card of the hand for the turned-up card now.</summary>
    public bool PlayerCanChangeCardSuit() => PlayerExchangeCard() != null;

    /// <summary>Shows the statistics rows of both sides: four declarations, the last trick, the points.</summary>
    protected void ShowStatsRows()
    {
        // A deal that ended early (a give-back deal past 100) scored no last trick: neither side's row ticks.
        bool lastTrickScored = !Session.HasDeal || Seen.Ending == DealEnding.PlayedOut;
        var mine = StatsRows(Me, lastTrickScored && playerWinLastCards);
        var theirs = StatsRows(Them, lastTrickScored && !playerWinLastCards);
        for (int j = 0; j < numberSingIcons; j++)
        {
            float y = Constants.SCREEN_SIZEY / 2 + 107 - 50 * j;
            statsIconsPlayer[j].Position = new Vector3(Constants.ChangeCoord(Constants.SCREEN_SIZEX / 2 - 107, y), 0);
            statsIconsCpu[j].Position = new Vector3(Constants.ChangeCoord(Constants.SCREEN_SIZEX / 2 + 110, y), 0);
            statsIconsPlayer[j].SetActive(true);
            statsIconsCpu[j].SetActive(true);
        }
        statsIconsPlayer[5].Position = new Vector3(-1.12f, -1.5f, 0);
        statsIconsCpu[5].Position = new Vector3(Constants.ChangeCoord(Constants.SCREEN_SIZEX / 2 + 105, 0).X, -1.5f, 0);
        for (int j = 0; j < 5; j++)
        {
            SetStatIcon(statsIconsPlayer[j], mine[j]);
            SetStatIcon(statsIconsCpu[j], theirs[j]);
        }
        statsIconsPlayer[5].GetComponent<TextLabel>()!.Text = Num(ShownPoints(Me));
        statsIconsCpu[5].GetComponent<TextLabel>()!.Text = Num(ShownPoints(Them));
    }

    // The rows 0 … 4 of a side: declared Oros, Espadas, Copas, Bastos; won the last trick.
    private bool[] StatsRows(Tute.Rules.Seat side, bool wonLastTrick) =>
        new[] { ShownDeclared(side, Suit.Oros), ShownDeclared(side, Suit.Espadas), ShownDeclared(side, Suit.Copas), ShownDeclared(side, Suit.Bastos), wonLastTrick };

    private static void SetStatIcon(GameObject row, bool ok)
    {
        var icon = row.GetComponent<StatIcon>()!;
        row.Sprite = ok ? icon.iconOK : icon.iconWrong;
    }

    protected void UnshowStatsRows()
    {
        statsPanel.SetActive(false);
        continueLabel.gameObject.SetActive(false);
        for (int j = 0; j < numberSingIcons; j++)
        {
            statsIconsPlayer[j].SetActive(false);
            statsIconsCpu[j].SetActive(false);
        }
        UnshowSingTute();
    }

    protected static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Turns up the card at the deal index, which shows the trump card: the trump card and suit of the deal.</summary>
    protected void TurnUpTrump(Tute.Rules.Card face)
    {
        var card = Reveal(deck._deck[deck.deckIndex], face);
        card.StartTransition(timeTransition, Constants.ChangeCoord(TrumpPos));
        card.StartFlipDownToUp();
        cardSuit = card;
        deck.deckIndex++;
    }

    /// <summary>The person's card leaves the hand for the table; another selected card stays selected.</summary>
    protected void PutPlayerCardOnTable(Card card)
    {
        var selected = player.SelectedCard;
        cardTablePlayer = card;
        player.cardSelected = -1;
        player.RemoveCard(card);
        KeepSelection(selected == card ? null : selected);
        card.StartTransition(timeTransition, Constants.ChangeCoord(PlayerTablePos));
    }

    /// <summary>The other side's card leaves its hand and turns face up on the table.</summary>
    protected void PutOpponentCardOnTable(Card card)
    {
        OpponentTableCard = card;
        OpponentHand.RemoveCard(card);
        card.StartFlipDownToUp();
        card.StartTransition(timeTransition, Constants.ChangeCoord(OpponentTablePos));
    }

    /// <summary>The person gives a card of the hand for the turned-up card, which joins the hand.</summary>
    protected void ExchangeTrumpForPlayer(Card give)
    {
        var old = cardSuit!;
        var selected = player.SelectedCard;
        player.handPlayer.Add(old);
        var place = old.Position;
        cardSuit = give;
        player.RemoveCard(give);
        give.StartTransition(timeTransition, place);
        LayOutHand(player);
        KeepSelection(selected == give ? null : selected);
    }

    /// <summary>The other side gives a card of its hand for the turned-up card, face down into its hand.</summary>
    protected void ExchangeTrumpForOpponent(Card give)
    {
        var old = cardSuit!;
        var hand = OpponentHand;
        hand.handPlayer.Add(old);
        LayOutHand(hand);
        old.StartFlipUpToDown();
        old.StartTransition(timeTransition, give.Position);
        cardSuit = give;
        hand.RemoveCard(give);
        give.StartFlipDownToUp();
        give.StartTransition(timeTransition, Constants.ChangeCoord(OpponentChangedTrumpPos));
        // Lay the hand out again so the card taken does not stay in the given card's place.
        LayOutHand(hand);
    }
}
