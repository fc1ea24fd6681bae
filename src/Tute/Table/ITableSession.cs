using Tute.Rules;

namespace Tute.Table;

/// <summary>
/// What one seat of a match sees and does: the table draws only from this, and the person acts
/// only through it. Sessions: against the computer (the model in this process, the other seat an
/// agent), online (fed by the other device or by a judging server) and replay (a spectator).
/// <para>
/// A remote implementation fed only by a server that sends this seat its own observation and
/// events must provide: <see cref="Observation"/> as last received (or rebuilt from the events
/// since), the events in the server's order, already filtered (the other side's drawn and dealt
/// cards hidden), <see cref="Match"/> from the server's match messages, and <see cref="LegalMoves"/>
/// and <see cref="Submit"/> from the observation alone: the legal moves of a seat depend only on
/// its own hand and on what both sides see, so <see cref="DealState.Determinize"/> of the
/// observation answers them exactly. <see cref="Submit"/> answers at once from that judgement and
/// sends the move; a later refusal by the server arrives as a fresh observation.
/// </para>
/// All members are called on the frame thread and never block.
/// </summary>
public interface ITableSession : IDisposable
{
    /// <summary>The seat whose view this is (the person's seat; a replay's spectator watches from seat 0).</summary>
    Seat Seat { get; }

    /// <summary>A spectator who may see both hands (a replay); false for every seat that plays.</summary>
    bool SeesAll { get; }

    /// <summary>The other side's name as the person should see it, or null for the computer (the table names it in the person's language).</summary>
    string? OpponentName { get; }

    /// <summary>A deal has been dealt (false before the first deal of the match).</summary>
    bool HasDeal { get; }

    /// <summary>
    /// The seat's snapshot of the deal in play, enough to draw the whole table from nothing (a
    /// resume, a replay's jump, a window resized mid-trick). Meaningless while <see cref="HasDeal"/> is false.
    /// </summary>
    Observation Observation { get; }

    /// <summary>The other seat's hand when <see cref="SeesAll"/>; false (and empty) for a seat that plays.</summary>
    bool TryGetOpponentHand(out CardSet hand);

    /// <summary>The match as this seat knows it: games, length, next dealer, give-back, whether and why it stopped.</summary>
    TableMatch Match { get; }

    /// <summary>
    /// The next thing that happened, in order, as this seat may see it. Events are queued by
    /// <see cref="Submit"/>, <see cref="Step"/> and <see cref="DealNext"/>; the table takes them when it is ready to show them.
    /// </summary>
    bool TryDequeue(out TableEvent e);

    /// <summary>Events queued and not yet taken.</summary>
    int Pending { get; }

    /// <summary>
    /// Writes the seat's legal moves now into <paramref name="buffer"/> (at least
    /// <see cref="DealState.MaxLegalMoves"/> long) and returns how many: none when it is not the
    /// seat's move, the deal is over, or the match stopped.
    /// </summary>
    int LegalMoves(Span<Move> buffer);

    /// <summary>Why <see cref="Submit"/> would refuse the move now (<see cref="Refusal.None"/>: it would be accepted).</summary>
    Refusal Check(Move move);

    /// <summary>
    /// Makes the seat's move, answered at once: <see cref="Refusal.None"/> when accepted (its
    /// events are queued), else the model's reason and nothing changes.
    /// </summary>
    Refusal Submit(Move move);

    /// <summary>
    /// The frame step: the other seat's agent thinks or moves, messages are read, the clock runs.
    /// The table calls it only when it is ready to show the other side's next move, so the
    /// designed pauses stay between the moves of the other seat.
    /// </summary>
    void Step(float dt);

    /// <summary>
    /// The table has shown the end of the deal (or is ready for the first deal): deal the next one
    /// if this session deals. Returns false when the session cannot deal now (the match is over or
    /// stopped, the deal in play is not over, or the next deal is the other device's or the server's to send).
    /// </summary>
    bool DealNext();

    /// <summary>Seconds left on the seat-to-move's clock, or null when no clock runs (against the computer, between deals, after a stop).</summary>
    float? MoveSecondsLeft { get; }

    /// <summary>Ends the match from this side (the person left, the connection was lost): no move is taken after it, the clock stops, and a <see cref="TableEventKind.MatchStopped"/> event is queued.</summary>
    void Stop(MatchStop reason);

    /// <summary>The table's moments this session asks for beyond the shuffle, the deal and the play.</summary>
    TableMoments Moments => TableMoments.None;

    /// <summary>With <see cref="TableMoments.DeckFromServer"/>: the next deal's deck has come and waits to be dealt.</summary>
    bool DeckArrived => false;
}

/// <summary>The moments of the table a session asks for (<see cref="ITableSession.Moments"/>).</summary>
[Flags]
public enum TableMoments : byte
{
    /// <summary>Shuffle, deal and play only: the session deals each deal when the table asks.</summary>
    None = 0,
    /// <summary>A match opens with the coin toss that says who deals first.</summary>
    CoinToss = 1,
    /// <summary>Each later deal's deck comes from elsewhere (a server): the table waits for it before the shuffle.</summary>
    DeckFromServer = 2,
}

/// <summary>What the table shows of a match (<see cref="ITableSession.Match"/>).</summary>
/// <param name="Games0">Games won by seat 0 in the match in progress.</param>
/// <param name="Games1">Games won by seat 1.</param>
/// <param name="GamesToWin">Games that win the match.</param>
/// <param name="Dealer">The side that deals the deal in play (or the next deal, between deals).</param>
/// <param name="GiveBack">The deal in play (or the next one) is a give-back deal.</param>
/// <param name="Winner">The side that won the match, once it is won.</param>
/// <param name="Stopped">Why the match stopped before it was won, or <see cref="MatchStop.None"/>.</param>
public readonly record struct TableMatch(int Games0, int Games1, int GamesToWin, Seat Dealer, bool GiveBack, Seat? Winner, MatchStop Stopped)
{
    /// <summary>A side's games.</summary>
    public int Games(Seat seat) => seat == Seat.Zero ? Games0 : Games1;

    /// <summary>No more moves will be taken: the match was won or stopped.</summary>
    public bool Over => Winner != null || Stopped != MatchStop.None;
}

/// <summary>Why a match stopped before a side won it.</summary>
public enum MatchStop : byte
{
    /// <summary>It did not stop.</summary>
    None,
    /// <summary>The person left the table.</summary>
    Left,
    /// <summary>The other side left.</summary>
    OpponentLeft,
    /// <summary>The seat's move clock ran out.</summary>
    TimeOut,
    /// <summary>The other side's move clock ran out.</summary>
    OpponentTimeOut,
    /// <summary>The connection was lost, or the server ended the match: no result is counted.</summary>
    Interrupted,
}

/// <summary>What a <see cref="TableEvent"/> reports.</summary>
public enum TableEventKind : byte
{
    /// <summary>A deal begins: <see cref="TableEvent.Seat"/> deals; <see cref="TableEvent.Flag"/> a give-back deal.</summary>
    DealStarted,
    /// <summary>A card is dealt to <see cref="TableEvent.Seat"/>: <see cref="TableEvent.Card"/>, or null when this seat may not see it. Six to the side that does not deal, then six to the dealer.</summary>
    CardDealt,
    /// <summary>The trump card turns up: <see cref="TableEvent.Card"/>.</summary>
    TrumpTurned,
    /// <summary>The model's <see cref="DealEventKind.CardPlayed"/>.</summary>
    CardPlayed,
    /// <summary>The model's <see cref="DealEventKind.TrickTaken"/>.</summary>
    TrickTaken,
    /// <summary>The model's <see cref="DealEventKind.CardDrawn"/>; <see cref="TableEvent.Card"/> null when this seat may not see it (the trump card is always named).</summary>
    CardDrawn,
    /// <summary>The model's <see cref="DealEventKind.LastCardsBegun"/>.</summary>
    LastCardsBegun,
    /// <summary>The model's <see cref="DealEventKind.PairDeclared"/>; <see cref="TableEvent.Card"/> the king, <see cref="TableEvent.Other"/> the knight, shown to both.</summary>
    PairDeclared,
    /// <summary>The model's <see cref="DealEventKind.TuteDeclared"/>.</summary>
    TuteDeclared,
    /// <summary>The model's <see cref="DealEventKind.Exchanged"/> (both cards are public).</summary>
    Exchanged,
    /// <summary>The model's <see cref="DealEventKind.LastTrickBonus"/>.</summary>
    LastTrickBonus,
    /// <summary>The model's <see cref="DealEventKind.DealEnded"/>.</summary>
    DealEnded,
    /// <summary>The deal's decision gave <see cref="TableEvent.Seat"/> a game.</summary>
    GameWon,
    /// <summary>That game also won <see cref="TableEvent.Seat"/> the match.</summary>
    MatchWon,
    /// <summary>The match stopped: <see cref="TableEvent.Stop"/> says why.</summary>
    MatchStopped,
}

/// <summary>
/// One thing that happened at the table, as one seat may see it: the model's events, filtered,
/// plus the deal itself and the match's own moments. Fields mean what <see cref="Kind"/> says.
/// </summary>
public readonly record struct TableEvent(TableEventKind Kind, Seat Seat, Card? Card = null, Card? Other = null,
    int Points = 0, bool Flag = false, Suit Suit = default, Seat Leader = default,
    DealEnding Ending = DealEnding.None, DealDecision Decision = default, MatchStop Stop = MatchStop.None)
{
    /// <summary>A card event whose card this seat may not see.</summary>
    public bool Hidden => Kind is TableEventKind.CardDealt or TableEventKind.CardDrawn && Card == null;
}
