using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Server.Cluster;

// A match of the designed protocol, as the single server plays it: the deck of every game, the
// opponent's moves relayed, the deck requests checked against each other. Each move is taken once (by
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

    private RelayMatchState S => state.State;
    private int Id => (int)this.GetPrimaryKeyLong();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _outbox = new SeatOutbox(new Gateways(GrainFactory, logger), logger);
        if (!S.Started || S.Ended)
            return;
        // Woken after a silo was lost: what the devices may not have received goes out again, and the clocks run on.
        logger.LogInformation("Match {Match} resumes from storage after {Moves} moves", Id, S.Moves);
        ArmClocks();
        _outbox.Repeat(S.Channels);
        await _outbox.Flush(S.Channels, Id);
    }

    public async Task<bool> Start(SeatLink first, string firstName, SeatLink second, string secondName)
    {
        if (S.Started)
            return false;
        S.Started = true;
        S.StartedAt = S.LastMessageAt = time.GetUtcNow().ToUnixTimeMilliseconds();
        S.Channels.Seats = [first, second];
        S.Names = [firstName, secondName];
        S.Dealer = RandomNumberGenerator.GetInt32(2);
        S.Decks = 1;
        var deck = Shuffled();
        for (var seat = 0; seat < 2; seat++)
            Queue(seat, Messages.GameSetup(_writer, S.Dealer == seat, deck, Id, S.Names[1 - seat]).ToArray());
        await Commit();
        ArmClocks();
        await MatchWatch.Watch(this, cluster);
        logger.LogInformation("Match {Match} starts: \"{First}\" against \"{Second}\"", Id, firstName, secondName);
        return true;
    }

    public async Task Move(int seat, int sequence, byte[] message)
    {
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
        if (!S.Started || S.Ended || seat is not (0 or 1))
            return;
        Queue(1 - seat, Messages.OpponentDisconnected(_writer).ToArray());
        End($"{S.Names[seat]} left");
        await Commit();
    }

    public Task<RelayMatchSummary> Summary() => Task.FromResult(new RelayMatchSummary
    {
        Started = S.Started, Ended = S.Ended, Moves = S.Moves, Decks = S.Decks, Reason = S.Reason,
    });

    private void Apply(int seat, ClientMatchMessage message)
    {
        var other = 1 - seat;
        switch (message)
        {
            case PlayCardMessage play:
                Relay(other, Messages.OpponentPlayCard(_writer, play.CardId));
                break;
            case PlayerSingMessage sing:
                if (sing.SingType is SingTypes.TuteReyes or SingTypes.TuteCaballos)
                    S.TuteDeclared = true;
                Relay(other, Messages.OpponentSing(_writer, sing.SingType));
                break;
            case ChangeCardMessage change:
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
                // One side's word does not end the match: a loser could end it and leave, and the winner would never hear.
                S.EndedBy[seat] = true;
                if (S.EndedBy[other])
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
        if (Lobby.Disagreement(first, second) is { } why)
        {
            Fail(why);
            return;
        }
        var decision = first.GiveBack ? DecisionKind.GiveBack : S.TuteDeclared ? DecisionKind.Tute : DecisionKind.Points;
        var lastTrick = first.PlayerWonLastTrick ? Seat.Zero : Seat.One;
        S.Dealer = MatchState.NextDealer((Seat)S.Dealer, decision, lastTrick, matchEnded: false).Index();
        S.TuteDeclared = false;
        S.Decks++;
        var deck = Shuffled();
        for (var i = 0; i < 2; i++)
            Queue(i, Messages.SetDeck(_writer, S.Dealer == i, deck).ToArray());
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
        _outbox.EndAll(S.Channels);
    }

    private void Queue(int seat, byte[] message) => _outbox.Add(S.Channels, seat, message);

    // Storage first, then the messages: a move that a device has seen is never lost.
    private async Task Commit()
    {
        try
        {
            await state.WriteStateAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Another activation wrote first (the ETag), or storage did not answer: this activation's memory is
            // not what storage holds, so it must not speak; the next call reads storage again.
            _outbox.Discard();
            logger.LogWarning("Match {Match}: not written ({Error}); this activation stops", Id, e.Message);
            DeactivateOnIdle();
            throw;
        }
        await _outbox.Flush(S.Channels, Id);
        if (S.Ended)
        {
            _deckTimer?.Dispose();
            await Record();
            await MatchWatch.Unwatch(this);
            DeactivateOnIdle();
        }
        else
            ArmDeckTimer();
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
            return;
        _outbox.RepeatUnsent(S.Channels);
        await _outbox.Flush(S.Channels, Id);
        if (time.GetUtcNow().ToUnixTimeMilliseconds() - S.LastMessageAt > settings.DesignedSilenceSeconds * 1000L)
        {
            Fail($"no message from either player for {settings.DesignedSilenceSeconds} s");
            await Commit();
            return;
        }
        for (var seat = 0; seat < 2; seat++)
        {
            if (!await _outbox.Gateways.IsAlive(S.Channels.Seats[seat].Gateway))
            {
                logger.LogInformation("Match {Match}: the gateway of seat {Seat} is gone", Id, seat);
                await Leave(seat);
                return;
            }
        }
    }

    // Waking the match is the reminder's whole work; once the match is over the reminder goes.
    private bool ReminderDone => !S.Started || S.Ended;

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
