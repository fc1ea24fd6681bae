using System.Numerics;
using Tute.Cards;
using Tute.Engine;
using Tute.Menus;
using Tute.Online;
using Tute.Table;

namespace Tute.Scenes;

/// <summary>"MultiplayerScene": the online match, from the name and the search for a rival to the totals.</summary>
public static class MultiplayerSceneBuilder
{
    public const string Name = "MultiplayerScene";

    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>The scene against a given server (tests and simulations); null reads the settings and the command line.</summary>
    public static void Build(Scene scene, ServerEndpoint? endpoint)
    {
        TableKit.CameraAndFelt(scene);

        var nameCaption = TableKit.Label(scene, "NameCaption", 0.3f, TableKit.LabelColor);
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
        // The controller shows each of these when the connection allows; none stands in the first frame.
        foreach (var o in new[] { nameCaption.gameObject, input.gameObject, connect.gameObject, reconnect.gameObject, cont.gameObject })
            o.SetActive(false);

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
                Label = s => TableKit.Label(s, "Label", 0.34f, TableKit.LabelColor),
                msgPanel = TableKit.AlertBackdrop,
                alertMsg = s => TableKit.Label(s, "AlertMsg", 0.6f, TableKit.AlertColor, order: 1),
                coin = s => CoinAnimator.Create(s, "Coin"),
                softSpikes = MakeWaiting,
                continueText = s => TableKit.Label(s, "ContinueText", 0.4f, ColorF.FromBytes(255, 120, 110)),
                hallelujaSound = s => TableKit.Sound(s, "HallelujaSound", "Sounds/halleluja"),
                magnificatSound = s => TableKit.Sound(s, "MagnificatSound", "Sounds/magnificat"),
            },
        };
        controllerObject.AddComponent(client);
        TableCues.Create(scene, client, client.templates.Label, () => client.matchRunning ? client.opponentName : "",
            clock: () => client.countdownLabel);
        scene.CreateObject("MultiplayerController").AddComponent(new MultiplayerController { gameClient = client });
        TableKit.VeilAndExitDialog(scene, client);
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
        var words = TableKit.Label(scene, "SoftSpikes Text", 0.3f, TableKit.LabelColor);
        words.gameObject.Parent = o;
        words.gameObject.Position = new Vector3(0, -0.7f, 0);
        words.Text = "Buscando rival…";
        return o;
    }
}
