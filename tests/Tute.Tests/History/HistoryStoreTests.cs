/*
 * Exercises the history store against real files: one JSON record per line, appended to a live
 * file that is renamed by year once it grows too large. The tests write through Append, sometimes
 * spoil the file directly, and read back with ReadAll, ReadFile or ReadLine. Two rules run through
 * them: a bad line costs only itself and keeps its line number, and a rotated file's summary is
 * used only while it agrees with the file.
 */
using System.Text;
using Tute.Engine;
using Tute.History;
using Tute.Tests.Support;

namespace Tute.Tests.History;

public class HistoryStoreTests
{
    /// <summary>
    /// Gives each caller its own folder, and a log that stays off the console but whose recent
    /// lines can be searched for warnings.
    /// </summary>
    private static (HistoryStore store, Log log) NewStore()
    {
        var log = new Log(null) { ToConsole = false };
        return (new HistoryStore(TestHosts.NewPrefsFolder(), log), log);
    }

    [Fact]
    public void A_record_reads_back_field_for_field()
    {
        var (store, _) = NewStore();
        // The name holds quotes and a letter outside ASCII, so both escaping and encoding must
        // survive the round trip.
        var r = HistoryFixture.Record("m1", HistoryFixture.Now, game: 3, deal: 2, opponent: DealRecord.Online, name: "Ana \"la\" Ñ",
            start: new[] { 60, 70 }, points: new[] { 75, 120 }, trump: "E", sung: new[] { "OB", "E" }, tute: 1,
            exchanges: new[] { 1, 0 }, lastTrick: -1, decision: RecordedDecision.Tute, gameWinner: 1, games: new[] { 2, 3 }, matchWinner: 1);
        r.MustBeat = true;
        Assert.True(store.Append(r));

        var back = Assert.Single(store.ReadAll(withMoves: true));
        // Comparing the written bytes covers the serialized fields at once. It needs withMoves,
        // because the plain reading drops the moves.
        Assert.Equal(HistoryJson.Write(r), HistoryJson.Write(back));
        Assert.True(back.MustBeat);
        Assert.Equal(HistoryFixture.Now, back.Date);
        Assert.Equal("Ana \"la\" Ñ", back.OpponentName);
        Assert.Equal((HistoryStore.FileName, 1), (back.SourceFile, back.SourceLine));

        // The statistics' reading leaves the deck and the moves out.
        var summary = Assert.Single(store.ReadAll());
        Assert.Equal("", summary.Moves);
        Assert.Equal("75 120", summary.Points.ToString());
    }

    [Fact]
    public void Each_append_is_one_whole_line_on_disk_before_it_returns()
    {
        var (store, _) = NewStore();
        foreach (var r in HistoryFixture.Matches()) store.Append(r);
        var text = File.ReadAllText(store.FilePath);
        Assert.EndsWith("}\n", text);
        // As many newlines as records: none may contain a raw line break, or line numbers would no
        // longer match records.
        Assert.Equal(HistoryFixture.Matches().Count, text.Count(c => c == '\n'));
    }

    [Fact]
    public void A_line_cut_off_by_a_crash_is_skipped_with_a_warning_and_the_next_append_starts_a_fresh_line()
    {
        var (store, log) = NewStore();
        var records = HistoryFixture.Matches();
        store.Append(records[0]);
        store.Append(records[1]);
        // A crash half-way through the third append.
        var third = HistoryJson.Write(records[2]);
        // Writes half of the record's bytes and no newline, as an interrupted append would leave
        // them.
        using (var fs = new FileStream(store.FilePath, FileMode.Append)) fs.Write(third, 0, third.Length / 2);

        var read = store.ReadAll();
        Assert.Equal(new[] { 1, 2 }, read.Select(r => r.SourceLine));
        // An unfinished last line is reported as cut off; once another append has followed it, the
        // same line is reported as damaged.
        Assert.Contains(log.Recent, l => l.Contains("warning: line 3 of history.jsonl was cut off"));

        store.Append(records[3]);
        read = store.ReadAll();
        Assert.Equal(new[] { "A:1", "A:2", "A:3" }, read.Select(r => $"{r.MatchId}:{r.Game}"));
        Assert.Equal(4, read[^1].SourceLine);
        Assert.Contains(log.Recent, l => l.Contains("line 3 of history.jsonl is damaged"));
    }

    /// <summary>
    /// In turn: plain text, an object lacking most fields, an unknown version number, JSON that is
    /// not an object, and text after a closed object.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("{\"v\":1,\"date\":\"2026-12-23T18:00:00+01:00\"}")]
    [InlineData("{\"v\":9,\"date\":\"2026-12-23T18:00:00+01:00\"}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"v\":1} trailing")]
    public void A_damaged_line_in_the_middle_loses_only_itself(string damaged)
    {
        var (store, log) = NewStore();
        var records = HistoryFixture.Matches();
        store.Append(records[0]);
        File.AppendAllText(store.FilePath, damaged + "\n", new UTF8Encoding(false));
        store.Append(records[1]);

        var read = store.ReadAll();
        // The record after the damage is still numbered 3: skipped lines count.
        Assert.Equal(new[] { 1, 3 }, read.Select(r => r.SourceLine));
        Assert.Contains(log.Recent, l => l.Contains("warning: line 2 of history.jsonl is damaged"));
    }

    [Fact]
    public void A_large_file_is_rotated_to_its_year_and_every_file_is_read_oldest_first()
    {
        var (store, _) = NewStore();
        int size = HistoryJson.Write(HistoryFixture.Matches()[0]).Length + 1;
        // One byte short of three records, so a file reaches the limit with its third. Ten records
        // then make three rotated files and a live one holding the last.
        store.RotateBytes = size * 3 - 1;
        var date = new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);
        for (int i = 0; i < 10; i++)
            store.Append(HistoryFixture.Record("m" + i, i < 4 ? date : date.AddYears(1)));

        var names = store.Files().Select(Path.GetFileName).ToArray();
        // The second file mixes one record of 2025 with two of 2026 and is named for 2026, not for
        // its first record; the next one of that year gets a number.
        Assert.Equal(new[] { "history-2025.jsonl", "history-2026.jsonl", "history-2026-2.jsonl", "history.jsonl" }, names);
        // A file may pass the limit by up to one record, since records are never split between
        // files.
        Assert.All(store.Files().Take(3), f => Assert.True(new FileInfo(f).Length <= store.RotateBytes + size));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "m" + i), store.ReadAll().Select(r => r.MatchId));
    }

    [Fact]
    public void A_rotated_files_summary_gives_the_same_figures_and_is_made_again_when_stale_or_damaged()
    {
        var (store, _) = NewStore();
        // With this limit each append after the first rotates the file before it, leaving one
        // record in each.
        store.RotateBytes = 1;
        var records = HistoryFixture.Matches();
        foreach (var r in records) store.Append(r);
        var rotated = store.Files()[0];
        Assert.True(File.Exists(HistorySummary.PathFor(rotated)));
        string Figures() => string.Join("\n", store.ReadAll().Select(r => HistoryJson.Write(r)).Select(Encoding.UTF8.GetString));
        // The reference figures: each file read on its own and without moves, to be compared with
        // what ReadAll gives.
        var fromJson = string.Join("\n", store.Files().SelectMany(f => store.ReadFile(f, withMoves: false))
            .Select(r => Encoding.UTF8.GetString(HistoryJson.Write(r))));
        Assert.Equal(fromJson, Figures());

        // A summary that no longer matches its file, or cannot be read, is not believed.
        File.WriteAllBytes(HistorySummary.PathFor(rotated), new byte[] { 1, 2, 3 });
        Assert.Equal(fromJson, Figures());
        // Adds a record behind the summary's back. A stale summary would still give the old count,
        // so one more record shows that the file itself was read again.
        File.AppendAllText(rotated, Encoding.UTF8.GetString(HistoryJson.Write(records[0])) + "\n");
        Assert.Equal(records.Count + 1, store.ReadAll().Count);
    }

    [Fact]
    public void One_line_is_read_by_its_number_and_a_missing_or_bad_one_says_why()
    {
        var (store, _) = NewStore();
        store.Append(HistoryFixture.Record("first", HistoryFixture.Now));
        File.AppendAllText(store.FilePath, "garbage\n");
        store.Append(HistoryFixture.Record("third", HistoryFixture.Now));

        Assert.Equal("third", HistoryStore.ReadLine(store.FilePath, 3, out _)?.MatchId);
        Assert.Null(HistoryStore.ReadLine(store.FilePath, 2, out var bad));
        Assert.Contains("line 2 is not a deal record", bad);
        Assert.Null(HistoryStore.ReadLine(store.FilePath, 9, out var missing));
        Assert.Contains("no line 9", missing);
        // A missing file gives null and a reason, like a bad line, rather than an exception.
        Assert.Null(HistoryStore.ReadLine(Path.Combine(store.Folder, "none.jsonl"), 1, out var none));
        Assert.NotEqual("", none);
    }
}
