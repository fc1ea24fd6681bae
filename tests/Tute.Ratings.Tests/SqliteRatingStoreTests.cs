using Microsoft.Data.Sqlite;
using Tute.Ratings;
using Tute.Ratings.Sqlite;

namespace Tute.Ratings.Tests;

public class SqliteRatingStoreTests : IDisposable
{
    static readonly DateTimeOffset T0 = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    SqliteRatingStore Open() => SqliteRatingStore.OpenFolder(folder.Path);

    string DbPath => folder.File(SqliteRatingStore.FileName);

    // The file's data as another program would see it.
    long Scalar(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }

    void SetRating(string id, Rating rating)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE ratings SET rating = $r, deviation = $d, volatility = $v WHERE player_id = $id";
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$r", rating.Value);
        command.Parameters.AddWithValue("$d", rating.Deviation);
        command.Parameters.AddWithValue("$v", rating.Volatility);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    static FinishedMatch Win(string id, string winner, string loser, int minute, bool rated = true, MatchEnd end = MatchEnd.Points) =>
        new(id, winner, loser, end, rated, 4, 1, T0.AddMinutes(minute));

    [Fact]
    public void The_published_opponents_played_one_match_each_give_the_reference_ratings_in_the_file()
    {
        using (var store = Open())
        {
            foreach (var id in new[] { "me", "a", "b", "c" })
                store.SeePlayer(id, id, T0);
        }
        SetRating("me", new Rating(1500, 200, 0.06));
        SetRating("a", new Rating(1400, 30, 0.06));
        SetRating("b", new Rating(1550, 100, 0.06));
        SetRating("c", new Rating(1700, 300, 0.06));

        using (var store = Open())
        {
            store.RecordMatch(Win("m1", "me", "a", 1));
            store.RecordMatch(Win("m2", "b", "me", 2, end: MatchEnd.Clock));
            store.RecordMatch(Win("m3", "c", "me", 3, end: MatchEnd.Left));
        }

        // Reference values from the paper's formulas, each match a rating period of its own.
        using var reopened = Open();
        (string Id, double Rating, double Deviation)[] expected =
        [
            ("me", 1463.788, 151.873),
            ("a", 1398.144, 31.670),
            ("b", 1574.710, 97.478),
            ("c", 1781.519, 248.968),
        ];
        foreach (var (id, rating, deviation) in expected)
        {
            var record = reopened.Find(id)!;
            Assert.Equal(rating, record.Rating.Value, 0.001);
            Assert.Equal(deviation, record.Rating.Deviation, 0.001);
            Assert.Equal(0.06, record.Rating.Volatility, 0.0001);
        }
        Assert.Equal(3, reopened.Find("me")!.RatedMatches);
        Assert.Equal([1563.564, 1492.259, 1463.788], reopened.History("me").Select(p => Math.Round(p.Rating, 3)));
    }

    [Fact]
    public void A_match_written_twice_is_kept_once_and_a_private_match_the_holder_left_unrated_moves_no_rating()
    {
        using var store = Open();
        store.SeePlayer("x", "Equis", T0);
        store.SeePlayer("y", "Ye", T0);

        var first = store.RecordMatch(Win("same", "x", "y", 1));
        var again = store.RecordMatch(Win("same", "x", "y", 1));
        var unrated = store.RecordMatch(Win("private", "y", "x", 2, rated: false));

        Assert.Equal(WriteOutcome.Written, first.Outcome);
        Assert.Equal(WriteOutcome.AlreadyWritten, again.Outcome);
        Assert.Equal(first.Winner, again.Winner);
        Assert.Equal(WriteOutcome.Written, unrated.Outcome);
        Assert.Equal(first.Winner, store.Find("x")!.Rating);
        Assert.Equal(1, store.Find("x")!.RatedMatches);
        Assert.Equal(2, Scalar("SELECT count(*) FROM matches"));
        Assert.Equal(2, Scalar("SELECT count(*) FROM rating_history"));
    }

    [Fact]
    public void A_match_with_an_unknown_player_writes_nothing()
    {
        using var store = Open();
        store.SeePlayer("x", "Equis", T0);

        Assert.Throws<InvalidOperationException>(() => store.RecordMatch(Win("m", "x", "nobody", 1)));
        Assert.Throws<ArgumentException>(() => store.RecordMatch(Win("m", "x", "x", 1)));

        Assert.Equal(0, Scalar("SELECT count(*) FROM matches"));
        Assert.Equal(Rating.Newcomer, store.Find("x")!.Rating);
    }

    [Fact]
    public void Names_and_ids_are_stored_as_given_never_read_as_queries()
    {
        const string name = "Robert'); DROP TABLE players;--";
        const string id = "x' OR '1'='1";
        using var store = Open();
        store.SeePlayer(id, name, T0);
        store.SeePlayer("other", "Otro", T0);

        Assert.Equal(name, store.Find(id)!.Name);
        Assert.Null(store.Find("x"));
        Assert.Equal(2, Scalar("SELECT count(*) FROM players"));
        Assert.True(store.DeletePlayer(id));
        Assert.NotNull(store.Find("other"));
    }

    [Fact]
    public void A_returning_player_keeps_its_rating_and_takes_its_new_name()
    {
        using var store = Open();
        store.SeePlayer("x", "Antes", T0);
        store.SeePlayer("y", "Ye", T0);
        var won = store.RecordMatch(Win("m", "x", "y", 1)).Winner;

        var back = store.SeePlayer("x", "Después", T0.AddDays(3));

        Assert.Equal("Después", back.Name);
        Assert.Equal(T0, back.FirstSeen);
        Assert.Equal(won, back.Rating);
    }

    [Fact]
    public void A_player_away_for_days_brings_a_wider_deviation_to_its_next_match()
    {
        using var store = Open();
        foreach (var id in new[] { "x", "y", "z" })
            store.SeePlayer(id, id, T0);
        var afterFirst = store.RecordMatch(Win("m1", "x", "y", 0)).Winner;

        var soon = MatchRating.Current(afterFirst, T0, T0.AddHours(5));
        var later = MatchRating.Current(afterFirst, T0, T0.AddDays(30));

        Assert.Equal(afterFirst, soon);
        Assert.True(later.Deviation > afterFirst.Deviation);
        Assert.Equal(later.Value, afterFirst.Value);
        var afterSecond = store.RecordMatch(Win("m2", "x", "z", 60 * 24 * 30)).Winner;
        Assert.Equal(MatchRating.After(later, Rating.Newcomer).Winner, afterSecond);
    }

    [Fact]
    public void The_ranking_lists_rated_players_best_first_with_shared_places_and_the_askers_own_place()
    {
        using var store = Open();
        for (int i = 0; i < 60; i++)
            store.SeePlayer($"p{i:D2}", $"Jugador {i}", T0);
        store.SeePlayer("unrated", "Nuevo", T0);
        // p00 beats p01, p02 beats p03 ...: winners and losers each share one rating.
        for (int i = 0; i < 60; i += 2)
            store.RecordMatch(Win($"m{i}", $"p{i:D2}", $"p{i + 1:D2}", i));

        var ranking = store.Ranking("p59");

        Assert.Equal(60, ranking.Ranked);
        Assert.Equal(50, ranking.Top.Count);
        Assert.All(ranking.Top.Take(30), row => Assert.Equal(1, row.Place));
        Assert.All(ranking.Top.Skip(30), row => Assert.Equal(31, row.Place));
        Assert.Equal(31, ranking.Own!.Place);
        Assert.Equal("Jugador 59", ranking.Own.Name);
        Assert.True(ranking.Top[0].Rating > ranking.Top[^1].Rating);
        Assert.Null(store.Ranking("unrated").Own);
        Assert.Null(store.Ranking("nobody").Own);
        Assert.DoesNotContain(store.Ranking(null, 100).Top, row => row.Id == "unrated");
        using var connection = OpenRaw();
        StoreChecks.BucketsAgree(connection);
    }

    [Fact]
    public void Deleting_a_player_removes_its_record_and_history_and_leaves_the_opponents_results_without_its_id()
    {
        using var store = Open();
        store.SeePlayer("me", "Yo", T0);
        store.SeePlayer("you", "Tú", T0);
        store.RecordMatch(Win("m1", "me", "you", 1));
        store.RecordMatch(Win("m2", "you", "me", 2));
        var yours = store.Find("you")!;

        Assert.True(store.DeletePlayer("me"));
        Assert.False(store.DeletePlayer("me"));

        Assert.Null(store.Find("me"));
        Assert.Empty(store.History("me"));
        Assert.Equal(0, Scalar("SELECT count(*) FROM players WHERE id = 'me' OR name = 'Yo'"));
        Assert.Equal(0, Scalar("SELECT count(*) FROM matches WHERE winner_id = 'me' OR loser_id = 'me'"));
        Assert.Equal(2, Scalar("SELECT count(*) FROM matches"));
        Assert.Equal(yours, store.Find("you"));
        Assert.Equal(2, store.History("you").Count);
        Assert.Equal(Rating.Newcomer, store.SeePlayer("me", "Yo", T0.AddDays(1)).Rating);
        Assert.Equal(1, store.Ranking(null).Ranked);
        using var connection = OpenRaw();
        StoreChecks.BucketsAgree(connection);
    }

    [Fact]
    public void An_empty_file_gets_every_script_and_is_readable_by_its_owner_only()
    {
        using (var store = Open())
            store.SeePlayer("x", "Equis", T0);

        Assert.Equal(SchemaMigrations.Latest, Scalar("PRAGMA user_version"));
        Assert.Equal("wal", ScalarText("PRAGMA journal_mode"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DbPath));
        using var connection = OpenRaw();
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
        for (int i = 0; i < 20; i++)
            store.RecordMatch(Win($"m{i}", i % 2 == 0 ? "x" : "y", i % 2 == 0 ? "y" : "x", i));
        var copy = folder.File("copy.db");
        File.WriteAllText(copy, "an older backup");

        SqliteRatingStore.Backup(DbPath, copy);
        store.RecordMatch(Win("later", "x", "y", 99));

        using var restored = SqliteRatingStore.OpenFile(copy);
        Assert.Equal(store.History("x").Count - 1, restored.History("x").Count);
        Assert.Equal(20, restored.Find("x")!.RatedMatches);
        Assert.False(File.Exists(copy + ".partial"));
        Assert.Throws<FileNotFoundException>(() => SqliteRatingStore.Backup(folder.File("none.db"), folder.File("out.db")));
        Assert.False(File.Exists(folder.File("out.db")));
    }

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
