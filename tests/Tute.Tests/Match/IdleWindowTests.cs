using State = Tute.Table.TableState;

namespace Tute.Tests.Match;

// The window host stops drawing while nothing needs frames and waits for the next event.
// What a tap or the end of a deal changes must still reach the screen without another event.
public class IdleWindowTests
{
    /// <summary>Steps as the window does: while the engine asks for frames, and no longer.</summary>
    private static void RunUntilIdle(GameTable t, float maxSeconds = 20)
    {
        for (float s = 0; s < maxSeconds && t.Host.Engine.NeedsFrames; s += t.Host.FrameTime) t.Host.Step();
    }

    [Fact]
    public void Selecting_and_clearing_a_card_shows_and_hides_the_play_button_without_another_event()
    {
        var t = new GameTable();
        t.ToPlaying();
        RunUntilIdle(t);
        var card = t.C.player.handPlayer[0];
        t.Tap(card.gameObject);
        RunUntilIdle(t);
        Assert.True(t.C.playButton.ActiveSelf);
        t.Tap(card.gameObject);
        RunUntilIdle(t);
        Assert.False(t.C.playButton.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void The_last_trick_won_by_the_person_ends_the_deal_without_another_event(int seed)
    {
        var t = new GameTable(seed: seed);
        var person = new SimulatedPerson(t.Host);
        // Up to the moment the last trick has been given.
        Assert.True(t.Host.RunUntil(() =>
        {
            person.Act();
            var c = t.C;
            return c.gameState == State.LastCards && c.player.handPlayer.Count == 0 && c.cpu.handPlayer.Count == 0
                && c.cardTablePlayer == null && c.cardTableCpu == null;
        }, 300));
        Assert.Equal(Tute.Rules.Seat.Zero, t.C.Seen.TrickWinner);
        RunUntilIdle(t);
        var s = t.C;
        Assert.Equal(State.RoundEnd, s.gameState);
        Assert.True(s.statsPanel.ActiveSelf);
        Assert.Equal(s.ShownPoints(Tute.Rules.Seat.Zero).ToString(), s.totalPointsPlayer.Text);
    }
}
