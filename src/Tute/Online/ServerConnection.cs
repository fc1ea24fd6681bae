using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tute.Protocol;
using Tute.Settings;

namespace Tute.Online;

/// <summary>
/// The networking client of the online scene: a LiteNetLib manager whose events are queued and
/// handed to the listener only inside <see cref="Poll"/>, on the caller's thread. The game is never
/// a server to strangers: the listener rejects connection requests, and messages outside the
/// connection are taken only while replies to this game's own discovery request are awaited.
/// </summary>
public sealed class ServerConnection
{
    /// <summary>Seconds after a discovery request during which replies are taken.</summary>
    public const double ReplyWindowSeconds = 2.5;

    /// <summary>Most replies taken per request: more would only be a flood.</summary>
    public const int MaxRepliesPerRequest = 32;

    // The largest server message (the match set-up) is a few hundred bytes: one packet. This bounds
    // what a sender posing as the server can make the transport reassemble.
    private const int MaxFragments = 4;

    private readonly NetManager net;
    private long awaitingUntil;
    private int repliesLeft;

    public ServerConnection(INetEventListener listener)
    {
        net = new NetManager(listener)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            BroadcastReceiveEnabled = false,
            MaxFragmentsCount = MaxFragments,
            UpdateTime = ProtocolDefaults.ClientUpdateTimeMs,
            DisconnectTimeout = ProtocolDefaults.DisconnectTimeoutMs,
            // Attempts go out once per update period: about nine seconds before a failed connection shows.
            MaxConnectAttempts = 6,
        };
    }

    public bool IsRunning => net.IsRunning;

    /// <summary>The local UDP port the client listens on.</summary>
    public int LocalPort => net.LocalPort;

    /// <summary>Starts on any free local port.</summary>
    public bool Start() => net.Start();

    /// <summary>Asks the server for a connection with the key: the peer of the attempt, or null (with the reason) when the address cannot be used.</summary>
    public NetPeer? Connect(ServerEndpoint endpoint, out string? error)
    {
        error = null;
        try
        {
            var peer = net.Connect(endpoint.Host, endpoint.Port, endpoint.Key);
            if (peer == null)
            {
                error = "the connection could not be started";
                return null;
            }
            net.TriggerUpdate();
            return peer;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Sends the discovery request to the broadcast address or to one computer, on the port, and
    /// takes replies for <see cref="ReplyWindowSeconds"/>. False when nothing could be sent.
    /// </summary>
    public bool SendDiscovery(string target, int port)
    {
        if (!net.IsRunning || !IPAddress.TryParse(target, out var ip)) return false;
        try
        {
            bool sent = ip.Equals(IPAddress.Broadcast)
                ? net.SendBroadcast(Discovery.NewRequest(), port)
                : net.SendUnconnectedMessage(Discovery.NewRequest(), new IPEndPoint(ip, port));
            if (!sent) return false;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
        awaitingUntil = Stopwatch.GetTimestamp() + (long)(ReplyWindowSeconds * Stopwatch.Frequency);
        repliesLeft = MaxRepliesPerRequest;
        net.UnconnectedMessagesEnabled = true;
        return true;
    }

    /// <summary>Whether a message outside the connection may be a reply to this game's request; counts it against the cap.</summary>
    public bool TakeReply()
    {
        if (!AwaitingReplies || repliesLeft <= 0) return false;
        repliesLeft--;
        return true;
    }

    /// <summary>Whether replies to a discovery request are awaited now.</summary>
    public bool AwaitingReplies => net.UnconnectedMessagesEnabled && Stopwatch.GetTimestamp() < awaitingUntil;

    /// <summary>Hands every queued event to the listener.</summary>
    public void Poll()
    {
        if (!net.IsRunning) return;
        net.PollEvents();
        if (net.UnconnectedMessagesEnabled && Stopwatch.GetTimestamp() >= awaitingUntil) net.UnconnectedMessagesEnabled = false;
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

    /// <summary>Stops the client; connected peers get a disconnect notice, unless <paramref name="quietly"/> (the socket just closes, as when a network goes away).</summary>
    public void Stop(bool quietly = false)
    {
        if (net.IsRunning) net.Stop(!quietly);
    }
}
