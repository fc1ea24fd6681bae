using Tute.History;
using Tute.Rules;
using Tute.Table;
using Card = Tute.Cards.Card;
using RCard = Tute.Rules.Card;

namespace Tute.Match;

/// <summary>
/// The rules side of a table: the seat's session, and nothing else. The table reads what it draws
/// and allows from the session (its observation, its events, its legal moves, the match as the seat
/// knows it) and never holds a deal it could read both hands of. What the session reports is kept
/// until the table has animated it (the trick on the table, its draws, the last trick's 10, the end
/// of the deal). Seat zero is the person on this device, seat one the opponent.
/// </summary>
public abstract partial class MatchController
{
    /// <summary>The person on this device.</summary>
    public const Seat Me = Seat.Zero;

    /// <summary>The computer, or the remote person.</summary>
    public const Seat Them = Seat.One;

    private ITableSession? session;

    /// <summary>The session of this seat: all the table knows of the match.</summary>
    public ITableSession Session => session ?? UseMatch(new MatchState(Them, Rules));

    /// <summary>The session of a new match on this table: against the computer, or online.</summary>
    protected abstract ITableSession NewSession(MatchState match);

    /// <summary>Starts a new match on this table's own kind of session; the old session ends.</summary>
    public ITableSession UseMatch(MatchState m)
    {
        var s = NewSession(m);
        return UseSession(SeatView?.Invoke(s) ?? s);
    }

    /// <summary>
    /// What the table plays on for a new match of its own kind: the session itself, or a view of it
    /// that this returns (the table's own feeding, the computer's turn or the server's messages, still reaches the session).
    /// </summary>
    public Func<ITableSession, ITableSession>? SeatView;

    /// <summary>
    /// Plays on a session from now on (any <see cref="ITableSession"/>: one fed by a server, a test's
    /// seat view); the old session ends. The table takes the session's events from its start.
    /// </summary>
    public ITableSession UseSession(ITableSession s)
    {
        if (ReferenceEquals(session, s)) return s;
        session?.Dispose();
        session = s;
        if (s is ModelSession model)
        {
            model.MoveApplied += (seat, move) => MoveApplied?.Invoke(seat, move);
            model.DealRecorded += (d, o) => DealRecorded?.Invoke(d, o);
        }
        ForgetPending();
        NoteGames();
        return s;
    }

    /// <summary>A move was applied to the deal (seat, move), where the session holds the model.</summary>
    public event Action<Seat, Move>? MoveApplied;

    /// <summary>A finished deal was recorded in the match (the deal, what it decided), where the session holds the model.</summary>
    public event Action<DealState, DealOutcome>? DealRecorded;

    /// <summary>
    /// The seat's view of the deal the table shows (meaningful once <see cref="ITableSession.HasDeal"/>):
    /// the session's, or, from the end of a deal until the table deals the next, that deal's last view.
    /// </summary>
    public Observation Seen => endShown ? endSeen : Session.Observation;

    // The view of the deal that ended, kept while the table shows its end.
    private Observation endSeen;
    private bool endShown;

    /// <summary>A deal is in play and not over, as the seat sees it.</summary>
    protected bool DealRunning => Session.HasDeal && Seen.Phase != DealPhase.Ended;

    /// <summary>The deal the table shows has ended, as the session reported it.</summary>
    public bool DealOverNow => pendingEnd != null;

    /// <summary>The rules card of a scene card.</summary>
    public static RCard RulesCard(Card card) => RCard.Parse(card.CardID);

    /// <summary>The scene card that shows a rules card.</summary>
    public Card SceneCard(RCard card)
    {
        if (faces[card.Index] is not { } c || c.CardID.Length == 0)
        {
            foreach (var o in deck._deck) faces[RulesCard(o).Index] = o;
            c = faces[card.Index];
        }
        return c ?? throw new InvalidOperationException($"{card} is not on this table");
    }

    // The card object that shows each card, by model card index (built from the deck at the first use).
    private readonly Card?[] faces = new Card?[RCard.Count];

    /// <summary>The scene's deck as it lies, top first: the order a session that deals on this device deals from.</summary>
    protected void TableDeck(Span<RCard> order)
    {
        for (int i = 0; i < order.Length; i++) order[i] = RulesCard(deck._deck[i]);
    }

    /// <summary>The options the table plays by.</summary>
    protected virtual RuleOptions Rules => RuleOptions.Default;

    // What the last trick reported, kept until the table gives the trick; one taken while the stock
    // lasts brings two draws, which a judge may tell only after the trick.
    private TableEvent pendingTrick;
    private bool trickPending, trickDraws;
    private readonly TableEvent[] pendingDraws = new TableEvent[2];
    private int pendingDrawCount;
    private bool pendingLastCards;
    private TableEvent? pendingBonus;

    // The deal the session dealt, kept until the table deals it: its start, the twelve cards, the trump card.
    private readonly TableEvent[] pendingDeal = new TableEvent[2 * DealState.HandSize + 2];
    private int pendingDealCount;

    // What the deal decided, as the session reported it: its end, and whether it won a game and the match.
    private TableEvent? pendingEnd;
    private bool gameWonPending, matchWonPending;

    /// <summary>A deal the session dealt is waiting for the table to deal it (its start, twelve cards and the trump card).</summary>
    protected internal bool DealWaiting => pendingDealCount == pendingDeal.Length;

    /// <summary>The side that deals the deal waiting to be dealt.</summary>
    protected Seat WaitingDealer => pendingDeal[0].Seat;

    // The deal waiting has been laid out in the scene's deck; the table is dealing it.
    private bool laidOut;

    /// <summary>
    /// The deal the table deals now: the one the session dealt (asked for here if this session deals),
    /// laid out in the scene's deck. False while there is none yet (a server's deal on its way).
    /// </summary>
    protected bool LayOutDeal(out bool playerDeals)
    {
        playerDeals = false;
        if (!laidOut)
        {
            if (!DealWaiting && Session.DealNext()) TakeEvents();
            if (!DealWaiting) return false;
            playerDeals = WaitingDealer == Me;
            TakeDealtCards();
            laidOut = true;
            return true;
        }
        playerDeals = Seen.Dealer == Me;
        return true;
    }

    /// <summary>The deal is on the table (both hands and the trump card): the next deal will be laid out afresh.</summary>
    protected void DealtOnTable()
    {
        laidOut = false;
    }

    private void ForgetPending()
    {
        heldMove = null;
        otherSideMayShow = false;
        trickPending = false;
        pendingDrawCount = 0;
        pendingLastCards = false;
        pendingBonus = null;
        pendingDealCount = 0;
        pendingEnd = null;
        gameWonPending = matchWonPending = false;
        dealRecorded = false;
        endShown = false;
        laidOut = false;
    }

    /// <summary>
    /// Lays the scene's deck out as the session dealt: the cards this seat may see take their faces
    /// in their places, the others stay face down, whatever card object they are. The match's
    /// carry-over and the table's record of the deal begin here.
    /// </summary>
    protected void TakeDealtCards()
    {
        deck.deckIndex = 0;
        for (int i = 0; i < pendingDealCount; i++)
        {
            var e = pendingDeal[i];
            if (e.Kind == TableEventKind.CardDealt && e.Card is { } c) Reveal(deck._deck[i - 1], c);
            else if (e.Kind == TableEventKind.TrumpTurned) Reveal(deck._deck[i - 1], e.Card!.Value);
        }
        pendingDealCount = 0;
        NoteGames();
        dealRecorded = false;
        pointsCleared = false;
        declarationShowing = 0;
        trickPending = false;
        pendingDrawCount = 0;
        pendingLastCards = false;
        pendingBonus = null;
        pendingEnd = null;
        gameWonPending = matchWonPending = false;
        endShown = false;
        dealEndShown = false;
    }

    /// <summary>
    /// A card object takes the face of a card this seat now sees. The object that showed that card
    /// until now (face down, as this seat had not seen it) takes the object's old face instead, so
    /// each card is on the table once and nothing drawn changes.
    /// </summary>
    protected Card Reveal(Card card, RCard face)
    {
        var other = SceneCard(face);
        if (other == card) return card;
        if (other.gameObject.Sprite == other.frontCard && other.gameObject.ActiveSelf) Log.Error($"{face} was shown elsewhere on the table");
        var old = RulesCard(card);
        Card.SwapFaces(card, other);
        faces[face.Index] = card;
        faces[old.Index] = other;
        return card;
    }

    /// <summary>The table has taken what the deal in play decided (once per deal).</summary>
    protected internal bool dealRecorded;

    /// <summary>Whether the person's move is legal now (false before a deal).</summary>
    public bool IsLegal(Move move) => Session.Check(move) == Refusal.None;

    /// <summary>Why the person's move would be refused now (none when it is legal).</summary>
    public Refusal Check(Move move) => Session.Check(move);

    /// <summary>
    /// Makes the person's move through the session: refused, nothing changes; accepted, its
    /// consequences are taken from the session's events for the table to animate.
    /// </summary>
    protected Refusal Submit(Move move)
    {
        var r = Session.Submit(move);
        if (r == Refusal.None) TakeEvents();
        return r;
    }

    /// <summary>
    /// The other side's turn: the session's frame step (the computer thinks or moves, a message is
    /// judged), then what it reported. Called only when the table is ready to show the other side's next move.
    /// </summary>
    protected void StepOtherSide(float dt)
    {
        Session.Step(dt);
        TakeOtherSideEvents();
    }

    /// <summary>
    /// Takes the session's events when the table is ready to show the other side's next move: one
    /// such move (the one held, else the next reported) is shown, and any after it is held.
    /// </summary>
    protected void TakeOtherSideEvents()
    {
        otherSideMayShow = true;
        TakeEvents();
        otherSideMayShow = false;
    }

    // The other side's move taken before the table could show it (a press still pulsing, the trick
    // before still on the table): it and everything after it wait for the table's next turn for it.
    private TableEvent? heldMove;

    // The table is ready to show one move of the other side.
    private bool otherSideMayShow;

    /// <summary>
    /// Takes the session's events in order: a deal is kept until the table deals it (and nothing
    /// after it is taken meanwhile); a trick, its draws, the last cards and the last trick's 10 are
    /// kept until the table gives the trick; the end of the deal until the table shows it; the other
    /// side's own moves go to <see cref="OtherSideMoved"/> when the table is ready for one, else are held
    /// (see <see cref="TakeOtherSideEvents"/>); a stop of the match to <see cref="MatchStopped"/>.
    /// </summary>
    protected void TakeEvents()
    {
        if (heldMove is { } held)
        {
            if (!otherSideMayShow) return;
            heldMove = null;
            otherSideMayShow = false;
            OtherSideMoved(held);
        }
        while (!DealWaiting && Session.TryDequeue(out var e))
        {
            Record(e);
            switch (e.Kind)
            {
                case TableEventKind.DealStarted:
                    pendingDealCount = 0;
                    pendingDeal[pendingDealCount++] = e;
                    break;
                case TableEventKind.CardDealt or TableEventKind.TrumpTurned:
                    if (pendingDealCount > 0 && pendingDealCount < pendingDeal.Length) pendingDeal[pendingDealCount++] = e;
                    break;
                case TableEventKind.TrickTaken:
                    pendingTrick = e;
                    trickPending = true;
                    trickDraws = !InLastCards;
                    pendingDrawCount = 0;
                    pendingLastCards = false;
                    break;
                case TableEventKind.CardDrawn:
                    if (pendingDrawCount < pendingDraws.Length) pendingDraws[pendingDrawCount++] = e;
                    break;
                case TableEventKind.LastCardsBegun:
                    pendingLastCards = true;
                    break;
                case TableEventKind.LastTrickBonus:
                    pendingBonus = e;
                    break;
                case TableEventKind.DealEnded:
                    pendingEnd = e;
                    endSeen = Session.Observation;
                    endShown = true;
                    break;
                case TableEventKind.GameWon:
                    gameWonPending = true;
                    break;
                case TableEventKind.MatchWon:
                    matchWonPending = true;
                    break;
                case TableEventKind.MatchStopped:
                    MatchStopped(e.Stop);
                    break;
                case TableEventKind.CardPlayed or TableEventKind.PairDeclared or TableEventKind.TuteDeclared or TableEventKind.Exchanged when e.Seat == Them:
                    if (!otherSideMayShow)
                    {
                        heldMove = e;
                        return;
                    }
                    otherSideMayShow = false;
                    OtherSideMoved(e);
                    break;
            }
        }
    }

    /// <summary>A line for a failed test or a log: what the table holds back from the session and what it sees.</summary>
    internal string PendingTrace => $"held {heldMove?.Kind}, trick {trickPending}/{trickDraws}, draws {pendingDrawCount}, deal {pendingDealCount}, end {pendingEnd != null}, laid {laidOut}, sessionQ {Session.Pending}, seen {Seen.ToMove}/{Seen.Phase}/lead {Seen.Lead}";

    /// <summary>Follows each deal in the session's events and appends its record when it ends; made at the first deal.</summary>
    public DealRecorder? history;

    /// <summary>A new recorder writing to the history of the preference folder.</summary>
    protected virtual DealRecorder NewRecorder() => new(new HistoryStore(Prefs.Folder, Engine.Log), Engine.Log);

    /// <summary>The id both devices of an online match keep its deals under; null: the history makes one per match.</summary>
    protected virtual string? SharedMatchId => null;

    // The history follows the session's events as the table takes them.
    private void Record(in TableEvent e)
    {
        if (e.Kind == TableEventKind.DealStarted)
        {
            history ??= NewRecorder();
            history.SharedMatchId = SharedMatchId;
        }
        history?.Take(e, Session);
    }

    /// <summary>The match stopped, as the session reported it (the other side left, a clock ran out, the connection was lost).</summary>
    protected virtual void MatchStopped(MatchStop why) { }

    /// <summary>The other side's move, as the session made or judged it, shown on the table: its card goes to the table, its declaration or exchange is announced.</summary>
    private void OtherSideMoved(in TableEvent e)
    {
        var opp = OpponentHand;
        switch (e.Kind)
        {
            case TableEventKind.CardPlayed:
                PutOpponentCardOnTable(OpponentCard(e.Card!.Value));
                break;
            case TableEventKind.Exchanged:
                AnnounceOpponentMove(Move.Exchange(e.Card!.Value), e.Other);
                ExchangeTrumpForOpponent(OpponentCard(e.Card!.Value));
                break;
            case TableEventKind.PairDeclared:
                opp.MarkDeclared(e.Suit.Letter().ToString());
                AnnounceOpponentMove(Move.DeclarePair(e.Suit));
                ShowSingIcon(e.Suit.Name());
                OpponentPairSounded();
                CheckGiveBackWinner();
                break;
            case TableEventKind.TuteDeclared:
                AnnounceOpponentMove(e.Flag ? Move.TuteKings : Move.TuteKnights);
                if (e.Flag) opp.singTuteReyes = true; else opp.singTuteCaballos = true;
                OpponentTuteShown(kings: e.Flag);
                break;
        }
    }

    /// <summary>
    /// The other side's card object that shows a card it gives up now: the one of its hand that
    /// already shows that card, else its first card this seat has not seen, which takes the face.
    /// </summary>
    private Card OpponentCard(RCard card)
    {
        var hand = OpponentHand.handPlayer;
        var id = card.ToString();
        foreach (var c in hand)
            if (c.CardID == id) return c;
        foreach (var c in hand)
            if (!Known(c)) return Reveal(c, card);
        return hand.Count > 0 ? Reveal(hand[0], card) : SceneCard(card);
    }

    // Whether a card object of the other side's hand shows a card this seat has seen: one given for the turned-up card.
    private bool Known(Card c) => Session.HasDeal && RCard.TryParse(c.CardID, out var rc) && Seen.OpponentKnown.Contains(rc);

    /// <summary>The other side's pair was shown: the computer's is sung aloud.</summary>
    protected virtual void OpponentPairSounded() { }

    /// <summary>The other side's tute was announced: the deal ends as this table ends it.</summary>
    protected abstract void OpponentTuteShown(bool kings);

    /// <summary>What the finished deal decided, as the session reported it; taken by the table once.</summary>
    protected internal DealOutcome RecordDeal()
    {
        if (pendingEnd is not { } end) throw new InvalidOperationException("the deal is not over");
        dealRecorded = true;
        var m = Session.Match;
        return new DealOutcome(end.Decision, gameWonPending, matchWonPending, m.Dealer);
    }

    // The games of the match before the deal the table shows, until the table has taken what it decided.
    private int gamesBefore0, gamesBefore1;

    private void NoteGames()
    {
        var m = Session.Match;
        (gamesBefore0, gamesBefore1) = (m.Games0, m.Games1);
    }

    /// <summary>
    /// A side's games in the match as the table shows them: the session's, with a finished deal's
    /// game counted once the table has taken what the deal decided (none once the match is won).
    /// </summary>
    public int ShownGames(Seat seat) => pendingEnd != null && !dealRecorded
        ? (seat == Me ? gamesBefore0 : gamesBefore1)
        : Session.Match.Games(seat);

    /// <summary>
    /// A side's games on its badge: <see cref="ShownGames"/>, but a won match, which clears its
    /// games, reads with the games that won it until the next match begins.
    /// </summary>
    public int BadgeGames(Seat seat)
    {
        var m = Session.Match;
        if (m.Winner is not { } w || (pendingEnd != null && !dealRecorded)) return ShownGames(seat);
        return seat == w ? m.GamesToWin : seat == Me ? gamesBefore0 : gamesBefore1;
    }

    /// <summary>What the deal on show decided, as the session reported it; none while it runs.</summary>
    public DealDecision? ShownDecision => pendingEnd?.Decision;

    /// <summary>No card lies on the table: none led in the trick in play, and no finished trick waits to be given.</summary>
    protected bool TableClear => !trickPending && !(Session.HasDeal && Seen.Lead != null);

    /// <summary>Both sides passed the game's points in the deal in play (the last trick then decides who wins it).</summary>
    protected internal bool BothPastGamePoints => Session.HasDeal && Seen is var o && o.Points0 > DealState.GamePoints && o.Points1 > DealState.GamePoints;

    /// <summary>Everything the trick on the table brings has been told: its draws, while the stock lasts.</summary>
    protected bool TrickToldWhole => !trickPending || !trickDraws || pendingDrawCount == pendingDraws.Length;

    /// <summary>The session offers the person a move now: none while a move of theirs waits for its judge's answer, between deals, or once the match stopped.</summary>
    protected bool SessionOffersMove
    {
        get
        {
            Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
            return Session.LegalMoves(legal) > 0;
        }
    }

    /// <summary>The side that takes the trick on the table, as the model decided it when the second card was played.</summary>
    protected bool PlayerTakesTrick => trickPending && pendingTrick.Seat == Me;

    /// <summary>The trick on the table was won by rank (two cards of one suit).</summary>
    protected bool TrickWonByRank => trickPending && pendingTrick.Flag;

    /// <summary>The points of the trick on the table.</summary>
    protected int TrickPoints => trickPending ? pendingTrick.Points : 0;

    /// <summary>Adds the last trick's 10, as the model gave it, to its side's shown points.</summary>
    protected void AddLastTrickBonus() => pendingBonus = null;

    /// <summary>The person is credited with the last trick of the deal shown (the model's: in a give-back deal, carried from the deal before until one is taken).</summary>
    public bool playerWinLastCards => Session.HasDeal && Seen.LastTrickSeat == Me;

    /// <summary>Takes what the session reported by itself (a stop, a deal from a server, a position resumed) when the table is not busy taking it after a move.</summary>
    protected internal void PumpEvents()
    {
        if (Session.Pending > 0 && !DealWaiting) TakeEvents();
    }

    // A new game's table shows no points until its deal is dealt.
    private bool pointsCleared;

    // The points of the person's declaration whose button still pulses.
    private int declarationShowing;

    /// <summary>
    /// The points the table shows for a side: the session's, less what the table has not shown yet
    /// (the trick on the table until it is given, the person's declaration while its button pulses,
    /// the last trick's 10 until the deal's end); none before the first deal and while a new game's table is set.
    /// </summary>
    public int ShownPoints(Seat seat)
    {
        if (!Session.HasDeal || pointsCleared) return 0;
        int p = Seen.Points(seat);
        if (trickPending && pendingTrick.Seat == seat) p -= pendingTrick.Points;
        if (pendingBonus is { } b && b.Seat == seat) p -= b.Points;
        if (seat == Me) p -= declarationShowing;
        return p;
    }

    /// <summary>
    /// The side the table shows to move, from the session: while the person's press pulses, still the
    /// person; while a finished trick lies on the table, its leader (the second card was the other's
    /// answer); else the seat's view of the side to move. None before the first deal.
    /// </summary>
    public Seat? ShownToMove => !Session.HasDeal ? null : pressPending ? Me : trickPending ? pendingTrick.Leader : Seen.ToMove;

    /// <summary>Shows the declaration buttons the session offers the person now, or, when it is not the moment, hides them.</summary>
    protected void OfferDeclarations(bool moment)
    {
        Offer(singOros, moment && PlayerMayDeclarePair(Suit.Oros));
        Offer(singEspadas, moment && PlayerMayDeclarePair(Suit.Espadas));
        Offer(singBastos, moment && PlayerMayDeclarePair(Suit.Bastos));
        Offer(singCopas, moment && PlayerMayDeclarePair(Suit.Copas));
        Offer(singTuteReyes, moment && IsLegal(Move.TuteKings));
        Offer(singTuteCaballos, moment && IsLegal(Move.TuteKnights));
    }

    /// <summary>Shows or hides a button as the moment offers it; returns whether it is offered.</summary>
    protected bool Offer(Tute.Engine.GameObject button, bool offered)
    {
        offered |= button == pulsing;
        if (button.ActiveSelf != offered) button.SetActive(offered);
        return offered;
    }

    /// <summary>Whether the person may declare the pair of a suit now.</summary>
    public bool PlayerMayDeclarePair(Suit suit) => IsLegal(Move.DeclarePair(suit));

    /// <summary>The points a pair declared now is worth: 40 in trumps, else 20.</summary>
    public int PairPoints(Suit suit) => Session.HasDeal && Seen.TrumpSuit == suit ? 40 : 20;

    /// <summary>The card the person would give for the turned-up card now, or null when no exchange is legal.</summary>
    public Card? PlayerExchangeCard()
    {
        if (!DealRunning || !Seen.TrumpFaceUp) return null;
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        int n = Session.LegalMoves(legal);
        for (int i = 0; i < n; i++)
            if (legal[i].Kind == MoveKind.Exchange) return SceneCard(legal[i].Card);
        return null;
    }

    /// <summary>The taken trick's draws, consumed by the table's draw.</summary>
    protected ReadOnlySpan<TableEvent> TakePendingDraws(out bool lastCards)
    {
        lastCards = pendingLastCards;
        int n = pendingDrawCount;
        pendingDrawCount = 0;
        pendingLastCards = false;
        trickPending = false;
        return pendingDraws.AsSpan(0, n);
    }
}
