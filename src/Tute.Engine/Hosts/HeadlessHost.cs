using System.Numerics;

namespace Tute.Engine;

/// <summary>
/// Runs the real scenes with no window, no GPU and no audio device. The caller chooses each
/// frame's time, sets the screen size and injects taps, clicks, keys and text; injected input
/// is seen by the next frame, exactly as the window host delivers it.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<Action<InputState>> queued = new();

    public GameEngine Engine { get; }
    public float FrameTime = 1f / 60f;

    public HeadlessHost(EngineOptions options, Action<GameEngine> registerScenes, int width = 1136, int height = 640)
    {
        Engine = new GameEngine(options);
        Engine.SetScreenSize(new Vector2(width, height));
        Engine.DisplaySize = new Vector2(width, height);
        registerScenes(Engine);
    }

    public Scene Scene => Engine.Scene ?? throw new InvalidOperationException("No scene loaded");

    public void SetScreenSize(int width, int height) => Engine.SetScreenSize(new Vector2(width, height));

    public void LoadScene(string name)
    {
        Engine.LoadScene(name);
        if (Engine.Scene?.Name != name) Step();
    }

    /// <summary>Runs one frame with the queued input.</summary>
    public void Step(float? dt = null)
    {
        Engine.BeginInputFrame();
        foreach (var q in queued) q(Engine.Input);
        queued.Clear();
        int errors = Engine.Errors.Count;
        Engine.Step(dt ?? FrameTime);
        // The window logs a frame's exception and goes on; a test wants to hear of it.
        if (ThrowOnFrameError && Engine.Errors.Count != errors)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(Engine.Errors.Last!);
    }

    /// <summary>After a frame in which a component or tween threw (and the exception was logged), throw it from <see cref="Step"/>.</summary>
    public bool ThrowOnFrameError { get; set; } = true;

    public void Steps(int frames, float? dt = null)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until the condition holds; false if it did not within the game time given.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f, float? dt = null)
    {
        float t = 0, step = dt ?? FrameTime;
        while (!condition())
        {
            if (t > maxSeconds) return false;
            Step(step);
            t += step;
        }
        return true;
    }

    /// <summary>Steps for a span of game time.</summary>
    public void Run(float seconds, float? dt = null)
    {
        float t = 0, step = dt ?? FrameTime;
        while (t < seconds) { Step(step); t += step; }
    }

    private Vector2 ToScreen(Vector2 world) =>
        (Engine.MainCamera ?? throw new InvalidOperationException("The scene has no camera")).WorldToScreen(world);

    /// <summary>A mouse click (press and release) at a screen point, origin at the top left.</summary>
    public void ClickScreen(Vector2 screen) => queued.Add(i => i.SetMouse(screen, false, true, true));

    /// <summary>A mouse click at a world point, converted through the main camera.</summary>
    public void ClickWorld(Vector2 world) => ClickScreen(ToScreen(world));

    /// <summary>A touch that ends in the next frame, at a world point.</summary>
    public void TouchWorld(Vector2 world)
    {
        var s = ToScreen(world);
        queued.Add(i => i.AddTouch(new Touch(0, s, Ended: true)));
    }

    /// <summary>A tap as a person makes it with the mouse on the desktop.</summary>
    public void Tap(Vector2 world) => ClickWorld(world);

    /// <summary>Taps the centre of a named object.</summary>
    public void Tap(GameObject o) => ClickWorld(new Vector2(o.WorldPosition.X, o.WorldPosition.Y));

    /// <summary>The mouse button goes down at a screen point (a drag starts); MoveMouseScreen with down carries it.</summary>
    public void MouseDownScreen(Vector2 screen) => queued.Add(i => i.SetMouse(screen, true, true, false));

    /// <summary>The mouse button comes up at a screen point.</summary>
    public void MouseUpScreen(Vector2 screen) => queued.Add(i => i.SetMouse(screen, false, false, true));

    public void MoveMouseScreen(Vector2 screen, bool down = false) => queued.Add(i => i.SetMouse(screen, down, false, false));
    public void Wheel(float delta) => queued.Add(i => i.AddWheel(delta));
    public void PressKey(Key k) => queued.Add(i => i.PressKey(k));
    /// <summary>Holds a key down (Shift) or lets it go, from the next frame on.</summary>
    public void HoldKey(Key k, bool down = true) => queued.Add(i => i.SetKeyDown(k, down));
    public void Type(string text) => queued.Add(i => i.AddTyped(text));
}
