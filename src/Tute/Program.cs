/*
 * Reads the command line, answers the runs that need no window, and otherwise opens the game
 * window on a chosen scene. Help, version and option errors come before the asset check, so they
 * work even when the assets are missing. Simulation, analysis and review return their own exit
 * codes. A windowed run registers the scenes through the host, picks the first one and returns
 * whatever the host's run returns.
 */
using Tute;
using Tute.Engine;
using Tute.Scenes;

var options = LaunchOptions.Parse(args);
if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine($"Tute {GameVersion.Text}");
    return 0;
}
// Help and version have already returned, so either one hides an error in the other options. Exit
// code 2 stands for a bad command line, here and for an unknown scene further down.
if (options.Error != null)
{
    Console.Error.WriteLine(options.Error);
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}
// The assets are beside the program (or in its macOS bundle), wherever it is started from.
if (AssetFolder.Find(AppContext.BaseDirectory) == null)
{
    Console.Error.WriteLine(AssetFolder.MissingMessage(AppContext.BaseDirectory));
    return LaunchOptions.MissingAssetsExitCode;
}
if (options.Simulate) return Simulation.Run(options);
if (options.Analyze) return Tute.Ai.Analyzer.Run(Console.In, Console.Out);
if (options.Review) return Tute.History.ReviewCommand.Run(options.ReplayFile!, options.ReplayLine, Console.Out, Console.Error);
// Set before any scene is built, because the online scene falls back on the command line when it
// is given no endpoint.
Tute.Online.Globals.CommandLineServer = options.Server;
Tute.Online.Globals.CommandLineKey = options.Key;

if (options.ReplayFile != null && !Tute.History.ReplayCommand.Check(options.ReplayFile, options.ReplayLine, Console.Error)) return 1;

var engineOptions = new EngineOptions { PrefsFolder = options.PrefsFolder, LogLevel = options.LogLevel };
// A seed fixes the deals of the match against the computer from its first shuffle (the autoplays' screens).
var host = new WindowHost(engineOptions, e => GameScenes.Register(e, options.Seed));
// The host must exist first: the engine knows its scene names only once the callback above has
// registered them.
var scene = options.Scene ?? GameScenes.StartScene(host.Engine);
// A replay file wins over a scene named on the command line.
if (options.ReplayFile != null)
    scene = Tute.History.ReplayCommand.Open(host.Engine.Prefs, options);
if (!host.Engine.HasScene(scene))
{
    Console.Error.WriteLine($"No scene named {scene}. Scenes: {string.Join(", ", host.Engine.SceneNames)}");
    return 2;
}
return host.Run(new WindowOptions
{
    Width = options.Width,
    Height = options.Height,
    StartScene = scene,
    Frames = options.Frames,
    ScreenshotPath = options.Screenshot,
    IconPath = Path.Combine(Resources.DefaultRoot, "Images", "icon.png"),
    DefaultFont = "OpenSans-Regular.ttf",
    Preload = GameScenes.LargeImages(scene),
    AfterFrame = Tute.Online.OnlineAutoplay.Handles(options.Autoplay)
        ? Tute.Online.OnlineAutoplay.Hook(options.Autoplay!)
        : Tute.Stats.StatsAutoplay.Handles(options.Autoplay)
            ? Tute.Stats.StatsAutoplay.Hook(options.Autoplay!)
            : Autoplay.Hook(options.Autoplay, options.Seed),
    // The window figures time the start-up to this line.
    FirstFrameShown = Environment.GetEnvironmentVariable("TUTE_FIRST_FRAME_MARK") == "1" ? () => Console.WriteLine("first frame") : null,
    StartupStep = Environment.GetEnvironmentVariable("TUTE_STARTUP_TRACE") == "1"
        ? step => Console.Error.WriteLine($"start-up: {step} at {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms")
        : null,
});
