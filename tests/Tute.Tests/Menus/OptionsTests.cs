/*
 * Runs the options screen in a headless host and checks what its controls show, what they store
 * and where its privacy button leads. A test builds a host, usually loads OptionsScene and steps
 * it, then sends taps, drags or keys and steps again, because results are read after the frames
 * that handle the input. What is shown comes from OptionsController, what is stored mostly from
 * host.Reread(). Stored values and the settings file are prepared before the scene loads, since
 * the screen takes its first state from them. A smaller class covers the note for a missing sound
 * device.
 */
using System.Numerics;
using Tute.Engine;
using Tute.Menus;
using Tute.Settings;

namespace Tute.Tests.Menus;

public class OptionsTests
{
    /// <summary>
    /// Replaces the engine's platform so that a test sees which addresses were asked for without
    /// opening a browser. The constructor's result decides whether opening appears to work.
    /// </summary>
    private sealed class RecordingPlatform(bool result) : IPlatform
    {
        public readonly List<string> Opened = new();
        /// <summary>
        /// The address is recorded before the answer is worked out, so a refused one is in Opened
        /// too. True needs both the chosen result and an address that DesktopPlatform.IsWebAddress
        /// accepts.
        /// </summary>
        public bool OpenUrl(string url) { Opened.Add(url); return result && DesktopPlatform.IsWebAddress(url); }
    }

    /// <summary>
    /// Preferences passed in are applied while the host is built, before the scene loads. The
    /// single step gives the controller its first frame, so callers find the screen already filled
    /// in.
    /// </summary>
    private static HeadlessHost Options(Action<PreferenceStore>? prefs = null)
    {
        var host = MenuHosts.Create(prefs: prefs);
        host.LoadScene("OptionsScene");
        host.Step();
        return host;
    }

    /// <summary>
    /// Gives the world point at fraction t of a slider's track, taking the object's position as the
    /// middle. With a width of 200 centred on x = 100, t = 0 gives 0, t = 0.9 gives 180 and t = 1
    /// gives 200. Values outside 0 to 1 are not clamped, so -0.2 gives -40, left of the track.
    /// </summary>
    private static Vector2 Along(HeadlessHost host, string slider, float t)
    {
        var s = host.Obj(slider).GetComponent<UISlider>()!;
        var p = host.Obj(slider).WorldPosition;
        return new Vector2(p.X - s.Width / 2 + t * s.Width, p.Y);
    }

    [Fact]
    public void A_fresh_install_shows_the_defaults_and_writes_nothing()
    {
        var host = Options();
        // Several more frames run so that a write made by a per-frame comparison, and not only one
        // made on loading, would leave a file and fail the last check.
        host.Steps(5);
        var c = host.Find<OptionsController>();
        Assert.Equal(0.5f, c.velocitySlider!.Value);
        Assert.Equal(0f, c.langSlider!.Value);
        Assert.True(c.soundToggle!.IsOn);
        Assert.Equal("Velocidad", c.velText!.Text);
        Assert.Equal("Sonido", c.soundText!.Text);
        Assert.False(File.Exists(host.Engine.Prefs.FilePath));
    }

    [Theory]
    [InlineData(2, false, 0)]
    [InlineData(-1, false, 0)]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 1)]
    public void A_stored_sound_shows_on_only_when_1_and_odd_values_are_rewritten_in_the_first_frame(int stored, bool on, int after)
    {
        var folder = Tute.Tests.Support.TestHosts.NewPrefsFolder();
        // The value goes to disk through a store of its own, in the folder the host is then given,
        // so the host meets it as a value left by an earlier run.
        var seed = new PreferenceStore(folder);
        seed.SetInt(PrefKeys.Sound, stored);
        seed.Save();
        var host = MenuHosts.Create(folder: folder);
        host.LoadScene("OptionsScene");
        // Loading alone must leave the odd value as it was. The rewrite belongs to the first
        // frame, which is the step that follows.
        Assert.Equal(stored, host.Reread().GetInt(PrefKeys.Sound));
        host.Step();
        Assert.Equal(on, host.Find<OptionsController>().soundToggle!.IsOn);
        // The fallback of -1 tells a stored 0 from a missing key: for the row that starts at 2,
        // only a real write of 0 passes.
        Assert.Equal(after, host.Reread().GetInt(PrefKeys.Sound, -1));
    }

    [Fact]
    public void Each_change_is_stored_and_saved_at_once()
    {
        var host = Options();
        var c = host.Find<OptionsController>();

        // A tap at the right end has to give the range's maximum, compared to three decimals
        // because the value comes from a position on the track.
        host.Tap(Along(host, "VelocitySlider", 1f));
        host.Step();
        Assert.Equal(OptionsSceneBuilderRange.Max, host.Reread().GetFloat(PrefKeys.Velocity), 3);

        // A drag to the slow end: every step of the drag is saved.
        host.MouseDownScreen(host.Screen(Along(host, "VelocitySlider", 0.5f)));
        host.Step();
        // Read while the button is still down, so this fails if the slider saves only on release.
        var mid = host.Reread().GetFloat(PrefKeys.Velocity);
        Assert.InRange(mid, 0.5f, 0.65f);
        // The pointer is now a fifth of the track's width beyond the left end with the button
        // held. The value has to stop at the minimum and not follow the pointer out of range.
        host.MoveMouseScreen(host.Screen(Along(host, "VelocitySlider", -0.2f)), down: true);
        host.Step();
        host.MouseUpScreen(host.Screen(Along(host, "VelocitySlider", -0.2f)));
        host.Step();
        Assert.Equal(OptionsSceneBuilderRange.Min, host.Reread().GetFloat(PrefKeys.Velocity), 3);
        Assert.True(1.15f - c.velocitySlider!.Value > 0);

        // The controller compares the toggle with the stored value once per frame.
        host.TapAndStep("SoundToggle");
        // One frame more than the tap itself needs, so that the comparison has run with the
        // toggle's new state before the store is read.
        host.Step();
        Assert.Equal(0, host.Reread().GetInt(PrefKeys.Sound, -1));
        host.TapAndStep("SoundToggle");
        host.Step();
        Assert.Equal(1, host.Reread().GetInt(PrefKeys.Sound, -1));

        // The tap falls short of the end on purpose: 0.9 must be stored as exactly 1, and 0.1
        // further down as exactly 0, so the language slider rests only at its two ends.
        host.Tap(Along(host, "LangSlider", 0.9f));
        host.Step();
        Assert.Equal(1f, host.Reread().GetFloat(PrefKeys.Lang));
        // Captions that are already on the screen must change with the language, without the scene
        // being loaded again.
        Assert.Equal("Speed", c.velText!.Text);
        Assert.Equal("Sound", c.soundText!.Text);
        host.Tap(Along(host, "LangSlider", 0.1f));
        host.Step();
        Assert.Equal(0f, host.Reread().GetFloat(PrefKeys.Lang));
        Assert.Equal("Velocidad", c.velText.Text);
    }

    // The match length: 1 to 4, 6 or 8 games, stored at once, its number shown beside it in the
    // language; past 4 the caption says that two players still play to 4.
    [Fact]
    public void The_match_length_is_stored_and_shown()
    {
        var host = Options();
        var c = host.Find<OptionsController>();
        // The slider holds the index of a stop, not the number of games. Stops 0 to 5 stand for 1,
        // 2, 3, 4, 6 and 8 games, so the default of 4 games shows as 3.
        Assert.Equal((3f, "Partida a", "4 juegos"), (c.matchToSlider!.Value, c.matchToText!.Text, c.matchToValue!.Text));
        host.Tap(Along(host, "MatchToSlider", 0f));
        host.Step();
        Assert.Equal(1, host.Reread().GetInt(PrefKeys.MatchTo));
        // One game takes the singular, so the caption cannot be the number followed by a fixed
        // word.
        Assert.Equal("1 juego", c.matchToValue.Text);
        host.Tap(Along(host, "MatchToSlider", 1f));
        host.Step();
        Assert.Equal(8, host.Reread().GetInt(PrefKeys.MatchTo));
        Assert.Equal("8 juegos (a dos, 4)", c.matchToValue.Text);
        host.Tap(Along(host, "LangSlider", 0.9f));
        host.Step();
        // With six stops there are five steps along the track: 0.8 * 5 = 4, the stop for 6 games.
        // The tap at 0.2 below gives stop 1, which is 2 games.
        host.Tap(Along(host, "MatchToSlider", 0.8f));
        host.Step();
        Assert.Equal(6, host.Reread().GetInt(PrefKeys.MatchTo));
        Assert.Equal(("Match to", "6 games (4 for two)"), (c.matchToText.Text, c.matchToValue.Text));
        host.Tap(Along(host, "MatchToSlider", 0.2f));
        host.Step();
        // At 4 games or fewer the part about two players has to disappear again, not just be left
        // out at the start.
        Assert.Equal(("Match to", "2 games"), (c.matchToText.Text, c.matchToValue.Text));
        Assert.Equal(2, host.Reread().GetInt(PrefKeys.MatchTo));
    }

    // A stored length the options do not offer reads as the longest offered below it (two players cap theirs at 4).
    [Theory]
    [InlineData(5, 4)]
    [InlineData(7, 6)]
    [InlineData(8, 8)]
    [InlineData(99, 8)]
    [InlineData(0, 1)]
    public void A_stored_match_length_reads_as_one_offered(int stored, int read)
    {
        // The test covers ApplyRanges and MatchLength together. Between two offers the value goes
        // down, 5 to 4 and 7 to 6; beyond the ends it takes the nearest offer, 99 giving 8 and 0
        // giving 1.
        var prefs = new Tute.Engine.PreferenceStore(Tute.Tests.Support.TestHosts.NewPrefsFolder());
        PrefKeys.ApplyRanges(prefs);
        prefs.SetInt(PrefKeys.MatchTo, stored);
        Assert.Equal(read, PrefKeys.MatchLength(prefs));
    }

    /// <summary>
    /// Walks the tab order once, changing each control on the way, so a control added or moved in
    /// that order shifts the later key presses onto the wrong one. Each key gets its own step, or
    /// the next press would come before the focus had moved.
    /// </summary>
    [Fact]
    public void The_keyboard_moves_the_sliders_and_the_toggle()
    {
        var host = Options();
        var c = host.Find<OptionsController>();
        // Tab order: back button, speed, level, match length, language, sound, the rule option, privacy.
        host.PressKey(Key.Tab); host.Step();
        // The first Tab landed on the back button, so the speed slider takes a second one.
        host.PressKey(Key.Tab); host.Step();
        Assert.True(c.velocitySlider!.Focused);
        host.PressKey(Key.Right); host.Step();
        // One press of Right moves the speed by 0.05 from its default of 0.5.
        Assert.Equal(0.55f, host.Reread().GetFloat(PrefKeys.Velocity), 3);
        host.PressKey(Key.Tab); host.Step();
        Assert.True(c.levelSlider!.Focused);
        host.PressKey(Key.Right); host.Step();
        Assert.Equal(2, host.Reread().GetInt(PrefKeys.CpuLevel, -1));
        host.PressKey(Key.Tab); host.Step();
        Assert.True(c.matchToSlider!.Focused);
        host.PressKey(Key.Left); host.Step();
        // Left goes from stop 3 to stop 2, which is stored as its number of games, 3.
        Assert.Equal(3, host.Reread().GetInt(PrefKeys.MatchTo, -1));
        host.PressKey(Key.Tab); host.Step();
        host.PressKey(Key.Right); host.Step();
        Assert.Equal(1f, host.Reread().GetFloat(PrefKeys.Lang));
        host.PressKey(Key.Tab); host.Step();
        host.PressKey(Key.Space); host.Step();
        // The sound toggle needs this extra frame, as it does after a tap, before its new state is
        // in the store.
        host.Step();
        Assert.Equal(0, host.Reread().GetInt(PrefKeys.Sound, -1));
    }

    [Fact]
    public void The_level_selector_writes_cpuLevel_and_shows_it_again_when_the_screen_reloads()
    {
        var host = Options();
        var c = host.Find<OptionsController>();
        Assert.Equal(1f, c.levelSlider!.Value);
        Assert.Equal("Nivel", c.levelText!.Text);
        Assert.Equal(new[] { "Fácil", "Normal", "Difícil", "Experto" }, c.levelNames.Select(l => l.Text));
        // Showing the default level must not store it; the file appears only with the first
        // change.
        Assert.False(File.Exists(host.Engine.Prefs.FilePath));

        // A tap at each stop stores that level at once.
        foreach (var (t, level) in new[] { (1f, 3), (0f, 0), (0.36f, 1), (0.64f, 2) })
        {
            // Four stops make three steps: 0.36 * 3 = 1.08 goes to level 1 and 0.64 * 3 = 1.92 to
            // level 2. The order makes each tap a real change, and ending on 2 leaves the level
            // that the reload below expects.
            host.Tap(Along(host, "LevelSlider", t));
            host.Step();
            Assert.Equal(level, host.Reread().GetInt(PrefKeys.CpuLevel, -1));
        }

        host.Tap(Along(host, "LangSlider", 0.9f));
        host.Step();
        Assert.Equal("Level", c.levelText.Text);
        // The names of all four levels are translated along with the caption, in the same order as
        // the stops.
        Assert.Equal(new[] { "Easy", "Normal", "Hard", "Expert" }, c.levelNames.Select(l => l.Text));

        // The screen loaded anew shows the stored level, Hard.
        host.LoadScene("OptionsScene");
        host.Steps(2);
        Assert.Equal(2f, host.Find<OptionsController>().levelSlider!.Value);
    }

    [Theory]
    [InlineData(3, 3f)]
    [InlineData(7, 1f)]
    [InlineData(-1, 1f)]
    public void A_stored_level_outside_the_four_shows_Normal(int stored, float shown)
    {
        // A level out of range falls back to the default, not to the nearest end: 7 shows 1, where
        // clamping would show 3.
        var host = Options(p => p.SetInt(PrefKeys.CpuLevel, stored));
        Assert.Equal(shown, host.Find<OptionsController>().levelSlider!.Value);
    }

    [Fact]
    public void The_privacy_button_opens_the_address_of_the_settings()
    {
        var folder = Tute.Tests.Support.TestHosts.NewPrefsFolder();
        // The folder has to exist first, since File.WriteAllText does not create missing
        // directories. The settings file is in place before the host is built on that folder.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, GameSettings.FileName), """{ "privacyPolicyUrl": "https://cards.example.net/privacidad" }""");
        var host = MenuHosts.Create(folder: folder);
        var platform = new RecordingPlatform(true);
        host.Engine.Platform = platform;
        host.LoadScene("OptionsScene");
        host.Step();
        host.TapAndStep("LegalButton");
        // Comparing the whole list proves that one tap asks for the page once, with the address
        // exactly as the settings give it.
        Assert.Equal(new[] { "https://cards.example.net/privacidad" }, platform.Opened);
    }

    /// <summary>
    /// Prepares the screen with a privacy page named in the settings. Passing false for opens makes
    /// the platform refuse the address, which is how the tests bring up the alert.
    /// </summary>
    private static HeadlessHost OptionsWithPrivacyPage(float lang, bool opens)
    {
        var folder = Tute.Tests.Support.TestHosts.NewPrefsFolder();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, GameSettings.FileName), """{ "privacyPolicyUrl": "https://cards.example.net/privacidad" }""");
        var host = MenuHosts.Create(folder: folder, prefs: p => p.SetFloat(PrefKeys.Lang, lang));
        host.Engine.Platform = new RecordingPlatform(opens);
        host.LoadScene("OptionsScene");
        host.Step();
        return host;
    }

    /// <summary>Steps as the window does: only while the engine asks for frames (it sleeps otherwise).</summary>
    private static void RunWhileAsked(HeadlessHost host, float seconds)
    {
        // Stops at the first moment the engine asks for no more frames, even if the seconds are
        // not over. An alert that failed to keep the engine awake would therefore still be showing
        // when the caller checks it.
        for (float t = 0; t < seconds && host.Engine.NeedsFrames; t += host.FrameTime) host.Step();
    }

    // The window sleeps when nothing needs frames: the alert must still go after its moment, in the language shown.
    [Theory]
    [InlineData(0f, "No se pudo abrir la página:")]
    [InlineData(1f, "The page could not be opened:")]
    public void A_page_that_cannot_be_opened_shows_an_alert_for_a_moment_in_the_screen_language(float lang, string says)
    {
        var host = OptionsWithPrivacyPage(lang, opens: false);
        host.TapAndStep("LegalButton");
        host.Step();
        var alert = host.Find<OptionsController>().alert!;
        Assert.True(alert.msgPanel!.ActiveSelf);
        var text = alert.msgPanel.GetComponent<Tute.Engine.TextLabel>()!.Text;
        Assert.Contains(says, text);
        // The alert carries the address itself, so the player can still read where the page is.
        Assert.Contains("https://cards.example.net/privacidad", text);
        Assert.Contains(host.Engine.Log.Recent, l => l.Contains("ERROR"));
        // The extra half second keeps the check clear of the exact frame in which the alert's time
        // runs out.
        RunWhileAsked(host, OptionsController.AlertSeconds + 0.5f);
        Assert.False(alert.msgPanel.ActiveSelf);
        Assert.False(host.Obj("AlertBlocker").ActiveSelf);
    }

    // While the alert shows, a click closes it and reaches nothing behind it.
    [Fact]
    public void A_click_on_the_alert_closes_it_and_does_not_reach_the_sliders()
    {
        var host = OptionsWithPrivacyPage(0, opens: false);
        host.TapAndStep("LegalButton");
        host.Step();
        var c = host.Find<OptionsController>();
        // This point is the right end of the language slider, where a click that got through would
        // set the value to 1.
        host.ClickWorld(Along(host, "LangSlider", 1f));
        host.Steps(2);
        Assert.False(c.alert!.msgPanel!.ActiveSelf);
        Assert.Equal(0f, c.langSlider!.Value);
        Assert.Equal(0f, host.Reread().GetFloat(PrefKeys.Lang, 0));
        // Once it is gone the slider takes clicks again.
        host.ClickWorld(Along(host, "LangSlider", 1f));
        host.Step();
        // The same click now works, which also proves that the first one was aimed at the slider
        // and was held back by the alert.
        Assert.Equal(1f, c.langSlider.Value);

        // Escape closes the alert, not the screen.
        host.TapAndStep("LegalButton");
        host.Step();
        Assert.True(c.alert.msgPanel.ActiveSelf);
        host.PressKey(Key.Escape);
        // Three frames leave time for a change of screen to show, had Escape also been taken as
        // leaving the options.
        host.Steps(3);
        Assert.False(c.alert.msgPanel.ActiveSelf);
        Assert.Equal("OptionsScene", host.Scene.Name);
    }

    // Without a page named in the settings the button opens the statement shipped with the game.
    [Theory]
    [InlineData(0f, "PRIVACIDAD", "Lo que se guarda en este equipo", "Lo que va al servidor de partidas")]
    [InlineData(1f, "PRIVACY", "What is kept on this computer", "What goes to the match server")]
    public void Without_a_page_in_the_settings_the_privacy_button_opens_the_statement_and_back_returns(float lang, string title,
        string device, string server)
    {
        // Each way of leaving starts from a fresh host, so the second does not depend on the state
        // the first one left behind.
        foreach (var leave in new[] { "tap", "escape" })
        {
            var host = Options(p => p.SetFloat(PrefKeys.Lang, lang));
            var platform = new RecordingPlatform(true);
            host.Engine.Platform = platform;
            host.TapAndStep("LegalButton");
            host.Step();
            Assert.Equal("PrivacyScene", host.Scene.Name);
            // The statement is a scene of the game, so the platform must not be asked to open
            // anything.
            Assert.Empty(platform.Opened);
            var screen = host.Find<LanguageTextScreen>();
            Assert.Equal(title, screen.titleText!.Text);
            // The screen holds both texts at once and shows one by switching their objects on and
            // off, so the test checks that the other one is off as well.
            var shown = lang == 0 ? screen.spanishText! : screen.englishText!;
            var hidden = lang == 0 ? screen.englishText! : screen.spanishText!;
            Assert.True(shown.gameObject.ActiveSelf);
            Assert.False(hidden.gameObject.ActiveSelf);
            Assert.Contains(device, shown.Text);
            Assert.Contains(server, shown.Text);
            // The statement names the actual preferences folder, so that part of the text has to
            // be filled in while the game runs.
            Assert.Contains(host.Engine.Prefs.Folder, shown.Text);
            // The check reads the whole text, including the folder path just looked for, so a test
            // folder with this word in its path would fail it.
            Assert.DoesNotContain("example", shown.Text);

            if (leave == "tap") host.TapAndStep("BackButton");
            else { host.PressKey(Key.Escape); host.Step(); }
            host.Step();
            Assert.Equal("OptionsScene", host.Scene.Name);
        }
    }

    // Off by default; a tap stores the rule option at once, the table reads it when it opens, and the screen shows it again.
    [Theory]
    [InlineData(0f, "Obligación de montar")]
    [InlineData(1f, "Must beat when following")]
    public void The_duty_to_beat_when_following_is_off_by_default_and_stored_by_its_toggle(float lang, string caption)
    {
        var host = Options(p => p.SetFloat(PrefKeys.Lang, lang));
        var c = host.Find<OptionsController>();
        Assert.False(c.mustBeatToggle!.IsOn);
        Assert.Equal(caption, c.mustBeatText!.Text);
        host.TapAndStep("MustBeatToggle");
        Assert.True(c.mustBeatToggle.IsOn);
        // Unlike the sound toggle, this one has to be in the store without a further step after
        // the tap.
        Assert.Equal(1, host.Reread().GetInt(PrefKeys.MustBeatWhenFollowing, -1));
        host.LoadScene("GameScene");
        host.Step();
        // Follows the option through to the model the match plays with, so a stored value that the
        // table ignores would fail here.
        Assert.True(host.Find<Tute.Match.SceneController>().Computer!.Model.Options.MustBeatWhenFollowing);
        host.LoadScene("OptionsScene");
        host.Step();
        Assert.True(host.Find<OptionsController>().mustBeatToggle!.IsOn);
    }

    // The rule options of four in pairs: off by default, stored by a tap, read back into the form's rules.
    [Theory]
    [InlineData(0f, "NoNeedToBeatPartnerToggle", PrefKeys.NoNeedToBeatPartner, "Parejas: sin montar al compañero")]
    [InlineData(1f, "EitherPartnerDeclaresToggle", PrefKeys.EitherPartnerDeclares, "Pairs: either partner declares")]
    public void The_rule_options_of_four_are_off_by_default_and_stored_by_their_toggles(float lang, string toggle, string key, string caption)
    {
        var host = Options(p => p.SetFloat(PrefKeys.Lang, lang));
        var c = host.Find<OptionsController>();
        // Each row tests one toggle in one language. The key picks the toggle and the label that
        // belong together, so a new row with another key would fall to the either-partner pair.
        var (t, label) = key == PrefKeys.NoNeedToBeatPartner ? (c.noNeedToBeatPartnerToggle!, c.noNeedToBeatPartnerText!) : (c.eitherPartnerDeclaresToggle!, c.eitherPartnerDeclaresText!);
        Assert.False(t.IsOn);
        Assert.Equal(caption, label.Text);
        // With nothing stored, the options read from the preferences must equal the plain rules
        // for pairs.
        Assert.Equal(Tute.Rules.MultiOptions.Of(Tute.Rules.TuteForm.Pairs), PrefKeys.FormOptions(host.Engine.Prefs, Tute.Rules.TuteForm.Pairs));
        host.TapAndStep(toggle);
        Assert.True(t.IsOn);
        Assert.Equal(1, host.Reread().GetInt(key, -1));
        var pairs = PrefKeys.FormOptions(host.Reread(), Tute.Rules.TuteForm.Pairs);
        // Both flags are checked in each row, so a toggle that also switched the other option on
        // would be caught.
        Assert.Equal(key == PrefKeys.NoNeedToBeatPartner, pairs.NoNeedToBeatPartner);
        Assert.Equal(key == PrefKeys.EitherPartnerDeclares, pairs.EitherPartnerDeclares);
        // Three has no partner: the options leave it as it is.
        Assert.Equal(Tute.Rules.MultiOptions.Of(Tute.Rules.TuteForm.Three), PrefKeys.FormOptions(host.Reread(), Tute.Rules.TuteForm.Three));
        host.LoadScene("MainScene");
        host.Step();
        host.LoadScene("OptionsScene");
        host.Step();
        // The duty to beat has a key of its own and must stay off when one of the options for
        // pairs is tapped.
        Assert.False(host.Find<OptionsController>().mustBeatToggle!.IsOn);
        Assert.True((key == PrefKeys.NoNeedToBeatPartner ? host.Find<OptionsController>().noNeedToBeatPartnerToggle : host.Find<OptionsController>().eitherPartnerDeclaresToggle)!.IsOn);
    }
}

/// <summary>
/// Takes the speed limits from the scene builder, so the tests keep to the slider's real range when
/// it is changed there.
/// </summary>
internal static class OptionsSceneBuilderRange
{
    public const float Min = Tute.Scenes.OptionsSceneBuilder.MinVelocity;
    public const float Max = Tute.Scenes.OptionsSceneBuilder.MaxVelocity;
}

public class SoundDeviceTests
{
    [Theory]
    [InlineData(false, 0f, "No hay dispositivo de sonido")]
    [InlineData(false, 1f, "No sound device found")]
    [InlineData(true, 0f, null)]
    public void Without_a_sound_device_the_options_say_so_beside_the_toggle(bool device, float lang, string? note)
    {
        var host = MenuHosts.Configured(prefs: p => p.SetFloat(PrefKeys.Lang, lang));
        // Set before the scene loads, so the screen already knows in its first frame whether there
        // is a device.
        host.Engine.SoundDevice = device;
        host.LoadScene("OptionsScene");
        host.Step();
        var text = host.Find<OptionsController>().soundDeviceText!;
        // A null note means that the label must be hidden. ActiveInHierarchy also counts the
        // parents, so a label inside a hidden parent does not pass as shown.
        Assert.Equal(note != null, text.gameObject.ActiveInHierarchy);
        if (note != null) Assert.Equal(note, text.Text);
    }

}
