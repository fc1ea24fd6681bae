using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tute.Protocol;

namespace Tute.Hostile;

// A client of the real transport, bound to one loopback address and polled by the trial's thread.
internal sealed class Player : INetEventListener
{
    private long _lastUpdate;

    public Player(IPAddress local, int updateTimeMs = 15)
    {
        Net = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000, UpdateTime = updateTimeMs };
        if (!Net.StartInManualMode(local, IPAddress.IPv6Loopback, 0))
            throw new InvalidOperationException($"could not open a socket on {local}");
    }

    public NetManager Net { get; }
    public NetPeer? Peer { get; private set; }
    public bool Connected { get; private set; }
    public bool Greeted { get; private set; }
    public GameSetupMessage? Setup { get; private set; }
    public bool OpponentLeft { get; private set; }
    public DisconnectInfo? Gone { get; private set; }
    public long ConnectedAt { get; private set; }
    public long GreetedAt { get; private set; }
    public long SetupAt { get; private set; }
    public long OpponentLeftAt { get; private set; }
    public bool AskedForMatch { get; set; }

    public void Connect(int port, string key)
    {
        Gone = null;
        Connected = Greeted = AskedForMatch = false;
        Setup = null;
        Net.Connect("127.0.0.1", port, key);
    }

    public void Tick()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = _lastUpdate == 0 ? 0 : (float)((now - _lastUpdate) * 1000.0 / Stopwatch.Frequency);
        _lastUpdate = now;
        Net.PollEvents();
        Net.ManualUpdate(elapsed);
    }

    public void Send(byte[] message)
    {
        if (Peer is { ConnectionState: ConnectionState.Connected } peer)
            peer.Send(message, DeliveryMethod.ReliableOrdered);
    }

    public void Leave() => Net.DisconnectAll();

    public void Stop() => Net.Stop(sendDisconnectMessages: true);

    // Gone without a word, as a device that loses power.
    public void Vanish() => Net.Stop(sendDisconnectMessages: false);

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        Peer = peer;
        Connected = true;
        ConnectedAt = Stopwatch.GetTimestamp();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        Connected = false;
        Gone = info;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        switch (MessageParser.ParseFromServer(reader.GetRemainingBytesSpan()).Message)
        {
            case WelcomeMessage:
                Greeted = true;
                GreetedAt = Stopwatch.GetTimestamp();
                break;
            case GameSetupMessage setup:
                Setup = setup;
                SetupAt = Stopwatch.GetTimestamp();
                break;
            case OpponentDisconnectedMessage:
                OpponentLeft = true;
                OpponentLeftAt = Stopwatch.GetTimestamp();
                break;
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
}
