using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;
using Tute.Protocol;
using Tute.Ratings;

namespace Tute.Server.Cluster;

// What storage keeps of a judged match: the core's own snapshot and where its seats are connected.
[GenerateSerializer]
public sealed class JudgedMatchGrainState
{
    // The judged match as the core's plain snapshot (JSON), or null before it starts.
    [Id(0)] public byte[]? Snapshot { get; set; }
    [Id(1)] public SeatChannels Channels { get; set; } = new();
    [Id(2)] public long StartedAt { get; set; }
    // The finished match is kept among the durable records.
    [Id(3)] public bool Recorded { get; set; }
    // Who holds each seat for the ratings, and whether the match counts; null when nobody is rated.
    [Id(4)] public RatedSeats? Seats { get; set; }
    // The result for the ratings, kept from the match's end until the ratings store has it.
    [Id(5)] public UnwrittenResult? Unwritten { get; set; }
}

// A finished match's result that the ratings store has not taken yet, with the names its players had.
[GenerateSerializer, Immutable]
public sealed record UnwrittenResult(
    [property: Id(0)] Tute.Ratings.FinishedMatch Match, [property: Id(1)] string WinnerName, [property: Id(2)] string LoserName);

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
    IServiceProvider services,
    ILogger<JudgedMatchGrain> logger) : Grain, IJudgedMatchGrain, IRemindable
{
    private readonly IRatingStore? _ratings = services.GetService<IRatingStore>();
    private readonly List<SeatMessage> _output = new();
    private JudgedMatch? _match;
    private SeatOutbox _outbox = null!;
    private IGrainTimer? _clock;
    // The match's end was numbered to the seats (by this activation or before it was stored).
    private bool _endSent;
    // A write failed: this activation no longer knows what storage holds and answers nothing.
    private bool _stopped;
    // The result's writes to the ratings that failed in a row, and when to try the next.
    private int _ratingFailures;
    private long _ratingRetryAt;

    private int Id => (int)this.GetPrimaryKeyLong();
    private SeatChannels Channels => state.State.Channels;
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _outbox = new SeatOutbox(new Gateways(GrainFactory, logger), logger);
        if (state.State.Snapshot is not { } stored)
            return;
        _match = JudgedMatch.Restore(JsonSerializer.Deserialize<JudgedMatchSnapshot>(stored)!, CryptoMatchRandom.Instance);
        _endSent = _match.IsOver;
        if (_match.IsOver && Done)
            return;
        logger.LogInformation("Judged match {Match} resumes from storage at sequence {Sequence}", Id, _match.Sequence);
        // What the gateways had not taken goes out again (they drop what they passed on already); the clock
        // goes on from the stored deadlines, and a deadline passed while no silo held the match is acted on now.
        _match.Tick(Now, _output);
        await Commit();
    }

    public async Task<bool> Start(SeatLink first, string firstName, SeatLink second, string secondName, RatedSeats? seats = null)
    {
        ThrowIfStopped();
        if (_match is not null)
            return false;
        Channels.Seats = [first, second];
        state.State.StartedAt = Now;
        _match = JudgedMatch.Start(Id, [firstName, secondName], rules, CryptoMatchRandom.Instance, Now, _output);
        if (_ratings is not null && seats is not null && seats.Ids.Length == 2)
        {
            // Both seats hear both ratings, as from the single server.
            state.State.Seats = seats;
            var ratings = new SeatRating[seats.Ids.Length];
            try
            {
                ratings = await Task.Run(() => seats.Ids.Select(id => id is null ? default : RatingResults.SeatOf(_ratings.Find(id)?.Rating ?? Rating.Newcomer)).ToArray())
                    .WaitAsync(RatingWait);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The match goes on without them: its result is still rated, by the ratings the store holds at the end.
                logger.LogWarning("Judged match {Match}: the seats' ratings were not read: {Error}", Id, e.Message);
            }
            var message = RatingMessages.SeatRatings(new MessageWriter(64), ratings).ToArray();
            for (var seat = 0; seat < 2; seat++)
                _output.Add(new SeatMessage(seat, message));
        }
        await Commit();
        await MatchWatch.Watch(this, cluster);
        logger.LogInformation("Judged match {Match} starts: \"{First}\" against \"{Second}\"", Id, firstName, secondName);
        return true;
    }

    public async Task Move(int seat, int sequence, int matchSequence, byte code)
    {
        ThrowIfStopped();
        if (_match is null || !ValidSeat(seat))
            return;
        if (!Channels.Take(seat, sequence))
        {
            if (sequence > Channels.Received[seat])
                logger.LogWarning("Judged match {Match}: move {Sequence} of seat {Seat} came before move {Expected}", Id, sequence, seat, Channels.Received[seat]);
            return;
        }
        _match.Receive(seat, new MoveMessage(Id, matchSequence, code), Now, _output);
        await Commit();
    }

    public async Task Leave(int seat, SeatLink from)
    {
        ThrowIfStopped();
        if (_match is null || !ValidSeat(seat) || Channels.Seats[seat] != from)
            return;
        _match.Leave(seat, _output);
        await Commit();
    }

    public async Task Lost(int seat, SeatLink from)
    {
        ThrowIfStopped();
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
        ThrowIfStopped();
        var seat = _match?.SeatOfToken(token) ?? -1;
        if (_match is null || _match.IsOver || seat < 0)
            return Refusal(ResumeRefusal.Unknown);
        if (!_match.IsAway(seat))
        {
            // The seat's connection may be gone without its gateway having said so (a gateway lost).
            var old = Channels.Seats[seat];
            if (await _outbox.Gateways.Find(old.Gateway, fresh: true) is { } gateway && await Gateways.Holds(gateway, old.Connection))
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

    private void ThrowIfStopped()
    {
        // The caller tries again and reaches the next activation, which reads storage.
        if (_stopped)
            throw new InvalidOperationException($"judged match {Id}: this activation stopped after a failed write");
    }

    // Storage first, then the messages: a move that a device has seen is never lost. Nothing goes to a seat
    // that is away (its connection is gone; coming back, it is sent the match again).
    private async Task Commit(bool write = true)
    {
        if (_match is null)
            return;
        if (_match.IsOver && !_endSent)
        {
            state.State.Unwritten = Result();
            await WriteResult(tell: true);
        }
        foreach (var message in _output)
            if (!_match.IsAway(message.Seat))
                Channels.Number(message.Seat, message.Bytes, ends: false);
        _output.Clear();
        for (var seat = 0; seat < Channels.Seats.Length; seat++)
            if (_match.IsAway(seat))
                Channels.Drop(seat);
        if (_match.IsOver && !_endSent)
        {
            _endSent = true;
            for (var seat = 0; seat < Channels.Seats.Length; seat++)
                if (!_match.IsAway(seat))
                    Channels.EndFor(seat);
        }
        if (write)
        {
            state.State.Snapshot = JsonSerializer.SerializeToUtf8Bytes(_match.Snapshot());
            await Write();
        }
        await _outbox.Flush(Channels, Id);
        if (!_match.IsOver)
        {
            ArmClock();
            return;
        }
        var kept = false;
        if (!state.State.Recorded && await Record())
            state.State.Recorded = kept = true;
        if (state.State.Unwritten is not null && await WriteResult(tell: false))
            kept = true;
        if (kept)
            await Write();
        // Kept (and its reminder with it) until every seat's gateway has taken the end, or is gone, and the
        // durable records have the match.
        if (!Done)
        {
            ArmClock();
            return;
        }
        _clock?.Dispose();
        _clock = null;
        await MatchWatch.Unwatch(this);
        DeactivateOnIdle();
    }

    private async Task Write()
    {
        try
        {
            await state.WriteStateAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Another activation wrote first (the ETag), or storage did not answer: this activation's memory is
            // not what storage holds, so it must not speak; the next activation reads storage again.
            logger.LogWarning("Judged match {Match}: not written ({Error}); this activation stops", Id, e.Message);
            _stopped = true;
            _match = null;
            _clock?.Dispose();
            _clock = null;
            DeactivateOnIdle();
            throw;
        }
    }

    // One timer at the match's next deadline; while it runs the match stays in memory. The seats'
    // gateways are looked at on the way, at least every few seconds.
    private void ArmClock()
    {
        var wake = _match!.IsOver ? long.MaxValue : _match.WakeAtMs;
        var due = wake == long.MaxValue ? ClusterTimes.SeatCheck : TimeSpan.FromMilliseconds(Math.Clamp(wake - Now, 0, ClusterTimes.SeatCheck.TotalMilliseconds));
        _clock?.Dispose();
        _clock = this.RegisterGrainTimer(Wake, new GrainTimerCreationOptions(due, Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    private async Task Wake(CancellationToken cancellation)
    {
        if (_match is null)
            return;
        var changed = false;
        for (var seat = 0; seat < Channels.Seats.Length; seat++)
        {
            if (_match.IsAway(seat) || !await _outbox.Gateways.Gone(Channels.Seats[seat]))
                continue;
            logger.LogInformation("Judged match {Match}: the gateway of seat {Seat} is gone", Id, seat);
            changed = true;
            if (_match.IsOver)
                Channels.Drop(seat);
            else
                _match.SeatLost(seat, Now, _output);
        }
        _match.Tick(Now, _output);
        // A wake that changed nothing only sends again what was not taken: storage already holds it.
        await Commit(write: changed || _output.Count > 0);
    }

    // Waking the match is the reminder's whole work; once the match is over the reminder goes.
    private bool ReminderDone => _match is null || (_match.IsOver && Done);

    // Nothing of the finished match is left to do: its end taken by every seat's gateway, its records kept.
    private bool Done => Channels.AllTaken && state.State.Recorded && state.State.Unwritten is null;

    public async Task ReceiveReminder(string reminderName, TickStatus status)
    {
        if (ReminderDone)
            await MatchWatch.Unwatch(this);
    }

    // The result with both ratings when both seats proved different identities and somebody won; else null.
    private UnwrittenResult? Result()
    {
        if (_ratings is null || state.State.Seats is not { } seats || _match!.Winner >= seats.Ids.Length)
            return null;
        var winnerSeat = _match.Winner;
        var loserSeat = 1 - winnerSeat;
        if (seats.Ids[winnerSeat] is not { } winnerId || seats.Ids[loserSeat] is not { } loserId || winnerId == loserId)
            return null;
        var names = _match.Snapshot().Names;
        var result = new Tute.Ratings.FinishedMatch($"{cluster.ServiceId}-{Id}-{state.State.StartedAt}", winnerId, loserId,
            RatingResults.EndOf(_match.Ending), seats.Rated, _match.Games(winnerSeat), _match.Games(loserSeat), time.GetUtcNow());
        return new UnwrittenResult(result, names[winnerSeat], names[loserSeat]);
    }

    // Whether the ratings store has the result now. The try at the match's end tells each rated player still
    // here where it stands (before the end goes out); a failed try leaves the result in the match's state and
    // is tried again, ever less often, until it is written. The store writes a match's id once, so a try
    // that wrote but did not answer in time, or one made again by another activation, changes nothing.
    private async Task<bool> WriteResult(bool tell)
    {
        if (state.State.Unwritten is not { } due)
            return true;
        if (_ratings is null || time.GetTimestamp() < _ratingRetryAt)
            return false;
        try
        {
            var now = await Task.Run(() => RatingResults.Write(_ratings, due.Match, due.WinnerName, due.LoserName)).WaitAsync(RatingWait);
            state.State.Unwritten = null;
            if (_ratingFailures > 0)
                logger.LogInformation("Judged match {Match}: its result is in the ratings after {Failures} failed tries", Id, _ratingFailures);
            _ratingFailures = 0;
            if (tell && due.Match.Rated && state.State.Seats is { } seats)
            {
                var writer = new MessageWriter(64);
                var winnerSeat = Array.IndexOf(seats.Ids, due.Match.WinnerId);
                _output.Add(new SeatMessage(winnerSeat, RatingResults.StandingMessage(writer, now.Winner, now.WinnerPlace).ToArray()));
                _output.Add(new SeatMessage(1 - winnerSeat, RatingResults.StandingMessage(writer, now.Loser, now.LoserPlace).ToArray()));
            }
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _ratingFailures++;
            var wait = RatingResults.RetryWait(_ratingFailures);
            _ratingRetryAt = time.GetTimestamp() + (long)(wait.TotalSeconds * time.TimestampFrequency);
            logger.LogWarning("Judged match {Match}: its result is not in the ratings yet (try {Try}, again in {Wait:F0} s): {Error}",
                Id, _ratingFailures, wait.TotalSeconds, e.Message);
            return false;
        }
    }

    // How long a store call may hold the match up before it goes on without the answer.
    private static readonly TimeSpan RatingWait = TimeSpan.FromSeconds(3);

    // Whether the record is kept (a record made twice is kept once).
    private async Task<bool> Record()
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
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning("Judged match {Match}: its record was not stored yet: {Error}", Id, e.Message);
            return false;
        }
    }
}
