/*
 * Keeps each player's current rating, the results behind it and a count of ranked players per
 * whole rating point, and answers ranking and history queries from them. SeePlayer has to create a
 * player before RecordMatch can name it. The writing methods run inside Retry, each attempt on a
 * new connection and transaction, so their work must have no effect outside the database. A player
 * is counted in rating_buckets exactly while its rated_matches is above zero; RecordMatch and
 * DeletePlayer keep this by changing ratings and counts in one transaction. Ranking relies on it
 * to find a place without counting every player.
 */
using Npgsql;
using Tute.Ratings;
using RatedMatch = Tute.Ratings.FinishedMatch;

namespace Tute.Server.Cluster;

/// <summary>
/// Players, ratings and their results in PostgreSQL, under the schema of <see cref="PostgresSchema"/>,
/// shared by every silo. Each match is one transaction, written once by its id; both players' rating rows
/// are locked in id order and the per-point counts changed in point order, so writers on several silos
/// neither lose an update nor deadlock (a deadlock or serialization failure the server reports anyway is
/// retried). Every query takes its values as parameters.
/// </summary>
public sealed class PostgresRatingStore(NpgsqlDataSource database) : IRatingStore
{
    /// <summary>
    /// Total runs, not repeats: failures of the first four are retried, and the fifth goes to the
    /// caller.
    /// </summary>
    const int Attempts = 5;

    /// <inheritdoc/>
    public PlayerRecord SeePlayer(string id, string name, DateTimeOffset now)
    {
        // Checked outside Retry, before a connection is taken.
        CheckId(id);
        return Retry(() =>
        {
            using var connection = database.OpenConnection();
            using var transaction = connection.BeginTransaction();
            // A returning player gets the new name but keeps the first_seen of the first visit, as
            // the update leaves that column alone.
            using (var insert = Command(connection, transaction, """
                INSERT INTO players (id, name, first_seen) VALUES ($1, $2, $3)
                ON CONFLICT (id) DO UPDATE SET name = excluded.name
                """))
            {
                Add(insert, id);
                Add(insert, name);
                Add(insert, now.ToUniversalTime());
                insert.ExecuteNonQuery();
            }
            // Gives a newcomer its starting rating; for a player who already has one the insert
            // does nothing, so signing in again never resets it. rated_matches starts at 0, which
            // keeps the newcomer out of the ranking and the counts.
            using (var rating = Command(connection, transaction, """
                INSERT INTO ratings (player_id, rating, deviation, volatility) VALUES ($1, $2, $3, $4)
                ON CONFLICT (player_id) DO NOTHING
                """))
            {
                var newcomer = Rating.Newcomer;
                Add(rating, id);
                Add(rating, newcomer.Value);
                Add(rating, newcomer.Deviation);
                Add(rating, newcomer.Volatility);
                rating.ExecuteNonQuery();
            }
            // Cannot be null here: both rows it joins were written or found by the two statements
            // above, in this same transaction.
            var record = Read(connection, transaction, id, lockRow: false)!;
            transaction.Commit();
            return record;
        });
    }

    /// <inheritdoc/>
    public PlayerRecord? Find(string id)
    {
        using var connection = database.OpenConnection();
        return Read(connection, null, id, lockRow: false);
    }

    /// <inheritdoc/>
    public MatchWrite RecordMatch(RatedMatch match)
    {
        CheckId(match.WinnerId);
        CheckId(match.LoserId);
        // The same id twice would lock one row, then rate it as both winner and loser and write
        // two history rows under one key.
        if (match.WinnerId == match.LoserId)
            throw new ArgumentException("A player cannot play itself.", nameof(match));
        return Retry(() => Write(match));
    }

    /// <summary>
    /// One attempt at recording a match: lock both ratings, insert the match, then for a rated
    /// match store both new ratings and move the counts. An exception on the way leaves the
    /// transaction uncommitted, so disposing it undoes every step.
    /// </summary>
    MatchWrite Write(RatedMatch match)
    {
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // Both rows locked in one order, whoever won, so two silos writing the same pair wait rather than deadlock.
        var first = string.CompareOrdinal(match.WinnerId, match.LoserId) < 0 ? match.WinnerId : match.LoserId;
        var second = first == match.WinnerId ? match.LoserId : match.WinnerId;
        // The ratings are read with the lock, so they cannot change before the commit. A second
        // writer of either player waits here and then reads the ratings the first one committed.
        var one = Read(connection, transaction, first, lockRow: true)
            ?? throw new InvalidOperationException($"Unknown player {first}.");
        var two = Read(connection, transaction, second, lockRow: true)
            ?? throw new InvalidOperationException($"Unknown player {second}.");
        var (winner, loser) = first == match.WinnerId ? (one, two) : (two, one);

        using (var insert = Command(connection, transaction, """
            INSERT INTO matches (id, winner_id, loser_id, end_reason, rated, winner_games, loser_games, ended_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8)
            ON CONFLICT (id) DO NOTHING
            """))
        {
            Add(insert, match.MatchId);
            Add(insert, match.WinnerId);
            Add(insert, match.LoserId);
            Add(insert, (short)match.End);
            Add(insert, match.Rated);
            Add(insert, match.WinnerGames);
            Add(insert, match.LoserGames);
            Add(insert, match.EndedAt.ToUniversalTime());
            // No row inserted means this match id is already stored. Nothing else may be written,
            // or the match would be rated twice; the caller gets both players' ratings as they
            // stand now, not as they were after that match.
            if (insert.ExecuteNonQuery() == 0)
            {
                transaction.Rollback();
                return new MatchWrite(WriteOutcome.AlreadyWritten, winner.Rating, loser.Rating);
            }
        }
        // An unrated match leaves only its row in matches: ratings, last_played, history and
        // counts keep their values.
        if (!match.Rated)
        {
            transaction.Commit();
            return new MatchWrite(WriteOutcome.Written, winner.Rating, loser.Rating);
        }

        // Both new ratings are worked out from the locked old ones before either is written, so
        // the order of the writes below cannot affect them.
        var (won, lost) = MatchRating.After(
            MatchRating.Current(winner.Rating, winner.LastPlayed, match.EndedAt),
            MatchRating.Current(loser.Rating, loser.LastPlayed, match.EndedAt));
        // Net change per whole point. A winner going from 1500.2 to 1510.7 and a loser from 1499.5
        // to 1489.1 give 1489: +1, 1499: -1, 1500: -1, 1510: +1. A player's first rated match has
        // no old point to leave, so it only adds.
        var counts = new SortedDictionary<long, int>();
        foreach (var (before, after) in new[] { (winner, won), (loser, lost) })
        {
            if (before.RatedMatches > 0)
                Change(counts, Bucket(before.Rating.Value), -1);
            Change(counts, Bucket(after.Value), +1);
            WriteRating(connection, transaction, match, before.Id, after);
        }
        CountInBuckets(connection, transaction, counts);
        transaction.Commit();
        return new MatchWrite(WriteOutcome.Written, won, lost);
    }

    static void Change(SortedDictionary<long, int> counts, long bucket, int change) =>
        counts[bucket] = counts.GetValueOrDefault(bucket) + change;

    /// <summary>
    /// Needs the caller's lock on the player's rating row. last_played only moves forward: a match
    /// recorded late, with an earlier end than the stored one, still changes the rating but keeps
    /// the later time.
    /// </summary>
    static void WriteRating(NpgsqlConnection connection, NpgsqlTransaction transaction, RatedMatch match, string id, Rating rating)
    {
        var at = match.EndedAt.ToUniversalTime();
        using (var update = Command(connection, transaction, """
            UPDATE ratings SET rating = $2, deviation = $3, volatility = $4,
                rated_matches = rated_matches + 1, last_played = greatest(coalesce(last_played, $5), $5)
            WHERE player_id = $1
            """))
        {
            Add(update, id);
            Add(update, rating.Value);
            Add(update, rating.Deviation);
            Add(update, rating.Volatility);
            Add(update, at);
            update.ExecuteNonQuery();
        }
        using var history = Command(connection, transaction, """
            INSERT INTO rating_history (player_id, match_id, rating, deviation, at) VALUES ($1, $2, $3, $4, $5)
            """);
        Add(history, id);
        Add(history, match.MatchId);
        Add(history, rating.Value);
        Add(history, rating.Deviation);
        Add(history, at);
        history.ExecuteNonQuery();
    }

    /// <summary>
    /// Floor rather than a plain cast, which would round towards zero and put -0.5 and 0.5 in the
    /// same point.
    /// </summary>
    static long Bucket(double rating) => (long)Math.Floor(rating);

    // In ascending order of point, the same order in every writer.
    static void CountInBuckets(NpgsqlConnection connection, NpgsqlTransaction transaction, SortedDictionary<long, int> counts)
    {
        foreach (var (bucket, change) in counts)
        {
            // A player who stays within a point gives -1 and +1, which cancel; skipping it avoids
            // locking a row for nothing.
            if (change == 0)
                continue;
            using var count = Command(connection, transaction, """
                INSERT INTO rating_buckets (bucket, players) VALUES ($1, $2)
                ON CONFLICT (bucket) DO UPDATE SET players = rating_buckets.players + excluded.players
                """);
            Add(count, bucket);
            Add(count, change);
            count.ExecuteNonQuery();
        }
    }

    /// <inheritdoc/>
    public Ranking Ranking(string? playerId, int top = 50)
    {
        // Keeps LIMIT and the list's capacity in range: -3 becomes 0 and gives an empty list, 5000
        // becomes 1000.
        top = Math.Clamp(top, 0, 1000);
        using var connection = database.OpenConnection();
        // One snapshot, so the list, the place and the count agree.
        using var transaction = connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        var rows = new List<RankingEntry>(top);
        using (var list = Command(connection, transaction, """
            SELECT r.player_id, p.name, r.rating, r.deviation, r.rated_matches
            FROM ratings r JOIN players p ON p.id = r.player_id
            WHERE r.rated_matches > 0
            ORDER BY r.rating DESC, r.player_id
            LIMIT $1
            """))
        {
            Add(list, top);
            using var reader = list.ExecuteReader();
            RankingRows.Read(reader, rows);
        }

        RankingEntry? own = null;
        if (playerId is not null)
        {
            // A player already in the list is taken from there. Otherwise the place is worked out
            // below, but only for one with a rated match; an unknown or unrated player leaves this
            // null.
            own = rows.Find(row => row.Id == playerId);
            if (own is null && Read(connection, transaction, playerId, lockRow: false) is { RatedMatches: > 0 } player)
            {
                // Those in higher whole points, then those above within the player's own point.
                using var place = Command(connection, transaction, """
                    SELECT coalesce((SELECT sum(players) FROM rating_buckets WHERE bucket > $2), 0)
                         + (SELECT count(*) FROM ratings WHERE rated_matches > 0 AND rating > $1 AND rating < $2 + 1)
                    """);
                // For 1500.4 the point is 1500: the first part sums the counts from 1501 up, the
                // second counts ratings above 1500.4 and below 1501. With 30 and 2 of them the
                // place is 33.
                Add(place, player.Rating.Value);
                Add(place, Bucket(player.Rating.Value));
                int above = Convert.ToInt32(place.ExecuteScalar());
                own = new RankingEntry(above + 1, player.Id, player.Name, player.Rating.Value, player.Rating.Deviation, player.RatedMatches);
            }
        }

        // The sum over an empty table is NULL, so coalesce turns it into 0.
        using var count = Command(connection, transaction, "SELECT coalesce(sum(players), 0) FROM rating_buckets");
        int ranked = Convert.ToInt32(count.ExecuteScalar());
        transaction.Commit();
        return new Ranking(rows, own, ranked);
    }

    /// <inheritdoc/>
    public IReadOnlyList<RatingPoint> History(string id, int most = 100)
    {
        // Newest first, so that the limit drops the oldest points; seq decides between points of
        // the same time.
        using var query = database.CreateCommand("""
            SELECT at, rating, deviation FROM rating_history WHERE player_id = $1
            ORDER BY at DESC, seq DESC LIMIT $2
            """);
        Add(query, id);
        Add(query, Math.Clamp(most, 0, 10_000));
        var points = new List<RatingPoint>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
            points.Add(new RatingPoint(reader.GetFieldValue<DateTimeOffset>(0), reader.GetDouble(1), reader.GetDouble(2)));
        // Callers receive the points from oldest to newest.
        points.Reverse();
        return points;
    }

    /// <inheritdoc/>
    public bool DeletePlayer(string id) => Retry(() =>
    {
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // Read under lock before anything is removed, because the rating is needed below to find
        // the player's point, and a match being recorded must not move it meanwhile.
        var player = Read(connection, transaction, id, lockRow: true);
        // The matches table has no foreign key to players, so the delete below would leave the id
        // standing here. Only the column holding this id is cleared; the opponent's stays.
        using (var forget = Command(connection, transaction, """
            UPDATE matches SET winner_id = CASE WHEN winner_id = $1 THEN NULL ELSE winner_id END,
                               loser_id = CASE WHEN loser_id = $1 THEN NULL ELSE loser_id END
            WHERE winner_id = $1 OR loser_id = $1
            """))
        {
            Add(forget, id);
            forget.ExecuteNonQuery();
        }
        // Only a player with a rated match was ever counted, so only such a player is taken off
        // its point.
        if (player is { RatedMatches: > 0 })
            CountInBuckets(connection, transaction, new SortedDictionary<long, int> { [Bucket(player.Rating.Value)] = -1 });
        // The player's rating and rating history go with this row through ON DELETE CASCADE. The
        // result is false when no such player existed.
        using var delete = Command(connection, transaction, "DELETE FROM players WHERE id = $1");
        Add(delete, id);
        bool deleted = delete.ExecuteNonQuery() > 0;
        transaction.Commit();
        return deleted;
    });

    /// <summary>
    /// Null when the player or its rating row is missing, as the join needs both. With lockRow only
    /// the rating row is locked, until the transaction ends, so that form needs a transaction; the
    /// players row stays free.
    /// </summary>
    static PlayerRecord? Read(NpgsqlConnection connection, NpgsqlTransaction? transaction, string id, bool lockRow)
    {
        using var query = Command(connection, transaction, lockRow
            ? """
              SELECT p.name, p.first_seen, r.rating, r.deviation, r.volatility, r.rated_matches, r.last_played
              FROM players p JOIN ratings r ON r.player_id = p.id WHERE p.id = $1 FOR UPDATE OF r
              """
            : """
              SELECT p.name, p.first_seen, r.rating, r.deviation, r.volatility, r.rated_matches, r.last_played
              FROM players p JOIN ratings r ON r.player_id = p.id WHERE p.id = $1
              """);
        Add(query, id);
        using var reader = query.ExecuteReader();
        if (!reader.Read())
            return null;
        return new PlayerRecord(
            id,
            reader.GetString(0),
            reader.GetFieldValue<DateTimeOffset>(1),
            new Rating(reader.GetDouble(2), reader.GetDouble(3), reader.GetDouble(4)),
            reader.GetInt32(5),
            reader.IsDBNull(6) ? null : reader.GetFieldValue<DateTimeOffset>(6));
    }

    static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql) =>
        new(sql, connection, transaction);

    /// <summary>
    /// Binds by position, so calls must come in the order of $1, $2 and so on; T decides the
    /// PostgreSQL type sent.
    /// </summary>
    static void Add<T>(NpgsqlCommand command, T value) =>
        command.Parameters.Add(new NpgsqlParameter<T> { TypedValue = value });

    // A deadlock or serialization failure rolls the whole transaction back, so running it again is safe.
    static T Retry<T>(Func<T> work)
    {
        // Ends only by returning or throwing. Other errors, such as an unknown player, pass
        // straight through, since running the work again would not change them.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return work();
            }
            catch (PostgresException e) when (attempt < Attempts && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // A random wait keeps writers that collided from meeting again in step. Its upper
                // bound grows: 5 to 19 ms after the first failure, 5 to 79 ms after the fourth. It
                // blocks the calling thread.
                Thread.Sleep(Random.Shared.Next(5, 20 * attempt));
            }
        }
    }

    static void CheckId(string id)
    {
        if (string.IsNullOrEmpty(id))
            throw new ArgumentException("A player needs an id.", nameof(id));
    }

    /// <summary>The data source belongs to whoever made it; nothing to close here.</summary>
    public void Dispose() { }
}
