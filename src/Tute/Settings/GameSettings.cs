using System.Text.Json;
using System.Text.Json.Serialization;
using Tute.Engine;
using Tute.Protocol;

namespace Tute.Settings;

/// <summary>
/// Deployment settings that are not the player's preferences: constants of the build, each of
/// which an optional settings.json in the preference folder may override. A file that cannot be
/// read is logged and the defaults are used; a value of the wrong kind is logged and skipped.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>The privacy-policy page of this build; a deployment overrides it in the settings file.</summary>
    public const string DefaultPrivacyPolicyUrl = "https://tute.example.org/privacy";

    /// <summary>The privacy-policy page (an http or https address).</summary>
    public string PrivacyPolicyUrl { get; private set; } = DefaultPrivacyPolicyUrl;

    /// <summary>The match server of online play, unless the settings file or the command line names another.</summary>
    public const string DefaultServerAddress = "127.0.0.1";

    /// <summary>Host name or IP address of the match server.</summary>
    public string ServerAddress { get; private set; } = DefaultServerAddress;

    /// <summary>UDP port of the match server.</summary>
    public int ServerPort { get; private set; } = ProtocolDefaults.Port;

    /// <summary>The key the match server expects in every connection request.</summary>
    public string ConnectionKey { get; private set; } = ProtocolDefaults.ConnectionKey;

    /// <summary>Whether the online scene also sends a discovery request to the local network.</summary>
    public bool LanDiscovery { get; private set; } = true;

    /// <summary>Where the settings were read from (it need not exist).</summary>
    public string FilePath { get; private set; } = "";

    /// <summary>The settings of a running game: the file beside its preferences.</summary>
    public static GameSettings Load(GameEngine engine) => Load(engine.Prefs.Folder, engine.Log);

    public static GameSettings Load(string folder, Log? log)
    {
        var s = new GameSettings { FilePath = Path.Combine(folder, FileName) };
        if (!File.Exists(s.FilePath)) return s;
        try
        {
            var file = JsonSerializer.Deserialize(File.ReadAllBytes(s.FilePath), SettingsJson.Default.SettingsFile);
            if (file == null)
            {
                log?.Error($"Settings file {FileName} is not a JSON object; defaults in use.");
                return s;
            }
            if (file.PrivacyPolicyUrl.ValueKind != JsonValueKind.Undefined)
            {
                var v = file.PrivacyPolicyUrl.ValueKind == JsonValueKind.String ? file.PrivacyPolicyUrl.GetString() : null;
                if (v != null && DesktopPlatform.IsWebAddress(v)) s.PrivacyPolicyUrl = v;
                else log?.Error($"Settings: privacyPolicyUrl must be an http or https address; the default is used.");
            }
            ReadServer(file, s, log);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"Settings file {FileName} could not be read ({e.Message}); defaults in use.");
            return new GameSettings { FilePath = s.FilePath };
        }
        return s;
    }

    private static void ReadServer(SettingsFile file, GameSettings s, Log? log)
    {
        if (file.ServerAddress is { ValueKind: not JsonValueKind.Undefined } address)
        {
            var v = address.ValueKind == JsonValueKind.String ? address.GetString()?.Trim() : null;
            if (!string.IsNullOrEmpty(v) && IsHostName(v)) s.ServerAddress = v;
            else log?.Error("Settings: serverAddress must be a host name or an IP address; the default is used.");
        }
        if (file.ServerPort is { ValueKind: not JsonValueKind.Undefined } port)
        {
            if (port.ValueKind == JsonValueKind.Number && port.TryGetInt32(out var p) && p is > 0 and <= 65535) s.ServerPort = p;
            else log?.Error("Settings: serverPort must be a whole number from 1 to 65535; the default is used.");
        }
        if (file.ConnectionKey is { ValueKind: not JsonValueKind.Undefined } key)
        {
            var v = key.ValueKind == JsonValueKind.String ? key.GetString() : null;
            if (!string.IsNullOrEmpty(v)) s.ConnectionKey = v;
            else log?.Error("Settings: connectionKey must be a non-empty text; the default is used.");
        }
        if (file.LanDiscovery is { ValueKind: not JsonValueKind.Undefined } lan)
        {
            if (lan.ValueKind is JsonValueKind.True or JsonValueKind.False) s.LanDiscovery = lan.GetBoolean();
            else log?.Error("Settings: lanDiscovery must be true or false; the default is used.");
        }
    }

    /// <summary>
    /// Applies "--server HOST[:PORT]" and "--key KEY" from the command line over the file's values.
    /// An IPv6 address with a port is written in brackets: [::1]:15000. False, with a reason, when the value is unusable.
    /// </summary>
    public bool ApplyCommandLine(string? server, string? key, out string? error)
    {
        error = null;
        if (server != null)
        {
            if (!TryParseServer(server, out var host, out var port))
            {
                error = $"--server needs HOST or HOST:PORT (port 1 to 65535), not \"{server}\"";
                return false;
            }
            ServerAddress = host;
            if (port != 0) ServerPort = port;
        }
        if (key != null)
        {
            if (key.Length == 0) { error = "--key needs a non-empty key"; return false; }
            ConnectionKey = key;
        }
        return true;
    }

    /// <summary>Splits HOST[:PORT]; port 0 when none is given.</summary>
    public static bool TryParseServer(string value, out string host, out int port)
    {
        host = value.Trim();
        port = 0;
        string portText = "";
        if (host.StartsWith('['))
        {
            int close = host.IndexOf(']');
            if (close < 0) return false;
            portText = host[(close + 1)..];
            host = host[1..close];
            if (portText.Length > 0 && !portText.StartsWith(':')) return false;
            portText = portText.TrimStart(':');
        }
        else if (host.Count(c => c == ':') == 1)
        {
            int colon = host.IndexOf(':');
            portText = host[(colon + 1)..];
            host = host[..colon];
        }
        if (host.Length == 0 || !IsHostName(host)) return false;
        if (portText.Length == 0) return true;
        return int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
            && port is > 0 and <= 65535;
    }

    private static bool IsHostName(string host) =>
        System.Net.IPAddress.TryParse(host, out _) || Uri.CheckHostName(host) == UriHostNameType.Dns;
}

/// <summary>
/// The settings file as written: each known setting as it stands (a setting of the wrong kind is
/// reported and skipped one by one, so none is bound to a C# type here); unknown names are ignored.
/// </summary>
internal sealed class SettingsFile
{
    [JsonPropertyName("privacyPolicyUrl")] public JsonElement PrivacyPolicyUrl { get; set; }
    [JsonPropertyName("serverAddress")] public JsonElement ServerAddress { get; set; }
    [JsonPropertyName("serverPort")] public JsonElement ServerPort { get; set; }
    [JsonPropertyName("connectionKey")] public JsonElement ConnectionKey { get; set; }
    [JsonPropertyName("lanDiscovery")] public JsonElement LanDiscovery { get; set; }
}

// Source-generated, so that reading the file needs no reflection.
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SettingsFile))]
internal sealed partial class SettingsJson : JsonSerializerContext;
