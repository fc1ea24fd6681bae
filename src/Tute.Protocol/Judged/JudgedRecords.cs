namespace Tute.Protocol;

// Client to server.

/// <summary><see cref="JudgedTags.Proof"/>: the cookie sent back.</summary>
/// <param name="Cookie">The <see cref="JudgedMessages.CookieSize"/> bytes.</param>
public sealed record ProofMessage(byte[] Cookie) : ClientMessage((NetworkTags)JudgedTags.Proof);

/// <summary><see cref="JudgedTags.Move"/>: a move in the sender's match.</summary>
/// <param name="MatchId">The sender's match.</param>
/// <param name="Sequence">The match's sequence number the sender last saw.</param>
/// <param name="Code">A valid move code (checked by the parser; whether it is legal is the server's to judge).</param>
public sealed record MoveMessage(int MatchId, int Sequence, byte Code) : ClientMatchMessage((NetworkTags)JudgedTags.Move, MatchId);

/// <summary><see cref="JudgedTags.Resume"/>: take back a seat.</summary>
/// <param name="MatchId">The match.</param>
/// <param name="Token">The <see cref="JudgedMessages.TokenSize"/> bytes of the seat's token.</param>
public sealed record ResumeMessage(int MatchId, byte[] Token) : ClientMatchMessage((NetworkTags)JudgedTags.Resume, MatchId);

/// <summary><see cref="JudgedTags.Leave"/>: the sender leaves its match.</summary>
/// <param name="MatchId">The sender's match.</param>
public sealed record LeaveMessage(int MatchId) : ClientMatchMessage((NetworkTags)JudgedTags.Leave, MatchId);

// Server to client.

/// <summary><see cref="JudgedTags.Challenge"/>: the cookie to send back.</summary>
/// <param name="Cookie">The <see cref="JudgedMessages.CookieSize"/> bytes.</param>
public sealed record ChallengeMessage(byte[] Cookie) : ServerMessage((NetworkTags)JudgedTags.Challenge);

/// <summary><see cref="JudgedTags.MatchStart"/>.</summary>
/// <param name="MatchId">The match identifier to send with every move.</param>
/// <param name="Seat">The receiver's seat.</param>
/// <param name="GamesToWin">Games that win the match.</param>
/// <param name="Names">The players' names by seat (the receiver's included).</param>
/// <param name="Token">The receiver's resume token; keep it secret.</param>
public sealed record MatchStartMessage(int MatchId, int Seat, int GamesToWin, string[] Names, byte[] Token)
    : ServerMessage((NetworkTags)JudgedTags.MatchStart);

/// <summary><see cref="JudgedTags.DealStart"/>.</summary>
/// <param name="Sequence">The match's sequence number.</param>
/// <param name="Dealer">The dealing seat.</param>
/// <param name="TrumpCard">The turned-up card.</param>
/// <param name="GiveBack">A give-back deal: the points below are carried.</param>
/// <param name="Points">Points per seat at the start.</param>
/// <param name="Games">Games won per seat.</param>
/// <param name="LastTrickSeat">The seat credited with the last trick before, or 255.</param>
/// <param name="Hand">The receiver's cards in the order dealt.</param>
public sealed record DealStartMessage(int Sequence, int Dealer, byte TrumpCard, bool GiveBack, short[] Points, byte[] Games, byte LastTrickSeat, byte[] Hand)
    : ServerMessage((NetworkTags)JudgedTags.DealStart);

/// <summary><see cref="JudgedTags.Events"/>.</summary>
/// <param name="Sequence">The match's sequence number after the move.</param>
/// <param name="Seat">The seat that moved.</param>
/// <param name="Move">Its move.</param>
/// <param name="Items">What it did, in order.</param>
public sealed record EventsMessage(int Sequence, byte Seat, byte Move, JudgedEvent[] Items) : ServerMessage((NetworkTags)JudgedTags.Events);

/// <summary><see cref="JudgedTags.Turn"/>.</summary>
/// <param name="Sequence">The match's sequence number; send it with the next move.</param>
/// <param name="ToMove">The seat to move, or 255.</param>
/// <param name="MsLeft">Milliseconds left to that seat (counted from when the server sent this).</param>
/// <param name="Away">A seat whose connection is lost, or 255; the clock waits while it is away.</param>
/// <param name="AwayMsLeft">Milliseconds the away seat has left to come back.</param>
/// <param name="Legal">The receiver's legal moves; empty when it is not its move.</param>
public sealed record TurnMessage(int Sequence, byte ToMove, int MsLeft, byte Away, int AwayMsLeft, byte[] Legal)
    : ServerMessage((NetworkTags)JudgedTags.Turn);

/// <summary><see cref="JudgedTags.Refused"/>.</summary>
/// <param name="Sequence">The match's sequence number.</param>
/// <param name="Move">The move code as sent.</param>
/// <param name="Reason">1 … 15 a rule's refusal by number, else a <see cref="JudgedRefusal"/>.</param>
public sealed record RefusedMessage(int Sequence, byte Move, byte Reason) : ServerMessage((NetworkTags)JudgedTags.Refused);

/// <summary><see cref="JudgedTags.DealRecord"/>: the whole deal, once it has ended.</summary>
/// <param name="Dealer">The dealing seat.</param>
/// <param name="GiveBack">A give-back deal.</param>
/// <param name="Points">Points per seat at the start.</param>
/// <param name="LastTrickSeat">The seat credited with the last trick before, or 255.</param>
/// <param name="Deck">The 40 cards in deck order (checked by the parser to be a deck).</param>
/// <param name="Moves">The move codes in the order applied.</param>
public sealed record DealRecordMessage(int Dealer, bool GiveBack, short[] Points, byte LastTrickSeat, byte[] Deck, byte[] Moves)
    : ServerMessage((NetworkTags)JudgedTags.DealRecord);

/// <summary><see cref="JudgedTags.MatchEnd"/>.</summary>
/// <param name="How">How it ended.</param>
/// <param name="Winner">The winning seat, or 255.</param>
/// <param name="Games">Games won per seat.</param>
public sealed record MatchEndMessage(JudgedEnding How, byte Winner, byte[] Games) : ServerMessage((NetworkTags)JudgedTags.MatchEnd);

/// <summary><see cref="JudgedTags.ResumeRefused"/>.</summary>
/// <param name="Reason">Why.</param>
public sealed record ResumeRefusedMessage(ResumeRefusal Reason) : ServerMessage((NetworkTags)JudgedTags.ResumeRefused);

/// <summary><see cref="JudgedTags.ShuttingDown"/>: the server is stopping.</summary>
public sealed record ShuttingDownMessage() : ServerMessage((NetworkTags)JudgedTags.ShuttingDown);
