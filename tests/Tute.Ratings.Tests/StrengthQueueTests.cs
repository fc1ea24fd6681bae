/*
 * Tests how StrengthQueue pairs waiting players by rating and how the allowed gap grows with the
 * wait. Time comes from a clock that moves only when a test advances it, so waits of many seconds
 * take no real time and are exact. The first tests fix single rules with a few players. The last
 * one simulates random arrivals and checks the rules after each round of pairing.
 */
using Tute.Ratings;

namespace Tute.Ratings.Tests;

public class StrengthQueueTests
{
    sealed class TestClock : TimeProvider
    {
        DateTimeOffset now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => now;
        /// <summary>
        /// Timestamp and frequency must use the same unit. With ticks in both, elapsed time comes
        /// out right whether the queue reads the date or the timestamp.
        /// </summary>
        public override long GetTimestamp() => now.UtcTicks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public void Advance(TimeSpan by) => now += by;
    }

    [Fact]
    public void The_two_closest_ratings_are_paired_first_within_the_first_gap()
    {
        var clock = new TestClock();
        var queue = new StrengthQueue<string>(clock);
        queue.Add("a", 1500);
        queue.Add("b", 1800);
        queue.Add("c", 1545);
        queue.Add("d", 1530);

        var pairs = queue.PairAll();

        // "d" and "c" are 15 apart, closer than "a" and "d" at 30, so they go first. That leaves
        // "a" and "b", 300 apart and outside ±100.
        Assert.Equal([("d", "c")], pairs);
        Assert.True(queue.Contains("a") && queue.Contains("b"));
    }

    /// <summary>
    /// Only the first player has waited when the second joins, so these cases also show that the
    /// longer of the two waits sets the gap.
    /// </summary>
    [Theory]
    [InlineData(150, 0, false, "150 apart is outside ±100 at once")]
    [InlineData(150, 19.9, false, "still ±100 just before 20 s")]
    [InlineData(150, 20, true, "±400 from 20 s")]
    [InlineData(399, 20, true, "just inside ±400")]
    [InlineData(401, 39.9, false, "just outside ±400")]
    [InlineData(2000, 40, true, "anyone after 40 s")]
    public void The_allowed_gap_widens_with_the_waiting_time(double gap, double seconds, bool paired, string why)
    {
        var clock = new TestClock();
        var queue = new StrengthQueue<string>(clock);
        queue.Add("first", 1500);
        clock.Advance(TimeSpan.FromSeconds(seconds));
        queue.Add("second", 1500 + gap);

        Assert.True(paired == (queue.PairAll().Count == 1), why);
    }

    [Fact]
    public void A_player_passed_over_keeps_waiting_and_its_neighbours_pair_across_it()
    {
        var clock = new TestClock();
        var queue = new StrengthQueue<string>(clock);
        queue.Add("a", 1500);
        queue.Add("silent", 1520);
        queue.Add("b", 1560);

        // The filter turns "silent" down. It stands between the others by rating, yet "a" and "b"
        // still pair, being 60 apart.
        var pairs = queue.PairAll(player => player != "silent");

        Assert.Equal([("a", "b")], pairs);
        Assert.True(queue.Contains("silent"));
    }

    [Fact]
    public void Leaving_players_are_not_paired_and_a_player_added_twice_keeps_its_time()
    {
        var clock = new TestClock();
        var queue = new StrengthQueue<string>(clock);
        queue.Add("a", 1500);
        clock.Advance(TimeSpan.FromSeconds(30));
        queue.Add("a", 1500);
        queue.Add("b", 1510);
        // Had the second Add restarted the wait, this would be zero.
        Assert.Equal(TimeSpan.FromSeconds(30), queue.Waited("a"));
        Assert.True(queue.Remove("b"));
        Assert.False(queue.Remove("b"));
        Assert.Empty(queue.PairAll());
        Assert.Null(queue.Waited("b"));
    }

    [Fact]
    public void A_player_put_back_with_the_time_it_waited_keeps_its_widened_gap()
    {
        var clock = new TestClock();
        var queue = new StrengthQueue<string>(clock);
        queue.Add("back", 1500, waited: TimeSpan.FromSeconds(25));
        queue.Add("new", 1800);

        Assert.Equal(TimeSpan.FromSeconds(25), queue.Waited("back"));
        // 300 apart needs the ±400 step, which starts at 20 s; the 25 s brought along reach it
        // although the clock has not moved.
        Assert.Equal([("back", "new")], queue.PairAll());
    }

    [Fact]
    public void Simulated_players_are_paired_within_their_gap_and_nobody_waits_past_the_last_step_while_another_waits()
    {
        // Players of known ratings (a wide spread, so the gap matters) arrive at random for ten
        // simulated minutes, at a quiet and at a busy rate; the queue is asked ten times a second.
        foreach (var meanArrival in new[] { 0.5, 4.0, 15.0 })
        {
            // A fixed seed makes the arrivals the same from run to run, so a failure can be
            // repeated.
            var random = new Random(23);
            var clock = new TestClock();
            var queue = new StrengthQueue<int>(clock);
            var ratings = new Dictionary<int, double>();
            var tick = TimeSpan.FromMilliseconds(100);
            var last = StrengthQueue<int>.DefaultSteps[^1].After;
            double nextArrival = 0, t = 0;
            int next = 0, paired = 0;
            while (t < 600)
            {
                // Several players can fall due within one tick at the busy rate, so all of them
                // join before pairing.
                while (nextArrival <= t)
                {
                    ratings[next] = 1500 + 300 * Normal(random);
                    queue.Add(next, ratings[next]);
                    next++;
                    // Draws an exponentially distributed pause: with a mean of 4 s, a draw of 0.5
                    // gives 0.693 * 4 = 2.77 s. Subtracting from 1 keeps zero out of the
                    // logarithm.
                    nextArrival += -Math.Log(1 - random.NextDouble()) * meanArrival;
                }
                // Taken before pairing, because a paired player leaves the queue and its wait can
                // no longer be asked.
                var waits = ratings.Keys.Where(queue.Contains).ToDictionary(p => p, p => queue.Waited(p)!.Value);
                foreach (var (a, b) in queue.PairAll())
                {
                    var longer = waits[a] >= waits[b] ? waits[a] : waits[b];
                    double gap = Math.Abs(ratings[a] - ratings[b]);
                    Assert.True(gap <= queue.AllowedGap(longer), $"{gap:F0} apart after {longer.TotalSeconds:F1} s");
                    paired += 2;
                }
                // Past the last step the rating gap no longer matters, so two such players would
                // have been paired just now; one alone may remain.
                int overdue = ratings.Keys.Count(p => queue.Waited(p) is { } w && w >= last);
                Assert.True(overdue <= 1, $"{overdue} players wait past {last.TotalSeconds} s at {t:F1} s");
                clock.Advance(tick);
                t += tick.TotalSeconds;
            }
            // Nobody is lost or paired twice: each player who joined is either paired or still in
            // the queue.
            Assert.Equal(next, paired + queue.Count);
            Assert.True(paired > 0);
        }
    }

    /// <summary>
    /// The Box-Muller transform: two uniform draws give one value of the standard normal
    /// distribution, which the caller scales to a spread of 300 around 1500.
    /// </summary>
    static double Normal(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
