/*
 * Keeps players, their ratings and match results in SQLite and answers ranking and history queries
 * from them. OpenFolder and OpenFile go through the private constructor, which sets up the
 * connection and the schema before a caller gets the store. A rated match flows through
 * RecordMatch: Read fetches both players, MatchRating computes their new ratings, and WriteRating
 * stores them and moves the players between the counts in rating_buckets. Ranking derives places
 * and totals from those counts, so code that changes or deletes a ranked player must adjust them
 * in the same transaction. SeePlayer has to add both players before RecordMatch accepts their
 * match.
 */
using Microsoft.Data.Sqlite;

namespace Tute.Ratings.Sqlite;

/// <summary>
/// Players, ratings and finished matches in one SQLite file of the server's data folder. The file is
/// in write-ahead-log mode with full syncs, so a committed match survives a killed process and a lost
/// power supply alike; each match is one transaction, so a kill never leaves half of one. Every query
/// takes its values as parameters. One connection, used by one caller at a time.
/// </summary>
public sealed class SqliteRatingStore : IRatingStore
{
    /// <summary>The database's file name inside the data folder.</summary>
    public const string FileName = "tute.db";

    readonly SqliteConnection connection;
    /// <summary>
    /// Held for the whole of a public operation, because a transaction belongs to the shared
    /// connection and statements from two threads would otherwise mix in it. The private helpers
    /// take no lock themselves and rely on their caller holding it.
    /// </summary>
    readonly Lock gate = new();

    /// <summary>The path of the database file.</summary>
    public string Path { get; }

    SqliteRatingStore(string path, int? schema)
    {
        Path = System.IO.Path.GetFullPath(path);
        // Asked before opening, since ReadWriteCreate creates a missing file and the answer would
        // then be true in either case.
        bool existed = File.Exists(Path);
        connection = OpenConnection(Path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            // A new file becomes readable and writable by its owner alone, while an existing one
            // keeps the mode it has. This comes before the switch to write-ahead logging because
            // SQLite gives the log files the permissions of the database file.
            if (!existed && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Execute("PRAGMA journal_mode = WAL");
            // Unlike the journal mode, which the file remembers, this setting belongs to the
            // connection and must be made at each opening.
            Execute("PRAGMA synchronous = FULL");
            SchemaMigrations.Migrate(connection, schema);
        }
        catch
        {
            // When the constructor throws, the caller has no object to dispose, so the connection
            // must be closed here or the file would stay open.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Opens (creating it and the folder when missing) the store in a data folder and brings its schema up to date.</summary>
    public static SqliteRatingStore OpenFolder(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        return new SqliteRatingStore(System.IO.Path.Combine(dataFolder, FileName), null);
    }

    /// <summary>Opens the store in this file, its schema brought up to <paramref name="schema"/> (the newest by default).</summary>
    public static SqliteRatingStore OpenFile(string path, int? schema = null) => new(path, schema);

    /// <summary>
    /// Copies a database file to <paramref name="destination"/> with SQLite's online backup, which a running
    /// server may keep writing during; the copy is made beside the destination and then renamed over it.
    /// </summary>
    public static void Backup(string source, string destination)
    {
        if (!File.Exists(source))
            throw new FileNotFoundException($"No database at {source}.", source);
        // The full path puts the partial copy in the destination's own folder, so the final move
        // is a rename within one folder and not a copy between volumes.
        destination = System.IO.Path.GetFullPath(destination);
        var partial = destination + ".partial";
        // A backup killed midway can leave its partial file behind, and the new copy must start
        // from an empty one. Deleting a file that does not exist does nothing.
        File.Delete(partial);
        try
        {
            // Both connections are closed at the end of this statement, before the file is moved;
            // Windows would refuse to rename a file still held open.
            using (var from = OpenConnection(source, SqliteOpenMode.ReadOnly))
            using (var to = OpenConnection(partial, SqliteOpenMode.ReadWriteCreate))
                from.BackupDatabase(to);
            // The mode is narrowed before the rename, so the copy does not appear under its final
            // name with wider permissions.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(partial, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(partial, destination, overwrite: true);
        }
        finally
        {
            // After a successful move there is nothing left under this name and the call does
            // nothing; after a failure it removes the incomplete copy.
            File.Delete(partial);
        }
    }

    static SqliteConnection OpenConnection(string path, SqliteOpenMode mode)
    {
        // Without pooling, disposing a connection really closes its file, which Backup needs
        // before it renames. SQLite enforces foreign keys per connection, so they are asked for
        // here. A command that meets a lock held by another connection retries for up to 30
        // seconds before it fails.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            ForeignKeys = true,
            DefaultTimeout = 30,
        };
        var opened = new SqliteConnection(builder.ToString());
        opened.Open();
        return opened;
    }

    /// <inheritdoc/>
    public PlayerRecord SeePlayer(string id, string name, DateTimeOffset now)
    {
        CheckId(id);
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            // On a conflict only the name changes, so a returning player keeps its first_seen.
            using (var insert = Command(transaction, """
                INSERT INTO players (id, name, first_seen) VALUES ($id, $name, $now)
                ON CONFLICT (id) DO UPDATE SET name = excluded.name
                """))
            {
                insert.Parameters.AddWithValue("$id", id);
                insert.Parameters.AddWithValue("$name", name);
                insert.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
                insert.ExecuteNonQuery();
            }
            // A returning player's rating must survive, hence DO NOTHING. The row is written even
            // though no match was played, because Read joins both tables and would not find a
            // player without it.
            using (var rating = Command(transaction, """
                INSERT INTO ratings (player_id, rating, deviation, volatility) VALUES ($id, $r, $d, $v)
                ON CONFLICT (player_id) DO NOTHING
                """))
            {
                var newcomer = Rating.Newcomer;
                rating.Parameters.AddWithValue("$id", id);
                rating.Parameters.AddWithValue("$r", newcomer.Value);
                rating.Parameters.AddWithValue("$d", newcomer.Deviation);
                rating.Parameters.AddWithValue("$v", newcomer.Volatility);
                rating.ExecuteNonQuery();
            }
            // Cannot be null: both rows exist by now, and a read inside the transaction sees its
            // uncommitted writes.
            var record = Read(transaction, id)!;
            transaction.Commit();
            return record;
        }
    }

    /// <inheritdoc/>
    public PlayerRecord? Find(string id)
    {
        lock (gate)
            return Read(null, id);
    }

    /// <inheritdoc/>
    public MatchWrite RecordMatch(FinishedMatch match)
    {
        CheckId(match.WinnerId);
        CheckId(match.LoserId);
        // Both records are read before either is written, so one player on both sides would have
        // its second rating overwrite the first and its old bucket reduced twice.
        if (match.WinnerId == match.LoserId)
            throw new ArgumentException("A player cannot play itself.", nameof(match));
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            // An unknown player throws before anything is written, and disposing the uncommitted
            // transaction rolls it back.
            var winner = Read(transaction, match.WinnerId)
                ?? throw new InvalidOperationException($"Unknown player {match.WinnerId}.");
            var loser = Read(transaction, match.LoserId)
                ?? throw new InvalidOperationException($"Unknown player {match.LoserId}.");

            using (var insert = Command(transaction, """
                INSERT INTO matches (id, winner_id, loser_id, end_reason, rated, winner_games, loser_games, ended_at)
                VALUES ($id, $winner, $loser, $end, $rated, $wg, $lg, $at)
                ON CONFLICT (id) DO NOTHING
                """))
            {
                insert.Parameters.AddWithValue("$id", match.MatchId);
                insert.Parameters.AddWithValue("$winner", match.WinnerId);
                insert.Parameters.AddWithValue("$loser", match.LoserId);
                // The enum's number is what the file keeps, so renumbering MatchEnd would change
                // the meaning of rows already stored.
                insert.Parameters.AddWithValue("$end", (int)match.End);
                insert.Parameters.AddWithValue("$rated", match.Rated ? 1 : 0);
                insert.Parameters.AddWithValue("$wg", match.WinnerGames);
                insert.Parameters.AddWithValue("$lg", match.LoserGames);
                insert.Parameters.AddWithValue("$at", match.EndedAt.ToUnixTimeMilliseconds());
                // Zero changed rows means the match id was there already. Returning here, before
                // the ratings are touched, keeps a repeated call from counting the match twice.
                // The ratings returned are the players' present ones, which may include later
                // matches.
                if (insert.ExecuteNonQuery() == 0)
                    return new MatchWrite(WriteOutcome.AlreadyWritten, winner.Rating, loser.Rating);
            }
            // An unrated match leaves only its row in matches: ratings, buckets, history and
            // last_played stay as they were.
            if (!match.Rated)
            {
                transaction.Commit();
                return new MatchWrite(WriteOutcome.Written, winner.Rating, loser.Rating);
            }

            // Both results are computed from the ratings as read above, so the order of the two
            // writes below does not matter. WriteRating still gets the stored records, since the
            // buckets count stored ratings and not the values Current returns.
            var (won, lost) = MatchRating.After(
                MatchRating.Current(winner.Rating, winner.LastPlayed, match.EndedAt),
                MatchRating.Current(loser.Rating, loser.LastPlayed, match.EndedAt));
            WriteRating(transaction, match, winner, won);
            WriteRating(transaction, match, loser, lost);
            transaction.Commit();
            return new MatchWrite(WriteOutcome.Written, won, lost);
        }
    }

    void WriteRating(SqliteTransaction transaction, FinishedMatch match, PlayerRecord before, Rating rating)
    {
        var id = before.Id;
        var at = match.EndedAt.ToUnixTimeMilliseconds();
        // A player enters the buckets with its first rated match, so before that there is no old
        // bucket to leave. For example, a first match ending at 1662.3 adds one to bucket 1662; a
        // second ending at 1670.8 takes it away again and adds one to bucket 1670.
        if (before.RatedMatches > 0)
            CountInBucket(transaction, before.Rating.Value, -1);
        CountInBucket(transaction, rating.Value, +1);
        // The max keeps last_played from going back when matches are written out of order: with
        // 5000 stored, a match that ended at 3000 leaves 5000. The coalesce covers a first match,
        // where the column is null and max would yield null.
        using (var update = Command(transaction, """
            UPDATE ratings SET rating = $r, deviation = $d, volatility = $v,
                rated_matches = rated_matches + 1, last_played = max(coalesce(last_played, $at), $at)
            WHERE player_id = $id
            """))
        {
            RatingParameters(update, id, rating, at);
            update.ExecuteNonQuery();
        }
        using var history = Command(transaction, """
            INSERT INTO rating_history (player_id, match_id, rating, deviation, at) VALUES ($id, $match, $r, $d, $at)
            """);
        RatingParameters(history, id, rating, at);
        history.Parameters.AddWithValue("$match", match.MatchId);
        history.ExecuteNonQuery();
    }

    /// <summary>
    /// Shared by the update and the history insert; the latter has no use for $v.
    /// </summary>
    static void RatingParameters(SqliteCommand command, string id, Rating rating, long at)
    {
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$r", rating.Value);
        command.Parameters.AddWithValue("$d", rating.Deviation);
        command.Parameters.AddWithValue("$v", rating.Volatility);
        command.Parameters.AddWithValue("$at", at);
    }

    /// <summary>
    /// Bucket b holds ratings from b up to, but not including, b + 1, a range the place query in
    /// Ranking relies on. Floor keeps that true below zero, where a plain cast would put -0.5 into
    /// bucket 0 instead of -1.
    /// </summary>
    static long Bucket(double rating) => (long)Math.Floor(rating);

    void CountInBucket(SqliteTransaction transaction, double rating, int change)
    {
        // The first player in a bucket creates its row. A bucket that empties stays with a count
        // of zero, which adds nothing to the sums.
        using var count = Command(transaction, """
            INSERT INTO rating_buckets (bucket, players) VALUES ($b, $change)
            ON CONFLICT (bucket) DO UPDATE SET players = players + $change
            """);
        count.Parameters.AddWithValue("$b", Bucket(rating));
        count.Parameters.AddWithValue("$change", change);
        count.ExecuteNonQuery();
    }

    /// <inheritdoc/>
    public Ranking Ranking(string? playerId, int top = 50)
    {
        // SQLite reads a negative LIMIT as no limit at all, so the lower bound matters as much as
        // the upper one.
        top = Math.Clamp(top, 0, 1000);
        lock (gate)
        {
            // One read transaction, so the list, the place and the count agree.
            using var transaction = connection.BeginTransaction(deferred: true);
            var rows = new List<RankingEntry>(top);
            // Ordering by id after the rating gives players with equal ratings a fixed order
            // between calls.
            using (var list = Command(transaction, """
                SELECT r.player_id, p.name, r.rating, r.deviation, r.rated_matches
                FROM ratings r JOIN players p ON p.id = r.player_id
                WHERE r.rated_matches > 0
                ORDER BY r.rating DESC, r.player_id
                LIMIT $top
                """))
            {
                list.Parameters.AddWithValue("$top", top);
                using var reader = list.ExecuteReader();
                RankingRows.Read(reader, rows);
            }

            RankingEntry? own = null;
            if (playerId is not null)
            {
                own = rows.Find(row => row.Id == playerId);
                // Reached when the player is not among the top rows. One that is unknown or has no
                // rated match gets no row of its own.
                if (own is null && Read(transaction, playerId) is { RatedMatches: > 0 } player)
                {
                    // Those in higher whole points, then those above within the player's own point.
                    using var place = Command(transaction, """
                        SELECT coalesce((SELECT sum(players) FROM rating_buckets WHERE bucket > $b), 0)
                             + (SELECT count(*) FROM ratings WHERE rated_matches > 0 AND rating > $r AND rating < $b + 1)
                        """);
                    // For a rating of 1662.3 this sums the buckets from 1663 up and then counts
                    // single players between 1662.3 and 1663. With 40 in the first group and 2 in
                    // the second, the place is 43. The strict comparison leaves out equal ratings,
                    // so tied players share a place.
                    place.Parameters.AddWithValue("$r", player.Rating.Value);
                    place.Parameters.AddWithValue("$b", Bucket(player.Rating.Value));
                    int above = Convert.ToInt32(place.ExecuteScalar());
                    own = new RankingEntry(above + 1, player.Id, player.Name, player.Rating.Value, player.Rating.Deviation, player.RatedMatches);
                }
            }

            // The sum over an empty table is null, which the conversion below could not take;
            // coalesce makes it zero.
            using var count = Command(transaction, "SELECT coalesce(sum(players), 0) FROM rating_buckets");
            int ranked = Convert.ToInt32(count.ExecuteScalar());
            transaction.Commit();
            return new Ranking(rows, own, ranked);
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<RatingPoint> History(string id, int most = 100)
    {
        lock (gate)
        {
            // Descending order makes the limit keep the latest points, and the reversal below
            // returns them oldest first. Among matches that ended in the same millisecond, rowid
            // puts the one written later as the newer.
            using var query = Command(null, """
                SELECT at, rating, deviation FROM rating_history WHERE player_id = $id
                ORDER BY at DESC, rowid DESC LIMIT $most
                """);
            query.Parameters.AddWithValue("$id", id);
            query.Parameters.AddWithValue("$most", Math.Clamp(most, 0, 10_000));
            var points = new List<RatingPoint>();
            using var reader = query.ExecuteReader();
            while (reader.Read())
                points.Add(new RatingPoint(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.GetDouble(1), reader.GetDouble(2)));
            points.Reverse();
            return points;
        }
    }

    /// <inheritdoc/>
    public bool DeletePlayer(string id)
    {
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            // The match rows stay for the opponent's sake, with just this player's id cleared from
            // either side.
            foreach (var column in new[] { "winner_id", "loser_id" })
            {
                // The column is one of the two names above, never outside text.
                using var forget = Command(transaction, $"UPDATE matches SET {column} = NULL WHERE {column} = $id");
                forget.Parameters.AddWithValue("$id", id);
                forget.ExecuteNonQuery();
            }
            // Must come before the delete, while Read can still find the rating that names the
            // bucket. Left out, the player would go on counting in places and in the ranked total.
            if (Read(transaction, id) is { RatedMatches: > 0 } player)
                CountInBucket(transaction, player.Rating.Value, -1);
            // Only the players row is deleted by name here; what becomes of the rows in ratings
            // and rating_history rests on the schema.
            using var delete = Command(transaction, "DELETE FROM players WHERE id = $id");
            delete.Parameters.AddWithValue("$id", id);
            bool deleted = delete.ExecuteNonQuery() > 0;
            transaction.Commit();
            return deleted;
        }
    }

    /// <summary>
    /// Pass the open transaction, or null when none is open. The inner join makes a player without
    /// a ratings row read as unknown.
    /// </summary>
    PlayerRecord? Read(SqliteTransaction? transaction, string id)
    {
        using var query = Command(transaction, """
            SELECT p.name, p.first_seen, r.rating, r.deviation, r.volatility, r.rated_matches, r.last_played
            FROM players p JOIN ratings r ON r.player_id = p.id WHERE p.id = $id
            """);
        query.Parameters.AddWithValue("$id", id);
        using var reader = query.ExecuteReader();
        if (!reader.Read())
            return null;
        // The reader's column numbers follow the order of the SELECT list, so the two must change
        // together. Times return in UTC, cut to whole milliseconds.
        return new PlayerRecord(
            id,
            reader.GetString(0),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)),
            new Rating(reader.GetDouble(2), reader.GetDouble(3), reader.GetDouble(4)),
            reader.GetInt32(5),
            reader.IsDBNull(6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)));
    }

    /// <summary>
    /// Microsoft.Data.Sqlite refuses to run a command whose transaction is not the one open on its
    /// connection, so each caller states it. The caller also disposes the command.
    /// </summary>
    SqliteCommand Command(SqliteTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    void Execute(string sql)
    {
        using var command = Command(null, sql);
        command.ExecuteNonQuery();
    }

    static void CheckId(string id)
    {
        if (string.IsNullOrEmpty(id))
            throw new ArgumentException("A player needs an id.", nameof(id));
    }

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        // Waits for a running operation to finish, so the connection is not closed in the middle
        // of a transaction.
        lock (gate)
            connection.Dispose();
    }
}
