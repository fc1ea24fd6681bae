/*
 * Keeps a binary cache of the deal records in a rotated JSON file, so that the statistics need not
 * parse the JSON again. HistoryStore writes one right after rotating a file, and again when
 * reading without moves finds that TryRead returned false. The bytes are a 28-byte header and then
 * the records, with no field names or separators. Write and Read must therefore handle the same
 * fields in the same order and widths, and a field added to one needs its twin in the other. No
 * state is kept between calls.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tute.History;

/// <summary>
/// The figures of a rotated history file (which never changes again) in a small binary file beside
/// it, "history-YYYY.summary": every field of its records but the deck and the moves (the third side's with three players). The statistics
/// read it instead of the JSON, so opening them stays fast however long the history grows. It names
/// the length and time of the file it was made from; when they differ, or it cannot be read, it is
/// made again from the JSON.
/// </summary>
public static class HistorySummary
{
    /// <summary>
    /// Read refuses a file that does not begin with these eight bytes, so changing them makes
    /// existing summaries be built again. Do so whenever the record layout changes.
    /// </summary>
    private static readonly byte[] Magic = "TUTEHSM3"u8.ToArray();

    /// <summary>
    /// "history-2026-3.jsonl" gives "history-2026-3.summary", which the store's search for
    /// "history-*.jsonl" does not pick up as a history file.
    /// </summary>
    public static string PathFor(string jsonlPath) => Path.ChangeExtension(jsonlPath, ".summary");

    /// <summary>
    /// Throws FileNotFoundException when the JSON file is absent, which TryRead turns into false.
    /// </summary>
    private static (long length, long ticks) Stamp(string jsonlPath)
    {
        var info = new FileInfo(jsonlPath);
        return (info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>Writes the summary of a file's records (to a temporary file, then renamed over the old one).</summary>
    public static void Write(string jsonlPath, IReadOnlyList<DealRecord> records)
    {
        var (length, ticks) = Stamp(jsonlPath);
        var w = new ArrayBufferWriter<byte>(64 + records.Count * 48);
        w.Write(Magic);
        Put64(w, length);
        Put64(w, ticks);
        Put32(w, records.Count);
        // Null matches no text, so the first record always stores its match id and opponent name,
        // and Read has something to carry forward.
        string? lastMatch = null, lastName = null;
        foreach (var r in records)
        {
            // Bits 1 and 2 say that the match id or the name differs from the previous record's
            // and follows as text. The other bits hold yes/no facts, 32 marking the extra block
            // for other than two players. A later deal of the same two-player match against the
            // computer, with no give-back, has flags 0 and stores neither text.
            int flags = (r.MatchId == lastMatch ? 0 : 1) | (r.OpponentName == lastName ? 0 : 2) | (r.GiveBack ? 4 : 0)
                | (r.Opponent == DealRecord.Online ? 8 : 0) | (r.IsClosing ? 16 : 0) | (r.Players != 2 ? 32 : 0);
            PutByte(w, flags);
            if (r.IsClosing) PutByte(w, (int)r.Close);
            if ((flags & 1) != 0) PutText(w, r.MatchId);
            if ((flags & 2) != 0) PutText(w, r.OpponentName);
            lastMatch = r.MatchId;
            lastName = r.OpponentName;
            // The instant and the offset in minutes are stored apart, so the local date the
            // statistics group by survives.
            Put64(w, r.Date.UtcTicks);
            Put16(w, (int)r.Date.Offset.TotalMinutes);
            Put32(w, r.SourceLine);
            Put16(w, r.Game);
            foreach (var b in new[] { r.Deal, r.Level, r.MatchTo, r.Dealer }) PutByte(w, b);
            Put16(w, r.StartPoints.Seat0);
            Put16(w, r.StartPoints.Seat1);
            PutText(w, r.Trump);
            Put16(w, r.Points.Seat0);
            Put16(w, r.Points.Seat1);
            PutText(w, r.Sung.Seat0);
            PutText(w, r.Sung.Seat1);
            foreach (var b in new[] { r.CarriedLastTrick, r.Tute, r.Exchanges.Seat0, r.Exchanges.Seat1, r.LastTrick, (int)r.Decision, r.GameWinner,
                r.Games.Seat0, r.Games.Seat1, r.MatchWinner })
                PutByte(w, b);
            if ((flags & 32) != 0)
            {
                // The low four bits hold the number of players and the next two the partner rules:
                // four players with NoNeedToBeatPartner is 4 + 16 = 20.
                PutByte(w, r.Players | (r.NoNeedToBeatPartner ? 16 : 0) | (r.EitherPartnerDeclares ? 32 : 0));
                if (r.Players == 3)
                {
                    Put16(w, r.Points.Seat2);
                    PutText(w, r.Sung.Seat2);
                    PutByte(w, r.Exchanges.Seat2);
                    PutByte(w, r.Games.Seat2);
                }
            }
        }
        var target = PathFor(jsonlPath);
        var tmp = target + ".tmp";
        // The stream must be flushed and closed before the rename, so a crash midway leaves the
        // previous summary in place, not half of a new one. Create also truncates a leftover
        // temporary file.
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(w.WrittenSpan);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, target, overwrite: true);
    }

    /// <summary>
    /// Keeps the low eight bits as a signed value, so -1 (no side, no winner) is stored as 255 and
    /// comes back as -1 from Cursor.Byte. Values must lie within -128 to 127.
    /// </summary>
    private static void PutByte(ArrayBufferWriter<byte> w, int v)
    {
        w.GetSpan(1)[0] = (byte)(sbyte)v;
        w.Advance(1);
    }

    private static void Put16(ArrayBufferWriter<byte> w, int v)
    {
        BinaryPrimitives.WriteInt16LittleEndian(w.GetSpan(2), (short)v);
        w.Advance(2);
    }

    private static void Put32(ArrayBufferWriter<byte> w, int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(w.GetSpan(4), v);
        w.Advance(4);
    }

    private static void Put64(ArrayBufferWriter<byte> w, long v)
    {
        BinaryPrimitives.WriteInt64LittleEndian(w.GetSpan(8), v);
        w.Advance(8);
    }

    /// <summary>
    /// The 16-bit prefix counts UTF-8 bytes, not characters: "é" is written as length 2 and then
    /// two bytes.
    /// </summary>
    private static void PutText(ArrayBufferWriter<byte> w, string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        Put16(w, n);
        Encoding.UTF8.GetBytes(s, w.GetSpan(n));
        w.Advance(n);
    }

    /// <summary>How many records the summary of a file holds (0 when it has none), to size the list once.</summary>
    public static int CountOf(string jsonlPath)
    {
        try
        {
            using var fs = new FileStream(PathFor(jsonlPath), FileMode.Open, FileAccess.Read, FileShare.Read, 64);
            // The count comes after the eight opening bytes, the length and the time, at offset
            // 24. Neither the opening bytes nor the stamp is checked here, as the result only
            // sizes a list.
            Span<byte> head = stackalloc byte[8 + 8 + 8 + 4];
            fs.ReadExactly(head);
            return Math.Max(0, BinaryPrimitives.ReadInt32LittleEndian(head[24..]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException) { return 0; }
    }

    /// <summary>Adds the records of a file from its summary; false (adding none) when there is none or it does not match the file.</summary>
    public static bool TryRead(string jsonlPath, List<DealRecord> into)
    {
        var path = PathFor(jsonlPath);
        if (!File.Exists(path)) return false;
        // Read may fail after adding some records. They are removed again below, so the caller can
        // read the JSON into the same list without duplicates.
        int start = into.Count;
        bool ok;
        try { ok = Read(jsonlPath, File.ReadAllBytes(path), into); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException
            or ArgumentOutOfRangeException or DecoderFallbackException)
        {
            ok = false;
        }
        if (!ok) into.RemoveRange(start, into.Count - start);
        return ok;
    }

    /// <summary>
    /// Each read takes its bytes off the front of Rest, so the order of calls is the file format.
    /// Reading past the end throws, which TryRead catches as a damaged summary.
    /// </summary>
    private ref struct Cursor
    {
        public ReadOnlySpan<byte> Rest;
        public int Byte() { int v = (sbyte)Rest[0]; Rest = Rest[1..]; return v; }
        public int Int16() { int v = BinaryPrimitives.ReadInt16LittleEndian(Rest); Rest = Rest[2..]; return v; }
        public int Int32() { int v = BinaryPrimitives.ReadInt32LittleEndian(Rest); Rest = Rest[4..]; return v; }
        public long Int64() { long v = BinaryPrimitives.ReadInt64LittleEndian(Rest); Rest = Rest[8..]; return v; }

        // The trump and the declared suits are short: the usual ones come from a table.
        public string Text()
        {
            int n = Int16();
            var bytes = Rest[..n];
            Rest = Rest[n..];
            if (n == 0) return "";
            // Returns a shared string instead of allocating one per record; any other single byte
            // is decoded normally.
            if (n == 1)
                foreach (var l in Letters)
                    if (l[0] == bytes[0]) return l;
            return Encoding.UTF8.GetString(bytes);
        }
    }

    /// <summary>
    /// Entries must be single ASCII characters, since Text compares their first char with one byte.
    /// </summary>
    private static readonly string[] Letters = { "O", "C", "E", "B" };

    // Opened once per visit to the statistics: compiled optimised at once, not after warming up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Read(string jsonlPath, byte[] bytes, List<DealRecord> list)
    {
        var (length, ticks) = Stamp(jsonlPath);
        var c = new Cursor { Rest = bytes };
        // The 20 bytes are length (8), time (8) and count (4). Testing the size first keeps the
        // slice in range.
        if (bytes.Length < Magic.Length + 20 || !c.Rest[..Magic.Length].SequenceEqual(Magic)) return false;
        c.Rest = c.Rest[Magic.Length..];
        if (c.Int64() != length || c.Int64() != ticks) return false;
        int count = c.Int32();
        // A record takes more than one byte, so a larger count is damage; refusing it avoids a
        // huge allocation below.
        if (count < 0 || count > bytes.Length) return false;
        list.EnsureCapacity(list.Count + count);
        var name = Path.GetFileName(jsonlPath);
        // Carried from record to record, and replaced only when the flags say a new text follows.
        string match = "", opponentName = "";
        for (int i = 0; i < count; i++)
        {
            int flags = c.Byte();
            var close = (flags & 16) != 0 ? (MatchEnding)c.Byte() : MatchEnding.None;
            if ((flags & 1) != 0) match = c.Text();
            if ((flags & 2) != 0) opponentName = c.Text();
            var r = new DealRecord
            {
                MatchId = match,
                OpponentName = opponentName,
                GiveBack = (flags & 4) != 0,
                Opponent = (flags & 8) != 0 ? DealRecord.Online : DealRecord.Computer,
                Close = close,
                SourceFile = name,
            };
            long utc = c.Int64();
            var offset = TimeSpan.FromMinutes(c.Int16());
            // The constructor wants local clock ticks, so the offset is added back: 10:00 UTC with
            // 120 minutes becomes 12:00 +02:00.
            r.Date = new DateTimeOffset(utc + offset.Ticks, offset);
            r.SourceLine = c.Int32();
            r.Game = c.Int16();
            r.Deal = c.Byte();
            r.Level = c.Byte();
            r.MatchTo = c.Byte();
            r.Dealer = c.Byte();
            // C# evaluates arguments left to right, so seat 0 is read first, as it was written.
            r.StartPoints = new Sides<int>(c.Int16(), c.Int16());
            r.Trump = c.Text();
            r.Points = new Sides<int>(c.Int16(), c.Int16());
            r.Sung = new Sides<string>(c.Text(), c.Text(), "");
            r.CarriedLastTrick = c.Byte();
            r.Tute = c.Byte();
            r.Exchanges = new Sides<int>(c.Byte(), c.Byte());
            r.LastTrick = c.Byte();
            r.Decision = (RecordedDecision)c.Byte();
            r.GameWinner = c.Byte();
            r.Games = new Sides<int>(c.Byte(), c.Byte());
            r.MatchWinner = c.Byte();
            if ((flags & 32) != 0)
            {
                int players = c.Byte();
                r.Players = players & 15;
                r.NoNeedToBeatPartner = (players & 16) != 0;
                r.EitherPartnerDeclares = (players & 32) != 0;
                // Players must be set before this test, which decides whether the third side's
                // fields follow.
                if (r.Players == 3)
                {
                    r.Points.Seat2 = c.Int16();
                    r.Sung.Seat2 = c.Text();
                    r.Exchanges.Seat2 = c.Byte();
                    r.Games.Seat2 = c.Byte();
                }
            }
            list.Add(r);
        }
        // Leftover bytes mean the contents do not fit the count, so the summary is rejected.
        return c.Rest.IsEmpty;
    }
}
