using Tute.Rules;

namespace Tute.Online;

/// <summary>
/// A seat's session seen from the other chair: the tables seat the person at seat 0, while a judging
/// server may seat this device at seat 1. Every seat in the observation, the events and the match is
/// turned; moves name no seat and pass through as they are.
/// </summary>
public sealed class TurnedSession(ITableSession inner) : ITableSession
{
    /// <summary>The session as the server seats it.</summary>
    public ITableSession Inner => inner;

    /// <summary>A session whose seat is 0 as it is, else turned.</summary>
    public static ITableSession AtSeatZero(ITableSession s) => s.Seat == Seat.Zero ? s : new TurnedSession(s);

    /// <inheritdoc/>
    public Seat Seat => inner.Seat.Other();

    /// <inheritdoc/>
    public bool SeesAll => inner.SeesAll;

    /// <inheritdoc/>
    public string? OpponentName => inner.OpponentName;

    /// <inheritdoc/>
    public bool HasDeal => inner.HasDeal;

    /// <inheritdoc/>
    public Observation Observation => Turn(inner.Observation);

    /// <inheritdoc/>
    public bool TryGetOpponentHand(out CardSet hand) => inner.TryGetOpponentHand(out hand);

    /// <inheritdoc/>
    public TableMatch Match
    {
        get
        {
            var m = inner.Match;
            return new TableMatch(m.Games1, m.Games0, m.GamesToWin, m.Dealer.Other(), m.GiveBack, m.Winner?.Other(), m.Stopped);
        }
    }

    /// <inheritdoc/>
    public bool TryDequeue(out TableEvent e)
    {
        if (!inner.TryDequeue(out e)) return false;
        e = e with { Seat = e.Seat.Other(), Leader = e.Leader.Other(), Decision = e.Decision with { Winner = e.Decision.Winner.Other() } };
        return true;
    }

    /// <inheritdoc/>
    public int Pending => inner.Pending;

    /// <inheritdoc/>
    public int LegalMoves(Span<Move> buffer) => inner.LegalMoves(buffer);

    /// <inheritdoc/>
    public Refusal Check(Move move) => inner.Check(move);

    /// <inheritdoc/>
    public Refusal Submit(Move move) => inner.Submit(move);

    /// <inheritdoc/>
    public void Step(float dt) => inner.Step(dt);

    /// <inheritdoc/>
    public bool DealNext() => inner.DealNext();

    /// <inheritdoc/>
    public TableMoments Moments => inner.Moments;

    /// <inheritdoc/>
    public bool DeckArrived => inner.DeckArrived;

    /// <inheritdoc/>
    public float? MoveSecondsLeft => inner.MoveSecondsLeft;

    /// <inheritdoc/>
    public void Stop(MatchStop reason) => inner.Stop(reason);

    /// <inheritdoc/>
    public void Dispose() => inner.Dispose();

    /// <summary>An observation with its two seats swapped: the same knowledge, seen from the other chair's numbering.</summary>
    public static Observation Turn(in Observation o) => o with
    {
        Seat = o.Seat.Other(),
        Dealer = o.Dealer.Other(),
        ToMove = o.ToMove.Other(),
        Leader = o.Leader.Other(),
        Won0 = o.Won1,
        Won1 = o.Won0,
        Points0 = o.Points1,
        Points1 = o.Points0,
        Declared0 = o.Declared1,
        Declared1 = o.Declared0,
        Exchanges0 = o.Exchanges1,
        Exchanges1 = o.Exchanges0,
        TrickWinner = o.TrickWinner?.Other(),
        LastTrickSeat = o.LastTrickSeat?.Other(),
    };
}
