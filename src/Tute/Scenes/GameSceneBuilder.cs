using System.Numerics;
using Tute.Ads;
using Tute.Cards;
using Tute.Engine;
using Tute.Match;
using Tute.Menus;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Scenes;

/// <summary>"GameScene": the match against the computer.</summary>
public static class GameSceneBuilder
{
    public const string Name = "GameScene";

    /// <summary>The table's text colour and the alert's.</summary>
    public static readonly ColorF LabelColor = ColorF.White;
    public static readonly ColorF AlertColor = ColorF.FromBytes(255, 236, 140);

    public static void Build(Scene scene) => Build(scene, new DesktopAdvertising());

    /// <summary>The scene with an advertising service and, for simulations and tests, a seed for the deck's shuffles.</summary>
    public static void Build(Scene scene, AdvertisingService ads, int? deckSeed = null)
    {
        SceneKit.MainCamera(scene);
        var felt = scene.CreateSpriteObject("Table", "Images/table");
        felt.SortingOrder = -100;
        felt.AddComponent(new Tute.Menus.BackgroundFit());
        var stock = scene.CreateSpriteObject("Stock", "Images/Table/DeckStack");
        stock.Position = new Vector3(Constants.ChangeCoord(Constants.DECK_POSX, Constants.DECK_POSY), -1);
        stock.SortingOrder = -1;

        var controllerObject = scene.CreateObject("SceneController");
        var controller = new SceneController
        {
            ads = ads,
            stockObject = stock,
            templates = new MatchTemplates
            {
                deckObject = s => { var d = Deck.Instantiate(s); d.Seed = deckSeed; return d; },
                Label = s => MakeLabel(s, "Label", 0.34f, LabelColor),
                msgPanel = MakeAlertBackdrop,
                alertMsg = s => MakeLabel(s, "AlertMsg", 0.6f, AlertColor),
                hallelujaSound = s => MakeSound(s, "HallelujaSound", "Sounds/halleluja"),
                magnificatSound = s => MakeSound(s, "MagnificatSound", "Sounds/magnificat"),
            },
        };
        controllerObject.AddComponent(controller);
        // The end-of-deal, tute, trophy and totals panels stand over a dimmed table.
        var veil = scene.CreateObject("PanelVeil");
        veil.SortingLayer = SortingLayers.UI;
        veil.SortingOrder = SortingLayers.ValueOf(SortingLayers.UI) - 1;
        veil.AddComponent(new ScreenVeil
        {
            ShowWhen = () => IsShown(controller.statsPanel) || IsShown(controller.trophyPanel) || IsShown(controller.totalWinsPanel)
                || IsShown(controller.singTuteReyesImg) || IsShown(controller.singTuteCaballosImg),
        });
        // The declaration icons come to rest in the top-left corner, so the back button takes the other one.
        HomePanel.Create(scene, HomePanel.TopRight);
    }

    private static bool IsShown(GameObject? o) => o != null && o.ActiveSelf;

    private static TextLabel MakeLabel(Scene scene, string name, float size, ColorF color)
    {
        var o = scene.CreateObject(name);
        o.SortingLayer = SortingLayers.Labels;
        o.SortingOrder = SortingLayers.ValueOf(SortingLayers.UI);
        return o.AddComponent(new TextLabel { FontSize = size, Color = color, Align = TextAlign.Center, Outline = ColorF.FromBytes(0, 0, 0, 200) });
    }

    private static GameObject MakeAlertBackdrop(Scene scene)
    {
        var o = scene.CreateSpriteObject("MsgPanel", "Images/Table/AlertPanel", SortingLayers.Labels, 0);
        return o;
    }

    private static AudioSource MakeSound(Scene scene, string name, string clip)
    {
        var o = scene.CreateObject(name);
        return o.AddComponent(new AudioSource { Clip = scene.Engine.Resources.LoadSound(clip) });
    }
}
