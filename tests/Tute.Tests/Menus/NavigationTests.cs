using Tute.Engine;
using Tute.Menus;

namespace Tute.Tests.Menus;

public class NavigationTests
{
    // From the main menu to each screen and back through the exit dialog, by taps.
    [Theory]
    [InlineData("PlayButton", "GameScene", 1136, 640)]
    [InlineData("MultiplayerButton", "MultiplayerScene", 1136, 640)]
    [InlineData("RulesButton", "RulesScene", 1920, 1080)]
    [InlineData("OptionsButton", "OptionsScene", 1024, 768)]
    public void Each_button_opens_its_screen_and_the_dialog_leads_back(string button, string scene, int w, int h)
    {
        var host = MenuHosts.Configured(w, h);
        host.LoadScene("MainScene");
        host.Step();
        host.TapAndStep(button);
        Assert.Equal(scene, host.Scene.Name);
        host.Step();

        var panel = host.Find<HomePanel>();
        Assert.False(panel.IsShown);
        host.TapAndStep("BackButton");
        Assert.True(panel.IsShown);
        Assert.True(host.Obj("YesButton").ActiveInHierarchy);

        host.TapAndStep("NoButton");
        Assert.False(panel.IsShown);
        Assert.False(host.Obj("YesButton").ActiveInHierarchy);
        Assert.Equal(scene, host.Scene.Name);

        host.TapAndStep("BackButton");
        host.TapAndStep("YesButton");
        Assert.Equal("MainScene", host.Scene.Name);
    }

    [Fact]
    public void Escape_opens_and_closes_the_dialog_and_the_keyboard_can_leave()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("RulesScene");
        host.Step();
        var panel = host.Find<HomePanel>();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(panel.IsShown);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(panel.IsShown);

        // The dialog opens on "No": Enter keeps the person on the screen.
        host.PressKey(Key.Escape);
        host.Step();
        host.PressKey(Key.Enter);
        host.Step();
        Assert.False(panel.IsShown);
        Assert.Equal("RulesScene", host.Scene.Name);

        host.PressKey(Key.Escape);
        host.Step();
        host.PressKey(Key.Tab);
        host.Step();
        host.PressKey(Key.Enter);
        host.Step();
        Assert.Equal("MainScene", host.Scene.Name);
    }

    [Fact]
    public void While_the_dialog_is_open_the_screen_below_takes_no_taps()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("OptionsScene");
        host.Step();
        host.TapAndStep("BackButton");
        var toggle = host.Obj("SoundToggle").GetComponent<UIToggle>()!;
        host.TapAndStep("SoundToggle");
        Assert.True(toggle.IsOn);
        Assert.True(host.Find<HomePanel>().IsShown);
    }

    [Fact]
    public void Escape_on_the_main_menu_quits()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("MainScene");
        host.Step();
        Assert.False(host.Engine.QuitRequested);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void The_keyboard_reaches_every_main_menu_button_in_reading_order()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("MainScene");
        host.Step();
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            host.PressKey(Key.Down);
            host.Step();
            seen.Add(host.Scene.FindComponents<UIWidget>().Single(w => w.Focused).gameObject.Name);
        }
        Assert.Equal(new[] { "StatsButton", "AspectRatioButton", "PlayButton", "MultiplayerButton", "RulesButton", "OptionsButton" }, seen);
        host.PressKey(Key.Enter);
        host.Step();
        Assert.Equal("OptionsScene", host.Scene.Name);
    }

    [Fact]
    public void A_missing_scene_leaves_the_menu_and_logs_an_error()
    {
        // A host with only the game's own scenes: no match scene is registered here unless it exists.
        var host = Tute.Tests.Support.TestHosts.Create();
        host.Engine.Prefs.SetInt(PrefKeys.InitConf, 1);
        if (host.Engine.HasScene("MultiplayerScene")) return;
        host.LoadScene("MainScene");
        host.Step();
        host.TapAndStep("MultiplayerButton");
        host.Step();
        Assert.Equal("MainScene", host.Scene.Name);
        Assert.Contains(host.Engine.Log.Recent, l => l.Contains("ERROR") && l.Contains("MultiplayerScene"));
    }

    [Fact]
    public void A_button_acts_only_when_pressed_and_released_on_it()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("MainScene");
        host.Step();
        var play = host.Screen(host.Obj("PlayButton").Position2);
        var rules = host.Screen(host.Obj("RulesButton").Position2);
        host.MouseDownScreen(play);
        host.Step();
        host.MouseUpScreen(rules);
        host.Step();
        host.Step();
        Assert.Equal("MainScene", host.Scene.Name);
    }
}

public class ClickSoundTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    public void Menu_buttons_click_only_while_sound_is_on(int sound, int plays)
    {
        var host = MenuHosts.Configured(prefs: p => p.SetInt(PrefKeys.Sound, sound));
        host.LoadScene("MainScene");
        host.Step();
        var source = host.Scene.FindComponent<AudioSource>()!;
        // The headless host is silent: any clip counts its plays.
        source.Clip ??= new SoundClip("Sounds/click", "click.wav");
        host.TapAndStep("AspectRatioButton");
        Assert.Equal(plays, source.PlayCount);
    }
}
