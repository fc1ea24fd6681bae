namespace Tute.Protocol;

/// <summary>
/// The tags of the judged protocol, chosen by <see cref="ProtocolDefaults.JudgedConnectionKey"/>. The
/// server owns the match: it deals, judges every move by the rules and sends each seat only what that
/// seat may see. The lobby messages keep their designed tags and layouts (<see cref="NetworkTags.Welcome"/>,
/// <see cref="NetworkTags.Player_Ready"/>, <see cref="NetworkTags.CreatePrivate"/>, <see cref="NetworkTags.PrivateCode"/>,
/// <see cref="NetworkTags.JoinPrivate"/>, <see cref="NetworkTags.PrivateRefused"/>, <see cref="NetworkTags.Chat"/>);
/// the designed match messages (5 to 13) are not part of it.
/// Every field is little-endian. A seat is an index 0 … seat count − 1 (two today; the layouts carry the
/// count, so three and four seats fit without a new tag). A card is its index 0 … 39 (suit × 10 + value − 1,
/// Oros, Copas, Espadas, Bastos), 255 for a card the receiver may not see. A move is the rules' stable move
/// code: 0 … 39 play, 40 … 43 declare the pair of a suit, 44 tute of kings, 45 tute of knights,
/// 48 … 87 exchange giving card code − 48. 255 in a seat field means none.
/// Tags 0x40 … 0x5F are this protocol's; 0x60 … 0x6F are kept for the identity and ratings messages,
/// which are defined in a file of their own.
/// </summary>
public enum JudgedTags
{
    // ---- client to server ----

    /// <summary>The answer to <see cref="Challenge"/>: 8 bytes, the cookie as received.</summary>
    Proof = 0x40,

    /// <summary>A move: int match identifier, int the match's sequence number the sender last saw, byte move code.</summary>
    Move = 0x41,

    /// <summary>Take back a seat after a lost connection: int match identifier, 16 bytes resume token.</summary>
    Resume = 0x42,

    /// <summary>The sender leaves its match, which it loses as a departure: int match identifier.</summary>
    Leave = 0x43,

    // ---- server to client ----

    /// <summary>The first message of a new connection: 8 bytes of a random cookie, to send back in <see cref="Proof"/>.</summary>
    Challenge = 0x50,

    /// <summary>A match starts (or, on a resume, is taken up again): int match identifier, byte seat count,
    /// byte the receiver's seat, int games to win, one text name per seat, 16 bytes the receiver's resume token.</summary>
    MatchStart = 0x51,

    /// <summary>A deal starts: int sequence number, byte dealer, byte trump card (turned up), bool give-back,
    /// byte seat count, per seat a short of points carried and a byte of games won, byte seat credited with
    /// the last trick before (255 none), byte count, then the receiver's cards in the order dealt.</summary>
    DealStart = 0x52,

    /// <summary>What a move did: int sequence number after it, byte seat that moved, byte move code,
    /// byte count, then per event 8 bytes (see <see cref="JudgedEvent"/>).</summary>
    Events = 0x53,

    /// <summary>Whose move it is and the clock: int sequence number, byte seat to move (255 none),
    /// int milliseconds left to it, byte seat away (255 none), int milliseconds the away seat has left to
    /// come back, byte count, then the receiver's legal moves (none when it is not the receiver's move).</summary>
    Turn = 0x54,

    /// <summary>A move refused and ignored: int the match's sequence number, byte move code as sent, byte reason
    /// (<see cref="JudgedRefusal"/>).</summary>
    Refused = 0x55,

    /// <summary>The whole deal, sent to every seat once it has ended: byte dealer, bool give-back, byte seat count,
    /// per seat a short of points at the start, byte seat credited with the last trick before (255 none),
    /// 40 bytes the deck order, byte count, then the move codes in the order applied.</summary>
    DealRecord = 0x56,

    /// <summary>The match is over: byte how (<see cref="JudgedEnding"/>), byte winning seat (255 none),
    /// byte seat count, then per seat a byte of games won.</summary>
    MatchEnd = 0x57,

    /// <summary>A <see cref="Resume"/> was refused: byte reason (<see cref="ResumeRefusal"/>).</summary>
    ResumeRefused = 0x58,

    /// <summary>The server is stopping: the tag alone, nothing after it. Sent as the data of the
    /// disconnection to every greeted connection of this protocol once its match (if any) has ended as
    /// <see cref="JudgedEnding.Cancelled"/>; there is no seat to take back, so the device does not reconnect.</summary>
    ShuttingDown = 0x59,
}

/// <summary>Why the server refused a move. 1 … 15 are the rules' own reasons, by number; 64 and above the server's.</summary>
public enum JudgedRefusal : byte
{
    /// <summary>The match identifier is not the sender's match.</summary>
    WrongMatch = 64,
    /// <summary>The sequence number is older than the match's: the sender has not seen the last move.</summary>
    StaleSequence = 65,
    /// <summary>The sequence number is newer than the match's.</summary>
    FutureSequence = 66,
    /// <summary>The move came after the sender's time ran out.</summary>
    TooLate = 67,
    /// <summary>The match is over.</summary>
    MatchOver = 68,
}

/// <summary>How a match ended.</summary>
public enum JudgedEnding : byte
{
    /// <summary>A seat won the games of the match.</summary>
    Games = 0,
    /// <summary>The seat to move ran out of time; the winner is another seat.</summary>
    TimeExceeded = 1,
    /// <summary>A seat left, or stayed away past its limit.</summary>
    Departure = 2,
    /// <summary>The server could not go on with it (stopping); no winner.</summary>
    Cancelled = 3,
}

/// <summary>Why the server refused a <see cref="JudgedTags.Resume"/>.</summary>
public enum ResumeRefusal : byte
{
    /// <summary>No running match has that seat and token.</summary>
    Unknown = 0,
    /// <summary>The seat is still held by a live connection.</summary>
    SeatTaken = 1,
    /// <summary>The sender is in a match or match-making already.</summary>
    Busy = 2,
}
