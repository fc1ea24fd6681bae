/*
 * Checks the path from connection to match: the greeting, the queue and the setup that both
 * players receive. A client must be greeted before it sends PlayerReady, and two ready players
 * then each get a GameSetupMessage naming the other. The tests wait on the server's counters
 * between sends wherever the order of arrival matters.
 */
using Tute.Protocol;

namespace Tute.Server.Tests;

public class MatchMakingTests
{
    [Fact]
    public void A_client_is_greeted_with_Welcome()
    {
        using var h = new Harness();
        var client = h.Connect();
        client.Expect<WelcomeMessage>();
        Assert.Equal(1, h.Server.Stats.Peers);
    }

    [Fact]
    public void Two_ready_players_get_one_match_with_one_dealer_and_the_same_shuffled_deck()
    {
        using var h = new Harness();
        var (_, a, _, b) = h.Match("  Ana\t", "Bea\u0007\n");

        Assert.Equal(a.MatchId, b.MatchId);
        // Dealer is a yes or no for the receiver, so unequal values mean that exactly one of the
        // two deals.
        Assert.NotEqual(a.Dealer, b.Dealer);
        Assert.True(CardIds.IsFullDeck(a.Deck));
        Assert.Equal(a.Deck, b.Deck);
        Assert.Equal("Bea", a.OpponentName);
        Assert.Equal("Ana", b.OpponentName);

        var (_, next, _, _) = h.Match();
        Assert.NotEqual(a.MatchId, next.MatchId);
        // 40! orders: two equal decks in a row would mean no shuffle at all.
        Assert.NotEqual(a.Deck, next.Deck);
    }

    [Fact]
    public void Players_are_paired_first_come_first_served_and_a_second_ready_is_ignored()
    {
        using var h = new Harness();
        var a = h.Greeted();
        var b = h.Greeted();
        var c = h.Greeted();
        var d = h.Greeted();

        a.Send(Messages.PlayerReady("A"));
        a.Send(Messages.PlayerReady("A again"));
        // The ignored ready shows only as a dropped message. Waiting for it also makes sure that A
        // is in the queue before B asks.
        h.Require(() => h.Server.Stats.Queued == 1 && h.Server.Stats.Dropped == 1, "A queued once");
        b.Send(Messages.PlayerReady("B"));
        Assert.Equal("B", a.Expect<GameSetupMessage>().OpponentName);
        Assert.Equal("A", b.Expect<GameSetupMessage>().OpponentName);

        b.Send(Messages.PlayerReady("B while playing"));
        c.Send(Messages.PlayerReady("C"));
        h.Require(() => h.Server.Stats.Queued == 1 && h.Server.Stats.Dropped == 2, "C queued and B's second ready ignored");
        d.Send(Messages.PlayerReady("D"));
        Assert.Equal("D", c.Expect<GameSetupMessage>().OpponentName);
        Assert.Equal("C", d.Expect<GameSetupMessage>().OpponentName);
        // A second setup for A or B would still be lying here.
        Assert.Empty(a.Inbox);
        Assert.Empty(b.Inbox);
    }

    [Fact]
    public void A_queued_player_who_leaves_is_not_paired()
    {
        using var h = new Harness();
        var gone = h.Greeted();
        gone.Send(Messages.PlayerReady("Gone"));
        h.Require(() => h.Server.Stats.Queued == 1, "the player to be queued");
        gone.Leave();
        h.Require(() => h.Server.Stats.Queued == 0 && h.Server.Stats.Peers == 0, "the queue to empty");

        // If the departed player's entry were still in the queue, Ana would be paired with Gone.
        var (_, a, _, b) = h.Match("Ana", "Bea");
        Assert.Equal("Bea", a.OpponentName);
        Assert.Equal("Ana", b.OpponentName);
    }
}
