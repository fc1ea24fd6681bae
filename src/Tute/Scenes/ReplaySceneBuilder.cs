using Tute.Engine;
using Tute.Stats;

namespace Tute.Scenes;

/// <summary>The replay of a recorded deal on the table, both hands face up, with its controls.</summary>
public static class ReplaySceneBuilder
{
    public const string Name = "ReplayScene";

    public static void Build(Scene scene)
    {
        SceneKit.MainCamera(scene);
        var table = scene.CreateSpriteObject("Table", "Images/table", SortingLayers.Default, -100);
        table.AddComponent(new Tute.Menus.BackgroundFit());
        scene.CreateObject("Replay").AddComponent(new ReplayController());
        // The arrows step the replay by tricks; Tab moves the focus over its buttons.
        scene.CreateObject("Navigator").AddComponent(new UINavigator { UseArrows = false });
    }
}
