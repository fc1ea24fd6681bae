/*
 * Compares the stored rating buckets with counts worked out afresh from the ratings table.
 */
using Microsoft.Data.Sqlite;

namespace Tute.Ratings.Tests;

static class StoreChecks
{
    // The ranking's counts per whole rating point agree with the rated players.
    public static void BucketsAgree(SqliteConnection connection)
    {
        // The SQL rounds down, as CAST alone cuts towards zero: 1620.5 gives 1620 - 0 = 1620, and
        // -0.5 gives 0 - 1 = -1. Empty buckets are left out because GROUP BY yields no row for
        // them.
        Assert.Equal(Counts(connection, "SELECT bucket, players FROM rating_buckets WHERE players != 0"),
            Counts(connection, """
                SELECT CAST(rating AS INTEGER) - (rating < CAST(rating AS INTEGER)), count(*)
                FROM ratings WHERE rated_matches > 0 GROUP BY 1
                """));
    }

    static SortedDictionary<long, long> Counts(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var counts = new SortedDictionary<long, long>();
        while (reader.Read())
            counts[reader.GetInt64(0)] = reader.GetInt64(1);
        Assert.All(counts.Values, n => Assert.True(n > 0));
        return counts;
    }
}
