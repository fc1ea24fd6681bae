using System.Net.Sockets;
using LiteNetLib;
using Tute.Protocol;

namespace Tute.Online;

/// <summary>
/// The networking client of the online scene: a LiteNetLib manager whose events are queued and
/// handed to the listener only inside <see cref="Poll"/>, on the caller's thread.
/// </summary>
public sealed class ServerConnection
{
    private readonly NetManager net;
    private static readonly byte[] DiscoveryPayload = { 1 };

    public ServerConnection(INetEventListener listener)
    {
        net = new NetManager(listener)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            UpdateTime = ProtocolDefaults.ClientUpdateTimeMs,
            DisconnectTimeout = ProtocolDefaults.DisconnectTimeoutMs,
            // Attempts go out once per update period: about nine seconds before a failed connection shows.
            MaxConnectAttempts = 6,
        };
    }

    public bool IsRunning => net.IsRunning;

    /// <summary>Starts on any free local port.</summary>
    public bool Start() => net.Start();

    /// <summary>
    /// Asks the server for a connection with the key and, when the endpoint allows it, sends the
    /// local-network discovery request. False (with the reason) when the address cannot be used.
    /// </summary>
    public bool Connect(ServerEndpoint endpoint, out string? error)
    {
        error = null;
        try
        {
            if (net.Connect(endpoint.Host, endpoint.Port, endpoint.Key) == null)
            {
                error = "the connection could not be started";
                return false;
            }
            if (endpoint.LanDiscovery) net.SendBroadcast(DiscoveryPayload, endpoint.Port);
            net.TriggerUpdate();
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Hands every queued event to the listener.</summary>
    public void Poll()
    {
        if (net.IsRunning) net.PollEvents();
    }

    /// <summary>Sends a whole message with reliable, ordered delivery, at once rather than at the next update.</summary>
    public void Send(NetPeer peer, MessageWriter message)
    {
        peer.Send(message.Buffer, 0, message.Length, DeliveryMethod.ReliableOrdered);
        net.TriggerUpdate();
    }

    public void Disconnect(NetPeer peer)
    {
        net.DisconnectPeer(peer);
        net.TriggerUpdate();
    }

    /// <summary>Stops the client; connected peers get a disconnect notice.</summary>
    public void Stop()
    {
        if (net.IsRunning) net.Stop(true);
    }
}
