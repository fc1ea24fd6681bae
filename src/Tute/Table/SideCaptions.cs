using Tute.Cards;
using Tute.Match;
using Tute.Menus;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Table;

/// <summary>
/// The words around the two badges: what the two numbers by each badge are (games won in the
/// match, points in this deal), the other side's name over its badge, and, online, what the
/// move clock counts. In the language chosen in the options.
/// </summary>
public sealed class SideCaptions : Component
{
    public static readonly ColorF CaptionColor = ColorF.FromBytes(255, 250, 232);
    public const float CaptionSize = 0.21f;

    public MatchController table = null!;
    /// <summary>The other side's name as it should read now (empty hides it).</summary>
    public Func<string> opponentName = () => "";
    /// <summary>The person's own name as it should read now, under the person's badge (empty hides it).</summary>
    public Func<string> playerName = () => "";
    /// <summary>The online move clock, when the table has one: its caption shows with it.</summary>
    public TextLabel? clock;

    public TextLabel playerGames = null!, playerPoints = null!, opponentGames = null!, opponentPoints = null!;
    public TextLabel opponentNameLabel = null!, playerNameLabel = null!;
    public TextLabel? clockCaption;

    public bool English;

    /// <summary>The captions of a table; the controller's badges and number labels must exist by its first frame step.</summary>
    public static SideCaptions Create(Scene scene, MatchController table, Func<Scene, TextLabel> label, Func<string>? opponentName = null,
        Func<string>? playerName = null)
    {
        var c = scene.CreateObject("SideCaptions").AddComponent(new SideCaptions { table = table });
        if (opponentName != null) c.opponentName = opponentName;
        if (playerName != null) c.playerName = playerName;
        c.English = PrefKeys.IsEnglish(scene.Engine.Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));
        TextLabel Make(string name, float x, float y, string text, TextAlign align = TextAlign.Left)
        {
            var l = label(scene);
            l.gameObject.Name = name;
            l.gameObject.Position = new Vector3(Constants.ChangeCoord(x, y), 0);
            l.FontSize = CaptionSize;
            l.Color = CaptionColor;
            l.Align = align;
            l.Text = text;
            // Shown with their numbers, from the first frame step on.
            l.gameObject.SetActive(false);
            return l;
        }
        string games = c.T("juegos", "games"), points = c.T("puntos", "points");
        // The games are written on the badge's plate (layout y 138 and 488), the points just under it.
        c.playerGames = Make("PlayerGamesCaption", 106, 138, games);
        c.playerPoints = Make("PlayerPointsCaption", 106, 109, points);
        c.opponentGames = Make("OpponentGamesCaption", 106, 488, games);
        c.opponentPoints = Make("OpponentPointsCaption", 106, 460, points);
        c.opponentNameLabel = Make("OpponentName", 16, 556, "");
        c.opponentNameLabel.FontSize = 0.2f;
        c.opponentNameLabel.WrapWidth = 1.45f;
        c.playerNameLabel = Make("PlayerName", 16, 72, "");
        c.playerNameLabel.FontSize = 0.2f;
        c.playerNameLabel.WrapWidth = 1.45f;
        return c;
    }

    /// <summary>Adds the caption of the online move clock, to the right of its number.</summary>
    public void CaptionClock(TextLabel countdown, Func<Scene, TextLabel> label)
    {
        clock = countdown;
        var l = label(Scene);
        l.gameObject.Name = "CountdownCaption";
        var p = countdown.gameObject.Position;
        l.gameObject.Position = new Vector3(p.X + 0.26f, p.Y, 0);
        l.FontSize = CaptionSize;
        l.Color = CaptionColor;
        l.Align = TextAlign.Left;
        l.Text = T("s para jugar", "s to move");
        l.gameObject.SetActive(false);
        clockCaption = l;
    }

    public override void Update(float dt)
    {
        Follow(playerGames, table.gamesPlayerLabel);
        Follow(opponentGames, table.gamesCpuLabel);
        Follow(playerPoints, table.totalPointsPlayer);
        Follow(opponentPoints, table.totalPointsCpu);
        ShowName(opponentNameLabel, opponentName(), table.cpuIcon);
        ShowName(playerNameLabel, playerName(), table.playerIcon);
        if (clock != null && clockCaption != null && clockCaption.gameObject.ActiveSelf != clock.gameObject.ActiveSelf)
            clockCaption.gameObject.SetActive(clock.gameObject.ActiveSelf);
    }

    // A name stands while its badge does.
    private static void ShowName(TextLabel label, string name, GameObject? badge)
    {
        bool shown = name.Length > 0 && badge != null && badge.ActiveSelf;
        if (label.Text != name) label.Text = name;
        if (label.gameObject.ActiveSelf != shown) label.gameObject.SetActive(shown);
    }

    // A caption stands exactly while its number does.
    private static void Follow(TextLabel caption, TextLabel? number)
    {
        bool shown = number != null && number.gameObject.ActiveSelf;
        if (caption.gameObject.ActiveSelf != shown) caption.gameObject.SetActive(shown);
    }

    private string T(string spanish, string english) => English ? english : spanish;
}
