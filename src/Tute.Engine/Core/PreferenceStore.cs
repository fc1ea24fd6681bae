using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Tute.Engine;

/// <summary>
/// Int, float and text values under case-sensitive keys, kept in one JSON file.
/// Save writes a temporary file and renames it over the old one, so a crash never leaves
/// a half-written file. The file is read entry by entry: every readable entry is kept, the
/// entries that cannot be read are kept aside in a file of their own, and a file that cannot
/// be read at all is moved aside whole; the defaults stand in for what was lost. Nothing in
/// reading or saving ever throws. <see cref="SaveSoon"/> takes the values at once and writes them
/// on a worker, the latest taken winning; no save ever writes over a newer one.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    public const string EnvironmentVariable = "TUTE_PREFS_DIR";
    /// <summary>The name a kept-aside copy starts with, after the file's own name.</summary>
    public const string DamagedSuffix = ".damaged-";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int min, int max)> intRanges = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Func<float, float> rule, bool quiet)> floatRules = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedOutOfRange = new(StringComparer.Ordinal);
    private readonly Log? log;
    // The file could not be read nor moved aside: saving over it would lose what it holds.
    private bool unreadFileInPlace;

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Why the last save failed; null after a save that worked.</summary>
    public string? SaveError { get; private set; }

    /// <summary>Raised once per failed save, with the reason (a screen may tell the player).</summary>
    public event Action<string>? SaveFailed;

    private bool saveFailureTaken;

    /// <summary>
    /// The reason of a failed save the first time it is asked after one, null otherwise and ever
    /// after: the person is told once per run, not at every save.
    /// </summary>
    public string? TakeSaveFailureNotice()
    {
        if (SaveError == null || saveFailureTaken) return null;
        saveFailureTaken = true;
        return SaveError;
    }

    /// <summary>Runs between writing the temporary file and renaming it (tests use it to simulate a crash).</summary>
    internal Action? BeforeRename;

    /// <summary>File access used by the store; tests replace it to raise the errors a real disk can.</summary>
    internal sealed class FileAccessHooks
    {
        public Func<string, byte[]> ReadAllBytes = File.ReadAllBytes;
        public Action<string, string> MoveAside = (from, to) => File.Move(from, to, overwrite: false);
    }

    private readonly FileAccessHooks files;

    // Saves are numbered as they are taken; the file only ever moves forward.
    private long taken;
    private long written;
    private readonly object writeLock = new();
    // The latest values taken by SaveSoon and not yet written, the worker's state, and spare buffers.
    private readonly object pendingLock = new();
    private (ArrayBufferWriter<byte> bytes, long serial)? pending;
    private Task worker = Task.CompletedTask;
    private bool working;
    private string? workerFailure;
    private readonly Stack<ArrayBufferWriter<byte>> spare = new();
    private readonly Utf8JsonWriter json = new(new ArrayBufferWriter<byte>(1), new JsonWriterOptions { Indented = true });
    private readonly List<string> sortedKeys = new();
    private bool keysChanged = true;

    // Stores whose worker may still be writing: the process waits for them on its way out, and a store
    // opened on the same file reads what they write.
    private static readonly object openLock = new();
    private static readonly List<PreferenceStore> open = new();
    private static bool exitHooked;

    public PreferenceStore(string folder, Log? log = null) : this(folder, log, new FileAccessHooks()) { }

    internal PreferenceStore(string folder, Log? log, FileAccessHooks files)
    {
        Folder = folder;
        this.log = log;
        this.files = files;
        WaitForOthers();
        Load();
    }

    /// <summary>The user's configuration folder for the game, or the folder an environment variable names.</summary>
    public static string DefaultFolder()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(root, "tute");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tute");
    }

    /// <summary>Stored ints of this key read as clamped into [min, max] (a hand-edited file cannot push them out).</summary>
    public void LimitInt(string key, int min, int max) => intRanges[key] = (min, max);

    /// <summary>
    /// Stored floats of this key read through the rule; a value that is not a finite number reads as
    /// the default. A value the rule changes is logged once, unless quiet (a rule that only normalises).
    /// </summary>
    public void LimitFloat(string key, Func<float, float> rule, bool quiet = false) => floatRules[key] = (rule, quiet);

    /// <summary>Stored floats of this key read as clamped into [min, max].</summary>
    public void LimitFloat(string key, float min, float max) => LimitFloat(key, v => Math.Clamp(v, min, max));

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v) || v is not int i) return defaultValue;
        if (!intRanges.TryGetValue(key, out var r)) return i;
        int c = Math.Clamp(i, r.min, r.max);
        if (c != i) ReportOutOfRange(key, i.ToString(CultureInfo.InvariantCulture), c.ToString(CultureInfo.InvariantCulture));
        return c;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var v) || v is not float f) return defaultValue;
        if (!floatRules.TryGetValue(key, out var r)) return f;
        float c = float.IsFinite(f) ? r.rule(f) : defaultValue;
        if (!c.Equals(f) && !r.quiet) ReportOutOfRange(key, f.ToString(CultureInfo.InvariantCulture), c.ToString(CultureInfo.InvariantCulture));
        return c;
    }

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) switch
    {
        true when v is string s => s,
        true when v is TextBuffer t => t.AsString(),
        _ => defaultValue,
    };

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value);

    /// <summary>
    /// A text value copied from the span into a buffer the key keeps: a value rewritten often (after
    /// every move) allocates nothing once its buffer has grown to it.
    /// </summary>
    public void SetString(string key, ReadOnlySpan<char> value)
    {
        if (!values.TryGetValue(key, out var v) || v is not TextBuffer t)
        {
            t = new TextBuffer();
            Set(key, t);
        }
        t.CopyFrom(value);
    }
    public void DeleteKey(string key) => keysChanged |= values.Remove(key);

    private void Set(string key, object value)
    {
        keysChanged |= !values.ContainsKey(key);
        values[key] = value;
    }

    private void ReportOutOfRange(string key, string stored, string used)
    {
        if (reportedOutOfRange.Add(key)) log?.Error($"Preference {key} = {stored} is out of range; {used} is used.");
    }

    /// <summary>Makes every written value durable; false (logged, and SaveFailed raised) when it could not.</summary>
    public bool Save()
    {
        RaiseWorkerFailure();
        var bytes = Take();
        var failure = Write(bytes, Interlocked.Increment(ref taken));
        Give(bytes);
        return failure == null || Failed(failure);
    }

    /// <summary>
    /// Takes every written value now and makes it durable on a worker, as Save does: the frame goes on
    /// at once. Values taken later replace those still waiting; a failure is reported by the next call.
    /// </summary>
    public void SaveSoon()
    {
        RaiseWorkerFailure();
        var bytes = Take();
        ArrayBufferWriter<byte>? replaced = null;
        lock (pendingLock)
        {
            replaced = pending?.bytes;
            pending = (bytes, Interlocked.Increment(ref taken));
            if (!working)
            {
                working = true;
                Track(this);
                worker = Task.Run(WriteWaiting);
            }
        }
        if (replaced != null) Give(replaced);
    }

    /// <summary>Waits until what SaveSoon took is on disk; false when writing it failed.</summary>
    public bool Flush()
    {
        WaitForWorker(Timeout.InfiniteTimeSpan);
        return !RaiseWorkerFailure();
    }

    private bool WaitForWorker(TimeSpan limit)
    {
        Task t;
        lock (pendingLock) t = worker;
        try { return t.Wait(limit); }
        catch (AggregateException) { return true; }
    }

    private void WriteWaiting()
    {
        while (true)
        {
            (ArrayBufferWriter<byte> bytes, long serial) next;
            lock (pendingLock)
            {
                if (pending == null)
                {
                    working = false;
                    Untrack(this);
                    return;
                }
                next = pending.Value;
                pending = null;
            }
            var failure = Write(next.bytes, next.serial);
            Give(next.bytes);
            if (failure != null) lock (pendingLock) workerFailure = failure;
        }
    }

    // A failure met on the worker is logged and raised on the caller's thread.
    private bool RaiseWorkerFailure()
    {
        string? failure;
        lock (pendingLock)
        {
            failure = workerFailure;
            workerFailure = null;
        }
        return failure != null && !Failed(failure);
    }

    /// <summary>The values as the file's bytes, in a buffer of the spare ones.</summary>
    private ArrayBufferWriter<byte> Take()
    {
        ArrayBufferWriter<byte> bytes;
        lock (pendingLock) bytes = spare.Count > 0 ? spare.Pop() : new ArrayBufferWriter<byte>(4096);
        bytes.ResetWrittenCount();
        json.Reset(bytes);
        WriteJson(json);
        json.Flush();
        return bytes;
    }

    private void Give(ArrayBufferWriter<byte> bytes)
    {
        lock (pendingLock) if (spare.Count < 2) spare.Push(bytes);
    }

    /// <summary>Writes the bytes of save number serial unless a newer save is already on disk; the reason when it failed.</summary>
    private string? Write(ArrayBufferWriter<byte> bytes, long serial)
    {
        lock (writeLock)
        {
            if (serial <= written) return null;
            try
            {
                Directory.CreateDirectory(Folder);
                if (unreadFileInPlace)
                {
                    // Keep what could not be read before anything is written over it.
                    if (!TryMoveAside("unreadable since the game started")) return SaveError = "the unread preferences file is still in the way";
                    unreadFileInPlace = false;
                }
                var tmp = FilePath + ".tmp";
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                BeforeRename?.Invoke();
                File.Move(tmp, FilePath, overwrite: true);
                written = serial;
                SaveError = null;
                return null;
            }
            catch (IOException e) { return SaveError = e.Message; }
            catch (UnauthorizedAccessException e) { return SaveError = e.Message; }
        }
    }

    private static void Track(PreferenceStore store)
    {
        lock (openLock)
        {
            open.Add(store);
            if (exitHooked) return;
            exitHooked = true;
            // A process that ends normally writes what it took first (a kill keeps the last whole file).
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                PreferenceStore[] stores;
                lock (openLock) stores = open.ToArray();
                foreach (var s in stores) s.WaitForWorker(TimeSpan.FromSeconds(5));
            };
        }
    }

    private static void Untrack(PreferenceStore store)
    {
        lock (openLock) open.Remove(store);
    }

    // Another store of this process still writing the same file finishes before it is read.
    private void WaitForOthers()
    {
        PreferenceStore[] stores;
        lock (openLock) stores = open.Where(s => s.FilePath == FilePath).ToArray();
        foreach (var s in stores) s.WaitForWorker(TimeSpan.FromSeconds(5));
    }

    private bool Failed(string reason)
    {
        lock (writeLock) SaveError = reason;
        log?.Error($"Preferences not saved: {reason}");
        SaveFailed?.Invoke(reason);
        return false;
    }

    private void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("values");
        if (keysChanged)
        {
            sortedKeys.Clear();
            sortedKeys.AddRange(values.Keys);
            sortedKeys.Sort(StringComparer.Ordinal);
            keysChanged = false;
        }
        foreach (var key in sortedKeys)
        {
            var v = values[key];
            w.WriteStartObject(key);
            switch (v)
            {
                case int i: w.WriteString("type", "int"); w.WriteNumber("value", i); break;
                case float f: w.WriteString("type", "float"); w.WriteNumber("value", f); break;
                case string s: w.WriteString("type", "text"); w.WriteString("value", s); break;
                case TextBuffer t: w.WriteString("type", "text"); w.WriteString("value", t.Span); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void Load()
    {
        byte[] bytes;
        try { bytes = files.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            unreadFileInPlace = File.Exists(FilePath);
            if (!unreadFileInPlace) log?.Error($"Preferences could not be read ({e.Message}); defaults in use.");
            else if (TryMoveAside(e.Message)) unreadFileInPlace = false;
            return;
        }

        // A hand-edited file may start with a byte-order mark.
        var json = bytes.AsMemory(Utf8Bom.Length(bytes));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { TryMoveAside(e.Message); return; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                TryMoveAside("no \"values\" object");
                return;
            }
            var bad = new List<JsonProperty>();
            foreach (var p in entries.EnumerateObject())
            {
                if (TryReadEntry(p, out var name, out var value)) values[name] = value;
                else bad.Add(p);
            }
            // Once kept aside, the unreadable entries leave the file, so the next start does not find them again.
            if (bad.Count > 0 && KeepAside(bad)) Save();
        }
    }

    private static bool TryReadEntry(JsonProperty p, out string name, out object value)
    {
        name = "";
        value = "";
        try
        {
            name = p.Name;
            var e = p.Value;
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !e.TryGetProperty("value", out var v)) return false;
            switch (type.GetString())
            {
                case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i): value = i; return true;
                case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f): value = f; return true;
                case "text" when v.ValueKind == JsonValueKind.String: value = v.GetString() ?? ""; return true;
                default: return false;
            }
        }
        // Text that is not valid UTF-8 cannot be turned into a string.
        catch (InvalidOperationException) { return false; }
    }

    private static string SafeName(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { return "(unreadable name)"; }
    }

    /// <summary>Writes the entries that could not be read to a file of their own; the good ones stay in use.</summary>
    private bool KeepAside(List<JsonProperty> bad)
    {
        var names = string.Join(", ", bad.Select(SafeName));
        try
        {
            Directory.CreateDirectory(Folder);
            var (path, stream) = CreateAsideFile();
            using (stream)
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartObject("values");
                foreach (var p in bad) p.WriteTo(w);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            log?.Error($"Preferences entries that could not be read ({names}) are kept in {Path.GetFileName(path)}; their defaults are in use.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            log?.Error($"Preferences entries that could not be read ({names}) use their defaults; they could not be kept aside ({e.Message}).");
            return false;
        }
    }

    /// <summary>A new file for a kept-aside copy: the time to the second, and a number when that name is taken.</summary>
    private (string path, FileStream stream) CreateAsideFile()
    {
        for (int n = 1; ; n++)
        {
            var path = AsideName(n);
            try { return (path, new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None)); }
            catch (IOException) when (File.Exists(path) && n < 1000) { }
        }
    }

    private string AsideName(int n)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return FilePath + DamagedSuffix + stamp + (n > 1 ? "-" + n.ToString(CultureInfo.InvariantCulture) : "");
    }

    /// <summary>Moves the whole file aside under a name no earlier copy holds; false when it stayed where it was.</summary>
    private bool TryMoveAside(string reason)
    {
        string? lastError = null;
        for (int n = 1; n < 1000; n++)
        {
            var aside = AsideName(n);
            if (File.Exists(aside)) continue;
            try
            {
                files.MoveAside(FilePath, aside);
                log?.Error($"Preferences file could not be read ({reason}); kept as {Path.GetFileName(aside)}, defaults in use.");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lastError = e.Message;
                // Another copy took the name between the check and the move: try the next one.
                if (File.Exists(aside)) continue;
                break;
            }
        }
        unreadFileInPlace = File.Exists(FilePath);
        log?.Error($"Preferences file could not be read ({reason}) nor moved aside ({lastError}); defaults in use.");
        return false;
    }
}

/// <summary>A text value of the store kept in a buffer of its own, rewritten in place.</summary>
internal sealed class TextBuffer
{
    private char[] chars = new char[64];
    private int length;
    private string? asString;

    public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

    public void CopyFrom(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Span)) return;
        if (value.Length > chars.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        length = value.Length;
        asString = null;
    }

    /// <summary>The text as a string, made when first asked after a change.</summary>
    public string AsString() => asString ??= new string(Span);
}
