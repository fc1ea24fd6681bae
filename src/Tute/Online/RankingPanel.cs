using System.Numerics;
using System.Text;
using Tute.Engine;
using Tute.Menus;
using Tute.Protocol;
using Tute.Settings;
using Label = Tute.Engine.TextLabel;

namespace Tute.Online;

/// <summary>
/// The online screen's rating: the person's rating and place, asked of the match server when the screen
/// opens (the device's identity is made then, at its first online start), and the "Clasificación" panel
/// with the top 50 and the person's own place. The button and the line show while the ways in do.
/// </summary>
public sealed class RankingPanel : Component
{
    public const int Order = 700;

    public UIButton? openButton, closeButton;
    public Label? standingText, titleText, ownText, statusText;
    public UIScrollText? rows;
    public GameObject? dialog;
    /// <summary>The object whose visibility the button and the line follow (the first way in).</summary>
    public GameObject? follow;

    RatingsClient? client;
    bool asked;
    RankingAnswerMessage? shown;
    Standing? shownOwn;

    public bool IsOpen => dialog?.ActiveSelf == true;

    bool English => PrefKeys.IsEnglish(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));

    /// <summary>Builds the button at <paramref name="buttonAt"/>, the line at <paramref name="lineAt"/> and the hidden panel.</summary>
    public static RankingPanel Create(Scene scene, Vector2 buttonAt, Vector2 lineAt, GameObject? follow)
    {
        var panel = scene.CreateObject("RankingPanel").AddComponent(new RankingPanel { follow = follow });
        panel.openButton = MenuStyle.WithClick(UIButton.Create(scene, "RankingButton", MenuStyle.ButtonSmall, buttonAt, "Clasificación",
            null, SortingLayers.UI, 20, 0.24f, MenuStyle.CaptionFont));
        panel.openButton.FallbackColor = ColorF.FromBytes(40, 80, 160);
        panel.standingText = MenuStyle.AddLabel(scene, "StandingText", lineAt, "", 0.24f, MenuStyle.Cream, MenuStyle.BodyFont, order: 20);

        var dim = scene.CreateObject("RankingPanel Blocker");
        dim.SortingLayer = SortingLayers.Labels;
        dim.SortingOrder = Order;
        dim.AddComponent(new UIModal());
        panel.dialog = dim;
        var image = scene.CreateSpriteObject("RankingPanel Image", MenuStyle.DialogPanel, SortingLayers.Labels, Order + 1);
        image.Parent = dim;
        image.Scale = new Vector3(1.45f, 2.2f, 1);

        Label Text(string name, float y, float size, ColorF color, string font)
        {
            var label = MenuStyle.AddLabel(scene, name, new Vector2(0, y), "", size, color, font, order: Order + 2);
            label.gameObject.Parent = dim;
            return label;
        }
        panel.titleText = Text("RankingTitle", 2.25f, 0.4f, MenuStyle.Gold, MenuStyle.CaptionFont);
        panel.ownText = Text("RankingOwn", 1.75f, 0.24f, MenuStyle.Cream, MenuStyle.CaptionFont);
        panel.statusText = Text("RankingStatus", 0.2f, 0.24f, MenuStyle.Gold, MenuStyle.BodyFont);

        var list = scene.CreateObject("RankingRows");
        list.Position = new Vector3(0, -0.1f, 0);
        list.SortingLayer = SortingLayers.Labels;
        list.SortingOrder = Order + 2;
        list.Parent = dim;
        panel.rows = list.AddComponent(new UIScrollText
        {
            Width = 5.4f,
            ViewHeight = 3.1f,
            FontSize = 0.22f,
            Font = MenuStyle.BodyFont,
            Color = MenuStyle.Cream,
            ParagraphGap = 0,
            LineOrder = Order + 2,
        });

        panel.closeButton = MenuStyle.WithClick(UIButton.Create(scene, "CloseRankingButton", MenuStyle.ButtonSmall, new Vector2(0, -2.25f), "",
            null, SortingLayers.Labels, Order + 3, 0.22f, MenuStyle.CaptionFont));
        panel.closeButton.FallbackColor = ColorF.FromBytes(40, 80, 160);
        panel.closeButton.gameObject.Parent = dim;
        dim.SetActive(false);
        return panel;
    }

    public override void Start()
    {
        if (openButton != null) openButton.Clicked += Open;
        if (closeButton != null) closeButton.Clicked += Close;
        SetCaptions();
        Connect();
    }

    void Connect()
    {
        client?.Dispose();
        var settings = GameSettings.Load(Engine);
        try
        {
            client = new RatingsClient(settings.ServerAddress, settings.ServerPort, ProtocolDefaults.JudgedConnectionKey, Prefs.Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudo leer ni crear la identidad: {e.Message}");
            client = null;
        }
        asked = false;
    }

    public void Open()
    {
        if (client == null || client.State == RatingsClient.Phase.Failed)
            Connect();
        client?.AskRanking();
        asked = true;
        shown = null;
        dialog?.SetActive(true);
        Show();
    }

    public void Close() => dialog?.SetActive(false);

    public override void Update(float dt)
    {
        bool offered = follow == null || follow.ActiveSelf;
        openButton?.gameObject.SetActive(offered && !IsOpen);
        standingText?.gameObject.SetActive(offered);
        if (client == null) return;
        client.Poll();
        if (!ReferenceEquals(client.Ranking, shown) || client.Own != shownOwn || (IsOpen && asked && client.State == RatingsClient.Phase.Failed))
            Show();
    }

    void Show()
    {
        bool english = English;
        shown = client?.Ranking;
        shownOwn = client?.Own;
        if (standingText != null)
            standingText.Text = client?.Own is { } own ? StandingLine(own, english) : "";
        if (!IsOpen) return;
        if (ownText != null)
            ownText.Text = client?.Ranking is { } r
                ? r.Own is { } mine
                    ? (english ? $"Your place: {mine.Place} of {r.Ranked} · {mine.Rating} ±{mine.Deviation}" : $"Tu puesto: {mine.Place} de {r.Ranked} · {mine.Rating} ±{mine.Deviation}")
                    : (english ? "Not ranked yet: play a rated match." : "Aún sin clasificar: juega una partida valorada.")
                : "";
        if (statusText != null)
            statusText.Text = client == null || client.State == RatingsClient.Phase.Failed
                ? (english ? "The ranking could not be fetched from the server." : "No se pudo traer la clasificación del servidor.")
                : client.Ranking == null ? (english ? "Asking the server…" : "Preguntando al servidor…")
                : client.Ranking.Rows.Length == 0 ? (english ? "Nobody is ranked yet." : "Aún no hay nadie clasificado.") : "";
        if (rows != null)
        {
            var text = new StringBuilder();
            if (client?.Ranking is { } ranking)
                foreach (var row in ranking.Rows)
                    text.Append(row.Place).Append(".  ").Append(row.Name).Append("   ").Append(row.Rating).Append('\n');
            rows.Text = text.ToString();
        }
    }

    static string StandingLine(Standing own, bool english) =>
        own.RatedMatches == 0
            ? (english ? "Rating: not ranked yet" : "Clasificación: aún sin clasificar")
            : english ? $"Rating: {own.Rating} · place {own.Place}" : $"Clasificación: {own.Rating} · puesto {own.Place}";

    void SetCaptions()
    {
        bool english = English;
        if (openButton?.Caption != null) openButton.Caption.Text = english ? "Ranking" : "Clasificación";
        if (titleText != null) titleText.Text = english ? "Ranking" : "Clasificación";
        if (closeButton?.Caption != null) closeButton.Caption.Text = english ? "Close" : "Cerrar";
    }

    public override void OnDestroy()
    {
        client?.Dispose();
        client = null;
    }
}
