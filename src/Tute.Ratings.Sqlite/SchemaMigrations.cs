using Microsoft.Data.Sqlite;

namespace Tute.Ratings.Sqlite;

/// <summary>
/// The schema's numbered scripts (Migrations/NNNN_name.sql, embedded), run in order at start from the
/// file's version (SQLite's user_version) to the newest, each in its own transaction with the version
/// it reaches, so a stop in the middle leaves the file at the last whole step.
/// </summary>
public static class SchemaMigrations
{
    /// <summary>The scripts in order: their number and text.</summary>
    public static IReadOnlyList<(int Version, string Name, string Sql)> Scripts { get; } = Load();

    /// <summary>The version a file has when every script has run.</summary>
    public static int Latest => Scripts[^1].Version;

    /// <summary>The file's schema version; 0 for an empty file.</summary>
    public static int VersionOf(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>Brings the file up to <paramref name="target"/> (the newest by default); returns the scripts run.</summary>
    /// <exception cref="InvalidOperationException">The file was written by a newer schema than this program knows.</exception>
    public static int Migrate(SqliteConnection connection, int? target = null)
    {
        int to = target ?? Latest;
        int from = VersionOf(connection);
        if (from > Latest)
            throw new InvalidOperationException(
                $"The database has schema version {from}, newer than this server's {Latest}; use a newer server.");
        int run = 0;
        foreach (var (version, _, sql) in Scripts)
        {
            if (version <= from || version > to)
                continue;
            using var transaction = connection.BeginTransaction();
            using (var command = connection.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = sql;
                command.ExecuteNonQuery();
                // The version is an integer of our own list, never outside text.
                command.CommandText = $"PRAGMA user_version = {version}";
                command.ExecuteNonQuery();
            }
            transaction.Commit();
            run++;
        }
        return run;
    }

    static List<(int, string, string)> Load()
    {
        var assembly = typeof(SchemaMigrations).Assembly;
        var scripts = new List<(int, string, string)>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith("Migrations/", StringComparison.Ordinal) || !resource.EndsWith(".sql", StringComparison.Ordinal))
                continue;
            var name = resource["Migrations/".Length..^".sql".Length];
            var number = name.Split('_')[0];
            if (!int.TryParse(number, out var version) || version <= 0)
                throw new InvalidOperationException($"Migration {resource} has no number.");
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            scripts.Add((version, name, reader.ReadToEnd()));
        }
        scripts.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        for (int i = 0; i < scripts.Count; i++)
            if (scripts[i].Item1 != i + 1)
                throw new InvalidOperationException($"Migrations must be numbered 1, 2, 3 … without gaps; found {scripts[i].Item2}.");
        return scripts;
    }
}
