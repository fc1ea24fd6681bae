/*
 * Runs the schema migrations and the finished-match store against a PostgreSQL server that each
 * test starts for itself, so no rows carry over between tests. Migrate comes first in both, since
 * the store and the version row need its tables.
 */
using Npgsql;
using Tute.Cluster.Tests.Services;
using Tute.Server.Cluster;

namespace Tute.Cluster.Tests;

// Finished matches in a real PostgreSQL started by the test.
public sealed class PostgresStoreTests
{
    [NeedsPostgresFact]
    public async Task The_schema_is_applied_once_and_finished_matches_are_kept_once_with_any_text_as_data()
    {
        using var postgres = PostgresServer.Start();
        await using var database = NpgsqlDataSource.Create(postgres.ConnectionString);

        // Two silos starting together: each migration applies once.
        var both = await Task.WhenAll(PostgresSchema.Migrate(database), PostgresSchema.Migrate(database));
        // Each call returns the versions it applied itself, so a migration run by both would
        // appear twice here and one run by neither would be absent.
        Assert.Equal(PostgresSchema.Migrations.Select(m => m.Version), both.SelectMany(v => v).Order());
        Assert.Empty(await PostgresSchema.Migrate(database));

        var store = new PostgresFinishedMatches(database);
        var start = new DateTimeOffset(2026, 12, 24, 20, 0, 0, TimeSpan.Zero);
        var hostile = "Ana'); DROP TABLE finished_matches; --";
        var first = new FinishedMatch(7, hostile, "Bea \"ñ\" 🂡", start, start.AddMinutes(9), "Bea ended it", 120, 3);
        await store.Add(first);
        await store.Add(first);
        // Match number 7 again with another start: it is kept as a second match, so the number
        // alone does not make a duplicate.
        await store.Add(first with { StartedAt = start.AddHours(1), EndedAt = start.AddHours(2), Reason = "second" });

        var recent = await store.Recent(10);
        Assert.Equal(["second", "Bea ended it"], recent.Select(m => m.Reason));
        // Compares by value, so the quotes, the SQL text and the emoji must come back unchanged.
        Assert.Equal(first, recent[1]);
        Assert.Single(await store.Recent(1));
        // A negative limit gives an empty list, where PostgreSQL's own LIMIT would raise an error.
        Assert.Empty(await store.Recent(-3));
    }

    [NeedsPostgresFact]
    public async Task A_database_of_a_newer_schema_is_refused_rather_than_written()
    {
        using var postgres = PostgresServer.Start();
        await using var database = NpgsqlDataSource.Create(postgres.ConnectionString);
        await PostgresSchema.Migrate(database);
        await using (var command = database.CreateCommand("INSERT INTO schema_migrations (version) VALUES ($1)"))
        {
            // One above the newest version this program knows, as a later release would leave it.
            command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = PostgresSchema.Latest + 1 });
            await command.ExecuteNonQueryAsync();
        }
        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => PostgresSchema.Migrate(database));
        Assert.Contains("newer", refusal.Message);
    }
}
