/*
 * Drives the statistics screen on a headless host, from the tap in the menu to its totals, charts
 * and pages of matches. OpenFromMenu puts any history in the preferences folder before the main
 * scene loads, and Texts and BarShapes read back what the screen then shows. With a long generated
 * history the expected figures come from HistoryStats.Compute over the same records, so the
 * display is checked against that calculation and not against fixed numbers. A last test replays a
 * simulated match from a file with altered leading bytes.
 */
using Tute.Engine;
using Tute.History;
using Tute.Menus;
using Tute.Stats;
using Tute.Tests.Menus;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Tests.History;

public class StatsScreenTests
{
    /// <summary>
    /// The history callback gets the host's own preferences folder and runs before any scene loads,
    /// so what it writes is there when the screen opens. A null callback leaves the player without
    /// history.
    /// </summary>
    private static HeadlessHost OpenFromMenu(float lang, Action<string>? history = null, int width = 1136, int height = 640)
    {
        var host = MenuHosts.Configured(width, height, p => p.SetFloat(PrefKeys.Lang, lang));
        history?.Invoke(host.Engine.Prefs.Folder);
        host.LoadScene("MainScene");
        host.Step();
        host.TapAndStep("StatsButton");
        Assert.Equal("StatsScene", host.Scene.Name);
        host.Step();
        return host;
    }

    /// <summary>
    /// Objects hidden by themselves or by a parent are left out, so a page that is switched off
    /// yields nothing. An object without a label counts as empty text and is dropped.
    /// </summary>
    private static IEnumerable<string> Texts(HeadlessHost host, string under) =>
        host.Scene.Objects.Where(o => o.ActiveInHierarchy && IsUnder(o, under)).Select(o => o.GetComponent<TextLabel>()?.Text ?? "").Where(t => t.Length > 0);

    /// <summary>
    /// Walks up the parents starting with the object itself, so the named object counts as under
    /// its own name.
    /// </summary>
    private static bool IsUnder(GameObject o, string name)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Name == name) return true;
        return false;
    }

    // Bars stand on the plot's floor (the backdrop and the legend's swatches do not).
    private static IEnumerable<Shape> BarShapes(Chart c) => c.Canvas.Shapes.Where(s => s.Kind == ShapeKind.Rect && s.A.Y == c.PlotMin.Y);
    private static int Bars(Chart c) => BarShapes(c).Count();

    [Theory]
    [InlineData(0f, "Estadísticas", "ESTADÍSTICAS", "Sin datos todavía", "Partidas por semana", "Ganadas", "Aún no hay partidas registradas")]
    [InlineData(1f, "Statistics", "STATISTICS", "No data yet", "Matches per week", "Won", "No matches recorded yet")]
    public void With_no_history_the_screen_opens_from_the_menu_with_empty_figures_in_its_language(float lang, string button,
        string title, string noData, string weeks, string won, string noMatches)
    {
        // This first host only serves to read the button's caption in the menu; OpenFromMenu then
        // builds a new one.
        var host = MenuHosts.Configured(prefs: p => p.SetFloat(PrefKeys.Lang, lang));
        host.LoadScene("MainScene");
        host.Step();
        Assert.Equal(button, host.Caption("StatsButton"));

        host = OpenFromMenu(lang);
        var c = host.Find<StatsController>();
        Assert.Equal(title, c.titleText!.Text);
        Assert.Equal(0, c.Stats.Deals);
        // The en dash and the leading digit pick out the won and lost pairs among the page's other
        // texts.
        Assert.All(Texts(host, "TotalsPage").Where(t => t.Contains('–') && char.IsDigit(t[0])), t => Assert.Equal("0 – 0", t));

        host.TapAndStep("ChartsTab");
        Assert.True(c.chartsPage.ActiveSelf);
        Assert.False(c.totalsPage.ActiveSelf);
        var charts = Texts(host, "ChartsPage").ToList();
        Assert.Equal(3, charts.Count(t => t == noData));
        Assert.Contains(weeks, charts);
        Assert.Contains(won, charts);
        foreach (var chart in new[] { c.weeksChart, c.shareChart, c.pointsChart })
        {
            Assert.Equal(0, Bars(chart));
            Assert.True(chart.Canvas.Shapes.Count(s => s.Kind == ShapeKind.Line) >= 2, $"{chart.Name} has no axes");
        }

        host.TapAndStep("MatchesTab");
        Assert.Equal(noMatches, c.dealsHeading.Text);
        Assert.DoesNotContain(c.matchRows, r => r.gameObject.ActiveInHierarchy);
        Assert.False(host.Obj("NextMatches").ActiveInHierarchy);
    }

    [Fact]
    public void A_long_history_fills_the_totals_the_charts_and_the_pages_of_matches()
    {
        var now = DateTimeOffset.Now;
        List<DealRecord>? written = null;
        var host = OpenFromMenu(1f, folder =>
        {
            written = LongHistory(now);
            var store = new HistoryStore(folder) { RotateBytes = 200_000 };
            foreach (var r in written) store.Append(r);
        }, 1920, 1080);
        var c = host.Find<StatsController>();
        // Uses the same instant that dated the records, so the weeks are counted back from the
        // same point.
        var expected = HistoryStats.Compute(written!, now);
        Assert.Equal(written!.Count, c.Stats.Deals);
        Assert.Equal($"{expected.ByOpponent[2].MatchesWon} – {expected.ByOpponent[2].MatchesLost}", host.Obj("Totals2_0").GetComponent<TextLabel>()!.Text);
        Assert.Equal($"Longest winning streak: {expected.LongestStreak}", host.Obj("LongestStreak").GetComponent<TextLabel>()!.Text);

        host.TapAndStep("ChartsTab");
        // One bar per week and side with a match, one per band of points and side with a deal.
        Assert.Equal(expected.WeekWon.Count(v => v > 0) + expected.WeekLost.Count(v => v > 0), Bars(c.weeksChart));
        // A band with no deals draws no bar, so only values above zero are counted, for each side.
        Assert.Equal(expected.PointsHistogram.Sum(h => h.Count(v => v > 0)), Bars(c.pointsChart));
        // The tallest bar reaches no higher than the plot, the share's line stays within 0 and 100 %.
        Assert.All(BarShapes(c.weeksChart), s => Assert.True(s.B.Y <= c.weeksChart.PlotMax.Y + 0.001f));
        // Won and lost matches have separate bars, so the tallest is the larger of the two maxima,
        // not their sum.
        int tallest = Math.Max(expected.WeekWon.Max(), expected.WeekLost.Max());
        // The bar's top must lie where the chart maps that value on an axis ending at the rounded
        // maximum, equal to three decimals.
        Assert.Equal(c.weeksChart.Y(tallest, Chart.NiceScale(tallest).max), BarShapes(c.weeksChart).Max(s => s.B.Y), 3);
        Assert.All(c.shareChart.Canvas.Shapes.Where(s => s.Kind == ShapeKind.Line),
            s => Assert.InRange(s.A.Y, c.shareChart.PlotMin.Y - 0.001f, c.shareChart.PlotMax.Y + 0.001f));
        Assert.DoesNotContain("No data yet", Texts(host, "ChartsPage"));

        host.TapAndStep("MatchesTab");
        Assert.All(c.matchRows, r => Assert.True(r.gameObject.ActiveInHierarchy));
        // The caption goes on after the date, so only its start is compared; true selects the
        // English texts, matching language 1.
        Assert.StartsWith(new StatsTexts(true).Date(expected.LastMatches[0].Date), c.matchRows[0].Caption!.Text);
        host.TapAndStep("NextMatches");
        Assert.Equal(StatsController.RowsPerPage, c.firstRow);
        Assert.True(host.Obj("PreviousMatches").ActiveInHierarchy);
        // One notch of the wheel downwards turns a whole page, as the button did, so the first row
        // is now two pages in.
        host.Wheel(-1);
        host.Step();
        Assert.Equal(2 * StatsController.RowsPerPage, c.firstRow);

        host.TapAndStep("MatchRow1");
        // Rows are numbered from zero: MatchRow1 is the second row of the third page.
        Assert.Equal(expected.LastMatches[2 * StatsController.RowsPerPage + 1].MatchId, c.chosen!.MatchId);
        Assert.Equal(Math.Min(c.chosen.Deals.Count, StatsController.RowsPerPage), c.dealRows.Count(r => r.gameObject.ActiveInHierarchy));
    }

    /// <summary>Sixty matches of four to seven deals over twelve weeks, against every level and online.</summary>
    private static List<DealRecord> LongHistory(DateTimeOffset now)
    {
        // The fixed seed gives the same points, winners and declarations on each run; only the
        // dates move with the clock.
        var rng = new Random(14);
        var list = new List<DealRecord>();
        for (int m = 0; m < 60; m++)
        {
            // Runs from 83 days ago for match 0 to 0.4 days ago for match 59 (-83 + 82.6), so no
            // deal falls in the future.
            var date = now.AddDays(-83 + m * 1.4);
            int[] games = { 0, 0 };
            bool online = m % 5 == 4;
            int level = m % 4;
            // The first side to four games ends the match: 4-0 takes four deals, 4-3 takes seven.
            while (games[0] < 4 && games[1] < 4)
            {
                // The upper bound is exclusive, so mine is 10 to 130 and the other side gets the
                // remaining 0 to 120. The winner is drawn apart from the points, one time in three
                // the opponent.
                int mine = rng.Next(10, 131), winner = rng.Next(3) == 0 ? 1 : 0;
                games[winner]++;
                // The score is cloned because the loop keeps changing the array; shared, every
                // record of a match would show its final score. The match winner stays -1 until a
                // side has four games.
                list.Add(HistoryFixture.Record("m" + m, date, game: games[0] + games[1], opponent: online ? DealRecord.Online : DealRecord.Computer,
                    level: level, name: online ? "Ana" : "", points: new[] { mine, 130 - mine }, gameWinner: winner, games: (int[])games.Clone(),
                    matchWinner: games[winner] == 4 ? winner : -1, sung: new[] { rng.Next(3) == 0 ? "O" : "", "" }));
                date = date.AddMinutes(5);
            }
        }
        return list;
    }

    // An editor that saves with a byte-order mark must not cost the first record.
    [Fact]
    public void A_history_file_headed_by_a_byte_order_mark_shows_and_replays_every_record()
    {
        var played = TestHostsFolderWithOneMatch();
        var path = Path.Combine(played, HistoryStore.FileName);
        var lines = File.ReadAllLines(path).Length;
        // The old bytes are read in full before the file is opened for writing, so it can be
        // rewritten in place.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);

        var host = OpenFromMenu(0, folder => File.Copy(path, Path.Combine(folder, HistoryStore.FileName)));
        var stats = host.Find<StatsController>();
        Assert.Equal(lines, stats.Stats.Deals);
        // Source lines count from one, and the mark must not shift them.
        Assert.Equal(1, stats.Stats.Records[0].SourceLine);
        Assert.True(ReplayCommand.Check(path, 1, TextWriter.Null));
    }

    private static string TestHostsFolderWithOneMatch()
    {
        var folder = Tute.Tests.Support.TestHosts.NewPrefsFolder();
        Simulation.Play(1, 2, folder);
        return folder;
    }
}
