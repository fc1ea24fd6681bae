using Tute.Engine;
using Tute.Menus;
using Tute.Tests.Support;

namespace Tute.Tests.Menus;

public class FirstFrameTests
{
    public static TheoryData<string, float> Scenes() => new()
    {
        { "GameScene", 0 }, { "GameScene", 1 }, { "MultiplayerScene", 0 }, { "MultiplayerScene", 1 },
        { "RulesScene", 0 }, { "RulesScene", 1 }, { "OptionsScene", 0 }, { "OptionsScene", 1 }, { "MainScene", 1 },
    };

    // A scene opened from another is drawn once before its components' set-up runs: that frame,
    // and the ones after it, must show neither the exit dialog nor anything the set-up hides.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_opened_from_the_menu_shows_no_dialog_and_nothing_that_its_set_up_hides(string scene, float lang)
    {
        var host = TestHosts.Create();
        host.Engine.Prefs.SetFloat(PrefKeys.Lang, lang);
        host.LoadScene("MainScene");
        host.Steps(5);
        host.Engine.LoadScene(scene);
        host.Step();
        Assert.Equal(scene, host.Scene.Name);

        var firstFrame = host.Scene.Objects.Where(o => o.ActiveInHierarchy).ToList();
        for (int frame = 0; frame < 4; frame++)
        {
            Assert.False(UIModal.AnyOpen(host.Scene), $"a dialog is open in frame {frame}");
            foreach (var panel in host.Scene.FindComponents<HomePanel>())
                Assert.False(panel.textPanel!.gameObject.ActiveInHierarchy, $"the exit dialog's text shows in frame {frame}");
            host.Step();
        }
        var flashed = firstFrame.Where(o => !o.Destroyed && !o.ActiveInHierarchy).Select(o => o.Name);
        Assert.Empty(flashed);
    }
}
