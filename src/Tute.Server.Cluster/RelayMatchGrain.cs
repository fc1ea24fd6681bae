using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Server.Cluster;

// A match of the designed protocol, as the single server plays it: the deck of every game, each move
// judged on the server's own copy of the match and relayed only when the rules allow it (a refused one is
// dropped and counted against its sender), the deck requests checked against each other and against
// what the deal decided, the next dealer the model's. Each move is taken once (by
// its sequence number from the gateway) and written to storage, under its ETag, before anything of it
// goes out; a second activation that lost the race to write stops rather than fork the match.
internal sealed class RelayMatchGrain(
    [PersistentState("match", ClusterStorage.Matches)] IPersistentState<RelayMatchState> state,
    ServerSettings settings,
    TimeProvider time,
    ClusterSettings cluster,
    IFinishedMatches records,
    ILogger<RelayMatchGrain> logger) : Grain, IRelayMatchGrain, IRemindable
{
    private readonly MessageWriter _writer = new(512);
    private readonly long?[] _lastChatAt = new long?[2];
    private SeatOutbox _outbox = null!;
    private IGrainTimer? _deckTimer;
    private DesignedModel _model = null!;
    // A write failed: this activation no longer knows what storage holds and answers nothing.
    private bool _stopped;
    private bool _recorded;

    private RelayMatchState S => state.State;
    private int Id => (int)this.GetPrimaryKeyLong();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _outbox = new SeatOutbox(new Gateways(GrainFactory, logger), logger);
        if (!S.Started || S.Ended && S.Channels.AllTaken)
            return;
        _model = DesignedModel.Restore(JsonSerializer.Deserialize<DesignedModelSnapshot>(S.Model!)!);
        // Woken after a silo was lost: what the devices may not have received goes out again, and the clocks run on.
        logger.LogInformation("Match {Match} resumes from storage after {Moves} moves", Id, S.Moves);
        ArmClocks();
        await _outbox.Flush(S.Channels, Id);
    }

    public async Task<bool> Start(SeatLink first, string firstName, SeatLink second, string secondName)
    {
        ThrowIfStopped();
        if (S.Started)
            return false;
        S.Started = true;
        S.StartedAt = S.LastMessageAt = time.GetUtcNow().ToUnixTimeMilliseconds();
        S.Channels.Seats = [first, second];
        S.Names = [firstName, secondName];
        var dealer = RandomNumberGenerator.GetInt32(2);
        var deck = Shuffled();
        _model = new DesignedModel(dealer, deck);
        for (var seat = 0; seat < 2; seat++)
            Queue(seat, Messages.GameSetup(_writer, dealer == seat, deck, Id, S.Names[1 - seat]).ToArray());
        await Commit();
        ArmClocks();
        await MatchWatch.Watch(this, cluster);
        logger.LogInformation("Match {Match} starts: \"{First}\" against \"{Second}\"", Id, firstName, secondName);
        return true;
    }

    public async Task Move(int seat, int sequence, byte[] message)
    {
        ThrowIfStopped();
        if (!S.Started || S.Ended || seat is not (0 or 1))
            return;
        // A move sent again after a lost answer is taken once.
        if (!S.Channels.Take(seat, sequence))
            return;
        var parsed = MessageParser.ParseFromClient(message);
        if (parsed.Message is ClientMatchMessage move && move.MatchId == Id)
        {
            S.LastMessageAt = time.GetUtcNow().ToUnixTimeMilliseconds();
            Apply(seat, move);
        }
        await Commit();
    }

    public async Task Leave(int seat)
    {
        ThrowIfStopped();
        if (!S.Started || S.Ended || seat is not (0 or 1))
            return;
        Queue(1 - seat, Messages.OpponentDisconnected(_writer).ToArray());
        End($"{S.Names[seat]} left");
        await Commit();
    }

    public Task<RelayMatchSummary> Summary() => Task.FromResult(new RelayMatchSummary
    {
        Started = S.Started, Ended = S.Ended, Moves = S.Moves, Decks = S.Decks, Reason = S.Reason, Refused = S.Refused,
    });

    private void Apply(int seat, ClientMatchMessage message)
    {
        var other = 1 - seat;
        switch (message)
        {
            case PlayCardMessage play:
                if (Judge(seat, play))
                    Relay(other, Messages.OpponentPlayCard(_writer, play.CardId));
                break;
            case PlayerSingMessage sing:
                if (Judge(seat, sing))
                    Relay(other, Messages.OpponentSing(_writer, sing.SingType));
                break;
            case ChangeCardMessage change:
                if (Judge(seat, change))
                    Relay(other, Messages.OpponentChangeCard(_writer, change.CardId));
                break;
            case GetDeckMessage request:
                OnDeckRequest(seat, request);
                break;
            case TimeExceededMessage:
                Relay(other, Messages.OpponentTimeExceeded(_writer));
                End($"{S.Names[seat]} ran out of time");
                break;
            case EndMatchMessage:
                // The match ends when the model saw it won; one side's word alone does not end it, or a loser
                // could end it and leave, and the winner would never hear.
                S.EndedBy[seat] = true;
                if (_model.Won)
                    End("won");
                else if (S.EndedBy[other])
                    End("both ended it");
                break;
            case ChatMessage chat:
                var now = time.GetTimestamp();
                if (_lastChatAt[seat] is { } last && time.GetElapsedTime(last, now).TotalSeconds < settings.ChatIntervalSeconds)
                    return;
                _lastChatAt[seat] = now;
                Queue(other, Messages.OpponentChat(_writer, chat.Phrase).ToArray());
                break;
        }
    }

    private bool Judge(int seat, ClientMatchMessage move)
    {
        var refusal = _model.Judge(seat, move);
        if (refusal == Refusal.None)
            return true;
        S.Refused[seat]++;
        logger.LogDebug("Match {Match}: a move of seat {Seat} refused by the rules: {Refusal}", Id, seat, refusal);
        return false;
    }

    private void Relay(int to, MessageWriter message)
    {
        S.Moves++;
        Queue(to, message.ToArray());
    }

    private void OnDeckRequest(int seat, GetDeckMessage request)
    {
        if (S.DeckRequests[seat] is not null)
            return;
        S.DeckRequests[seat] = new DeckRequest(request.GamesOpponent, request.GamesPlayer, request.GiveBack, request.PlayerWonLastTrick);
        if (S.DeckRequests[1 - seat] is null)
        {
            S.DeckDeadline = time.GetUtcNow().ToUnixTimeMilliseconds() + (long)(settings.DeckRequestTimeoutSeconds * 1000);
            return;
        }
        var first = Message(S.DeckRequests[0]!);
        var second = Message(S.DeckRequests[1]!);
        S.DeckRequests = new DeckRequest?[2];
        S.DeckDeadline = 0;
        if (_model.DeckRefusal(first, second) is { } why)
        {
            Fail(why);
            return;
        }
        var deck = Shuffled();
        _model.NextDeal(deck);
        for (var i = 0; i < 2; i++)
            Queue(i, Messages.SetDeck(_writer, _model.Dealer == i, deck).ToArray());
    }

    private GetDeckMessage Message(DeckRequest r) => new(Id, r.GamesOpponent, r.GamesPlayer, r.GiveBack, r.PlayerWonLastTrick);

    private void Fail(string why)
    {
        for (var seat = 0; seat < 2; seat++)
            Queue(seat, Messages.ErrorMatch(_writer).ToArray());
        End(why);
    }

    private void End(string why)
    {
        S.Ended = true;
        S.Reason = why;
        S.DeckDeadline = 0;
        // The last message to each seat tells its gateway that the match is over.
        for (var seat = 0; seat < 2; seat++)
            S.Channels.EndFor(seat);
    }

    private void ThrowIfStopped()
    {
        // The caller tries again and reaches the next activation, which reads storage.
        if (_stopped)
            throw new InvalidOperationException($"match {Id}: this activation stopped after a failed write");
    }

    private void Queue(int seat, byte[] message) => S.Channels.Number(seat, message, ends: false);

    // Storage first, then the messages: a move that a device has seen is never lost.
    private async Task Commit()
    {
        S.Model = JsonSerializer.SerializeToUtf8Bytes(_model.Snapshot());
        S.Decks = _model.Decks;
        try
        {
            await state.WriteStateAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Another activation wrote first (the ETag), or storage did not answer: this activation's memory is
            // not what storage holds, so it must not speak; the next call reads storage again.
            _stopped = true;
            logger.LogWarning("Match {Match}: not written ({Error}); this activation stops", Id, e.Message);
            DeactivateOnIdle();
            throw;
        }
        await _outbox.Flush(S.Channels, Id);
        if (!S.Ended)
        {
            ArmDeckTimer();
            return;
        }
        _deckTimer?.Dispose();
        if (!_recorded)
        {
            await Record();
            _recorded = true;
        }
        // Kept, its seats checked, until both gateways have taken the end or are gone.
        if (!S.Channels.AllTaken)
            return;
        await MatchWatch.Unwatch(this);
        DeactivateOnIdle();
    }

    // The seats' gateways are checked while the match runs, which also keeps the grain in memory.
    private void ArmClocks()
    {
        this.RegisterGrainTimer(CheckSeats, new GrainTimerCreationOptions(ClusterTimes.SeatCheck, ClusterTimes.SeatCheck) { KeepAlive = true });
        ArmDeckTimer();
    }

    private void ArmDeckTimer()
    {
        _deckTimer?.Dispose();
        _deckTimer = null;
        if (S.DeckDeadline == 0)
            return;
        var due = TimeSpan.FromMilliseconds(Math.Max(0, S.DeckDeadline - time.GetUtcNow().ToUnixTimeMilliseconds()));
        _deckTimer = this.RegisterGrainTimer(DeckDeadlinePassed, new GrainTimerCreationOptions(due, Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    private async Task DeckDeadlinePassed(CancellationToken cancellation)
    {
        if (S.Ended || S.DeckDeadline == 0 || time.GetUtcNow().ToUnixTimeMilliseconds() < S.DeckDeadline)
            return;
        Fail($"a deck request had no answer within {settings.DeckRequestTimeoutSeconds} s");
        await Commit();
    }

    // A device whose gateway is gone has left: the other is told, as when a device drops.
    private async Task CheckSeats(CancellationToken cancellation)
    {
        if (S.Ended)
        {
            for (var seat = 0; seat < 2; seat++)
                if (await _outbox.Gateways.Gone(S.Channels.Seats[seat]))
                    S.Channels.Drop(seat);
            await Commit();
            return;
        }
        await _outbox.Flush(S.Channels, Id);
        if (time.GetUtcNow().ToUnixTimeMilliseconds() - S.LastMessageAt > settings.DesignedSilenceSeconds * 1000L)
        {
            Fail($"no message from either player for {settings.DesignedSilenceSeconds} s");
            await Commit();
            return;
        }
        for (var seat = 0; seat < 2; seat++)
        {
            if (await _outbox.Gateways.Gone(S.Channels.Seats[seat]))
            {
                logger.LogInformation("Match {Match}: the gateway of seat {Seat} is gone", Id, seat);
                await Leave(seat);
                return;
            }
        }
    }

    // Waking the match is the reminder's whole work; once the match is over the reminder goes.
    private bool ReminderDone => !S.Started || S.Ended && S.Channels.AllTaken;

    public async Task ReceiveReminder(string reminderName, TickStatus status)
    {
        if (ReminderDone)
            await MatchWatch.Unwatch(this);
    }

    private async Task Record()
    {
        try
        {
            await records.Add(new FinishedMatch(Id, S.Names[0], S.Names[1], DateTimeOffset.FromUnixTimeMilliseconds(S.StartedAt),
                time.GetUtcNow(), S.Reason, S.Moves, S.Decks));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning("Match {Match}: its record was not stored: {Error}", Id, e.Message);
        }
    }

    private static string[] Shuffled()
    {
        var deck = CardIds.All.ToArray();
        RandomNumberGenerator.Shuffle(deck.AsSpan());
        return deck;
    }
}
