using System.Globalization;
using Tute.Engine;

namespace Tute.History;

/// <summary>
/// The history of every deal played: one JSON line per deal in "history.jsonl" of the preference
/// folder. Each append is written whole and flushed to disk before it returns. When the file has
/// grown past <see cref="RotateBytes"/> it is renamed to "history-YYYY.jsonl" (the year of the
/// deal about to be written) and a new one is started. Reading goes through every file, oldest
/// first; a line that is not a whole record (cut off by a crash, or damaged) is skipped with a
/// warning in the log, and nothing else is lost.
/// </summary>
public sealed class HistoryStore
{
    public const string FileName = "history.jsonl";
    public const long DefaultRotateBytes = 4L * 1024 * 1024;

    private readonly Log? log;

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);
    public long RotateBytes = DefaultRotateBytes;

    public HistoryStore(string folder, Log? log = null)
    {
        Folder = folder;
        this.log = log;
    }

    /// <summary>Appends one record, durably. False (and logged) when it could not be written.</summary>
    public bool Append(DealRecord record)
    {
        var json = HistoryJson.Write(record);
        try
        {
            Directory.CreateDirectory(Folder);
            RotateIfLarge(record.Date.Year);
            using var fs = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            var line = new byte[json.Length + 2];
            int start = 0;
            // A line cut off by a crash has no end: the new record must not be glued to it.
            if (fs.Length > 0)
            {
                fs.Seek(-1, SeekOrigin.End);
                if (fs.ReadByte() != '\n') line[start++] = (byte)'\n';
            }
            fs.Seek(0, SeekOrigin.End);
            json.CopyTo(line, start);
            line[start + json.Length] = (byte)'\n';
            fs.Write(line, 0, start + json.Length + 1);
            fs.Flush(flushToDisk: true);
            return true;
        }
        catch (IOException e) { log?.Error($"History: deal not recorded: {e.Message}"); }
        catch (UnauthorizedAccessException e) { log?.Error($"History: deal not recorded: {e.Message}"); }
        return false;
    }

    private void RotateIfLarge(int year)
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length <= RotateBytes) return;
        string target = Path.Combine(Folder, $"history-{year.ToString("D4", CultureInfo.InvariantCulture)}.jsonl");
        for (int n = 2; File.Exists(target); n++)
            target = Path.Combine(Folder, $"history-{year.ToString("D4", CultureInfo.InvariantCulture)}-{n.ToString(CultureInfo.InvariantCulture)}.jsonl");
        File.Move(FilePath, target);
        log?.Info($"History: {FileName} rotated to {Path.GetFileName(target)}");
        // The rotated file never changes again: its figures are kept beside it for the statistics.
        WriteSummary(target, ReadFile(target, withMoves: false));
    }

    /// <summary>Every history file of the folder, oldest first: the rotated ones by year and number, then the current one.</summary>
    public IReadOnlyList<string> Files()
    {
        var list = new List<(int year, int n, string path)>();
        if (Directory.Exists(Folder))
        {
            foreach (var path in Directory.EnumerateFiles(Folder, "history-*.jsonl"))
                if (TryRotatedOrder(Path.GetFileName(path), out var y, out var n)) list.Add((y, n, path));
        }
        list.Sort((a, b) => a.year != b.year ? a.year.CompareTo(b.year) : a.n.CompareTo(b.n));
        var files = list.Select(t => t.path).ToList();
        if (File.Exists(FilePath)) files.Add(FilePath);
        return files;
    }

    // "history-2026.jsonl" is (2026, 1); "history-2026-3.jsonl" is (2026, 3).
    private static bool TryRotatedOrder(string name, out int year, out int n)
    {
        year = 0;
        n = 1;
        var core = name.AsSpan("history-".Length, name.Length - "history-".Length - ".jsonl".Length);
        int dash = core.IndexOf('-');
        var y = dash < 0 ? core : core[..dash];
        if (y.Length != 4 || !int.TryParse(y, NumberStyles.None, CultureInfo.InvariantCulture, out year)) return false;
        return dash < 0 || int.TryParse(core[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }

    /// <summary>
    /// Every whole record, oldest first. Without <paramref name="withMoves"/> the deck and the moves
    /// are left out, which is all the statistics need.
    /// </summary>
    public List<DealRecord> ReadAll(bool withMoves = false)
    {
        var files = Files();
        // One list of the right size: a hundred thousand records are megabytes, not to be copied as it grows.
        long capacity = 0;
        foreach (var file in files)
            capacity += file != FilePath && !withMoves ? HistorySummary.CountOf(file) : new FileInfo(file).Length / 400 + 1;
        var all = new List<DealRecord>((int)Math.Min(capacity, 1 << 24));
        foreach (var file in files)
        {
            // A rotated file never changes: without the moves it is read from its summary,
            // which is made again when missing or out of date.
            bool rotated = file != FilePath;
            if (!withMoves && rotated && HistorySummary.TryRead(file, all)) continue;
            int from = all.Count;
            ReadFile(file, withMoves, all);
            if (!withMoves && rotated) WriteSummary(file, all.GetRange(from, all.Count - from));
        }
        return all;
    }

    private void WriteSummary(string path, List<DealRecord> records)
    {
        try { HistorySummary.Write(path, records); }
        catch (IOException e) { log?.Error($"History: summary of {Path.GetFileName(path)} not written: {e.Message}"); }
        catch (UnauthorizedAccessException e) { log?.Error($"History: summary of {Path.GetFileName(path)} not written: {e.Message}"); }
    }

    /// <summary>The records of one file, skipping (and logging) every line that is not a whole record.</summary>
    public List<DealRecord> ReadFile(string path, bool withMoves) => ReadFile(path, withMoves, new List<DealRecord>());

    private List<DealRecord> ReadFile(string path, bool withMoves, List<DealRecord> result)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException e) { log?.Error($"History: {Path.GetFileName(path)} not read: {e.Message}"); return result; }
        catch (UnauthorizedAccessException e) { log?.Error($"History: {Path.GetFileName(path)} not read: {e.Message}"); return result; }
        var name = Path.GetFileName(path);
        // A file saved by an editor may start with a byte-order mark.
        var rest = Utf8Bom.Skip(bytes);
        int lineNo = 0;
        while (rest.Length > 0)
        {
            lineNo++;
            int end = rest.IndexOf((byte)'\n');
            bool whole = end >= 0;
            var line = whole ? rest[..end] : rest;
            rest = whole ? rest[(end + 1)..] : ReadOnlySpan<byte>.Empty;
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            if (line.IsEmpty) continue;
            if (!whole)
            {
                // Written whole with its line end, so a last line without one was cut off.
                log?.Info($"History: warning: line {lineNo} of {name} was cut off, skipped");
                break;
            }
            if (HistoryJson.TryRead(line, withMoves, out var r, out var error))
            {
                r.SourceFile = name;
                r.SourceLine = lineNo;
                result.Add(r);
            }
            else log?.Info($"History: warning: line {lineNo} of {name} is damaged ({error}), skipped");
        }
        return result;
    }

    /// <summary>One record with its moves, by file and line (from 1); null with a reason when there is none.</summary>
    public static DealRecord? ReadLine(string path, int line, out string error)
    {
        error = "";
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
        // A file saved by an editor may start with a byte-order mark.
        var rest = Utf8Bom.Skip(bytes);
        for (int n = 1; rest.Length > 0; n++)
        {
            int end = rest.IndexOf((byte)'\n');
            var text = end >= 0 ? rest[..end] : rest;
            rest = end >= 0 ? rest[(end + 1)..] : ReadOnlySpan<byte>.Empty;
            if (n != line) continue;
            if (text.Length > 0 && text[^1] == '\r') text = text[..^1];
            if (end < 0) { error = $"line {line} was cut off"; return null; }
            if (!HistoryJson.TryRead(text, withMoves: true, out var r, out var why)) { error = $"line {line} is not a deal record ({why})"; return null; }
            r.SourceFile = Path.GetFileName(path);
            r.SourceLine = line;
            return r;
        }
        error = $"there is no line {line}";
        return null;
    }
}
