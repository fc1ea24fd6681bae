using Orleans.Concurrency;

namespace Tute.Server.Cluster;

/// <summary>Where a device is connected: its gateway and the gateway's number for the connection.</summary>
[GenerateSerializer, Immutable]
public readonly record struct SeatLink
{
    /// <summary>Creates a link.</summary>
    public SeatLink(Guid gateway, long connection)
    {
        Gateway = gateway;
        Connection = connection;
    }

    /// <summary>The gateway's identity, fresh each time a gateway process starts.</summary>
    [Id(0)] public Guid Gateway { get; init; }

    /// <summary>The connection's number on that gateway, never reused while it runs.</summary>
    [Id(1)] public long Connection { get; init; }
}

/// <summary>What the cluster tells a gateway.</summary>
public interface IGatewayObserver : IGrainObserver
{
    /// <summary>The <paramref name="sequence"/>-th message of a match to one seat (counted from 0 within the
    /// match), or a message outside the numbering (−1, quick chat) to pass on at once; <paramref name="ends"/>
    /// when it is the match's last one to that seat, and then the message may be empty. Answered once the
    /// gateway holds the message, so that a match knows what did not arrive and sends it again.</summary>
    Task Deliver(long connection, int matchId, int seat, int sequence, byte[] message, bool ends);

    /// <summary>The private code that the connection holds ran out unused, or is no longer known.</summary>
    [OneWay]
    Task CodeExpired(long connection, string code);

    /// <summary>Whether the gateway still holds this connection.</summary>
    Task<bool> Holds(long connection);
}

/// <summary>One gateway process, keyed by its identity: where grains find its observer, and whether it is alive.</summary>
public interface IGatewayGrain : IGrainWithGuidKey
{
    /// <summary>The gateway is there, and this is its observer. Sent every <see cref="ClusterTimes.Heartbeat"/>.</summary>
    Task Heartbeat(IGatewayObserver observer);

    /// <summary>The gateway's observer as far as this registry knows it, and whether the gateway is gone.</summary>
    Task<GatewayPresence> Presence();

    /// <summary>The gateway is stopping: it is gone from now on.</summary>
    Task Stop();
}

/// <summary>What a gateway's registry knows of it. A registry that moved silo knows no observer until the
/// gateway's next heartbeat, and yet does not call the gateway gone: only one that stopped, or that nobody
/// has heard from for <see cref="ClusterTimes.GatewaySilence"/> (<see cref="ClusterTimes.RegistryGrace"/>
/// for a registry that has not heard from it since it came up), is.</summary>
[GenerateSerializer, Immutable]
public readonly record struct GatewayPresence
{
    /// <summary>The gateway's observer, or null when not known.</summary>
    [Id(0)] public IGatewayObserver? Observer { get; init; }

    /// <summary>The gateway stopped or has been silent too long.</summary>
    [Id(1)] public bool Gone { get; init; }
}

/// <summary>A player a gateway holds queued, how long it has waited there, and whether the gateway has not
/// heard from it lately (not even the transport's keep-alive): a silent player is not paired.</summary>
[GenerateSerializer, Immutable]
public readonly record struct QueuedPlayer([property: Id(0)] long Connection, [property: Id(1)] string Name, [property: Id(2)] string? PlayerId = null,
    [property: Id(3)] TimeSpan Waited = default, [property: Id(4)] bool Silent = false);

/// <summary>What a queue holds: the players waiting, and those of them not paired now because their gateway
/// has not heard from them lately.</summary>
[GenerateSerializer, Immutable]
public readonly record struct QueueSummary([property: Id(0)] int Waiting, [property: Id(1)] int Silent);

/// <summary>Who holds the seats of a judged match for the ratings: each seat's proven identity (or null), and
/// whether the match counts.</summary>
[GenerateSerializer, Immutable]
public sealed record RatedSeats([property: Id(0)] string?[] Ids, [property: Id(1)] bool Rated);

/// <summary>A private code a gateway's player holds.</summary>
[GenerateSerializer, Immutable]
public readonly record struct HeldCode([property: Id(0)] long Connection, [property: Id(1)] string Code);

/// <summary>The queue of players waiting for an opponent, paired by their ratings with a gap that widens as they wait.</summary>
public interface IQueueGrain : IGrainWithIntegerKey
{
    /// <summary>Queues a player, with its proven identity if any; one waiting within the allowed gap starts a match at once.</summary>
    Task Enqueue(SeatLink who, string name, string? playerId = null);

    /// <summary>Takes a player out of the queue, if it is there.</summary>
    Task Leave(SeatLink who);

    /// <summary>The players that one gateway holds queued: whoever the queue lost (its silo lost) is put
    /// back under its name with the time it waited, whoever the gateway no longer holds is taken out; the
    /// pairs that the longer waits allow now are made. Sent with every heartbeat.</summary>
    Task Refresh(Guid gateway, QueuedPlayer[] queued);

    /// <summary>How many wait.</summary>
    Task<int> Count();

    /// <summary>How many wait, and how many of them are silent (for tests and tools).</summary>
    Task<QueueSummary> Summary();
}

/// <summary>The private codes: handed out, used once by a friend, or expired.</summary>
public interface IPrivateCodesGrain : IGrainWithIntegerKey
{
    /// <summary>A fresh code held by <paramref name="holder"/> until it is used, released or expires; its match
    /// counts for the ratings when the holder chose so (<paramref name="rated"/>).</summary>
    Task<string> Create(SeatLink holder, string name, string? playerId = null, bool rated = false);

    /// <summary>Starts the match of the code's holder and <paramref name="joiner"/>; or why not, as a
    /// <see cref="Tute.Protocol.PrivateRefusal"/> (null when the match started).</summary>
    Task<byte?> Join(SeatLink joiner, string address, string name, string typedCode, string? playerId = null);

    /// <summary>The holder left: its code is free again.</summary>
    Task Release(SeatLink holder);

    /// <summary>The codes that one gateway's players hold: a holder whose code the book no longer knows
    /// (nor knows as used) is told that it expired. Sent with every heartbeat.</summary>
    Task Refresh(Guid gateway, HeldCode[] held);
}

/// <summary>A match of the designed protocol: deals, judges each move on its own copy of the match and
/// relays those the rules allow, checks deck requests; its state in storage before anything of a move is sent.</summary>
public interface IRelayMatchGrain : IGrainWithIntegerKey
{
    /// <summary>Starts the match between two players and sends each its GameSetup; false when this
    /// match number is taken (the caller picks another).</summary>
    Task<bool> Start(SeatLink first, string firstName, SeatLink second, string secondName);

    /// <summary>A message of the match from one seat, as the device sent it, with its number among the
    /// seat's messages to this match (from 0); a number already taken is dropped.</summary>
    Task Move(int seat, int sequence, byte[] message);

    /// <summary>The seat's device is gone.</summary>
    Task Leave(int seat);

    /// <summary>What storage holds of the match (for tests and tools).</summary>
    Task<RelayMatchSummary> Summary();
}

/// <summary>A match of the judged protocol, judged by the server's core and hosted by the cluster.</summary>
public interface IJudgedMatchGrain : IGrainWithIntegerKey
{
    /// <summary>Starts the match between two players and tells both; false when this match number is taken.
    /// With <paramref name="seats"/>, each seat is told both ratings and the result is written with them.</summary>
    Task<bool> Start(SeatLink first, string firstName, SeatLink second, string secondName, RatedSeats? seats = null);

    /// <summary>A seat's move: <paramref name="sequence"/> is its number among the moves of the seat's
    /// connection (from 0; a number already taken is dropped), <paramref name="matchSequence"/> the match's
    /// sequence number the device last saw.</summary>
    Task Move(int seat, int sequence, int matchSequence, byte code);

    /// <summary>The seat leaves its match, which it loses; only from the seat's own connection.</summary>
    Task Leave(int seat, SeatLink from);

    /// <summary>The seat's connection is lost: the seat is away; only from the seat's own connection.</summary>
    Task Lost(int seat, SeatLink from);

    /// <summary>A quick-chat phrase from the seat to the others; not kept.</summary>
    Task Chat(int seat, SeatLink from, int phrase);

    /// <summary>A device takes its seat back on a new connection with its resume token: the seat, or
    /// −1 − the <see cref="Tute.Protocol.ResumeRefusal"/>.</summary>
    Task<int> Resume(SeatLink link, byte[] token);

    /// <summary>Where the match stands (for tests and tools).</summary>
    Task<JudgedMatchSummary> Summary();
}

/// <summary>Where a judged match stands.</summary>
[GenerateSerializer, Immutable]
public sealed record JudgedMatchSummary
{
    /// <summary>Whether it started.</summary>
    [Id(0)] public bool Started { get; init; }
    /// <summary>Whether it is over.</summary>
    [Id(1)] public bool Over { get; init; }
    /// <summary>How it ended, as a <see cref="Tute.Protocol.JudgedEnding"/>.</summary>
    [Id(2)] public byte Ending { get; init; }
    /// <summary>The winning seat, or 255.</summary>
    [Id(3)] public byte Winner { get; init; }
    /// <summary>The match's sequence number.</summary>
    [Id(4)] public int Sequence { get; init; }
    /// <summary>Per seat, whether it is away.</summary>
    [Id(5)] public bool[] Away { get; init; } = [];
    /// <summary>The silo that holds the match now.</summary>
    [Id(6)] public string Silo { get; init; } = "";
}

/// <summary>What a match has done.</summary>
[GenerateSerializer, Immutable]
public sealed record RelayMatchSummary
{
    /// <summary>Whether the match started.</summary>
    [Id(0)] public bool Started { get; init; }
    /// <summary>Whether it is over.</summary>
    [Id(1)] public bool Ended { get; init; }
    /// <summary>Moves relayed.</summary>
    [Id(2)] public int Moves { get; init; }
    /// <summary>Decks dealt, the first one included.</summary>
    [Id(3)] public int Decks { get; init; }
    /// <summary>Why it ended, or empty.</summary>
    [Id(4)] public string Reason { get; init; } = "";
    /// <summary>Per seat, the moves the rules refused (dropped, not relayed).</summary>
    [Id(5)] public int[] Refused { get; init; } = [];
}

/// <summary>The cluster's timings.</summary>
public static class ClusterTimes
{
    /// <summary>How often a gateway tells the cluster it is there.</summary>
    public static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(1);

    /// <summary>A gateway not heard from for this long is taken for gone.</summary>
    public static readonly TimeSpan GatewaySilence = TimeSpan.FromSeconds(4);

    /// <summary>How long a gateway's registry, come up on another silo, waits for the gateway's first heartbeat
    /// before taking it for gone: a heartbeat sent to the silo lost waits for the gateway's call timeout (5 s),
    /// and the silo's death is declared within a few seconds more.</summary>
    public static readonly TimeSpan RegistryGrace = TimeSpan.FromSeconds(12);

    /// <summary>How often a match makes sure both of its gateways are there.</summary>
    public static readonly TimeSpan SeatCheck = TimeSpan.FromSeconds(2);
}
