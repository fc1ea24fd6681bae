using System.Diagnostics;
using Npgsql;
using Tute.Cluster.Tests.Services;
using Tute.Protocol;
using Tute.Protocol.Identity;
using Tute.Server.Cluster;

namespace Tute.Cluster.Tests;

// Two silos and two gateways as separate processes of the real program, with redis-server and PostgreSQL
// started by the test, all on 127.0.0.1; devices of the judged protocol playing whole matches while
// a gateway, a silo or Redis is killed under them.
public sealed class ProcessClusterTests(ProcessClusterTests.Fixture cluster) : IClassFixture<ProcessClusterTests.Fixture>
{
    public sealed class Fixture : IAsyncLifetime
    {
        internal ProcessCluster Cluster { get; private set; } = null!;

        public async Task InitializeAsync()
        {
            if (RedisServer.Installed is null || PostgresServer.Installed is null)
                return;
            Cluster = await ProcessCluster.Start(silos: 2, gateways: 2, postgres: true, new()
            {
                ["TUTE_GamesToWin"] = "1",
                ["TUTE_Cluster__WakeSeconds"] = "2",
                ["TUTE_Logging__LogLevel__Tute.Server.Cluster"] = "Debug",
            });
        }

        public async Task DisposeAsync()
        {
            if (Cluster is not null)
                await Cluster.DisposeAsync();
        }
    }

    private ProcessCluster C => cluster.Cluster;

    // Both devices prove who they are at their gateways; the private code's holder chose a rated match: the
    // silos write the result with both ratings, and each device hears both ratings at the start and its own
    // standing at the end.
    [NeedsServicesFact]
    public async Task A_rated_match_through_two_gateway_processes_ends_agreed_and_is_kept_in_PostgreSQL()
    {
        using var table = new Pair(C);
        table.A.Identity = DeviceIdentity.Create();
        table.B.Identity = DeviceIdentity.Create();
        await table.Begin(privately: true, proven: true);
        table.PlayToEnd();
        table.AssertAgreed();
        table.Require(() => table.A.Received.OfType<IdentityResultMessage>().Count() == 2
            && table.B.Received.OfType<IdentityResultMessage>().Count() == 2, "both standings after the match");

        await using var database = NpgsqlDataSource.Create(C.Postgres!.ConnectionString);
        var kept = await WaitFor(async () => (await new PostgresFinishedMatches(database).Recent(50)).FirstOrDefault(m => m.MatchId == table.MatchId));
        Assert.True(kept.Judged);
        Assert.Equal(("Ana", "Bea"), (kept.FirstName, kept.SecondName));
        Assert.Equal(table.A.End!.Winner, (byte)kept.Winner);

        var (winner, loser) = table.A.End.Winner == table.A.Start!.Seat ? (table.A, table.B) : (table.B, table.A);
        Assert.All([table.A, table.B], d => Assert.Equal([new SeatRating(1500, 350), new SeatRating(1500, 350)],
            d.Received.OfType<SeatRatingsMessage>().Single().Seats));
        var store = new PostgresRatingStore(database);
        var (won, lost) = (store.Find(winner.Identity!.Id)!, store.Find(loser.Identity!.Id)!);
        Assert.Equal((winner.Name, 1, loser.Name, 1), (won.Name, won.RatedMatches, lost.Name, lost.RatedMatches));
        Assert.True(won.Rating.Value > 1500 && lost.Rating.Value < 1500, $"{won.Rating} {lost.Rating}");
        var told = winner.Received.OfType<IdentityResultMessage>().Last().Standing;
        Assert.Equal(((int)Math.Round(won.Rating.Value), 1), (told.Rating, told.RatedMatches));
    }

    // One round of the trials below, alone, when the trials are asked for.
    [TrialsFact]
    public async Task A_gateway_killed_mid_match_loses_nothing_and_both_devices_finish_through_the_other()
    {
        using var table = new Pair(C);
        await table.Begin(privately: false);
        table.PlayUntil(sequence: 20 + Random.Shared.Next(20));
        C.Gateways[0].Kill();
        // Ana was on the gateway lost: she comes back through the other one by her token.
        table.A.Connect(C.Gateways[1].Port);
        table.Require(() => table.A.Greeted, "Ana greeted by the other gateway");
        table.A.Resume();
        try
        {
            table.PlayToEnd();
            table.AssertAgreed();
        }
        finally
        {
            C.Gateways[0].Restart();
        }
    }

    // One round of the trials below, alone, when the trials are asked for.
    [TrialsFact]
    public Task A_silo_killed_mid_match_lets_the_match_go_on_from_storage_on_the_other() => SiloKilled();

    // How long after the kill the match went on.
    private async Task<TimeSpan> SiloKilled()
    {
        using var table = new Pair(C);
        await table.Begin(privately: false);
        table.PlayUntil(sequence: 20 + Random.Shared.Next(20));
        var before = await C.Client.GetGrain<IJudgedMatchGrain>(table.MatchId).Summary();
        var silo = C.SiloAt(before.Silo);
        silo.Kill();
        try
        {
            var killedAt = Stopwatch.GetTimestamp();
            table.PlayUntil(sequence: table.A.Turn!.Sequence + 2);
            var resumedAfter = Stopwatch.GetElapsedTime(killedAt);
            table.PlayToEnd();
            table.AssertAgreed();
            return resumedAfter;
        }
        finally
        {
            silo.Restart();
        }
    }

    [NeedsServicesFact]
    public async Task Redis_killed_and_restarted_mid_match_loses_no_move_acknowledged_and_doubles_none()
    {
        using var table = new Pair(C);
        await table.Begin(privately: false);
        table.PlayUntil(sequence: 20 + Random.Shared.Next(20));
        C.Redis.Restart();
        table.PlayToEnd();
        table.AssertAgreed();
        // What the devices saw is what Redis kept: the match is over there too.
        var summary = await C.Client.GetGrain<IJudgedMatchGrain>(table.MatchId).Summary();
        Assert.True(summary.Over);
        Assert.Equal(table.A.Seen()!.Keys.Max(), table.A.Received.OfType<EventsMessage>().Max(e => e.Sequence));
    }

    // The fault trials at random moments: N matches (TUTE_CLUSTER_TRIALS=N, 3 by default) for each of a
    // gateway, a silo and Redis killed, counting those that finished and agreed on both devices.
    [NeedsServicesFact]
    public async Task Fault_trials_at_random_moments()
    {
        var rounds = int.TryParse(Environment.GetEnvironmentVariable(TrialsFactAttribute.Variable), out var asked) && asked > 0 ? asked : 3;
        var report = new List<string>();
        var wentOn = new List<double>();
        foreach (var (kind, trial) in new (string, Func<Task>)[]
        {
            ("gateway", A_gateway_killed_mid_match_loses_nothing_and_both_devices_finish_through_the_other),
            ("silo", async () => wentOn.Add((await SiloKilled()).TotalMilliseconds)),
            ("redis", Redis_killed_and_restarted_mid_match_loses_no_move_acknowledged_and_doubles_none),
        })
        {
            var agreed = 0;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < rounds; i++)
            {
                try
                {
                    await trial();
                    agreed++;
                }
                catch (Exception e)
                {
                    var message = e.Message;
                    Console.WriteLine($"{kind} trial {i + 1}: {message[..Math.Min(message.Length, 20000)]}");
                }
            }
            report.Add($"{kind} killed: {agreed} of {rounds} matches finished and agreed on both devices ({watch.Elapsed.TotalSeconds:F0} s)");
        }
        if (wentOn.Count > 0)
        {
            wentOn.Sort();
            report.Add($"after a silo kill the match went on in {wentOn[wentOn.Count / 2]:F0} ms (median), {wentOn[^1]:F0} ms at most");
        }
        Console.WriteLine(string.Join("\n", report));
        Assert.All(report.Where(line => line.Contains(" of ", StringComparison.Ordinal)), line => Assert.StartsWith($"{line.Split(':')[0]}: {rounds} of", line));
    }

    private static async Task<T> WaitFor<T>(Func<Task<T?>> found, double seconds = 20) where T : class
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (true)
        {
            if (await found() is { } value)
                return value;
            if (Stopwatch.GetTimestamp() > deadline)
                throw new Xunit.Sdk.XunitException($"Timed out after {seconds} s");
            await Task.Delay(100);
        }
    }

    // Ana on the first gateway, Bea on the second.
    private sealed class Pair(ProcessCluster cluster) : IDisposable
    {
        public JudgedDevice A { get; } = new("Ana", Random.Shared.Next());
        public JudgedDevice B { get; } = new("Bea", Random.Shared.Next());
        public int MatchId => A.Start!.MatchId;

        public Task Begin(bool privately, bool proven = false)
        {
            A.Connect(cluster.Gateways[0].Port);
            B.Connect(cluster.Gateways[1].Port);
            // (A gateway just started again may take long to answer on a machine this busy.)
            Require(() => A.Greeted && B.Greeted, "both greeted", seconds: 60);
            if (proven)
                Require(() => new[] { A, B }.All(d => d.Received.OfType<IdentityResultMessage>().Any(r => r.Verdict == IdentityVerdict.Accepted)),
                    "both identities proven");
            if (privately)
            {
                if (proven)
                    A.RatePrivate();
                A.CreatePrivate();
                Require(() => A.Received.OfType<PrivateCodeMessage>().Any(), "the private code");
                B.JoinPrivate(A.Received.OfType<PrivateCodeMessage>().Single().Code);
            }
            else
            {
                A.Ready();
                B.Ready();
            }
            Require(() => A.Start is not null && B.Start is not null, "the match to start");
            Assert.Equal(A.Start!.MatchId, B.Start!.MatchId);
            return Task.CompletedTask;
        }

        public void PlayUntil(int sequence) =>
            Require(() => (A.Turn?.Sequence ?? 0) >= sequence || A.End is not null, $"sequence {sequence}");

        public void PlayToEnd() => Require(() => A.End is not null && B.End is not null, "the end of the match", 90);

        // Both devices hold the same end; no two messages of one number disagree; every move applied is
        // one that its device sent, once. A seat away for a while may have missed some of the other's.
        public void AssertAgreed()
        {
            Assert.True(A.End!.How == JudgedEnding.Games && B.End!.How == JudgedEnding.Games,
                $"the match ended by {A.End.How} for Ana and {B.End!.How} for Bea at sequence {A.Turn?.Sequence}/{B.Turn?.Sequence}");
            Assert.Equal(A.End.Winner, B.End.Winner);
            Assert.Equal(A.End.Games, B.End.Games);
            var seenA = A.Seen();
            var seenB = B.Seen();
            Assert.NotNull(seenA);
            Assert.NotNull(seenB);
            foreach (var (sequence, move) in seenA!)
                if (seenB!.TryGetValue(sequence, out var other))
                    Assert.Equal(move, other);
            var applied = seenB!.Concat(seenA).DistinctBy(p => p.Key).ToList();
            foreach (var (sequence, (seat, code)) in applied)
                Assert.Contains((sequence - 1, code), (seat == A.Start!.Seat ? A : B).Sent);
            Assert.Equal(applied.Count, applied.Select(p => p.Key).Distinct().Count());
        }

        public void Require(Func<bool> condition, string what, double seconds = 30)
        {
            var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (!condition())
            {
                if (Stopwatch.GetTimestamp() > deadline)
                    throw new Xunit.Sdk.XunitException($"Timed out after {seconds} s waiting for {what}; Ana {A.Turn}, Bea {B.Turn}; "
                        + string.Join("\n", cluster.Gateways.Concat(cluster.Silos).Select(n => $"--- {n.Mode} {n.Port}:\n{n.Output}")));
                A.Poll();
                B.Poll();
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            A.Dispose();
            B.Dispose();
        }
    }
}
