using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tute.Protocol;

namespace Tute.Server.Cluster;

// What storage keeps of a judged match: the core's own snapshot and where its seats are connected.
[GenerateSerializer]
public sealed class JudgedMatchGrainState
{
    // The judged match as the core's plain snapshot (JSON), or null before it starts.
    [Id(0)] public byte[]? Snapshot { get; set; }
    [Id(1)] public SeatChannels Channels { get; set; } = new();
    [Id(2)] public long StartedAt { get; set; }
}

// A judged match: the server's own judge of every move (the same core as the single server), its state
// written under its ETag before anything of a move is sent, its clock armed again wherever it wakes, and
// kept in memory while the clock runs. A seat whose connection is lost is away and may come back through
// any gateway with its resume token.
internal sealed class JudgedMatchGrain(
    [PersistentState("judged", ClusterStorage.Matches)] IPersistentState<JudgedMatchGrainState> state,
    JudgedRules rules,
    TimeProvider time,
    ClusterSettings cluster,
    IFinishedMatches records,
    ILogger<JudgedMatchGrain> logger) : Grain, IJudgedMatchGrain, IRemindable
{
    private readonly List<SeatMessage> _output = new();
    private JudgedMatch? _match;
    private SeatOutbox _outbox = null!;
    private IGrainTimer? _clock;

    private int Id => (int)this.GetPrimaryKeyLong();
    private SeatChannels Channels => state.State.Channels;
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _outbox = new SeatOutbox(new Gateways(GrainFactory, logger), logger);
        if (state.State.Snapshot is not { } stored)
            return;
        _match = JudgedMatch.Restore(JsonSerializer.Deserialize<JudgedMatchSnapshot>(stored)!, CryptoMatchRandom.Instance);
        if (_match.IsOver)
            return;
        logger.LogInformation("Judged match {Match} resumes from storage at sequence {Sequence}", Id, _match.Sequence);
        // What the devices may not have received goes out again (their gateways drop what they passed on).
        _outbox.Repeat(Channels);
        await _outbox.Flush(Channels, Id);
        // The clock goes on from the stored deadlines; a deadline passed while no silo held the match is acted on now.
        _match.Tick(Now, _output);
        await Commit();
    }

    public async Task<bool> Start(SeatLink first, string firstName, SeatLink second, string secondName)
    {
        if (_match is not null)
            return false;
        Channels.Seats = [first, second];
        state.State.StartedAt = Now;
        _match = JudgedMatch.Start(Id, [firstName, secondName], rules, CryptoMatchRandom.Instance, Now, _output);
        await Commit();
        await MatchWatch.Watch(this, cluster);
        logger.LogInformation("Judged match {Match} starts: \"{First}\" against \"{Second}\"", Id, firstName, secondName);
        return true;
    }

    public async Task Move(int seat, int sequence, int matchSequence, byte code)
    {
        if (_match is null || !ValidSeat(seat) || !Channels.Take(seat, sequence))
            return;
        _match.Receive(seat, new MoveMessage(Id, matchSequence, code), Now, _output);
        await Commit();
    }

    public async Task Leave(int seat, SeatLink from)
    {
        if (_match is null || !ValidSeat(seat) || Channels.Seats[seat] != from)
            return;
        _match.Leave(seat, _output);
        await Commit();
    }

    public async Task Lost(int seat, SeatLink from)
    {
        if (_match is null || !ValidSeat(seat) || Channels.Seats[seat] != from)
            return;
        _match.SeatLost(seat, Now, _output);
        await Commit();
    }

    public async Task Chat(int seat, SeatLink from, int phrase)
    {
        if (_match is null || _match.IsOver || !ValidSeat(seat) || Channels.Seats[seat] != from)
            return;
        var message = Messages.OpponentChat(new MessageWriter(16), phrase).ToArray();
        for (var other = 0; other < Channels.Seats.Length; other++)
        {
            var link = Channels.Seats[other];
            if (other == seat || _match.IsAway(other) || await _outbox.Gateways.Find(link.Gateway) is not { } gateway)
                continue;
            try
            {
                await gateway.Deliver(link.Connection, Id, other, -1, message, ends: false).WaitAsync(TimeSpan.FromSeconds(2));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogDebug("Judged match {Match}: a phrase was not passed on: {Error}", Id, e.Message);
            }
        }
    }

    public async Task<int> Resume(SeatLink link, byte[] token)
    {
        var seat = _match?.SeatOfToken(token) ?? -1;
        if (_match is null || _match.IsOver || seat < 0)
            return Refusal(ResumeRefusal.Unknown);
        if (!_match.IsAway(seat))
        {
            // The seat's connection may be gone without its gateway having said so (a gateway lost).
            var old = Channels.Seats[seat];
            if (await _outbox.Gateways.Find(old.Gateway, fresh: true) is { } gateway && await Holds(gateway, old.Connection))
                return Refusal(ResumeRefusal.SeatTaken);
            _match.SeatLost(seat, Now, _output);
        }
        Channels.Move(seat, link);
        _match.SeatBack(seat, Now, _output);
        await Commit();
        return seat;
    }

    public Task<JudgedMatchSummary> Summary() => Task.FromResult(_match is null
        ? new JudgedMatchSummary { Silo = RuntimeIdentity }
        : new JudgedMatchSummary
        {
            Started = true, Over = _match.IsOver, Ending = (byte)_match.Ending, Winner = _match.Winner,
            Sequence = _match.Sequence, Away = [_match.IsAway(0), _match.IsAway(1)], Silo = RuntimeIdentity,
        });

    private static int Refusal(ResumeRefusal reason) => -1 - (int)reason;

    private bool ValidSeat(int seat) => seat >= 0 && seat < Channels.Seats.Length;

    private static async Task<bool> Holds(IGatewayObserver gateway, long connection)
    {
        try
        {
            return await gateway.Holds(connection).WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return false;
        }
    }

    // Storage first, then the messages: a move that a device has seen is never lost.
    private async Task Commit()
    {
        if (_match is null)
            return;
        foreach (var message in _output)
            _outbox.Add(Channels, message.Seat, message.Bytes);
        _output.Clear();
        if (_match.IsOver)
            _outbox.EndAll(Channels);
        state.State.Snapshot = JsonSerializer.SerializeToUtf8Bytes(_match.Snapshot());
        try
        {
            await state.WriteStateAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Another activation wrote first (the ETag), or storage did not answer: this activation's memory is
            // not what storage holds, so it must not speak; the next call reads storage again.
            _outbox.Discard();
            logger.LogWarning("Judged match {Match}: not written ({Error}); this activation stops", Id, e.Message);
            _match = null;
            DeactivateOnIdle();
            throw;
        }
        await _outbox.Flush(Channels, Id);
        if (_match.IsOver)
        {
            _clock?.Dispose();
            _clock = null;
            await Record();
            await MatchWatch.Unwatch(this);
            DeactivateOnIdle();
            return;
        }
        ArmClock();
    }

    // One timer at the match's next deadline; while it runs the match stays in memory. The seats'
    // gateways are looked at on the way, at least every few seconds.
    private void ArmClock()
    {
        var wake = _match!.WakeAtMs;
        var due = wake == long.MaxValue ? ClusterTimes.SeatCheck : TimeSpan.FromMilliseconds(Math.Clamp(wake - Now, 0, ClusterTimes.SeatCheck.TotalMilliseconds));
        _clock?.Dispose();
        _clock = this.RegisterGrainTimer(Wake, new GrainTimerCreationOptions(due, Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    private async Task Wake(CancellationToken cancellation)
    {
        if (_match is null || _match.IsOver)
            return;
        for (var seat = 0; seat < Channels.Seats.Length; seat++)
        {
            if (!_match.IsAway(seat) && !await _outbox.Gateways.IsAlive(Channels.Seats[seat].Gateway))
            {
                logger.LogInformation("Judged match {Match}: the gateway of seat {Seat} is gone", Id, seat);
                _match.SeatLost(seat, Now, _output);
            }
        }
        _match.Tick(Now, _output);
        await Commit();
    }

    // Waking the match is the reminder's whole work; once the match is over the reminder goes.
    private bool ReminderDone => _match is null || _match.IsOver;

    public async Task ReceiveReminder(string reminderName, TickStatus status)
    {
        if (ReminderDone)
            await MatchWatch.Unwatch(this);
    }

    private async Task Record()
    {
        var snapshot = _match!.Snapshot();
        try
        {
            await records.Add(new FinishedMatch(Id, snapshot.Names[0], snapshot.Names[1],
                DateTimeOffset.FromUnixTimeMilliseconds(state.State.StartedAt), time.GetUtcNow(), _match.Ending.ToString(),
                (int)_match.MovesJudged, snapshot.Deals.Length)
            {
                Judged = true,
                Winner = _match.Winner < snapshot.Names.Length ? _match.Winner : -1,
            });
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning("Judged match {Match}: its record was not stored: {Error}", Id, e.Message);
        }
    }
}
