using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Tute.Protocol;

namespace Tute.Server.Tests;

// Strangers who forge requests, sit idle, send what the transport drops, reconnect to start afresh or vanish.
public class StrangerTests
{
    /// <summary>
    /// Builds 127.block.0.n, so Address(1, 2) is 127.1.0.2. Both numbers must fit in a byte, as the
    /// casts would wrap larger ones.
    /// </summary>
    private static IPAddress Address(int block, int n) => new([127, (byte)block, 0, (byte)n]);

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    public void A_forged_request_gets_back_no_more_bytes_than_it_sent(int forgedKeepAlives)
    {
        using var h = new Harness(s => s.HandshakeTimeoutMs = 600);
        var request = h.ForgedRequest();
        using var stranger = Harness.Stranger(Address(1, 1));
        stranger.SendTo(request, h.EndPoint);
        // Bytes are counted in both directions. Empty datagrams are counted apart, as they would
        // add nothing to the bytes received.
        long sent = request.Length, received = 0, empty = 0;
        var buffer = new byte[2048];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Past the handshake time-out, with the keep-alive the transport would answer sent meanwhile.
        while (clock.ElapsedMilliseconds < 1500)
        {
            // Each keep-alive is 3 bytes, so the bytes beyond the request, divided by 3, give the
            // number sent so far. The next goes out after 20 ms for each: the twentieth after 380
            // ms, well inside the 600 ms of the handshake.
            if (sent < request.Length + 3 * forgedKeepAlives && clock.ElapsedMilliseconds > 20 * (sent - request.Length) / 3)
            {
                var sequence = (sent - request.Length) / 3;
                stranger.SendTo([4, (byte)sequence, 0], h.EndPoint);
                sent += 3;
            }
            h.PollAll();
            // A poll of zero tells whether a datagram is there, so Receive does not block and the
            // server keeps being polled.
            while (stranger.Poll(0, SelectMode.SelectRead))
            {
                var bytes = stranger.Receive(buffer);
                received += bytes;
                empty += bytes == 0 ? 1 : 0;
            }
            Thread.Sleep(1);
        }

        // At least one byte must come back, or silence would pass for good behaviour. The upper
        // bound keeps a forged sender address from drawing more traffic than was spent on it.
        Assert.InRange(received, 1, sent);
        Assert.Equal(0, empty);
        Assert.Equal(0, h.Server.Stats.Peers);
        Assert.Equal(0, h.Server.Stats.Pending);
    }

    [Fact]
    public void Forged_requests_take_no_player_slot_and_honest_players_still_get_a_match()
    {
        using var h = new Harness(s =>
        {
            s.MaxPeers = 2;
            s.MaxPendingPeers = 5;
        });
        var request = h.ForgedRequest();
        // The list is built once. Without ToList each pass over the query would open twenty new
        // sockets.
        var strangers = Enumerable.Range(1, 20).Select(i => Harness.Stranger(Address(1, i))).ToList();
        try
        {
            foreach (var stranger in strangers)
                stranger.SendTo(request, h.EndPoint);
            // Twenty requests arrive, but no more than five wait for their handshake at a time.
            h.Require(() => h.Server.Stats.Pending == 5, "the strangers to fill the handshake room");

            // Room is made for newer requests, and only an answer to the server makes a player.
            var (_, a, _, b) = h.Match();
            Assert.Equal(a.MatchId, b.MatchId);
            // Both of the two player slots went to the honest pair, so no stranger held one.
            Assert.Equal(2, h.Server.Stats.Peers);
            h.Require(() => h.Server.Stats.Pending == 0, "the strangers to be dropped");
        }
        finally
        {
            strangers.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void A_player_who_sends_nothing_valid_is_dropped_unless_queued_or_playing()
    {
        using var h = new Harness(s => s.IdleTimeoutSeconds = 1);
        var (a, _, b, _) = h.Match();
        var queued = h.Greeted();
        queued.Send(Messages.PlayerReady("Cola"));
        var idle = h.Greeted();

        idle.ExpectDisconnected();
        // The other three have sent nothing either. One more second takes their silence past the
        // limit too, so it is the queue and the match that keep them connected.
        h.Wait(1);
        Assert.Null(queued.Disconnect);
        Assert.Null(a.Disconnect);
        Assert.Null(b.Disconnect);
        Assert.Equal(3, h.Server.Stats.Peers);
    }

    [Fact]
    public void Connections_and_connection_attempts_are_capped_per_address()
    {
        using (var h = new Harness(s => s.MaxConnectionsPerAddress = 2))
        {
            h.Greeted();
            h.Greeted();
            var third = h.Connect();
            third.ExpectDisconnected();
            Assert.Equal(DisconnectReason.ConnectionRejected, third.Disconnect!.Value.Reason);
            // Another address is welcomed while the first is full, so the cap is not one for the
            // whole server.
            h.Connect(from: Address(2, 1)).Expect<WelcomeMessage>();
        }

        // Requests from one address but many ports: only the first few in a second are taken up.
        using (var h = new Harness(s => s.ConnectAttemptsPerAddressPerSecond = 3))
        {
            var request = h.ForgedRequest();
            // Ten sockets share one address but each has its own port, so counting by port would
            // let all of them through.
            var ports = Enumerable.Range(0, 10).Select(_ => Harness.Stranger(Address(2, 2))).ToList();
            try
            {
                foreach (var port in ports)
                    port.SendTo(request, h.EndPoint);
                // Long enough for the requests to be read, but well within the second in which
                // only three are taken up.
                h.Wait(0.2);
                Assert.Equal(3, h.Server.Stats.Pending);
            }
            finally
            {
                ports.ForEach(p => p.Dispose());
            }
        }
    }

    [Fact]
    public void Oversized_messages_count_as_malformed()
    {
        using var h = new Harness(s => s.MaxMalformedMessages = 3);
        var (a, _, b, _) = h.Match();
        // The kind of message is valid and only its length is wrong. The third one reaches the
        // limit and ends the connection, and the opponent is told.
        for (var i = 0; i < 3; i++)
            a.Send(Messages.PlayerReady(new string('n', 30_000)));

        a.ExpectDisconnected();
        b.Expect<OpponentDisconnectedMessage>();
        Assert.Equal(3, h.Server.Stats.Malformed);
    }

    [Fact]
    public void Reconnecting_does_not_wipe_an_address_s_malformed_count()
    {
        using var h = new Harness(s => s.MaxMalformedMessages = 3);
        var first = h.Greeted();
        first.Send([1, 2, 3]);
        first.Send([4, 5, 6]);
        // Both messages must be counted before the client leaves, since the test rests on 2 + 1 =
        // 3.
        h.Require(() => h.Server.Stats.Malformed == 2, "two malformed messages");
        first.Leave();
        h.Require(() => h.Server.Stats.Peers == 0, "the first connection to end");

        var second = h.Greeted();
        // The first bad message of this connection but the third of its address, which is enough
        // to be dropped.
        second.Send([7, 8, 9]);
        second.ExpectDisconnected();
        // The address is refused for a while; others are not.
        var third = h.Connect();
        third.ExpectDisconnected();
        Assert.Equal(DisconnectReason.ConnectionRejected, third.Disconnect!.Value.Reason);
        h.Connect(from: Address(3, 1)).Expect<WelcomeMessage>();
    }

    [Fact]
    public void A_queued_player_who_vanished_is_not_paired()
    {
        using var h = new Harness(s => s.QueueSilenceMs = 500);
        var gone = h.Greeted();
        gone.Send(Messages.PlayerReady("Nadie"));
        h.Require(() => h.Server.Stats.Queued == 1, "the player to be queued");
        // Stops without a goodbye, so the server can only notice the silence. The wait of 0.8 s is
        // longer than the 500 ms allowed.
        gone.Vanish();
        h.Wait(0.8);

        var next = h.Greeted();
        next.Send(Messages.PlayerReady("Ana"));
        // The silent player still counts as queued, hence 2, but is passed over when a pair is
        // sought.
        h.Require(() => h.Server.Stats.Queued == 2, "the next player to be queued");
        Assert.Empty(next.Inbox);
        var third = h.Greeted();
        third.Send(Messages.PlayerReady("Bea"));
        Assert.Equal("Bea", next.Expect<GameSetupMessage>().OpponentName);
        Assert.Equal("Ana", third.Expect<GameSetupMessage>().OpponentName);
    }

    [Fact]
    public void Repeated_transport_complaints_are_debug_lines_written_once_per_interval_with_a_count()
    {
        var log = new ListLogger();
        var transport = new TransportLog(log, logIntervalSeconds: 1);
        // The number in the text runs from 17 to 66, so these lines are not identical, yet they
        // must count as one complaint.
        for (var i = 0; i < 1000; i++)
            transport.WriteNet(NetLogLevel.Error, $"Invalid FragmentsTotal: {i % 50 + 17}");
        transport.WriteNet(NetLogLevel.Warning, "[NM] Some other complaint");

        // One line for the first of each kind; the 999 repeats are only counted. Both are written
        // as debug lines whatever level the transport gave them.
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Debug, l.Level));
        // Waits out the interval of 1 s, after which Flush may report the repeats.
        Thread.Sleep(1100);
        transport.Flush();
        // Only one line is added, because the other complaint came once and has no repeats to
        // report.
        Assert.Equal(3, log.Lines.Count);
        Assert.Contains("999 more lines like", log.Lines[^1].Text);
    }
}
