using Tute.Engine;
using Tute.Scenes;

namespace Tute.Tests.Support;

/// <summary>Headless hosts for tests, each with a fresh preference folder.</summary>
public static class TestHosts
{
    public static string NewPrefsFolder() =>
        Path.Combine(Path.GetTempPath(), "tute-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A host with every scene of the game registered, plus any test scenes. Unless the test
    /// wrote its own settings, the online screen sends no local-network discovery broadcast:
    /// tests talk to loopback only.
    /// </summary>
    public static HeadlessHost Create(int width = 1136, int height = 640, string? prefsFolder = null, Action<GameEngine>? extra = null)
    {
        var folder = prefsFolder ?? NewPrefsFolder();
        var settings = Path.Combine(folder, Tute.Settings.GameSettings.FileName);
        if (!File.Exists(settings))
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(settings, "{ \"lanDiscovery\": false }\n");
        }
        return new(new EngineOptions { PrefsFolder = folder, LogToFile = false, LogToConsole = false },
            e => { GameScenes.Register(e); extra?.Invoke(e); }, width, height);
    }

    /// <summary>A bare engine with a one-camera scene loaded, for tests of cards and hands.</summary>
    public static (HeadlessHost host, Scene scene) Table(int width = 1136, int height = 640, string? prefsFolder = null, Action<PreferenceStore>? prefs = null)
    {
        var host = new HeadlessHost(new EngineOptions { PrefsFolder = prefsFolder ?? NewPrefsFolder(), LogToFile = false, LogToConsole = false },
            e => e.RegisterScene("Table", s => SceneKit.MainCamera(s)), width, height);
        prefs?.Invoke(host.Engine.Prefs);
        host.LoadScene("Table");
        return (host, host.Scene);
    }
}
