using Tute.Engine;

namespace Tute.Scenes;

/// <summary>Every scene of the game, registered under the name it is loaded by.</summary>
public static class GameScenes
{
    public const string CardGallery = "CardGallery";

    public static void Register(GameEngine engine)
    {
        Tute.Menus.PrefKeys.ApplyRanges(engine.Prefs);
        Add(CardGallery, CardGalleryScene.Build);
        Add(MainSceneBuilder.Name, MainSceneBuilder.Build);
        Add(OptionsSceneBuilder.Name, OptionsSceneBuilder.Build);
        Add(RulesSceneBuilder.Name, RulesSceneBuilder.Build);
        Add("GameScene", GameSceneBuilder.Build);
        Add(MultiplayerSceneBuilder.Name, MultiplayerSceneBuilder.Build);
        Add(StatsSceneBuilder.Name, StatsSceneBuilder.Build);
        Add(ReplaySceneBuilder.Name, ReplaySceneBuilder.Build);

        // Every screen can tell the person that the preferences could not be saved.
        void Add(string name, Action<Scene> build) => engine.RegisterScene(name, s => { build(s); Tute.Menus.SaveNotice.Add(s); });
    }

    /// <summary>The scene a plain start opens: the main menu once it exists.</summary>
    public static string StartScene(GameEngine engine) => engine.HasScene("MainScene") ? "MainScene" : CardGallery;
}
