/*
 * Checks whom the server drops, keeps or passes over when players fall silent. Two tests set a
 * one-second idle timeout and vary the room left through MaxPeers. The others queue a player,
 * sometimes cut it off, and see whether the next to ask is paired with it. The waits are in real
 * time, and an absence is checked only after a pause long enough for the wrong thing to have
 * happened.
 */
using Tute.Protocol;

namespace Tute.Server.Tests;

// Players who sit idle or vanish hold nothing up.
public class LivenessTests
{
    [Fact]
    public void While_the_server_is_short_of_room_a_player_who_sends_nothing_valid_is_dropped_unless_queued_or_playing()
    {
        // Two players in a match, one queued and one idle make four of five places, which is
        // little enough room for the server to drop idle ones.
        using var h = new Harness(s => (s.IdleTimeoutSeconds, s.MaxPeers) = (1, 5));
        var (a, _, b, _) = h.Match();
        var queued = h.Greeted();
        queued.Send(Messages.PlayerReady("Cola"));
        var idle = h.Greeted();

        idle.ExpectDisconnected();
        // Gives the server time to drop one of the others by mistake before they are checked.
        h.Wait(0.5);
        Assert.Null(queued.Disconnect);
        Assert.Null(a.Disconnect);
        Assert.Null(b.Disconnect);
        // The two in the match and the queued one remain.
        Assert.Equal(3, h.Server.Stats.Peers);
    }

    [Fact]
    public void With_room_to_spare_a_player_waiting_on_a_screen_is_not_dropped()
    {
        using var h = new Harness(s => (s.IdleTimeoutSeconds, s.MaxPeers) = (1, 100));
        var waiting = h.Greeted();
        // Two and a half times the idle timeout, so only the spare room can explain that the
        // player is kept.
        h.Wait(2.5);
        Assert.Null(waiting.Disconnect);
        waiting.Send(Messages.PlayerReady("Ana"));
        h.Require(() => h.Server.Stats.Queued == 1, "the waiting player to be queued");
    }

    // The vanished one's silence is well under the old limit of silence, and the next one is told of no match.
    [Theory]
    [InlineData(0.3)]
    [InlineData(0.6)]
    public void A_queued_player_who_vanished_just_before_the_next_asked_is_not_paired(double leftBefore)
    {
        using var h = new Harness();
        var gone = h.Greeted();
        gone.Send(Messages.PlayerReady("Nadie"));
        h.Require(() => h.Server.Stats.Queued == 1, "the player to be queued");
        var next = h.Greeted();
        var third = h.Greeted();
        gone.Vanish();
        h.Wait(leftBefore);

        next.Send(Messages.PlayerReady("Ana"));
        // The vanished player still counts as queued, so the second entry brings the total to two.
        h.Require(() => h.Server.Stats.Queued == 2, "the next player to be queued");
        h.Wait(1);
        Assert.Empty(next.Inbox);
        Assert.Equal(0, h.Server.Stats.MatchesStarted);
        // A third, live player shows that the one who asked was held back only for want of a live
        // opponent, and kept its place.
        third.Send(Messages.PlayerReady("Bea"));
        Assert.Equal("Bea", next.Expect<GameSetupMessage>().OpponentName);
        Assert.Equal("Ana", third.Expect<GameSetupMessage>().OpponentName);
        // Two of the three entries were paired, so the one left is the vanished player's.
        Assert.Equal(1, h.Server.Stats.Queued);
    }

    [Fact]
    public void A_queued_player_of_the_judged_protocol_who_vanished_is_not_paired()
    {
        using var h = new Harness();
        var gone = h.Judged("Nadie");
        h.Require(() => gone.Greeted, "the first player to be greeted");
        gone.Ready();
        h.Require(() => h.Server.Stats.Queued == 1, "the player to be queued");
        var next = h.Judged("Ana");
        var third = h.Judged("Bea");
        h.Require(() => next.Greeted && third.Greeted, "the others to be greeted");
        gone.Vanish();
        h.Wait(0.3);

        next.Ready();
        h.Require(() => h.Server.Stats.Queued == 2, "the next player to be queued");
        h.Wait(1);
        Assert.Null(next.Start);
        third.Ready();
        h.Require(() => next.Start is not null && third.Start is not null, "the two live players to be paired");
        // Having a Start is not enough: the shared match id proves they were paired with each
        // other.
        Assert.Equal(next.Start!.MatchId, third.Start!.MatchId);
        Assert.Equal(1, h.Server.Stats.Queued);
    }

    [Fact]
    public void A_live_queued_player_is_paired_within_a_keep_alive()
    {
        using var h = new Harness();
        var first = h.Greeted();
        first.Send(Messages.PlayerReady("Ana"));
        h.Require(() => h.Server.Stats.Queued == 1, "the player to be queued");
        // Long enough that its last keep-alive answer is older than a round trip.
        h.Wait(1.2);
        // The wait for a sign of life from the first player must delay the match, not prevent it.
        var second = h.Greeted();
        second.Send(Messages.PlayerReady("Bea"));
        Assert.Equal("Bea", first.Expect<GameSetupMessage>().OpponentName);
        Assert.Equal("Ana", second.Expect<GameSetupMessage>().OpponentName);
    }
}
