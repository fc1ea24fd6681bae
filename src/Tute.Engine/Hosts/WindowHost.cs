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
    /// <summary>Called once, when the first frame is on the screen (start-up measurements).</summary>
    public Action? FirstFrameShown;
    /// <summary>Resource paths of images to decode on other threads while the window opens.</summary>
    public IReadOnlyList<string> Preload = [];
    /// <summary>Called with the name of each start-up step as it ends (start-up measurements).</summary>
    public Action<string>? StartupStep;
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

    /// <summary>The smallest window; the largest is the display's size (and never above what a GPU draws).</summary>
    public const int MinWidth = 320, MinHeight = 180, MaxSide = 16384;

    /// <summary>Frames drawn after each input event before the window may wait again.</summary>
    private const int SettleFrames = 12;
    private int settleFrames;

    public GameEngine Engine { get; }

    public WindowHost(EngineOptions options, Action<GameEngine> registerScenes)
    {
        Engine = new GameEngine(options);
        registerScenes(Engine);
    }

    public const string NoDisplayMessage = "no graphical display: set DISPLAY or run it on a desktop";

    /// <summary>
    /// Why no window can open here, or null. On Linux a window needs an X11 or Wayland display
    /// named in the environment; without one the graphics library would crash the process.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        return string.IsNullOrWhiteSpace(environment("DISPLAY")) && string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
            ? NoDisplayMessage
            : null;
    }

    /// <summary>Why a window of this size cannot open on a display of that size, or null when it can.</summary>
    public static string? SizeBeyondDisplay(int width, int height, int displayWidth, int displayHeight) =>
        displayWidth > 0 && displayHeight > 0 && (width > displayWidth || height > displayHeight)
            ? $"--size {width}x{height} is larger than the display ({displayWidth}x{displayHeight})"
            : null;

    /// <summary>Runs until the window closes or the game quits; returns the process exit code.</summary>
    public int Run(WindowOptions o)
    {
        var noDisplay = MissingDisplay();
        // A display that is named but does not answer crashes the window library as surely as none.
        string? detail = null;
        if (noDisplay == null && OperatingSystem.IsLinux() && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            detail = X11Probe.Problem(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
            if (detail != null) noDisplay = NoDisplayMessage;
        }
        if (noDisplay != null)
        {
            Console.Error.WriteLine(detail == null ? noDisplay : $"{noDisplay} ({detail})");
            Engine.Log.ToConsole = false;
            Engine.Log.Error(detail == null ? noDisplay : $"{noDisplay} ({detail})");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.ReturnLargeBlocks();
        // Decoding a large PNG takes about as long as opening the window: do both at once.
        var preloaded = ImagePreload.Start(Engine.Resources, o.Preload);
        // The window opens hidden at a size any display takes, and grows to the one asked for
        // only once the display is known to hold it.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Math.Min(o.Width, 640), Math.Min(o.Height, 360), o.Title);
        o.StartupStep?.Invoke("window");
        if (!Raylib.IsWindowReady())
        {
            Engine.Log.Error("The window could not be opened");
            return 1;
        }
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (SizeBeyondDisplay(o.Width, o.Height, mw, mh) is { } tooLarge)
        {
            Engine.Log.Error(tooLarge);
            Raylib.CloseWindow();
            return 2;
        }
        Raylib.SetWindowSize(o.Width, o.Height);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - o.Width) / 2), Math.Max(0, (mh - o.Height) / 2));
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (o.IconPath != null && File.Exists(o.IconPath))
        {
            var icon = Raylib.LoadImage(o.IconPath);
            Raylib.SetWindowIcon(icon);
            Raylib.UnloadImage(icon);
        }
        o.StartupStep?.Invoke("icon");
        if (Engine.Platform is DesktopPlatform desktop)
        {
            desktop.ClipboardWriter = text => Raylib.SetClipboardText(text);
            desktop.ClipboardReader = () => Raylib.GetClipboardText_();
        }
        var renderer = new RaylibRenderer(Engine) { DefaultFont = o.DefaultFont, Preloaded = preloaded };
        Engine.TextMeasurer = renderer;
        Engine.DisplaySize = mw > 0 && mh > 0 ? new Vector2(mw, mh) : new Vector2(o.Width, o.Height);
        Engine.SetScreenSize(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        int fps = -1;
        Engine.LoadScene(o.StartScene);
        o.StartupStep?.Invoke("scene built");
        bool waiting = false;
        int frame = 0;
        settleFrames = SettleFrames;
        int exitCode = 0;
        while (true)
        {
            // The close button may be held by the scene (to ask first); raylib asks again at the next press.
            if (Raylib.WindowShouldClose() && Engine.CloseAsked()) break;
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
            if (frame == 1) o.StartupStep?.Invoke("first frame drawn");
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
            if (frame == 1)
            {
                o.FirstFrameShown?.Invoke();
                // The sound device opens once the first frame shows (a sound asked for in that frame stays silent),
                // wherever a device answers (ALSA, or PulseAudio and PipeWire over a socket); where none does
                // the game runs silent and says so on its options screen.
                AlsaQuiet.Apply();
                Raylib.InitAudioDevice();
                if (Raylib.IsAudioDeviceReady())
                {
                    Engine.Audio = new RaylibAudio();
                    Engine.SoundDevice = true;
                }
                else Engine.Log.Info("Sin dispositivo de sonido: el juego va en silencio");
            }
            if (shoot || Engine.QuitRequested) break;
        }
        Engine.RaiseQuitting();
        Engine.Prefs.Flush();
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
        input.SetKeyDown(Key.Shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        bool command = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (command && (Raylib.IsKeyPressed(KeyboardKey.V) || Raylib.IsKeyPressedRepeat(KeyboardKey.V))) input.PressKey(Key.Paste);
    }
}
