/*
 * Appends finished matches to one table and reads the latest of them back, and also holds the
 * migrations that create that table and those PostgresRatingStore works on. Add and Recent each
 * send a single command through the shared data source and keep no state between calls. Neither
 * creates anything, so PostgresSchema.Migrate has to complete on a database before they are used.
 * Migrate works on one connection from start to end: it takes a lock, reads which versions are
 * recorded, applies the missing ones and releases the lock.
 */
using Npgsql;

namespace Tute.Server.Cluster;

/// <summary>Finished matches in PostgreSQL, under the schema of <see cref="PostgresSchema"/>. Every
/// query takes its values as parameters.</summary>
public sealed class PostgresFinishedMatches(NpgsqlDataSource database) : IFinishedMatches
{
    /// <inheritdoc/>
    public async Task Add(FinishedMatch match)
    {
        // The pair of match id and start time is unique, so adding the same match again inserts
        // nothing and raises no error: the first row stands, even if the second call carries other
        // values.
        await using var command = database.CreateCommand("""
            INSERT INTO finished_matches (match_id, first_name, second_name, started_at, ended_at, reason, moves, decks, judged, winner)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10)
            ON CONFLICT (match_id, started_at) DO NOTHING
            """);
        // The parameters have no names, so they bind by position: the first added is $1, the tenth
        // $10. Their order here must follow the VALUES list.
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = match.MatchId });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = match.FirstName });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = match.SecondName });
        // Npgsql accepts a DateTimeOffset for timestamptz only at offset zero, so 14:00 +02:00 is
        // sent as 12:00 UTC. Without the conversion the write would throw.
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { TypedValue = match.StartedAt.ToUniversalTime() });
        command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { TypedValue = match.EndedAt.ToUniversalTime() });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = match.Reason });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = match.Moves });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = match.Decks });
        command.Parameters.Add(new NpgsqlParameter<bool> { TypedValue = match.Judged });
        // The winner column is smallint, hence the narrowing here and GetInt16 in Recent.
        command.Parameters.Add(new NpgsqlParameter<short> { TypedValue = (short)match.Winner });
        await command.ExecuteNonQueryAsync();
    }

    /// <inheritdoc/>
    public async Task<IReadOnlyList<FinishedMatch>> Recent(int count)
    {
        // Matches that ended at the same instant are ordered by the identity column, the later
        // inserted first, so the order is the same on every call.
        await using var command = database.CreateCommand("""
            SELECT match_id, first_name, second_name, started_at, ended_at, reason, moves, decks, judged, winner
            FROM finished_matches ORDER BY ended_at DESC, id DESC LIMIT $1
            """);
        // PostgreSQL rejects a negative LIMIT; with zero the query runs and the list comes back
        // empty.
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = Math.Max(0, count) });
        var matches = new List<FinishedMatch>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            // The ordinals follow the SELECT list above: 0 is match_id, 9 is winner. A column
            // added or moved there has to be moved here too.
            matches.Add(new FinishedMatch(reader.GetInt32(0), reader.GetString(1), reader.GetString(2),
                reader.GetFieldValue<DateTimeOffset>(3), reader.GetFieldValue<DateTimeOffset>(4), reader.GetString(5),
                reader.GetInt32(6), reader.GetInt32(7))
            {
                Judged = reader.GetBoolean(8),
                Winner = reader.GetInt16(9),
            });
        }
        return matches;
    }
}

/// <summary>Our own schema in PostgreSQL: numbered migrations, each applied once, in order, in a
/// transaction, and recorded in <c>schema_migrations</c>.</summary>
public static class PostgresSchema
{
    /// <summary>The migrations, in the order they apply; a released one is never changed, only followed.</summary>
    public static readonly IReadOnlyList<(int Version, string Sql)> Migrations =
    [
        (1, """
            CREATE TABLE finished_matches (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                match_id integer NOT NULL,
                first_name text NOT NULL,
                second_name text NOT NULL,
                started_at timestamptz NOT NULL,
                ended_at timestamptz NOT NULL,
                reason text NOT NULL,
                moves integer NOT NULL,
                decks integer NOT NULL,
                judged boolean NOT NULL,
                winner smallint NOT NULL,
                UNIQUE (match_id, started_at)
            );
            CREATE INDEX finished_matches_ended_at ON finished_matches (ended_at DESC);
            """),
        (2, """
            CREATE TABLE players (
                id text PRIMARY KEY,
                name text NOT NULL,
                first_seen timestamptz NOT NULL
            );
            CREATE TABLE ratings (
                player_id text PRIMARY KEY REFERENCES players (id) ON DELETE CASCADE,
                rating double precision NOT NULL,
                deviation double precision NOT NULL,
                volatility double precision NOT NULL,
                rated_matches integer NOT NULL DEFAULT 0,
                last_played timestamptz
            );
            -- A deleted player's id becomes NULL here; the opponent's result stays.
            CREATE TABLE matches (
                id text PRIMARY KEY,
                winner_id text,
                loser_id text,
                end_reason smallint NOT NULL,
                rated boolean NOT NULL,
                winner_games integer NOT NULL,
                loser_games integer NOT NULL,
                ended_at timestamptz NOT NULL
            );
            CREATE INDEX matches_by_winner ON matches (winner_id);
            CREATE INDEX matches_by_loser ON matches (loser_id);
            -- Each rated match's rating for each player, for the rating chart.
            CREATE TABLE rating_history (
                seq bigint GENERATED ALWAYS AS IDENTITY,
                player_id text NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                match_id text NOT NULL,
                rating double precision NOT NULL,
                deviation double precision NOT NULL,
                at timestamptz NOT NULL,
                PRIMARY KEY (player_id, match_id)
            );
            CREATE INDEX rating_history_by_time ON rating_history (player_id, at DESC, seq DESC);
            CREATE INDEX ratings_by_rating ON ratings (rating DESC, player_id) WHERE rated_matches > 0;
            -- How many rated players stand in each whole rating point, so a place is a sum over a few
            -- thousand rows rather than a count over every player. Kept in the same transaction as the ratings.
            CREATE TABLE rating_buckets (
                bucket bigint PRIMARY KEY,
                players integer NOT NULL
            );
            """),
    ];

    /// <summary>The newest version of the schema.</summary>
    public static int Latest => Migrations[^1].Version;

    /// <summary>Brings the database up to the newest version; several silos starting at once apply each
    /// migration once (an advisory lock holds the others back). Returns the versions applied now.</summary>
    public static async Task<IReadOnlyList<int>> Migrate(NpgsqlDataSource database, CancellationToken cancellation = default)
    {
        // The advisory lock belongs to the database session, so locking, migrating and unlocking
        // must all go through this one connection.
        await using var connection = await database.OpenConnectionAsync(cancellation);
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_lock($1)", connection))
        {
            lockCommand.Parameters.Add(new NpgsqlParameter<long> { TypedValue = LockKey });
            await lockCommand.ExecuteNonQueryAsync(cancellation);
        }
        try
        {
            // Created under the lock, because IF NOT EXISTS alone does not keep two sessions
            // creating the same table at once from colliding.
            await using (var create = new NpgsqlCommand(
                "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())",
                connection))
                await create.ExecuteNonQueryAsync(cancellation);
            // Read only after the lock is held: a silo that waited here sees the versions the one
            // before it committed, and skips them.
            var applied = new HashSet<int>();
            await using (var read = new NpgsqlCommand("SELECT version FROM schema_migrations", connection))
            await using (var reader = await read.ExecuteReaderAsync(cancellation))
                while (await reader.ReadAsync(cancellation))
                    applied.Add(reader.GetInt32(0));
            // A database at version 3 under a program whose latest is 2 is refused before anything
            // is changed. The count is tested first because Max throws on an empty set, which is
            // what a new database gives.
            if (applied.Count > 0 && applied.Max() > Latest)
                throw new InvalidOperationException($"The database's schema (version {applied.Max()}) is newer than this program's ({Latest}).");
            var now = new List<int>();
            foreach (var (version, sql) in Migrations)
            {
                // Each version is looked up by itself, not compared with the highest: with 1
                // recorded, only 2 runs and the result is [2]; with both recorded the result is
                // empty.
                if (applied.Contains(version))
                    continue;
                // PostgreSQL can roll back table creation, so the migration and its version row
                // commit together or not at all. If version 2 fails, version 1 stays applied and
                // the next start tries 2 again.
                await using var transaction = await connection.BeginTransactionAsync(cancellation);
                await using (var migrate = new NpgsqlCommand(sql, connection, transaction))
                    await migrate.ExecuteNonQueryAsync(cancellation);
                await using (var note = new NpgsqlCommand("INSERT INTO schema_migrations (version) VALUES ($1)", connection, transaction))
                {
                    note.Parameters.Add(new NpgsqlParameter<int> { TypedValue = version });
                    await note.ExecuteNonQueryAsync(cancellation);
                }
                await transaction.CommitAsync(cancellation);
                now.Add(version);
            }
            return now;
        }
        finally
        {
            // Runs after a failure or a cancellation as well. It ignores the caller's token, since
            // a token already cancelled would stop the unlock and leave other silos waiting while
            // this session lives.
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock($1)", connection);
            unlock.Parameters.Add(new NpgsqlParameter<long> { TypedValue = LockKey });
            await unlock.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    // Any fixed number of ours; the same in every silo.
    private const long LockKey = 0x7475_7465_0001;
}
