using System.Numerics;
using Tute.Engine;
using Tute.Menus;
using Tute.Tests.Support;

namespace Tute.Tests.Menus;

/// <summary>Hosts for the menu screens: the two match scenes stand in with a back button until they exist.</summary>
public static class MenuHosts
{
    public static readonly string[] MatchScenes = { "GameScene", "MultiplayerScene" };

    public static HeadlessHost Create(int width = 1136, int height = 640, Action<PreferenceStore>? prefs = null, string? folder = null)
    {
        var host = TestHosts.Create(width, height, folder, e =>
        {
            foreach (var name in MatchScenes)
                if (!e.HasScene(name))
                    e.RegisterScene(name, s => { Tute.Scenes.SceneKit.MainCamera(s); HomePanel.Create(s); });
        });
        prefs?.Invoke(host.Engine.Prefs);
        return host;
    }

    /// <summary>A host past the first-run configuration, at a screen of the table's shape.</summary>
    public static HeadlessHost Configured(int width = 1136, int height = 640, Action<PreferenceStore>? prefs = null) =>
        Create(width, height, p => { p.SetInt(PrefKeys.InitConf, 1); prefs?.Invoke(p); });

    public static GameObject Obj(this HeadlessHost host, string name) =>
        host.Scene.Find(name) ?? throw new InvalidOperationException($"No object {name} in {host.Scene.Name}");

    /// <summary>Taps an object's centre and runs the frame (and the next, where a scene loads).</summary>
    public static void TapAndStep(this HeadlessHost host, string name)
    {
        host.Tap(host.Obj(name));
        host.Step();
    }

    public static T Find<T>(this HeadlessHost host) where T : class =>
        host.Scene.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in {host.Scene.Name}");

    public static string Caption(this HeadlessHost host, string button) =>
        host.Obj(button).GetComponent<UIButton>()!.Caption!.Text;

    /// <summary>The screen point of a world point through the main camera.</summary>
    public static Vector2 Screen(this HeadlessHost host, Vector2 world) => host.Engine.MainCamera!.WorldToScreen(world);

    public static PreferenceStore Reread(this HeadlessHost host) => new(host.Engine.Prefs.Folder);
}
