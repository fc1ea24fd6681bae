using Tute.Engine;
using Tute.Menus;
using Tute.Scenes;

namespace Tute.Multi;

/// <summary>"MultiTableScene": the match for three or four against the computer.</summary>
public static class MultiTableSceneBuilder
{
    public const string Name = MainMenuController.MultiTableScene;

    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>The scene with, for simulations and tests, a seed for the shuffles and the computer's choices.</summary>
    public static void Build(Scene scene, int? seed)
    {
        TableKit.CameraAndFelt(scene);
        var table = scene.CreateObject("MultiTable").AddComponent(new MultiTable { seed = seed });
        // The back button takes the top-right corner, above the right-hand seat's words.
        var home = HomePanel.Create(scene, HomePanel.TopRight);
        home.Note = english => table.texts.LeaveNote;
        // Tab moves the focus over the shown buttons, Enter or Space presses the focused one; the
        // arrows stay the hand's.
        scene.CreateObject("Navigator").AddComponent(new UINavigator { UseArrows = false });
    }
}
