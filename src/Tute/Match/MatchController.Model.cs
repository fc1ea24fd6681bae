using Tute.History;
using Tute.Rules;
using Card = Tute.Cards.Card;
using RCard = Tute.Rules.Card;

namespace Tute.Match;

/// <summary>
/// The rules side of a table: the seat's session, and nothing else. The table reads what it draws
/// and allows from the session (its observation, its events, its legal moves, the match as the seat
/// knows it) and never holds a deal it could read both hands of. What the session reports waits in
/// one ordered queue until the table has shown it; what the table shows (points, turn, declarations)
/// is the session's, less what still waits. Seat zero is the person on this device, seat one the opponent.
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

    // What the session reported and the table has not shown yet, in order: the one queue the view
    // plays. Each event waits at its head until the moment lets it show (the other side's move for
    // the table's turn for it, a trick for its hold, a deal for the deal moment, the end for its panel).
    private readonly ShowQueue shows = new();

    // The end of the deal on show, as the session reported it.
    private TableEvent endEvent;

    /// <summary>A deal the session dealt waits in the queue for the table to deal it (its start, twelve cards and the trump card).</summary>
    protected internal bool DealWaiting => shows.NextIs(TableEventKind.DealStarted) && shows.IndexOf(TableEventKind.TrumpTurned) > 0;

    /// <summary>The side that deals the deal waiting to be dealt.</summary>
    protected Seat WaitingDealer => shows.TryPeek(out var e) && e.Kind == TableEventKind.DealStarted ? e.Seat : Seen.Dealer;

    /// <summary>
    /// Begins the deal the table deals now: the one the session dealt (asked for here if this session
    /// deals), whose cards the queue then gives out. False while there is none yet (a server's deal on its way).
    /// </summary>
    protected bool BeginDeal(out bool playerDeals)
    {
        playerDeals = false;
        if (!shows.NextIs(TableEventKind.DealStarted) && Session.DealNext()) TakeReported();
        if (!DealWaiting) return false;
        playerDeals = shows.Dequeue().Seat == Me;
        deck.deckIndex = 0;
        NoteGames();
        NewDealShown();
        return true;
    }

    // The table shows a deal afresh: nothing of the last one's end, points cleared or tute stays.
    private void NewDealShown()
    {
        dealRecorded = false;
        pointsCleared = false;
        dealCleared = false;
        tuteShown = null;
        endShown = false;
        dealEndShown = false;
    }

    /// <summary>A deal has begun and its cards or its trump card wait in the queue to be dealt.</summary>
    protected internal bool DealBegun => shows.NextIs(TableEventKind.CardDealt) || shows.NextIs(TableEventKind.TrumpTurned);

    /// <summary>
    /// The next run of dealt cards in the queue, all to one side, to that side's hand: each takes the
    /// next card object of the deck, which takes the face when this seat may see it. False when the
    /// queue's head is no dealt card.
    /// </summary>
    protected bool DealNextHand(out bool toPlayer)
    {
        toPlayer = false;
        if (!shows.TryPeek(out var first) || first.Kind != TableEventKind.CardDealt) return false;
        toPlayer = first.Seat == Me;
        var hand = toPlayer ? player : OpponentHand;
        while (shows.TryPeek(out var e) && e.Kind == TableEventKind.CardDealt && e.Seat == first.Seat)
        {
            shows.Dequeue();
            var card = deck._deck[deck.deckIndex++];
            if (e.Card is { } face) card = Reveal(card, face);
            if (toPlayer) card.StartFlipDownToUp();
            hand.handPlayer.Add(card);
        }
        LayOutHand(hand, timeTransition);
        return true;
    }

    /// <summary>The queue's head is the trump card turned up: it turns up on the table. False when it is not.</summary>
    protected bool TurnUpNextTrump()
    {
        if (!shows.NextIs(TableEventKind.TrumpTurned)) return false;
        var e = shows.Dequeue();
        TurnUpTrump(e.Card!.Value);
        return true;
    }

    private void ForgetPending()
    {
        shows.Clear();
        tuteShown = null;
        dealRecorded = false;
        endShown = false;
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
    /// Makes the person's move through the session: refused, nothing changes; accepted, what the
    /// table shows of it starts at once, from the session's events.
    /// </summary>
    protected Refusal Submit(Move move)
    {
        var r = Session.Submit(move);
        if (r == Refusal.None) PlayShows();
        return r;
    }

    /// <summary>
    /// The other side's turn: the session's frame step (the computer thinks or moves, a message is
    /// judged), then what it reported. Called only when the table is ready to show the other side's next move.
    /// </summary>
    protected void StepOtherSide(float dt)
    {
        Session.Step(dt);
        PlayShows(otherSideReady: true);
    }

    /// <summary>Plays the queue when the table is ready to show the other side's next move: one such move shows.</summary>
    protected void TakeOtherSideEvents() => PlayShows(otherSideReady: true);

    // Takes what the session reported into the queue, in order; a stop of the match shows at once.
    private void TakeReported()
    {
        while (Session.TryDequeue(out var e))
        {
            Record(e);
            if (e.Kind == TableEventKind.MatchStopped)
            {
                MatchStopped(e.Stop);
                continue;
            }
            if (e.Kind == TableEventKind.DealEnded)
            {
                endEvent = e;
                endSeen = Session.Observation;
                endShown = true;
            }
            shows.Enqueue(e);
        }
    }

    /// <summary>
    /// Plays the queue from its head: the person's own moves show at once; the other side's move
    /// shows only when the table is ready for it (<paramref name="otherSideReady"/>, one a call); a
    /// late last trick's 10 shows with the end of the deal. Anything else waits at the head for its
    /// moment, and everything after it waits too: a deal for the deal moment (<see cref="BeginDeal"/>),
    /// a trick for its hold (<see cref="Baza"/>), the deal's end for its panel (<see cref="RecordDeal"/>).
    /// </summary>
    protected internal void PlayShows(bool otherSideReady = false)
    {
        TakeReported();
        while (shows.TryPeek(out var e))
        {
            switch (e.Kind)
            {
                case TableEventKind.CardPlayed or TableEventKind.PairDeclared or TableEventKind.TuteDeclared or TableEventKind.Exchanged:
                    if (e.Seat == Them)
                    {
                        if (!otherSideReady) return;
                        otherSideReady = false;
                        shows.Dequeue();
                        OtherSideMoved(e);
                    }
                    else
                    {
                        shows.Dequeue();
                        OwnMoveShown(e);
                    }
                    break;
                case TableEventKind.LastTrickBonus when Moment == Tute.Table.TableState.RoundEnd:
                    shows.Dequeue();
                    break;
                default:
                    return;
            }
        }
    }

    // The trick at the head of the queue is given: its draws come next.
    private void GiveTrick()
    {
        if (TrickWaiting) shows.Dequeue();
    }

    // The next draw of the trick given, from the queue.
    private bool TakeDraw(out TableEvent d)
    {
        d = default;
        if (!shows.NextIs(TableEventKind.CardDrawn)) return false;
        d = shows.Dequeue();
        return true;
    }

    // The stock ran out with the draws just taken.
    private bool TakeLastCardsBegun()
    {
        if (!shows.NextIs(TableEventKind.LastCardsBegun)) return false;
        shows.Dequeue();
        return true;
    }

    /// <summary>
    /// The person's own move, as the session took it, shown at once: its card goes to the table, the
    /// turned-up card is taken, a declaration is announced with its icon and sound; a tute ends the deal.
    /// </summary>
    private void OwnMoveShown(in TableEvent e)
    {
        switch (e.Kind)
        {
            case TableEventKind.CardPlayed:
                PutPlayerCardOnTable(SceneCard(e.Card!.Value));
                break;
            case TableEventKind.Exchanged:
                ExchangeTrumpForPlayer(SceneCard(e.Card!.Value));
                break;
            case TableEventKind.PairDeclared:
                // The person's declaration gets the banner the other side's gets.
                ShowAlert(AnnouncementText(Move.DeclarePair(e.Suit)), AnnounceSeconds);
                ShowSingIcon(e.Suit.Name());
                if (sound) hallelujaSound.Play();
                CheckGiveBackWinner();
                break;
            case TableEventKind.TuteDeclared:
                tuteShown = e;
                ShowAlert(AnnouncementText(e.Flag ? Move.TuteKings : Move.TuteKnights), AnnounceSeconds);
                if (sound) magnificatSound.Play();
                EndDealEarly();
                ShowSingTute();
                break;
        }
    }

    // What waits in the queue, for a failed test or a log.
    private string QueueTrace()
    {
        var b = new System.Text.StringBuilder();
        for (int i = 0; i < shows.Count; i++) b.Append(i == 0 ? "" : " ").Append(shows[i].Kind);
        return b.ToString();
    }

    /// <summary>A line for a failed test or a log: what the table holds back from the session and what it sees.</summary>
    internal string PendingTrace => $"queue [{QueueTrace()}], end {endShown}, sessionQ {Session.Pending}, seen {Seen.ToMove}/{Seen.Phase}/lead {Seen.Lead}";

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
                AnnounceOpponentMove(Move.DeclarePair(e.Suit));
                ShowSingIcon(e.Suit.Name());
                OpponentPairSounded();
                CheckGiveBackWinner();
                break;
            case TableEventKind.TuteDeclared:
                AnnounceOpponentMove(e.Flag ? Move.TuteKings : Move.TuteKnights);
                tuteShown = e;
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

    /// <summary>
    /// What the finished deal decided, as the session reported it; taken by the table once: the
    /// queue gives up the deal's end and the game and match it won.
    /// </summary>
    protected internal DealOutcome RecordDeal()
    {
        if (!endShown) throw new InvalidOperationException("the deal is not over");
        int at = shows.IndexOf(TableEventKind.DealEnded);
        for (int i = 0; i <= at; i++) shows.Dequeue();
        bool gameWon = false, matchWon = false;
        if (at >= 0)
        {
            if (shows.NextIs(TableEventKind.GameWon)) gameWon = shows.Dequeue().Kind == TableEventKind.GameWon;
            if (shows.NextIs(TableEventKind.MatchWon)) matchWon = shows.Dequeue().Kind == TableEventKind.MatchWon;
        }
        dealRecorded = true;
        return new DealOutcome(endEvent.Decision, gameWon, matchWon, Session.Match.Dealer);
    }

    /// <summary>The deal the table shows has ended, as the session reported it.</summary>
    public bool DealOverNow => endShown;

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
    public int ShownGames(Seat seat) => endShown && !dealRecorded
        ? (seat == Me ? gamesBefore0 : gamesBefore1)
        : Session.Match.Games(seat);

    /// <summary>
    /// A side's games on its badge: <see cref="ShownGames"/>, but a won match, which clears its
    /// games, reads with the games that won it until the next match begins.
    /// </summary>
    public int BadgeGames(Seat seat)
    {
        var m = Session.Match;
        if (m.Winner is not { } w || (endShown && !dealRecorded)) return ShownGames(seat);
        return seat == w ? m.GamesToWin : seat == Me ? gamesBefore0 : gamesBefore1;
    }

    /// <summary>What the deal on show decided, as the session reported it; none while it runs.</summary>
    public DealDecision? ShownDecision => endShown ? endEvent.Decision : null;

    // The trick taken at the head of the queue: both its cards lie on the table until it is given.
    protected bool TrickWaiting => shows.NextIs(TableEventKind.TrickTaken);

    /// <summary>No card lies on the table: none led in the trick in play, and no finished trick waits to be given.</summary>
    protected bool TableClear => !TrickWaiting && !(Session.HasDeal && Seen.Lead != null);

    /// <summary>Both sides passed the game's points in the deal in play (the last trick then decides who wins it).</summary>
    protected internal bool BothPastGamePoints => Session.HasDeal && Seen is var o && o.Points0 > DealState.GamePoints && o.Points1 > DealState.GamePoints;

    /// <summary>
    /// Everything the trick on the table brings has been told: the trick itself, and its two draws
    /// while the stock lasts (a judge may tell them only after the trick).
    /// </summary>
    protected bool TrickToldWhole
    {
        get
        {
            if (!TrickWaiting) return false;
            if (InLastCards) return true;
            return shows.Count >= 3 && shows[1].Kind == TableEventKind.CardDrawn && shows[2].Kind == TableEventKind.CardDrawn;
        }
    }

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
    protected bool PlayerTakesTrick => TrickWaiting && shows[0].Seat == Me;

    /// <summary>The trick on the table was won by rank (two cards of one suit).</summary>
    protected bool TrickWonByRank => TrickWaiting && shows[0].Flag;

    /// <summary>The points of the trick on the table.</summary>
    protected int TrickPoints => TrickWaiting ? shows[0].Points : 0;

    /// <summary>The last trick's 10, as the model gave it, shows in its side's points.</summary>
    protected void AddLastTrickBonus()
    {
        if (shows.NextIs(TableEventKind.LastTrickBonus)) shows.Dequeue();
    }

    /// <summary>The person is credited with the last trick of the deal shown (the model's: in a give-back deal, carried from the deal before until one is taken).</summary>
    public bool playerWinLastCards => Session.HasDeal && Seen.LastTrickSeat == Me;

    /// <summary>Takes what the session reported by itself (a stop, a deal from a server, a position resumed) and shows what may show now.</summary>
    protected internal void PumpEvents() => PlayShows();

    // A new game's table shows no points until its deal is dealt.
    private bool pointsCleared;

    /// <summary>
    /// The points the table shows for a side: the session's, less what waits in the queue to be
    /// shown (a trick until it is given, the other side's declaration until it is announced, the last
    /// trick's 10 until the deal's end); none before the first deal and while a new game's table is set.
    /// </summary>
    public int ShownPoints(Seat seat)
    {
        if (!Session.HasDeal || pointsCleared) return 0;
        int p = Seen.Points(seat);
        for (int i = 0; i < shows.Count; i++)
        {
            ref readonly var e = ref shows[i];
            if (e.Kind == TableEventKind.DealStarted) break;
            if (e.Seat == seat && e.Kind is TableEventKind.TrickTaken or TableEventKind.PairDeclared or TableEventKind.LastTrickBonus) p -= e.Points;
        }
        return p;
    }

    /// <summary>
    /// Whether the table shows a side's pair of a suit as declared in the deal on show: the session's
    /// declarations, less one whose announcement waits in the queue; none once the table is cleared.
    /// </summary>
    public bool ShownDeclared(Seat seat, Suit suit)
    {
        if (!Session.HasDeal || dealCleared || !Seen.HasDeclared(seat, suit)) return false;
        for (int i = 0; i < shows.Count; i++)
        {
            ref readonly var e = ref shows[i];
            if (e.Kind == TableEventKind.DealStarted) break;
            if (e.Kind == TableEventKind.PairDeclared && e.Seat == seat && e.Suit == suit) return false;
        }
        return true;
    }

    // The table was cleared of the deal on show (its declarations go with it) until the next is laid out.
    private bool dealCleared;

    // The tute shown in the deal on show, as its event came from the queue.
    private TableEvent? tuteShown;

    /// <summary>The tute the table shows declared in the deal on show: by which side, and whether of kings; none when no tute was shown.</summary>
    public (Seat Seat, bool Kings)? ShownTute => tuteShown is { } t ? (t.Seat, t.Flag) : null;

    /// <summary>
    /// The side the table shows to move, from the session: the side of the next move waiting in the
    /// queue to be shown; while a finished trick lies on the table, its leader (the second card was
    /// the other's answer); else the seat's view of the side to move. None before the first deal.
    /// </summary>
    public Seat? ShownToMove
    {
        get
        {
            if (!Session.HasDeal) return null;
            if (shows.TryPeek(out var e))
            {
                if (e.Kind == TableEventKind.TrickTaken) return e.Leader;
                if (e.Kind is TableEventKind.CardPlayed or TableEventKind.PairDeclared or TableEventKind.TuteDeclared or TableEventKind.Exchanged) return e.Seat;
            }
            return Seen.ToMove;
        }
    }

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
}
