using System.Security.Cryptography;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Server;

/// <summary>
/// One match judged by the server, whatever carries its messages: it deals with its random source, judges
/// every move by the rules (<see cref="RuleOptions.Online"/>), keeps the move clock and the time each seat may
/// be away, and answers each input with the messages for each seat. What a seat is sent depends only on what
/// that seat may see (its own cards, the turned-up card, every card played, declared or exchanged), until a
/// deal ends and its whole record goes to every seat.
/// Not thread-safe: one owner calls it, one input at a time, with the time of the input (milliseconds of a
/// clock that only goes forward). Given the same inputs and random source it answers the same; its
/// <see cref="Snapshot"/> restores it exactly.
/// </summary>
public sealed class JudgedMatch
{
    private const byte None = JudgedMessages.None;

    private readonly IMatchRandom _random;
    private readonly MessageWriter _writer = new(256);
    private readonly string[] _names;
    private readonly byte[][] _tokens;
    private readonly int _firstDealer;
    private readonly MatchState _match;
    private readonly List<JudgedDeal> _deals = new();
    private readonly List<byte> _moves = new();
    private readonly List<byte[]>[] _dealLog;
    private readonly byte[] _games;
    private readonly long[] _awaySince;
    private readonly long[] _awayUsed;
    private readonly int[] _faults;
    private readonly int[] _movesBy;
    private readonly Card[] _deck = new Card[Card.Count];
    private readonly Move[] _legal = new Move[DealState.MaxLegalMoves];
    private DealState _deal = null!;
    private short[] _dealPoints = [];
    private byte _dealLastTrick = None;
    private long _deadline;
    private long _pausedLeft;

    private JudgedMatch(int id, string[] names, byte[][] tokens, int firstDealer, JudgedRules rules, IMatchRandom random)
    {
        if (names.Length != 2)
            throw new ArgumentException("a judged match has two seats", nameof(names));
        Id = id;
        Rules = rules;
        _random = random;
        _names = names;
        _tokens = tokens;
        _firstDealer = firstDealer;
        _match = new MatchState((Seat)firstDealer, RuleOptions.Online, gamesToWin: rules.GamesToWin);
        _dealLog = [new(), new()];
        _games = new byte[names.Length];
        _awaySince = [-1, -1];
        _awayUsed = new long[names.Length];
        _faults = new int[names.Length];
        _movesBy = new int[names.Length];
    }

    /// <summary>The match identifier.</summary>
    public int Id { get; }

    /// <summary>The clock and lengths.</summary>
    public JudgedRules Rules { get; }

    /// <summary>Seats of the match.</summary>
    public int SeatCount => _names.Length;

    /// <summary>The match's sequence number: one more for every deal dealt and every move applied.</summary>
    public int Sequence { get; private set; }

    /// <summary>The match has ended.</summary>
    public bool IsOver { get; private set; }

    /// <summary>How it ended (once over).</summary>
    public JudgedEnding Ending { get; private set; }

    /// <summary>The winning seat, or 255.</summary>
    public byte Winner { get; private set; } = None;

    /// <summary>Moves applied.</summary>
    public long MovesJudged { get; private set; }

    /// <summary>The deal in play (read only: change it through <see cref="Receive"/>).</summary>
    public DealState Deal => _deal;

    /// <summary>Whether a seat's connection is lost.</summary>
    public bool IsAway(int seat) => _awaySince[seat] >= 0;

    /// <summary>Moves a seat has made in the match.</summary>
    public int MovesBy(int seat) => _movesBy[seat];

    /// <summary>Moves of a seat refused.</summary>
    public int Faults(int seat) => _faults[seat];

    /// <summary>When <see cref="Tick"/> next has something to do, or <see cref="long.MaxValue"/>.</summary>
    public long WakeAtMs
    {
        get
        {
            if (IsOver)
                return long.MaxValue;
            var wake = AnyAway ? long.MaxValue : _deadline;
            for (var seat = 0; seat < SeatCount; seat++)
                if (IsAway(seat))
                    wake = Math.Min(wake, _awaySince[seat] + Rules.AwayLimitMs - _awayUsed[seat]);
            return wake;
        }
    }

    private bool AnyAway => _awaySince[0] >= 0 || _awaySince[1] >= 0;

    /// <summary>Starts a match: draws the seats' tokens and the first dealer, deals, and tells every seat.</summary>
    public static JudgedMatch Start(int id, IReadOnlyList<string> names, JudgedRules rules, IMatchRandom random, long nowMs, List<SeatMessage> output)
    {
        var tokens = new byte[names.Count][];
        for (var i = 0; i < tokens.Length; i++)
        {
            tokens[i] = new byte[JudgedMessages.TokenSize];
            random.Fill(tokens[i]);
        }
        Span<byte> coin = stackalloc byte[1];
        random.Fill(coin);
        var match = new JudgedMatch(id, names.ToArray(), tokens, coin[0] & 1, rules, random);
        for (var seat = 0; seat < match.SeatCount; seat++)
            output.Add(new(seat, match.MatchStartFor(seat)));
        match.DealNext(nowMs, output, replay: null);
        return match;
    }

    /// <summary>A seat's player name.</summary>
    public string Name(int seat) => _names[seat];

    /// <summary>Games a seat has won.</summary>
    public int Games(int seat) => _games[seat];

    /// <summary>A seat's resume token (for the seat's own connection only).</summary>
    public ReadOnlySpan<byte> Token(int seat) => _tokens[seat];

    /// <summary>The seat whose token this is, compared in constant time, or −1.</summary>
    public int SeatOfToken(ReadOnlySpan<byte> token)
    {
        var found = -1;
        for (var seat = 0; seat < SeatCount; seat++)
            if (token.Length == JudgedMessages.TokenSize && CryptographicOperations.FixedTimeEquals(token, _tokens[seat]))
                found = seat;
        return found;
    }

    /// <summary>
    /// A seat's move. Refused (the sender told why, nothing else changes, a fault counted) when the match is
    /// over or not the sender's, the sequence number is not the match's, the time has run out, or the rules
    /// refuse it; else applied and told to every seat as that seat may see it.
    /// </summary>
    /// <returns>The reason of a refusal (a rule's by number, or a <see cref="JudgedRefusal"/>), or 0 when applied.</returns>
    public byte Receive(int seat, MoveMessage move, long nowMs, List<SeatMessage> output)
    {
        byte reason = 0;
        if (IsOver)
            reason = (byte)JudgedRefusal.MatchOver;
        else if (move.MatchId != Id)
            reason = (byte)JudgedRefusal.WrongMatch;
        else if (move.Sequence < Sequence)
            reason = (byte)JudgedRefusal.StaleSequence;
        else if (move.Sequence > Sequence)
            reason = (byte)JudgedRefusal.FutureSequence;
        else if (!AnyAway && nowMs > _deadline)
            reason = (byte)JudgedRefusal.TooLate;
        else if (!Move.TryFromCode(move.Code, out var m))
            reason = (byte)Refusal.UnknownMove;
        else
            reason = (byte)_deal.Check((Seat)seat, m);
        if (reason != 0)
        {
            _faults[seat]++;
            output.Add(new(seat, JudgedMessages.Refused(_writer, Sequence, move.Code, reason).ToArray()));
            if (reason == (byte)JudgedRefusal.TooLate)
                Tick(nowMs, output);
            return reason;
        }
        Apply(seat, move.Code, nowMs, output);
        return 0;
    }

    /// <summary>A seat leaves: it loses the match as a departure.</summary>
    public void Leave(int seat, List<SeatMessage> output)
    {
        if (!IsOver)
            End(JudgedEnding.Departure, Other(seat), output);
    }

    /// <summary>A seat's connection is lost: the move clock waits while it is away, up to its limit.</summary>
    public void SeatLost(int seat, long nowMs, List<SeatMessage> output)
    {
        if (IsOver || IsAway(seat))
            return;
        if (!AnyAway)
            _pausedLeft = Math.Max(0, _deadline - nowMs);
        _awaySince[seat] = nowMs;
        SendTurn(nowMs, output, except: seat);
    }

    /// <summary>
    /// A seat comes back on a new connection: it is sent the match again (its start, the deal in play as it saw
    /// it, and the clock), and the others are told. False when the seat is not away (held by a live connection).
    /// </summary>
    public bool SeatBack(int seat, long nowMs, List<SeatMessage> output)
    {
        if (IsOver || !IsAway(seat))
            return false;
        _awayUsed[seat] += nowMs - _awaySince[seat];
        _awaySince[seat] = -1;
        if (!AnyAway)
            _deadline = nowMs + _pausedLeft;
        output.Add(new(seat, MatchStartFor(seat)));
        foreach (var message in _dealLog[seat])
            output.Add(new(seat, message));
        SendTurn(nowMs, output, except: -1);
        return true;
    }

    /// <summary>Ends the match when its time is up: a seat away past its limit loses as a departure; else the seat to move, out of time, loses.</summary>
    public void Tick(long nowMs, List<SeatMessage> output)
    {
        if (IsOver || nowMs < WakeAtMs)
            return;
        for (var seat = 0; seat < SeatCount; seat++)
        {
            if (IsAway(seat) && nowMs >= _awaySince[seat] + Rules.AwayLimitMs - _awayUsed[seat])
            {
                End(JudgedEnding.Departure, Other(seat), output);
                return;
            }
        }
        if (!AnyAway && nowMs >= _deadline)
            End(JudgedEnding.TimeExceeded, Other((int)_deal.ToMove), output);
    }

    /// <summary>Ends the match with no winner (the server is stopping).</summary>
    public void Cancel(List<SeatMessage> output)
    {
        if (!IsOver)
            End(JudgedEnding.Cancelled, None, output);
    }

    /// <summary>The match as a plain value.</summary>
    public JudgedMatchSnapshot Snapshot()
    {
        var deals = _deals.ToArray();
        deals[^1] = deals[^1] with { Moves = _moves.ToArray() };
        return new(Id, _names.ToArray(), _tokens.Select(t => t.ToArray()).ToArray(), _firstDealer, Rules, deals, _deadline, _pausedLeft,
            _awaySince.ToArray(), _awayUsed.ToArray(), IsOver, Ending, Winner, _faults.ToArray());
    }

    /// <summary>The match a snapshot was taken of; later deals shuffle with <paramref name="random"/>.</summary>
    /// <exception cref="ArgumentException">The snapshot does not hold a match these rules would have played.</exception>
    public static JudgedMatch Restore(JudgedMatchSnapshot snapshot, IMatchRandom random)
    {
        var match = new JudgedMatch(snapshot.MatchId, snapshot.Names.ToArray(), snapshot.Tokens.Select(t => t.ToArray()).ToArray(),
            snapshot.FirstDealer, snapshot.Rules, random);
        var scratch = new List<SeatMessage>();
        for (var i = 0; i < snapshot.Deals.Length; i++)
        {
            var recorded = snapshot.Deals[i];
            if (i > 0 && match._deal is { IsOver: false })
                throw new ArgumentException("a deal follows one that had not ended", nameof(snapshot));
            match.DealNext(0, scratch, recorded.Deck);
            foreach (var code in recorded.Moves)
            {
                if (!Move.TryFromCode(code, out var move) || match._deal.Check(match._deal.ToMove, move) != Refusal.None)
                    throw new ArgumentException($"move {code} of deal {i + 1} is not legal", nameof(snapshot));
                match.Apply((int)match._deal.ToMove, code, 0, scratch, replaying: i < snapshot.Deals.Length - 1);
            }
            scratch.Clear();
        }
        match._deadline = snapshot.DeadlineMs;
        match._pausedLeft = snapshot.PausedLeftMs;
        snapshot.AwaySinceMs.CopyTo(match._awaySince, 0);
        snapshot.AwayUsedMs.CopyTo(match._awayUsed, 0);
        snapshot.Faults.CopyTo(match._faults, 0);
        match.IsOver = snapshot.Over;
        match.Ending = snapshot.Ending;
        match.Winner = snapshot.Winner;
        return match;
    }

    private void Apply(int seat, byte code, long nowMs, List<SeatMessage> output, bool replaying = false)
    {
        Move.TryFromCode(code, out var move);
        _deal.Apply((Seat)seat, move);
        MovesJudged++;
        _movesBy[seat]++;
        Sequence++;
        _moves.Add(code);
        var events = _deal.Events;
        Span<JudgedEvent> seen = stackalloc JudgedEvent[events.Length];
        var trickTaken = false;
        for (var receiver = 0; receiver < SeatCount; receiver++)
        {
            for (var i = 0; i < events.Length; i++)
            {
                seen[i] = Seen(events[i], receiver);
                trickTaken |= events[i].Kind == DealEventKind.TrickTaken;
            }
            Send(receiver, JudgedMessages.Events(_writer, Sequence, (byte)seat, code, seen).ToArray(), output);
        }
        if (!_deal.IsOver)
        {
            StartClock(nowMs, Rules.MoveMs + (trickTaken ? Rules.TrickPauseMs : 0));
            SendTurn(nowMs, output, except: -1);
            return;
        }
        var outcome = _match.RecordDeal(_deal);
        if (outcome.GameWon)
            _games[(int)outcome.Decision.Winner]++;
        var record = JudgedMessages.DealRecord(_writer, (int)_deal.Dealer, _deal.GiveBack, _dealPoints, _dealLastTrick,
            _deals[^1].Deck, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_moves)).ToArray();
        for (var receiver = 0; receiver < SeatCount; receiver++)
            output.Add(new(receiver, record));
        if (outcome.MatchWon)
        {
            End(JudgedEnding.Games, (byte)outcome.Decision.Winner, output);
            return;
        }
        if (!replaying)
            DealNext(nowMs, output, replay: null);
    }

    private void DealNext(long nowMs, List<SeatMessage> output, byte[]? replay)
    {
        if (_deals.Count > 0)
            _deals[^1] = _deals[^1] with { Moves = _moves.ToArray() };
        _moves.Clear();
        if (replay is null)
        {
            for (var i = 0; i < Card.Count; i++)
                _deck[i] = new Card(i);
            _random.Shuffle(_deck);
        }
        else
        {
            if (replay.Length != Card.Count || replay.Any(c => c >= Card.Count))
                throw new ArgumentException("a deck holds 40 card indexes");
            for (var i = 0; i < Card.Count; i++)
                _deck[i] = new Card(replay[i]);
        }
        _dealPoints = [(short)_match.CarriedPoints0, (short)_match.CarriedPoints1];
        _dealLastTrick = _match.GiveBack && _match.LastTrickSeat is { } last ? (byte)last : None;
        if (_deal is null)
            _deal = _match.StartDeal(_deck);
        else
            _match.StartDeal(_deck, _deal);
        _deals.Add(new JudgedDeal(_deck.Select(c => c.Index).ToArray(), []));
        Sequence++;
        Span<byte> hand = stackalloc byte[DealState.HandSize];
        for (var seat = 0; seat < SeatCount; seat++)
        {
            _dealLog[seat].Clear();
            var from = seat == (int)_deal.Dealer ? DealState.HandSize : 0;
            for (var k = 0; k < hand.Length; k++)
                hand[k] = _deal.DeckAt(from + k).Index;
            Send(seat, JudgedMessages.DealStart(_writer, Sequence, (int)_deal.Dealer, _deal.TrumpCard.Index, _deal.GiveBack,
                _dealPoints, _games, _dealLastTrick, hand).ToArray(), output);
        }
        StartClock(nowMs, Rules.DealPauseMs + Rules.MoveMs);
        SendTurn(nowMs, output, except: -1);
    }

    // The time for the next move: it runs from now, or, while a seat is away, from when the clock runs again.
    private void StartClock(long nowMs, int ms)
    {
        if (AnyAway)
            _pausedLeft = ms;
        else
            _deadline = nowMs + ms;
    }

    // What a seat may see of an event: another seat's draw from the stock is hidden; the turned-up card is public.
    private static JudgedEvent Seen(in DealEvent e, int receiver) => e.Kind switch
    {
        DealEventKind.CardPlayed => new(0, (byte)e.Seat, e.Card.Index, 0, 0, false, 0),
        DealEventKind.TrickTaken => new(1, (byte)e.Seat, e.Card.Index, e.Other.Index, e.Points, e.Flag, (byte)e.Leader),
        DealEventKind.CardDrawn => new(2, (byte)e.Seat, (int)e.Seat == receiver || e.Flag ? e.Card.Index : None, 0, 0, e.Flag, 0),
        DealEventKind.LastCardsBegun => new(3, (byte)e.Seat, 0, 0, 0, false, 0),
        DealEventKind.PairDeclared => new(4, (byte)e.Seat, 0, 0, e.Points, false, (byte)e.Suit),
        DealEventKind.TuteDeclared => new(5, (byte)e.Seat, 0, 0, 0, e.Flag, 0),
        DealEventKind.Exchanged => new(6, (byte)e.Seat, e.Card.Index, e.Other.Index, 0, false, 0),
        DealEventKind.LastTrickBonus => new(7, (byte)e.Seat, 0, 0, e.Points, false, 0),
        _ => new(8, (byte)e.Seat, (byte)e.Decision.Kind, (byte)e.Decision.Winner, 0, false, (byte)e.Ending),
    };

    private void SendTurn(long nowMs, List<SeatMessage> output, int except)
    {
        var toMove = _deal.IsOver ? None : (byte)_deal.ToMove;
        var left = (int)Math.Clamp(AnyAway ? _pausedLeft : _deadline - nowMs, 0, int.MaxValue);
        byte away = None;
        var awayLeft = 0;
        for (var seat = 0; seat < SeatCount; seat++)
        {
            if (!IsAway(seat))
                continue;
            var seatLeft = (int)Math.Max(0, _awaySince[seat] + Rules.AwayLimitMs - _awayUsed[seat] - nowMs);
            if (away == None || seatLeft < awayLeft)
                (away, awayLeft) = ((byte)seat, seatLeft);
        }
        Span<byte> legal = stackalloc byte[DealState.MaxLegalMoves];
        for (var seat = 0; seat < SeatCount; seat++)
        {
            if (seat == except)
                continue;
            var count = seat == toMove ? _deal.LegalMoves((Seat)seat, _legal) : 0;
            for (var i = 0; i < count; i++)
                legal[i] = _legal[i].Code;
            output.Add(new(seat, JudgedMessages.Turn(_writer, Sequence, toMove, left, away, awayLeft, legal[..count]).ToArray()));
        }
    }

    private void End(JudgedEnding how, byte winner, List<SeatMessage> output)
    {
        IsOver = true;
        Ending = how;
        Winner = winner;
        var end = JudgedMessages.MatchEnd(_writer, how, winner, _games).ToArray();
        for (var seat = 0; seat < SeatCount; seat++)
            output.Add(new(seat, end));
    }

    private byte[] MatchStartFor(int seat) => JudgedMessages.MatchStart(_writer, Id, seat, Rules.GamesToWin, _names, _tokens[seat]).ToArray();

    // Goes out and into the seat's record of the deal in play, which a returning seat is sent again.
    private void Send(int seat, byte[] message, List<SeatMessage> output)
    {
        _dealLog[seat].Add(message);
        output.Add(new(seat, message));
    }

    private byte Other(int seat) => (byte)(1 - seat);
}
