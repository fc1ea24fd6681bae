/*
 * Runs the shared store tests against a SQLite file in a temporary folder and adds those that
 * concern the file itself: its schema version, access rights, migration and backup. Each call of
 * Open goes to the same folder, so a later store in a test sees the earlier one's data. Checks
 * that must not depend on the store's own code use a raw connection to the same file. Such
 * connections are closed before the folder is deleted at the end of the test.
 */
using Microsoft.Data.Sqlite;
using Tute.Ratings;
using Tute.Ratings.Sqlite;

namespace Tute.Ratings.Tests;

public class SqliteRatingStoreTests : RatingStoreBehaviour, IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    protected override IRatingStore Open() => SqliteRatingStore.OpenFolder(folder.Path);

    string DbPath => folder.File(SqliteRatingStore.FileName);

    // The file's data as another program would see it.
    protected override long Scalar(string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open and get in the way of deleting the folder.
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }

    protected override void SetRating(string id, Rating rating)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE ratings SET rating = $r, deviation = $d, volatility = $v WHERE player_id = $id";
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$r", rating.Value);
        command.Parameters.AddWithValue("$d", rating.Deviation);
        command.Parameters.AddWithValue("$v", rating.Volatility);
        // The update creates no row, so the player must have been seen before. An unknown id fails
        // here and does not leave the test with wrong starting values.
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    protected override void BucketsAgree()
    {
        using var connection = OpenRaw();
        StoreChecks.BucketsAgree(connection);
    }

    [Fact]
    public void An_empty_file_gets_every_script_and_is_readable_by_its_owner_only()
    {
        using (var store = Open())
            store.SeePlayer("x", "Equis", T0);

        Assert.Equal(SchemaMigrations.Latest, Scalar("PRAGMA user_version"));
        // WAL mode is recorded in the file itself, which is why a separate connection can see what
        // the store chose.
        Assert.Equal("wal", ScalarText("PRAGMA journal_mode"));
        // .NET does not support reading Unix file modes on Windows, so the check is skipped there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DbPath));
        using var connection = OpenRaw();
        // Zero scripts applied: migrating a file that is already current does nothing.
        Assert.Equal(0, SchemaMigrations.Migrate(connection));
    }

    [Fact]
    public void A_file_of_the_previous_schema_is_migrated_keeping_its_players_ratings_and_results()
    {
        // The first schema, written as a server of that version wrote it.
        using (SqliteRatingStore.OpenFile(DbPath, schema: 1)) { }
        using (var connection = OpenRaw())
        using (var command = connection.CreateCommand())
        {
            Assert.Equal(1, SchemaMigrations.VersionOf(connection));
            // The values follow the column order of schema 1, since no columns are named. Nothing
            // is inserted into a history or bucket table, so what the checks below find there
            // comes from the migration.
            command.CommandText = """
                INSERT INTO players VALUES ('old', 'Veterano', 1700000000000), ('rival', 'Rival', 1700000000000);
                INSERT INTO ratings VALUES ('old', 1620.5, 80, 0.06, 12, 1700000500000), ('rival', 1480, 90, 0.06, 12, 1700000500000);
                INSERT INTO matches VALUES ('before', 'old', 'rival', 0, 1, 4, 2, 1700000500000);
                """;
            command.ExecuteNonQuery();
        }

        using var store = Open();

        Assert.Equal(SchemaMigrations.Latest, Scalar("PRAGMA user_version"));
        var old = store.Find("old")!;
        Assert.Equal(("Veterano", 1620.5, 12), (old.Name, old.Rating.Value, old.RatedMatches));
        // A player with ratings from before gets one starting point in its history, its rating at
        // that time; the match recorded below adds the second.
        Assert.Equal([1620.5], store.History("old").Select(p => p.Rating));
        Assert.Equal(1, store.Ranking("rival").Top[0].Place);
        Assert.Equal(2, store.Ranking("rival").Own!.Place);
        store.RecordMatch(Win("after", "rival", "old", 1));
        Assert.Equal(2, store.History("old").Count);
        Assert.Equal(1, Scalar("SELECT count(*) FROM matches WHERE id = 'before'"));
        using var check = OpenRaw();
        StoreChecks.BucketsAgree(check);
    }

    [Fact]
    public void A_file_of_a_newer_schema_is_refused_and_left_as_it_was()
    {
        // Opening the raw connection creates the file, which then holds nothing but a version one
        // above the latest known.
        using (var connection = OpenRaw())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = $"PRAGMA user_version = {SchemaMigrations.Latest + 1}";
            command.ExecuteNonQuery();
        }

        var refused = Assert.Throws<InvalidOperationException>(Open);

        Assert.Contains("newer", refused.Message);
        Assert.Equal(SchemaMigrations.Latest + 1, Scalar("PRAGMA user_version"));
    }

    [Fact]
    public void A_backup_taken_while_the_store_is_open_holds_every_written_match()
    {
        using var store = Open();
        store.SeePlayer("x", "Equis", T0);
        store.SeePlayer("y", "Ye", T0);
        // The two players take turns at winning, so each has played all 20 matches.
        for (int i = 0; i < 20; i++)
            store.RecordMatch(Win($"m{i}", i % 2 == 0 ? "x" : "y", i % 2 == 0 ? "y" : "x", i));
        var copy = folder.File("copy.db");
        // Something already lies at the target, so the backup has to replace it.
        File.WriteAllText(copy, "an older backup");

        SqliteRatingStore.Backup(DbPath, copy);
        // Written after the copy was taken, so the open store has 21 history points for "x" and
        // the backup 20.
        store.RecordMatch(Win("later", "x", "y", 99));

        using var restored = SqliteRatingStore.OpenFile(copy);
        Assert.Equal(store.History("x").Count - 1, restored.History("x").Count);
        Assert.Equal(20, restored.Find("x")!.RatedMatches);
        Assert.False(File.Exists(copy + ".partial"));
        Assert.Throws<FileNotFoundException>(() => SqliteRatingStore.Backup(folder.File("none.db"), folder.File("out.db")));
        // A backup of a missing source must not leave an empty file behind that could pass for a
        // good one.
        Assert.False(File.Exists(folder.File("out.db")));
    }

    /// <summary>
    /// The caller owns the connection and must dispose it.
    /// </summary>
    SqliteConnection OpenRaw()
    {
        var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        return connection;
    }

    string ScalarText(string sql)
    {
        using var connection = OpenRaw();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (string)command.ExecuteScalar()!;
    }
}
