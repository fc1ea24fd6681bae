using Tute.Engine;
using Tute.Menus;

namespace Tute.Scenes;

/// <summary>Every scene of the game, registered under the name it is loaded by.</summary>
public static class GameScenes
{
    public const string CardGallery = "CardGallery";

    public static void Register(GameEngine engine) => Register(engine, null);

    /// <summary>Every scene, the match against the computer shuffling from a seed when one is given (a maintainer's <c>--seed</c>).</summary>
    public static void Register(GameEngine engine, int? deckSeed)
    {
        Tute.Menus.PrefKeys.ApplyRanges(engine.Prefs);
        Add(CardGallery, CardGalleryScene.Build);
        Add(MainSceneBuilder.Name, MainSceneBuilder.Build);
        Add(OptionsSceneBuilder.Name, OptionsSceneBuilder.Build);
        Add(RulesSceneBuilder.Name, RulesSceneBuilder.Build);
        Add(PrivacySceneBuilder.Name, PrivacySceneBuilder.Build);
        Add(GameSceneBuilder.Name, s => GameSceneBuilder.Build(s, new Tute.Ads.DesktopAdvertising(), deckSeed));
        Add(MultiplayerSceneBuilder.Name, MultiplayerSceneBuilder.Build);
        Add(Tute.Multi.MultiTableSceneBuilder.Name, Tute.Multi.MultiTableSceneBuilder.Build);
        Add(StatsSceneBuilder.Name, StatsSceneBuilder.Build);
        Add(ReplaySceneBuilder.Name, ReplaySceneBuilder.Build);

        // Every screen can tell the person that the preferences could not be saved.
        void Add(string name, Action<Scene> build) => engine.RegisterScene(name, s => { build(s); Tute.Menus.SaveNotice.Add(s); });
    }

    /// <summary>
    /// The large images a scene shows at once (its full-screen background and panel): the window
    /// decodes those of the start scene while it opens.
    /// </summary>
    public static IReadOnlyList<string> LargeImages(string scene) => scene switch
    {
        MainSceneBuilder.Name => [MenuStyle.Background, MenuStyle.FanAces, MenuStyle.FanKings],
        OptionsSceneBuilder.Name => [MenuStyle.Background, MenuStyle.OptionsPanel],
        RulesSceneBuilder.Name or PrivacySceneBuilder.Name => [MenuStyle.Background, MenuStyle.RulesPanel],
        "GameScene" or MultiplayerSceneBuilder.Name or Tute.Multi.MultiTableSceneBuilder.Name => ["Images/table"],
        _ => [],
    };

    /// <summary>The scene a plain start opens: the main menu once it exists.</summary>
    public static string StartScene(GameEngine engine) => engine.HasScene("MainScene") ? "MainScene" : CardGallery;
}
