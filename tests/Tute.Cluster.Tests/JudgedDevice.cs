using System.Net;
using LiteNetLib;
using Tute.Protocol;
using Tute.Protocol.Identity;

namespace Tute.Cluster.Tests;

// A device of the judged protocol on 127.0.0.1: answers the cookie, plays a legal move whenever it is
// offered one (while Playing is on), and can lose its socket and come back through any gateway by its
// token. Polled by whoever drives it; everything it saw stays in order.
internal sealed class JudgedDevice : IDisposable
{
    private readonly MessageWriter _writer = new(64);
    private readonly Random _random;
    private NetManager? _net;
    private int _answered = -1;
    private long? _resumeAgainAt;
    // A connection dropped before the server greeted it (its handshake ran out on a busy machine, say) is made
    // again, as the game's own link does.
    private long? _connectAgainAt;
    private int _port;

    public JudgedDevice(string name, int seed)
    {
        Name = name;
        _random = new Random(seed);
    }

    public string Name { get; }
    // Proves this identity whenever the server challenges the connection.
    public DeviceIdentity? Identity { get; set; }
    public bool Playing { get; set; } = true;
    public NetPeer? Peer { get; private set; }
    public bool Greeted { get; private set; }
    public List<ServerMessage> Received { get; } = new();
    public MatchStartMessage? Start { get; private set; }
    public TurnMessage? Turn { get; private set; }
    public MatchEndMessage? End { get; private set; }
    public int Refusals { get; private set; }
    public int MovesSent => Sent.Count;
    // Each move sent: the sequence number of the turn it answered, and its code.
    public List<(int Sequence, byte Code)> Sent { get; } = new();

    // What the device saw of the match: each sequence number's move once (a resumed seat is sent the deal
    // again), or null when two messages of one number disagree.
    public SortedDictionary<int, (byte Seat, byte Move)>? Seen()
    {
        var seen = new SortedDictionary<int, (byte, byte)>();
        foreach (var events in Received.OfType<EventsMessage>())
        {
            if (seen.TryGetValue(events.Sequence, out var known) && known != (events.Seat, events.Move))
                return null;
            seen[events.Sequence] = (events.Seat, events.Move);
        }
        return seen;
    }

    public void Connect(int port)
    {
        _net?.Stop(sendDisconnectMessages: false);
        Peer = null;
        Greeted = false;
        _port = port;
        _connectAgainAt = null;
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += peer => Peer = peer;
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (ReferenceEquals(peer, Peer))
                Peer = null;
            if (!Greeted)
                _connectAgainAt = Environment.TickCount64 + 500;
        };
        listener.NetworkReceiveEvent += (peer, reader, _, _) => Take(peer, reader.GetRemainingBytesSpan());
        _net = new NetManager(listener) { AutoRecycle = true, DisconnectTimeout = 10000, IPv6Enabled = false };
        _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        _net.Connect("127.0.0.1", port, ProtocolDefaults.JudgedConnectionKey);
    }

    public void Ready() => Send(Messages.PlayerReady(_writer, Name));

    public void CreatePrivate() => Send(Messages.CreatePrivate(_writer, Name));

    public void RatePrivate() => Send(RatingMessages.RatePrivate(_writer, rated: true));

    public void JoinPrivate(string code) => Send(Messages.JoinPrivate(_writer, Name, code));

    // Takes the seat back on the connection made last.
    public void Resume()
    {
        // The turn seen before is answered again only once the seat is back and sent it anew.
        _answered = -1;
        Turn = null;
        Send(JudgedMessages.Resume(_writer, Start!.MatchId, Start.Token));
    }

    // Gone without a word, as a phone that loses its network.
    public void Vanish()
    {
        _net?.Stop(sendDisconnectMessages: false);
        Peer = null;
        Greeted = false;
    }

    public void Poll()
    {
        _net?.PollEvents();
        if (_connectAgainAt is { } again && Environment.TickCount64 >= again)
            Connect(_port);
        // The seat is still held by the connection lost: the old gateway has not noticed yet; ask again.
        if (_resumeAgainAt is { } at && Environment.TickCount64 >= at)
        {
            _resumeAgainAt = null;
            Resume();
        }
        if (Playing && End is null && Peer is not null && Turn is { Legal.Length: > 0 } turn && turn.Sequence != _answered)
        {
            _answered = turn.Sequence;
            var code = turn.Legal[_random.Next(turn.Legal.Length)];
            Sent.Add((turn.Sequence, code));
            Send(JudgedMessages.Move(_writer, Start!.MatchId, turn.Sequence, code));
        }
    }

    public void Dispose()
    {
        _net?.Stop();
        Identity?.Dispose();
    }

    private void Send(MessageWriter message)
    {
        if (Peer is not { } peer)
            return;
        peer.Send(message.WrittenSpan, DeliveryMethod.ReliableOrdered);
        _net!.TriggerUpdate();
    }

    private void Take(NetPeer peer, ReadOnlySpan<byte> bytes)
    {
        var result = JudgedParser.ParseFromServer(bytes);
        if (result.IsMalformed)
            throw new InvalidOperationException($"the server sent a malformed message: {result.Error}");
        switch (result.Message)
        {
            case ChallengeMessage challenge:
                peer.Send(JudgedMessages.Proof(new MessageWriter(16), challenge.Cookie).WrittenSpan, DeliveryMethod.ReliableOrdered);
                return;
            case WelcomeMessage:
                Greeted = true;
                return;
            case IdentityChallengeMessage challenge when Identity is not null:
                peer.Send(RatingMessages.IdentityAnswer(new MessageWriter(128), challenge.Purpose, challenge.Challenge, Identity.PublicKey,
                    Identity.Sign(challenge.Challenge, challenge.Purpose)).WrittenSpan, DeliveryMethod.ReliableOrdered);
                return;
        }
        Received.Add(result.Message!);
        switch (result.Message)
        {
            case MatchStartMessage start:
                Start = start;
                break;
            case TurnMessage turn:
                Turn = turn;
                break;
            case RefusedMessage:
                Refusals++;
                break;
            case ResumeRefusedMessage { Reason: ResumeRefusal.SeatTaken }:
                _resumeAgainAt = Environment.TickCount64 + 1000;
                break;
            case MatchEndMessage end:
                End = end;
                break;
        }
    }
}
