using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tute.Protocol;
using Tute.Ratings;

namespace Tute.Server;

/// <summary>
/// The match server: accepts clients that present the connection key, pairs ready players,
/// deals the deck of every game and relays each player's moves to the other.
/// A new connection is not a player until it has answered the server: until then it takes no
/// player slot and gets back no more bytes than it sent.
/// Start it, then call <see cref="Poll"/> often from one thread (or let <see cref="Run"/> do it);
/// every event is handled inside <see cref="Poll"/>, so nothing else needs a lock.
/// </summary>
public sealed class MatchServer : INetEventListener, IDisposable
{
    // No client message needs more than one packet; this bounds what a peer can make the transport buffer.
    private const int MaxFragments = 16;
    // The server's keep-alive; a new connection shows that it is there by answering the first one.
    private const int PingIntervalMs = 250;
    private const int SweepsPerSecond = 4;

    private readonly ServerSettings _settings;
    private readonly ILogger _logger;
    private readonly LogLimiter _log;
    private readonly NetManager _net;
    private readonly TransportGuard _guard;
    private readonly ILobby _lobby;
    // The lobby is the cluster's: it takes the judged protocol's messages too.
    private readonly bool _lobbyJudges;
    private readonly JudgedHost _judged;
    private readonly RatingDesk<PlayerSession> _ratings;
    private readonly LatencyWindow _latency = new();
    private readonly DeferredDrops _drops = new();
    private readonly List<long> _handledAt = new();
    private readonly AddressBook _addresses;
    private readonly HashSet<PlayerSession> _sessions = new();
    private readonly LinkedList<PlayerSession> _pending = new();
    private readonly Dictionary<IPEndPoint, PlayerSession> _byEndPoint = new();
    private readonly Outbox _outbox = new();
    private readonly MessageWriter _challengeWriter = new(32);
    private readonly long _handshakeTicks;
    private readonly long _idleTicks;
    private long _nextStatsAt;
    private long _nextSweepAt;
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

    // The proven identity of a judged connection, and whether its private match counts (the cluster's gateway asks).
    internal string? ProvenIdOf(PlayerSession session) => _ratings.IdOf(session);

    internal bool RatesPrivate(PlayerSession session) => _ratings.RatesPrivate(session);

    /// <summary>Creates a stopped server.</summary>
    /// <param name="settings">The server's settings.</param>
    /// <param name="logger">Where to log; nowhere when null.</param>
    /// <param name="time">The clock of private codes, wrong-code lockouts, chat and discovery limits and of judged matches; the system's when null.</param>
    /// <param name="random">Where judged matches get their shuffles and tokens; the cryptographic generator when null.</param>
    /// <param name="ratings">Where players, ratings and results are kept; none (a game hosted on a local network) when null.</param>
    /// <exception cref="ArgumentException">The settings are not valid (see <see cref="ServerSettings.Validate"/>).</exception>
    public MatchServer(ServerSettings settings, ILogger<MatchServer>? logger = null, TimeProvider? time = null, IMatchRandom? random = null,
        IRatingStore? ratings = null)
        : this(settings, logger, time, random, lobby: null, ratings)
    {
    }

    // A server whose match-making and matches are elsewhere (the cluster's gateway); its own lobby when null.
    internal MatchServer(ServerSettings settings, ILogger? logger, TimeProvider? time, IMatchRandom? random,
        Func<ServerSettings, ILogger, TimeProvider, ILobby>? lobby, IRatingStore? ratings = null)
    {
        var problems = settings.Validate();
        if (problems.Count > 0)
            throw new ArgumentException(string.Join(" ", problems), nameof(settings));
        _settings = settings;
        _logger = (ILogger?)logger ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        _log = new LogLimiter(_logger, settings.LogIntervalSeconds);
        _judged = new JudgedHost(settings, _logger, random ?? CryptoMatchRandom.Instance, _time, _drops);
        _ratings = new RatingDesk<PlayerSession>(ratings, (session, bytes) => session.Send(bytes), _time, _logger);
        _judged.Started = (match, first, second, isPrivate) =>
        {
            // A private match counts when its holder (the first seat) chose so.
            var seats = _ratings.MatchStarted(match.Id, [first, second], !isPrivate || _ratings.RatesPrivate(first), [first.Name, second.Name]);
            first.Send(seats);
            second.Send(seats);
        };
        _judged.Ended = match => _ratings.MatchEnded(match.Id, match.Winner == JudgedMessages.None ? -1 : match.Winner,
            RatingResults.EndOf(match.Ending),
            [match.Games(0), match.Games(1)]);
        _lobby = lobby is null ? new Lobby(settings, _logger, _time, _judged, _drops, _ratings.RatingOf) : lobby(settings, _logger, _time);
        _lobbyJudges = lobby is not null;
        _addresses = new AddressBook(settings);
        _discoveryRate = new MessageRate(settings.DiscoveryRepliesPerSecond, _time.GetTimestamp());
        _discoveryName = settings.DiscoveryName.Length > 0 ? settings.DiscoveryName : MachineName();
        _handshakeTicks = settings.HandshakeTimeoutMs * Stopwatch.Frequency / 1000;
        _idleTicks = settings.IdleTimeoutSeconds * Stopwatch.Frequency;
        _guard = new TransportGuard(MaxFragments, maxTracked: 2 * settings.MaxPendingPeers + 1024);
        _net = new NetManager(this, _guard)
        {
            AutoRecycle = true,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            // The discovery request arrives as an unconnected message, sent directly or to the local broadcast address.
            UnconnectedMessagesEnabled = settings.AnswerDiscovery,
            BroadcastReceiveEnabled = settings.AnswerDiscovery,
            MaxFragmentsCount = MaxFragments,
            PingInterval = PingIntervalMs,
        };
    }

    /// <summary>Whether the server is listening.</summary>
    public bool IsRunning => _net.IsRunning;

    /// <summary>The UDP port listened on (the chosen one when <see cref="ServerSettings.Port"/> is 0).</summary>
    public int LocalPort => _net.LocalPort;

    /// <summary>Counters of what the server holds and has done.</summary>
    public ServerStats Stats => new(_sessions.Count, _lobby.QueuedCount, _lobby.MatchCount, _lobby.MatchesStarted,
        _lobby.MovesRelayed, _lobby.Dropped, _malformed, _refused, _pending.Count, _guard.BytesWithheld, _lobby.MovesRefused);

    /// <summary>Counters of the judged matches.</summary>
    public JudgedStats JudgedStats => new(_judged.MatchCount, _judged.SeatsAway, _judged.MatchesStarted, _judged.MovesJudged,
        _judged.Resumed, _judged.ResumesRefused, _latency.Percentile(0.5), _latency.Percentile(0.99), _judged.Refusals(), _drops.Count);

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
        _guard.SetSink(SinkAddress(IPAddress.Loopback, AddressFamily.InterNetwork), SinkAddress(IPAddress.IPv6Loopback, AddressFamily.InterNetworkV6), LocalPort);
        _nextStatsAt = NextStatsTime(Stopwatch.GetTimestamp());
        _logger.LogInformation("Match server listening on UDP port {Port}{Bind}, at most {MaxPeers} peers",
            LocalPort, BindText(), _settings.MaxPeers);
    }

    /// <summary>Handles every queued network event and the time-outs that are due. Call it from one thread only.</summary>
    public void Poll()
    {
        _net.PollEvents();
        _judged.AfterEvents();
        _ratings.Pump();
        _lobby.PairIfDue();
        // The answers to what came in go out before the sweeps and the statistics, which would hold them back.
        Flush();
        var now = Stopwatch.GetTimestamp();
        TakeOversizedReports(now);
        if (now >= _nextSweepAt)
        {
            _nextSweepAt = now + Stopwatch.Frequency / SweepsPerSecond;
            Sweep(now);
        }
        _lobby.CheckDeadlines(now);
        _lobby.CheckPrivateCodes(_time.GetTimestamp());
        if (_nextStatsAt != 0 && now >= _nextStatsAt)
        {
            _nextStatsAt = NextStatsTime(now);
            _logger.Log(_settings.StatsLogLevel, "{Stats} {Judged} {Private} {Discovery}", Stats, JudgedStats, PrivateStats, DiscoveryStats);
        }
        Flush();
    }

    // Sends what the events queued now rather than at the transport's next update.
    private void Flush()
    {
        if (_outbox.Pending)
        {
            _outbox.Pending = false;
            _net.TriggerUpdate();
        }
        // From taking a judged move off the transport's queue to handing its answers back to it.
        if (_handledAt.Count > 0)
        {
            var sent = Stopwatch.GetTimestamp();
            foreach (var at in _handledAt)
                _latency.Add((sent - at) * 1000.0 / Stopwatch.Frequency);
            _handledAt.Clear();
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
        _judged.CancelAll();
        // The matches that ended before the stop are written before the server goes.
        _ratings.Drain(TimeSpan.FromSeconds(10));
        // A judged game is told the server is going, so it ends a cut match at once rather than trying
        // to take back a seat nobody holds any more; a designed game gets the plain notice, as before.
        var goingAway = JudgedMessages.ShuttingDown(new MessageWriter(4)).ToArray();
        foreach (var session in _sessions)
            if (session.Protocol == ProtocolVersion.Judged)
                _net.DisconnectPeer(session.Peer, goingAway);
        _net.Stop(sendDisconnectMessages: true);
        _sessions.Clear();
        _pending.Clear();
        _byEndPoint.Clear();
    }

    /// <inheritdoc cref="Stop"/>
    public void Dispose()
    {
        Stop();
        _ratings.Dispose();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var now = Stopwatch.GetTimestamp();
        var address = _addresses.For(request.RemoteEndPoint.Address, now);
        // A flood of attempts gets no answer at all; the other refusals are answered, with fewer bytes than the request.
        if (!address.TryAttempt(now))
        {
            Refuse(request, "too many connection attempts from its address", quietly: true);
            return;
        }
        if (address.IsBarred(now))
        {
            Refuse(request, "its address sent malformed messages or flooded lately");
            return;
        }
        if (address.Connections >= _settings.MaxConnectionsPerAddress)
        {
            Refuse(request, "too many connections from its address");
            return;
        }
        if (_sessions.Count >= _settings.MaxPeers)
        {
            Refuse(request, "no room");
            return;
        }
        // The key chooses the protocol.
        var key = request.Data.TryGetString(out var sent) ? sent : null;
        ProtocolVersion protocol;
        if (key == _settings.Key)
            protocol = ProtocolVersion.Designed;
        else if (key == _settings.JudgedKey)
            protocol = ProtocolVersion.Judged;
        else
        {
            Refuse(request, "wrong connection key");
            return;
        }
        var peer = request.Accept();
        // The oldest stranger that has not answered makes room for this one.
        if (_pending.Count >= _settings.MaxPendingPeers && _pending.First is { } oldest)
            DropPending(oldest.Value, "made room for a newer connection request");
        var session = new PlayerSession(peer, new MessageRate(_settings.MaxMessagesPerSecond, now), _outbox, address)
        {
            State = SessionState.Pending,
            Since = now,
            Protocol = protocol,
        };
        session.PendingNode = _pending.AddLast(session);
        peer.Tag = session;
        address.Connections++;
        _byEndPoint[EndPointOf(peer)] = session;
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // The handshake goes on: the peer is greeted once it has answered (see Verify). A client of the judged
        // protocol answers a random cookie, which only the true sender of the request receives.
        if (peer.Tag is PlayerSession { State: SessionState.Pending, Protocol: ProtocolVersion.Judged } session)
        {
            session.Cookie = RandomNumberGenerator.GetBytes(JudgedMessages.CookieSize);
            session.Send(JudgedMessages.Challenge(_challengeWriter, session.Cookie).WrittenSpan);
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not PlayerSession session)
            return;
        if (session.State != SessionState.Pending && _logger.IsEnabled(LogLevel.Debug))
            _logger.LogDebug("{Session} disconnected: {Reason}", session, info.Reason);
        if (session.State == SessionState.Pending)
            Unpend(session);
        else if (session.State != SessionState.Closed)
            _lobby.Leave(session);
        session.State = SessionState.Closed;
        Release(session);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        if (peer.Tag is not PlayerSession session || session.State == SessionState.Closed)
            return;
        var now = Stopwatch.GetTimestamp();
        if (!session.Rate.TryTake(now, Stopwatch.Frequency))
        {
            // One fault for the address, not a bar: players behind one router share it.
            session.Address.AddFault(now);
            Disconnect(session, "flooding", $"more than {_settings.MaxMessagesPerSecond} messages a second");
            return;
        }
        var data = reader.GetRemainingBytesSpan();
        var judged = session.Protocol == ProtocolVersion.Judged;
        var result = judged ? JudgedParser.ParseFromClient(data) : MessageParser.ParseFromClient(data);
        // The identity and ratings messages have tags of their own that this loop does not answer: not a fault.
        if (judged && result.Status == ParseStatus.UnknownTag && result.Tag is >= JudgedParser.RatingsFirstTag and <= JudgedParser.RatingsLastTag)
            return;
        if (result.IsMalformed)
        {
            if (_logger.IsEnabled(LogLevel.Debug))
                _logger.LogDebug("Dropped a malformed message from {Session}: {Reason} [{Bytes}]", session, result.Error, LogBytes.Preview(data));
            Fault(session, now, "malformed messages");
            return;
        }
        if (judged)
        {
            if (session.State == SessionState.Pending)
            {
                // Nothing but the cookie is taken from a connection that has not proven its round trip.
                if (result.Message is not ProofMessage proof || session.Cookie is null
                    || !CryptographicOperations.FixedTimeEquals(proof.Cookie, session.Cookie))
                    DropPending(session, "did not answer the cookie");
                else if (Verify(session, now))
                    _ratings.Greet(session);
                return;
            }
            if (result.Message is ProofMessage)
                return;
            session.Since = now;
            if (result.Message is MoveMessage)
                _handledAt.Add(now);
            if (_ratings.Handle(session, result.Message!))
                return;
            if (_lobbyJudges || !_judged.Handle(session, result.Message!))
                _lobby.Handle(session, result.Message!);
            // The name given for a match or a code, once taken, goes with the proven id.
            if (result.Message is PlayerReadyMessage or CreatePrivateMessage or JoinPrivateMessage
                && session.State is SessionState.Queued or SessionState.PrivateWaiting or SessionState.Playing)
                _ratings.Named(session, session.Name);
            return;
        }
        if (session.State == SessionState.Pending && !Verify(session, now))
            return;
        session.Since = now;
        _lobby.Handle(session, result.Message!);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        if (_log.Allow("network error", LogLevel.Warning))
            _logger.LogWarning("Network error with {EndPoint}: {Error}", endPoint, socketError);
    }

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

    // The answer to the server's first keep-alive shows that the peer receives what the server sends; a queued
    // player's answers show that it is still there.
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        if (peer.Tag is not PlayerSession session)
            return;
        if (session.State == SessionState.Queued)
            _lobby.QueueAnswered();
        else if (session is { State: SessionState.Pending, Protocol: ProtocolVersion.Designed })
            Verify(session, Stopwatch.GetTimestamp());
    }

    // The peer has answered: it takes a player slot and is greeted. False when there is no room after all.
    private bool Verify(PlayerSession session, long now)
    {
        Unpend(session);
        if (_sessions.Count >= _settings.MaxPeers)
        {
            _refused++;
            session.State = SessionState.Closed;
            _net.DisconnectPeer(session.Peer);
            return false;
        }
        _guard.Trust(session.Peer);
        session.State = SessionState.Connected;
        session.Since = now;
        _sessions.Add(session);
        if (_logger.IsEnabled(LogLevel.Debug))
            _logger.LogDebug("{Session} connected", session);
        session.Send(Messages.Welcome());
        return true;
    }

    // Handshakes that ran out, players idle outside the queue and matches, and what is remembered of strangers.
    private void Sweep(long now)
    {
        while (_pending.First is { } first && now - first.Value.Since > _handshakeTicks)
            DropPending(first.Value, "did not answer in time");
        List<PlayerSession>? idle = null;
        // A player who has proven its round trip and sits on a screen between matches is not idle while there is room.
        var roomShort = _sessions.Count >= _settings.MaxPeers * 3L / 4;
        foreach (var session in _sessions)
        {
            // The idle clock runs only while the player is neither queued nor playing.
            if (session.State != SessionState.Connected)
                session.Since = now;
            else if (roomShort && now - session.Since > _idleTicks)
                (idle ??= new()).Add(session);
        }
        if (idle is not null)
            foreach (var session in idle)
                Disconnect(session, "idle", $"sent nothing valid for {_settings.IdleTimeoutSeconds} s");
        _lobby.PairQueued();
        _lobby.CheckSilentMatches();
        _judged.Tick();
        _drops.DropDue(now);
        _guard.Sweep(now, 2 * _handshakeTicks);
        _addresses.Sweep(now);
        _log.Flush();
        (NetDebug.Logger as TransportLog)?.Flush();
    }

    // Messages over the size limit, which the transport drops before they reach the server, count as malformed.
    private void TakeOversizedReports(long now)
    {
        while (_guard.TryTakeOversized(out var endPoint))
        {
            if (_byEndPoint.TryGetValue(endPoint, out var session) && session.State != SessionState.Closed)
            {
                if (_logger.IsEnabled(LogLevel.Debug))
                    _logger.LogDebug("Dropped a message of more than {Fragments} packets from {Session}", MaxFragments, session);
                Fault(session, now, "malformed or oversized messages");
            }
            else
            {
                _malformed++;
                _addresses.For(endPoint.Address, now).AddFault(now);
            }
        }
    }

    private void Fault(PlayerSession session, long now, string kind)
    {
        _malformed++;
        var faults = session.Address.AddFault(now);
        if (faults >= _settings.MaxMalformedMessages)
            Disconnect(session, kind, $"{faults} malformed or oversized messages from its address within {_settings.FaultMemorySeconds} s");
    }

    private void Refuse(ConnectionRequest request, string why, bool quietly = false)
    {
        _refused++;
        if (quietly)
            request.RejectForce();
        else
            request.Reject();
        // The answer, if any, is on its way; nothing more goes to that address.
        _guard.Forget(request.RemoteEndPoint);
        if (_log.Allow("refused: " + why, LogLevel.Debug))
            _logger.LogDebug("Refused {EndPoint}: {Why}", request.RemoteEndPoint, why);
    }

    // A stranger that has not answered is let go without a word: anything sent would go to whoever it claims to be.
    private void DropPending(PlayerSession session, string why)
    {
        if (_log.Allow("handshake: " + why, LogLevel.Debug))
            _logger.LogDebug("Dropped {Session} in the handshake: {Why}", session, why);
        Unpend(session);
        session.State = SessionState.Closed;
        _net.DisconnectPeerForce(session.Peer);
        Release(session);
    }

    private void Disconnect(PlayerSession session, string kind, string why)
    {
        if (_log.Allow("disconnecting: " + kind, LogLevel.Information))
            _logger.LogInformation("Disconnecting {Session}: {Why}", session, why);
        if (session.State == SessionState.Pending)
        {
            DropPending(session, why);
            return;
        }
        _lobby.Leave(session);
        _net.DisconnectPeer(session.Peer);
    }

    private void Unpend(PlayerSession session)
    {
        if (session.PendingNode is { } node)
            _pending.Remove(node);
        session.PendingNode = null;
    }

    // Gives back what the connection held, once.
    private void Release(PlayerSession session)
    {
        if (session.Released)
            return;
        session.Released = true;
        _sessions.Remove(session);
        _ratings.Left(session);
        var endPoint = EndPointOf(session.Peer);
        if (_byEndPoint.TryGetValue(endPoint, out var known) && ReferenceEquals(known, session))
            _byEndPoint.Remove(endPoint);
        session.Address.Connections--;
        _guard.Forget(endPoint);
    }

    // Where the server's own socket of that family can be reached: its bound address, or loopback when it listens on all.
    private IPAddress SinkAddress(IPAddress loopback, AddressFamily family) =>
        _settings.Bind.Length > 0 && IPAddress.Parse(_settings.Bind) is { } bound && bound.AddressFamily == family
        && !bound.Equals(IPAddress.Any) && !bound.Equals(IPAddress.IPv6Any)
            ? bound
            : loopback;

    private static IPEndPoint EndPointOf(NetPeer peer) => new(peer.Address, peer.Port);

    private long NextStatsTime(long now) =>
        _settings.StatsIntervalSeconds == 0 ? 0 : now + _settings.StatsIntervalSeconds * Stopwatch.Frequency;

    private string BindText() => _settings.Bind.Length == 0 ? " on every interface" : $" on {_settings.Bind}";
}

/// <summary>A snapshot of the counters of judged matches.</summary>
/// <param name="Matches">Judged matches being played now.</param>
/// <param name="SeatsAway">Seats whose connection is lost now, waiting for it to come back.</param>
/// <param name="MatchesStarted">Judged matches started since the server started.</param>
/// <param name="MovesJudged">Moves applied.</param>
/// <param name="Resumed">Seats taken back by their token.</param>
/// <param name="ResumesRefused">Resumes refused (unknown token, seat held, or the sender busy).</param>
/// <param name="HandleP50Ms">Median milliseconds from taking a move off the transport to handing the answers to it (recent moves).</param>
/// <param name="HandleP99Ms">The 99th percentile of the same.</param>
/// <param name="Refusals">Moves refused, by reason.</param>
/// <param name="SilentDropped">Players let go after a match in which they never moved (lost on time) or, in the designed protocol, never spoke.</param>
public readonly record struct JudgedStats(int Matches, int SeatsAway, long MatchesStarted, long MovesJudged, long Resumed, long ResumesRefused,
    double HandleP50Ms, double HandleP99Ms, IReadOnlyDictionary<string, long> Refusals, long SilentDropped)
{
    /// <inheritdoc/>
    public override string ToString() =>
        $"JudgedStats {{ Matches = {Matches}, SeatsAway = {SeatsAway}, MatchesStarted = {MatchesStarted}, MovesJudged = {MovesJudged}, "
        + $"Resumed = {Resumed}, ResumesRefused = {ResumesRefused}, HandleP50Ms = {HandleP50Ms:F3}, HandleP99Ms = {HandleP99Ms:F3}, "
        + $"Refusals = [{string.Join(", ", Refusals.Select(r => $"{r.Key} {r.Value}"))}], SilentDropped = {SilentDropped} }}";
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
/// <param name="Dropped">Well-formed messages dropped (not the sender's match, out of turn, or refused by the rules).</param>
/// <param name="Malformed">Malformed messages dropped.</param>
/// <param name="Refused">Connection requests refused (wrong key, no room, or limits of the address).</param>
/// <param name="Pending">Connections accepted by the transport that have not yet answered the server.</param>
/// <param name="BytesWithheld">Bytes not sent to addresses that had not answered, because they had sent fewer.</param>
/// <param name="MovesRefused">Moves of the designed protocol that the rules refused (dropped, counted in <paramref name="Dropped"/> too).</param>
public readonly record struct ServerStats(int Peers, int Queued, int Matches, long MatchesStarted, long MovesRelayed,
    long Dropped, long Malformed, long Refused, int Pending = 0, long BytesWithheld = 0, long MovesRefused = 0);
