using Tute.History;
using Tute.Protocol;
using Tute.Tests.Online;
using State = Tute.Table.TableState;

namespace Tute.Tests.History;

/// <summary>The designed protocol's online matches, closed in both devices' histories under one id.</summary>
public sealed class OnlineClosingTests : IDisposable
{
    private readonly OnlineTable table = new();

    public void Dispose() => table.Dispose();

    private static (List<DealRecord> Records, HistoryStats Stats) History(Device d)
    {
        var records = new HistoryStore(d.Prefs).ReadAll();
        return (records, HistoryStats.Compute(records, DateTimeOffset.Now));
    }

    [Fact]
    public void A_match_left_by_the_opponent_closes_on_both_devices_as_a_departure_under_the_servers_match_number()
    {
        var (a, b) = table.Match();
        table.Play(() => a.C.gameState == State.RoundEnd && b.C.gameState == State.RoundEnd, "the end of the first deal");
        b.Host.Engine.LoadScene(Tute.Scenes.MainSceneBuilder.Name);
        b.Host.Step();
        // A tap while the trophy still moves is not taken: tap once it stands.
        table.Require(() => a.C.gameState == State.GameOver && !a.C.CheckAnimations(), "the opponent's departure");
        a.Host.Tap(new System.Numerics.Vector2(0, 0.5f));
        table.Require(() => a.C.gameState == State.TotalWins, "the totals");

        var (ra, sa) = History(a);
        var (rb, sb) = History(b);
        var closeA = Assert.Single(ra, r => r.IsClosing);
        var closeB = Assert.Single(rb, r => r.IsClosing);
        Assert.Equal((MatchEnding.Departure, 0), (closeA.Close, closeA.MatchWinner));
        Assert.Equal((MatchEnding.Departure, 1), (closeB.Close, closeB.MatchWinner));
        // One id on both devices, for the deal and the close alike.
        Assert.Equal(closeA.MatchId, closeB.MatchId);
        Assert.All(ra.Concat(rb), r => Assert.Equal(closeA.MatchId, r.MatchId));
        // The statistics count it from the close, as the counters do; it is no longer an unfinished match.
        Assert.Equal((1, 0, 1, 0), (sa.Online.MatchesWon, sa.Online.MatchesLost, a.Wins, a.Losses));
        Assert.Equal((0, 1, 0, 1), (sb.Online.MatchesWon, sb.Online.MatchesLost, b.Wins, b.Losses));
        Assert.Equal(0, Assert.Single(sa.LastMatches).Winner);
    }

    [Fact]
    public void A_match_won_on_the_opponents_clock_closes_as_a_time_out_and_a_cut_one_as_cut()
    {
        var (a, b) = table.Match();
        a.Receive(Messages.OpponentTimeExceeded());
        table.Require(() => a.C.gameState == State.GameOver && !a.C.CheckAnimations(), "the opponent's time-out");
        a.Host.Tap(new System.Numerics.Vector2(0, 0.5f));
        table.Require(() => a.C.gameState == State.TotalWins, "the totals");
        var close = Assert.Single(History(a).Records, r => r.IsClosing);
        Assert.Equal((MatchEnding.TimeOut, 0), (close.Close, close.MatchWinner));

        // Bea's match is cut when the server goes: no result, and the counters do not move.
        table.Server.Stop();
        table.Require(() => b.C.serverAlertLabel.gameObject.ActiveSelf, "the lost connection", wallSeconds: 30);
        var (rb, sb) = History(b);
        var cut = Assert.Single(rb, r => r.IsClosing);
        Assert.Equal((MatchEnding.Cut, -1), (cut.Close, cut.MatchWinner));
        Assert.Equal((0, 0, 0, 0), (sb.Online.MatchesWon, sb.Online.MatchesLost, b.Wins, b.Losses));
    }
}
