/*
 * Reads the recorded history once in Start, turns it into a HistoryStats and builds four pages
 * from it, of which Show leaves one active. Start needs the Texts made in Awake, and the methods
 * that show or scroll need the Stats, tabs and pages made in Start. The matches page holds two
 * fixed sets of row buttons that are refilled, not rebuilt: firstRow and firstDeal say where each
 * list's window begins, and chosen is the match whose deals fill the right one. Clicking a deal
 * row takes its file and line from dealTargets, stores them as the replay request and loads the
 * replay scene.
 */
using System.Globalization;
using System.Numerics;
using Tute.Engine;
using Tute.History;
using Tute.Menus;
using Label = Tute.Engine.TextLabel;

namespace Tute.Stats;

/// <summary>
/// The statistics screen: reads the history once when it opens, then shows the totals, the three
/// charts or the last matches (one page at a time, chosen by the tabs). A match of the list shows
/// its deals; a deal's button opens the replay.
/// </summary>
public sealed class StatsController : Component
{
    /// <summary>
    /// Sets the rows made, the size of dealTargets and the step of both lists. The layout is drawn
    /// for nine: a tenth match row would stand at y -2.5, on top of the paging buttons at -2.6.
    /// </summary>
    public const int RowsPerPage = 9;
    public static readonly ColorF WonColor = ColorF.FromBytes(86, 186, 104);
    public static readonly ColorF LostColor = ColorF.FromBytes(214, 76, 70);
    public static readonly ColorF MineColor = MenuStyle.Gold;
    public static readonly ColorF TheirsColor = ColorF.FromBytes(120, 170, 230);
    public static readonly ColorF RowColor = new(1f, 1f, 1f, 0.08f);

    /// <summary>
    /// Null until Start has read the history; StatsAutoplay waits for it before it drives the
    /// screen.
    /// </summary>
    public HistoryStats Stats = null!;
    public StatsTexts Texts = null!;
    /// <summary>
    /// Optional: Start sets the title only when a label has been given.
    /// </summary>
    public Label? titleText;
    public UIButton totalsTab = null!, chartsTab = null!, matchesTab = null!, ratingTab = null!;
    public GameObject totalsPage = null!, chartsPage = null!, matchesPage = null!, ratingPage = null!;
    public Chart weeksChart = null!, shareChart = null!, pointsChart = null!;
    public readonly List<UIButton> matchRows = new();
    public readonly List<UIButton> dealRows = new();
    /// <summary>
    /// Runs parallel to dealRows: slot i is the source of the deal that row i shows. ShowDeals
    /// writes the slots of visible rows only, so those of hidden rows keep older values.
    /// </summary>
    private readonly (string file, int line)[] dealTargets = new (string, int)[RowsPerPage];
    public UIButton previousButton = null!, nextButton = null!, previousDeals = null!, nextDeals = null!;
    /// <summary>
    /// Index in chosen.Deals of the top deal row, a multiple of RowsPerPage: 0, 9, 18 and so on.
    /// </summary>
    public int firstDeal;
    public Label dealsHeading = null!;
    /// <summary>
    /// Index in Stats.LastMatches of the top match row, kept to multiples of RowsPerPage in the
    /// same way by Scroll.
    /// </summary>
    public int firstRow;
    /// <summary>
    /// Null until the first Choose that finds a match; ShowRows uses it to paint that match's row
    /// gold.
    /// </summary>
    public MatchSummary? chosen;
    /// <summary>The folder whose history is shown: the preference folder, or that of the file a replay came from.</summary>
    public string historyFolder = "";
    /// <summary>When the figures were computed ("now" for the weeks); tests set it.</summary>
    public Func<DateTimeOffset> Clock = () => DateTimeOffset.Now;

    /// <summary>
    /// The language is read here because Start builds its captions from Texts; it is not read again
    /// while the screen stands.
    /// </summary>
    public override void Awake()
    {
        Texts = new StatsTexts(PrefKeys.IsEnglish(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang)));
    }

    public override void Start()
    {
        // Kept in the field because OpenReplay joins it to the file names found in the records, so
        // both must speak of the same folder.
        historyFolder = ReplayRequest.TakeHistoryFolder(Prefs);
        var store = new HistoryStore(historyFolder, Engine.Log);
        // The clock is asked only here, so a replacement has to be set before Start runs.
        Stats = HistoryStats.Compute(store.ReadAll(), Clock());
        if (titleText != null) titleText.Text = Texts.Title;
        // The tabs are made before their pages, which works because each action reads the page
        // field when clicked, not when the tab is created.
        totalsTab = Tab("TotalsTab", -3.6f, Texts.TotalsTab, () => Show(totalsPage));
        chartsTab = Tab("ChartsTab", -1.2f, Texts.ChartsTab, () => Show(chartsPage));
        matchesTab = Tab("MatchesTab", 1.2f, Texts.MatchesTab, () => Show(matchesPage));
        ratingTab = Tab("RatingTab", 3.6f, Texts.RatingTab, () => Show(ratingPage));
        totalsPage = Page("TotalsPage");
        chartsPage = Page("ChartsPage");
        matchesPage = Page("MatchesPage");
        ratingPage = Page("RatingPage");
        // This page is filled by a component of its own; the other three are filled by the Build
        // methods below.
        ratingPage.AddComponent(new RatingChartPage());
        BuildTotals();
        BuildCharts();
        BuildMatches();
        // Comes last, since Show goes through all four tabs and pages and would fail on one not
        // yet made.
        Show(totalsPage);
    }

    /// <summary>
    /// The wheel moves the match list by one whole page per frame in which it turned, however far
    /// it turned and wherever the pointer is. The deals list moves by its buttons alone.
    /// </summary>
    public override void Update(float dt)
    {
        if (!matchesPage.ActiveSelf) return;
        if (Input.MouseWheel < 0) Scroll(+1);
        else if (Input.MouseWheel > 0) Scroll(-1);
    }

    /// <summary>
    /// Tabs are 2.2 wide and their callers place them 2.4 apart, which leaves a gap of 0.2. They
    /// have no page as parent, so they stay in view when the page changes.
    /// </summary>
    private UIButton Tab(string name, float x, string caption, Action action)
    {
        var b = UIButton.Create(Scene, name, MenuStyle.ButtonSmall, new Vector2(x, 2.2f), caption, new Vector2(2.2f, 0.5f),
            SortingLayers.UI, 10, 0.24f, MenuStyle.CaptionFont);
        b.FallbackColor = ColorF.FromBytes(40, 80, 160);
        MenuStyle.WithClick(b).Clicked += action;
        return b;
    }

    /// <summary>
    /// Starts inactive, so a page under construction stays hidden until Show picks it.
    /// </summary>
    private GameObject Page(string name)
    {
        var o = Scene.CreateObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>Shows one page and marks its tab.</summary>
    public void Show(GameObject page)
    {
        // Every page and tab is set on each call, so no earlier state has to be remembered. An
        // object that is none of the four pages would hide them all and dim all the tabs.
        foreach (var (p, tab) in new[] { (totalsPage, totalsTab), (chartsPage, chartsTab), (matchesPage, matchesTab), (ratingPage, ratingTab) })
        {
            p.SetActive(p == page);
            tab.RestTint = p == page ? ColorF.White : new ColorF(0.6f, 0.6f, 0.6f, 1f);
        }
    }

    /// <summary>
    /// A null colour means cream, since a default argument must be a compile-time constant and a
    /// ColorF value cannot be one. The label becomes a child of the given page so that it is shown
    /// and hidden with it.
    /// </summary>
    private Label Text(GameObject parent, string name, Vector2 at, string text, float size, ColorF? color = null,
        TextAlign align = TextAlign.Left, string font = MenuStyle.BodyFont)
    {
        var l = MenuStyle.AddLabel(Scene, name, at, text, size, color ?? MenuStyle.Cream, font, align, MenuStyle.Shadow, order: 30);
        l.gameObject.Parent = parent;
        return l;
    }

    /// <summary>
    /// Order 5 puts the panel behind the row buttons, which use order 12 in the same layer.
    /// </summary>
    private ShapeCanvas Backdrop(GameObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = Scene.CreateObject(name);
        o.Parent = parent;
        o.SortingLayer = SortingLayers.UI;
        o.SortingOrder = 5;
        var c = o.AddComponent(new ShapeCanvas());
        c.Rect(min, max, Chart.Backdrop);
        return c;
    }

    /// <summary>
    /// The invariant culture keeps numbers alike on every system, whatever its regional settings.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void BuildTotals()
    {
        var page = totalsPage;
        // Left: won – lost per opponent; right: what each side did, and the streaks.
        Backdrop(page, "TotalsBackdrop", new Vector2(-5.4f, -2.95f), new Vector2(0.9f, 1.75f));
        Backdrop(page, "SidesBackdrop", new Vector2(1.1f, -2.95f), new Vector2(5.4f, 1.75f));
        float[] cols = { -3.0f, -1.45f, 0.1f };
        Text(page, "TotalsCaption", new Vector2(-5.2f, 1.45f), Texts.WonLost, 0.17f, MenuStyle.Gold);
        string[] heads = { Texts.Matches, Texts.Games, Texts.Deals };
        for (int c = 0; c < 3; c++) Text(page, "TotalsHead" + c, new Vector2(cols[c], 1.0f), heads[c], 0.2f, MenuStyle.Gold, TextAlign.Center, MenuStyle.CaptionFont);
        // The two-player groups, then three and four.
        for (int g = 0; g <= HistoryStats.OnlineIndex + 2; g++)
        {
            // Row 0 stands at 0.45 and each next one 0.47 lower, so row 2 is at -0.49.
            float y = 0.45f - g * 0.47f;
            // Up to OnlineIndex, g is the index into ByOpponent; the next row takes the totals of
            // three and the last those of pairs. The heading below splits g at the same points,
            // and the two must change together or a name would stand beside another group's
            // figures.
            var t = g <= HistoryStats.OnlineIndex ? Stats.ByOpponent[g] : g == HistoryStats.OnlineIndex + 1 ? Stats.Three : Stats.Pairs;
            string heading = g <= HistoryStats.OnlineIndex ? Texts.Group(g) : Texts.Form(g == HistoryStats.OnlineIndex + 1 ? 3 : 4);
            Text(page, "TotalsRow" + g, new Vector2(-5.2f, y), heading, 0.2f, null, TextAlign.Left, MenuStyle.CaptionFont);
            string[] cells = { $"{N(t.MatchesWon)} – {N(t.MatchesLost)}", $"{N(t.GamesWon)} – {N(t.GamesLost)}", $"{N(t.DealsWon)} – {N(t.DealsLost)}" };
            for (int c = 0; c < 3; c++) Text(page, $"Totals{g}_{c}", new Vector2(cols[c], y), cells[c], 0.22f, null, TextAlign.Center);
        }

        Text(page, "SidesYou", new Vector2(4.0f, 1.4f), Texts.You, 0.2f, MineColor, TextAlign.Center, MenuStyle.CaptionFont);
        Text(page, "SidesOpponent", new Vector2(4.9f, 1.4f), Texts.Opponent, 0.2f, TheirsColor, TextAlign.Center, MenuStyle.CaptionFont);
        // Each name is paired with the function that reads its figure, so both columns come from
        // the same field. The five rows run from y 0.9 to -1.1; a sixth at -1.6 would crowd the
        // streak line at -1.85.
        var rows = new (string name, Func<SideTotals, int> value)[]
        {
            (Texts.Tutes, s => s.Tutes), (Texts.Forties, s => s.Forties), (Texts.Twenties, s => s.Twenties),
            (Texts.Exchanges, s => s.Exchanges), (Texts.LastTricks, s => s.LastTricks),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 0.9f - i * 0.5f;
            Text(page, "Side" + i, new Vector2(1.3f, y), rows[i].name, 0.19f);
            // Sides[0] is the person's side and goes under the "You" heading at x 4.0; Sides[1]
            // goes under the opponent's at 4.9.
            Text(page, $"Side{i}_0", new Vector2(4.0f, y), N(rows[i].value(Stats.Sides[0])), 0.21f, null, TextAlign.Center);
            Text(page, $"Side{i}_1", new Vector2(4.9f, y), N(rows[i].value(Stats.Sides[1])), 0.21f, null, TextAlign.Center);
        }
        Text(page, "LongestStreak", new Vector2(1.3f, -1.85f), $"{Texts.LongestStreak}: {N(Stats.LongestStreak)}", 0.21f, MenuStyle.Gold);
        Text(page, "CurrentStreak", new Vector2(1.3f, -2.4f), $"{Texts.CurrentStreak}: {N(Stats.CurrentStreak)}", 0.21f, MenuStyle.Gold);
    }

    /// <summary>
    /// Draws each chart once from Stats. The same maximum is passed to a chart's axes and to its
    /// bars or line, since otherwise the heights would not agree with the ticks.
    /// </summary>
    private void BuildCharts()
    {
        const float bottom = -2.95f, top = 1.78f;
        weeksChart = new Chart(Scene, chartsPage, "WeeksChart", new Vector2(-5.55f, bottom), new Vector2(-1.9f, top), Texts.WeeksTitle);
        shareChart = new Chart(Scene, chartsPage, "ShareChart", new Vector2(-1.8f, bottom), new Vector2(1.8f, top), Texts.ShareTitle);
        pointsChart = new Chart(Scene, chartsPage, "PointsChart", new Vector2(1.9f, bottom), new Vector2(5.55f, top), Texts.PointsTitle);

        // Matches won and lost in each of the last twelve weeks.
        var w = weeksChart;
        // The scale must hold both series, so it is taken from the larger of their peaks. Max
        // throws on an empty sequence, so both need an entry for each week even when nothing was
        // played.
        var (wMax, wTicks) = Chart.NiceScale(Math.Max(Stats.WeekWon.Max(), Stats.WeekLost.Max()));
        w.Legend((Texts.Won, WonColor), (Texts.Lost, LostColor));
        w.Axes(wMax, wTicks, t => N((int)t), Texts.WeeksAxis, Texts.Matches.ToLowerInvariant());
        w.Bars(new[] { Stats.WeekWon, Stats.WeekLost }, new[] { WonColor, LostColor }, wMax);
        // Labels every third week, since a date under each pair of bars would be crowded: with
        // twelve weeks, numbers 0, 3, 6 and 9.
        for (int i = 0; i < HistoryStats.Weeks; i += 3) w.XLabel(i, HistoryStats.Weeks, Texts.WeekLabel(Stats.WeekStarts[i]));

        // The share of games won, running over the last hundred games.
        var s = shareChart;
        s.Legend((Texts.ShareLegend, MineColor), (Texts.Half, Chart.Axis));
        s.Axes(100, new float[] { 0, 25, 50, 75, 100 }, t => N((int)t) + " %", Texts.ShareAxis, "%");
        // Here x runs from 0 to 1 across the plot, so these two points draw the 50 % line over its
        // full width.
        s.Line(new[] { new Vector2(0, 50), new Vector2(1, 50) }, 100, new ColorF(1, 1, 1, 0.55f), 0.015f, dashed: true);
        int n = Stats.LastGamesShare.Count;
        if (n > 0)
        {
            var points = new List<Vector2>(n);
            // Shares are fractions, hence the 100. Points spread evenly from edge to edge: five
            // games stand at 0, 0.25, 0.5, 0.75 and 1. A single game is put at 0.5, because n - 1
            // would be zero and the division would give NaN.
            for (int i = 0; i < n; i++) points.Add(new Vector2(n == 1 ? 0.5f : i / (float)(n - 1), Stats.LastGamesShare[i] * 100));
            // One point makes no line, so a second of the same height is put at the left edge,
            // giving a flat stroke up to the middle.
            if (n == 1) points.Insert(0, new Vector2(0, points[0].Y));
            s.Line(points, 100, MineColor);
            s.XLabel(0, 1, n == 1 ? "1" : $"1 … {N(n)}");
        }

        // How many deals ended with each side's points in each band of ten.
        var p = pointsChart;
        var mine = Stats.PointsHistogram[0];
        var theirs = Stats.PointsHistogram[1];
        var (pMax, pTicks) = Chart.NiceScale(Math.Max(mine.Max(), theirs.Max()));
        p.Legend((Texts.You, MineColor), (Texts.Opponent, TheirsColor));
        p.Axes(pMax, pTicks, t => N((int)t), Texts.PointsAxis, Texts.DealsAxis);
        p.Bars(new[] { mine, theirs }, new[] { MineColor, TheirsColor }, pMax);
        // Each label is the lower bound of its band. The loop stops two bins short to leave room
        // for the last bin's label, written separately below.
        for (int i = 0; i < HistoryStats.PointsBins - 2; i += 3) p.XLabel(i, HistoryStats.PointsBins, N(i * HistoryStats.PointsBinWidth));
        // The plus sign marks the last band as open above.
        p.XLabel(HistoryStats.PointsBins - 1, HistoryStats.PointsBins, $"{N((HistoryStats.PointsBins - 1) * HistoryStats.PointsBinWidth)}+");

        // Without deals the axes are still drawn, and a note in the middle of each plot says why
        // it is empty.
        if (Stats.Deals == 0)
            foreach (var c in new[] { w, s, p })
                c.Text(c.Name + " Empty", (c.PlotMin + c.PlotMax) / 2, Texts.NoData, 0.17f, MenuStyle.Gold);
    }

    /// <summary>
    /// Makes the row buttons once, with empty captions; ShowRows and ShowDeals later fill, show and
    /// hide them. ShowRows is called at the end because it needs all the match rows and both paging
    /// buttons.
    /// </summary>
    private void BuildMatches()
    {
        var page = matchesPage;
        Backdrop(page, "MatchesBackdrop", new Vector2(-5.5f, -2.95f), new Vector2(0.7f, 1.85f));
        Backdrop(page, "DealsBackdrop", new Vector2(0.85f, -2.95f), new Vector2(5.5f, 1.85f));
        for (int i = 0; i < RowsPerPage; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy each row
            // would see its final value, 9, when clicked.
            int row = i;
            var b = UIButton.Create(Scene, "MatchRow" + i, null, new Vector2(-2.4f, 1.55f - i * 0.45f), "", new Vector2(6.0f, 0.4f),
                SortingLayers.UI, 12, 0.18f, MenuStyle.BodyFont);
            b.FallbackColor = RowColor;
            b.gameObject.Parent = page;
            b.Caption!.Align = TextAlign.Left;
            b.Caption.gameObject.Position = new Vector3(-2.9f, 0.01f, 0);
            b.HoverScale = 1f;
            // firstRow is read at the click, so the button follows the page in view: row 2 on the
            // second page chooses match 9 + 2 = 11.
            b.Clicked += () => Choose(firstRow + row);
            matchRows.Add(b);
        }
        previousButton = SmallButton(page, "PreviousMatches", new Vector2(-3.9f, -2.6f), Texts.Previous, () => Scroll(-1));
        nextButton = SmallButton(page, "NextMatches", new Vector2(-0.9f, -2.6f), Texts.Next, () => Scroll(+1));
        // Until a match is chosen the heading serves as a hint, or says that there is nothing to
        // choose. Choose then overwrites it.
        dealsHeading = Text(page, "DealsHeading", new Vector2(3.17f, 1.55f), Stats.LastMatches.Count > 0 ? Texts.PickMatch : Texts.NoMatches,
            0.18f, MenuStyle.Gold, TextAlign.Center);
        // Keeps a long opponent name inside the deals panel, which is 4.65 wide.
        dealsHeading.WrapWidth = 4.4f;
        for (int i = 0; i < RowsPerPage; i++)
        {
            var b = UIButton.Create(Scene, "DealRow" + i, null, new Vector2(3.17f, 1.1f - i * 0.4f), "", new Vector2(4.5f, 0.36f),
                SortingLayers.UI, 12, 0.17f, MenuStyle.BodyFont);
            b.gameObject.Parent = page;
            b.HoverScale = 1f;
            b.FallbackColor = RowColor;
            // Hidden until ShowDeals fills the row; before that its dealTargets slot has a null
            // file, which Path.Combine would reject.
            b.gameObject.SetActive(false);
            int row = i;
            b.Clicked += () => OpenReplay(dealTargets[row].file, dealTargets[row].line);
            dealRows.Add(b);
        }
        previousDeals = SmallButton(page, "PreviousDeals", new Vector2(2.0f, -2.6f), Texts.Previous, () => ScrollDeals(-1));
        nextDeals = SmallButton(page, "NextDeals", new Vector2(4.35f, -2.6f), Texts.Next, () => ScrollDeals(+1));
        previousDeals.gameObject.SetActive(false);
        nextDeals.gameObject.SetActive(false);
        ShowRows();
    }

    /// <summary>
    /// Unlike a tab, this button is a child of its page and so comes and goes with it.
    /// </summary>
    private UIButton SmallButton(GameObject parent, string name, Vector2 at, string caption, Action action)
    {
        var b = UIButton.Create(Scene, name, MenuStyle.ButtonSmall, at, caption, new Vector2(2.2f, 0.5f), SortingLayers.UI, 12, 0.2f, MenuStyle.CaptionFont);
        b.FallbackColor = ColorF.FromBytes(40, 80, 160);
        b.gameObject.Parent = parent;
        MenuStyle.WithClick(b).Clicked += action;
        return b;
    }

    /// <summary>Moves the list of matches by a page.</summary>
    public void Scroll(int pages)
    {
        // Integer division finds the start of the last page: 20 matches give 19 / 9 = 2, so 18;
        // exactly 18 give 17 / 9 = 1, so 9, with no blank page after it. An empty list gives 0.
        int last = Math.Max(0, (Stats.LastMatches.Count - 1) / RowsPerPage * RowsPerPage);
        // The clamp makes a step past either end harmless, which the wheel relies on because
        // hiding the buttons does not stop it.
        firstRow = Math.Clamp(firstRow + pages * RowsPerPage, 0, last);
        ShowRows();
    }

    private void ShowRows()
    {
        for (int i = 0; i < RowsPerPage; i++)
        {
            int k = firstRow + i;
            var b = matchRows[i];
            b.gameObject.SetActive(k < Stats.LastMatches.Count);
            // Past the end there is no match to read; the hidden row just keeps its old caption.
            if (k >= Stats.LastMatches.Count) continue;
            var m = Stats.LastMatches[k];
            b.Caption!.Text = $"{Texts.Date(m.Date)}   {Texts.OpponentOf(m)}   {Texts.Result(m)}";
            // The chosen match is gold whatever its result. Otherwise winner 0, the person, gives
            // green, a higher number red, and a negative one, meaning no winner, cream.
            b.Caption.Color = m == chosen ? MenuStyle.Gold : m.Winner == 0 ? ColorF.FromBytes(170, 235, 180) : m.Winner > 0 ? ColorF.FromBytes(245, 180, 170) : MenuStyle.Cream;
        }
        previousButton.gameObject.SetActive(firstRow > 0);
        // Shown only if a match lies beyond this page: with 18 matches and firstRow 9 the test is
        // 18 < 18, so it is hidden.
        nextButton.gameObject.SetActive(firstRow + RowsPerPage < Stats.LastMatches.Count);
    }

    /// <summary>Shows the deals of a match of the list, each a button to its replay.</summary>
    public void Choose(int index)
    {
        // An index outside the list is ignored, so StatsAutoplay may ask for match 0 even when the
        // history is empty.
        if (index < 0 || index >= Stats.LastMatches.Count) return;
        chosen = Stats.LastMatches[index];
        dealsHeading.Text = $"{Texts.OpponentOf(chosen)} · {Texts.Date(chosen.Date)}";
        // Back to the first page, since the offset left by a longer match could lie past the end
        // of this one's deals.
        firstDeal = 0;
        ShowDeals();
        // The match rows are redrawn too, to move the gold colour to the new choice.
        ShowRows();
    }

    /// <summary>Moves the list of the chosen match's deals by a page.</summary>
    public void ScrollDeals(int pages)
    {
        if (chosen == null) return;
        // The start of the last page, found as in Scroll: 14 deals give 13 / 9 = 1, so 9.
        int last = Math.Max(0, (chosen.Deals.Count - 1) / RowsPerPage * RowsPerPage);
        firstDeal = Math.Clamp(firstDeal + pages * RowsPerPage, 0, last);
        ShowDeals();
    }

    /// <summary>
    /// Needs a chosen match; Choose sets it first and ScrollDeals returns early without one.
    /// </summary>
    private void ShowDeals()
    {
        var deals = chosen!.Deals;
        for (int i = 0; i < RowsPerPage; i++)
        {
            var b = dealRows[i];
            int k = firstDeal + i;
            b.gameObject.SetActive(k < deals.Count);
            if (k >= deals.Count) continue;
            // A match holds its deals as indexes into Stats.Records, so the order of that list
            // must not change once the figures are computed.
            var r = Stats.Records[deals[k]];
            b.Interactable = true;
            b.Caption!.Text = $"{Texts.Replay}:  {Texts.DealLine(r)}";
            // Must be set together with the caption, or a click after paging would open the deal
            // the row showed before.
            dealTargets[i] = (r.SourceFile, r.SourceLine);
        }
        previousDeals.gameObject.SetActive(firstDeal > 0);
        nextDeals.gameObject.SetActive(firstDeal + RowsPerPage < deals.Count);
    }

    /// <summary>Opens the replay of a recorded deal (a file of the history folder and its line).</summary>
    public void OpenReplay(string file, int line)
    {
        // The request goes into the preferences before the scene is loaded, as this component
        // hands nothing else over. Path.Combine drops the folder if the file is already an
        // absolute path.
        ReplayRequest.Set(Prefs, Path.Combine(historyFolder, file), line);
        Engine.LoadScene(Scenes.ReplaySceneBuilder.Name);
    }
}
