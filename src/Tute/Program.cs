using Tute;
using Tute.Engine;
using Tute.Scenes;

var options = LaunchOptions.Parse(args);
if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}
if (options.Error != null)
{
    Console.Error.WriteLine(options.Error);
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}
if (options.Simulate) return Simulation.Run(options);
Tute.Online.Globals.CommandLineServer = options.Server;
Tute.Online.Globals.CommandLineKey = options.Key;

if (options.ReplayFile != null && !Tute.History.ReplayCommand.Check(options.ReplayFile, options.ReplayLine, Console.Error)) return 1;

var engineOptions = new EngineOptions { PrefsFolder = options.PrefsFolder, LogLevel = options.LogLevel };
var host = new WindowHost(engineOptions, GameScenes.Register);
var scene = options.Scene ?? GameScenes.StartScene(host.Engine);
if (options.ReplayFile != null)
{
    Tute.History.ReplayRequest.Set(host.Engine.Prefs, Path.GetFullPath(options.ReplayFile), options.ReplayLine);
    scene = options.Scene ?? ReplaySceneBuilder.Name;
}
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
    AfterFrame = Tute.Online.OnlineAutoplay.Handles(options.Autoplay)
        ? Tute.Online.OnlineAutoplay.Hook(options.Autoplay!)
        : Tute.Stats.StatsAutoplay.Handles(options.Autoplay)
            ? Tute.Stats.StatsAutoplay.Hook(options.Autoplay!)
            : Autoplay.Hook(options.Autoplay, options.Seed),
});
