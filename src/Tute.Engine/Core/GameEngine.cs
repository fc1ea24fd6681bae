using System.Numerics;

namespace Tute.Engine;

/// <summary>Settings a host gives the engine when it starts.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder of the preference file and the log; null for the user's configuration folder.</summary>
    public string? PrefsFolder;
    /// <summary>Folder of the game's images, sounds and fonts; null for Assets beside the program.</summary>
    public string? AssetsRoot;
    public bool LogToConsole = true;
    public bool LogToFile = true;
    /// <summary>Lines below this level are not written (debug lines are off by default).</summary>
    public LogLevel LogLevel = LogLevel.Info;
}

/// <summary>
/// The engine of one running game: the loaded scene, the registered scene builders, input,
/// tweens, sound, preferences and the log. Hosts call Step once per frame.
/// </summary>
public sealed class GameEngine
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pendingScene;

    public Resources Resources { get; }
    public PreferenceStore Prefs { get; }
    public Log Log { get; }
    /// <summary>Exceptions caught on the frame thread, each logged with its stack.</summary>
    public FrameErrors Errors { get; }
    public InputState Input { get; } = new();
    public TweenManager Tweens { get; } = new();
    public IAudioBackend Audio { get; set; } = new SilentAudio();
    /// <summary>Whether a sound device opened: without one every sound is silent (and still counted).</summary>
    public bool SoundDevice { get; set; }
    public ITextMeasurer TextMeasurer { get; set; } = new EstimatingTextMeasurer();
    public IPlatform Platform { get; set; } = new DesktopPlatform();

    public Scene? Scene { get; private set; }
    public Vector2 ScreenSize { get; set; } = new(1136, 640);
    /// <summary>Size of the display the window opens on (the screen size where there is no display).</summary>
    public Vector2 DisplaySize { get; set; } = new(1136, 640);
    public int TargetFrameRate { get; set; } = 60;
    public float DeltaTime { get; private set; }
    public double TimeSinceStart { get; private set; }
    public long FrameCount { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Frames the scene has run since it loaded (its first frame is 1).</summary>
    public long SceneFrame { get; private set; }
    /// <summary>The first frames of a new scene take no input: nothing aimed at the old screen lands on it.</summary>
    public int QuietFrames { get; set; } = 1;

    /// <summary>Raised after a scene's objects have all ended, with the scene's name.</summary>
    public event Action<string>? SceneUnloaded;
    /// <summary>Raised once when the application is about to quit.</summary>
    public event Action? Quitting;
    /// <summary>Raised when the screen size changes.</summary>
    public event Action? ScreenResized;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var folder = options.PrefsFolder ?? PreferenceStore.DefaultFolder();
        Log = new Log(options.LogToFile ? Path.Combine(folder, "tute.log") : null) { ToConsole = options.LogToConsole, Level = options.LogLevel };
        Prefs = new PreferenceStore(folder, Log);
        Errors = new FrameErrors(Log);
        Tweens.Failed = e => Errors.Report("a tween", e);
        Resources = new Resources(options.AssetsRoot ?? Resources.DefaultRoot);
    }

    public void RegisterScene(string name, Action<Scene> builder) => builders[name] = builder;
    public bool HasScene(string name) => builders.ContainsKey(name);
    public IEnumerable<string> SceneNames => builders.Keys;

    /// <summary>Loads a scene at the end of the current frame (at once when no scene is loaded).</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) { Log.Error($"No scene named {name}"); return; }
        if (Scene == null) { SwitchTo(name); return; }
        pendingScene = name;
    }

    private void SwitchTo(string name)
    {
        pendingScene = null;
        if (Scene != null)
        {
            var old = Scene;
            Tweens.KillAll();
            old.Unload();
            SceneUnloaded?.Invoke(old.Name);
        }
        Scene = new Scene(this, name);
        SceneFrame = 0;
        Input.NewScreen();
        builders[name](Scene);
    }

    /// <summary>
    /// The window's close was asked for: true when the game should end now; false while a component of
    /// the scene holds it (<see cref="ICloseGuard"/>: a dialog that asks first).
    /// </summary>
    public bool CloseAsked()
    {
        if (Scene == null) return true;
        foreach (var g in Scene.FindComponents<ICloseGuard>())
            if (g.HoldClose()) return false;
        return true;
    }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    internal void RaiseQuitting()
    {
        Quitting?.Invoke();
        Quitting = null;
    }

    public void SetScreenSize(Vector2 size)
    {
        if (size == ScreenSize) return;
        ScreenSize = size;
        ScreenResized?.Invoke();
    }

    /// <summary>The camera that converts input: the one marked main, else the first.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (Scene == null) return null;
            Camera? first = null;
            foreach (var c in Scene.FindComponents<Camera>())
            {
                if (c.IsMain && c.gameObject.ActiveInHierarchy) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Runs one frame: components, then tweens, then ends destroyed objects and switches scenes.</summary>
    public void Step(float dt)
    {
        DeltaTime = dt;
        TimeSinceStart += dt;
        FrameCount++;
        if (Scene != null)
        {
            SceneFrame++;
            if (SceneFrame <= QuietFrames) Input.Quiet(TimeSinceStart);
            else Input.FilterForScreen(TimeSinceStart);
            Scene.Step(dt);
            Tweens.Update(dt);
            Scene.FlushDestroyed();
        }
        if (pendingScene != null) SwitchTo(pendingScene);
    }

    /// <summary>Whether the host must keep drawing frames, or may wait for the next event.</summary>
    public bool NeedsFrames => pendingScene != null || Tweens.ActiveCount > 0 || (Scene?.NeedsFrames ?? false);

    /// <summary>Called by hosts before filling the input of a new frame.</summary>
    public void BeginInputFrame() => Input.BeginFrame();
}
