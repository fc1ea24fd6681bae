using Tute.History;
using Tute.Online;
using State = Tute.Table.TableState;

namespace Tute.Tests.Online;

/// <summary>The online scene on the judged protocol: two headless devices through the real server on loopback, played through taps.</summary>
public class JudgedSceneTests
{
    private static (Device A, Device B) JudgedMatch(OnlineTable table)
    {
        var endpoint = table.Endpoint with { Judged = true };
        var a = table.Join("Ana", endpoint: endpoint);
        var b = table.Join("Bea", endpoint: endpoint);
        a.Tap(a.C.connectButton.gameObject);
        table.Require(() => a.C.judged?.RequestPending == false, "the first request");
        b.Tap(b.C.connectButton.gameObject);
        table.Require(() => a.C.OnJudged && b.C.OnJudged && a.C.gameState >= State.Coin && b.C.gameState >= State.Coin, "the judged match");
        return (a, b);
    }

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
    public void A_socket_cut_mid_trick_is_taken_up_again_and_the_match_ends_alike()
    {
        using var table = new OnlineTable();
        var (a, b) = JudgedMatch(table);
        table.Play(() => a.C.cardTablePlayer != null ^ a.C.cardTableOpponent != null, "a card led");

        a.C.CutJudgedSocket();
        table.Require(() => b.C.serverAlertLabel.gameObject.ActiveSelf, "the other side told the opponent is away");
        table.Require(() => a.C.judged!.Resumes == 1, "the match taken up again", wallSeconds: 30);
        Assert.True(a.C.matchRunning);
        table.PlayWholeMatch(wallSeconds: 150);

        AssertSameDeals(a, b);
    }
}
