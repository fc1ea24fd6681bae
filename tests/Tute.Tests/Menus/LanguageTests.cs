/*
 * Checks that captions, rules and dialogs follow the language kept in the preferences, and that
 * the Spanish texts keep to one form of address. The language is a float: 0 gives Spanish, while
 * both 0.5 and 1 give English. The first tests store a value and load one screen; the dialog test
 * changes the value through the slider in a running host. The last test walks through the screens,
 * gathers the visible texts and searches them for formal words.
 */
using Tute.Engine;
using Tute.Menus;

namespace Tute.Tests.Menus;

public class LanguageTests
{
    /// <summary>
    /// The 0.5 rows hold the rule that a value between the two ends counts as English.
    /// </summary>
    [Theory]
    [InlineData(0f, "JUGAR", "REGLAS", "OPCIONES", "Pantalla")]
    [InlineData(1f, "PLAY", "RULES", "OPTIONS", "Aspect ratio")]
    [InlineData(0.5f, "PLAY", "RULES", "OPTIONS", "Aspect ratio")]
    public void The_main_menu_speaks_the_stored_language(float lang, string play, string rules, string options, string aspect)
    {
        var host = MenuHosts.Configured(prefs: p => p.SetFloat(PrefKeys.Lang, lang));
        host.LoadScene("MainScene");
        host.Step();
        Assert.Equal(play, host.Caption("PlayButton"));
        Assert.Equal(rules, host.Caption("RulesButton"));
        Assert.Equal(options, host.Caption("OptionsButton"));
        Assert.Equal(aspect, host.Caption("AspectRatioButton"));
        // This caption is the same in both languages, so it has no column in the data.
        Assert.Equal("ONLINE", host.Caption("MultiplayerButton"));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    public void The_rules_show_the_text_of_the_stored_language(float lang, bool spanish)
    {
        var host = MenuHosts.Configured(prefs: p => p.SetFloat(PrefKeys.Lang, lang));
        host.LoadScene("RulesScene");
        host.Step();
        var c = host.Find<RulesController>();
        // Both texts exist in the scene and exactly one is active, so both flags are checked.
        Assert.Equal(spanish, c.textRules!.gameObject.ActiveSelf);
        Assert.Equal(!spanish, c.textRulesEN!.gameObject.ActiveSelf);
        var shown = spanish ? c.textRules : c.textRulesEN;
        Assert.True(shown.LineCount > 50);
        // A long text could still be laid out with nothing on view, so at least one line must be
        // active and not empty.
        Assert.Contains(shown.Lines, l => l.gameObject.ActiveInHierarchy && l.Text.Length > 0);
    }

    // The dialog reads the language each time it opens.
    [Fact]
    public void The_dialogs_follow_a_language_change_made_on_the_options_screen()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("GameScene");
        host.Step();
        var panel = host.Find<HomePanel>();
        host.TapAndStep("BackButton");
        Assert.Equal("¿Quieres salir?", panel.textPanel!.Text);
        Assert.Equal("Sí", panel.yesButton!.Caption!.Text);
        Assert.Equal("No", panel.noButton!.Caption!.Text);

        host.LoadScene("OptionsScene");
        host.Step();
        // The slider is set by position: a tap 0.8 units right of its centre stores 1.
        host.Tap(host.Obj("LangSlider").WorldPosition2() + new System.Numerics.Vector2(0.8f, 0));
        host.Step();
        Assert.Equal(1f, host.Engine.Prefs.GetFloat(PrefKeys.Lang));
        host.TapAndStep("BackButton");
        Assert.Equal("MainScene", host.Scene.Name);
        host.Step();
        host.PressKey(Key.Escape);
        host.Step();
        // Each load builds a new scene with its own panel, so the earlier reference must not be
        // used again.
        panel = host.Find<HomePanel>();
        Assert.Equal("Quit the game?", panel.textPanel!.Text);
        Assert.Equal("Yes", panel.yesButton!.Caption!.Text);

        host.LoadScene("GameScene");
        host.Step();
        panel = host.Find<HomePanel>();
        host.TapAndStep("BackButton");
        // The table and the main menu ask different questions, here the short one, so each needs
        // its own translation checked.
        Assert.Equal("Exit?", panel.textPanel!.Text);
        Assert.Equal("Yes", panel.yesButton!.Caption!.Text);
        Assert.Equal("No", panel.noButton!.Caption!.Text);
    }

    // One register in Spanish: the menus speak to the person as tú, never as usted.
    [Fact]
    public void The_menu_screens_speak_to_the_person_as_tu()
    {
        // The match is on whole words and on case: the imperatives are found only with a capital,
        // and usted only in lower case.
        var usted = new System.Text.RegularExpressions.Regex(@"\b(Desea|Pulse|Elija|Haga|Toque|Seleccione|Introduzca|Espere|Escriba|usted)\b");
        var folder = Tute.Tests.Support.TestHosts.NewPrefsFolder();
        // The simulation runs in the same folder before the host opens it. Configured takes no
        // folder, so the next line sets InitConf itself.
        Simulation.Play(1, 4, folder);
        var host = MenuHosts.Create(folder: folder, prefs: p => { p.SetInt(PrefKeys.InitConf, 1); p.SetFloat(PrefKeys.Lang, 0); });
        var seen = new List<string>();
        // Collects from active objects only, so texts hidden at that moment are not judged; it
        // must be called again after each change of view.
        void Read()
        {
            foreach (var o in host.Scene.Objects.Where(o => o.ActiveInHierarchy))
            {
                if (o.GetComponent<Tute.Engine.TextLabel>() is { } l) seen.Add(l.Text);
                if (o.GetComponent<UIScrollText>() is { } t) seen.Add(t.Text);
            }
        }
        foreach (var scene in new[] { "MainScene", "OptionsScene", "RulesScene", "PrivacyScene", "StatsScene", "GameScene" })
        {
            host.LoadScene(scene);
            host.Steps(2);
            Read();
            if (scene == "StatsScene")
            {
                host.TapAndStep("MatchesTab");
                Read();
            }
            // A scene may have no HomePanel. Where there is one, the dialog is opened directly,
            // because its question is hidden until then.
            if (host.Scene.FindComponent<HomePanel>() is { } panel) { panel.ShowDialog(); host.Step(); Read(); }
        }
        // These two texts prove that the walk reached the dialogs and the list of matches; without
        // them the search below would also pass on an empty list.
        Assert.Contains("¿Quieres salir?", seen);
        Assert.Contains("Elige una partida para ver sus manos", seen);
        Assert.DoesNotContain(seen, t => usted.IsMatch(t));
    }
}

/// <summary>
/// Helper for tests that tap at an offset from an object.
/// </summary>
internal static class ObjectExtensions
{
    /// <summary>
    /// Drops the depth, since taps take a point in the plane.
    /// </summary>
    public static System.Numerics.Vector2 WorldPosition2(this GameObject o) => new(o.WorldPosition.X, o.WorldPosition.Y);
}
