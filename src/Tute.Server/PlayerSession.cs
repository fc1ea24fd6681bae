using System.Net;
using LiteNetLib;
using Tute.Protocol;

namespace Tute.Server;

internal enum SessionState
{
    Connected,
    Queued,
    PrivateWaiting,
    Playing,
    Closed,
}

// One connected peer: its name, where it stands in match-making and its message budget.
internal sealed class PlayerSession(NetPeer peer, MessageRate rate, Outbox outbox)
{
    public NetPeer Peer { get; } = peer;
    public MessageRate Rate { get; } = rate;
    public string Name { get; set; } = PlayerNames.Default;
    public SessionState State { get; set; } = SessionState.Connected;
    public Match? Match { get; set; }
    public LinkedListNode<PlayerSession>? QueueNode { get; set; }
    public int MalformedCount { get; set; }
    public string? PrivateCode { get; set; }
    public long? LastChatAt { get; set; }

    // The peer's IP address, IPv4 addresses seen through an IPv6 socket in their IPv4 form.
    public IPAddress Address { get; } = peer.Address.IsIPv4MappedToIPv6 ? peer.Address.MapToIPv4() : peer.Address;

    public int Id => Peer.Id;

    public void Send(ReadOnlySpan<byte> message)
    {
        Peer.Send(message, DeliveryMethod.ReliableOrdered);
        outbox.Pending = true;
    }

    public override string ToString() => $"peer {Peer.Id} ({Peer})";
}

// Whether anything was sent since the transport last flushed.
internal sealed class Outbox
{
    public bool Pending;
}
