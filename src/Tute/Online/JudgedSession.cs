using System.Diagnostics;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Online;

/// <summary>
/// This device's seat in a match the server judges (the judged protocol): everything it knows comes
/// from the server's messages, handed to <see cref="Receive"/> in order. It never holds the other
/// hand: its deal is rebuilt from what this seat was shown (<see cref="JudgedWorld"/>), so the
/// observation and the legal moves are the true deal's. <see cref="Submit"/> answers at once by the
/// rules and sends the move; the server's answer confirms it (its draws follow then) or refuses it,
/// and the deal goes back to what the server confirmed (<see cref="Resynced"/>). The other side's
/// moves are taken one at a time as the table steps the session (<see cref="Step"/>), so what the
/// seat sees never runs ahead of what the table shows.
/// </summary>
public sealed class JudgedSession : ITableSession
{
    private readonly Func<MessageWriter, bool> send;
    private readonly Func<double> clock;
    private readonly MessageWriter writer = new(64);
    private readonly Queue<TableEvent> queue = new(64);
    private readonly List<JudgedStep> steps = new(64);
    private readonly List<Unconfirmed> unconfirmed = new(4);
    private readonly byte[] token;
    private readonly int gamesToWin;
    private JudgedDealStart? start;
    private DealState? world;
    private int sequence, games0, games1;
    private bool replaying, dealCounted;
    private Seat? winner;
    private MatchStop stopped;
    private DealDecision? lastDecision;
    private Seat lastDealer;
    private double deadline = double.NaN, pausedSeconds, awayUntil = double.NaN;
    private Seat? toMove, away;

    private sealed class Unconfirmed(Move move, int queued, bool drew)
    {
        public Move Move { get; } = move;
        public int Queued { get; } = queued;
        public bool Drew { get; } = drew;
        public bool Sent { get; set; }
    }

    /// <summary>A session for the match a <see cref="MatchStartMessage"/> began; <paramref name="send"/> sends on the connection (false when there is none).</summary>
    /// <exception cref="ArgumentException">The match is not one of two seats.</exception>
    public JudgedSession(MatchStartMessage match, Func<MessageWriter, bool> send, Func<double>? clock = null)
    {
        if (match.Names.Length != 2) throw new ArgumentException($"a match of {match.Names.Length} seats", nameof(match));
        this.send = send;
        this.clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        MatchId = match.MatchId;
        Seat = (Seat)match.Seat;
        gamesToWin = match.GamesToWin;
        token = match.Token.ToArray();
        OwnName = PlayerNames.Clean(match.Names[match.Seat], PlayerNames.MaxLength, "Jugador");
        OpponentName = PlayerNames.Clean(match.Names[1 - match.Seat], PlayerNames.MaxLength, "Rival");
    }

    /// <summary>The server's match identifier.</summary>
    public int MatchId { get; }

    /// <summary>Games that win the match.</summary>
    public int GamesToWin => gamesToWin;

    /// <summary>The id under which both devices keep this match in their histories.</summary>
    public string SharedId => SharedIdOf(MatchId);

    /// <summary>The id of a judged match in the history: the server's identifier, the same on both devices.</summary>
    public static string SharedIdOf(int matchId) => $"j{matchId:x8}";

    /// <summary>The seat's resume token (for the connection only; never logged).</summary>
    internal ReadOnlySpan<byte> Token => token;

    /// <inheritdoc/>
    public Seat Seat { get; }

    /// <inheritdoc/>
    public bool SeesAll => false;

    /// <summary>This seat's own name as the server has it.</summary>
    public string OwnName { get; }

    /// <inheritdoc/>
    public string? OpponentName { get; }

    /// <summary>The other side's rating as the server told it at the start, or null (no rating, or not told).</summary>
    public int? OpponentRating { get; private set; }

    /// <summary>This seat's rating as the server told it at the start, or null.</summary>
    public int? OwnRating { get; private set; }

    /// <summary>The opponent's name with its rating beside it, when the server told one: "Bea (1623)".</summary>
    public string OpponentCaption => OpponentRating is { } r ? $"{OpponentName} ({r})" : OpponentName!;

    /// <summary>How the server said the match ended, once it did.</summary>
    public JudgedEnding? Ending { get; private set; }

    /// <summary>Why the last move of this seat was refused by the server, or null.</summary>
    public byte? LastRefusal { get; private set; }

    /// <summary>What the server sent that no deal explains, or null: such a server is not believed, and the match stops.</summary>
    public string? Fault { get; private set; }

    /// <summary>Moves of this seat refused by the server.</summary>
    public int Refusals { get; private set; }

    /// <summary>
    /// The server's idea of the legal moves differed from the rules' on this seat's deal (counted
    /// and logged by the caller; the rules' answer is used).
    /// </summary>
    public int LegalDisagreements { get; private set; }

    /// <summary>
    /// The server refused a move already answered (its reason), or took another move before it (0): the deal
    /// went back to what the server confirmed and the events not yet taken are dropped, so the table must draw
    /// it again from <see cref="Observation"/>.
    /// </summary>
    public event Action<byte>? Resynced;

    /// <summary>A finished deal's record checked against what this seat saw: its start, the record, and the games before it.</summary>
    public event Action<JudgedDealStart, DealRecordMessage, int, int>? DealRecorded;

    /// <summary>The match is over (won, lost, stopped, cut): how, and the seat that won or null.</summary>
    public event Action<JudgedSession>? Ended;

    /// <summary>The deal in play (the seat's rebuilt deal), for the recorder and tests; never for drawing the other hand.</summary>
    public DealState? Deal => world;

    /// <inheritdoc/>
    public bool HasDeal => world != null;

    /// <inheritdoc/>
    public Observation Observation => endsQueued > 0 ? endObservation : world?.Observation(Seat) ?? default;

    /// <inheritdoc/>
    public bool TryGetOpponentHand(out CardSet hand)
    {
        hand = CardSet.Empty;
        return false;
    }

    /// <inheritdoc/>
    public TableMatch Match
    {
        get
        {
            bool dealing = world is { IsOver: false };
            Seat dealer = dealing || lastDecision == null ? lastDealer
                : MatchState.NextDealer(lastDealer, lastDecision.Value.Kind, world!.LastTrickSeat ?? lastDealer, false);
            bool giveBack = dealing ? world!.GiveBack : lastDecision is { Kind: DecisionKind.GiveBack };
            return new TableMatch(games0, games1, gamesToWin, dealer, giveBack, winner, stopped);
        }
    }

    /// <inheritdoc/>
    public bool TryDequeue(out TableEvent e)
    {
        // The end taken last is seen as it ended until the table asks for the next event.
        if (endTaken)
        {
            endTaken = false;
            endsQueued--;
        }
        if (!queue.TryDequeue(out e)) return false;
        endTaken = e.Kind == TableEventKind.DealEnded;
        return true;
    }

    // The server may deal the next deal before the table has taken the end of the one before: until
    // it has, the table sees that deal as it ended.
    private Observation endObservation;
    private int endsQueued;
    private bool endTaken;

    private void Put(in TableEvent e)
    {
        if (e.Kind == TableEventKind.DealEnded && world != null)
        {
            endObservation = world.Observation(Seat);
            endsQueued++;
        }
        queue.Enqueue(e);
    }

    /// <inheritdoc/>
    public int Pending => queue.Count;

    private bool MayMove => world is { IsOver: false } && stopped == MatchStop.None && winner == null && Fault == null;

    // A move of this seat whose draws only the server can tell: nothing more until it answers.
    private bool Waiting => unconfirmed.Count > 0 && unconfirmed[^1].Drew;

    /// <inheritdoc/>
    public int LegalMoves(Span<Move> buffer) => MayMove && !Waiting ? world!.LegalMoves(Seat, buffer) : 0;

    /// <inheritdoc/>
    public Refusal Check(Move move)
    {
        if (!MayMove) return Refusal.DealOver;
        if (Waiting) return Refusal.NotYourTurn;
        return world!.Check(Seat, move);
    }

    /// <inheritdoc/>
    public Refusal Submit(Move move)
    {
        var r = Check(move);
        if (r != Refusal.None) return r;
        world!.Apply(Seat, move);
        int queued = 0;
        bool drew = false;
        foreach (var e in world.Events)
        {
            if (e.Kind == DealEventKind.CardDrawn) { drew = true; break; }
            // The deal's end is told with what it decided (the game, the match), once the server has taken the move.
            if (e.Kind == DealEventKind.DealEnded) break;
            Put(SeatEvents.Filter(e, Seat));
            queued++;
        }
        var pending = new Unconfirmed(move, queued, drew);
        unconfirmed.Add(pending);
        steps.Add(new JudgedStep(Seat, move, []));
        pending.Sent = send(JudgedMessages.Move(writer, MatchId, sequence + unconfirmed.Count - 1, move.Code));
        return Refusal.None;
    }

    /// <summary>The server deals every deal.</summary>
    public bool DealNext() => false;

    /// <summary>A match opens with the coin toss, and every deal comes from the server (the table waits for it).</summary>
    public TableMoments Moments => TableMoments.CoinToss | TableMoments.DeckFromServer;

    /// <inheritdoc/>
    public float? MoveSecondsLeft
    {
        get
        {
            if (!MayMove || toMove == null) return null;
            if (away != null) return (float)pausedSeconds;
            return double.IsNaN(deadline) ? null : (float)Math.Max(0, deadline - clock());
        }
    }

    /// <summary>The other side's connection is lost: the seconds it has left to come back, or null while it is here.</summary>
    public float? OpponentAwaySecondsLeft =>
        away == Seat.Other() && !Match.Over && !double.IsNaN(awayUntil) ? (float)Math.Max(0, awayUntil - clock()) : null;

    /// <summary>What the table says while a side is reconnecting: "Reconectando… 42 s" / "Reconnecting… 42 s".</summary>
    public static string ReconnectingText(bool english, float secondsLeft)
    {
        int s = (int)Math.Ceiling(Math.Max(0, secondsLeft));
        return english ? $"Reconnecting… {s} s" : $"Reconectando… {s} s";
    }

    /// <inheritdoc/>
    public void Stop(MatchStop reason)
    {
        if (reason == MatchStop.None || Match.Over) return;
        if (reason == MatchStop.Left) send(JudgedMessages.Leave(writer, MatchId));
        StopWith(reason);
    }

    private void StopWith(MatchStop reason)
    {
        stopped = reason;
        toMove = null;
        Put(new TableEvent(TableEventKind.MatchStopped, Seat, Stop: reason));
        RaiseEnded();
    }

    private bool endedRaised;

    private void RaiseEnded()
    {
        if (endedRaised) return;
        endedRaised = true;
        Ended?.Invoke(this);
    }

    /// <summary>
    /// One message of the server, in order. Messages of the match a resume sends again are
    /// recognised by their sequence numbers and skipped; anything that contradicts the rules stops
    /// the match (<see cref="Fault"/>). The other side's moves are taken when the table steps the session.
    /// </summary>
    public void Receive(ServerMessage message)
    {
        if (Fault != null) return;
        // The other side's next move, and everything after it, waits for the table to be ready to show it.
        if (held.Count > 0 || IsOtherSideMove(message))
        {
            held.Enqueue(message);
            return;
        }
        Take(message);
    }

    // The server's messages from the other side's next move on, kept until the table steps the session.
    private readonly Queue<ServerMessage> held = new();

    /// <summary>Messages of the server kept until the table is ready to show the other side's next move (see <see cref="Step"/>).</summary>
    public int Held => held.Count;

    private bool IsOtherSideMove(ServerMessage message) =>
        message is EventsMessage e && e.Seat != (byte)Seat && start != null && e.Sequence > sequence;

    /// <summary>
    /// The table is ready to show the other side's next move: the messages kept are taken up to the
    /// one after it, so the seat's observation never runs ahead of what the table can show (a
    /// declaration's points, a card led, a second pair after the first).
    /// </summary>
    public void Step(float dt)
    {
        bool moved = false;
        while (Fault == null && held.TryPeek(out var m))
        {
            if (IsOtherSideMove(m))
            {
                if (moved) break;
                moved = true;
            }
            held.Dequeue();
            Take(m);
        }
    }

    /// <summary>The connection went: everything the server said before it stands, whether or not the table has shown it yet.</summary>
    public void TakeHeld()
    {
        while (Fault == null && held.TryDequeue(out var m)) Take(m);
    }

    private void Take(ServerMessage message)
    {
        if (Fault != null) return;
        switch (message)
        {
            case MatchStartMessage m when m.MatchId == MatchId:
                // Taken up again on a new connection: the deal so far is sent again, and moves answered since go out once it is known which arrived.
                replaying = true;
                foreach (var p in unconfirmed) p.Sent = false;
                break;
            case DealStartMessage m:
                OnDealStart(m);
                break;
            case EventsMessage m:
                OnEvents(m);
                break;
            case TurnMessage m:
                OnTurn(m);
                break;
            case RefusedMessage m:
                OnRefused(m);
                break;
            case DealRecordMessage m:
                OnDealRecord(m);
                break;
            case MatchEndMessage m:
                OnMatchEnd(m);
                break;
            case SeatRatingsMessage { Seats.Length: 2 } m:
                OwnRating = m.Seats[(int)Seat].Rating is > 0 and var own ? own : null;
                OpponentRating = m.Seats[1 - (int)Seat].Rating is > 0 and var other ? other : null;
                break;
        }
    }

    private void OnDealStart(DealStartMessage m)
    {
        if (replaying && start != null && m.Sequence == start.Sequence) return;
        replaying = false;
        if (m.Points.Length != 2 || m.Games.Length != 2 || m.Hand.Length != DealState.HandSize || m.Dealer > 1)
        {
            Caught("a deal start that is not of a two-seat deal");
            return;
        }
        start = new JudgedDealStart(m.Sequence, (Seat)m.Dealer, new Card(m.TrumpCard), m.GiveBack, m.Points[0], m.Points[1],
            m.LastTrickSeat <= 1 ? (Seat)m.LastTrickSeat : null, m.Hand.Select(c => new Card(c)).ToArray());
        steps.Clear();
        unconfirmed.Clear();
        sequence = m.Sequence;
        games0 = m.Games[0];
        games1 = m.Games[1];
        lastDealer = start.Dealer;
        lastDecision = null;
        dealCounted = false;
        world = JudgedWorld.Rebuild(Seat, start, steps, 0, out var error);
        if (world == null)
        {
            Caught(error!);
            return;
        }
        Put(new TableEvent(TableEventKind.DealStarted, start.Dealer, Flag: start.GiveBack));
        for (int i = 0; i < 2 * DealState.HandSize; i++)
        {
            var to = i < DealState.HandSize ? start.Dealer.Other() : start.Dealer;
            Put(new TableEvent(TableEventKind.CardDealt, to, to == Seat ? world.DeckAt(i) : null));
        }
        Put(new TableEvent(TableEventKind.TrumpTurned, start.Dealer, start.Trump, Suit: start.Trump.Suit));
    }

    private void OnEvents(EventsMessage m)
    {
        if (start == null || m.Sequence <= sequence) return;
        replaying = false;
        if (m.Sequence != sequence + 1 || m.Seat > 1 || !Move.TryFromCode(m.Move, out var move))
        {
            Caught($"move {m.Move} at {m.Sequence} does not follow {sequence}");
            return;
        }
        var seat = (Seat)m.Seat;
        int confirmed = steps.Count - unconfirmed.Count;
        int alreadyQueued = 0;
        bool voided = false;
        if (seat == Seat && unconfirmed.Count > 0 && unconfirmed[0].Move == move)
        {
            alreadyQueued = unconfirmed[0].Queued;
            unconfirmed.RemoveAt(0);
            steps[confirmed] = new JudgedStep(seat, move, m.Items);
        }
        else
        {
            // The server took another move first: this seat's answered moves are void (their refusals follow).
            voided = unconfirmed.Count > 0;
            DropUnconfirmed();
            steps.Add(new JudgedStep(seat, move, m.Items));
        }
        sequence = m.Sequence;
        world = JudgedWorld.Rebuild(Seat, start, steps, steps.Count - unconfirmed.Count, out var error);
        if (world == null)
        {
            Caught(error!);
            return;
        }
        if (voided)
        {
            Resync(0);
            if (world.IsOver) CountDeal(world.Decision);
            return;
        }
        for (int i = alreadyQueued; i < m.Items.Length; i++)
        {
            JudgedWorld.TryRead(m.Items[i], out var e);
            Put(e);
        }
        if (unconfirmed.Count == 0 && world.IsOver) CountDeal(world.Decision);
    }

    // The deal's decision as the table is told it: a game won, and maybe the match.
    private void CountDeal(DealDecision decision)
    {
        if (dealCounted) return;
        dealCounted = true;
        lastDecision = decision;
        if (decision.Kind is not (DecisionKind.Points or DecisionKind.Tute)) return;
        if (decision.Winner == Seat.Zero) games0++; else games1++;
        Put(new TableEvent(TableEventKind.GameWon, decision.Winner, Decision: decision));
        if ((decision.Winner == Seat.Zero ? games0 : games1) >= gamesToWin)
        {
            winner = decision.Winner;
            toMove = null;
            Put(new TableEvent(TableEventKind.MatchWon, decision.Winner, Decision: decision));
        }
    }

    private void OnTurn(TurnMessage m)
    {
        if (m.Sequence < sequence) return;
        double now = clock();
        toMove = m.ToMove <= 1 ? (Seat)m.ToMove : null;
        away = m.Away <= 1 ? (Seat)m.Away : null;
        pausedSeconds = m.MsLeft / 1000.0;
        deadline = now + m.MsLeft / 1000.0;
        awayUntil = away != null ? now + m.AwayMsLeft / 1000.0 : double.NaN;
        if (m.Sequence != sequence || world == null) return;
        // Moves answered while the connection was down go out now, in order.
        for (int i = 0; i < unconfirmed.Count; i++)
            if (!unconfirmed[i].Sent)
                unconfirmed[i].Sent = send(JudgedMessages.Move(writer, MatchId, sequence + i, unconfirmed[i].Move.Code));
        if (unconfirmed.Count == 0 && toMove == Seat && !world.IsOver && !SameLegal(m.Legal)) LegalDisagreements++;
    }

    private bool SameLegal(byte[] legal)
    {
        Span<Move> mine = stackalloc Move[DealState.MaxLegalMoves];
        int n = world!.LegalMoves(Seat, mine);
        if (n != legal.Length) return false;
        for (int i = 0; i < n; i++)
            if (Array.IndexOf(legal, mine[i].Code) < 0) return false;
        return true;
    }

    private void OnRefused(RefusedMessage m)
    {
        Refusals++;
        LastRefusal = m.Reason;
        if (unconfirmed.Count == 0 || start == null) return;
        DropUnconfirmed();
        world = JudgedWorld.Rebuild(Seat, start, steps, steps.Count, out var error);
        if (world == null)
        {
            Caught(error!);
            return;
        }
        Resync(m.Reason);
    }

    // The events not yet taken are dropped: the table draws the deal again from the observation.
    private void Resync(byte why)
    {
        queue.Clear();
        endsQueued = 0;
        endTaken = false;
        Resynced?.Invoke(why);
    }

    private void DropUnconfirmed()
    {
        steps.RemoveRange(steps.Count - unconfirmed.Count, unconfirmed.Count);
        unconfirmed.Clear();
    }

    private void OnDealRecord(DealRecordMessage m)
    {
        if (start == null || world is not { IsOver: true } || unconfirmed.Count > 0)
        {
            Caught("a deal record before the deal ended");
            return;
        }
        var why = JudgedWorld.Check(Seat, start, steps, m);
        if (why != null)
        {
            Caught($"the deal's record is false: {why}");
            return;
        }
        int before0 = games0, before1 = games1;
        if (lastDecision is { Kind: DecisionKind.Points or DecisionKind.Tute } d)
        {
            if (d.Winner == Seat.Zero) before0--; else before1--;
        }
        DealRecorded?.Invoke(start, m, before0, before1);
        if (winner != null) RaiseEnded();
    }

    private void OnMatchEnd(MatchEndMessage m)
    {
        if (Ending != null) return;
        Ending = m.How;
        Seat? won = m.Winner <= 1 ? (Seat)m.Winner : null;
        toMove = null;
        if (m.How == JudgedEnding.Games && won != null)
        {
            if (winner == null)
            {
                winner = won;
                Put(new TableEvent(TableEventKind.MatchWon, won.Value));
            }
            RaiseEnded();
            return;
        }
        if (Match.Over) return;
        StopWith(m.How switch
        {
            JudgedEnding.TimeExceeded => won == Seat ? MatchStop.OpponentTimeOut : MatchStop.TimeOut,
            JudgedEnding.Departure => won == Seat ? MatchStop.OpponentLeft : MatchStop.Left,
            _ => MatchStop.Interrupted,
        });
    }

    /// <summary>The server said something no deal explains: it is not believed, and the match stops with no result.</summary>
    private void Caught(string why)
    {
        Fault = why;
        if (!Match.Over) StopWith(MatchStop.Interrupted);
        else RaiseEnded();
    }

    /// <summary>The connection is gone for good (past the time to reconnect): the match stops with no result here.</summary>
    public void ConnectionLost()
    {
        if (!Match.Over) StopWith(MatchStop.Interrupted);
    }

    /// <summary>A line for a log or a failed test: where the session stands with the server.</summary>
    public override string ToString() =>
        $"match {MatchId} seat {Seat}: sequence {sequence}, steps {steps.Count}, unconfirmed {unconfirmed.Count}{(Waiting ? " (waiting for a draw)" : "")}, " +
        $"queued {queue.Count}, held {held.Count}, to move {toMove?.ToString() ?? "-"}, away {away?.ToString() ?? "-"}, deal {(world == null ? "none" : world.IsOver ? "over" : world.Observation(Seat).ToMove.ToString())}, " +
        $"stopped {stopped}, winner {winner?.ToString() ?? "-"}, fault {Fault ?? "-"}";

    /// <inheritdoc/>
    public void Dispose() { }
}
