using Npgsql;
using Tute.Cluster.Tests.Services;
using Tute.Ratings;
using Tute.Ratings.Tests;
using Tute.Server.Cluster;

namespace Tute.Cluster.Tests;

// One PostgreSQL server for the class, started only when a test runs; each test has a database of its own.
public sealed class PostgresRatingsServer : IDisposable
{
    readonly Lazy<PostgresServer> server = new(PostgresServer.Start);
    int databases;

    // A new empty database with the newest schema, and its connection string (a second silo's way in).
    internal (NpgsqlDataSource Database, string ConnectionString) NewDatabase()
    {
        var name = $"ratings_{Interlocked.Increment(ref databases)}";
        using (var admin = NpgsqlDataSource.Create(server.Value.ConnectionString))
        using (var create = admin.CreateCommand($"CREATE DATABASE {name}")) // a name of ours, never outside text
            create.ExecuteNonQuery();
        var connection = new NpgsqlConnectionStringBuilder(server.Value.ConnectionString) { Database = name }.ConnectionString;
        var database = NpgsqlDataSource.Create(connection);
        PostgresSchema.Migrate(database).GetAwaiter().GetResult();
        return (database, connection);
    }

    public void Dispose()
    {
        if (server.IsValueCreated)
            server.Value.Dispose();
    }
}

// The behaviour every store shares, on a real PostgreSQL server, and what only a shared server must show.
public sealed class PostgresRatingStoreTests : RatingStoreBehaviour, IClassFixture<PostgresRatingsServer>, IDisposable
{
    readonly PostgresRatingsServer server;
    (NpgsqlDataSource Database, string ConnectionString)? database;

    public PostgresRatingStoreTests(PostgresRatingsServer server) => this.server = server;

    NpgsqlDataSource Database => (database ??= server.NewDatabase()).Database;

    protected override IRatingStore Open() => new PostgresRatingStore(Database);

    protected override long Scalar(string sql)
    {
        using var command = Database.CreateCommand(sql);
        return Convert.ToInt64(command.ExecuteScalar());
    }

    protected override void SetRating(string id, Rating rating)
    {
        using var command = Database.CreateCommand("UPDATE ratings SET rating = $2, deviation = $3, volatility = $4 WHERE player_id = $1");
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = id });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = rating.Value });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = rating.Deviation });
        command.Parameters.Add(new NpgsqlParameter<double> { TypedValue = rating.Volatility });
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    protected override void BucketsAgree() =>
        Assert.Equal(Counts("SELECT bucket, players FROM rating_buckets WHERE players <> 0"),
            Counts("SELECT floor(rating)::bigint, count(*) FROM ratings WHERE rated_matches > 0 GROUP BY 1"));

    SortedDictionary<long, long> Counts(string sql)
    {
        using var command = Database.CreateCommand(sql);
        using var reader = command.ExecuteReader();
        var counts = new SortedDictionary<long, long>();
        while (reader.Read())
            counts[reader.GetInt64(0)] = reader.GetInt64(1);
        Assert.All(counts.Values, n => Assert.True(n > 0));
        return counts;
    }

    [StoreFact]
    public async Task Two_silos_writing_the_same_matches_at_once_keep_each_once_with_every_rating_change_counted()
    {
        // Two silos: two data sources on one database, each with its own pool.
        using var other = NpgsqlDataSource.Create((database ??= server.NewDatabase()).ConnectionString);
        var stores = new IRatingStore[] { Open(), new PostgresRatingStore(other) };
        string[] players = ["a", "b", "c", "d"];
        foreach (var id in players)
            stores[0].SeePlayer(id, id.ToUpperInvariant(), T0);
        // Every match sent by both silos, as a grain reactivated on another silo might.
        var matches = Enumerable.Range(0, 120)
            .Select(i => Win($"m{i}", players[i % 4], players[(i + 1 + i / 4 % 3) % 4], i, rated: i % 10 != 0))
            .ToArray();

        var outcomes = await Task.WhenAll(stores.Select(store => Task.Run(() =>
            matches.AsParallel().WithDegreeOfParallelism(4).Select(store.RecordMatch).Select(w => w.Outcome).ToArray())));

        var written = outcomes.SelectMany(o => o).Count(o => o == WriteOutcome.Written);
        Assert.Equal(matches.Length, written);
        Assert.Equal(matches.Length, Scalar("SELECT count(*) FROM matches"));
        int rated = matches.Count(m => m.Rated);
        Assert.Equal(2 * rated, Scalar("SELECT count(*) FROM rating_history"));
        Assert.Equal(2 * rated, players.Sum(id => stores[1].Find(id)!.RatedMatches));
        // Each player's rating is the one its last written match gave it: no update lost to another silo.
        Assert.Equal(0, Scalar("""
            SELECT count(*) FROM ratings r
            WHERE r.rating <> (SELECT h.rating FROM rating_history h WHERE h.player_id = r.player_id ORDER BY h.seq DESC LIMIT 1)
            """));
        Assert.Equal(4, stores[1].Ranking(null).Ranked);
        BucketsAgree();
    }

    [StoreFact]
    public void The_ratings_schema_follows_the_finished_matches_and_applies_once()
    {
        Assert.Empty(PostgresSchema.Migrate(Database).GetAwaiter().GetResult());
        Assert.Equal(PostgresSchema.Latest, Scalar("SELECT max(version) FROM schema_migrations"));
        Assert.Equal(0, Scalar("SELECT count(*) FROM players"));
        Assert.Equal(0, Scalar("SELECT count(*) FROM finished_matches"));
    }

    public void Dispose() => database?.Database.Dispose();
}
