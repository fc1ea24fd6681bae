using System.Text.Json;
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

    /// <summary>
    /// A web page with the privacy policy (an http or https address) that a deployment names in the
    /// settings file; none by default, and the statement shipped with the game is shown instead.
    /// </summary>
    public string? PrivacyPolicyUrl { get; private set; }

    /// <summary>The match server of online play, unless the settings file or the command line names another.</summary>
    public const string DefaultServerAddress = "127.0.0.1";

    /// <summary>Host name or IP address of the match server.</summary>
    public string ServerAddress { get; private set; } = DefaultServerAddress;

    /// <summary>UDP port of the match server.</summary>
    public int ServerPort { get; private set; } = ProtocolDefaults.Port;

    /// <summary>The key the match server expects in every connection request.</summary>
    public string ConnectionKey { get; private set; } = ProtocolDefaults.ConnectionKey;

    /// <summary>The key of the judged protocol, which the game asks with first (falling back to <see cref="ConnectionKey"/> when refused).</summary>
    public string JudgedKey { get; private set; } = ProtocolDefaults.JudgedConnectionKey;

    /// <summary>"protocol": "judged" (the default) asks through the judged protocol first; "designed" speaks only the designed one.</summary>
    public bool Judged { get; private set; } = true;

    /// <summary>
    /// Whether the online screen sends the discovery request. True only when the setting says so
    /// or is absent from a file read whole: a value that cannot be read sends nothing.
    /// </summary>
    public bool LanDiscovery { get; private set; } = true;

    /// <summary>Where the discovery request goes: the local broadcast address, or one computer (tests ask 127.0.0.1).</summary>
    public string DiscoveryAddress { get; private set; } = NetAddresses.Broadcast;

    /// <summary>Where the settings were read from (it need not exist).</summary>
    public string FilePath { get; private set; } = "";

    /// <summary>The settings of a running game: the file beside its preferences.</summary>
    public static GameSettings Load(GameEngine engine) => Load(engine.Prefs.Folder, engine.Log);

    /// <summary>
    /// Reads the file key by key: a value that cannot be read (wrong kind, invalid UTF-8, out of
    /// range) is logged and its default kept; the other keys still count. After a syntax error
    /// the keys read before it count and discovery stays off unless both its settings were read.
    /// </summary>
    public static GameSettings Load(string folder, Log? log)
    {
        var s = new GameSettings { FilePath = Path.Combine(folder, FileName) };
        byte[] bytes;
        try
        {
            if (!File.Exists(s.FilePath)) return s;
            bytes = File.ReadAllBytes(s.FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Settings file {FileName} could not be read ({e.Message}); defaults in use, no discovery.");
            s.LanDiscovery = false;
            return s;
        }
        bool lanRead = false, targetRead = false;
        var span = Utf8Bom.Skip(bytes);
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                log?.Error($"Settings file {FileName} is not a JSON object; defaults in use, no discovery.");
                s.LanDiscovery = false;
                return s;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key = null;
                try { key = reader.GetString(); }
                catch (InvalidOperationException) { log?.Error("Settings: a key that is not valid UTF-8 was skipped."); }
                reader.Read();
                var value = JsonElement.ParseValue(ref reader);
                if (key == null) continue;
                try
                {
                    if (!s.Apply(key, value, log)) continue;
                    if (key == "lanDiscovery") lanRead = true;
                    if (key == "discoveryAddress") targetRead = true;
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
                {
                    log?.Error($"Settings: {key} could not be read ({e.Message}); the default is used.");
                    if (key is "lanDiscovery" or "discoveryAddress") s.LanDiscovery = false;
                }
            }
        }
        catch (JsonException e)
        {
            log?.Error($"Settings file {FileName} is damaged ({e.Message}); the keys before the fault are used.");
            if (!lanRead || !targetRead) s.LanDiscovery = false;
        }
        return s;
    }

    /// <summary>Takes one key's value; false (logged) when it is not usable.</summary>
    private bool Apply(string key, JsonElement value, Log? log)
    {
        switch (key)
        {
            case "privacyPolicyUrl":
            {
                var v = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
                if (v != null && DesktopPlatform.IsWebAddress(v)) { PrivacyPolicyUrl = v; return true; }
                log?.Error("Settings: privacyPolicyUrl must be an http or https address; the statement shipped with the game is shown.");
                return false;
            }
            case "serverAddress":
            {
                var v = value.ValueKind == JsonValueKind.String ? value.GetString()?.Trim() : null;
                if (!string.IsNullOrEmpty(v) && NetAddresses.IsServerHost(v)) { ServerAddress = v; return true; }
                log?.Error("Settings: serverAddress must be a host name or the IP address of one computer; the default is used.");
                return false;
            }
            case "serverPort":
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var p) && p is > 0 and <= 65535) { ServerPort = p; return true; }
                log?.Error("Settings: serverPort must be a whole number from 1 to 65535; the default is used.");
                return false;
            case "connectionKey":
            {
                var v = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
                if (!string.IsNullOrEmpty(v)) { ConnectionKey = v; return true; }
                log?.Error("Settings: connectionKey must be a non-empty text; the default is used.");
                return false;
            }
            case "judgedKey":
            {
                var v = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
                if (!string.IsNullOrEmpty(v)) { JudgedKey = v; return true; }
                log?.Error("Settings: judgedKey must be a non-empty text; the default is used.");
                return false;
            }
            case "protocol":
            {
                var v = value.ValueKind == JsonValueKind.String ? value.GetString()?.Trim() : null;
                if (v is "judged" or "designed") { Judged = v == "judged"; return true; }
                log?.Error("Settings: protocol must be \"judged\" or \"designed\"; the judged protocol is tried first.");
                return false;
            }
            case "lanDiscovery":
                if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) { LanDiscovery = value.GetBoolean(); return true; }
                log?.Error("Settings: lanDiscovery must be true or false; nothing is sent to the local network.");
                LanDiscovery = false;
                return false;
            case "discoveryAddress":
            {
                var v = value.ValueKind == JsonValueKind.String ? value.GetString()?.Trim() : null;
                if (!string.IsNullOrEmpty(v) && NetAddresses.IsDiscoveryTarget(v)) { DiscoveryAddress = v; return true; }
                log?.Error("Settings: discoveryAddress must be an IP address; nothing is sent to the local network.");
                LanDiscovery = false;
                return false;
            }
            default:
                // Keys of other builds or of the person's own notes.
                return false;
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
        if (host.Length == 0 || !NetAddresses.IsServerHost(host)) return false;
        if (portText.Length == 0) return true;
        return int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
            && port is > 0 and <= 65535;
    }
}
