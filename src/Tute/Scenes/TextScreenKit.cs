using System.Numerics;
using Tute.Engine;
using Tute.Menus;

namespace Tute.Scenes;

/// <summary>The pieces of a screen of one long text: the parchment, its title, the text in both languages and the way back.</summary>
public static class TextScreenKit
{
    public static T Build<T>(Scene scene, string objectName, T controller, string spanish, string english, string leaveTo = "MainScene")
        where T : LanguageTextScreen
    {
        SceneKit.MainCamera(scene);
        MenuStyle.AddBackground(scene);
        var c = scene.CreateObject(objectName).AddComponent(controller);
        var panel = scene.CreateSpriteObject("Panel", MenuStyle.RulesPanel, SortingLayers.UI, 0);
        panel.Position = new Vector3(0, -0.3f, 0);
        c.titleText = MenuStyle.AddLabel(scene, "Title", new Vector2(0, 2.82f), c.titleSpanish, 0.5f, MenuStyle.Gold, MenuStyle.TitleFont,
            outline: MenuStyle.InkRed);
        c.spanishText = Text(scene, objectName + "ES", spanish);
        c.englishText = Text(scene, objectName + "EN", english);
        // The controller shows the text of the language chosen; neither stands in the first frame.
        c.spanishText.gameObject.SetActive(false);
        c.englishText.gameObject.SetActive(false);
        HomePanel.Create(scene, askBeforeLeaving: false).leaveTo = leaveTo;
        // The arrow keys scroll the text; Tab still reaches the back button.
        scene.CreateObject("Navigator").AddComponent(new UINavigator { UseArrows = false });
        return c;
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
