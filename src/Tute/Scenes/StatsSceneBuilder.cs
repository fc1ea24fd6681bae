using System.Numerics;
using Tute.Engine;
using Tute.Menus;
using Tute.Stats;

namespace Tute.Scenes;

/// <summary>The statistics screen: title, three tabs (totals, charts, matches) and the exit dialog.</summary>
public static class StatsSceneBuilder
{
    public const string Name = "StatsScene";

    public static void Build(Scene scene)
    {
        SceneKit.MainCamera(scene);
        MenuStyle.AddBackground(scene);
        var c = scene.CreateObject("Stats").AddComponent(new StatsController());
        c.titleText = MenuStyle.AddLabel(scene, "Title", new Vector2(0, 2.82f), "ESTADÍSTICAS", 0.46f, MenuStyle.Gold, MenuStyle.TitleFont,
            outline: MenuStyle.InkRed);
        // Nothing is lost by leaving: back goes straight to the main menu, as on Options and Rules.
        HomePanel.Create(scene, askBeforeLeaving: false);
        scene.CreateObject("Navigator").AddComponent(new UINavigator());
    }
}
