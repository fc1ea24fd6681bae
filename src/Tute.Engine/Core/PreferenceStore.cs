using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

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
                JsonSerializer.Serialize(fs, ToFile(), PreferenceJson.Default.PreferencesFile);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (IOException e) { log?.Error($"Preferences not saved: {e.Message}"); }
        catch (UnauthorizedAccessException e) { log?.Error($"Preferences not saved: {e.Message}"); }
    }

    private PreferencesFile ToFile()
    {
        var file = new PreferencesFile { Version = 1 };
        foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            file.Values[key] = v switch
            {
                int i => new PreferenceEntry { Type = "int", Value = JsonSerializer.SerializeToElement(i, PreferenceJson.Default.Int32) },
                float f => new PreferenceEntry { Type = "float", Value = JsonSerializer.SerializeToElement(f, PreferenceJson.Default.Single) },
                _ => new PreferenceEntry { Type = "text", Value = JsonSerializer.SerializeToElement((string)v, PreferenceJson.Default.String) },
            };
        }
        return file;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var file = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), PreferenceJson.Default.PreferencesFile)
                ?? throw new FormatException("no preferences object");
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, entry) in file.Values)
            {
                if (entry == null) throw new FormatException($"no value for {key}");
                read[key] = entry.Type switch
                {
                    "int" => entry.Value.GetInt32(),
                    "float" => entry.Value.GetSingle(),
                    "text" => entry.Value.GetString() ?? "",
                    _ => throw new FormatException($"unknown type {entry.Type}"),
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

/// <summary>The preference file: a version and, per key, the kind and the value.</summary>
internal sealed class PreferencesFile
{
    [JsonPropertyName("version")] public int Version { get; set; }
    [JsonPropertyName("values")] [JsonRequired] public Dictionary<string, PreferenceEntry?> Values { get; set; } = new(StringComparer.Ordinal);
}

internal sealed class PreferenceEntry
{
    [JsonPropertyName("type")] [JsonRequired] public string Type { get; set; } = "";
    [JsonPropertyName("value")] [JsonRequired] public JsonElement Value { get; set; }
}

// Source-generated, so that reading and writing the file needs no reflection.
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(PreferencesFile))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(string))]
internal sealed partial class PreferenceJson : JsonSerializerContext;
