using Tute.History;
using Tute.Tests.Online;
using State = Tute.Table.TableState;

namespace Tute.Tests.History;

public sealed class OnlineRecordingTests : IDisposable
{
    private readonly OnlineTable table = new();

    public void Dispose() => table.Dispose();

    // Both devices of an online match record the deal, each from its own side: the same deck
    // and moves, the dealer and the points seen from the other chair, the other's name.
    [Fact]
    public void An_online_deal_is_recorded_on_both_devices_and_replays_on_each()
    {
        var (a, b) = table.Match();
        table.Play(() => a.C.gameState == State.RoundEnd || b.C.gameState == State.RoundEnd, "the end of the deal");
        table.Require(() => a.C.gameState == State.RoundEnd && b.C.gameState == State.RoundEnd, "the end of the deal on both devices");

        var ra = Assert.Single(new HistoryStore(a.Prefs).ReadAll(withMoves: true));
        var rb = Assert.Single(new HistoryStore(b.Prefs).ReadAll(withMoves: true));
        Assert.Equal((DealRecord.Online, "Bea", -1), (ra.Opponent, ra.OpponentName, ra.Level));
        Assert.Equal("Ana", rb.OpponentName);
        Assert.Equal((ra.Deck, ra.Moves), (rb.Deck, rb.Moves));
        Assert.Equal(1 - ra.Dealer, rb.Dealer);
        Assert.Equal((ra.Points[0], ra.Points[1]), (rb.Points[1], rb.Points[0]));
        Assert.Equal((a.C.ShownPoints(Tute.Rules.Seat.Zero), a.C.ShownPoints(Tute.Rules.Seat.One)), (ra.Points[0], ra.Points[1]));
        Assert.NotNull(DealReplay.Build(ra, out var ea));
        Assert.True(DealReplay.Build(rb, out var eb) != null, eb + ea);
    }
}
