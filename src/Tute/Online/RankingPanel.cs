using System.Numerics;
using System.Text;
using Tute.Engine;
using Tute.Menus;
using Tute.Protocol;
using Label = Tute.Engine.TextLabel;

namespace Tute.Online;

/// <summary>
/// The online screen's rating: the person's rating and place, asked of the match server when the screen
/// opens (the device's identity is made then, at its first online start), and the "Clasificación" panel
/// with the top 50 and the person's own place. The button and the line show while the ways in do.
/// The ratings connection opens a moment after the screen (or once the screen's own connection is up),
/// so that leaving and coming back does not spend the server's connection attempts per address, and
/// closes as soon as it has answered.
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
    GameClient? screen;
    bool standingAsked, asked;
    float sinceStart;
    const float StandingDelay = 1.5f;
    Standing? own;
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

        var kit = new PanelKit(scene, "RankingPanel", Order, 2.2f);
        panel.dialog = kit.Root;
        panel.titleText = kit.Text("RankingTitle", 2.25f, 0.4f, MenuStyle.Gold, MenuStyle.CaptionFont);
        panel.ownText = kit.Text("RankingOwn", 1.75f, 0.24f, MenuStyle.Cream, MenuStyle.CaptionFont);
        panel.statusText = kit.Text("RankingStatus", 0.2f, 0.24f, MenuStyle.Gold, MenuStyle.BodyFont);

        var list = scene.CreateObject("RankingRows");
        list.Position = new Vector3(0, -0.1f, 0);
        list.SortingLayer = SortingLayers.Labels;
        list.SortingOrder = Order + 2;
        panel.rows = kit.Hold(list.AddComponent(new UIScrollText
        {
            Width = 5.4f,
            ViewHeight = 3.1f,
            FontSize = 0.22f,
            Font = MenuStyle.BodyFont,
            Color = MenuStyle.Cream,
            ParagraphGap = 0,
            LineOrder = Order + 2,
        }));
        panel.closeButton = kit.Button("CloseRankingButton", new Vector2(0, -2.25f));
        return panel;
    }

    public override void Start()
    {
        if (openButton != null) openButton.Clicked += Open;
        if (closeButton != null) closeButton.Clicked += Close;
        SetCaptions();
        screen = Scene.FindComponent<GameClient>();
    }

    void Connect()
    {
        client?.Dispose();
        try
        {
            client = RatingsClient.ForGame(Engine);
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

    public void Close()
    {
        dialog?.SetActive(false);
        Disconnect();
    }

    void Disconnect()
    {
        client?.Dispose();
        client = null;
        asked = false;
    }

    public override void Update(float dt)
    {
        bool offered = follow == null || follow.ActiveSelf;
        openButton?.gameObject.SetActive(offered && !IsOpen);
        standingText?.gameObject.SetActive(offered);
        sinceStart += dt;
        if (!standingAsked && (screen == null || screen.connected || sinceStart >= StandingDelay))
        {
            standingAsked = true;
            if (client == null) Connect();
        }
        if (client == null) return;
        client.Poll();
        if (client.Own is { } now) own = now;
        if (!ReferenceEquals(client.Ranking, shown) || own != shownOwn || (IsOpen && asked && client.State == RatingsClient.Phase.Failed))
            Show();
        // Only the standing was wanted: the connection has done its work.
        if (!IsOpen && (own != null || client.State == RatingsClient.Phase.Failed))
            Disconnect();
    }

    void Show()
    {
        bool english = English;
        shown = client?.Ranking;
        shownOwn = own;
        if (standingText != null)
            standingText.Text = own is { } standing ? StandingLine(standing, english) : "";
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

    // The connection is polled every frame while it is open, and the delayed ask needs frames to come.
    public override bool NeedsFrames => client != null || !standingAsked;

    public override void OnDestroy() => Disconnect();
}
