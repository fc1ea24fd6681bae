/*
 * Runs a server in a Harness, often with one limit lowered, sends it bad input through clients,
 * and checks both what the clients receive and what the server's Stats count. Tests that need play
 * pair clients with Match and let DesignedTable tell the side to move from the waiting one. Send
 * returns before the server has acted, so a test first waits for a message, a disconnect or a
 * condition and only then asserts on an inbox or a count.
 */
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Tute.Protocol;

namespace Tute.Server.Tests;

// The server trusts nothing a client sends.
public class TrustTests
{
    [Fact]
    public void A_wrong_key_is_refused()
    {
        using var h = new Harness(s => s.Key = "clave.de.prueba");
        var stranger = h.Connect("tute.v1.0");
        stranger.ExpectDisconnected();
        Assert.Equal(DisconnectReason.ConnectionRejected, stranger.Disconnect!.Value.Reason);
        Assert.Empty(stranger.Inbox);

        // The right key still gets in on the same server, and the count stays at the stranger's
        // one refusal.
        h.Connect("clave.de.prueba").Expect<WelcomeMessage>();
        Assert.Equal(1, h.Server.Stats.Refused);
    }

    [Fact]
    public void Peers_beyond_the_cap_are_refused()
    {
        using var h = new Harness(s => s.MaxPeers = 2);
        h.Greeted();
        h.Greeted();
        var third = h.Connect();
        third.ExpectDisconnected();
        Assert.Equal(DisconnectReason.ConnectionRejected, third.Disconnect!.Value.Reason);
        Assert.Equal(2, h.Server.Stats.Peers);
    }

    [Fact]
    public void Messages_naming_another_match_or_sent_only_by_the_server_are_not_relayed()
    {
        using var h = new Harness();
        var (a0, mine, b0, _) = h.Match();
        var (c, theirs, d, _) = h.Match();
        var table = new DesignedTable(h, a0, mine, b0);
        var (a, b) = (table.Mover, table.Waiting);
        // A legal card of the side to move, so nothing but the messages around it can keep it from
        // being relayed.
        var good = DesignedTable.FirstLegal(table.Deal).Card.ToString();

        // The first three name the other match and count as Dropped; the next two are kinds a
        // server sends and count as Malformed, hence 3 and 2 below.
        a.Send(Messages.PlayCard(theirs.MatchId, "1O"));
        a.Send(Messages.PlayerSing(theirs.MatchId, "TR"));
        a.Send(Messages.GetDeck(theirs.MatchId, 0, 0, false, false));
        a.Send(Messages.OpponentPlayCard("2O"));
        a.Send(Messages.GameSetup(true, CardIds.All, theirs.MatchId, "x"));
        a.Send(Messages.PlayCard(mine.MatchId, good));

        // The one good move arrives first, so none of the others was passed on before it.
        Assert.Equal(good, b.Expect<OpponentPlayCardMessage>().CardId);
        h.Require(() => h.Server.Stats.Dropped == 3 && h.Server.Stats.Malformed == 2, "the bad messages to be dropped");
        Assert.Empty(c.Inbox);
        Assert.Empty(d.Inbox);
        // Expect has already taken the good move out, so an empty inbox means nothing else
        // followed it.
        Assert.Empty(b.Inbox);
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Debug && l.Text.Contains($"names match {theirs.MatchId}"));
    }

    [Fact]
    public void A_peer_that_keeps_sending_malformed_messages_is_dropped_while_other_matches_go_on()
    {
        using var h = new Harness(s => s.MaxMalformedMessages = 3);
        var (a0, mine, b0, _) = h.Match();
        var (c0, other, d0, _) = h.Match();
        var table = new DesignedTable(h, a0, mine, b0);
        var (a, b) = (table.Mover, table.Waiting);

        a.Send([1, 2, 3]);
        a.Send(Messages.PlayCard(mine.MatchId, "99Z"));
        // Two malformed messages are still under the limit of 3, so the match must go on playing.
        table.Step();
        // The third malformed message reaches the limit; its long run of one letter is what the
        // log checks below look for.
        a.Send(Hex(new string('A', 2000)));

        a.ExpectDisconnected();
        b.Expect<OpponentDisconnectedMessage>();
        new DesignedTable(h, c0, other, d0).Step();
        Assert.Equal(3, h.Server.Stats.Malformed);
        // Log lines show only a bounded part of what a client sent.
        Assert.All(h.Log.Lines, l => Assert.True(l.Text.Length < 300, l.Text));
        Assert.DoesNotContain(h.Log.Lines, l => l.Text.Contains(new string('A', 100)));
    }

    [Fact]
    public void A_flooding_peer_is_dropped_while_other_matches_go_on()
    {
        using var h = new Harness(s => s.MaxMessagesPerSecond = 20);
        var (a, mine, b, _) = h.Match();
        var (c0, other, d0, _) = h.Match();

        for (var i = 0; i < 60; i++)
            a.Send(Messages.PlayCard(mine.MatchId, "1O"));

        a.ExpectDisconnected();
        // Looks through the inbox without taking anything out, because a relayed card may stand
        // before the notice and the next line counts those cards.
        h.Require(() => b.Inbox.Any(m => m is OpponentDisconnectedMessage), "the opponent to be told");
        // The card may happen to be a legal play for this client, and a card can be played only
        // once, so one relay at most is right.
        Assert.InRange(b.Inbox.Count(m => m is OpponentPlayCardMessage), 0, 1);
        new DesignedTable(h, c0, other, d0).Step();
        // Four clients were connected and only the flooding one is gone; its opponent stays
        // connected.
        Assert.Equal(3, h.Server.Stats.Peers);
        // The flood cost its address one fault, not a bar: another player from it is greeted.
        h.Greeted();
    }

    [Fact]
    public void An_oversized_message_is_not_taken_in()
    {
        using var h = new Harness();
        var a = h.Greeted();
        a.Send(Messages.PlayerReady(new string('n', 100_000)));
        a.Send(Messages.PlayerReady("Ana"));
        // The sender is not cut off for the oversized message: its next ready is still accepted.
        h.Require(() => h.Server.Stats.Queued == 1, "the second ready to be queued");
        Assert.Equal(0, h.Server.Stats.Dropped);
    }

    [Fact]
    public void Stopping_sends_every_peer_a_disconnect_notice()
    {
        using var h = new Harness();
        var (a, _, b, _) = h.Match();
        // This client is in no match, so a notice sent only to the players of matches would miss
        // it.
        var waiting = h.Greeted();
        h.Server.Stop();
        foreach (var client in new[] { a, b, waiting })
        {
            client.ExpectDisconnected();
            Assert.Equal(DisconnectReason.RemoteConnectionClose, client.Disconnect!.Value.Reason);
        }
    }

    /// <summary>
    /// Gives the ASCII bytes of the text, one for each character, without reading it as hex digits:
    /// 2000 letters make a message of 2000 bytes.
    /// </summary>
    private static byte[] Hex(string filler) => System.Text.Encoding.ASCII.GetBytes(filler);
}
