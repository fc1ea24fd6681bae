namespace Tute.Ratings;

/// <summary>
/// Where players, ratings and finished matches are kept. The single-process server keeps them in one
/// SQLite file (<c>SqliteRatingStore</c>); the cluster keeps the same data in PostgreSQL behind this
/// same interface. An implementation stores a player's id, cleaned name, ratings and results, nothing
/// else (never an address), computes ratings with <see cref="MatchRating"/> so every store agrees, and
/// writes each finished match in one transaction, exactly once by its id. Calls may come from any
/// thread, one at a time or at once.
/// </summary>
public interface IRatingStore : IDisposable
{
    /// <summary>Notes a player who has proven its identity: adds it as a newcomer, or keeps its rating and takes the new name.</summary>
    PlayerRecord SeePlayer(string id, string name, DateTimeOffset now);

    /// <summary>The player's record, or null when it is unknown (never seen, or deleted).</summary>
    PlayerRecord? Find(string id);

    /// <summary>
    /// Writes a finished match and, when it is rated, both players' new ratings, in one transaction.
    /// A match id already written changes nothing and says so. Both players must be known.
    /// </summary>
    MatchWrite RecordMatch(FinishedMatch match);

    /// <summary>The best <paramref name="top"/> rated players and, when <paramref name="playerId"/> is given and rated, that player's place.</summary>
    Ranking Ranking(string? playerId, int top = 50);

    /// <summary>The player's rating after each of its last <paramref name="most"/> rated matches, oldest first.</summary>
    IReadOnlyList<RatingPoint> History(string id, int most = 100);

    /// <summary>Deletes the player's record, its ratings and history, and its id from the results it took part in. False when it was unknown.</summary>
    bool DeletePlayer(string id);
}

/// <summary>How a match ended.</summary>
public enum MatchEnd
{
    /// <summary>The winner won the games the match needed.</summary>
    Points = 0,
    /// <summary>The loser ran out of time for a move.</summary>
    Clock = 1,
    /// <summary>The loser left, or did not come back in time.</summary>
    Left = 2,
}

/// <summary>A match the server judged to its end.</summary>
/// <param name="MatchId">The server's id of the match: writing it twice writes it once.</param>
/// <param name="WinnerId">The winner's identity.</param>
/// <param name="LoserId">The loser's identity.</param>
/// <param name="End">How it ended.</param>
/// <param name="Rated">Whether it changes ratings (a private match is rated by its holder's choice).</param>
/// <param name="WinnerGames">Games the winner won.</param>
/// <param name="LoserGames">Games the loser won.</param>
/// <param name="EndedAt">When it ended.</param>
public sealed record FinishedMatch(
    string MatchId, string WinnerId, string LoserId, MatchEnd End, bool Rated,
    int WinnerGames, int LoserGames, DateTimeOffset EndedAt);

/// <summary>What the store keeps of a player.</summary>
/// <param name="Id">The identity: a hash of the device's public key.</param>
/// <param name="Name">The cleaned name last given.</param>
/// <param name="FirstSeen">When the identity first came.</param>
/// <param name="Rating">The rating now.</param>
/// <param name="RatedMatches">Rated matches played.</param>
/// <param name="LastPlayed">When its last rated match ended, or null.</param>
public sealed record PlayerRecord(
    string Id, string Name, DateTimeOffset FirstSeen, Rating Rating, int RatedMatches, DateTimeOffset? LastPlayed);

/// <summary>Whether a finished match was written now.</summary>
public enum WriteOutcome
{
    /// <summary>Written now.</summary>
    Written,
    /// <summary>Its id was already written; nothing changed.</summary>
    AlreadyWritten,
}

/// <summary>The outcome of writing a match, with both players' ratings after it.</summary>
public sealed record MatchWrite(WriteOutcome Outcome, Rating Winner, Rating Loser);

/// <summary>One row of the ranking; players with equal ratings share a place.</summary>
public sealed record RankingEntry(int Place, string Id, string Name, double Rating, double Deviation, int RatedMatches);

/// <summary>The top of the ranking, the asker's own row (null when it is not ranked) and how many players are ranked.</summary>
public sealed record Ranking(IReadOnlyList<RankingEntry> Top, RankingEntry? Own, int Ranked);

/// <summary>A player's rating as it stood after one rated match.</summary>
public readonly record struct RatingPoint(DateTimeOffset At, double Rating, double Deviation);
