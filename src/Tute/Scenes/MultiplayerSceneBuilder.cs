/*
 * Builds every control of the online screen at once, hides them, and wires them to a GameClient
 * with its LobbyPanels, QuickChat and table cues. Nothing is created later for a change of screen:
 * the controllers switch these objects on and off, which is why several share the same place.
 * Language is read once at the start, so all captions follow the setting as it was when the scene
 * was built. The client must exist before the lobby, chat and cues, since each of them takes it.
 */
using System.Numerics;
using Tute.Cards;
using Tute.Engine;
using Tute.Menus;
using Tute.Online;
using Tute.Table;
using Tute.Protocol;
using Tute.Server;

namespace Tute.Scenes;

/// <summary>
/// "MultiplayerScene": the online match, from the ways in (a rival on the server, a match hosted on
/// this network, joining one, a private code) to the totals; every text in the language chosen.
/// </summary>
public static class MultiplayerSceneBuilder
{
    public const string Name = "MultiplayerScene";

    /// <summary>
    /// The form the scene is registered with: no endpoint and no host settings, so the server comes
    /// from the settings or the command line.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>The scene against a given server (tests and simulations); null reads the settings and the command line.</summary>
    public static void Build(Scene scene, ServerEndpoint? endpoint, Func<ServerSettings>? hostSettings = null)
    {
        TableKit.CameraAndFelt(scene);
        bool en = PrefKeys.IsEnglish(scene.Engine.Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));
        // Takes the Spanish text first and the English second; swapping the two compiles and shows
        // the wrong language.
        string T(string es, string english) => en ? english : es;

        var nameCaption = TableKit.Label(scene, "NameCaption", 0.3f, TableKit.LabelColor);
        nameCaption.gameObject.Position = new Vector3(0, 1.78f, 0);
        nameCaption.Text = T("Tu nombre", "Your name");
        // Names stop at 20 characters, the last argument.
        var input = Field(scene, "NameField", new Vector2(0, 1.2f), 4f, T("Escribe tu nombre", "Type your name"), 20);

        // The three ways in, then the two private ones. The phrases of the chat stand clear of the play
        // button, the mute switch beside the chat button.
        var connect = Way(scene, "ConnectButton", new Vector2(-3.3f, -0.75f), T("BUSCAR RIVAL", "FIND AN OPPONENT"));
        var host = Way(scene, "HostButton", new Vector2(0, -0.75f), T("CREAR PARTIDA\nEN ESTA RED", "HOST ON\nTHIS NETWORK"));
        var join = Way(scene, "JoinButton", new Vector2(3.3f, -0.75f), T("UNIRSE", "JOIN"));
        var priv = Small(scene, "PrivateButton", new Vector2(-1.4f, -1.8f), T("Partida privada", "Private match"));
        var code = Small(scene, "CodeButton", new Vector2(1.4f, -1.8f), T("Tengo un código", "I have a code"));
        // It is given the private match button to follow, so that button has to be created first.
        RankingPanel.Create(scene, new Vector2(0, -2.75f), new Vector2(0, 0.35f), follow: priv.gameObject);

        // A fixed pool of rows, one for each server the lobby can list. The first is at y 1.85 and
        // each next one 0.6 lower, so row 3 is at 0.05; with a height of 0.5 the rows keep 0.1
        // between them.
        var lan = Enumerable.Range(0, LobbyPanels.MAX_LAN_ENTRIES)
            .Select(i => MenuStyle.WithClick(UIButton.Create(scene, $"LanServer{i}", null, new Vector2(0, 1.85f - 0.6f * i), " ",
                new Vector2(6.4f, 0.5f), SortingLayers.UI, 20, 0.24f, MenuStyle.CaptionFont))).ToArray();
        foreach (var b in lan) b.FallbackColor = ColorF.FromBytes(40, 70, 52, 230);
        // Room for 64 characters, since a host name with a port can be much longer than a player's
        // name.
        var address = Field(scene, "AddressField", new Vector2(-1.0f, -1.05f), 4.4f, T("nombre, IP o IP:puerto", "name, IP or IP:port"), 64);
        var addressGo = Small(scene, "AddressConnectButton", new Vector2(2.5f, -1.05f), T("Conectar", "Connect"));
        // The field accepts four characters more than a code has, so a code typed or pasted with a
        // few extra characters is not cut short.
        var codeField = Field(scene, "CodeField", new Vector2(0, 0.55f), 2.6f, "K7M2Q", PrivateCodes.Length + 4);
        codeField.FontSize = 0.42f;
        var codeGo = Small(scene, "CodeEnterButton", new Vector2(0, -1.05f), T("Entrar", "Enter"));
        var copy = Small(scene, "CopyButton", new Vector2(2.7f, 1.75f), T("Copiar", "Copy"));

        var reconnect = MenuStyle.AddMenuButton(scene, "ReconnectButton", new Vector2(0, -1.85f), T("RECONECTAR", "RECONNECT"), 20);
        var cancel = MenuStyle.AddMenuButton(scene, "CancelButton", new Vector2(0, -2.75f), T("CANCELAR", "CANCEL"), 20);
        // Has the same position and order as the cancel button, so only one of the two may be
        // shown at a time.
        var cont = MenuStyle.AddMenuButton(scene, "ContinueButton", new Vector2(0, -2.75f), T("CONTINUAR", "CONTINUE"), 20);

        var chat = Small(scene, "ChatButton", new Vector2(4.45f, -2.75f), T("Frases", "Chat"));
        chat.Caption!.FontSize = 0.22f;
        // Two columns in the felt between the other side's table card and its pile, below its hand and
        // above the person's controls: open, they cover no card.
        var phrases = Enumerable.Range(0, ChatPhrases.Count)
            .Select(i => MenuStyle.WithClick(UIButton.Create(scene, $"Phrase{i}", null,
                new Vector2(i < 4 ? 1.33f : 2.7f, 1.47f - 0.58f * (i % 4)), QuickChat.PhraseText(i, en),
                new Vector2(1.27f, 0.5f), SortingLayers.Labels, PhraseOrder, 0.21f, MenuStyle.CaptionFont))).ToArray();
        // Phrases 0 to 3 fill the left column and the later ones the right: phrase 5 lands at x
        // 2.7 and y 1.47 - 0.58 = 0.89. The layout has room for eight; a ninth would fall exactly
        // on phrase 4.
        foreach (var b in phrases) b.FallbackColor = QuickChat.PhraseColor;
        var mute = MenuStyle.WithClick(UIButton.Create(scene, "MuteChatButton", null, new Vector2(1.4f, -2.8f), " ",
            new Vector2(3.4f, 0.48f), SortingLayers.Labels, PhraseOrder, 0.22f, MenuStyle.CaptionFont));
        mute.FallbackColor = ColorF.FromBytes(70, 40, 40, 240);
        // The controller shows each of these when the screen calls for it; none stands in the first frame.
        foreach (var o in new[] { nameCaption.gameObject, input.gameObject, connect.gameObject, host.gameObject, join.gameObject,
                     priv.gameObject, code.gameObject, address.gameObject, addressGo.gameObject, codeField.gameObject, codeGo.gameObject,
                     copy.gameObject, reconnect.gameObject, cancel.gameObject, cont.gameObject, chat.gameObject, mute.gameObject })
            o.SetActive(false);
        // The server rows and phrases are arrays, so they are hidden here and not in the list
        // above. A new control belongs in one of the two loops, or it shows from the first frame.
        foreach (var b in lan.Concat(phrases)) b.gameObject.SetActive(false);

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
        // The client's buttons, fields and templates are set before this, while its lobby and chat
        // are assigned only afterwards; code that runs on attachment cannot count on those two.
        controllerObject.AddComponent(client);
        // The panels and the client point at each other: the panels get the client here, and the
        // client gets the panels from this assignment.
        client.lobby = scene.CreateObject("LobbyPanels").AddComponent(new LobbyPanels
        {
            client = client,
            hostSettings = hostSettings,
            cancelButton = cancel,
            hostButton = host,
            joinButton = join,
            privateButton = priv,
            codeButton = code,
            lanButtons = lan,
            addressField = address,
            addressConnectButton = addressGo,
            codeField = codeField,
            codeEnterButton = codeGo,
            copyButton = copy,
        });
        // Takes the phrase buttons and the mute switch made above, so their number and order must
        // stay those of ChatPhrases: button i carries phrase i.
        client.chat = QuickChat.Create(scene, client, chat, phrases, mute);
        // The names and the clock are passed as functions, so they are read from the client
        // whenever the cues ask and follow its changes. Outside a running match both names are
        // empty text.
        TableCues.Create(scene, client, client.templates.Label, () => client.matchRunning ? client.OpponentCaption : "",
            clock: () => client.countdownLabel).playerName = () => client.matchRunning ? client.playerName : "";
        scene.CreateObject("MultiplayerController").AddComponent(new MultiplayerController { gameClient = client });
        TableKit.VeilAndExitDialog(scene, client);
    }

    // The phrases stand over the table's banners ("Empiezas tú", the dealer): open, they are what the person reads.
    private const int PhraseOrder = 40;

    /// <summary>
    /// Gives the name, address and code fields one look; the code field then enlarges its own text.
    /// The last argument limits the characters typed, not the width drawn.
    /// </summary>
    private static UITextInput Field(Scene scene, string name, Vector2 at, float width, string placeholder, int maxLength)
    {
        var f = UITextInput.Create(scene, name, at, width, null, SortingLayers.UI, 20);
        f.MaxLength = maxLength;
        f.FontSize = 0.32f;
        f.Height = 0.62f;
        f.Font = MenuStyle.BodyFont;
        f.Placeholder = placeholder;
        return f;
    }

    /// <summary>
    /// A large button for one of the ways in.
    /// </summary>
    private static UIButton Way(Scene scene, string name, Vector2 at, string caption)
    {
        var b = MenuStyle.AddMenuButton(scene, name, at, caption, 20);
        // Captions on two lines get smaller text to fit the same button: "HOST ON\nTHIS NETWORK"
        // is set at 0.25 and "JOIN" at 0.3.
        b.Caption!.FontSize = caption.Contains('\n') ? 0.25f : 0.3f;
        return b;
    }

    /// <summary>
    /// Passes no size of its own, unlike the server rows and phrases, which have no image and state
    /// theirs.
    /// </summary>
    private static UIButton Small(Scene scene, string name, Vector2 at, string caption) =>
        MenuStyle.WithClick(UIButton.Create(scene, name, MenuStyle.ButtonSmall, at, caption, null, SortingLayers.UI, 20, 0.26f, MenuStyle.CaptionFont));

    /// <summary>The waiting indicator: a turning ring (the words under it are the controller's).</summary>
    private static GameObject MakeWaiting(Scene scene)
    {
        // Runs each time the client calls the softSpikes template, on the scene passed in, and
        // gives the caller a new object to keep or remove.
        var o = scene.CreateObject("SoftSpikes");
        o.Position = new Vector3(0, 0.3f, 0);
        o.SortingLayer = SortingLayers.Labels;
        o.SortingOrder = 20;
        // Loads Frame00 to Frame11; the two-digit format must match the image names.
        var frames = Enumerable.Range(0, 12).Select(k => scene.Engine.Resources.LoadSprite($"Images/Waiting/Frame{k:00}")).ToArray();
        // The first frame is set at once, so there is a picture before the animation takes its
        // first step.
        o.Sprite = frames[0];
        o.AddComponent(new FrameAnimation { frames = frames });
        return o;
    }
}
