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
if (options.Analyze) return Tute.Ai.Analyzer.Run(Console.In, Console.Out);
Tute.Online.Globals.CommandLineServer = options.Server;
Tute.Online.Globals.CommandLineKey = options.Key;

var engineOptions = new EngineOptions { PrefsFolder = options.PrefsFolder };
var host = new WindowHost(engineOptions, GameScenes.Register);
var scene = options.Scene ?? GameScenes.StartScene(host.Engine);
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
        : Autoplay.Hook(options.Autoplay, options.Seed),
});
