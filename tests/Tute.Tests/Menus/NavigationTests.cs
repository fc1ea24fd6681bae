/*
 * Checks how a person moves between the screens by mouse and keyboard, and which input must have
 * no effect. The tests send taps, keys or raw mouse events to a headless host, and these act when
 * the next Step runs a frame. Further steps give a newly opened scene time for its components'
 * set-up, or give an unwanted scene change the chance to appear. ClickSoundTests covers the sound
 * of the buttons, and ClickFallThroughTests covers clicks and presses that straddle a change of
 * scene.
 */
using Tute.Engine;
using Tute.Menus;

namespace Tute.Tests.Menus;

public class NavigationTests
{
    // From the main menu to the table and back through the exit dialog, by taps (the online lobby asks only during a match).
    [Theory]
    [InlineData("PlayButton", "GameScene", 1136, 640)]
    [InlineData("PlayButton", "GameScene", 1920, 1080)]
    public void Each_button_opens_its_screen_and_the_dialog_leads_back(string button, string scene, int w, int h)
    {
        var host = MenuHosts.Configured(w, h);
        host.LoadScene("MainScene");
        host.Step();
        host.TapAndStep(button);
        Assert.Equal(scene, host.Scene.Name);
        // The step that opened the scene drew it before its components were set up; this one lets
        // the set-up run, after which the dialog can be used.
        host.Step();

        var panel = host.Find<HomePanel>();
        Assert.False(panel.IsShown);
        host.TapAndStep("BackButton");
        Assert.True(panel.IsShown);
        // IsShown is the panel's own account; the button's state in the hierarchy shows that the
        // dialog really appeared.
        Assert.True(host.Obj("YesButton").ActiveInHierarchy);

        host.TapAndStep("NoButton");
        Assert.False(panel.IsShown);
        Assert.False(host.Obj("YesButton").ActiveInHierarchy);
        // Answering no must close only the dialog and leave the scene as it was.
        Assert.Equal(scene, host.Scene.Name);

        host.TapAndStep("BackButton");
        host.TapAndStep("YesButton");
        Assert.Equal("MainScene", host.Scene.Name);
    }

    // Nothing is lost on the options, rules and statistics screens, nor in the online lobby: back and Escape go straight to the menu.
    [Theory]
    [InlineData("StatsButton", "StatsScene", 1136, 640, false)]
    [InlineData("StatsButton", "StatsScene", 944, 531, true)]
    [InlineData("RulesButton", "RulesScene", 1920, 1080, false)]
    [InlineData("OptionsButton", "OptionsScene", 1024, 768, false)]
    [InlineData("RulesButton", "RulesScene", 1136, 640, true)]
    [InlineData("OptionsButton", "OptionsScene", 1136, 640, true)]
    [InlineData("MultiplayerButton", "MultiplayerScene", 1920, 1080, false)]
    [InlineData("MultiplayerButton", "MultiplayerScene", 944, 531, true)]
    public void Back_from_options_rules_statistics_and_the_online_lobby_asks_nothing(string button, string scene, int w, int h, bool escape)
    {
        var host = MenuHosts.Configured(w, h);
        host.LoadScene("MainScene");
        host.Step();
        host.TapAndStep(button);
        Assert.Equal(scene, host.Scene.Name);
        host.Step();
        // Both ways out must lead to the same place, with no answer needed in between, so a single
        // further step has to reach the menu.
        if (escape) host.PressKey(Key.Escape);
        else host.Tap(host.Obj("BackButton"));
        host.Step();
        Assert.Equal("MainScene", host.Scene.Name);
    }

    /// <summary>
    /// The presses build on each other, since each Escape toggles the dialog left by the step
    /// before; a step added or removed in the middle changes the meaning of those after it.
    /// </summary>
    [Fact]
    public void Escape_opens_and_closes_the_dialog_and_the_keyboard_can_leave()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("GameScene");
        host.Step();
        var panel = host.Find<HomePanel>();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(panel.IsShown);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(panel.IsShown);

        // At the table too the keyboard answers the dialog, and Tab leaves the table's own buttons alone.
        host.PressKey(Key.Tab);
        host.Step();
        Assert.DoesNotContain(host.Scene.FindComponents<UIWidget>(), w => w.Focused);
        host.PressKey(Key.Escape);
        host.Step();
        // The dialog opens with its refusal focused, so the Enter below closes it and stays in the
        // scene.
        Assert.True(panel.noButton!.Focused);
        host.PressKey(Key.Enter);
        host.Step();
        Assert.False(panel.IsShown);
        Assert.Equal("GameScene", host.Scene.Name);

        // On the main menu the dialog opens on "No": Enter keeps the person in the game.
        host.LoadScene("MainScene");
        host.Step();
        // The main menu has a panel of its own; the one found at the table belongs to a scene that
        // is gone.
        panel = host.Find<HomePanel>();
        host.PressKey(Key.Escape);
        host.Step();
        host.PressKey(Key.Enter);
        host.Step();
        Assert.False(panel.IsShown);
        Assert.False(host.Engine.QuitRequested);

        // Shift+Tab from "No" goes back to "Sí".
        host.PressKey(Key.Escape);
        host.Step();
        // HoldKey lasts until it is called with false, unlike PressKey, so Shift is still down
        // when Tab is handled. It is released before Enter so that Enter arrives alone.
        host.HoldKey(Key.Shift);
        host.PressKey(Key.Tab);
        host.Step();
        Assert.True(panel.yesButton!.Focused);
        host.HoldKey(Key.Shift, false);
        host.PressKey(Key.Enter);
        host.Step();
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void Shift_Tab_walks_the_focus_backwards_and_the_focused_control_has_a_ring()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("OptionsScene");
        host.Step();
        var nav = host.Find<UINavigator>();
        // No ring exists until the keyboard has given some control the focus.
        Assert.Null(nav.FocusRing);
        var forward = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            host.PressKey(Key.Tab);
            host.Step();
            // Single throws unless exactly one widget has the focus, so each step also proves that
            // the focus was neither lost nor doubled.
            forward.Add(host.Scene.FindComponents<UIWidget>().Single(w => w.Focused).gameObject.Name);
        }
        var backward = new List<string>();
        host.HoldKey(Key.Shift);
        // Five steps forward end on the fifth control, so four steps back visit the fourth, third,
        // second and first: the first four names in reverse.
        for (int i = 0; i < 4; i++)
        {
            host.PressKey(Key.Tab);
            host.Step();
            backward.Add(host.Scene.FindComponents<UIWidget>().Single(w => w.Focused).gameObject.Name);
        }
        Assert.Equal(forward.Take(4).Reverse(), backward);

        // The ring stands around the focused control, outside its hit area.
        var focused = host.Obj(backward[^1]);
        // After the walk back the last name is the first control, which still holds the focus. The
        // comparison is strict on all four sides, so a ring drawn on the edge itself would fail.
        var area = focused.Collider!.WorldRect(focused);
        var ring = nav.FocusRing!.Value;
        Assert.True(ring.X < area.X && ring.Y < area.Y && ring.XMax > area.XMax && ring.YMax > area.YMax);
    }

    [Fact]
    public void While_the_dialog_is_open_the_screen_below_takes_no_taps()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("MainScene");
        host.Step();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Find<HomePanel>().IsShown);
        host.TapAndStep("RulesButton");
        // A scene change might show only a frame later, so one more step is run before the menu is
        // checked.
        host.Step();
        Assert.Equal("MainScene", host.Scene.Name);
        Assert.True(host.Find<HomePanel>().IsShown);
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_before_quitting()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("MainScene");
        host.Step();
        host.PressKey(Key.Escape);
        host.Step();
        var panel = host.Find<HomePanel>();
        Assert.True(panel.IsShown);
        Assert.Equal("¿Salir del juego?", panel.textPanel!.Text);
        Assert.Equal("Sí", panel.yesButton!.Caption!.Text);
        host.TapAndStep("NoButton");
        Assert.False(panel.IsShown);
        // Quitting is only a request flag on the engine, so the host goes on running and the same
        // test can try the other answer next.
        Assert.False(host.Engine.QuitRequested);

        host.PressKey(Key.Escape);
        host.Step();
        host.TapAndStep("YesButton");
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void The_keyboard_reaches_every_main_menu_button_in_reading_order()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("MainScene");
        host.Step();
        var seen = new List<string>();
        // Nothing has the focus at the start, so the first Down lands on the first control. Nine
        // presses give the nine names below, and a control added to the menu changes both the
        // count and the list.
        for (int i = 0; i < 9; i++)
        {
            host.PressKey(Key.Down);
            host.Step();
            seen.Add(host.Scene.FindComponents<UIWidget>().Single(w => w.Focused).gameObject.Name);
        }
        Assert.Equal(new[] { "StatsButton", "AspectRatioButton", "PlayButton", "Players2", "Players3", "Players4", "MultiplayerButton", "RulesButton", "OptionsButton" }, seen);
        // The ninth press left the focus on OptionsButton, so Enter must open that screen; this
        // ties the focus to the action.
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
        // Where the scene is registered there is no missing scene to test, and the test ends.
        if (host.Engine.HasScene("MultiplayerScene")) return;
        host.LoadScene("MainScene");
        host.Step();
        host.TapAndStep("MultiplayerButton");
        host.Step();
        Assert.Equal("MainScene", host.Scene.Name);
        // Both words must stand in the same entry, so an unrelated error does not satisfy the
        // check.
        Assert.Contains(host.Engine.Log.Recent, l => l.Contains("ERROR") && l.Contains("MultiplayerScene"));
    }

    [Fact]
    public void A_button_acts_only_when_pressed_and_released_on_it()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("MainScene");
        host.Step();
        // Both points are converted to screen coordinates beforehand, because the press and the
        // release are sent as raw mouse events and not as a tap on one object.
        var play = host.Screen(host.Obj("PlayButton").Position2);
        var rules = host.Screen(host.Obj("RulesButton").Position2);
        host.MouseDownScreen(play);
        host.Step();
        host.MouseUpScreen(rules);
        host.Step();
        // The first step handles the release; the second would show a scene opened by either
        // button.
        host.Step();
        Assert.Equal("MainScene", host.Scene.Name);
    }
}

/// <summary>
/// Covers the click sound of the menu buttons and the preference that turns it on.
/// </summary>
public class ClickSoundTests
{
    /// <summary>
    /// Just the value 1 counts as on: 2 is as silent as 0.
    /// </summary>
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
        // This button stays on the same scene, so the audio source that is counted is still the
        // one that was found above.
        host.TapAndStep("AspectRatioButton");
        Assert.Equal(plays, source.PlayCount);
    }
}

/// <summary>
/// Covers what is left over when one screen replaces another: the first drawn frame, a second click
/// at the same spot, and a button still held down.
/// </summary>
public class ClickFallThroughTests
{
    // A new screen is drawn once before its components set up: its dialog must already be hidden.
    [Theory]
    [InlineData("MainScene", "PlayButton", "GameScene")]
    [InlineData("MainScene", "RulesButton", "RulesScene")]
    [InlineData("MainScene", "OptionsButton", "OptionsScene")]
    [InlineData("OptionsScene", "BackButton", "MainScene")]
    public void The_first_frame_of_a_screen_shows_no_dialog(string from, string button, string scene)
    {
        var host = MenuHosts.Configured();
        host.LoadScene(from);
        host.Step();
        // The single step inside TapAndStep is the point of the test: one more would run the
        // set-up and hide a dialog that had flashed.
        host.TapAndStep(button);
        Assert.Equal(scene, host.Scene.Name);
        // The trailing space in the prefix leaves out an object named just HomePanel, so only the
        // names that go on after it are checked.
        Assert.DoesNotContain(host.Scene.Objects, o => o.Name.StartsWith("HomePanel ", StringComparison.Ordinal) && o.ActiveInHierarchy);
        Assert.False(host.Obj("YesButton").ActiveInHierarchy);
    }

    // A double click on "Sí" lands its second click where the main menu's ONLINE button stands.
    [Theory]
    [InlineData(0, "MainScene")]
    [InlineData(1, "MainScene")]
    [InlineData(12, "MainScene")]
    [InlineData(25, "MainScene")]
    [InlineData(45, "MultiplayerScene")]
    public void The_second_click_of_a_double_click_on_yes_does_not_press_the_menu_below(int framesBetween, string after)
    {
        var host = MenuHosts.Configured();
        host.LoadScene("GameScene");
        host.Step();
        host.TapAndStep("BackButton");
        // The point is kept in screen coordinates because the mouse stays still while the scene
        // under it changes.
        var yes = host.Screen(host.Obj("YesButton").Position2);
        host.ClickScreen(yes);
        host.Step();
        Assert.Equal("MainScene", host.Scene.Name);
        var online = host.Obj("MultiplayerButton").Collider!.WorldRect(host.Obj("MultiplayerButton"));
        // Guards the test's own premise: if the layout moved and the point missed the ONLINE
        // button, the rows that expect MainScene would pass without testing anything.
        Assert.True(online.Contains(host.Engine.MainCamera!.ScreenToWorld(yes)));

        // Clicks after 0, 1, 12 and 25 further frames must be ignored, while the one after 45 must
        // work. The pause in which the new menu takes no click therefore ends somewhere between 25
        // and 45 frames, and has to end.
        host.Steps(framesBetween);
        host.ClickScreen(yes);
        host.Steps(3);
        Assert.Equal(after, host.Scene.Name);
    }

    [Fact]
    public void A_press_begun_on_the_previous_screen_does_not_act_when_released_on_the_new_one()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("RulesScene");
        host.Step();
        // The point is worked out with the camera of the rules screen, since the press is sent
        // there before the menu exists.
        var online = host.Screen(new System.Numerics.Vector2(0, -0.53f));
        host.MouseDownScreen(online);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal("MainScene", host.Scene.Name);
        // The button stays down through forty frames of the new screen, so the release comes long
        // after the load and not in the same moment.
        host.Steps(40);
        // The release reaches no component of the new screen (a table takes a release as a tap).
        host.MouseUpScreen(online);
        host.Step();
        // The check is made on the input state itself, because a component may read the release
        // directly without going through a button.
        Assert.False(host.Engine.Input.MouseButtonReleased);
        host.Steps(2);
        Assert.Equal("MainScene", host.Scene.Name);
    }
}
