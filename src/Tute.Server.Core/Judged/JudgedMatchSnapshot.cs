using Tute.Protocol;

namespace Tute.Server;

/// <summary>The clock and lengths of a judged match, in milliseconds.</summary>
/// <param name="MoveMs">Time for each move.</param>
/// <param name="TrickPauseMs">Added after a trick is taken, while it stays in view.</param>
/// <param name="DealPauseMs">Added at the start of each deal, while the cards are dealt (and the last one's result shows).</param>
/// <param name="AwayLimitMs">Time each seat may spend away (its connection lost) in the whole match.</param>
/// <param name="GamesToWin">Games that win the match.</param>
public sealed record JudgedRules(int MoveMs = 60_000, int TrickPauseMs = 2_000, int DealPauseMs = 8_000, int AwayLimitMs = 90_000, int GamesToWin = 4);

/// <summary>One deal as dealt and played: the deck order and the move codes in the order applied.</summary>
/// <param name="Deck">40 card indexes.</param>
/// <param name="Moves">Move codes.</param>
public sealed record JudgedDeal(byte[] Deck, byte[] Moves);

/// <summary>
/// Everything a judged match is, as a plain value: restoring it (<see cref="JudgedMatch.Restore"/>) gives
/// a match that answers every later input as the original would. Times are the host's milliseconds.
/// </summary>
/// <param name="MatchId">The match identifier.</param>
/// <param name="Names">The players' names by seat.</param>
/// <param name="Tokens">Each seat's resume token (secret: store it as the server's own data).</param>
/// <param name="FirstDealer">The seat that dealt the first deal.</param>
/// <param name="Rules">The clock and lengths.</param>
/// <param name="Deals">Every deal so far, the last one the deal in play.</param>
/// <param name="DeadlineMs">When the seat to move runs out of time (while nobody is away).</param>
/// <param name="PausedLeftMs">The time the seat to move had left when the clock stopped for an away seat.</param>
/// <param name="AwaySinceMs">Per seat, since when it is away, or −1.</param>
/// <param name="AwayUsedMs">Per seat, away time used before the current absence.</param>
/// <param name="Over">The match has ended.</param>
/// <param name="Ending">How it ended.</param>
/// <param name="Winner">The winning seat, or 255.</param>
/// <param name="Faults">Per seat, the moves refused.</param>
public sealed record JudgedMatchSnapshot(int MatchId, string[] Names, byte[][] Tokens, int FirstDealer, JudgedRules Rules, JudgedDeal[] Deals,
    long DeadlineMs, long PausedLeftMs, long[] AwaySinceMs, long[] AwayUsedMs, bool Over, JudgedEnding Ending, byte Winner, int[] Faults);

/// <summary>A message for one seat.</summary>
/// <param name="Seat">The seat it is for.</param>
/// <param name="Bytes">The whole message.</param>
public readonly record struct SeatMessage(int Seat, byte[] Bytes);
