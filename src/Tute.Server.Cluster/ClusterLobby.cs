/*
 * Turns what players' sessions send into ordered calls on the cluster's grains, and what the
 * cluster answers into messages and session states. Handle and Leave look up the session's Device
 * and add a call to that device's task chain; the results and the observer's calls come back as
 * actions in _inbox, which CheckDeadlines runs. The dictionaries, the devices and the shared
 * writer have no locks, so they must be touched from the polling thread alone, and code that
 * resumes after an await has to go through _inbox. Attach must come before PairQueued can send
 * heartbeats. A match begins for a device when Deliver gets message 0 and ends there with the
 * message marked as last.
 */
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
    /// <summary>
    /// Holds the same devices as _byConnection, under another key: DeviceOf adds to both and Leave
    /// removes from both, so a change to one must be made to the other.
    /// </summary>
    private readonly Dictionary<PlayerSession, Device> _bySession = new();
    private readonly Dictionary<long, Device> _byConnection = new();
    /// <summary>
    /// The crossing point between threads: the cluster's calls and finished tasks add to it, and
    /// CheckDeadlines empties it.
    /// </summary>
    private readonly ConcurrentQueue<Action> _inbox = new();
    /// <summary>
    /// Shared by the messages built here, so each one is sent or copied before the next is written.
    /// </summary>
    private readonly MessageWriter _writer = new(512);
    /// <summary>
    /// Null until Attach; PairQueued sends nothing while it is.
    /// </summary>
    private IGatewayObserver? _self;
    private long _lastConnection;
    private long _nextHeartbeatAt;

    private readonly ServerSettings _settings;

    public ClusterLobby(IGrainFactory grains, Guid gateway, ServerSettings settings, ILogger logger)
    {
        _grains = grains;
        _settings = settings;
        _gateway = gateway;
        _logger = logger;
    }

    public Guid Gateway => _gateway;
    /// <summary>
    /// A snapshot from the last heartbeat, not a live count; players awaiting a join or a resume
    /// are left out.
    /// </summary>
    public int QueuedCount { get; private set; }
    /// <summary>
    /// Counts seats and halves them, rounding down: two matches with both seats here and a third
    /// with one seat here make 5 devices, which gives 2.
    /// </summary>
    public int MatchCount => _bySession.Values.Count(d => d.MatchId != 0) / 2;
    public long MatchesStarted { get; private set; }
    /// <summary>
    /// Counted when a move is handed to the chain, before the match has judged it.
    /// </summary>
    public long MovesRelayed { get; private set; }
    public long Dropped { get; private set; }
    // Refused by the judge in the cluster, not counted here.
    public long MovesRefused => 0;
    public int PrivateWaitingCount => _bySession.Keys.Count(s => s.State == SessionState.PrivateWaiting);
    public long CodesIssued { get; private set; }
    public long PrivateMatchesStarted { get; private set; }
    public long CodesRefused { get; private set; }
    public long ChatsRelayed { get; private set; }

    // Where the proven identity of a connection is found (the gateway's own identity desk).
    public MatchServer? Identities { get; set; }

    /// <summary>
    /// Null on the designed protocol, and also while Identities is not set.
    /// </summary>
    private string? ProvenId(Device device) => device.Judged ? Identities?.ProvenIdOf(device.Session) : null;

    // The observer's reference in the cluster, made once by the client.
    public void Attach(IGatewayObserver self) => _self = self;

    // Departed connections whose match may still deliver to them, and whether it was judged; a few kept.
    private readonly Dictionary<long, bool> _departed = new();
    /// <summary>
    /// The connections in the order they left, so that the oldest is forgotten first. Deliver takes
    /// entries out of _departed but not out of this queue; removing such a number again later does
    /// nothing.
    /// </summary>
    private readonly Queue<long> _departedOrder = new();
    private const int DepartedKept = 4096;

    // One queue and one book of codes for each protocol.
    private IQueueGrain QueueOf(Device device) => _grains.GetGrain<IQueueGrain>(device.Judged ? Protocols.Judged : Protocols.Designed);
    private IPrivateCodesGrain CodesOf(Device device) => _grains.GetGrain<IPrivateCodesGrain>(device.Judged ? Protocols.Judged : Protocols.Designed);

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
                device.QueuedAt = Stopwatch.GetTimestamp();
                // Name and identity are read now because the call may run later on another thread,
                // once the connection's earlier calls are done.
                var name = sender.Name;
                var id = ProvenId(device);
                Forward(device, () => QueueOf(device).Enqueue(device.Link, name, id));
                return;
            case CreatePrivateMessage create:
                if (!Idle(sender, message))
                    return;
                sender.Name = PlayerNames.Clean(create.PlayerName);
                sender.State = SessionState.PrivateWaiting;
                var holderName = sender.Name;
                var holderId = ProvenId(device);
                // Without an identity desk the comparison with true gives false, so the match is
                // not rated.
                var rated = device.Judged && Identities?.RatesPrivate(sender) == true;
                Forward(device, async () =>
                {
                    string? code = null;
                    try
                    {
                        code = await CodesOf(device).Create(device.Link, holderName, holderId, rated);
                    }
                    finally
                    {
                        // No code (the cluster did not answer): the holder is told, and free to ask again.
                        _inbox.Enqueue(() => CodeIssued(device, code));
                    }
                });
                return;
            case JoinPrivateMessage join:
                if (!Idle(sender, message))
                    return;
                sender.Name = PlayerNames.Clean(join.PlayerName);
                // Waiting for the cluster's answer: neither idle nor free to ask again.
                sender.State = SessionState.Queued;
                // Tells this wait apart from a place in the queue, since both use the state
                // Queued: heartbeats do not report the player as queued, and Leave does not ask
                // the queue to remove it.
                device.Awaiting = true;
                var joinerName = sender.Name;
                var address = sender.IpAddress.ToString();
                var joinerId = ProvenId(device);
                Forward(device, async () =>
                {
                    // Stands unless the cluster answers: if Join throws, the finally block still
                    // reports a refusal and the player becomes idle again. A null answer means
                    // that the match started.
                    byte? refusal = (byte)PrivateRefusal.UnknownOrExpired;
                    try
                    {
                        refusal = await CodesOf(device).Join(device.Link, address, joinerName, join.Code, joinerId);
                    }
                    finally
                    {
                        _inbox.Enqueue(() => Joined(device, refusal));
                    }
                });
                return;
            case ResumeMessage resume:
                // Handled before the split by protocol, because a resume names a match that this
                // device is not in yet and would fail the InMatch test.
                OnResume(device, resume);
                return;
        }
        if (device.Judged)
        {
            HandleJudged(device, message);
            return;
        }
        if (message is not ClientMatchMessage move || !InMatch(device, move))
        {
            Drop(sender, message.Tag, device.MatchId == 0 ? "the sender is in no match" : "names another match");
            return;
        }
        // Copied out of the shared writer here, since the call may run after the writer has been
        // used for another message.
        var bytes = ClientBytes(move);
        var match = _grains.GetGrain<IRelayMatchGrain>(device.MatchId);
        var seat = device.Seat;
        // Numbered here in the order of arrival and captured once, so each retry carries the same
        // number and the match can tell a repeat from a new message. Deck requests, chat and the
        // rest take numbers too, not just moves.
        var sequence = device.MovesSent++;
        if (move is ChatMessage)
            ChatsRelayed++;
        else if (move is PlayCardMessage or PlayerSingMessage or ChangeCardMessage)
            MovesRelayed++;
        Forward(device, () => match.Move(seat, sequence, bytes), retry: true);
    }

    // A judged seat's connection lost is away and may come back; a designed one leaves its match.
    public void Leave(PlayerSession session)
    {
        // A second Leave for the same session finds no device and does nothing.
        if (!_bySession.Remove(session, out var device))
            return;
        _byConnection.Remove(device.Link.Connection);
        // Remembered even when no match is known, because the cluster may have paired this player
        // just before hearing that it left; Deliver then tells that match.
        Departed(device);
        var seat = device.Seat;
        if (device.MatchId != 0 && device.Judged)
        {
            var match = _grains.GetGrain<IJudgedMatchGrain>(device.MatchId);
            Forward(device, () => match.Lost(seat, device.Link), retry: true);
        }
        else if (device.MatchId != 0)
        {
            var match = _grains.GetGrain<IRelayMatchGrain>(device.MatchId);
            Forward(device, () => match.Leave(seat), retry: true);
        }
        else if (session.State == SessionState.Queued && !device.Awaiting)
            Forward(device, () => QueueOf(device).Leave(device.Link));
        else if (session.State == SessionState.PrivateWaiting)
            Forward(device, () => CodesOf(device).Release(device.Link));
        // Answers still in the inbox check the state, so a late code or refusal does not make the
        // session idle again.
        session.State = SessionState.Closed;
    }

    // The silence of a designed match is watched by its grain.
    public void CheckSilentMatches()
    {
    }

    private void HandleJudged(Device device, ClientMessage message)
    {
        // Copied so that a call waiting in the chain keeps the seat it was made for, even if the
        // device starts another match meanwhile.
        var seat = device.Seat;
        switch (message)
        {
            case MoveMessage move when InMatch(device, move):
            {
                var match = _grains.GetGrain<IJudgedMatchGrain>(device.MatchId);
                // Two numbers travel with a move: this one counts the connection's moves and
                // exposes repeats, while move.Sequence says which state of the match the device
                // had seen.
                var number = device.MovesSent++;
                MovesRelayed++;
                Forward(device, () => match.Move(seat, number, move.Sequence, move.Code), retry: true);
                return;
            }
            // A move for another match, or from a device in none, is answered with a refusal
            // instead of being dropped in silence, so the device learns that it was not played.
            case MoveMessage move:
                device.Session.Send(JudgedMessages.Refused(_writer, 0, move.Code, (byte)JudgedRefusal.WrongMatch).WrittenSpan);
                Dropped++;
                return;
            case LeaveMessage leave when InMatch(device, leave):
            {
                var match = _grains.GetGrain<IJudgedMatchGrain>(device.MatchId);
                // The device stays in the match here; Deliver frees it when the match sends its
                // last message.
                Forward(device, () => match.Leave(seat, device.Link), retry: true);
                return;
            }
            case ChatMessage chat when InMatch(device, chat):
            {
                var now = Stopwatch.GetTimestamp();
                // Chat that comes too soon is ignored without being counted, and does not restart
                // the interval. With an interval of 3 seconds, phrases at 0, 2 and 4 seconds pass
                // at 0 and 4. The first phrase of a connection passes, as LastChatAt is null.
                if (device.LastChatAt is { } last && now - last < (long)(_settings.ChatIntervalSeconds * Stopwatch.Frequency))
                    return;
                device.LastChatAt = now;
                ChatsRelayed++;
                var match = _grains.GetGrain<IJudgedMatchGrain>(device.MatchId);
                // Not retried: a phrase whose call fails is lost, and the match goes on without
                // it.
                Forward(device, () => match.Chat(seat, device.Link, chat.Phrase));
                return;
            }
            default:
                Drop(device.Session, message.Tag, "not for the sender's match");
                return;
        }
    }

    private void OnResume(Device device, ResumeMessage resume)
    {
        var session = device.Session;
        if (!device.Judged)
        {
            Drop(session, resume.Tag, "a resume on the designed protocol");
            return;
        }
        if (session.State != SessionState.Connected)
        {
            session.Send(JudgedMessages.ResumeRefused(_writer, ResumeRefusal.Busy).WrittenSpan);
            return;
        }
        // Queued lets Deliver accept the match's first message for this device; in the state
        // Connected it would be thrown away.
        session.State = SessionState.Queued;
        device.Awaiting = true;
        var match = _grains.GetGrain<IJudgedMatchGrain>(resume.MatchId);
        var token = resume.Token;
        Forward(device, async () =>
        {
            var answer = await match.Resume(device.Link, token);
            // Reached only when the call succeeds, so failed attempts that are retried put nothing
            // in the inbox.
            _inbox.Enqueue(() => Resumed(device, answer));
        }, retry: true);
    }

    private void Resumed(Device device, int answer)
    {
        // The seat was given back: the match's message 0 sets the match, the seat and the state in
        // Deliver, whether it arrives before or after this answer.
        if (answer >= 0)
            return;
        // Undoes the grain's encoding of −1 − reason, which keeps refusals below the seat numbers:
        // reason 0 arrives as −1, and −3 gives −1 + 3 = 2.
        var reason = (ResumeRefusal)(-1 - answer);
        device.Awaiting = false;
        // Changed only if the session still waits; one that has closed in the meantime keeps its
        // state.
        if (device.Session.State == SessionState.Queued && device.MatchId == 0)
            device.Session.State = SessionState.Connected;
        // A guess costs the address a fault, so tokens cannot be tried in bulk.
        if (reason == ResumeRefusal.Unknown)
            device.Session.Address.AddFault(Stopwatch.GetTimestamp());
        device.Session.Send(JudgedMessages.ResumeRefused(_writer, reason).WrittenSpan);
    }

    /// <summary>
    /// Zero means no match, so it is tested first: otherwise a message naming match 0 would pass
    /// for a device that is in none.
    /// </summary>
    private static bool InMatch(Device device, ClientMatchMessage message) => device.MatchId != 0 && message.MatchId == device.MatchId;

    private void Departed(Device device)
    {
        _departed[device.Link.Connection] = device.Judged;
        _departedOrder.Enqueue(device.Link.Connection);
        while (_departedOrder.Count > DepartedKept)
            _departed.Remove(_departedOrder.Dequeue());
    }

    // Heartbeats, with the players this gateway holds queued, so the cluster can tell it is alive.
    public void PairQueued()
    {
        var now = Stopwatch.GetTimestamp();
        if (now < _nextHeartbeatAt || _self is null)
            return;
        // Counted from now rather than from the time that was due, so a late poll moves the rhythm
        // and does not cause a burst of beats.
        _nextHeartbeatAt = now + (long)(ClusterTimes.Heartbeat.TotalSeconds * Stopwatch.Frequency);
        // Built into arrays before Beat starts, because Beat continues on other threads and must
        // not read the dictionaries.
        QueuedPlayer[] Queued(bool judged) => _bySession
            .Where(p => p.Key.State == SessionState.Queued && !p.Value.Awaiting && p.Value.Judged == judged)
            .Select(p => new QueuedPlayer(p.Value.Link.Connection, p.Key.Name, ProvenId(p.Value), Stopwatch.GetElapsedTime(p.Value.QueuedAt, now),
                Silent: !p.Key.HeardSince(0, now, 0, _settings.QueueSilenceMs)))
            .ToArray();
        // A holder whose code has not come back yet has none to report and is left out.
        HeldCode[] Held(bool judged) => _bySession
            .Where(p => p.Key is { State: SessionState.PrivateWaiting, PrivateCode: not null } && p.Value.Judged == judged)
            .Select(p => new HeldCode(p.Value.Link.Connection, p.Key.PrivateCode!)).ToArray();
        var designed = Queued(judged: false);
        var judged = Queued(judged: true);
        QueuedCount = designed.Length + judged.Length;
        var self = _self;
        // Not awaited, so a slow cluster does not hold up polling; the next beat may start before
        // this one has ended.
        _ = Beat(self, designed, judged, Held(judged: false), Held(judged: true));
    }

    // Also what the cluster rebuilds from when a silo is lost: the queues and the codes held.
    private async Task Beat(IGatewayObserver self, QueuedPlayer[] designed, QueuedPlayer[] judged, HeldCode[] designedCodes, HeldCode[] judgedCodes)
    {
        try
        {
            // Awaited before the refreshes: if it fails, none of them is sent, and the next beat
            // carries a new snapshot.
            await _grains.GetGrain<IGatewayGrain>(_gateway).Heartbeat(self);
            await Task.WhenAll(
                _grains.GetGrain<IQueueGrain>(Protocols.Designed).Refresh(_gateway, designed),
                _grains.GetGrain<IQueueGrain>(Protocols.Judged).Refresh(_gateway, judged),
                _grains.GetGrain<IPrivateCodesGrain>(Protocols.Designed).Refresh(_gateway, designedCodes),
                _grains.GetGrain<IPrivateCodesGrain>(Protocols.Judged).Refresh(_gateway, judgedCodes));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _logger.LogWarning("Heartbeat to the cluster failed: {Error}", e.Message);
        }
    }

    // What the cluster sent since the last poll.
    public void CheckDeadlines(long now)
    {
        // Also runs actions that are added while it is emptying the queue.
        while (_inbox.TryDequeue(out var action))
            action();
    }

    /// <summary>
    /// Nothing to check here: the end of a code is announced by the cluster through CodeExpired.
    /// </summary>
    public void CheckPrivateCodes(long now)
    {
    }

    // Called by the cluster on its own threads: each call waits for the poll thread.
    Task IGatewayObserver.Deliver(long connection, int matchId, int seat, int sequence, byte[] message, bool ends)
    {
        // The call is answered as soon as the message is in the inbox, before the device has been
        // sent anything.
        _inbox.Enqueue(() => Deliver(connection, matchId, seat, sequence, message, ends));
        return Task.CompletedTask;
    }

    Task IGatewayObserver.CodeExpired(long connection, string code)
    {
        _inbox.Enqueue(() =>
        {
            // The code is compared as well, so a late notice about an earlier code does not cancel
            // one that the player has asked for since.
            if (_byConnection.TryGetValue(connection, out var device) && device.Session.State == SessionState.PrivateWaiting
                && device.Session.PrivateCode == code)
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
        // Completed on the polling thread at its next pass; the option keeps the waiting caller's
        // code from running on that thread.
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _inbox.Enqueue(() => answer.SetResult(_byConnection.ContainsKey(connection)));
        return answer.Task;
    }

    // Passes on a match's messages in the order the match sent them, each once.
    private void Deliver(long connection, int matchId, int seat, int sequence, byte[] message, bool ends)
    {
        // Removing the entry makes this happen once per departed connection, even if message 0 is
        // delivered again. A message that already ends the match needs no notice. The call starts
        // a chain of its own, as the device and its chain are gone.
        if (!_byConnection.TryGetValue(connection, out var device))
        {
            // A match started for a device that has left since: the match hears of it.
            if (sequence == 0 && !ends && _departed.Remove(connection, out var judged))
            {
                var link = new SeatLink(_gateway, connection);
                _ = Chain(Task.CompletedTask, () => judged
                    ? _grains.GetGrain<IJudgedMatchGrain>(matchId).Lost(seat, link)
                    : _grains.GetGrain<IRelayMatchGrain>(matchId).Leave(seat), retry: true);
            }
            return;
        }
        // Outside the numbering: passed on at once while the device is in that match.
        if (sequence < 0)
        {
            // Such a message is not kept for later: if the device is not in that match at this
            // moment, it is lost.
            if (device.MatchId == matchId)
                device.Session.Send(message);
            return;
        }
        if (device.MatchId != matchId)
        {
            // Calls from the cluster may overtake one another: what comes before the match's first message waits for it.
            var waiting = device.MatchId == 0 && device.Session.State is SessionState.Queued or SessionState.PrivateWaiting;
            // Covers late repeats from a match that is over: the device is then Connected or in
            // another match, and the message is ignored.
            if (!waiting)
                return;
            if (sequence != 0)
            {
                // Held with its match number, since it is not yet known which match will start. At
                // most 64 are kept; further ones are dropped.
                if (device.Stash.Count < 64)
                    device.Stash.Add((matchId, seat, sequence, message, ends));
                return;
            }
            // Message 0 ties the device to the match and resets both counters. If 2 and 1 came
            // first, they move from Stash to Early here, then 0 joins them, and the loop below
            // sends 0, 1, 2 and leaves Expected at 3.
            device.MatchId = matchId;
            device.Seat = seat;
            device.Expected = 0;
            device.MovesSent = 0;
            device.Early.Clear();
            foreach (var early in device.Stash)
                if (early.MatchId == matchId)
                    device.Early[early.Sequence] = (early.Message, early.Ends);
            device.Stash.Clear();
            // Must be read before the state becomes Playing. The friend who joined is Queued, so
            // the match is counted once, at the holder.
            if (device.Session.State == SessionState.PrivateWaiting)
                PrivateMatchesStarted++;
            device.Awaiting = false;
            device.Session.PrivateCode = null;
            device.Session.State = SessionState.Playing;
            // Counted at seat 0 only, so a match whose seats are on two gateways adds one in
            // total.
            if (seat == 0)
                MatchesStarted++;
        }
        // Already passed on: a repeat is dropped. A repeat of a message still waiting in Early
        // just replaces it.
        if (sequence < device.Expected)
            return;
        device.Early[sequence] = (message, ends);
        // Stops at the first gap: with Expected at 3, message 5 stays in Early until 3 and 4 have
        // come.
        while (device.Early.Remove(device.Expected, out var next))
        {
            device.Expected++;
            // An empty message is not sent, but it still takes its number and may end the match.
            if (next.Message.Length > 0)
                device.Session.Send(next.Message);
            if (next.Ends)
            {
                // Frees the device for a new match; Expected and MovesSent stay as they are until
                // the next message 0 resets them.
                device.MatchId = 0;
                device.Early.Clear();
                device.Session.State = SessionState.Connected;
                break;
            }
        }
    }

    private void CodeIssued(Device device, string? code)
    {
        // The player may have left while the code was being made. Leave has then chained a Release
        // behind the Create, so the cluster gets the code back without help from here.
        if (device.Session.State != SessionState.PrivateWaiting || !_bySession.ContainsKey(device.Session))
            return;
        if (code is null)
        {
            device.Session.State = SessionState.Connected;
            device.Session.Send(Messages.PrivateRefused(_writer, PrivateRefusal.UnknownOrExpired).WrittenSpan);
            return;
        }
        device.Session.PrivateCode = code;
        CodesIssued++;
        device.Session.Send(Messages.PrivateCode(_writer, code).WrittenSpan);
    }

    private void Joined(Device device, byte? refusal)
    {
        // Null: the match started, and its message 0 does the rest in Deliver, clearing Awaiting
        // too.
        if (refusal is not { } reason)
            return;
        device.Awaiting = false;
        // Also counts joins that the cluster did not answer, as these arrive with the default
        // refusal.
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
        // Numbers start at 1 and only grow, so a late call for a departed connection cannot reach
        // a newer one. The protocol is fixed here for the life of the device.
        device = new Device(session, new SeatLink(_gateway, ++_lastConnection), session.Protocol == ProtocolVersion.Judged);
        _bySession.Add(session, device);
        _byConnection.Add(device.Link.Connection, device);
        return device;
    }

    // The cluster's calls for one connection go out one after another, so they arrive in order. A move
    // is tried again while the cluster moves its match to another silo; its number keeps it from doubling.
    private void Forward(Device device, Func<Task> call, bool retry = false)
    {
        // The new task replaces the old one as the tail, which the next call will wait for; this
        // must happen on the polling thread, or two calls could follow the same predecessor.
        device.Chain = Chain(device.Chain, call, retry);
    }

    private async Task Chain(Task previous, Func<Task> call, bool retry)
    {
        // Does not throw for an earlier failed call, because failures are caught and logged below;
        // one lost call does not block those behind it.
        await previous;
        // Starts once the earlier calls are done, so each call has its own 60 seconds. It is
        // checked only after a failure and does not cut off a call under way.
        var deadline = Stopwatch.GetTimestamp() + 60 * Stopwatch.Frequency;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await call();
                return;
            }
            catch (Exception e)
            {
                if (!retry || Stopwatch.GetTimestamp() > deadline)
                {
                    _logger.LogWarning("A call to the cluster failed: {Error}", e.Message);
                    return;
                }
                if (attempt == 1)
                    _logger.LogInformation("A call to the cluster failed, trying again: {Error}", e.Message);
                // The pause grows by 100 ms per attempt: 100, 200, and so on up to 1000 ms from
                // the tenth attempt.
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

    /// <summary>
    /// What the gateway knows of one connection. MatchId 0 means no match, and Seat, Expected and
    /// MovesSent have meaning only while it is not 0.
    /// </summary>
    private sealed class Device(PlayerSession session, SeatLink link, bool judged)
    {
        public PlayerSession Session { get; } = session;
        public SeatLink Link { get; } = link;
        public bool Judged { get; } = judged;
        /// <summary>
        /// Kept from one match to the next, so a new match does not reset the chat interval.
        /// </summary>
        public long? LastChatAt { get; set; }
        public long QueuedAt { get; set; }
        public int MatchId { get; set; }
        public int Seat { get; set; }
        /// <summary>
        /// The number of the next message to pass on; lower ones have been handled, higher ones
        /// wait in Early.
        /// </summary>
        public int Expected { get; set; }
        public int MovesSent { get; set; }
        // Waiting for the cluster's answer to a private code or a resume: neither idle nor free to ask again.
        public bool Awaiting { get; set; }
        /// <summary>
        /// Messages of the current match that came ahead of their turn, by number.
        /// </summary>
        public SortedDictionary<int, (byte[] Message, bool Ends)> Early { get; } = new();
        /// <summary>
        /// Messages that came before message 0 of their match; emptied when a match starts, with
        /// those of other matches discarded.
        /// </summary>
        public List<(int MatchId, int Seat, int Sequence, byte[] Message, bool Ends)> Stash { get; } = new();
        /// <summary>
        /// The tail of the connection's calls, completed at first so that the first call starts at
        /// once.
        /// </summary>
        public Task Chain { get; set; } = Task.CompletedTask;
    }
}
