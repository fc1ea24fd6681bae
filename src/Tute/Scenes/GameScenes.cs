using Tute.Engine;

namespace Tute.Scenes;

/// <summary>Every scene of the game, registered under the name it is loaded by.</summary>
public static class GameScenes
{
    public const string CardGallery = "CardGallery";

    public static void Register(GameEngine engine)
    {
        engine.RegisterScene(CardGallery, CardGalleryScene.Build);
        engine.RegisterScene(MainSceneBuilder.Name, MainSceneBuilder.Build);
        engine.RegisterScene(OptionsSceneBuilder.Name, OptionsSceneBuilder.Build);
        engine.RegisterScene(RulesSceneBuilder.Name, RulesSceneBuilder.Build);
        engine.RegisterScene("GameScene", GameSceneBuilder.Build);
        engine.RegisterScene(MultiplayerSceneBuilder.Name, MultiplayerSceneBuilder.Build);
        engine.RegisterScene(StatsSceneBuilder.Name, StatsSceneBuilder.Build);
        engine.RegisterScene(ReplaySceneBuilder.Name, ReplaySceneBuilder.Build);
    }

    /// <summary>The scene a plain start opens: the main menu once it exists.</summary>
    public static string StartScene(GameEngine engine) => engine.HasScene("MainScene") ? "MainScene" : CardGallery;
}
