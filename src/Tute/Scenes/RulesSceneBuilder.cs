using System.Numerics;
using Tute.Engine;
using Tute.Menus;

namespace Tute.Scenes;

/// <summary>The rules screen: a parchment panel with the scrolling rules, the title and the exit dialog.</summary>
public static class RulesSceneBuilder
{
    public const string Name = "RulesScene";

    public static void Build(Scene scene)
    {
        SceneKit.MainCamera(scene);
        MenuStyle.AddBackground(scene);
        var c = scene.CreateObject("Rules").AddComponent(new RulesController());
        var panel = scene.CreateSpriteObject("Panel", MenuStyle.RulesPanel, SortingLayers.UI, 0);
        panel.Position = new Vector3(0, -0.3f, 0);
        c.titleText = MenuStyle.AddLabel(scene, "Title", new Vector2(0, 2.82f), "REGLAS DEL TUTE", 0.5f, MenuStyle.Gold, MenuStyle.TitleFont,
            outline: MenuStyle.InkRed);
        bool mustBeat = scene.Engine.Prefs.GetInt(PrefKeys.MustBeatWhenFollowing, PrefKeys.DefaultMustBeatWhenFollowing) == 1;
        int matchTo = scene.Engine.Prefs.GetInt(PrefKeys.MatchTo, PrefKeys.DefaultMatchTo);
        c.textRules = Text(scene, "RulesES", RulesText.Of(english: false, mustBeat, matchTo));
        c.textRulesEN = Text(scene, "RulesEN", RulesText.Of(english: true, mustBeat, matchTo));
        // The controller shows the text of the language chosen; neither stands in the first frame.
        c.textRules.gameObject.SetActive(false);
        c.textRulesEN.gameObject.SetActive(false);
        HomePanel.Create(scene, askBeforeLeaving: false);
        // The arrow keys scroll the text; Tab still reaches the back button.
        scene.CreateObject("Navigator").AddComponent(new UINavigator { UseArrows = false });
    }

    private static UIScrollText Text(Scene scene, string name, string text)
    {
        var o = scene.CreateObject(name);
        o.Position = new Vector3(-0.1f, -0.38f, 0);
        o.SortingLayer = SortingLayers.Labels;
        o.SortingOrder = 5;
        return o.AddComponent(new UIScrollText
        {
            Text = text,
            Width = 9.0f,
            ViewHeight = 4.7f,
            FontSize = 0.2f,
            Font = MenuStyle.BodyFont,
            Color = MenuStyle.Ink,
            HeadingSize = 0.27f,
            HeadingFont = MenuStyle.CaptionFont,
            HeadingColor = MenuStyle.InkRed,
            LineOrder = 5,
            ScrollbarColor = new ColorF(0.35f, 0.2f, 0.1f, 0.6f),
        });
    }
}
