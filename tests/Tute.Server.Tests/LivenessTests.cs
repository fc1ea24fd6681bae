using Tute.Protocol;

namespace Tute.Server.Tests;

// Players who sit idle or vanish hold nothing up.
public class LivenessTests
{
    [Fact]
    public void While_the_server_is_short_of_room_a_player_who_sends_nothing_valid_is_dropped_unless_queued_or_playing()
    {
        using var h = new Harness(s => (s.IdleTimeoutSeconds, s.MaxPeers) = (1, 5));
        var (a, _, b, _) = h.Match();
        var queued = h.Greeted();
        queued.Send(Messages.PlayerReady("Cola"));
        var idle = h.Greeted();

        idle.ExpectDisconnected();
        h.Wait(0.5);
        Assert.Null(queued.Disconnect);
        Assert.Null(a.Disconnect);
        Assert.Null(b.Disconnect);
        Assert.Equal(3, h.Server.Stats.Peers);
    }

    [Fact]
    public void With_room_to_spare_a_player_waiting_on_a_screen_is_not_dropped()
    {
        using var h = new Harness(s => (s.IdleTimeoutSeconds, s.MaxPeers) = (1, 100));
        var waiting = h.Greeted();
        h.Wait(2.5);
        Assert.Null(waiting.Disconnect);
        waiting.Send(Messages.PlayerReady("Ana"));
        h.Require(() => h.Server.Stats.Queued == 1, "the waiting player to be queued");
    }

    [Fact]
    public void A_queued_player_who_vanished_is_not_paired()
    {
        using var h = new Harness(s => s.QueueSilenceMs = 500);
        var gone = h.Greeted();
        gone.Send(Messages.PlayerReady("Nadie"));
        h.Require(() => h.Server.Stats.Queued == 1, "the player to be queued");
        gone.Vanish();
        h.Wait(0.8);

        var next = h.Greeted();
        next.Send(Messages.PlayerReady("Ana"));
        h.Require(() => h.Server.Stats.Queued == 2, "the next player to be queued");
        Assert.Empty(next.Inbox);
        var third = h.Greeted();
        third.Send(Messages.PlayerReady("Bea"));
        Assert.Equal("Bea", next.Expect<GameSetupMessage>().OpponentName);
        Assert.Equal("Ana", third.Expect<GameSetupMessage>().OpponentName);
    }
}
