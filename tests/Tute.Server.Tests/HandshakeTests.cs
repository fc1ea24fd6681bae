using System.Net;
using System.Net.Sockets;

namespace Tute.Server.Tests;

// Forged connection requests: they take no player slot and get back no more bytes than they sent.
public class HandshakeTests
{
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
        long sent = request.Length, received = 0, empty = 0;
        var buffer = new byte[2048];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Past the handshake time-out and until the server has dropped the stranger, with the keep-alive the
        // transport would answer sent meanwhile.
        while (clock.ElapsedMilliseconds < 1500 || (h.Server.Stats.Pending > 0 && clock.Elapsed.TotalSeconds < Harness.DefaultBound))
        {
            if (sent < request.Length + 3 * forgedKeepAlives && clock.ElapsedMilliseconds > 20 * (sent - request.Length) / 3)
            {
                var sequence = (sent - request.Length) / 3;
                stranger.SendTo([4, (byte)sequence, 0], h.EndPoint);
                sent += 3;
            }
            h.PollAll();
            while (stranger.Poll(0, SelectMode.SelectRead))
            {
                var bytes = stranger.Receive(buffer);
                received += bytes;
                empty += bytes == 0 ? 1 : 0;
            }
            Thread.Sleep(1);
        }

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
            s.HandshakeTimeoutMs = 600;
        });
        var request = h.ForgedRequest();
        var strangers = Enumerable.Range(1, 20).Select(i => Harness.Stranger(Address(1, i))).ToList();
        try
        {
            foreach (var stranger in strangers)
                stranger.SendTo(request, h.EndPoint);
            h.Require(() => h.Server.Stats.Pending == 5, "the strangers to fill the handshake room");

            // Room is made for newer requests, and only an answer to the server makes a player.
            var (_, a, _, b) = h.Match();
            Assert.Equal(a.MatchId, b.MatchId);
            Assert.Equal(2, h.Server.Stats.Peers);
            h.Require(() => h.Server.Stats.Pending == 0, "the strangers to be dropped");
        }
        finally
        {
            strangers.ForEach(s => s.Dispose());
        }
    }
}
