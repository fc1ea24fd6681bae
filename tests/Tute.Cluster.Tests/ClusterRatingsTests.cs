using System.Diagnostics;
using Npgsql;
using Tute.Cluster.Tests.Services;
using Tute.Protocol;
using Tute.Protocol.Identity;
using Tute.Ratings;
using Tute.Server.Cluster;

namespace Tute.Cluster.Tests;

// The cluster's ratings on a PostgreSQL server of the test's own: the queue pairs by them, and a match's
// result outlives the database being down when the match ends.
public sealed class ClusterRatingsTests
{
    // Devices prove their identities at two gateways and ask for a match; the silos read their ratings.
    // The queue's clock is the test's: the widening comes from it, the gateways' heartbeats ask the queue.
    [NeedsPostgresFact]
    public async Task The_queue_pairs_the_closest_ratings_first_and_a_far_player_once_the_gap_has_widened()
    {
        using var postgres = PostgresServer.Start();
        await using var database = NpgsqlDataSource.Create(postgres.ConnectionString);
        await PostgresSchema.Migrate(database);
        var clock = new TestClock();
        await using var h = await TestClusterHarness.Start(postgres: postgres.ConnectionString, queueClock: clock);
        var gateways = new[] { await h.AddGateway(), await h.AddGateway() };
        var queue = h.Cluster.Client.GetGrain<IQueueGrain>(Protocols.Judged);
        var players = new Dictionary<string, JudgedDevice>();
        try
        {
            // Far waits alone first; Ana and Bea, 60 apart, are paired at once; Dan, 250 from Far, is not.
            var far = await Queued("Far", 2000, waiting: 1);
            var ana = await Queued("Ana", 1500, waiting: 2);
            var bea = await Queued("Bea", 1560, waiting: 1);
            Until(() => ana.Start is not null && bea.Start is not null, "Ana and Bea paired");
            Assert.Equal(ana.Start!.MatchId, bea.Start!.MatchId);
            Until(() => ana.Received.OfType<SeatRatingsMessage>().Any(), "the seats' ratings");
            Assert.Equal([1500, 1560], ana.Received.OfType<SeatRatingsMessage>().Single().Seats.Select(r => r.Rating).Order());
            var dan = await Queued("Dan", 1750, waiting: 2);

            // Just before 20 s Far still waits (Eve, queued then, makes the queue look again); at 20 s ±400 pairs him with Dan.
            clock.Advance(TimeSpan.FromSeconds(19.5));
            var eve = await Queued("Eve", 1000, waiting: 3);
            clock.Advance(TimeSpan.FromSeconds(0.5));
            Until(() => far.Start is not null && dan.Start is not null, "Far and Dan paired after 20 s");
            Assert.Equal(far.Start!.MatchId, dan.Start!.MatchId);

            // Gus, 1,600 from Eve, comes when she has waited 39.5 s; at 40 s she is paired with anyone: him.
            clock.Advance(TimeSpan.FromSeconds(39));
            var gus = await Queued("Gus", 2600, waiting: 2);
            clock.Advance(TimeSpan.FromSeconds(1));
            Until(() => eve.Start is not null && gus.Start is not null, "Eve and Gus paired after 40 s");
            Assert.Equal(eve.Start!.MatchId, gus.Start!.MatchId);
            Assert.Equal(0, await queue.Count());
            // Each pair once, and nobody paired before its time: the pairs were made in this order.
            Assert.Equal(3, new[] { ana, far, eve }.Select(d => d.Start!.MatchId).Distinct().Count());
        }
        finally
        {
            foreach (var device in players.Values)
                device.Dispose();
        }

        // A device proven at the next gateway in turn, its rating set, and queued: paired, or one of `waiting`.
        async Task<JudgedDevice> Queued(string name, double rating, int waiting)
        {
            var device = new JudgedDevice(name, seed: players.Count) { Identity = DeviceIdentity.Create(), Playing = false };
            players[name] = device;
            device.Connect(gateways[players.Count % 2].Server.LocalPort);
            Until(() => device.Received.OfType<IdentityResultMessage>().Any(r => r.Verdict == IdentityVerdict.Accepted), $"{name} proven");
            using (var set = database.CreateCommand("UPDATE ratings SET rating = $2 WHERE player_id = $1"))
            {
                set.Parameters.Add(new NpgsqlParameter<string> { TypedValue = device.Identity.Id });
                set.Parameters.Add(new NpgsqlParameter<double> { TypedValue = rating });
                Assert.Equal(1, await set.ExecuteNonQueryAsync());
            }
            device.Ready();
            Until(() => device.Start is not null || queue.Count().GetAwaiter().GetResult() == waiting, $"{name} queued");
            return device;
        }

        void Until(Func<bool> condition, string what)
        {
            var deadline = Stopwatch.GetTimestamp() + 30 * Stopwatch.Frequency;
            while (!condition())
            {
                if (Stopwatch.GetTimestamp() > deadline)
                    throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}");
                foreach (var gateway in h.Gateways)
                    gateway.Server.Poll();
                foreach (var device in players.Values)
                    device.Poll();
                Thread.Sleep(2);
            }
        }
    }

    // PostgreSQL is down from before the match starts until after it ends: the match is played all the same,
    // its end reaches both seats; the silo holding the finished match is lost too, and once the database is
    // back the other silo writes the result from the match's stored state, once, with both ratings.
    [NeedsServicesFact]
    public async Task A_rated_result_the_database_could_not_take_at_the_end_is_written_once_when_it_is_back()
    {
        using var redis = RedisServer.Start();
        using var postgres = PostgresServer.Start();
        await using var database = NpgsqlDataSource.Create(postgres.ConnectionString);
        await PostgresSchema.Migrate(database);
        var store = new PostgresRatingStore(database);
        var start = DateTimeOffset.UtcNow;
        store.SeePlayer("ana-id", "Ana", start);
        store.SeePlayer("bea-id", "Bea", start);
        await using var h = await TestClusterHarness.Start(silos: 2, redis: redis.ConnectionString, postgres: postgres.ConnectionString);
        await using var table = await JudgedTable.Open(h);

        postgres.Stop();
        var id = await table.Start(anaId: "ana-id", beaId: "bea-id");
        await table.Play(until: _ => false);
        var summary = await table.Match(id).Summary();
        Assert.True(summary.Over);
        table.AssertAgreed(summary.Sequence);
        await h.Cluster.KillSiloAsync(h.Cluster.Silos.Single(s => s.SiloAddress.ToString() == summary.Silo));

        postgres.StartAgain();
        var written = await JudgedTable.WaitUntil(() => Scalar("SELECT count(*) FROM matches") > 0 ? "" : null, seconds: 60);
        var (winner, loser) = summary.Winner == 0 ? ("ana-id", "bea-id") : ("bea-id", "ana-id");
        Assert.Equal(1, Scalar("SELECT count(*) FROM matches"));
        Assert.Equal(2, Scalar("SELECT count(*) FROM rating_history"));
        var (won, lost) = (store.Find(winner)!, store.Find(loser)!);
        Assert.Equal((1, 1), (won.RatedMatches, lost.RatedMatches));
        Assert.True(won.Rating.Value > 1500 && lost.Rating.Value < 1500, $"{won.Rating} {lost.Rating}");
        // The finished-match record, kept apart from the ratings, also got there once.
        await JudgedTable.WaitUntil(() => Scalar("SELECT count(*) FROM finished_matches") > 0 ? "" : null, seconds: 60);
        Assert.Equal(1, Scalar("SELECT count(*) FROM finished_matches"));

        long Scalar(string sql)
        {
            try
            {
                using var command = database.CreateCommand(sql);
                return Convert.ToInt64(command.ExecuteScalar());
            }
            catch (NpgsqlException)
            {
                // The pool's connections from before the restart.
                return -1;
            }
        }
    }

    // A clock the test moves on; read from the silos' threads.
    private sealed class TestClock : TimeProvider
    {
        private long _ticks = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        public override long GetTimestamp() => Interlocked.Read(ref _ticks);
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
