namespace Tute.Protocol;

/// <summary>One thing that happened in a judged match, 8 bytes on the wire: kind, seat, card, other,
/// points (short), flag, extra. The kinds and the meaning of each field are the rules' deal events, by number:
/// 0 card played, 1 trick taken (card led, other the answer, points, flag by rank, extra the seat that led),
/// 2 card drawn (card 255 when another seat drew it, flag the turned-up card), 3 last cards begun,
/// 4 pair declared (extra the suit, points), 5 tute declared (flag kings), 6 exchange (card given, other taken),
/// 7 last trick bonus (points), 8 deal ended (card the decision kind, other the seat that wins the game, extra how it ended).</summary>
/// <param name="Kind">The event's kind.</param>
/// <param name="Seat">The seat concerned.</param>
/// <param name="Card">A card index, or 255.</param>
/// <param name="Other">A second card index, or a seat, or 0.</param>
/// <param name="Points">Points of a trick, a declaration or the last trick.</param>
/// <param name="Flag">See the kinds.</param>
/// <param name="Extra">See the kinds.</param>
public readonly record struct JudgedEvent(byte Kind, byte Seat, byte Card, byte Other, short Points, bool Flag, byte Extra)
{
    /// <summary>The byte size of one event.</summary>
    public const int Size = 8;

    /// <summary>The highest kind.</summary>
    public const byte LastKind = 8;
}

/// <summary>Builds the judged protocol's messages (<see cref="JudgedTags"/>), as <see cref="Messages"/> does the designed ones.</summary>
public static class JudgedMessages
{
    /// <summary>Bytes of a challenge cookie.</summary>
    public const int CookieSize = 8;

    /// <summary>Bytes of a resume token.</summary>
    public const int TokenSize = 16;

    /// <summary>The value of a seat or card field that names none.</summary>
    public const byte None = 255;

    private static MessageWriter Begin(MessageWriter writer, JudgedTags tag)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Reset();
        return writer.WriteInt((int)tag);
    }

    // ---- client to server ----

    /// <summary><see cref="JudgedTags.Proof"/>: 0x40, cookie.</summary>
    public static MessageWriter Proof(MessageWriter writer, ReadOnlySpan<byte> cookie) =>
        Begin(writer, JudgedTags.Proof).WriteBytes(Exactly(cookie, CookieSize));

    /// <summary><see cref="JudgedTags.Move"/>: 0x41, match identifier, sequence number, move code.</summary>
    public static MessageWriter Move(MessageWriter writer, int matchId, int sequence, byte move) =>
        Begin(writer, JudgedTags.Move).WriteInt(matchId).WriteInt(sequence).WriteByte(move);

    /// <summary><see cref="JudgedTags.Resume"/>: 0x42, match identifier, token.</summary>
    public static MessageWriter Resume(MessageWriter writer, int matchId, ReadOnlySpan<byte> token) =>
        Begin(writer, JudgedTags.Resume).WriteInt(matchId).WriteBytes(Exactly(token, TokenSize));

    /// <summary><see cref="JudgedTags.Leave"/>: 0x43, match identifier.</summary>
    public static MessageWriter Leave(MessageWriter writer, int matchId) =>
        Begin(writer, JudgedTags.Leave).WriteInt(matchId);

    // ---- server to client ----

    /// <summary><see cref="JudgedTags.Challenge"/>: 0x50, cookie.</summary>
    public static MessageWriter Challenge(MessageWriter writer, ReadOnlySpan<byte> cookie) =>
        Begin(writer, JudgedTags.Challenge).WriteBytes(Exactly(cookie, CookieSize));

    /// <summary><see cref="JudgedTags.MatchStart"/>: 0x51, match identifier, seat count, seat, games to win, names, token.</summary>
    public static MessageWriter MatchStart(MessageWriter writer, int matchId, int seat, int gamesToWin, IReadOnlyList<string> names, ReadOnlySpan<byte> token)
    {
        Begin(writer, JudgedTags.MatchStart).WriteInt(matchId).WriteByte(SeatCount(names.Count)).WriteByte((byte)seat).WriteInt(gamesToWin);
        foreach (var name in names)
            writer.WriteText(name);
        return writer.WriteBytes(Exactly(token, TokenSize));
    }

    /// <summary><see cref="JudgedTags.DealStart"/>: 0x52, sequence, dealer, trump card, give-back, seat count,
    /// points and games per seat, last trick seat, the receiver's cards.</summary>
    public static MessageWriter DealStart(MessageWriter writer, int sequence, int dealer, byte trumpCard, bool giveBack,
        ReadOnlySpan<short> points, ReadOnlySpan<byte> games, byte lastTrickSeat, ReadOnlySpan<byte> hand)
    {
        if (games.Length != points.Length)
            throw new ArgumentException("one games count per seat", nameof(games));
        Begin(writer, JudgedTags.DealStart).WriteInt(sequence).WriteByte((byte)dealer).WriteByte(trumpCard).WriteBool(giveBack)
            .WriteByte(SeatCount(points.Length));
        for (var i = 0; i < points.Length; i++)
            writer.WriteShort(points[i]).WriteByte(games[i]);
        return writer.WriteByte(lastTrickSeat).WriteByte((byte)hand.Length).WriteBytes(hand);
    }

    /// <summary><see cref="JudgedTags.Events"/>: 0x53, sequence, seat, move, the events.</summary>
    public static MessageWriter Events(MessageWriter writer, int sequence, byte seat, byte move, ReadOnlySpan<JudgedEvent> events)
    {
        Begin(writer, JudgedTags.Events).WriteInt(sequence).WriteByte(seat).WriteByte(move).WriteByte(checked((byte)events.Length));
        foreach (var e in events)
            writer.WriteByte(e.Kind).WriteByte(e.Seat).WriteByte(e.Card).WriteByte(e.Other).WriteShort(e.Points).WriteBool(e.Flag).WriteByte(e.Extra);
        return writer;
    }

    /// <summary><see cref="JudgedTags.Turn"/>: 0x54, sequence, seat to move, time left, seat away, its time left, the receiver's legal moves.</summary>
    public static MessageWriter Turn(MessageWriter writer, int sequence, byte toMove, int msLeft, byte away, int awayMsLeft, ReadOnlySpan<byte> legal) =>
        Begin(writer, JudgedTags.Turn).WriteInt(sequence).WriteByte(toMove).WriteInt(msLeft).WriteByte(away).WriteInt(awayMsLeft)
            .WriteByte(checked((byte)legal.Length)).WriteBytes(legal);

    /// <summary><see cref="JudgedTags.Refused"/>: 0x55, sequence, move, reason.</summary>
    public static MessageWriter Refused(MessageWriter writer, int sequence, byte move, byte reason) =>
        Begin(writer, JudgedTags.Refused).WriteInt(sequence).WriteByte(move).WriteByte(reason);

    /// <summary><see cref="JudgedTags.DealRecord"/>: 0x56, dealer, give-back, seat count, points per seat, last trick seat, deck, moves.</summary>
    public static MessageWriter DealRecord(MessageWriter writer, int dealer, bool giveBack, ReadOnlySpan<short> points, byte lastTrickSeat,
        ReadOnlySpan<byte> deck, ReadOnlySpan<byte> moves)
    {
        Begin(writer, JudgedTags.DealRecord).WriteByte((byte)dealer).WriteBool(giveBack).WriteByte(SeatCount(points.Length));
        foreach (var p in points)
            writer.WriteShort(p);
        return writer.WriteByte(lastTrickSeat).WriteBytes(Exactly(deck, CardIds.DeckSize)).WriteByte(checked((byte)moves.Length)).WriteBytes(moves);
    }

    /// <summary><see cref="JudgedTags.MatchEnd"/>: 0x57, how, winner, seat count, games per seat.</summary>
    public static MessageWriter MatchEnd(MessageWriter writer, JudgedEnding how, byte winner, ReadOnlySpan<byte> games) =>
        Begin(writer, JudgedTags.MatchEnd).WriteByte((byte)how).WriteByte(winner).WriteByte(SeatCount(games.Length)).WriteBytes(games);

    /// <summary><see cref="JudgedTags.ResumeRefused"/>: 0x58, reason.</summary>
    public static MessageWriter ResumeRefused(MessageWriter writer, ResumeRefusal reason) =>
        Begin(writer, JudgedTags.ResumeRefused).WriteByte((byte)reason);

    /// <summary><see cref="JudgedTags.ShuttingDown"/>: 0x59, nothing else.</summary>
    public static MessageWriter ShuttingDown(MessageWriter writer) => Begin(writer, JudgedTags.ShuttingDown);

    private static ReadOnlySpan<byte> Exactly(ReadOnlySpan<byte> value, int size) =>
        value.Length == size ? value : throw new ArgumentException($"{size} bytes expected, not {value.Length}", nameof(value));

    private static byte SeatCount(int count) =>
        count is >= JudgedParser.MinSeats and <= JudgedParser.MaxSeats ? (byte)count : throw new ArgumentException($"{count} seats", nameof(count));
}
