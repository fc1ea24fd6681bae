/*
 * Turns the raw bytes of one message into a typed message or a status with a reason, once for each
 * direction. Both entry points read the tag, then switch on it: lobby tags go to MessageParser,
 * rating tags to RatingParser, and judged tags are read here field by field. Those reads share two
 * locals, a MessageReader that holds the position and a Fields that holds the first error, and are
 * chained with && so that reading stops at the first bad field. The field order has to match what
 * JudgedMessages writes, so a change to one side needs the same change to the other.
 */
namespace Tute.Protocol;

/// <summary>
/// Reads the judged protocol's messages and the designed lobby messages it keeps. Never throws: anything
/// else, or any field out of its range, comes back malformed with a reason that names no content.
/// </summary>
public static class JudgedParser
{
    /// <summary>Fewest seats of a match.</summary>
    public const int MinSeats = 2;

    /// <summary>Most seats of a match.</summary>
    public const int MaxSeats = 4;

    /// <summary>
    /// Upper limit for the hand count in DealStart, and part of the limit for the legal moves in
    /// Turn; both counts are checked before an array is sized from them.
    /// </summary>
    private const int MaxHand = 16;

    /// <summary>The first tag kept for the identity and ratings messages (see <see cref="JudgedTags"/>).</summary>
    public const int RatingsFirstTag = 0x60;

    /// <summary>The last tag kept for the identity and ratings messages.</summary>
    public const int RatingsLastTag = 0x6F;

    /// <summary>Reads a client's message: <see cref="PlayerReadyMessage"/>, <see cref="CreatePrivateMessage"/>,
    /// <see cref="JoinPrivateMessage"/>, <see cref="ChatMessage"/>, <see cref="ProofMessage"/>,
    /// <see cref="MoveMessage"/>, <see cref="ResumeMessage"/> or <see cref="LeaveMessage"/>.</summary>
    public static ParseResult<ClientMessage> ParseFromClient(ReadOnlySpan<byte> data)
    {
        var r = new MessageReader(data);
        // With fewer than 4 bytes there is no tag to report, so -1 fills its place; callers should
        // go by the status, not by the tag.
        if (!r.TryReadInt(out var tag, out _))
            return new(ParseStatus.TooShort, -1, null, $"{data.Length} bytes, fewer than the 4 of a tag");
        // Has to stay a single mutable local: Fields is a struct, so a failure recorded in a copy
        // would be missing from the reason that Bad builds.
        var f = new Fields(tag);
        switch (tag)
        {
            // The other parser gets the whole of data, tag included, because r has already moved
            // past the tag here.
            case (int)NetworkTags.Player_Ready or (int)NetworkTags.CreatePrivate or (int)NetworkTags.JoinPrivate or (int)NetworkTags.Chat:
                return MessageParser.ParseFromClient(data);
            case (int)JudgedTags.Proof:
                return f.Bytes(ref r, JudgedMessages.CookieSize, "cookie", out var cookie)
                    ? f.Ok<ClientMessage>(new ProofMessage(cookie)) : f.Bad<ClientMessage>();
            case (int)JudgedTags.Move:
                // The && order is the wire order, and the range check comes right after the byte
                // it concerns. Move 46 falls in the gap between the two code ranges, so it is
                // refused, while 45 and 48 pass.
                return f.Int(ref r, "match identifier", out var match) && f.Int(ref r, "sequence", out var sequence)
                       && f.Byte(ref r, "move", out var move) && f.Check(IsMove(move), "move", $"{move} is no move code")
                    ? f.Ok<ClientMessage>(new MoveMessage(match, sequence, move)) : f.Bad<ClientMessage>();
            case (int)JudgedTags.Resume:
                return f.Int(ref r, "match identifier", out var resumed) && f.Bytes(ref r, JudgedMessages.TokenSize, "token", out var token)
                    ? f.Ok<ClientMessage>(new ResumeMessage(resumed, token)) : f.Bad<ClientMessage>();
            case (int)JudgedTags.Leave:
                return f.Int(ref r, "match identifier", out var left)
                    ? f.Ok<ClientMessage>(new LeaveMessage(left)) : f.Bad<ClientMessage>();
            // The range from 0 to Chat also covers the lobby tags accepted above; their case comes
            // first, so just the remaining ones arrive here. The second range is the judged server
            // messages, which are known but travel the other way, hence a status of their own
            // instead of UnknownTag.
            case >= 0 and <= (int)NetworkTags.Chat or >= (int)JudgedTags.Challenge and <= (int)JudgedTags.ShuttingDown:
                return new(ParseStatus.WrongDirection, tag, null, $"tag {tag} is not sent by a client of the judged protocol");
            case var rating when RatingParser.IsRatingTag(rating):
                return RatingParser.ParseFromClient(data);
            default:
                return new(ParseStatus.UnknownTag, tag, null, $"unknown tag {tag}");
        }
    }

    /// <summary>Reads the server's message: <see cref="WelcomeMessage"/>, <see cref="NoPlayerOnlineMessage"/>,
    /// <see cref="PrivateCodeMessage"/>, <see cref="PrivateRefusedMessage"/>, <see cref="OpponentChatMessage"/>,
    /// or one of the judged server messages.</summary>
    public static ParseResult<ServerMessage> ParseFromServer(ReadOnlySpan<byte> data)
    {
        var r = new MessageReader(data);
        if (!r.TryReadInt(out var tag, out _))
            return new(ParseStatus.TooShort, -1, null, $"{data.Length} bytes, fewer than the 4 of a tag");
        var f = new Fields(tag);
        switch (tag)
        {
            // Chat is accepted in both directions; the parser chosen decides whether it is read as
            // a client's or a server's message.
            case (int)NetworkTags.Welcome or (int)NetworkTags.No_Player_Online or (int)NetworkTags.PrivateCode
                or (int)NetworkTags.PrivateRefused or (int)NetworkTags.Chat:
                return MessageParser.ParseFromServer(data);
            case (int)JudgedTags.Challenge:
                return f.Bytes(ref r, JudgedMessages.CookieSize, "cookie", out var cookie)
                    ? f.Ok<ServerMessage>(new ChallengeMessage(cookie)) : f.Bad<ServerMessage>();
            case (int)JudgedTags.MatchStart:
            {
                // The seat count precedes the seat on the wire, so the seat can be checked against
                // the real count: in a match of 3, seat 2 passes and seat 3 fails. None (255) is
                // refused, as the receiver must have a seat.
                if (!(f.Int(ref r, "match identifier", out var match) && f.Seats(ref r, out var seats)
                      && f.Seat(ref r, "seat", seats, false, out var seat) && f.Int(ref r, "games to win", out var gamesToWin)
                      && f.Check(gamesToWin is >= 1 and <= 99, "games to win", $"{gamesToWin} is not 1 to 99")))
                    return f.Bad<ServerMessage>();
                // Seats is known to be 2 to 4 by now, which bounds the array. A name that fails
                // drops the whole message, so a partly filled array does not get out.
                var names = new string[seats];
                for (var i = 0; i < seats; i++)
                    if (!f.Text(ref r, "name", out names[i]))
                        return f.Bad<ServerMessage>();
                return f.Bytes(ref r, JudgedMessages.TokenSize, "token", out var token)
                    ? f.Ok<ServerMessage>(new MatchStartMessage(match, seat, gamesToWin, names, token)) : f.Bad<ServerMessage>();
            }
            case (int)JudgedTags.DealStart:
            {
                // The dealer comes before the seat count, so it is read as a plain byte and
                // compared once the count is known. Dealer 3 with 3 seats gives "dealer: seat 3 of
                // 3".
                if (!(f.Int(ref r, "sequence", out var sequence) && f.Byte(ref r, "dealer", out var dealer)
                      && f.Card(ref r, "trump card", false, out var trump) && f.Bool(ref r, "give-back", out var giveBack)
                      && f.Seats(ref r, out var seats) && f.Check(dealer < seats, "dealer", $"seat {dealer} of {seats}")))
                    return f.Bad<ServerMessage>();
                var points = new short[seats];
                var games = new byte[seats];
                // Points and games alternate seat by seat, 3 bytes each time, as
                // JudgedMessages.DealStart writes them; reading all the points first would misread
                // the message.
                for (var i = 0; i < seats; i++)
                    if (!(f.Short(ref r, "points", out points[i]) && f.Byte(ref r, "games", out games[i])))
                        return f.Bad<ServerMessage>();
                // The last trick seat may be 255 for none. A count of 16 passes and 17 is refused
                // before the hand is allocated; 0 gives an empty hand.
                if (!(f.Seat(ref r, "last trick seat", seats, true, out var last) && f.Byte(ref r, "hand count", out var count)
                      && f.Check(count <= MaxHand, "hand count", $"{count} cards")))
                    return f.Bad<ServerMessage>();
                var hand = new byte[count];
                for (var i = 0; i < count; i++)
                    if (!f.Card(ref r, "card", false, out hand[i]))
                        return f.Bad<ServerMessage>();
                return f.Ok<ServerMessage>(new DealStartMessage(sequence, dealer, trump, giveBack, points, games, (byte)last, hand));
            }
            case (int)JudgedTags.Events:
            {
                // This message carries no seat count, so seats are checked against MaxSeats: 0 to
                // 3 pass, whatever the size of the match.
                if (!(f.Int(ref r, "sequence", out var sequence) && f.Seat(ref r, "seat", MaxSeats, false, out var seat)
                      && f.Byte(ref r, "move", out var move) && f.Check(IsMove(move), "move", $"{move} is no move code")
                      && f.Byte(ref r, "count", out var count)))
                    return f.Bad<ServerMessage>();
                // The count is one byte, so at most 255 events are allocated; 0 gives an empty
                // list.
                var items = new JudgedEvent[count];
                for (var i = 0; i < count; i++)
                {
                    // The card may be 255, which hides a card another seat drew. Other and extra
                    // are taken as they come, since their meaning, and so their range, depends on
                    // the kind.
                    if (!(f.Byte(ref r, "kind", out var kind) && f.Check(kind <= JudgedEvent.LastKind, "kind", $"unknown event kind {kind}")
                          && f.Seat(ref r, "event seat", MaxSeats, false, out var who) && f.Card(ref r, "event card", true, out var card)
                          && f.Byte(ref r, "event other", out var other) && f.Short(ref r, "event points", out var points)
                          && f.Bool(ref r, "event flag", out var flag) && f.Byte(ref r, "event extra", out var extra)))
                        return f.Bad<ServerMessage>();
                    items[i] = new JudgedEvent(kind, (byte)who, card, other, points, flag, extra);
                }
                return f.Ok<ServerMessage>(new EventsMessage(sequence, (byte)seat, move, items));
            }
            case (int)JudgedTags.Turn:
            {
                // Both seats may be 255 for none. The count may reach 24 (MaxHand + 8), and is
                // checked before the array is made.
                if (!(f.Int(ref r, "sequence", out var sequence) && f.Seat(ref r, "seat to move", MaxSeats, true, out var toMove)
                      && f.Int(ref r, "time left", out var msLeft) && f.Seat(ref r, "seat away", MaxSeats, true, out var away)
                      && f.Int(ref r, "away time left", out var awayLeft) && f.Byte(ref r, "count", out var count)
                      && f.Check(count <= MaxHand + 8, "count", $"{count} moves")))
                    return f.Bad<ServerMessage>();
                var legal = new byte[count];
                for (var i = 0; i < count; i++)
                    if (!(f.Byte(ref r, "legal move", out legal[i]) && f.Check(IsMove(legal[i]), "legal move", $"{legal[i]} is no move code")))
                        return f.Bad<ServerMessage>();
                return f.Ok<ServerMessage>(new TurnMessage(sequence, (byte)toMove, msLeft, (byte)away, awayLeft, legal));
            }
            case (int)JudgedTags.Refused:
                // Move and reason are not range-checked here, so code that uses RefusedMessage has
                // to cope with any byte in either.
                return f.Int(ref r, "sequence", out var refusedAt) && f.Byte(ref r, "move", out var refusedMove) && f.Byte(ref r, "reason", out var reason)
                    ? f.Ok<ServerMessage>(new RefusedMessage(refusedAt, refusedMove, reason)) : f.Bad<ServerMessage>();
            case (int)JudgedTags.DealRecord:
            {
                if (!(f.Byte(ref r, "dealer", out var dealer) && f.Bool(ref r, "give-back", out var giveBack) && f.Seats(ref r, out var seats)
                      && f.Check(dealer < seats, "dealer", $"seat {dealer} of {seats}")))
                    return f.Bad<ServerMessage>();
                var points = new short[seats];
                for (var i = 0; i < seats; i++)
                    if (!f.Short(ref r, "points", out points[i]))
                        return f.Bad<ServerMessage>();
                // The deck has a fixed length and no count, while the moves follow their own count
                // byte. IsDeck runs as soon as the deck is read, so a bad deck is the reason
                // reported even if the moves are bad too.
                if (!(f.Seat(ref r, "last trick seat", seats, true, out var last) && f.Bytes(ref r, CardIds.DeckSize, "deck", out var deck)
                      && f.Check(IsDeck(deck), "deck", "not the 40 cards once each") && f.Byte(ref r, "count", out var count)
                      && f.Bytes(ref r, count, "moves", out var moves)))
                    return f.Bad<ServerMessage>();
                foreach (var m in moves)
                {
                    if (!IsMove(m))
                    {
                        // Called just to record the reason that Bad reports on the next line; its
                        // result is known to be false.
                        f.Check(false, "moves", $"{m} is no move code");
                        return f.Bad<ServerMessage>();
                    }
                }
                return f.Ok<ServerMessage>(new DealRecordMessage(dealer, giveBack, points, (byte)last, deck, moves));
            }
            case (int)JudgedTags.MatchEnd:
                // Casting a byte to an enum accepts undefined values, so IsDefined has to reject
                // them. The winner precedes the seat count and is therefore checked against
                // MaxSeats, with 255 for none.
                return f.Byte(ref r, "how", out var how) && f.Check(Enum.IsDefined((JudgedEnding)how), "how", $"unknown ending {how}")
                       && f.Seat(ref r, "winner", MaxSeats, true, out var winner) && f.Seats(ref r, out var endSeats)
                       && f.Bytes(ref r, endSeats, "games", out var endGames)
                    ? f.Ok<ServerMessage>(new MatchEndMessage((JudgedEnding)how, (byte)winner, endGames)) : f.Bad<ServerMessage>();
            case (int)JudgedTags.ResumeRefused:
                return f.Byte(ref r, "reason", out var why) && f.Check(Enum.IsDefined((ResumeRefusal)why), "reason", $"unknown reason {why}")
                    ? f.Ok<ServerMessage>(new ResumeRefusedMessage((ResumeRefusal)why)) : f.Bad<ServerMessage>();
            case (int)JudgedTags.ShuttingDown:
                // The tag is the entire message, so a single byte after it makes the message
                // malformed.
                return f.Check(r.Remaining == 0, "end", $"{r.Remaining} bytes after the tag")
                    ? f.Ok<ServerMessage>(new ShuttingDownMessage()) : f.Bad<ServerMessage>();
            case >= 0 and <= (int)NetworkTags.Chat or >= (int)JudgedTags.Proof and <= (int)JudgedTags.Leave:
                return new(ParseStatus.WrongDirection, tag, null, $"tag {tag} is not sent by a server of the judged protocol");
            case var rating when RatingParser.IsRatingTag(rating):
                return RatingParser.ParseFromServer(data);
            default:
                return new(ParseStatus.UnknownTag, tag, null, $"unknown tag {tag}");
        }
    }

    /// <summary>Whether the byte is a move code (0 … 45, 48 … 87).</summary>
    public static bool IsMove(byte code) => code is <= 45 or (>= 48 and <= 87);

    /// <summary>
    /// Relies on the caller passing exactly DeckSize bytes: with 40 values all below 40, a repeated
    /// card means another is missing, so one test for completeness also finds duplicates.
    /// </summary>
    private static bool IsDeck(byte[] deck)
    {
        ulong seen = 0;
        foreach (var c in deck)
        {
            // Has to come before the shift, which uses only the low 6 bits of its count: card 64
            // would otherwise pass for card 0.
            if (c >= CardIds.DeckSize)
                return false;
            // The UL matters: an int shift wraps at 32, so card 32 would set the bit of card 0.
            seen |= 1UL << c;
        }
        // The right side has the lowest 40 bits set. If card 7 came twice and card 8 not at all,
        // bit 8 would be clear and the comparison would fail.
        return seen == (1UL << CardIds.DeckSize) - 1;
    }

    // Reads one field after another and keeps the first failure.
    private struct Fields(int tag)
    {
        private string? _error;

        /// <summary>
        /// T is named by the callers because inference would pick the concrete message type, not
        /// the ClientMessage or ServerMessage that the method returns.
        /// </summary>
        public readonly ParseResult<T> Ok<T>(T message) where T : class => new(ParseStatus.Ok, tag, message, null);

        /// <summary>
        /// Call it only after a check has failed, or the reason is empty after the tag. A move code
        /// of 46 from a client reads "tag 65: move: 46 is no move code".
        /// </summary>
        public readonly ParseResult<T> Bad<T>() where T : class => new(ParseStatus.BadFields, tag, null, $"tag {tag}: {_error}");

        /// <summary>
        /// Arguments are evaluated from left to right, so the read has set e before it is passed on
        /// as the error; the readers below depend on the same order.
        /// </summary>
        public bool Int(ref MessageReader r, string field, out int value) => Check(r.TryReadInt(out value, out var e), field, e);

        public bool Short(ref MessageReader r, string field, out short value) => Check(r.TryReadShort(out value, out var e), field, e);

        public bool Byte(ref MessageReader r, string field, out byte value) => Check(r.TryReadByte(out value, out var e), field, e);

        public bool Bool(ref MessageReader r, string field, out bool value) => Check(r.TryReadBool(out value, out var e), field, e);

        public bool Text(ref MessageReader r, string field, out string value) => Check(r.TryReadText(out value, out var e), field, e);

        public bool Bytes(ref MessageReader r, int count, string field, out byte[] value) => Check(r.TryReadBytes(count, out value, out var e), field, e);

        /// <summary>
        /// On a count out of range, value still holds the refused number, so callers must leave on
        /// false before they size anything by it.
        /// </summary>
        public bool Seats(ref MessageReader r, out int value)
        {
            value = 0;
            if (!Byte(ref r, "seat count", out var b))
                return false;
            value = b;
            return Check(b is >= MinSeats and <= MaxSeats, "seat count", $"{b} seats");
        }

        /// <summary>
        /// The result is an int that came from one byte, so callers can cast it back to byte
        /// without loss, and None stays 255.
        /// </summary>
        public bool Seat(ref MessageReader r, string field, int seats, bool noneAllowed, out int value)
        {
            value = 0;
            if (!Byte(ref r, field, out var b))
                return false;
            value = b;
            return Check(b < seats || (noneAllowed && b == JudgedMessages.None), field, $"seat {b} of {seats}");
        }

        /// <summary>
        /// Indexes 0 to 39 are cards. 255 passes just where the caller allows a hidden card, and 40
        /// to 254 fail either way.
        /// </summary>
        public bool Card(ref MessageReader r, string field, bool hiddenAllowed, out byte value) =>
            Byte(ref r, field, out value) && Check(value < CardIds.DeckSize || (hiddenAllowed && value == JudgedMessages.None), field, $"{value} is no card");

        public bool Check(bool ok, string field, string? error)
        {
            // Only the first error is kept, as later ones may merely follow from it; ok is
            // returned unchanged so that the call fits into an && chain.
            if (!ok)
                _error ??= $"{field}: {error}";
            return ok;
        }
    }
}
