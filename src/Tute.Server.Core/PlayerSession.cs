using System.Net;
using LiteNetLib;
using Tute.Protocol;

namespace Tute.Server;

internal enum SessionState
{
    // Accepted by the transport, but it has not yet shown that it receives what the server sends.
    Pending,
    Connected,
    Queued,
    PrivateWaiting,
    Playing,
    Closed,
}

// The protocol a connection chose by its key.
internal enum ProtocolVersion
{
    Designed,
    Judged,
}

// One connected peer: its name, where it stands in match-making and its message budget.
internal sealed class PlayerSession(NetPeer peer, MessageRate rate, Outbox outbox, AddressRecord address)
{
    public NetPeer Peer { get; } = peer;
    public MessageRate Rate { get; } = rate;
    // What the server remembers of the peer's address, beyond this connection.
    public AddressRecord Address { get; } = address;
    public string Name { get; set; } = PlayerNames.Default;
    public SessionState State { get; set; } = SessionState.Connected;
    public Match? Match { get; set; }
    public ProtocolVersion Protocol { get; init; }
    // The judged protocol's proof of a round trip: what the server sent, to be sent back.
    public byte[]? Cookie { get; set; }
    public JudgedMatch? Judged { get; set; }
    public int JudgedSeat { get; set; }
    public LinkedListNode<PlayerSession>? QueueNode { get; set; }
    public string? PrivateCode { get; set; }
    public long? LastChatAt { get; set; }
    // Moves of the designed protocol that the rules refused.
    public int Faults { get; set; }

    // The peer's IP address, IPv4 addresses seen through an IPv6 socket in their IPv4 form.
    public IPAddress IpAddress { get; } = peer.Address.IsIPv4MappedToIPv6 ? peer.Address.MapToIPv4() : peer.Address;
    public LinkedListNode<PlayerSession>? PendingNode { get; set; }
    // While pending, when it was accepted; after that, when it last sent a valid message (or left a match or the queue).
    public long Since { get; set; }
    public bool Released { get; set; }

    public int Id => Peer.Id;

    // Whether the transport still counts the peer as connected and has heard from it (its keep-alive answers
    // included) since the given moment, give or take its round trip and the floor, and within silenceMs of now.
    public bool HeardSince(long since, long now, int floorMs, int silenceMs)
    {
        if (Peer.ConnectionState != ConnectionState.Connected)
            return false;
        var silent = Peer.TimeSinceLastPacket;
        if (silent > silenceMs)
            return false;
        var heardAt = now - (long)silent * System.Diagnostics.Stopwatch.Frequency / 1000;
        return heardAt >= since - (long)(Peer.RoundTripTime + floorMs) * System.Diagnostics.Stopwatch.Frequency / 1000;
    }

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
