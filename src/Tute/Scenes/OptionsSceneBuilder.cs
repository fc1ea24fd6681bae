/*
 * Lays out the options screen row by row and stores each control in one OptionsController, which
 * is attached before any of them exists. Most captions are created empty, because their words
 * depend on the language; this code only fixes places, ranges and fonts. Sliders and toggles are
 * made without a saved value, so setting them from the preferences is left to the controller. The
 * alert is built last, hidden, above everything else.
 */
using System.Numerics;
using Tute.Engine;
using Tute.Menus;
using Label = Tute.Engine.TextLabel;

namespace Tute.Scenes;

/// <summary>The options screen: speed, computer level, language, sound and match-length rows, the privacy button and the exit dialog.</summary>
public static class OptionsSceneBuilder
{
    public const string Name = "OptionsScene";

    /// <summary>The speed slider's range: card moves take from 1.0 s down to 0.15 s.</summary>
    public const float MinVelocity = PrefKeys.MinVelocity, MaxVelocity = PrefKeys.MaxVelocity;

    /// <summary>The rows of the rule options ("must beat when following", then the two of four in pairs), world units.</summary>
    public const float MustBeatRowY = -1.02f, NoNeedToBeatPartnerRowY = -1.54f, EitherPartnerDeclaresRowY = -2.06f, MustBeatToggleX = 1.6f;

    /// <summary>
    /// The sound row is 0.52 above the first rule row, the same step as between the rule rows, and
    /// the buttons row is 0.59 below the last. Moving one of them means checking its neighbours.
    /// </summary>
    private const float SoundRowY = -0.5f, ButtonsRowY = -2.65f;

    public static void Build(Scene scene)
    {
        SceneKit.MainCamera(scene);
        MenuStyle.AddBackground(scene);
        // The fields of this controller are filled in one by one below, so none of the controls is
        // there yet when it is attached.
        var c = scene.CreateObject("Options").AddComponent(new OptionsController());

        var panel = scene.CreateSpriteObject("Panel", MenuStyle.OptionsPanel, SortingLayers.UI, 0);
        panel.Position = new Vector3(0, -0.3f, 0);
        // Stretched only in height, by 1.28, to make room for all the rows; the width stays that
        // of the image.
        panel.Scale = new Vector3(1, 1.28f, 1);
        c.titleText = MenuStyle.AddLabel(scene, "Title", new Vector2(0, 2.8f), "OPCIONES", 0.62f, MenuStyle.Gold, MenuStyle.TitleFont, outline: MenuStyle.InkRed);

        // Captions start at x -3.3 and controls at x -1.1. Sliders are placed by their centre,
        // hence the half width added to controlLeft in each of them.
        const float captionX = -3.3f, controlLeft = -1.1f;
        Label Caption(string name, float y) =>
            MenuStyle.AddLabel(scene, name, new Vector2(captionX, y), "", 0.36f, MenuStyle.Cream, MenuStyle.CaptionFont, TextAlign.Left);
        Label Small(string name, float x, float y, string text) =>
            MenuStyle.AddLabel(scene, name, new Vector2(x, y), text, 0.2f, MenuStyle.Gold, MenuStyle.BodyFont);

        // Nine rows down a panel drawn taller than its image, 0.55 to 0.65 apart; the privacy button last.
        c.velText = Caption("VelocityText", 2.05f);
        // From a left end of -1.1 the track runs to 3.1, with its centre at 1.0; the two small
        // captions stand under its ends.
        const float speedWidth = 4.2f;
        c.velocitySlider = UISlider.Create(scene, "VelocitySlider", new Vector2(controlLeft + speedWidth / 2, 2.05f), speedWidth,
            MinVelocity, MaxVelocity, false, MenuStyle.SliderTrack, MenuStyle.SliderFill, MenuStyle.SliderKnob, SortingLayers.UI, 5);
        // This slider is continuous, so the keyboard needs a step of its own.
        c.velocitySlider.KeyStep = 0.05f;
        c.slowText = Small("SlowText", controlLeft, 1.72f, "Lenta");
        c.fastText = Small("FastText", controlLeft + speedWidth, 1.72f, "Rápida");

        // The computer's level: four stops, each named under its place on the track.
        c.levelText = Caption("LevelText", 1.4f);
        const float levelWidth = 4.2f;
        // The value is the index of a level, from 0 to the number of names less one, so a new name
        // adds a stop without a change here.
        c.levelSlider = UISlider.Create(scene, "LevelSlider", new Vector2(controlLeft + levelWidth / 2, 1.4f), levelWidth,
            0, CpuLevelNames.Count - 1, true, MenuStyle.SliderTrack, MenuStyle.SliderFill, MenuStyle.SliderKnob, SortingLayers.UI, 5);
        c.levelNames = new Label[CpuLevelNames.Count];
        // Spreads the names evenly from one end of the track to the other: with four levels they
        // stand at -1.1, 0.3, 1.7 and 3.1. The product is a float, so the division keeps its
        // fraction. There must be at least two levels, since the divisor is their number less one.
        for (int i = 0; i < CpuLevelNames.Count; i++)
            c.levelNames[i] = Small("LevelName" + i, controlLeft + levelWidth * i / (CpuLevelNames.Count - 1), 1.07f, "");

        // Shared by the match length and language sliders, which are shorter than the two above.
        const float langWidth = 1.8f;
        c.matchToText = Caption("MatchToText", 0.75f);
        // The range covers the positions in PrefKeys.MatchLengths, not the points themselves, so a
        // slider value has to be looked up in that array.
        c.matchToSlider = UISlider.Create(scene, "MatchToSlider", new Vector2(controlLeft + langWidth / 2, 0.75f), langWidth,
            0, PrefKeys.MatchLengths.Length - 1, true, MenuStyle.SliderTrack, MenuStyle.SliderFill, MenuStyle.SliderKnob, SortingLayers.UI, 5);
        c.matchToValue = MenuStyle.AddLabel(scene, "MatchToValue", new Vector2(controlLeft + langWidth + 0.35f, 0.75f), "", 0.3f, MenuStyle.Cream,
            MenuStyle.CaptionFont, TextAlign.Left);

        c.langText = Caption("LangText", 0.2f);
        // Two stops: 0 is Spanish and 1 is English, in the order of the labels under the ends.
        c.langSlider = UISlider.Create(scene, "LangSlider", new Vector2(controlLeft + langWidth / 2, 0.2f), langWidth,
            0, 1, true, MenuStyle.SliderTrack, MenuStyle.SliderFill, MenuStyle.SliderKnob, SortingLayers.UI, 5);
        Small("SpanishText", controlLeft, -0.12f, "Español");
        Small("EnglishText", controlLeft + langWidth, -0.12f, "English");

        c.soundText = Caption("SoundText", SoundRowY);
        // Moved 0.48 right of the control edge because a toggle, too, is placed by its centre.
        c.soundToggle = UIToggle.Create(scene, "SoundToggle", new Vector2(controlLeft + 0.48f, SoundRowY), MenuStyle.ToggleOn, MenuStyle.ToggleOff,
            SortingLayers.UI, 5);
        c.soundDeviceText = MenuStyle.AddLabel(scene, "SoundDeviceText", new Vector2(controlLeft + 1.25f, SoundRowY), "", 0.22f, MenuStyle.Gold,
            MenuStyle.BodyFont, TextAlign.Left);

        // The rule options: of the last cards, and of four in pairs (captions a size smaller, to fit).
        UIToggle RuleRow(string name, float y, out Label caption)
        {
            // The caption comes back through the out parameter and the toggle as the result; both
            // take their object names from the row's name, as in MustBeatText and MustBeatToggle.
            caption = MenuStyle.AddLabel(scene, name + "Text", new Vector2(captionX, y), "", 0.3f, MenuStyle.Cream, MenuStyle.CaptionFont, TextAlign.Left);
            return UIToggle.Create(scene, name + "Toggle", new Vector2(MustBeatToggleX, y), MenuStyle.ToggleOn, MenuStyle.ToggleOff, SortingLayers.UI, 5);
        }
        c.mustBeatToggle = RuleRow("MustBeat", MustBeatRowY, out var mustBeatText);
        c.mustBeatText = mustBeatText;
        c.noNeedToBeatPartnerToggle = RuleRow("NoNeedToBeatPartner", NoNeedToBeatPartnerRowY, out var noNeedText);
        c.noNeedToBeatPartnerText = noNeedText;
        c.eitherPartnerDeclaresToggle = RuleRow("EitherPartnerDeclares", EitherPartnerDeclaresRowY, out var eitherText);
        c.eitherPartnerDeclaresText = eitherText;

        c.legalButton = UIButton.Create(scene, "LegalButton", MenuStyle.ButtonSmall, new Vector2(0, ButtonsRowY), "Privacidad",
            new Vector2(2.2f, 0.56f), SortingLayers.UI, 5, 0.24f, MenuStyle.CaptionFont);
        MenuStyle.WithClick(c.legalButton);
        c.legalButton.FallbackColor = ColorF.FromBytes(40, 80, 160);

        IdentityPanel.Create(scene, new Vector2(2.5f, ButtonsRowY));

        // The alert stands over a dimmed screen that takes no clicks while it shows.
        var blocker = scene.CreateObject("AlertBlocker");
        blocker.SortingLayer = SortingLayers.Labels;
        // One below the alert panel's 900 in the same layer, so the dimming covers the screen but
        // not the alert itself.
        blocker.SortingOrder = 899;
        c.alertBlocker = blocker.AddComponent(new UIModal { Dim = new ColorF(0, 0, 0, 0.4f) });
        blocker.SetActive(false);
        var alertPanel = scene.CreateSpriteObject("AlertPanel", "Images/Table/AlertPanel", SortingLayers.Labels, 900);
        alertPanel.AddComponent(new Label { FontSize = 0.2f, Color = MenuStyle.Cream, Font = MenuStyle.BodyFont });
        // As a child of the blocker, the panel belongs to the dimmed screen, yet it also has its
        // own switch: both are turned off here, and both have to be on for the alert to be seen.
        alertPanel.Parent = blocker;
        alertPanel.SetActive(false);
        // The component sits on a separate object that stays active, so it can work while the
        // panel is hidden.
        c.alert = scene.CreateObject("Alert").AddComponent(new AlertMsg { msgPanel = alertPanel });

        MenuStyle.AddLabel(scene, "VersionText", new Vector2(4.95f, -3.0f), "Tute " + GameVersion.Text, 0.18f, MenuStyle.Cream, MenuStyle.BodyFont);

        HomePanel.Create(scene, askBeforeLeaving: false);
        scene.CreateObject("Navigator").AddComponent(new UINavigator());
    }
}
