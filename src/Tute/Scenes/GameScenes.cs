using Tute.Engine;
using Tute.Menus;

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
    }

    /// <summary>
    /// The large images a scene shows at once (its full-screen background and panel): the window
    /// decodes those of the start scene while it opens.
    /// </summary>
    public static IReadOnlyList<string> LargeImages(string scene) => scene switch
    {
        MainSceneBuilder.Name => [MenuStyle.Background],
        OptionsSceneBuilder.Name => [MenuStyle.Background, MenuStyle.OptionsPanel],
        RulesSceneBuilder.Name => [MenuStyle.Background, "Images/Rules/Panel"],
        "GameScene" or MultiplayerSceneBuilder.Name => ["Images/table"],
        _ => [],
    };

    /// <summary>The scene a plain start opens: the main menu once it exists.</summary>
    public static string StartScene(GameEngine engine) => engine.HasScene("MainScene") ? "MainScene" : CardGallery;
}
