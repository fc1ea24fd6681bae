/*
 * Checks that two devices in one match show matching table cues: names, stock count, turn glow and
 * clock caption. The TableCues component is found in each device's scene, and the pair is then
 * sorted into mover and waiter by PlayerTurn, because either may lead.
 */
using Tute.Table;
using Turn = Tute.Online.GameClient.TurnGame;

namespace Tute.Tests.Online;

public class OnlineCuesTests
{
    [Fact]
    public void Each_device_names_its_opponent_marks_the_same_side_to_move_and_captions_the_move_clock()
    {
        using var table = new OnlineTable();
        var (a, b) = table.Match();
        var cuesA = a.Host.Scene.FindComponent<TableCues>()!;
        var cuesB = b.Host.Scene.FindComponent<TableCues>()!;
        Assert.Equal("Bea", cuesA.captions.opponentNameLabel.Text);
        Assert.Equal("Ana", cuesB.captions.opponentNameLabel.Text);
        Assert.True(cuesA.captions.opponentNameLabel.gameObject.ActiveInHierarchy);
        // Of 40 cards, 12 are dealt and one is turned up, which leaves 27.
        Assert.Equal("27", cuesA.stockCounter.count.Text);
        Assert.Equal("27", cuesB.stockCounter.count.Text);

        // The one to lead has the glow and the running clock on its own device; the other sees it on the opponent's badge.
        var (mover, waiter) = a.C.PlayerTurn ? (cuesA, cuesB) : (cuesB, cuesA);
        // The clock belongs to the device, not to its cues, so the mover's device is looked up
        // again.
        var moverDevice = mover == cuesA ? a : b;
        table.Require(() => moverDevice.C.countdownLabel.gameObject.ActiveSelf, "the move clock");
        // One more step lets the cues follow the clock that has just appeared.
        table.Step();
        Assert.True(mover.turnCue.playerGlow.ActiveSelf);
        Assert.False(mover.turnCue.opponentGlow.ActiveSelf);
        Assert.True(waiter.turnCue.opponentGlow.ActiveSelf);
        Assert.False(waiter.turnCue.playerGlow.ActiveSelf);
        Assert.True(mover.captions.clockCaption!.gameObject.ActiveInHierarchy);
        Assert.False(waiter.captions.clockCaption!.gameObject.ActiveInHierarchy);
        Assert.Equal("s para jugar", mover.captions.clockCaption.Text);
    }
}
