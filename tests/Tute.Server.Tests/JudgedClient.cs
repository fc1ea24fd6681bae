using System.Net;
using LiteNetLib;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Server.Tests;

// A device of the judged protocol: it answers the cookie, keeps every byte it is sent, and plays the
// first of the legal moves it is offered when asked to. Its socket can be closed and a new one opened
// that takes the seat back by the token.
internal sealed class JudgedClient : IDisposable
{
    private readonly Harness _harness;
    private readonly IPAddress _from;
    private readonly MessageWriter _writer = new(64);
    private NetManager _net = null!;
    private int _connection;

    public JudgedClient(Harness harness, string name, IPAddress from)
    {
        _harness = harness;
        _from = from;
        Name = name;
        Open();
    }

    public string Name { get; }
    public NetPeer? Peer { get; private set; }
    public DisconnectInfo? Disconnect { get; private set; }
    // The data the server's disconnection carried (read while the transport still holds it).
    public byte[]? Goodbye { get; private set; }
    public bool Greeted { get; private set; }
    // Every message of every connection, in order, as bytes.
    public List<byte[]> Raw { get; } = new();
    public List<ServerMessage> Received { get; } = new();
    public MatchStartMessage? Start { get; private set; }
    public TurnMessage? Turn { get; private set; }
    public MatchEndMessage? End { get; private set; }
    // Whether the device moves by itself when offered moves; the policy picks among them.
    public Func<TurnMessage, byte>? AutoPlay { get; set; }
    private int _lastPlayedAt = -1;

    public IEnumerable<T> All<T>() where T : ServerMessage => Received.OfType<T>();

    public void Send(MessageWriter message)
    {
        Assert.NotNull(Peer);
        Peer.Send(message.WrittenSpan, DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
    }

    public void Ready() => Send(Messages.PlayerReady(_writer, Name));

    public void Move(byte code, int? sequence = null, int? matchId = null) =>
        Send(JudgedMessages.Move(_writer, matchId ?? Start!.MatchId, sequence ?? Turn!.Sequence, code));

    public void Leave() => Send(JudgedMessages.Leave(_writer, Start!.MatchId));

    // The socket closes without a word, as a phone that loses its network.
    public void Vanish()
    {
        _net.Stop(sendDisconnectMessages: false);
        Peer = null;
        Greeted = false;
    }

    // A new socket (a new port: a new address to the server), greeted, asking for its seat back.
    public void Reconnect(byte[]? token = null, int? matchId = null)
    {
        if (Peer is not null)
            Vanish();
        Open();
        _harness.Require(() => Greeted, "the new connection to be greeted");
        Send(JudgedMessages.Resume(_writer, matchId ?? Start!.MatchId, token ?? Start!.Token));
    }

    public void Poll()
    {
        _net.PollEvents();
        if (AutoPlay is { } policy && End is null && Turn is { Legal.Length: > 0 } turn && turn.Sequence != _lastPlayedAt && Peer is not null)
        {
            _lastPlayedAt = turn.Sequence;
            Move(policy(turn));
        }
    }

    public void Dispose() => _net.Stop();

    private void Open()
    {
        var connection = ++_connection;
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += peer => Peer = peer;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (connection != _connection)
                return;
            Disconnect = info;
            Goodbye = info.AdditionalData is { AvailableBytes: > 0 } data ? data.GetRemainingBytesSpan().ToArray() : null;
        };
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            var bytes = reader.GetRemainingBytesSpan().ToArray();
            var result = JudgedParser.ParseFromServer(bytes);
            Assert.False(result.IsMalformed, $"the server sent a malformed message: {result.Error}");
            switch (result.Message)
            {
                case ChallengeMessage challenge:
                    peer.Send(JudgedMessages.Proof(new MessageWriter(), challenge.Cookie).WrittenSpan, DeliveryMethod.ReliableOrdered);
                    return;
                case WelcomeMessage:
                    Greeted = true;
                    return;
            }
            Raw.Add(bytes);
            Received.Add(result.Message!);
            switch (result.Message)
            {
                case MatchStartMessage start:
                    Start = start;
                    _lastPlayedAt = -1;
                    break;
                case TurnMessage turn:
                    Turn = turn;
                    break;
                case MatchEndMessage end:
                    End = end;
                    break;
            }
        };
        _net = new NetManager(listener) { AutoRecycle = true, DisconnectTimeout = 10000, IPv6Enabled = false };
        _net.Start(_from, IPAddress.IPv6Loopback, 0);
        Disconnect = null;
        Goodbye = null;
        _net.Connect("127.0.0.1", _harness.Server.LocalPort, _harness.Settings.JudgedKey);
    }
}

// Deals the given deck order first, then shuffles by the seed; tokens are fixed bytes, so two runs can be compared byte for byte.
internal sealed class FixedDeck(byte[] first, int seed) : IMatchRandom
{
    private readonly SeededMatchRandom _rest = new(seed);
    private bool _used;

    public void Shuffle(Span<Card> deck)
    {
        if (_used)
        {
            _rest.Shuffle(deck);
            return;
        }
        _used = true;
        for (var i = 0; i < deck.Length; i++)
            deck[i] = new Card(first[i]);
    }

    public void Fill(Span<byte> bytes) => bytes.Fill(0x5A);
}
