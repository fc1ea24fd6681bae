/*
 * Checks what a player sees of the ratings: the standing line, the ranking panel and the chart on
 * the statistics screen. Tests write players and finished matches straight into the store, then
 * start a headless host whose settings file names the server, and compare the texts with values
 * read back from the same store. Host and server share the test's thread, so an answer arrives
 * only while a loop polls one and steps the other. The device identity must exist in the folder
 * before the host starts, because the matches are recorded under its id.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Tute.Engine;
using Tute.Online;
using Tute.Protocol.Identity;
using Tute.Ratings;
using Tute.Ratings.Sqlite;
using Tute.Server;
using Tute.Stats;
using Tute.Tests.Menus;
using Tute.Tests.Support;

namespace Tute.Tests.Online;

// The online screen's rating line and ranking panel, against the real server keeping ratings in a real file.
public sealed class RankingPanelTests : IDisposable
{
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("tute-ranking-");
    readonly SqliteRatingStore store;
    readonly MatchServer server;

    /// <summary>
    /// Port 0 lets the system choose a free port, which LocalPort gives once the server has
    /// started. The message limit is high because headless frames run much faster than real ones.
    /// </summary>
    public RankingPanelTests()
    {
        store = SqliteRatingStore.OpenFolder(data.FullName);
        server = new MatchServer(new ServerSettings { Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0, MaxMessagesPerSecond = 100_000 },
            NullLogger<MatchServer>.Instance, ratings: store);
        server.Start();
    }

    /// <summary>
    /// The order matters: the server uses the store, so it goes first, and the store must release
    /// its file before the folder can be deleted.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        store.Dispose();
        data.Delete(recursive: true);
    }

    /// <summary>
    /// Starts a device on the online screen. The server is named through the settings file, which
    /// is written before the host is created so that the host finds it there.
    /// </summary>
    HeadlessHost Online(string folder, int port)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Tute.Settings.GameSettings.FileName),
            $"{{ \"serverAddress\": \"127.0.0.1\", \"serverPort\": {port}, \"lanDiscovery\": false }}\n");
        var host = TestHosts.Create(prefsFolder: folder);
        host.LoadScene(Tute.Scenes.MultiplayerSceneBuilder.Name);
        host.Step();
        return host;
    }

    /// <summary>
    /// Polls the server and steps the host in turn for up to 20 seconds of wall time; the short
    /// sleep gives the transport's threads time to run. The condition is checked once more after
    /// the loop, so running out of time fails with the name of what was awaited.
    /// </summary>
    void Until(HeadlessHost host, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            server.Poll();
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), $"timed out waiting for {what}");
    }

    [Fact]
    public void The_online_screen_shows_my_rating_and_place_and_the_panel_lists_the_top_with_my_place()
    {
        var folder = TestHosts.NewPrefsFolder();
        Directory.CreateDirectory(folder);
        string me;
        // Creates the identity in the folder the host will use and releases it again, so that the
        // host loads the same id and the matches below count as its own.
        using (var identity = DeviceIdentity.LoadOrCreate(folder))
            me = identity.Id;
        var at = DateTimeOffset.UtcNow;
        foreach (var (id, name) in new[] { (me, "Yo"), ("ana", "Ana"), ("bea", "Bea") })
            store.SeePlayer(id, name, at);
        // Ana beats this player 4 to 1, then this player beats Bea 4 to 2, which leaves Ana first
        // in the list.
        store.RecordMatch(new FinishedMatch("m1", "ana", me, MatchEnd.Points, true, 4, 1, at));
        store.RecordMatch(new FinishedMatch("m2", me, "bea", MatchEnd.Points, true, 4, 2, at.AddMinutes(1)));
        // The expected numbers come from the store itself, so the test does not depend on the
        // rating formula's exact results.
        var mine = store.Ranking(me).Own!;

        var host = Online(folder, server.LocalPort);
        var panel = host.Find<RankingPanel>();
        Until(host, () => panel.standingText!.Text.Length > 0, "my standing");
        Assert.Equal($"Clasificación: {(int)Math.Round(mine.Rating)} · puesto {mine.Place}", panel.standingText!.Text);

        host.TapAndStep("RankingButton");
        Until(host, () => panel.rows!.Text.Length > 0, "the ranking");

        // The final line break is trimmed first, or splitting would give a fourth, empty line.
        var lines = panel.rows!.Text.TrimEnd('\n').Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("1.  Ana", lines[0]);
        Assert.Equal($"Tu puesto: {mine.Place} de 3 · {(int)Math.Round(mine.Rating)} ±{(int)Math.Round(mine.Deviation)}", panel.ownText!.Text);
        Assert.False(host.Obj("RankingButton").ActiveSelf);
        host.TapAndStep("CloseRankingButton");
        host.Step();
        Assert.False(panel.IsOpen);
        Assert.True(host.Obj("RankingButton").ActiveSelf);
    }

    [Fact]
    public void The_statistics_rating_page_draws_my_rating_after_each_rated_match()
    {
        var folder = TestHosts.NewPrefsFolder();
        Directory.CreateDirectory(folder);
        string me;
        using (var identity = DeviceIdentity.LoadOrCreate(folder))
            me = identity.Id;
        var at = DateTimeOffset.UtcNow;
        foreach (var (id, name) in new[] { (me, "Yo"), ("ana", "Ana") })
            store.SeePlayer(id, name, at);
        // Three wins a minute apart give three points of history in a known order.
        for (int i = 0; i < 3; i++)
            store.RecordMatch(new FinishedMatch($"m{i}", me, "ana", MatchEnd.Points, true, 4, 1, at.AddMinutes(i)));
        var ratings = store.History(me).Select(p => p.Rating).ToArray();

        var host = Online(folder, server.LocalPort);
        host.LoadScene(Tute.Scenes.StatsSceneBuilder.Name);
        host.Step();
        host.TapAndStep("RatingTab");
        var page = host.Find<RatingChartPage>();
        Until(host, () => page.chart != null, "the rating chart");

        // One segment between each two of the three ratings, on axes from the round hundred below the lowest.
        var low = (int)Math.Floor((ratings.Min() - 50) / 100.0) * 100;
        Assert.Contains(page.chart!.Labels, l => l.Text == low.ToString());
        // Three points are joined by two segments. Filtering by the line's colour leaves out lines
        // drawn in other colours.
        Assert.Equal(2, page.chart.Canvas.Shapes.Count(s => s.Kind == ShapeKind.Line && s.Color.Equals(RatingChartPage.LineColor)));
        Assert.Equal("", page.note!.Text);
        Assert.True(ratings[2] > ratings[0]);
    }

    [Fact]
    public void Against_a_server_that_keeps_no_ratings_the_line_stays_empty_and_the_panel_says_so()
    {
        // This server gets no rating store. The one from the constructor still runs, but this host
        // never contacts it.
        using var local = new MatchServer(new ServerSettings { Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0, MaxMessagesPerSecond = 100_000 },
            NullLogger<MatchServer>.Instance);
        local.Start();
        var host = Online(TestHosts.NewPrefsFolder(), local.LocalPort);
        var panel = host.Find<RankingPanel>();

        host.TapAndStep("RankingButton");
        var clock = Stopwatch.StartNew();
        // Until polls the shared server, so this test needs its own loop around the local one. If
        // time runs out, the comparison below fails and shows the text that was there instead.
        while (!panel.statusText!.Text.StartsWith("No se pudo") && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            local.Poll();
            host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal("No se pudo traer la clasificación del servidor.", panel.statusText!.Text);
        Assert.Equal("", panel.standingText!.Text);
        Assert.Equal("", panel.rows!.Text);
    }
}
