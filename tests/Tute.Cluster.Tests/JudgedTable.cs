using System.Diagnostics;
using Tute.Protocol;
using Tute.Server.Cluster;

namespace Tute.Cluster.Tests;

// Two seats on one test gateway that beats its heart while the test runs, and plays legal moves.
internal sealed class JudgedTable : IAsyncDisposable
{
    private readonly TestClusterHarness _h;
    private readonly CancellationTokenSource _stop = new();
    private readonly int[] _sent = new int[2];
    private readonly int[] _answered = [-1, -1];
    private readonly Random _random = new(7);
    private Task _heart = Task.CompletedTask;
    private int _id;

    private JudgedTable(TestClusterHarness h) => _h = h;

    public JudgedSeats Seats { get; } = new();
    // Off: the gateway's heartbeats are late, as when one is caught in a call to a silo lost.
    public bool Beating { get; set; } = true;
    public int MovesTaken { get; private set; }

    public static async Task<JudgedTable> Open(TestClusterHarness h)
    {
        var table = new JudgedTable(h);
        var self = h.Cluster.Client.CreateObjectReference<IGatewayObserver>(table.Seats);
        await h.Cluster.Client.GetGrain<IGatewayGrain>(table.Seats.Gateway).Heartbeat(self);
        table._heart = table.Beat(self);
        return table;
    }

    public IJudgedMatchGrain Match(int id) => _h.Cluster.Client.GetGrain<IJudgedMatchGrain>(id);

    // Where the match stands, asked again while the cluster moves it off a silo lost.
    public async Task<JudgedMatchSummary> Summary(int id)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await Match(id).Summary();
            }
            catch (Exception) when (attempt < 30)
            {
                await Task.Delay(200);
            }
        }
    }

    // Ana and Bea queued one after the other, with the identities given (the match is rated when both are).
    public async Task<int> Start(string? anaId = null, string? beaId = null)
    {
        var queue = _h.Cluster.Client.GetGrain<IQueueGrain>(Protocols.Judged);
        await queue.Enqueue(Seats.Link(0), "Ana", anaId);
        await queue.Enqueue(Seats.Link(1), "Bea", beaId);
        var start = await WaitFor<MatchStartMessage>(0);
        Assert.Equal(["Ana", "Bea"], start.Names);
        _id = start.MatchId;
        return _id;
    }

    public async Task<T> WaitFor<T>(long connection, double seconds = 20) where T : ServerMessage =>
        await WaitUntil(() => Seats.Received(connection).OfType<T>().LastOrDefault(), seconds);

    // Answers every turn with a legal move, until the match ends or `until` holds of its sequence.
    public async Task Play(Func<int, bool> until)
    {
        var deadline = Stopwatch.GetTimestamp() + 120 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < deadline)
        {
            if (Seats.Ended(0) && Seats.Ended(1))
                return;
            var moved = false;
            for (var seat = 0; seat < 2; seat++)
            {
                if (Seats.Received(seat).OfType<TurnMessage>().LastOrDefault() is not { } turn)
                    continue;
                if (until(turn.Sequence))
                    return;
                if (turn.ToMove != seat || turn.Legal.Length == 0 || turn.Sequence <= _answered[seat])
                    continue;
                _answered[seat] = turn.Sequence;
                var code = turn.Legal[_random.Next(turn.Legal.Length)];
                await Send(seat, turn.Sequence, code);
                moved = true;
            }
            if (!moved)
                await Task.Delay(5);
        }
        var last = Enumerable.Range(0, 2).Select(seat => string.Join(", ", Seats.Received(seat).TakeLast(4))).ToArray();
        var stands = await Match(_id).Summary();
        throw new Xunit.Sdk.XunitException($"the match did not end within two minutes; taken {MovesTaken}; the match at {stands.Sequence}, "
            + $"away {string.Join("/", stands.Away)}, on {stands.Silo}; seen: {last[0]} | {last[1]}");
    }

    // As a gateway sends a move: tried again, under the same number, while the match moves silo.
    private async Task Send(int seat, int matchSequence, byte code)
    {
        var number = _sent[seat]++;
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await Match(_id).Move(seat, number, matchSequence, code);
                MovesTaken++;
                return;
            }
            catch (Exception e) when (attempt < 100)
            {
                Console.WriteLine($"move {number} of seat {seat}: {e.GetType().Name} {e.Message}");
                await Task.Delay(200);
            }
        }
    }

    // Both seats saw the same moves in the same order, each once, none refused, up to the end.
    public void AssertAgreed(int finalSequence)
    {
        var seen = new List<(int, byte, byte)>[2];
        for (var seat = 0; seat < 2; seat++)
        {
            var messages = Seats.Received(seat);
            Assert.Empty(messages.OfType<RefusedMessage>());
            seen[seat] = messages.OfType<EventsMessage>().Select(e => (e.Sequence, e.Seat, e.Move)).ToList();
            Assert.Equal(seen[seat].Count, seen[seat].Select(e => e.Item1).Distinct().Count());
            Assert.IsType<MatchEndMessage>(messages[^1]);
        }
        Assert.Equal(seen[0], seen[1]);
        Assert.Equal(MovesTaken, seen[0].Count);
        Assert.Equal(Seats.Received(0).OfType<DealRecordMessage>().Select(r => r.Moves.Length),
            Seats.Received(1).OfType<DealRecordMessage>().Select(r => r.Moves.Length));
        Assert.True(finalSequence >= seen[0].Count);
    }

    private async Task Beat(IGatewayObserver self)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(ClusterTimes.Heartbeat, _stop.Token);
                if (!Beating)
                    continue;
                await _h.Cluster.Client.GetGrain<IGatewayGrain>(Seats.Gateway).Heartbeat(self);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception)
            {
                // A silo lost: the next beat finds the other.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _heart;
    }

    public static async Task<T> WaitUntil<T>(Func<T?> found, double seconds = 10) where T : class
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (true)
        {
            if (found() is { } value)
                return value;
            if (Stopwatch.GetTimestamp() > deadline)
                throw new Xunit.Sdk.XunitException($"Timed out after {seconds} s");
            await Task.Delay(10);
        }
    }
}
