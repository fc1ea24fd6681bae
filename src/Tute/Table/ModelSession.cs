using Tute.Rules;

namespace Tute.Table;

/// <summary>
/// A session whose match and deal live in this process: every move is judged by the model's
/// <see cref="DealState.Apply(Seat, Move)"/>, and what the model reports is queued as the seat may
/// see it. The computer, the online table of the designed protocol and the replay build on it;
/// what differs is who makes the other seat's moves and who deals.
/// </summary>
public abstract class ModelSession : ITableSession, IWholeDeal
{
    private readonly Queue<TableEvent> queue = new(64);
    private DealState? deal;
    private MatchStop stopped;

    protected ModelSession(Seat seat, MatchState match)
    {
        Seat = seat;
        Model = match;
        saved = NewSaved(match);
    }

    private SavedMatch? saved;

    private static SavedMatch NewSaved(MatchState m) =>
        new(m.Dealer, m.Games(Seat.Zero), m.Games(Seat.One), m.GamesToWin, m.Options);

    /// <summary>
    /// The match as it can be kept and played again (<see cref="Replay"/>): its last game decided and
    /// every deal since, as dealt and played; null once a deal was taken up from a position (<see cref="Resume"/>).
    /// </summary>
    public SavedMatch? Saved => saved;

    /// <summary>
    /// Plays a saved match again into this new session (made on <see cref="SavedMatch.NewMatch"/>): every
    /// deal dealt and every move applied as they were, then the events dropped, so the table draws the
    /// deal in progress from <see cref="Observation"/>. <paramref name="lastDealt"/> hears the deal in
    /// progress at its start, before its moves. False, with nothing changed, when it does not fit this session.
    /// </summary>
    public bool Replay(SavedMatch match, Action<DealState>? lastDealt = null)
    {
        if (deal != null || !match.Verify(out _) || match.Dealer != Model.Dealer
            || match.Games0 != Model.Games(Seat.Zero) || match.Games1 != Model.Games(Seat.One) || match.GamesToWin != Model.GamesToWin) return false;
        saved = NewSaved(Model);
        saved.Level = match.Level;
        for (int i = 0; i < match.Deals.Count; i++)
        {
            var d = match.Deals[i];
            if (!DealFrom(d.Deck, d.Dealer)) return false;
            if (i == match.Deals.Count - 1 && match.EndsInDeal) lastDealt?.Invoke(deal!);
            foreach (var (seat, move) in d.Moves)
                if (ApplyFor(seat, move) != Refusal.None) return false;
        }
        queue.Clear();
        return true;
    }

    /// <inheritdoc/>
    public Seat Seat { get; }

    /// <inheritdoc/>
    public virtual bool SeesAll => false;

    /// <inheritdoc/>
    public virtual string? OpponentName => null;

    /// <summary>The match, as the model holds it.</summary>
    public MatchState Model { get; }

    /// <summary>The deal in play, or null before the first deal. For the agents and the recorder, never for drawing.</summary>
    public DealState? Deal => deal;

    /// <inheritdoc/>
    public DealState? WholeDeal => deal;

    /// <summary>A move was applied (seat, move), after its events were queued: the seam for recording a deal.</summary>
    public event Action<Seat, Move>? MoveApplied;

    /// <summary>A deal was dealt (the deal, at its start): the seam for recording a deal.</summary>
    public event Action<DealState>? DealDealt;

    /// <summary>A finished deal was recorded in the match (the deal, what it decided).</summary>
    public event Action<DealState, DealOutcome>? DealRecorded;

    /// <inheritdoc/>
    public bool HasDeal => deal != null;

    /// <inheritdoc/>
    public Observation Observation => deal?.Observation(Seat) ?? default;

    /// <inheritdoc/>
    public bool TryGetOpponentHand(out CardSet hand)
    {
        hand = SeesAll && deal != null ? deal.Hand(Seat.Other()) : CardSet.Empty;
        return SeesAll && deal != null;
    }

    /// <inheritdoc/>
    public TableMatch Match
    {
        get
        {
            bool dealing = deal is { IsOver: false };
            return new TableMatch(Model.Games(Seat.Zero), Model.Games(Seat.One), Model.GamesToWin,
                dealing ? deal!.Dealer : Model.Dealer, dealing ? deal!.GiveBack : Model.GiveBack,
                won ? Model.LastMatchWinner : null, stopped);
        }
    }

    private bool won;

    /// <inheritdoc/>
    public bool TryDequeue(out TableEvent e) => queue.TryDequeue(out e);

    /// <inheritdoc/>
    public int Pending => queue.Count;

    /// <inheritdoc/>
    public int LegalMoves(Span<Move> buffer) => MayMove && !SeesAll ? deal!.LegalMoves(Seat, buffer) : 0;

    /// <inheritdoc/>
    public Refusal Check(Move move) => SeesAll ? Refusal.NotYourTurn : CheckFor(Seat, move);

    /// <inheritdoc/>
    public virtual Refusal Submit(Move move) => SeesAll ? Refusal.NotYourTurn : ApplyFor(Seat, move);

    /// <inheritdoc/>
    public abstract void Step(float dt);

    /// <inheritdoc/>
    public abstract bool DealNext();

    /// <inheritdoc/>
    public virtual TableMoments Moments => TableMoments.None;

    /// <inheritdoc/>
    public virtual bool DeckArrived => false;

    /// <summary>Lays out the next deal's deck, top first (the table's deck, as it was shuffled or as a server sent it).</summary>
    public Action<Span<Card>>? Shuffler { get; set; }

    /// <inheritdoc/>
    public virtual float? MoveSecondsLeft => null;

    /// <inheritdoc/>
    public void Stop(MatchStop reason)
    {
        if (reason == MatchStop.None || Match.Over) return;
        stopped = reason;
        OnStopped();
        queue.Enqueue(new TableEvent(TableEventKind.MatchStopped, Seat, Stop: reason));
    }

    /// <summary>The match stopped: an agent stops thinking, a clock stops.</summary>
    protected virtual void OnStopped() { }

    /// <inheritdoc/>
    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Moves may be made: a deal is in play and the match has not stopped.</summary>
    protected bool MayMove => deal is { IsOver: false } && stopped == MatchStop.None;

    /// <summary>Why a seat's move would be refused now.</summary>
    protected Refusal CheckFor(Seat seat, Move move) => MayMove ? deal!.Check(seat, move) : Refusal.DealOver;

    /// <summary>
    /// Judges and applies a seat's move: refused, nothing changes; applied, its events are queued
    /// as this seat may see them, a finished deal is recorded in the match, and <see cref="MoveApplied"/> is raised.
    /// </summary>
    protected Refusal ApplyFor(Seat seat, Move move)
    {
        if (!MayMove) return Refusal.DealOver;
        var d = deal!;
        var r = d.Apply(seat, move);
        if (!r.Applied) return r.Refusal;
        if (saved is { Deals.Count: > 0 } kept) kept.Deals[^1].Moves.Add((seat, move));
        foreach (var e in d.Events) queue.Enqueue(SeatEvents.Filter(e, Seat, SeesAll));
        MoveApplied?.Invoke(seat, move);
        if (d.IsOver) RecordDeal(d);
        return Refusal.None;
    }

    /// <summary>What the finished deal in play decided, once it is recorded in the match.</summary>
    public DealOutcome? Outcome { get; private set; }

    /// <summary>
    /// Records the deal in play in the match if it is over and not recorded yet (a deal resumed
    /// over records here); returns what it decided, or null while it is not over.
    /// </summary>
    public DealOutcome? Record()
    {
        if (Outcome == null && deal is { IsOver: true } d) RecordDeal(d);
        return Outcome;
    }

    private void RecordDeal(DealState d)
    {
        var outcome = Model.RecordDeal(d);
        Outcome = outcome;
        if (outcome.GameWon) saved?.GameDecided(Model);
        if (outcome.GameWon) queue.Enqueue(new TableEvent(TableEventKind.GameWon, outcome.Decision.Winner, Decision: outcome.Decision));
        if (outcome.MatchWon)
        {
            won = true;
            queue.Enqueue(new TableEvent(TableEventKind.MatchWon, outcome.Decision.Winner, Decision: outcome.Decision));
        }
        DealRecorded?.Invoke(d, outcome);
    }

    /// <summary>Whether a new deal may be dealt now: none in play and the match not stopped (after a match won, the next deal starts the next match).</summary>
    protected bool MayDeal => deal is not { IsOver: false } && stopped == MatchStop.None;

    /// <summary>
    /// Deals the match's next deal from a deck order (top first) and queues the deal as events:
    /// the start, the six cards to the side that does not deal, the dealer's six, the trump card.
    /// False (and nothing dealt) when <see cref="MayDeal"/> is false.
    /// </summary>
    public bool DealFrom(ReadOnlySpan<Card> deck) => DealFrom(deck, Model.Dealer);

    /// <summary>As <see cref="DealFrom(ReadOnlySpan{Card})"/>, dealt by <paramref name="dealer"/> (the one a server named) with the match's carry-over.</summary>
    public bool DealFrom(ReadOnlySpan<Card> deck, Seat dealer)
    {
        if (!MayDeal) return false;
        bool giveBack = Model.GiveBack;
        Seat? last = giveBack ? Model.LastTrickSeat : null;
        if (deal == null) deal = DealState.Deal(deck, dealer, Model.Options, giveBack, Model.CarriedPoints0, Model.CarriedPoints1, last);
        else deal.Redeal(deck, dealer, Model.Options, giveBack, Model.CarriedPoints0, Model.CarriedPoints1, last);
        Began(deal);
        return true;
    }

    /// <summary>Deals a deal already dealt elsewhere (a recorded deal at its start), queued as the deal's events.</summary>
    protected void DealFrom(DealState dealt)
    {
        deal = dealt;
        Began(dealt);
    }

    /// <summary>
    /// Goes on from a given position of a deal (a resume, a test's position): the events not yet
    /// taken are dropped and the table is drawn again from <see cref="Observation"/>. A position
    /// whose deal is over is recorded in the match now, and its end queued as the deal's last events.
    /// </summary>
    public void Resume(DealState position)
    {
        deal = position;
        saved = null;
        queue.Clear();
        won = false;
        Outcome = null;
        OnDealt(position);
        if (!position.IsOver) return;
        queue.Enqueue(new TableEvent(TableEventKind.DealEnded, position.ToMove, Ending: position.Ending, Decision: position.Decision));
        RecordDeal(position);
    }

    private void Began(DealState deal)
    {
        won = false;
        Outcome = null;
        var dealer = deal.Dealer;
        if (saved != null)
        {
            var deck = new Card[Card.Count];
            for (int i = 0; i < deck.Length; i++) deck[i] = deal.DeckAt(i);
            saved.Deals.Add(new SavedDeal(dealer, deck));
        }
        queue.Enqueue(new TableEvent(TableEventKind.DealStarted, dealer, Flag: deal.GiveBack));
        for (int i = 0; i < 2 * DealState.HandSize; i++)
        {
            var to = i < DealState.HandSize ? dealer.Other() : dealer;
            var card = deal.DeckAt(i);
            queue.Enqueue(new TableEvent(TableEventKind.CardDealt, to, to == Seat || SeesAll ? card : null));
        }
        queue.Enqueue(new TableEvent(TableEventKind.TrumpTurned, dealer, deal.TrumpCard, Suit: deal.TrumpSuit));
        OnDealt(deal);
        DealDealt?.Invoke(deal);
    }

    /// <summary>A deal was just dealt (its events queued).</summary>
    protected virtual void OnDealt(DealState deal) { }

    /// <summary>Drops the events not yet taken (the table is drawn again from <see cref="Observation"/>).</summary>
    public void ClearPending() => queue.Clear();
}

/// <summary>
/// A session that holds the whole deal in play, both hands (the model in this process, or a
/// server's record of a finished deal): for the history and the checks, never for drawing.
/// </summary>
public interface IWholeDeal
{
    /// <summary>The deal in play with both hands, or null where there is none yet.</summary>
    DealState? WholeDeal { get; }
}

/// <summary>The model's events as one seat may see them.</summary>
public static class SeatEvents
{
    /// <summary>
    /// The event for <paramref name="seat"/>: the other side's drawn cards are hidden (but the turned-up
    /// trump card, which both saw); a declaration names its king and knight; everything else is public.
    /// </summary>
    public static TableEvent Filter(in DealEvent e, Seat seat, bool seesAll = false)
    {
        switch (e.Kind)
        {
            case DealEventKind.CardDrawn:
                bool shown = seesAll || e.Seat == seat || e.Flag;
                return new TableEvent(TableEventKind.CardDrawn, e.Seat, shown ? e.Card : null, Flag: e.Flag);
            case DealEventKind.CardPlayed:
                return new TableEvent(TableEventKind.CardPlayed, e.Seat, e.Card);
            case DealEventKind.TrickTaken:
                return new TableEvent(TableEventKind.TrickTaken, e.Seat, e.Card, e.Other, e.Points, e.Flag, Leader: e.Leader);
            case DealEventKind.LastCardsBegun:
                return new TableEvent(TableEventKind.LastCardsBegun, e.Seat);
            case DealEventKind.PairDeclared:
                return new TableEvent(TableEventKind.PairDeclared, e.Seat, Card.Of(e.Suit, 10), Card.Of(e.Suit, 9), e.Points, Suit: e.Suit);
            case DealEventKind.TuteDeclared:
                return new TableEvent(TableEventKind.TuteDeclared, e.Seat, Flag: e.Flag);
            case DealEventKind.Exchanged:
                return new TableEvent(TableEventKind.Exchanged, e.Seat, e.Card, e.Other);
            case DealEventKind.LastTrickBonus:
                return new TableEvent(TableEventKind.LastTrickBonus, e.Seat, Points: e.Points);
            default:
                return new TableEvent(TableEventKind.DealEnded, e.Seat, Ending: e.Ending, Decision: e.Decision);
        }
    }
}
