using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tute.Protocol;

namespace Tute.Server;

/// <summary>
/// The match server: accepts clients that present the connection key, pairs ready players,
/// deals the deck of every game and relays each player's moves to the other.
/// Start it, then call <see cref="Poll"/> often from one thread (or let <see cref="Run"/> do it);
/// every event is handled inside <see cref="Poll"/>, so nothing else needs a lock.
/// </summary>
public sealed class MatchServer : INetEventListener, IDisposable
{
    // No client message needs more than one packet; this bounds what a peer can make the transport buffer.
    private const int MaxFragments = 16;

    private readonly ServerSettings _settings;
    private readonly ILogger _logger;
    private readonly NetManager _net;
    private readonly Lobby _lobby;
    private readonly HashSet<PlayerSession> _sessions = new();
    private readonly Outbox _outbox = new();
    private long _nextStatsAt;
    private long _malformed;
    private long _refused;
    private readonly TimeProvider _time;
    private readonly MessageRate _discoveryRate;
    private readonly string _discoveryName;
    private long _discoveryAnswered;
    private long _discoveryIgnored;
    private long _discoveryLimited;
    private long _discoveryLogAt;
    private long _discoveryUnlogged;

    /// <summary>Creates a stopped server.</summary>
    /// <param name="settings">The server's settings.</param>
    /// <param name="logger">Where to log; nowhere when null.</param>
    /// <param name="time">The clock of private codes, wrong-code lockouts, chat and discovery limits; the system's when null.</param>
    /// <exception cref="ArgumentException">The settings are not valid (see <see cref="ServerSettings.Validate"/>).</exception>
    public MatchServer(ServerSettings settings, ILogger<MatchServer>? logger = null, TimeProvider? time = null)
    {
        var problems = settings.Validate();
        if (problems.Count > 0)
            throw new ArgumentException(string.Join(" ", problems), nameof(settings));
        _settings = settings;
        _logger = (ILogger?)logger ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        _lobby = new Lobby(settings, _logger, _time);
        _discoveryRate = new MessageRate(settings.DiscoveryRepliesPerSecond, _time.GetTimestamp());
        _discoveryName = settings.DiscoveryName.Length > 0 ? settings.DiscoveryName : MachineName();
        _net = new NetManager(this)
        {
            AutoRecycle = true,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            // The discovery request arrives as an unconnected message, sent directly or to the local broadcast address.
            UnconnectedMessagesEnabled = settings.AnswerDiscovery,
            BroadcastReceiveEnabled = settings.AnswerDiscovery,
            MaxFragmentsCount = MaxFragments,
        };
    }

    /// <summary>Whether the server is listening.</summary>
    public bool IsRunning => _net.IsRunning;

    /// <summary>The UDP port listened on (the chosen one when <see cref="ServerSettings.Port"/> is 0).</summary>
    public int LocalPort => _net.LocalPort;

    /// <summary>Counters of what the server holds and has done.</summary>
    public ServerStats Stats => new(_sessions.Count, _lobby.QueuedCount, _lobby.MatchCount, _lobby.MatchesStarted,
        _lobby.MovesRelayed, _lobby.Dropped, _malformed, _refused);

    /// <summary>Counters of private matches and quick chat.</summary>
    public PrivateStats PrivateStats => new(_lobby.PrivateWaitingCount, _lobby.CodesIssued, _lobby.PrivateMatchesStarted,
        _lobby.CodesRefused, _lobby.ChatsRelayed);

    /// <summary>Counters of the local-network discovery requests.</summary>
    public DiscoveryStats DiscoveryStats => new(_discoveryAnswered, _discoveryIgnored, _discoveryLimited);

    /// <summary>Starts listening on the configured address and port.</summary>
    /// <exception cref="InvalidOperationException">The socket could not be opened (for example the port is taken).</exception>
    public void Start()
    {
        bool started;
        if (_settings.Bind.Length == 0)
        {
            _net.IPv6Enabled = true;
            started = _net.Start(IPAddress.Any, IPAddress.IPv6Any, _settings.Port);
        }
        else
        {
            var address = IPAddress.Parse(_settings.Bind);
            var ipv6 = address.AddressFamily == AddressFamily.InterNetworkV6;
            _net.IPv6Enabled = ipv6;
            // An IPv6 address still opens the transport's IPv4 socket; keep that one on loopback.
            started = ipv6
                ? _net.Start(IPAddress.Loopback, address, _settings.Port)
                : _net.Start(address, IPAddress.IPv6Any, _settings.Port);
        }
        if (!started)
            throw new InvalidOperationException($"Could not listen on UDP port {_settings.Port}{BindText()}.");
        _nextStatsAt = NextStatsTime(Stopwatch.GetTimestamp());
        _logger.LogInformation("Match server listening on UDP port {Port}{Bind}, at most {MaxPeers} peers",
            LocalPort, BindText(), _settings.MaxPeers);
    }

    /// <summary>Handles every queued network event and the time-outs that are due. Call it from one thread only.</summary>
    public void Poll()
    {
        _net.PollEvents();
        var now = Stopwatch.GetTimestamp();
        _lobby.CheckDeadlines(now);
        _lobby.CheckPrivateCodes(_time.GetTimestamp());
        if (_nextStatsAt != 0 && now >= _nextStatsAt)
        {
            _nextStatsAt = NextStatsTime(now);
            _logger.LogInformation("{Stats} {Private} {Discovery}", Stats, PrivateStats, DiscoveryStats);
        }
        // Send what the events queued now rather than at the transport's next update.
        if (_outbox.Pending)
        {
            _outbox.Pending = false;
            _net.TriggerUpdate();
        }
    }

    /// <summary>Polls about once a millisecond until <paramref name="stop"/> is cancelled.</summary>
    public void Run(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Poll();
            stop.WaitHandle.WaitOne(1);
        }
    }

    /// <summary>Stops listening after sending a disconnect notice to every peer.</summary>
    public void Stop()
    {
        if (!_net.IsRunning)
            return;
        _logger.LogInformation("Match server stopping, {Peers} peers disconnected", _sessions.Count);
        _net.Stop(sendDisconnectMessages: true);
        _sessions.Clear();
    }

    /// <inheritdoc cref="Stop"/>
    public void Dispose() => Stop();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (_sessions.Count >= _settings.MaxPeers)
        {
            _refused++;
            _logger.LogDebug("Refused {EndPoint}: {Peers} peers already", request.RemoteEndPoint, _sessions.Count);
            request.Reject();
            return;
        }
        var peer = request.AcceptIfKey(_settings.Key);
        if (peer is null)
        {
            _refused++;
            _logger.LogDebug("Refused {EndPoint}: wrong connection key", request.RemoteEndPoint);
            return;
        }
        var session = new PlayerSession(peer, new MessageRate(_settings.MaxMessagesPerSecond, Stopwatch.GetTimestamp()), _outbox);
        peer.Tag = session;
        _sessions.Add(session);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not PlayerSession session || session.State == SessionState.Closed)
            return;
        _logger.LogDebug("{Session} connected", session);
        session.Send(Messages.Welcome());
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not PlayerSession session)
            return;
        _logger.LogDebug("{Session} disconnected: {Reason}", session, info.Reason);
        if (session.State != SessionState.Closed)
            _lobby.Leave(session);
        _sessions.Remove(session);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        if (peer.Tag is not PlayerSession session || session.State == SessionState.Closed)
            return;
        if (!session.Rate.TryTake(Stopwatch.GetTimestamp(), Stopwatch.Frequency))
        {
            Disconnect(session, $"more than {_settings.MaxMessagesPerSecond} messages a second");
            return;
        }
        var data = reader.GetRemainingBytesSpan();
        var result = MessageParser.ParseFromClient(data);
        if (result.IsMalformed)
        {
            _malformed++;
            session.MalformedCount++;
            if (_logger.IsEnabled(LogLevel.Debug))
                _logger.LogDebug("Dropped a malformed message from {Session}: {Reason} [{Bytes}]", session, result.Error, LogBytes.Preview(data));
            if (session.MalformedCount >= _settings.MaxMalformedMessages)
                Disconnect(session, $"{session.MalformedCount} malformed messages");
            return;
        }
        _lobby.Handle(session, result.Message!);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _logger.LogWarning("Network error with {EndPoint}: {Error}", endPoint, socketError);

    // Answers the discovery request to the asker alone, never with more bytes than it sent, and at
    // most DiscoveryRepliesPerSecond times a second. Anything else outside a connection is ignored.
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        var payload = reader.GetRemainingBytesSpan();
        if (!_settings.AnswerDiscovery || !Discovery.IsRequest(payload))
        {
            _discoveryIgnored++;
            LogUnanswered(remoteEndPoint, "not a discovery request", payload.Length);
            return;
        }
        var reply = Discovery.BuildReply(LocalPort, _lobby.QueuedCount, _discoveryName);
        if (reply.Length > payload.Length)
        {
            _discoveryIgnored++;
            LogUnanswered(remoteEndPoint, "a request shorter than the reply", payload.Length);
            return;
        }
        var now = _time.GetTimestamp();
        if (!_discoveryRate.TryTake(now, _time.TimestampFrequency))
        {
            _discoveryLimited++;
            LogUnanswered(remoteEndPoint, $"more than {_settings.DiscoveryRepliesPerSecond} requests a second", payload.Length);
            return;
        }
        _net.SendUnconnectedMessage(reply, remoteEndPoint);
        _discoveryAnswered++;
        _logger.LogDebug("Answered the discovery request of {EndPoint} ({Type})", remoteEndPoint, messageType);
    }

    // One debug line a second at most, with the count of the others, so a flood cannot fill the log.
    private void LogUnanswered(IPEndPoint from, string why, int length)
    {
        if (!_logger.IsEnabled(LogLevel.Debug))
            return;
        var now = _time.GetTimestamp();
        if (now < _discoveryLogAt)
        {
            _discoveryUnlogged++;
            return;
        }
        _discoveryLogAt = now + _time.TimestampFrequency;
        _logger.LogDebug("Did not answer an unconnected message of {Length} bytes from {EndPoint}: {Why} ({Others} more not logged)",
            length, from, why, _discoveryUnlogged);
        _discoveryUnlogged = 0;
    }

    private static string MachineName()
    {
        try
        {
            return Environment.MachineName;
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    private void Disconnect(PlayerSession session, string why)
    {
        _logger.LogInformation("Disconnecting {Session}: {Why}", session, why);
        _lobby.Leave(session);
        _net.DisconnectPeer(session.Peer);
    }

    private long NextStatsTime(long now) =>
        _settings.StatsIntervalSeconds == 0 ? 0 : now + _settings.StatsIntervalSeconds * Stopwatch.Frequency;

    private string BindText() => _settings.Bind.Length == 0 ? " on every interface" : $" on {_settings.Bind}";
}

/// <summary>A snapshot of the counters of private matches and quick chat.</summary>
/// <param name="CodesWaiting">Players waiting now with a private code.</param>
/// <param name="CodesIssued">Private codes handed out since the server started.</param>
/// <param name="PrivateMatches">Matches started by a private code.</param>
/// <param name="CodesRefused">Private codes refused (unknown, expired, used, malformed, or too many wrong ones).</param>
/// <param name="ChatsRelayed">Quick-chat phrases passed on to a partner.</param>
public readonly record struct PrivateStats(int CodesWaiting, long CodesIssued, long PrivateMatches, long CodesRefused, long ChatsRelayed);

/// <summary>A snapshot of the counters of local-network discovery.</summary>
/// <param name="Answered">Discovery requests answered.</param>
/// <param name="Ignored">Unconnected messages not answered because they were no request or too short for the reply.</param>
/// <param name="RateLimited">Requests not answered because of the reply rate limit.</param>
public readonly record struct DiscoveryStats(long Answered, long Ignored, long RateLimited);

/// <summary>A snapshot of the server's counters.</summary>
/// <param name="Peers">Peers connected now.</param>
/// <param name="Queued">Players waiting for an opponent now.</param>
/// <param name="Matches">Matches being played now.</param>
/// <param name="MatchesStarted">Matches started since the server started.</param>
/// <param name="MovesRelayed">Plays, declarations, card changes and time-outs passed on to an opponent.</param>
/// <param name="Dropped">Well-formed messages dropped (not the sender's match, or out of turn).</param>
/// <param name="Malformed">Malformed messages dropped.</param>
/// <param name="Refused">Connection requests refused (wrong key or no room).</param>
public readonly record struct ServerStats(int Peers, int Queued, int Matches, long MatchesStarted, long MovesRelayed,
    long Dropped, long Malformed, long Refused);
