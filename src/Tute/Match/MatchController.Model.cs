using Tute.Rules;
using Tute.Table;
using Card = Tute.Cards.Card;
using RCard = Tute.Rules.Card;

namespace Tute.Match;

/// <summary>
/// The rules side of a table: the seat's session, which holds the match and the deal and judges
/// every move by the model the moment it is made. What the session reports is kept until the table
/// has animated it (the trick on the table, its draws, the last trick's 10, the end of the deal).
/// Seat zero is the person on this device, seat one the opponent.
/// </summary>
public abstract partial class MatchController
{
    /// <summary>The person on this device.</summary>
    public const Seat Me = Seat.Zero;

    /// <summary>The computer, or the remote person.</summary>
    public const Seat Them = Seat.One;

    private ModelSession? session;

    /// <summary>The session of this seat: the match and the deal in play, judged by the model.</summary>
    public ModelSession Session => session ?? UseMatch(new MatchState(Them, Rules));

    /// <summary>The session of a new match: the table against the computer, or online.</summary>
    protected abstract ModelSession NewSession(MatchState match);

    /// <summary>Starts a new match on a new session; the old session ends.</summary>
    public ModelSession UseMatch(MatchState m)
    {
        session?.Dispose();
        var s = NewSession(m);
        s.MoveApplied += (seat, move) => MoveApplied?.Invoke(seat, move);
        s.DealRecorded += (d, o) => DealRecorded?.Invoke(d, o);
        session = s;
        return s;
    }

    /// <summary>The match: games, give-back carry-over, the next dealer.</summary>
    public MatchState match => Session.Model;

    /// <summary>The deal in play, or null before the first deal is dealt.</summary>
    public DealState? deal => Session.Deal;

    /// <summary>A move was applied to the deal (seat, move). The seam for recording a deal.</summary>
    public event Action<Seat, Move>? MoveApplied;

    /// <summary>A finished deal was recorded in the match (the deal, what it decided).</summary>
    public event Action<DealState, DealOutcome>? DealRecorded;

    // The scene's card objects by model card index, for the deal in play.
    private readonly Card?[] sceneCards = new Card?[RCard.Count];

    // What the last trick reported, kept until the table gives the trick.
    private TableEvent pendingTrick;
    private bool trickPending;
    private readonly TableEvent[] pendingDraws = new TableEvent[2];
    private int pendingDrawCount;
    private bool pendingLastCards;
    private TableEvent? pendingBonus;

    /// <summary>The deal ended at the last move applied (a tute, or a give-back deal passed 100).</summary>
    public bool DealOverNow => deal is { IsOver: true };

    /// <summary>The rules card of a scene card.</summary>
    public static RCard RulesCard(Card card) => RCard.Parse(card.CardID);

    /// <summary>The scene card of a rules card in the deal in play.</summary>
    public Card SceneCard(RCard card) => sceneCards[card.Index] ?? throw new InvalidOperationException($"{card} is not on this table");

    /// <summary>The options the table plays by.</summary>
    protected virtual RuleOptions Rules => RuleOptions.Default;

    /// <summary>Deals the model from the scene's deck order, with this dealer and the match's carry-over.</summary>
    protected void StartModelDeal(Seat dealer)
    {
        Span<RCard> order = stackalloc RCard[RCard.Count];
        for (int i = 0; i < RCard.Count; i++)
        {
            var c = deck._deck[i];
            order[i] = RulesCard(c);
            sceneCards[order[i].Index] = c;
        }
        Session.DealFrom(order, dealer);
        // The scene deals its own card objects, in the deal's order.
        Session.ClearPending();
        NothingShownYet();
    }

    /// <summary>A deal new on the table: nothing of it is held back from the view, nor taken.</summary>
    private void NothingShownYet()
    {
        dealRecorded = false;
        pointsCleared = false;
        declarationShowing = 0;
        trickPending = false;
        pendingDrawCount = 0;
        pendingLastCards = false;
        pendingBonus = null;
    }

    /// <summary>The table has taken what the deal in play decided (once per deal).</summary>
    protected bool dealRecorded;

    /// <summary>Whether a move of a seat is legal now (false before a deal).</summary>
    public bool IsLegal(Seat seat, Move move) => deal != null && deal.IsLegal(seat, move);

    /// <summary>Why a move of a seat would be refused now (none when it is legal).</summary>
    public Refusal Check(Seat seat, Move move) => deal == null ? Refusal.DealOver : deal.Check(seat, move);

    /// <summary>
    /// Makes the person's move through the session, or judges the other side's: refused, nothing
    /// changes; applied, its consequences are taken from the session's events for the table to animate.
    /// </summary>
    protected Refusal ApplyMove(Seat seat, Move move)
    {
        var r = seat == Me ? Session.Submit(move) : ApplyOtherSide(move);
        if (r == Refusal.None) TakeEvents();
        return r;
    }

    /// <summary>The other side's move as its message said (online); the computer moves through its session instead.</summary>
    protected virtual Refusal ApplyOtherSide(Move move) => Refusal.NotYourTurn;

    /// <summary>
    /// Takes the session's events in order: a trick, its draws, the last cards and the last trick's 10
    /// are kept until the table gives the trick; the other side's own moves go to <see cref="OtherSideMoved"/>.
    /// </summary>
    protected void TakeEvents()
    {
        while (Session.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case TableEventKind.TrickTaken:
                    pendingTrick = e;
                    trickPending = true;
                    pendingDrawCount = 0;
                    pendingLastCards = false;
                    break;
                case TableEventKind.CardDrawn:
                    pendingDraws[pendingDrawCount++] = e;
                    break;
                case TableEventKind.LastCardsBegun:
                    pendingLastCards = true;
                    break;
                case TableEventKind.LastTrickBonus:
                    pendingBonus = e;
                    break;
                case TableEventKind.CardPlayed or TableEventKind.PairDeclared or TableEventKind.TuteDeclared or TableEventKind.Exchanged when e.Seat == Them:
                    OtherSideMoved(e);
                    break;
            }
        }
    }

    /// <summary>The other side's move, as the session made or judged it, shown on the table: its card goes to the table, its declaration or exchange is announced.</summary>
    private void OtherSideMoved(in TableEvent e)
    {
        var opp = OpponentHand;
        switch (e.Kind)
        {
            case TableEventKind.CardPlayed:
                PutOpponentCardOnTable(SceneCard(e.Card!.Value));
                break;
            case TableEventKind.Exchanged:
                AnnounceOpponentMove(Move.Exchange(e.Card!.Value));
                ExchangeTrumpForOpponent(SceneCard(e.Card!.Value));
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

    /// <summary>The other side's pair was shown: the computer's is sung aloud.</summary>
    protected virtual void OpponentPairSounded() { }

    /// <summary>The other side's tute was announced: the deal ends as this table ends it.</summary>
    protected abstract void OpponentTuteShown(bool kings);

    /// <summary>The finished deal as the match recorded it (recorded now if it was not yet).</summary>
    protected DealOutcome RecordDeal()
    {
        var o = Session.Record() ?? throw new InvalidOperationException("the deal is not over");
        dealRecorded = true;
        return o;
    }

    /// <summary>Both sides passed the game's points in the deal in play (the last trick then decides who wins it).</summary>
    protected bool BothPastGamePoints => deal is { } d && d.Points(Me) > DealState.GamePoints && d.Points(Them) > DealState.GamePoints;

    /// <summary>The side that takes the trick on the table, as the model decided it when the second card was played.</summary>
    protected bool PlayerTakesTrick => trickPending && pendingTrick.Seat == Me;

    /// <summary>The trick on the table was won by rank (two cards of one suit).</summary>
    protected bool TrickWonByRank => trickPending && pendingTrick.Flag;

    /// <summary>The points of the trick on the table.</summary>
    protected int TrickPoints => trickPending ? pendingTrick.Points : 0;

    /// <summary>Adds the last trick's 10, as the model gave it, to its side's shown points.</summary>
    protected void AddLastTrickBonus()
    {
        if (pendingBonus is not { } bonus) return;
        pendingBonus = null;
        playerWinLastCards = bonus.Seat == Me;
    }

    // A new game's table shows no points until its deal is dealt.
    private bool pointsCleared;

    // The points of the person's declaration whose button still pulses.
    private int declarationShowing;

    /// <summary>
    /// The points the table shows for a side: the model's, less what the table has not shown yet
    /// (the trick on the table until it is given, the person's declaration while its button pulses,
    /// the last trick's 10 until the deal's end); none before the first deal and while a new game's table is set.
    /// </summary>
    public int ShownPoints(Seat seat)
    {
        if (deal is not { } d || pointsCleared) return 0;
        int p = d.Points(seat);
        if (trickPending && pendingTrick.Seat == seat) p -= pendingTrick.Points;
        if (pendingBonus is { } b && b.Seat == seat) p -= b.Points;
        if (seat == Me) p -= declarationShowing;
        return p;
    }

    /// <summary>
    /// The side the table shows to move, from the model: while the person's press pulses, still the
    /// person; while a finished trick lies on the table, its leader (the second card was the other's
    /// answer); else the model's side to move. None before the first deal.
    /// </summary>
    public Seat? ShownToMove => deal is not { } d ? null : pressPending ? Me : trickPending ? pendingTrick.Leader : d.ToMove;

    /// <summary>Shows the declaration buttons the model offers the person now, or, when it is not the moment, hides them.</summary>
    protected void OfferDeclarations(bool moment)
    {
        Offer(singOros, moment && PlayerMayDeclarePair(Suit.Oros));
        Offer(singEspadas, moment && PlayerMayDeclarePair(Suit.Espadas));
        Offer(singBastos, moment && PlayerMayDeclarePair(Suit.Bastos));
        Offer(singCopas, moment && PlayerMayDeclarePair(Suit.Copas));
        Offer(singTuteReyes, moment && IsLegal(Me, Move.TuteKings));
        Offer(singTuteCaballos, moment && IsLegal(Me, Move.TuteKnights));
    }

    /// <summary>Shows or hides a button as the moment offers it; returns whether it is offered.</summary>
    protected bool Offer(Tute.Engine.GameObject button, bool offered)
    {
        offered |= button == pulsing;
        if (button.ActiveSelf != offered) button.SetActive(offered);
        return offered;
    }

    /// <summary>The computer's (or the opponent's) designed move now, from what its seat may see.</summary>
    protected Move DesignedMove(Seat seat)
    {
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        int n = deal!.LegalMoves(seat, legal);
        return Tute.Rules.Computer.DesignedPolicy.Choose(deal.Observation(seat), legal[..n]);
    }

    /// <summary>Whether the person may declare the pair of a suit, or a tute, now.</summary>
    public bool PlayerMayDeclarePair(Suit suit) => IsLegal(Me, Move.DeclarePair(suit));

    /// <summary>The card the person would give for the turned-up card now, or null when no exchange is legal.</summary>
    public Card? PlayerExchangeCard()
    {
        if (deal == null || !deal.TrumpFaceUp) return null;
        var give = Move.Exchange(deal.ExchangeCard);
        return IsLegal(Me, give) ? SceneCard(deal.ExchangeCard) : null;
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
