/*
 * Checks the limits the server keeps by remote address: open connections, connection attempts per
 * second, and malformed messages. Each test starts a Harness with one limit set low, goes past it
 * from one loopback address, and reads the refusal from the client or from the server's Stats.
 * Where it matters, a client on another address then connects, to show that the limit is not
 * shared.
 */
using System.Net;
using LiteNetLib;
using Tute.Protocol;

namespace Tute.Server.Tests;

// What the server keeps per address: connection caps, and faults that outlast a connection.
public class AddressLimitTests
{
    /// <summary>
    /// Builds 127.block.0.n, so different arguments give different loopback addresses and one
    /// machine can play several hosts. Keep both arguments within 0 to 255, as the byte casts drop
    /// the higher bits.
    /// </summary>
    private static IPAddress Address(int block, int n) => new([127, (byte)block, 0, (byte)n]);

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
            h.Connect(from: Address(2, 1)).Expect<WelcomeMessage>();
        }

        // Requests from one address but many ports: only the first few in a second are taken up.
        using (var h = new Harness(s => s.ConnectAttemptsPerAddressPerSecond = 3))
        {
            var request = h.ForgedRequest();
            var ports = Enumerable.Range(0, 10).Select(_ => Harness.Stranger(Address(2, 2))).ToList();
            try
            {
                foreach (var port in ports)
                    port.SendTo(request, h.EndPoint);
                // The wait gives the server time to take up a fourth request if it were going to;
                // checked at once, a count of 3 could just mean the rest were still unread.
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
        // Both faults must be counted before the client leaves, or the total carried to the next
        // connection would be uncertain.
        h.Require(() => h.Server.Stats.Malformed == 2, "two malformed messages");
        first.Leave();
        h.Require(() => h.Server.Stats.Peers == 0, "the first connection to end");

        var second = h.Greeted();
        // The third fault for the address, though the first on this connection: 2 + 1 reaches the
        // limit of 3.
        second.Send([7, 8, 9]);
        second.ExpectDisconnected();
        // The address is refused for a while; others are not.
        var third = h.Connect();
        third.ExpectDisconnected();
        Assert.Equal(DisconnectReason.ConnectionRejected, third.Disconnect!.Value.Reason);
        h.Connect(from: Address(3, 1)).Expect<WelcomeMessage>();
    }
}
