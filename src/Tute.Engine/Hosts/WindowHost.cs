using System.Numerics;
using Raylib_cs;

namespace Tute.Engine;

/// <summary>Settings of a window run.</summary>
public sealed class WindowOptions
{
    public int Width = 1136;
    public int Height = 640;
    public string Title = "Tute";
    public string StartScene = "MainScene";
    /// <summary>Render this many frames, save a screenshot and exit; 0 runs until the window closes.</summary>
    public int Frames;
    public string? ScreenshotPath;
    public string? IconPath;
    public string? DefaultFont;
    /// <summary>Called on every frame with the engine, after its step (measurements, scripted runs).</summary>
    public Action<GameEngine>? AfterFrame;
}

/// <summary>
/// Opens the Raylib window and runs the engine in it: resizable, 60 frames per second, F11 for
/// full screen. When nothing moves it waits for the next input event instead of redrawing.
/// </summary>
public sealed class WindowHost
{
    private static readonly (KeyboardKey raylib, Key key)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
    };

    /// <summary>Frames drawn after each input event before the window may wait again.</summary>
    private const int SettleFrames = 12;
    private int settleFrames;

    public GameEngine Engine { get; }

    public WindowHost(EngineOptions options, Action<GameEngine> registerScenes)
    {
        Engine = new GameEngine(options);
        registerScenes(Engine);
    }

    /// <summary>Runs until the window closes or the game quits; returns the process exit code.</summary>
    public int Run(WindowOptions o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady())
        {
            Engine.Log.Error("The window could not be opened");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (o.IconPath != null && File.Exists(o.IconPath))
        {
            var icon = Raylib.LoadImage(o.IconPath);
            Raylib.SetWindowIcon(icon);
            Raylib.UnloadImage(icon);
        }
        // Without a sound card (a server, a CI machine) the game runs silent.
        if (!OperatingSystem.IsLinux() || Directory.Exists("/dev/snd")) Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) Engine.Audio = new RaylibAudio();
        if (Engine.Platform is DesktopPlatform desktop) desktop.ClipboardWriter = text => Raylib.SetClipboardText(text);
        var renderer = new RaylibRenderer(Engine) { DefaultFont = o.DefaultFont };
        Engine.TextMeasurer = renderer;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        Engine.DisplaySize = mw > 0 && mh > 0 ? new Vector2(mw, mh) : new Vector2(o.Width, o.Height);
        Engine.SetScreenSize(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        int fps = -1;
        Engine.LoadScene(o.StartScene);
        bool waiting = false;
        int frame = 0;
        settleFrames = SettleFrames;
        int exitCode = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose()) break;
            if (fps != Engine.TargetFrameRate) { fps = Engine.TargetFrameRate; Raylib.SetTargetFPS(fps); }
            // After an idle wait the frame time is the wait itself; a frame never advances more than 0.1 s.
            float dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
            var mouseBefore = Engine.Input.MousePosition;
            var sizeBefore = Engine.ScreenSize;
            ReadInput();
            // A few frames follow every event, so whatever it set off is drawn even if no
            // component thought to ask for frames.
            if (HadEvent(mouseBefore) || sizeBefore != new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
                settleFrames = SettleFrames;
            if (Engine.Input.GetKeyDown(Key.F11)) Raylib.ToggleBorderlessWindowed();
            Engine.SetScreenSize(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            Engine.Step(dt);
            o.AfterFrame?.Invoke(Engine);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            if (Engine.Scene != null) renderer.Render(Engine.Scene);
            frame++;
            // A developer hook that quits after a frame still gets that frame's screenshot.
            bool shoot = (o.Frames > 0 && frame >= o.Frames) || (Engine.QuitRequested && o.ScreenshotPath != null);
            if (shoot && o.ScreenshotPath != null)
            {
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                var dir = Path.GetDirectoryName(Path.GetFullPath(o.ScreenshotPath));
                if (dir != null) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(img, o.ScreenshotPath)) { Engine.Log.Error($"Screenshot not written: {o.ScreenshotPath}"); exitCode = 1; }
                Raylib.UnloadImage(img);
            }
            if (settleFrames > 0) settleFrames--;
            bool wantWait = o.Frames == 0 && !Engine.NeedsFrames && settleFrames == 0;
            if (wantWait != waiting)
            {
                waiting = wantWait;
                if (waiting) Raylib.EnableEventWaiting(); else Raylib.DisableEventWaiting();
            }
            Raylib.EndDrawing();
            if (shoot || Engine.QuitRequested) break;
        }
        Engine.RaiseQuitting();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return exitCode;
    }

    private bool HadEvent(Vector2 mouseBefore)
    {
        var i = Engine.Input;
        return i.MouseButtonPressed || i.MouseButtonReleased || i.MouseWheel != 0 || i.HasTypedText
            || i.AnyKeyPressed || i.MousePosition != mouseBefore;
    }

    private void ReadInput()
    {
        var input = Engine.Input;
        Engine.BeginInputFrame();
        input.SetMouse(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        input.AddWheel(Raylib.GetMouseWheelMove());
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x110000 && !(c >= 0xD800 && c < 0xE000)) input.AddTyped(char.ConvertFromUtf32(c));
        foreach (var (rk, k) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk)) input.PressKey(k);
            else input.SetKeyDown(k, Raylib.IsKeyDown(rk));
        }
    }
}
