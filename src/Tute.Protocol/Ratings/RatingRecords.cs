using Tute.Protocol.Identity;

namespace Tute.Protocol;

// Client to server.

/// <summary><see cref="RatingTags.ChallengeRequest"/>.</summary>
/// <param name="Purpose">What the challenge will prove.</param>
public sealed record ChallengeRequestMessage(ChallengePurpose Purpose) : ClientMessage((NetworkTags)RatingTags.ChallengeRequest);

/// <summary><see cref="RatingTags.IdentityAnswer"/>; the parser checks sizes only, the server checks the proof.</summary>
/// <param name="Purpose">What it proves.</param>
/// <param name="Challenge">The challenge signed.</param>
/// <param name="PublicKey">The device's public key.</param>
/// <param name="Signature">The signature.</param>
public sealed record IdentityAnswerMessage(ChallengePurpose Purpose, byte[] Challenge, byte[] PublicKey, byte[] Signature)
    : ClientMessage((NetworkTags)RatingTags.IdentityAnswer);

/// <summary><see cref="RatingTags.RankingRequest"/>.</summary>
/// <param name="Top">How many of the top, 1 … <see cref="RatingParser.MaxRankingRows"/>.</param>
public sealed record RankingRequestMessage(int Top) : ClientMessage((NetworkTags)RatingTags.RankingRequest);

/// <summary><see cref="RatingTags.HistoryRequest"/>.</summary>
/// <param name="Most">How many points, 1 … <see cref="RatingParser.MaxHistoryPoints"/>.</param>
public sealed record HistoryRequestMessage(int Most) : ClientMessage((NetworkTags)RatingTags.HistoryRequest);

/// <summary><see cref="RatingTags.RatePrivate"/>.</summary>
/// <param name="Rated">Whether the sender's next private match counts for the ratings.</param>
public sealed record RatePrivateMessage(bool Rated) : ClientMessage((NetworkTags)RatingTags.RatePrivate);

// Server to client.

/// <summary>A player's standing: rating, deviation, rated matches and place (0 unranked), rounded.</summary>
public readonly record struct Standing(int Rating, int Deviation, int RatedMatches, int Place);

/// <summary>One row of the ranking.</summary>
public readonly record struct RankingRow(int Place, string Name, int Rating, int Deviation, int RatedMatches);

/// <summary>A seat's rating; <see cref="Rating"/> 0 when the seat has none.</summary>
public readonly record struct SeatRating(int Rating, int Deviation);

/// <summary>One point of the rating chart.</summary>
public readonly record struct HistoryPoint(DateTimeOffset At, int Rating, int Deviation);

/// <summary><see cref="RatingTags.IdentityChallenge"/>.</summary>
/// <param name="Purpose">What to prove.</param>
/// <param name="Challenge">The bytes to sign.</param>
public sealed record IdentityChallengeMessage(ChallengePurpose Purpose, byte[] Challenge) : ServerMessage((NetworkTags)RatingTags.IdentityChallenge);

/// <summary><see cref="RatingTags.IdentityResult"/>.</summary>
/// <param name="Purpose">What was proven.</param>
/// <param name="Verdict">The server's verdict.</param>
/// <param name="Standing">The player's standing (all 0 when refused or deleted).</param>
public sealed record IdentityResultMessage(ChallengePurpose Purpose, IdentityVerdict Verdict, Standing Standing)
    : ServerMessage((NetworkTags)RatingTags.IdentityResult);

/// <summary><see cref="RatingTags.SeatRatings"/>.</summary>
/// <param name="Seats">One per seat, in seat order.</param>
public sealed record SeatRatingsMessage(SeatRating[] Seats) : ServerMessage((NetworkTags)RatingTags.SeatRatings);

/// <summary><see cref="RatingTags.RankingAnswer"/>.</summary>
/// <param name="Ranked">Players ranked.</param>
/// <param name="Own">The asker's row, or null when it is not ranked.</param>
/// <param name="Rows">The top, best first.</param>
public sealed record RankingAnswerMessage(int Ranked, RankingRow? Own, RankingRow[] Rows) : ServerMessage((NetworkTags)RatingTags.RankingAnswer);

/// <summary><see cref="RatingTags.RatingHistory"/>.</summary>
/// <param name="Points">Oldest first.</param>
public sealed record RatingHistoryMessage(HistoryPoint[] Points) : ServerMessage((NetworkTags)RatingTags.RatingHistory);
