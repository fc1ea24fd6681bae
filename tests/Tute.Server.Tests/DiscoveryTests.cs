/*
 * Checks the server's answers to discovery datagrams, sent without a connection to the same port
 * the game uses. A DiscoveryProbe, a bare LiteNetLib socket, sends the requests and collects the
 * replies, while DiscoveryStats shows what the server did with those it left unanswered. Replies
 * reach the probe only while its ReplyCount is being read, so the tests wait on that property
 * before they look at Replies.
 */
using System.Net;
using LiteNetLib;
using Tute.Protocol;

namespace Tute.Server.Tests;

// Discovery requests here go by unicast to 127.0.0.1, never to a broadcast address.
public class DiscoveryTests
{
    [Fact]
    public void A_request_to_127_0_0_1_is_answered_with_the_server_its_port_and_the_players_waiting()
    {
        // The name holds a right-to-left override character, which can reorder the text shown
        // after it; the reply expected below comes without it.
        using var h = new Harness(s => s.DiscoveryName = "Mesa\u202E de Ana");
        h.Greeted().Send(Messages.PlayerReady("Ana"));
        h.Require(() => h.Server.Stats.Queued == 1, "a player to wait");
        using var probe = new DiscoveryProbe();

        probe.Ask(h, Discovery.Request);
        h.Require(() => probe.ReplyCount == 1, "a discovery reply");
        var (from, bytes) = probe.Replies[0];
        // A reply never larger than the request means that a forged sender address cannot be used
        // to multiply traffic towards it.
        Assert.True(bytes.Length <= Discovery.RequestSize);
        Assert.True(Discovery.TryParseReply(bytes, out var reply, out var error), error);
        Assert.Equal(new DiscoveryReply(h.Server.LocalPort, 1, "Mesa de Ana"), reply);
        Assert.Equal(h.Server.LocalPort, from.Port);
        Assert.True(IPAddress.IsLoopback(from.Address));
    }

    /// <summary>
    /// The second row starts with the right byte but is too short; the third is 64 bytes long and
    /// fails on its first byte.
    /// </summary>
    public static TheoryData<string, byte[]> Unanswered => new()
    {
        { "a bare one-byte request", [1] },
        { "a request shorter than the reply", [1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "a first byte other than 1", [2, .. new byte[63]] },
        { "an empty datagram", [] },
    };

    [Theory]
    [MemberData(nameof(Unanswered))]
    public void Only_a_request_at_least_as_long_as_the_reply_is_answered(string what, byte[] payload)
    {
        using var h = new Harness(s => s.DiscoveryName = "una mesa");
        using var probe = new DiscoveryProbe();
        probe.Ask(h, payload);
        h.Require(() => h.Server.DiscoveryStats.Ignored == 1, $"{what} to be ignored");
        // A full request sent after it is answered, and it is the only reply.
        probe.Ask(h, Discovery.Request);
        h.Require(() => probe.ReplyCount == 1, "the reply to the full request");
        // Leaves 0.2 seconds for a late second reply, which Assert.Single would then catch.
        h.WaitUntil(() => probe.ReplyCount > 1, 0.2);
        Assert.Single(probe.Replies);
        // One answered, one ignored, none rate limited.
        Assert.Equal(new DiscoveryStats(1, 1, 0), h.Server.DiscoveryStats);
    }

    [Fact]
    public void Replies_are_rate_limited()
    {
        using var h = new Harness(s => s.DiscoveryRepliesPerSecond = 3);
        // Real time must not refill the allowance while the requests are being sent, or more than
        // three could be answered.
        h.Clock.Freeze();
        using var probe = new DiscoveryProbe();
        for (var i = 0; i < 12; i++)
            probe.Ask(h, Discovery.Request);
        h.Require(() => h.Server.DiscoveryStats.RateLimited == 9, "the requests beyond the limit to be refused");
        // A second later there is room for three more.
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        for (var i = 0; i < 12; i++)
            probe.Ask(h, Discovery.Request);
        // The counters add up over both rounds: 3 of 12 answered each time, so 6 replies and 9 + 9
        // = 18 refusals.
        h.Require(() => h.Server.DiscoveryStats.RateLimited == 18, "the requests beyond the limit to be refused");
        Assert.Equal(new DiscoveryStats(6, 0, 18), h.Server.DiscoveryStats);
        h.Require(() => probe.ReplyCount == 6, "the replies");
    }

    [Fact]
    public void A_server_told_not_to_answer_stays_silent()
    {
        using var h = new Harness(s => s.AnswerDiscovery = false);
        using var probe = new DiscoveryProbe();
        probe.Ask(h, Discovery.Request);
        // Silence can only be shown by waiting: up to 0.3 seconds, ending early if a reply does
        // come.
        h.WaitUntil(() => probe.ReplyCount > 0, 0.3);
        Assert.Empty(probe.Replies);
        // The players' own connections are unaffected.
        h.Greeted();
    }

    private sealed class DiscoveryProbe : IDisposable
    {
        private readonly NetManager _net;

        public DiscoveryProbe()
        {
            var listener = new EventBasedNetListener();
            // The bytes are copied out here because AutoRecycle takes the reader back once the
            // handler returns. The handler runs inside PollEvents, on the test's own thread, so
            // the list needs no lock.
            listener.NetworkReceiveUnconnectedEvent += (from, reader, _) => Replies.Add((from, reader.GetRemainingBytes()));
            _net = new NetManager(listener) { UnconnectedMessagesEnabled = true, AutoRecycle = true };
            // Port 0 lets the system choose a free port, so probes in tests running side by side
            // do not collide.
            Assert.True(_net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        }

        public List<(IPEndPoint From, byte[] Bytes)> Replies { get; } = new();

        // Polls the probe's events, then counts the replies.
        public int ReplyCount
        {
            get
            {
                _net.PollEvents();
                return Replies.Count;
            }
        }

        public void Ask(Harness h, ReadOnlySpan<byte> payload)
        {
            Assert.True(_net.SendUnconnectedMessage(payload.ToArray(), new IPEndPoint(IPAddress.Loopback, h.Server.LocalPort)));
        }

        public void Dispose() => _net.Stop();
    }
}
