using BenchmarkDotNet.Attributes;
using Tute.History;

namespace Tute.Bench;

/// <summary>
/// What the statistics screen does when it opens: read every history file and compute the
/// figures, with 100,000 deals recorded (rotated into files of a few MB, as in play).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HistoryBenchmarks
{
    public const int DealCount = 100_000;
    private HistoryStore store = null!;

    [GlobalSetup]
    public void Setup()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tute-bench", "history-" + Guid.NewGuid().ToString("N"));
        store = new HistoryStore(folder);
        WriteHistory(store, DealCount, seed: 14);
        // The first reading makes the rotated files' summaries, as their rotation does in play.
        store.ReadAll();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(store.Folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public int OpenStatistics()
    {
        var records = store.ReadAll();
        var stats = HistoryStats.Compute(records, DateTimeOffset.Now);
        if (stats.Deals != DealCount) throw new InvalidOperationException($"read {stats.Deals} deals");
        return stats.LastMatches.Count;
    }

    /// <summary>Writes deals shaped like real ones: a full deck, about fifty moves, matches of four games.</summary>
    public static void WriteHistory(HistoryStore store, int deals, int seed)
    {
        var rng = new Random(seed);
        var ids = new List<string>();
        foreach (var suit in "OCEB")
            for (int v = 1; v <= 10; v++) ids.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture) + suit);
        Directory.CreateDirectory(store.Folder);
        var date = DateTimeOffset.Now.AddDays(-deals / 20.0);
        int match = 0, game = 1;
        int[] games = { 0, 0 };
        // Appends through the store in blocks, so rotation happens as in play, without a flush per line.
        using var sink = new MemoryStream();
        for (int i = 0; i < deals; i++)
        {
            var deck = ids.OrderBy(_ => rng.Next()).ToArray();
            var moves = string.Join(' ', deck.Take(40).Select(c => "P:" + c).Concat(rng.Next(3) == 0 ? new[] { "S:O" } : Array.Empty<string>()));
            int mine = rng.Next(20, 121), theirs = 130 - mine;
            int winner = mine > 100 ? 0 : theirs > 100 ? 1 : rng.Next(2);
            games[winner]++;
            int matchWinner = games[winner] == 4 ? winner : -1;
            var r = new DealRecord
            {
                Date = date.AddMinutes(i * 3),
                MatchId = "m" + match,
                Game = game,
                Opponent = i % 7 == 0 ? DealRecord.Online : DealRecord.Computer,
                Level = i % 7 == 0 ? -1 : rng.Next(4),
                OpponentName = i % 7 == 0 ? "Rival" : "",
                Dealer = rng.Next(2),
                Deck = string.Join(' ', deck),
                Trump = deck[12][^1..],
                Moves = moves,
                Points = new[] { mine, theirs },
                Sung = new[] { rng.Next(4) == 0 ? "O" : "", rng.Next(4) == 0 ? "C" : "" },
                LastTrick = rng.Next(2),
                Decision = RecordedDecision.Points,
                GameWinner = winner,
                Games = games,
                MatchWinner = matchWinner,
            };
            var line = HistoryJson.Write(r);
            sink.Write(line);
            sink.WriteByte((byte)'\n');
            game++;
            if (matchWinner >= 0) { match++; game = 1; games = new[] { 0, 0 }; }
            if (sink.Length > store.RotateBytes || i == deals - 1)
            {
                File.WriteAllBytes(Path.Combine(store.Folder, $"history-2000-{i}.jsonl"), sink.ToArray());
                sink.SetLength(0);
            }
        }
    }
}
