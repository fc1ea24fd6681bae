using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tute.Protocol;

namespace Tute.LoadGen;

internal enum ClientState
{
    Idle,
    Connecting,
    Ready,
    Playing,
    Gone,
}

// One player: its own socket and transport, polled by the worker that owns it.
internal sealed class LoadClient : INetEventListener
{
    private readonly LoadClient[] _all;
    private NetPeer? _peer;
    private long _lastUpdate;
    private int _card;

    public LoadClient(int index, LoadClient[] all, Worker worker)
    {
        Index = index;
        _all = all;
        Worker = worker;
        Net = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000 };
    }

    public int Index { get; }
    public Worker Worker { get; }
    public NetManager Net { get; }
    public volatile ClientState State;
    public int MatchId;
    public LoadClient? Opponent;
    public long ConnectAt;
    public long NextSendAt;
    public long Sent;
    public long Delivered; // written by the opponent's worker
    public readonly ConcurrentQueue<long> InFlight = new();
    // Private pairing: the holder's code, handed over by the holder's worker to the friend's.
    public volatile string? FriendCode;
    public bool Joined;
    private long _askedAt;
    private long _joinedAt;

    private bool IsHolder => Index % 2 == 0;

    public void Start() => Net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);

    public void Connect(int port, string key)
    {
        State = ClientState.Connecting;
        Net.Connect("127.0.0.1", port, key);
    }

    public void Receive() => Net.PollEvents();

    public void Update(long now)
    {
        var elapsed = _lastUpdate == 0 ? 0 : (float)((now - _lastUpdate) * 1000.0 / Stopwatch.Frequency);
        _lastUpdate = now;
        Net.ManualUpdate(elapsed);
    }

    public void SendMove(MessageWriter writer)
    {
        InFlight.Enqueue(Stopwatch.GetTimestamp());
        var card = CardIds.All[_card++ % CardIds.DeckSize];
        _peer!.Send(Messages.PlayCard(writer, MatchId, card).WrittenSpan, DeliveryMethod.ReliableOrdered);
        Sent++;
    }

    public void JoinWithCode(MessageWriter writer)
    {
        Joined = true;
        _joinedAt = Stopwatch.GetTimestamp();
        _peer!.Send(Messages.JoinPrivate(writer, "p" + Index, FriendCode!).WrittenSpan, DeliveryMethod.ReliableOrdered);
    }

    public void Stop() => Net.Stop(sendDisconnectMessages: false);

    void INetEventListener.OnPeerConnected(NetPeer peer) => _peer = peer;

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (State != ClientState.Gone)
            Worker.Disconnects++;
        State = ClientState.Gone;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        var result = MessageParser.ParseFromServer(reader.GetRemainingBytesSpan());
        switch (result.Message)
        {
            case WelcomeMessage:
                State = ClientState.Ready;
                if (!Worker.Private)
                {
                    _joinedAt = Stopwatch.GetTimestamp();
                    peer.Send(Messages.PlayerReady("p" + Index), DeliveryMethod.ReliableOrdered);
                }
                else if (IsHolder)
                {
                    _askedAt = Stopwatch.GetTimestamp();
                    peer.Send(Messages.CreatePrivate("p" + Index), DeliveryMethod.ReliableOrdered);
                }
                break;
            case PrivateCodeMessage code when Worker.Private && IsHolder && Index + 1 < _all.Length:
                Worker.CodeIssued.Add(Ms(_askedAt));
                _all[Index + 1].FriendCode = code.Code;
                break;
            case PrivateRefusedMessage:
                Worker.Refused++;
                break;
            case GameSetupMessage setup:
                if (!Worker.Private)
                    Worker.JoinToMatch.Add(Ms(_joinedAt));
                else
                    (IsHolder ? Worker.CodeToMatch : Worker.JoinToMatch).Add(Ms(IsHolder ? _askedAt : _joinedAt));
                MatchId = setup.MatchId;
                Opponent = _all[int.Parse(setup.OpponentName.AsSpan(1))];
                State = ClientState.Playing;
                break;
            case OpponentPlayCardMessage when Opponent is { } from:
                var now = Stopwatch.GetTimestamp();
                if (from.InFlight.TryDequeue(out var sentAt))
                    Worker.Received(now, (now - sentAt) * 1000.0 / Stopwatch.Frequency);
                Interlocked.Increment(ref from.Delivered);
                break;
            default:
                Worker.Unexpected++;
                if (result.Message is OpponentDisconnectedMessage or ErrorMatchMessage)
                    State = ClientState.Gone;
                break;
        }
    }

    private static double Ms(long since) => (Stopwatch.GetTimestamp() - since) * 1000.0 / Stopwatch.Frequency;

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Worker.Errors++;

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
}
