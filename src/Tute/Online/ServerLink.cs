using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tute.Engine;
using Tute.Protocol;

namespace Tute.Online;

/// <summary>
/// The online screen's link to a match server: the transport's listener, the one connection it
/// wants (events of any other peer are stale and dropped), and the replies to its own discovery
/// request. Its events come on the frame thread, inside <see cref="Poll"/>. The game is never a
/// server to strangers: a connection request is dropped at once, with no answer and nothing kept.
/// </summary>
public sealed class ServerLink : INetEventListener
{
    private readonly RepeatLog noise;
    private readonly Log log;
    private NetPeer? attempt;

    /// <summary>A message from the server, on the frame thread.</summary>
    public delegate void MessageHandler(ReadOnlySpan<byte> data);

    public ServerLink(Log log)
    {
        this.log = log;
        noise = new RepeatLog(log, TimeSpan.FromSeconds(10));
        Client = new ServerConnection(this);
    }

    /// <summary>The log of repeated network complaints, a line per kind at most every ten seconds.</summary>
    public RepeatLog Noise => noise;

    /// <summary>The transport.</summary>
    public ServerConnection Client { get; }

    /// <summary>The peer of the connection made, or null.</summary>
    public NetPeer? Peer { get; private set; }

    /// <summary>A connection to the server is up.</summary>
    public bool Connected => Peer != null;

    /// <summary>The connection asked for is up.</summary>
    public event Action<NetPeer>? PeerConnected;

    /// <summary>The connection (or the attempt) ended.</summary>
    public event Action<DisconnectInfo>? PeerDisconnected;

    /// <summary>A whole message from the server.</summary>
    public event MessageHandler? Received;

    /// <summary>A valid reply to this device's discovery request.</summary>
    public event Action<IPAddress, DiscoveryReply>? DiscoveryAnswered;

    /// <summary>Starts the transport on a free local port (nothing is sent).</summary>
    public bool Start() => Client.Start();

    /// <summary>Asks a server for a connection, ending the one before; false (with the reason) when the address cannot be used.</summary>
    public bool Connect(ServerEndpoint server, out string? error)
    {
        Drop();
        if (!Client.IsRunning)
        {
            error = "the network is not running";
            return false;
        }
        attempt = Client.Connect(server, out error);
        return attempt != null;
    }

    /// <summary>Ends the connection (or the attempt), quietly: no event follows.</summary>
    public void Drop()
    {
        var peer = attempt ?? Peer;
        attempt = null;
        Peer = null;
        if (peer != null) Client.Disconnect(peer);
    }

    /// <summary>Sends a message on the connection; false when there is none.</summary>
    public bool Send(MessageWriter message)
    {
        if (Peer == null) return false;
        Client.Send(Peer, message);
        return true;
    }

    /// <summary>Hands over the transport's events (on the caller's thread).</summary>
    public void Poll() => Client.Poll();

    /// <summary>Stops the transport; the server gets a disconnect notice, unless <paramref name="quietly"/>.</summary>
    public void Stop(bool quietly = false)
    {
        attempt = null;
        Peer = null;
        Client.Stop(quietly);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer != attempt)
        {
            // A connection this device no longer wants.
            Client.Disconnect(peer);
            return;
        }
        Peer = peer;
        PeerConnected?.Invoke(peer);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != attempt) return;
        attempt = null;
        Peer = null;
        PeerDisconnected?.Invoke(info);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        noise.Error("network", $"Error de red con {endPoint}: {socketError}");

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (reader.RawData == null || peer != Peer) return;
        Received?.Invoke(reader.GetRemainingBytesSpan());
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        // Only a reply to this device's own discovery request, while it waits for replies.
        if (messageType != UnconnectedMessageType.BasicMessage || !Client.TakeReply())
        {
            noise.Info("unconnected", $"Mensaje sin conexión de {remoteEndPoint} ignorado ({reader.AvailableBytes} bytes)");
            return;
        }
        if (!Discovery.TryParseReply(reader.GetRemainingBytesSpan(), out var reply, out var why))
        {
            log.Debug($"Respuesta de descubrimiento de {remoteEndPoint} ignorada: {why}");
            return;
        }
        DiscoveryAnswered?.Invoke(remoteEndPoint.Address, reply);
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        request.RejectForce();
        noise.Info("request", $"Petición de conexión de {request.RemoteEndPoint} rechazada");
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
