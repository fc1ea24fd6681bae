using System.Text.Json;
using Tute.Engine;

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
            using var doc = JsonDocument.Parse(File.ReadAllBytes(s.FilePath),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Error($"Settings file {FileName} is not a JSON object; defaults in use.");
                return s;
            }
            if (doc.RootElement.TryGetProperty("privacyPolicyUrl", out var url))
            {
                var v = url.ValueKind == JsonValueKind.String ? url.GetString() : null;
                if (v != null && DesktopPlatform.IsWebAddress(v)) s.PrivacyPolicyUrl = v;
                else log?.Error($"Settings: privacyPolicyUrl must be an http or https address; the default is used.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"Settings file {FileName} could not be read ({e.Message}); defaults in use.");
            return new GameSettings { FilePath = s.FilePath };
        }
        return s;
    }
}
