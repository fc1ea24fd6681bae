/*
 * Plays two simulated devices, Ana and Bea, against one server and checks what their table scenes,
 * stored deals and win counts say. A test that drives the devices itself starts with JudgedMatch,
 * which connects both and returns them once each is at the coin or beyond. From there the table's
 * Require, Play and PlayWholeMatch move the whole set-up on until a condition holds, while
 * Host.Step moves a single device, which is how a test makes one side act before the other or the
 * server does. AssertSameDeals belongs at the end, as it needs a finished match.
 */
using Tute.Tests.Menus;
using System.Numerics;
using Tute.History;
using Tute.Match;
using Tute.Online;
using Tute.Rules;
using Tute.Table;
using Tute.Tests.Support;
using State = Tute.Table.TableState;

namespace Tute.Tests.Online;

/// <summary>The online scene on the judged protocol: two headless devices through the real server on loopback, played through taps.</summary>
public class JudgedSceneTests
{
    /// <summary>
    /// Ana's request must be settled before Bea taps, or the two could reach the server in either
    /// order.
    /// </summary>
    private static (Device A, Device B) JudgedMatch(OnlineTable table)
    {
        var endpoint = table.Endpoint with { Judged = true };
        var a = table.Join("Ana", endpoint: endpoint);
        var b = table.Join("Bea", endpoint: endpoint);
        a.Tap(a.C.connectButton.gameObject);
        // The session object may still be null here, and null == false is false, so this waits for
        // the object as well as for its request to end.
        table.Require(() => a.C.judged?.RequestPending == false, "the first request");
        b.Tap(b.C.connectButton.gameObject);
        // Compares with >= because one device may already be past the coin when the other gets
        // there; this leans on the order of the TableState values.
        table.Require(() => a.C.OnJudged && b.C.OnJudged && a.C.gameState >= State.Coin && b.C.gameState >= State.Coin, "the judged match");
        return (a, b);
    }

    /// <summary>
    /// Compares the two histories index by index, so it also checks that both devices stored the
    /// deals in the same order. Closing records are left out, as they are no deals.
    /// </summary>
    private static void AssertSameDeals(Device a, Device b)
    {
        var da = new HistoryStore(a.Prefs).ReadAll().Where(r => !r.IsClosing).ToList();
        var db = new HistoryStore(b.Prefs).ReadAll().Where(r => !r.IsClosing).ToList();
        Assert.NotEmpty(da);
        Assert.Equal(da.Count, db.Count);
        for (int i = 0; i < da.Count; i++)
        {
            Assert.Equal(da[i].MatchId, db[i].MatchId);
            Assert.Equal(da[i].Deck, db[i].Deck);
            Assert.Equal(da[i].Trump, db[i].Trump);
            // Each device keeps itself at seat 0.
            Assert.Equal(da[i].Dealer, 1 - db[i].Dealer);
        }
        // One match must leave one result. Together with the next line this rules out both sides
        // claiming the win: that would give a.Wins 1 but b.Losses 0.
        Assert.Equal(1, a.Wins + a.Losses);
        Assert.Equal(a.Wins, b.Losses);
    }

    [Fact]
    public void Two_scenes_play_a_whole_judged_match_and_store_the_same_deals()
    {
        using var table = new OnlineTable();
        var (a, b) = JudgedMatch(table);

        Assert.StartsWith("Bea", a.C.OpponentCaption);
        table.PlayWholeMatch(wallSeconds: 150);

        AssertSameDeals(a, b);
        Assert.Equal(0, a.C.judgedSession!.Refusals + b.C.judgedSession!.Refusals);
    }

    [Fact]
    public void The_leave_question_goes_once_the_opponent_leaves_a_judged_match_behind_it()
    {
        using var table = new OnlineTable();
        var (a, b) = JudgedMatch(table);
        table.Require(() => a.C.gameState == State.Playing, "play");
        var panel = a.Host.Find<Tute.Menus.HomePanel>();
        a.Tap(a.Host.Obj("BackButton"));
        a.Host.Step();
        Assert.True(panel.IsShown);
        // The other side leaves while the question is open: the match is won, nothing is lost by leaving now.
        b.Host.Engine.LoadScene(Tute.Scenes.MainSceneBuilder.Name);
        b.Host.Step();
        table.Require(() => a.C.gameState == State.GameOver, "the opponent's departure");
        // Gives the panel a frame to notice the game over state before it is looked at.
        a.Host.Step();
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void The_online_simulation_plays_judged_matches_through_the_scenes_and_both_devices_agree_throughout()
    {
        // Both tables show each trick alike (cards, points, games, hand sizes), the server refuses nothing, and the histories match.
        var s = OnlineSimulation.Play(2, TestHosts.NewPrefsFolder(), judged: true);

        Assert.True(s.Failures.Count == 0, string.Join("\n", s.Failures));
        Assert.Equal(2, s.Matches);
        Assert.True(s.Tricks > 100, $"{s.Tricks} tricks");
        // Both devices store each deal, so 12 deals would have to leave 24 records.
        Assert.Equal(2 * s.Deals, s.RecordsStored);
    }

    [Fact]
    public void At_the_table_each_side_reads_the_others_rating_beside_the_name()
    {
        var data = Directory.CreateTempSubdirectory("tute-scene-ratings-");
        // Using declarations are disposed in reverse order, so the table goes before the store it
        // was given.
        using var store = Tute.Ratings.Sqlite.SqliteRatingStore.OpenFolder(data.FullName);
        using var table = new OnlineTable(ratings: store);
        var (a, b) = JudgedMatch(table);
        table.Require(() => a.Settled(State.Playing) && b.Settled(State.Playing), "the deal", gameSeconds: 30);

        foreach (var (d, other) in new[] { (a, "Bea"), (b, "Ana") })
        {
            var captions = d.Host.Scene.FindComponent<TableCues>()!.captions;
            // The store was opened in a new, empty folder, so both players still stand at 1500.
            Assert.Equal($"{other} (1500)", captions.opponentNameLabel.Text);
            Assert.True(captions.opponentNameLabel.gameObject.ActiveInHierarchy);
            // The end-of-deal panel names the opponent the same way.
            Assert.Equal($"{other} (1500)", d.C.opponentStatsName.Text);
        }
    }

    [Fact]
    public void A_trick_that_draws_stays_on_the_table_until_the_server_tells_the_draws()
    {
        using var table = new OnlineTable();
        var (a, _) = JudgedMatch(table);
        table.Play(() => a.Settled(State.Playing) && a.C.PlayerTurn && a.C.cardTableOpponent != null && a.C.cardTablePlayer == null,
            "a lead for Ana to answer while the stock lasts");

        // Ana answers while the server hears nothing: only the server can tell what each side draws.
        var ana = new OnlinePerson(a.Host) { SeekMatches = false };
        // Steps Ana's device alone until her card lies on the table and the press is settled. The
        // limit of 600 frames keeps a stuck scene from hanging the test.
        for (int frame = 0; frame < 600 && (a.C.cardTablePlayer == null || a.C.pressPending); frame++)
        {
            ana.Act();
            a.Host.Step();
        }
        Assert.NotNull(a.C.cardTablePlayer);
        for (int frame = 0; frame < 300; frame++)
        {
            // A tap collects a finished trick at once, but not one whose draws are still to come.
            if (frame == 150) a.Host.Tap(new Vector2(0, 0.5f));
            Assert.False(ana.Act());
            a.Host.Step();
        }
        Assert.True(a.C.cardTablePlayer != null && a.C.cardTableOpponent != null, "the trick was given before its draws were told");
        // A hand of six less the card just played; a sixth card would be a draw shown too early.
        Assert.Equal(5, a.C.player.handPlayer.Count);
        Assert.False(a.C.playButton.ActiveSelf);

        table.Require(() => a.C.cardTablePlayer == null && !a.C.CheckAnimations(), "the trick given once the draws came");
        // Compares as sets, so the order in which the scene holds the cards does not matter.
        Assert.Equal(a.C.Seen.Hand, CardSet.Of(a.C.player.handPlayer.Select(MatchController.RulesCard).ToArray()));
        table.PlayWholeMatch(wallSeconds: 150);
    }

    [Fact]
    public void A_socket_cut_mid_trick_is_taken_up_again_and_the_match_ends_alike()
    {
        using var table = new OnlineTable();
        var (a, b) = JudgedMatch(table);
        // The exclusive or asks for exactly one card on the table, so the cut falls inside a trick
        // and not between two.
        table.Play(() => a.C.cardTablePlayer != null ^ a.C.cardTableOpponent != null, "a card led");

        a.C.CutJudgedSocket();
        table.Require(() => b.C.serverAlertLabel.gameObject.ActiveSelf, "the other side told the opponent is away");
        Assert.Matches(@"^Reconectando… \d+ s$", b.C.serverAlertLabel.Text);
        table.Require(() => a.C.judged!.Resumes == 1, "the match taken up again", wallSeconds: 30);
        table.Require(() => !b.C.serverAlertLabel.gameObject.ActiveSelf && !a.C.serverAlertLabel.gameObject.ActiveSelf, "the banners gone");
        Assert.True(a.C.matchRunning);
        table.PlayWholeMatch(wallSeconds: 150);

        AssertSameDeals(a, b);
    }
}
