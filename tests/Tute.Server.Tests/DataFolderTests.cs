/*
 * Runs the server program with command-line arguments against a temporary data folder and checks
 * its exit code, its output and the files left behind. Databases are prepared, and inspected
 * afterwards, through SqliteRatingStore or a plain SQLite connection. xUnit makes a new instance
 * for each test, so each gets its own folder, deleted in Dispose.
 */
using Microsoft.Data.Sqlite;
using Tute.Ratings;
using Tute.Ratings.Sqlite;

namespace Tute.Server.Tests;

// The program's data folder: the ratings database it opens, and --backup.
public class DataFolderTests : IDisposable
{
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("tute-server-data-");

    /// <summary>
    /// Runs after the test method has returned and its using locals are closed; on Windows a
    /// database file still open would make the delete fail.
    /// </summary>
    public void Dispose() => folder.Delete(recursive: true);

    static (int Code, string Output, string Error) Run(params string[] args) => ProgramTests.RunToExit(args);

    [Fact]
    public void Backup_copies_the_database_while_a_server_holds_it_open()
    {
        var at = new DateTimeOffset(2026, 2, 1, 0, 0, 0, TimeSpan.Zero);
        // Stays open until the test ends, so the backup below runs against a database in use.
        using var store = SqliteRatingStore.OpenFolder(folder.FullName);
        store.SeePlayer("ana", "Ana", at);
        store.SeePlayer("bea", "Bea", at);
        store.RecordMatch(new FinishedMatch("m1", "ana", "bea", MatchEnd.Points, true, 4, 2, at));
        var copy = Path.Combine(folder.FullName, "copia.db");

        var (code, output, error) = Run("--data-folder", folder.FullName, "--backup", copy);

        Assert.True(code == 0, error);
        Assert.Contains("Backed up", output);
        using var restored = SqliteRatingStore.OpenFile(copy);
        Assert.Equal(store.Find("ana"), restored.Find("ana"));
        // Place 2 shows that the copy holds the recorded match and both players, not just the row
        // compared above.
        Assert.Equal(2, restored.Ranking("bea").Own!.Place);
    }

    [Fact]
    public void Backup_of_a_folder_without_a_database_fails_and_writes_nothing()
    {
        var copy = Path.Combine(folder.FullName, "copia.db");

        var (code, _, error) = Run("--data-folder", Path.Combine(folder.FullName, "vacía"), "--backup", copy);

        Assert.Equal(1, code);
        Assert.Contains("Backup failed", error);
        Assert.False(File.Exists(copy));
        // The missing folder must not be created as a side effect of looking for a database in it.
        Assert.False(Directory.Exists(Path.Combine(folder.FullName, "vacía")));
    }

    [Fact]
    public void A_database_of_a_newer_server_stops_the_start_with_a_message_and_is_left_alone()
    {
        var path = Path.Combine(folder.FullName, SqliteRatingStore.FileName);
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // when the program opens it or Dispose deletes the folder.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // SQLite keeps user_version in the database header for the application's own use, so
            // setting it is enough to make an otherwise empty file look newer.
            command.CommandText = "PRAGMA user_version = 999";
            command.ExecuteNonQuery();
        }

        var (code, _, error) = Run("--data-folder", folder.FullName, "--bind", "127.0.0.1", "--port", "0");

        Assert.Equal(1, code);
        Assert.Contains("newer", error);
        using var check = new SqliteConnection($"Data Source={path};Pooling=False");
        check.Open();
        using var version = check.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        // SQLite integers come back as long in an object, hence 999L: an int would not compare
        // equal.
        Assert.Equal(999L, version.ExecuteScalar());
    }
}
