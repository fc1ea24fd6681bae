using System.Diagnostics;
using Tute.Cluster.Tests.Services;
using Tute.Protocol;
using Tute.Server.Cluster;

namespace Tute.Cluster.Tests;

// Judged matches as grains, driven as gateways drive them: moves by the numbers of their connections,
// messages kept in order once, silos lost on the way.
public sealed class JudgedClusterTests
{
    [NeedsRedisFact]
    public async Task A_judged_match_goes_on_from_storage_on_another_silo_and_ends_agreed_on_both_seats()
    {
        using var redis = RedisServer.Start();
        await using var h = await TestClusterHarness.Start(silos: 2, redis: redis.ConnectionString);
        await using var table = await Table.Open(h);
        var id = await table.Start();

        await table.Play(until: s => s >= 30);
        var before = await table.Match(id).Summary();
        Assert.False(before.Over);
        await h.Cluster.KillSiloAsync(h.Cluster.Silos.Single(s => s.SiloAddress.ToString() == before.Silo));

        await table.Play(until: _ => false);
        var after = await table.Match(id).Summary();
        Assert.True(after.Over);
        Assert.NotEqual(before.Silo, after.Silo);
        Assert.Equal((byte)JudgedEnding.Games, after.Ending);
        table.AssertAgreed(after.Sequence);
    }

    [NeedsRedisFact]
    public async Task The_move_clock_runs_out_on_another_silo_though_nobody_sends_anything()
    {
        using var redis = RedisServer.Start();
        await using var h = await TestClusterHarness.Start(silos: 2, redis: redis.ConnectionString, moveMs: 3000);
        await using var table = await Table.Open(h);
        var id = await table.Start();
        var summary = await table.Match(id).Summary();
        await h.Cluster.KillSiloAsync(h.Cluster.Silos.Single(s => s.SiloAddress.ToString() == summary.Silo));

        // The first deal's pause (8 s) and the move's 3 s pass with no input: the seat to move loses.
        var end = await table.WaitFor<MatchEndMessage>(0, seconds: 60);
        Assert.True(end.How == JudgedEnding.TimeExceeded, $"ended by {end.How}: {string.Join(", ", table.Seats.Received(0))}");
        var other = await table.WaitFor<MatchEndMessage>(1, seconds: 5);
        Assert.Equal((end.How, end.Winner), (other.How, other.Winner));
    }

    [Fact]
    public async Task A_seat_comes_back_through_another_gateway_with_its_token_and_nobody_else_can()
    {
        await using var h = await TestClusterHarness.Start();
        await using var table = await Table.Open(h);
        var id = await table.Start();
        var match = table.Match(id);
        var token = table.Seats.Received(0).OfType<MatchStartMessage>().Single().Token;
        await table.Play(until: s => s >= 6);

        // Held by a live connection: refused. A wrong token: refused.
        var other = new JudgedSeats();
        await h.Cluster.Client.GetGrain<IGatewayGrain>(other.Gateway).Heartbeat(h.Cluster.Client.CreateObjectReference<IGatewayObserver>(other));
        Assert.Equal(-1 - (int)ResumeRefusal.SeatTaken, await match.Resume(other.Link(1), token));
        Assert.Equal(-1 - (int)ResumeRefusal.Unknown, await match.Resume(other.Link(2), new byte[token.Length]));

        // Its gateway lost without a word: the seat comes back at once on the other one, and sees the deal again.
        table.Seats.Drop(0);
        Assert.Equal(0, await match.Resume(other.Link(3), token));
        var again = await WaitUntil(() => other.Received(3) is { Count: >= 3 } m ? m : null);
        Assert.Equal(token, Assert.IsType<MatchStartMessage>(again[0]).Token);
        Assert.IsType<DealStartMessage>(again[1]);
        var summary = await match.Summary();
        Assert.Equal([false, false], summary.Away);
        Assert.Equal(-1 - (int)ResumeRefusal.SeatTaken, await match.Resume(other.Link(4), token));
        Assert.Equal(0, table.Seats.Duplicates + other.Duplicates);
    }

    private static async Task<T> WaitUntil<T>(Func<T?> found, double seconds = 10) where T : class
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

    // Two seats on one test gateway that beats its heart while the test runs, and plays legal moves.
    private sealed class Table : IAsyncDisposable
    {
        private readonly TestClusterHarness _h;
        private readonly CancellationTokenSource _stop = new();
        private readonly int[] _sent = new int[2];
        private readonly int[] _answered = [-1, -1];
        private readonly Random _random = new(7);
        private Task _heart = Task.CompletedTask;
        private int _id;

        private Table(TestClusterHarness h) => _h = h;

        public JudgedSeats Seats { get; } = new();
        public int MovesTaken { get; private set; }

        public static async Task<Table> Open(TestClusterHarness h)
        {
            var table = new Table(h);
            var self = h.Cluster.Client.CreateObjectReference<IGatewayObserver>(table.Seats);
            await h.Cluster.Client.GetGrain<IGatewayGrain>(table.Seats.Gateway).Heartbeat(self);
            table._heart = table.Beat(self);
            return table;
        }

        public IJudgedMatchGrain Match(int id) => _h.Cluster.Client.GetGrain<IJudgedMatchGrain>(id);

        public async Task<int> Start()
        {
            var queue = _h.Cluster.Client.GetGrain<IQueueGrain>(Protocols.Judged);
            await queue.Enqueue(Seats.Link(0), "Ana");
            await queue.Enqueue(Seats.Link(1), "Bea");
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
            throw new Xunit.Sdk.XunitException($"the match did not end within two minutes; taken {MovesTaken}; seen: {last[0]} | {last[1]}");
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
    }
}
