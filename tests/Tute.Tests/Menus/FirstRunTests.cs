/*
 * Checks what the main scene does with the stored screen settings and the frame rate when it
 * loads. Each test builds a host of a given screen size through MenuHosts, sets preferences or
 * engine values, loads MainScene and then reads the result. A host from Create without preferences
 * counts as a first start and lets the scene choose the fitting, while InitConf set to 1 marks
 * that choice as already made. Several tests look at the preferences through Reread, which opens
 * the folder anew, so they see what was saved and not only what is in memory.
 */
using Tute.Engine;
using Tute.Menus;
using Tute.Screen;

namespace Tute.Tests.Menus;

public class FirstRunTests
{
    // The display's shape decides the first choice of screen fitting.
    [Theory]
    [InlineData(1920, 1080, 0)]
    [InlineData(2340, 1080, 1)]
    [InlineData(2280, 1080, 0)]
    [InlineData(1024, 768, 1)]
    [InlineData(2292, 1080, 0)]
    [InlineData(2296, 1080, 1)]
    [InlineData(1136, 640, 1)]
    public void The_first_start_stores_initConf_and_the_fitting_for_the_display(int w, int h, int expected)
    {
        // The rows close in on both limits of the shape: 1136 / 640 is 1.775 and gives 1 while
        // 1920 / 1080 is 1.778 and gives 0; at the wide end 2292 / 1080 is 2.122 and gives 0 while
        // 2296 / 1080 is 2.126 and gives 1.
        var host = MenuHosts.Create(w, h);
        host.LoadScene("MainScene");
        host.Step();
        var stored = host.Reread();
        Assert.Equal(1, stored.GetInt(PrefKeys.InitConf));
        // The default of -1 tells a key that was not stored from a stored 0.
        Assert.Equal(expected, stored.GetInt(PrefKeys.AspectRatio, -1));
        // The letterboxing of the same scene already reads the new choice.
        Assert.Equal(expected, host.Engine.MainCamera!.gameObject.GetComponent<Letterboxer>()!.aspectR);
    }

    [Fact]
    public void The_first_run_uses_the_display_not_the_window()
    {
        var host = MenuHosts.Create(1136, 640);
        // The display size must be set before the scene loads, since the choice can already be
        // read when LoadScene returns, without a further Step.
        host.Engine.DisplaySize = new System.Numerics.Vector2(2340, 1080);
        host.LoadScene("MainScene");
        Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.AspectRatio));
    }

    [Fact]
    public void Later_starts_keep_the_players_choice()
    {
        // This display would get 1 on a first start, so a 0 that survives shows that InitConf kept
        // the choice from being made again.
        var host = MenuHosts.Create(2340, 1080, p => { p.SetInt(PrefKeys.InitConf, 1); p.SetInt(PrefKeys.AspectRatio, 0); });
        host.LoadScene("MainScene");
        host.Step();
        Assert.Equal(0, host.Engine.Prefs.GetInt(PrefKeys.AspectRatio, -1));
        Assert.Equal(new RectF(0, 0, 1, 1), host.Engine.MainCamera!.Viewport);
    }

    [Fact]
    public void The_main_menu_sets_60_frames_per_second()
    {
        var host = MenuHosts.Configured();
        // Starting from 30 makes sure that the 60 read below comes from the scene.
        host.Engine.TargetFrameRate = 30;
        host.LoadScene("MainScene");
        host.Step();
        Assert.Equal(60, host.Engine.TargetFrameRate);
    }

    // Pressing the switch twice gives back the stored value and the viewport.
    [Theory]
    [InlineData(2340, 1080, 0)]
    [InlineData(2340, 1080, 1)]
    [InlineData(1024, 768, 0)]
    public void The_aspect_ratio_button_twice_restores_everything(int w, int h, int start)
    {
        // Configured sets InitConf first, so the first-run choice does not overwrite the start
        // value under test.
        var host = MenuHosts.Configured(w, h, p => p.SetInt(PrefKeys.AspectRatio, start));
        host.LoadScene("MainScene");
        host.Step();
        var cam = host.Engine.MainCamera!;
        var before = cam.Viewport;
        var state = host.Obj("AspectRatioState").GetComponent<Tute.Engine.TextLabel>()!;
        var stateBefore = state.Text;

        host.TapAndStep("AspectRatioButton");
        Assert.Equal(1 - start, host.Reread().GetInt(PrefKeys.AspectRatio, -1));
        Assert.NotEqual(before, cam.Viewport);
        Assert.NotEqual(stateBefore, state.Text);
        // Only a start of 0 switches to 1 here, and that is the state in which the extra
        // background camera must exist.
        if (start == 0) Assert.NotNull(host.Scene.Find(Letterboxer.BackgroundCamName));

        host.TapAndStep("AspectRatioButton");
        Assert.Equal(start, host.Reread().GetInt(PrefKeys.AspectRatio, -1));
        Assert.Equal(before, cam.Viewport);
        Assert.Equal(stateBefore, state.Text);
    }
}
