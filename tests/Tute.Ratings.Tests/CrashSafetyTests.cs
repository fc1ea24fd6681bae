using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tute.Ratings;
using Tute.Ratings.Sqlite;
using Xunit.Abstractions;

namespace Tute.Ratings.Tests;

public class CrashSafetyTests(ITestOutputHelper output)
{
    const int Matches = 1000;

    static string ChildPath()
    {
        var own = AppContext.BaseDirectory;
        var child = own.Replace("Tute.Ratings.Tests", "Tute.Ratings.CrashChild");
        var path = Path.Combine(child, "Tute.Ratings.CrashChild.dll");
        Assert.True(File.Exists(path), $"the crash child is built beside the tests ({path})");
        return path;
    }

    [Fact]
    public async Task A_writer_killed_at_random_moments_keeps_every_finished_match_exactly_once_and_none_half_written()
    {
        using var folder = new TempFolder();
        var db = folder.File("crash.db");
        var child = ChildPath();
        var random = new Random(2026);
        var confirmed = new HashSet<int>();
        int kills = 0, runs = 0, rewritten = 0;

        while (true)
        {
            // Start a little before the last confirmed match, so some are written again.
            int next = confirmed.Count == 0 ? 0 : confirmed.Max() + 1;
            int from = Math.Max(0, next - random.Next(0, 4));
            rewritten += next - from;
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in new[] { child, db, from.ToString(), Matches.ToString() })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            runs++;
            var ready = new ManualResetEventSlim();
            var reading = Task.Run(() =>
            {
                string? line;
                while ((line = process.StandardOutput.ReadLine()) is not null)
                {
                    if (line == "ready")
                        ready.Set();
                    else if (line.StartsWith("written ", StringComparison.Ordinal))
                        lock (confirmed)
                            confirmed.Add(int.Parse(line["written ".Length..]));
                }
                ready.Set();
            });
            // Most kills fall among the writes; some while the file is opened and migrated.
            bool early = random.Next(4) == 0;
            if (!early)
                Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the child started");
            bool killed = !process.WaitForExit(early ? random.Next(0, 150) : random.Next(1, 60));
            if (killed)
            {
                process.Kill();
                kills++;
            }
            await process.WaitForExitAsync();
            await reading;
            CheckWhole(db, confirmed);
            if (!killed)
            {
                Assert.Equal(0, process.ExitCode);
                break;
            }
            Assert.True(runs < 2000, "the writer finishes");
        }

        output.WriteLine($"{runs} runs, {kills} kills, {rewritten} matches sent again after a kill");
        Assert.True(kills >= 5, $"the writer was killed {kills} times");
        Assert.Equal(Matches, confirmed.Count);
        // Replaying the series in memory gives the file's ratings: no match lost, doubled or half-applied.
        var expected = Replay();
        using var store = SqliteRatingStore.OpenFile(db);
        foreach (var (id, rating) in expected)
            Assert.Equal(rating, store.Find(id)!.Rating);
    }

    // Every confirmed match is in the file once, and every match in the file is whole.
    static void CheckWhole(string db, HashSet<int> confirmed)
    {
        using var connection = new SqliteConnection($"Data Source={db};Pooling=False");
        connection.Open();
        var written = new HashSet<int>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT id, rated, (SELECT count(*) FROM rating_history h WHERE h.match_id = m.id) FROM matches m";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                int n = int.Parse(reader.GetString(0)["match-".Length..]);
                Assert.True(written.Add(n));
                Assert.Equal(reader.GetInt64(1) == 1 ? 2 : 0, reader.GetInt64(2));
            }
        }
        Assert.Subset(written, confirmed);
        // The matches written are the first ones of the series, with no gap.
        Assert.Equal(written.Count == 0 ? 0 : written.Max() + 1, written.Count);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                SELECT count(*) FROM ratings r WHERE r.rated_matches !=
                    (SELECT count(*) FROM matches m WHERE m.rated = 1 AND (m.winner_id = r.player_id OR m.loser_id = r.player_id))
                """;
            Assert.Equal(0L, Convert.ToInt64(command.ExecuteScalar()));
        }
        StoreChecks.BucketsAgree(connection);
    }

    static Dictionary<string, Rating> Replay()
    {
        var ratings = new Dictionary<string, (Rating Rating, DateTimeOffset? Last)>();
        for (int p = 0; p < CrashMatches.Players; p++)
            ratings[CrashMatches.Player(p)] = (Rating.Newcomer, null);
        for (int n = 0; n < Matches; n++)
        {
            var match = CrashMatches.Match(n);
            if (!match.Rated)
                continue;
            var winner = ratings[match.WinnerId];
            var loser = ratings[match.LoserId];
            var (won, lost) = MatchRating.After(
                MatchRating.Current(winner.Rating, winner.Last, match.EndedAt),
                MatchRating.Current(loser.Rating, loser.Last, match.EndedAt));
            ratings[match.WinnerId] = (won, match.EndedAt);
            ratings[match.LoserId] = (lost, match.EndedAt);
        }
        return ratings.ToDictionary(pair => pair.Key, pair => pair.Value.Rating);
    }
}
