using System.Globalization;
using System.Text.Json;

namespace Tute.Engine;

/// <summary>
/// Int, float and text values under case-sensitive keys, kept in one JSON file.
/// Save writes a temporary file and renames it over the old one, so a crash never leaves
/// a half-written file; a file that cannot be read is moved aside and the defaults are used.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    public const string EnvironmentVariable = "TUTE_PREFS_DIR";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log? log;

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Runs between writing the temporary file and renaming it (tests use it to simulate a crash).</summary>
    internal Action? BeforeRename;

    public PreferenceStore(string folder, Log? log = null)
    {
        Folder = folder;
        this.log = log;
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

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);

    /// <summary>Makes every written value durable.</summary>
    public void Save()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    WriteJson(w);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (IOException e) { log?.Error($"Preferences not saved: {e.Message}"); }
        catch (UnauthorizedAccessException e) { log?.Error($"Preferences not saved: {e.Message}"); }
    }

    private void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("values");
        foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            switch (v)
            {
                case int i: w.WriteString("type", "int"); w.WriteNumber("value", i); break;
                case float f: w.WriteString("type", "float"); w.WriteNumber("value", f); break;
                case string s: w.WriteString("type", "text"); w.WriteString("value", s); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject())
            {
                var type = p.Value.GetProperty("type").GetString();
                var val = p.Value.GetProperty("value");
                read[p.Name] = type switch
                {
                    "int" => val.GetInt32(),
                    "float" => val.GetSingle(),
                    "text" => val.GetString() ?? "",
                    _ => throw new FormatException($"unknown type {type}"),
                };
            }
            foreach (var (k, v) in read) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            MoveAside(e.Message);
        }
    }

    private void MoveAside(string reason)
    {
        var aside = FilePath + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            log?.Error($"Preferences file could not be read ({reason}); kept as {Path.GetFileName(aside)}, defaults in use.");
        }
        catch (IOException e)
        {
            log?.Error($"Preferences file could not be read ({reason}) nor moved aside ({e.Message}); defaults in use.");
        }
    }
}
