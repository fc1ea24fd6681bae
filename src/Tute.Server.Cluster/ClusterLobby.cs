using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Tute.Protocol;

namespace Tute.Server.Cluster;

// The gateway's match-making: every match and the queue live in the cluster; this only maps each
// connection to its place there. Calls to the cluster go out in order per connection; what the cluster
// sends back is queued here and handled on the server's poll thread.
internal sealed class ClusterLobby : ILobby, IGatewayObserver
{
    private readonly IGrainFactory _grains;
    private readonly ILogger _logger;
    private readonly Guid _gateway;
    private readonly Dictionary<PlayerSession, Device> _bySession = new();
    private readonly Dictionary<long, Device> _byConnection = new();
    private readonly ConcurrentQueue<Action> _inbox = new();
    private readonly MessageWriter _writer = new(512);
    private IGatewayObserver? _self;
    private long _lastConnection;
    private long _nextHeartbeatAt;

    public ClusterLobby(IGrainFactory grains, Guid gateway, ILogger logger)
    {
        _grains = grains;
        _gateway = gateway;
        _logger = logger;
    }

    public Guid Gateway => _gateway;
    public int QueuedCount { get; private set; }
    public int MatchCount => _bySession.Values.Count(d => d.MatchId != 0) / 2;
    public long MatchesStarted { get; private set; }
    public long MovesRelayed { get; private set; }
    public long Dropped { get; private set; }
    public int PrivateWaitingCount => _bySession.Keys.Count(s => s.State == SessionState.PrivateWaiting);
    public long CodesIssued { get; private set; }
    public long PrivateMatchesStarted { get; private set; }
    public long CodesRefused { get; private set; }
    public long ChatsRelayed { get; private set; }

    // The observer's reference in the cluster, made once by the client.
    public void Attach(IGatewayObserver self) => _self = self;

    private IQueueGrain Queue => _grains.GetGrain<IQueueGrain>(0);
    private IPrivateCodesGrain Codes => _grains.GetGrain<IPrivateCodesGrain>(0);

    public void Handle(PlayerSession sender, ClientMessage message)
    {
        var device = DeviceOf(sender);
        switch (message)
        {
            case PlayerReadyMessage ready:
                if (!Idle(sender, message))
                    return;
                sender.Name = PlayerNames.Clean(ready.PlayerName);
                sender.State = SessionState.Queued;
                var name = sender.Name;
                Forward(device, () => Queue.Enqueue(device.Link, name));
                return;
            case CreatePrivateMessage create:
                if (!Idle(sender, message))
                    return;
                sender.Name = PlayerNames.Clean(create.PlayerName);
                sender.State = SessionState.PrivateWaiting;
                var holderName = sender.Name;
                Forward(device, async () =>
                {
                    var code = await Codes.Create(device.Link, holderName);
                    _inbox.Enqueue(() => CodeIssued(device, code));
                });
                return;
            case JoinPrivateMessage join:
                if (!Idle(sender, message))
                    return;
                sender.Name = PlayerNames.Clean(join.PlayerName);
                // Waiting for the cluster's answer: neither idle nor free to ask again.
                sender.State = SessionState.Queued;
                device.Joining = true;
                var joinerName = sender.Name;
                var address = sender.IpAddress.ToString();
                Forward(device, async () =>
                {
                    var refusal = await Codes.Join(device.Link, address, joinerName, join.Code);
                    _inbox.Enqueue(() => Joined(device, refusal));
                });
                return;
        }
        if (message is not ClientMatchMessage move || device.MatchId == 0 || move.MatchId != device.MatchId)
        {
            Drop(sender, message.Tag, device.MatchId == 0 ? "the sender is in no match" : "names another match");
            return;
        }
        var bytes = ClientBytes(move);
        var match = _grains.GetGrain<IRelayMatchGrain>(device.MatchId);
        var seat = device.Seat;
        var sequence = device.MovesSent++;
        if (move is ChatMessage)
            ChatsRelayed++;
        else if (move is PlayCardMessage or PlayerSingMessage or ChangeCardMessage)
            MovesRelayed++;
        Forward(device, () => match.Move(seat, sequence, bytes), retry: true);
    }

    public void Leave(PlayerSession session)
    {
        if (!_bySession.Remove(session, out var device))
            return;
        _byConnection.Remove(device.Link.Connection);
        if (device.MatchId != 0)
        {
            var match = _grains.GetGrain<IRelayMatchGrain>(device.MatchId);
            var seat = device.Seat;
            Forward(device, () => match.Leave(seat), retry: true);
        }
        else if (session.State == SessionState.Queued && !device.Joining)
            Forward(device, () => Queue.Leave(device.Link));
        else if (session.State == SessionState.PrivateWaiting)
            Forward(device, () => Codes.Release(device.Link));
        session.State = SessionState.Closed;
    }

    // Heartbeats, with the players this gateway holds queued, so the cluster can tell it is alive.
    public void PairQueued()
    {
        var now = Stopwatch.GetTimestamp();
        if (now < _nextHeartbeatAt || _self is null)
            return;
        _nextHeartbeatAt = now + (long)(ClusterTimes.Heartbeat.TotalSeconds * Stopwatch.Frequency);
        var queued = _bySession.Where(p => p.Key.State == SessionState.Queued && !p.Value.Joining)
            .Select(p => p.Value.Link.Connection).ToArray();
        QueuedCount = queued.Length;
        var self = _self;
        _ = Beat(self, queued);
    }

    private async Task Beat(IGatewayObserver self, long[] queued)
    {
        try
        {
            await _grains.GetGrain<IGatewayGrain>(_gateway).Heartbeat(self);
            await Queue.Refresh(_gateway, queued);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _logger.LogWarning("Heartbeat to the cluster failed: {Error}", e.Message);
        }
    }

    // What the cluster sent since the last poll.
    public void CheckDeadlines(long now)
    {
        while (_inbox.TryDequeue(out var action))
            action();
    }

    public void CheckPrivateCodes(long now)
    {
    }

    // Called by the cluster on its own threads: each call waits for the poll thread.
    Task IGatewayObserver.Deliver(long connection, int matchId, int seat, int sequence, byte[] message, bool ends)
    {
        _inbox.Enqueue(() => Deliver(connection, matchId, seat, sequence, message, ends));
        return Task.CompletedTask;
    }

    Task IGatewayObserver.CodeExpired(long connection)
    {
        _inbox.Enqueue(() =>
        {
            if (_byConnection.TryGetValue(connection, out var device) && device.Session.State == SessionState.PrivateWaiting)
            {
                device.Session.PrivateCode = null;
                device.Session.State = SessionState.Connected;
                device.Session.Send(Messages.PrivateRefused(_writer, PrivateRefusal.UnknownOrExpired).WrittenSpan);
            }
        });
        return Task.CompletedTask;
    }

    Task<bool> IGatewayObserver.Holds(long connection)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _inbox.Enqueue(() => answer.SetResult(_byConnection.ContainsKey(connection)));
        return answer.Task;
    }

    // Passes on a match's messages in the order the match sent them, each once.
    private void Deliver(long connection, int matchId, int seat, int sequence, byte[] message, bool ends)
    {
        if (!_byConnection.TryGetValue(connection, out var device))
        {
            // A match started for a device that has left since: the match hears of it.
            if (sequence == 0 && !ends)
                _ = Chain(Task.CompletedTask, () => _grains.GetGrain<IRelayMatchGrain>(matchId).Leave(seat), retry: true);
            return;
        }
        if (device.MatchId != matchId)
        {
            if (sequence != 0 || device.Session.State is not (SessionState.Queued or SessionState.PrivateWaiting))
                return;
            device.MatchId = matchId;
            device.Seat = seat;
            device.Expected = 0;
            device.MovesSent = 0;
            device.Early.Clear();
            if (device.Session.State == SessionState.PrivateWaiting || device.Joining)
                PrivateMatchesStarted += seat == 0 ? 1 : 0;
            device.Joining = false;
            device.Session.PrivateCode = null;
            device.Session.State = SessionState.Playing;
            if (seat == 0)
                MatchesStarted++;
        }
        if (sequence < device.Expected)
            return;
        device.Early[sequence] = (message, ends);
        while (device.Early.Remove(device.Expected, out var next))
        {
            device.Expected++;
            if (next.Message.Length > 0)
                device.Session.Send(next.Message);
            if (next.Ends)
            {
                device.MatchId = 0;
                device.Early.Clear();
                device.Session.State = SessionState.Connected;
                break;
            }
        }
    }

    private void CodeIssued(Device device, string code)
    {
        if (device.Session.State != SessionState.PrivateWaiting || !_bySession.ContainsKey(device.Session))
            return;
        device.Session.PrivateCode = code;
        CodesIssued++;
        device.Session.Send(Messages.PrivateCode(_writer, code).WrittenSpan);
    }

    private void Joined(Device device, byte? refusal)
    {
        if (refusal is not { } reason)
            return;
        device.Joining = false;
        CodesRefused++;
        if (device.Session.State == SessionState.Queued)
            device.Session.State = SessionState.Connected;
        device.Session.Send(Messages.PrivateRefused(_writer, (PrivateRefusal)reason).WrittenSpan);
    }

    private bool Idle(PlayerSession sender, ClientMessage message)
    {
        if (sender.State == SessionState.Connected)
            return true;
        Drop(sender, message.Tag, $"ignored while {sender.State.ToString().ToLowerInvariant()}");
        return false;
    }

    private Device DeviceOf(PlayerSession session)
    {
        if (_bySession.TryGetValue(session, out var device))
            return device;
        device = new Device(session, new SeatLink(_gateway, ++_lastConnection));
        _bySession.Add(session, device);
        _byConnection.Add(device.Link.Connection, device);
        return device;
    }

    // The cluster's calls for one connection go out one after another, so they arrive in order. A move
    // is tried again while the cluster moves its match to another silo; its number keeps it from doubling.
    private void Forward(Device device, Func<Task> call, bool retry = false)
    {
        device.Chain = Chain(device.Chain, call, retry);
    }

    private async Task Chain(Task previous, Func<Task> call, bool retry)
    {
        await previous;
        var deadline = Stopwatch.GetTimestamp() + 60 * Stopwatch.Frequency;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await call();
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                if (!retry || Stopwatch.GetTimestamp() > deadline)
                {
                    _logger.LogWarning("A call to the cluster failed: {Error}", e.Message);
                    return;
                }
                if (attempt == 1)
                    _logger.LogInformation("A call to the cluster failed, trying again: {Error}", e.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, 100 * attempt)));
            }
        }
    }

    private void Drop(PlayerSession sender, NetworkTags tag, string why)
    {
        Dropped++;
        _logger.LogDebug("Dropped {Tag} from {Session}: {Why}", tag, sender, why);
    }

    // The device's message as it came: the same bytes the match's own parser reads.
    private byte[] ClientBytes(ClientMatchMessage message) => (message switch
    {
        PlayCardMessage m => Messages.PlayCard(_writer, m.MatchId, m.CardId),
        PlayerSingMessage m => Messages.PlayerSing(_writer, m.MatchId, m.SingType),
        ChangeCardMessage m => Messages.ChangeCard(_writer, m.CardId, m.MatchId),
        GetDeckMessage m => Messages.GetDeck(_writer, m.MatchId, m.GamesOpponent, m.GamesPlayer, m.GiveBack, m.PlayerWonLastTrick),
        TimeExceededMessage m => Messages.TimeExceeded(_writer, m.MatchId),
        EndMatchMessage m => Messages.EndMatch(_writer, m.MatchId),
        ChatMessage m => Messages.Chat(_writer, m.MatchId, m.Phrase),
        _ => throw new ArgumentOutOfRangeException(nameof(message), message.Tag, "not a message of a match"),
    }).ToArray();

    private sealed class Device(PlayerSession session, SeatLink link)
    {
        public PlayerSession Session { get; } = session;
        public SeatLink Link { get; } = link;
        public int MatchId { get; set; }
        public int Seat { get; set; }
        public int Expected { get; set; }
        public int MovesSent { get; set; }
        public bool Joining { get; set; }
        public SortedDictionary<int, (byte[] Message, bool Ends)> Early { get; } = new();
        public Task Chain { get; set; } = Task.CompletedTask;
    }
}
