using System.Numerics;
using Tute.Cards;
using Tute.Engine;
using Tute.Menus;
using Tute.Online;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Scenes;

/// <summary>"MultiplayerScene": the online match, from the name and the search for a rival to the totals.</summary>
public static class MultiplayerSceneBuilder
{
    public const string Name = "MultiplayerScene";

    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>The scene against a given server (tests and simulations); null reads the settings and the command line.</summary>
    public static void Build(Scene scene, ServerEndpoint? endpoint)
    {
        SceneKit.MainCamera(scene);
        var felt = scene.CreateSpriteObject("Table", "Images/table");
        felt.SortingOrder = -100;
        felt.AddComponent(new BackgroundFit());

        var nameCaption = MakeLabel(scene, "NameCaption", 0.3f, GameSceneBuilder.LabelColor);
        nameCaption.gameObject.Position = new Vector3(0, 1.0f, 0);
        nameCaption.Text = "Tu nombre";
        var input = UITextInput.Create(scene, "NameField", new Vector2(0, 0.4f), 4f, null, SortingLayers.UI, 20);
        input.MaxLength = 20;
        input.FontSize = 0.32f;
        input.Height = 0.62f;
        input.Font = MenuStyle.BodyFont;
        input.Placeholder = "Escribe tu nombre";
        var connect = MenuStyle.AddMenuButton(scene, "ConnectButton", new Vector2(0, -0.55f), "BUSCAR RIVAL", 20);
        var reconnect = MenuStyle.AddMenuButton(scene, "ReconnectButton", new Vector2(0, -1.8f), "RECONECTAR", 20);
        var cont = MenuStyle.AddMenuButton(scene, "ContinueButton", new Vector2(0, -2.75f), "CONTINUAR", 20);

        var controllerObject = scene.CreateObject("GameClient");
        var client = new GameClient
        {
            endpoint = endpoint,
            connectButton = connect,
            reconnectButton = reconnect,
            continueButton = cont,
            inputField = input,
            nameCaption = nameCaption,
            templates = new OnlineTemplates
            {
                Label = s => MakeLabel(s, "Label", 0.34f, GameSceneBuilder.LabelColor),
                msgPanel = s => s.CreateSpriteObject("MsgPanel", "Images/Table/AlertPanel", SortingLayers.Labels, 0),
                alertMsg = s => MakeLabel(s, "AlertMsg", 0.6f, GameSceneBuilder.AlertColor, order: 1),
                coin = s => CoinAnimator.Create(s, "Coin"),
                softSpikes = MakeWaiting,
                continueText = s => MakeLabel(s, "ContinueText", 0.4f, ColorF.FromBytes(255, 120, 110)),
                hallelujaSound = s => MakeSound(s, "HallelujaSound", "Sounds/halleluja"),
                magnificatSound = s => MakeSound(s, "MagnificatSound", "Sounds/magnificat"),
            },
        };
        controllerObject.AddComponent(client);
        scene.CreateObject("MultiplayerController").AddComponent(new MultiplayerController { gameClient = client });
        // The end-of-deal, tute, trophy and totals panels stand over a dimmed table.
        var veil = scene.CreateObject("PanelVeil");
        veil.SortingLayer = SortingLayers.UI;
        veil.SortingOrder = SortingLayers.ValueOf(SortingLayers.UI) - 1;
        veil.AddComponent(new ScreenVeil
        {
            ShowWhen = () => IsShown(client.statsPanel) || IsShown(client.trophyPanel) || IsShown(client.totalWinsPanel)
                || IsShown(client.singTuteReyesImg) || IsShown(client.singTuteCaballosImg),
        });
        // The declaration icons come to rest in the top-left corner, so the back button takes the other one.
        HomePanel.Create(scene, HomePanel.TopRight);
    }

    private static bool IsShown(GameObject? o) => o != null && o.ActiveSelf;

    private static TextLabel MakeLabel(Scene scene, string name, float size, ColorF color, int order = 0)
    {
        var o = scene.CreateObject(name);
        o.SortingLayer = SortingLayers.Labels;
        o.SortingOrder = SortingLayers.ValueOf(SortingLayers.UI) + order;
        return o.AddComponent(new TextLabel { FontSize = size, Color = color, Align = TextAlign.Center, Outline = ColorF.FromBytes(0, 0, 0, 200) });
    }

    /// <summary>The waiting indicator: a turning ring and the words under it.</summary>
    private static GameObject MakeWaiting(Scene scene)
    {
        var o = scene.CreateObject("SoftSpikes");
        o.Position = new Vector3(0, 0.3f, 0);
        o.SortingLayer = SortingLayers.Labels;
        o.SortingOrder = 20;
        var frames = Enumerable.Range(0, 12).Select(k => scene.Engine.Resources.LoadSprite($"Images/Waiting/Frame{k:00}")).ToArray();
        o.Sprite = frames[0];
        o.AddComponent(new FrameAnimation { frames = frames });
        var words = MakeLabel(scene, "SoftSpikes Text", 0.3f, GameSceneBuilder.LabelColor);
        words.gameObject.Parent = o;
        words.gameObject.Position = new Vector3(0, -0.7f, 0);
        words.Text = "Buscando rival…";
        return o;
    }

    private static AudioSource MakeSound(Scene scene, string name, string clip)
    {
        var o = scene.CreateObject(name);
        return o.AddComponent(new AudioSource { Clip = scene.Engine.Resources.LoadSound(clip) });
    }
}
