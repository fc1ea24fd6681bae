/*
 * Plays the judged protocol between two game devices and a match server, and checks that both
 * sides agree on results and stored records. Whole matches run through JudgedSimulation, which
 * returns totals and a list of failures. Tests that need a fault at a chosen moment build their
 * own server and devices, and repeat a local Step through Until: it polls the server and lets each
 * device act. The endpoint can be made only after Start, because the port is known only then.
 * ShiftedClock jumps past time limits without real waiting.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Tute.History;
using Tute.Online;
using Tute.Protocol;
using Tute.Rules;
using Tute.Server;
using Tute.Table;
using Tute.Tests.Support;

namespace Tute.Tests.Online;

/// <summary>The game's side of the judged protocol, against the real server on 127.0.0.1.</summary>
public class JudgedPlayTests
{
    [Fact]
    public void Two_devices_play_whole_judged_matches_agreeing_after_every_trick_and_keep_them_alike()
    {
        var s = JudgedSimulation.Play(new JudgedSimulation.Options { Matches = 3, Seed = 7, Folder = TestHosts.NewPrefsFolder() });

        Assert.Empty(s.Failures);
        Assert.Equal(3, s.Matches);
        Assert.True(s.Tricks > 100, $"{s.Tricks} tricks");
        // Each of the two devices stores each deal once, so five deals would give ten records.
        Assert.Equal(2 * s.Deals, s.RecordsStored);
        Assert.Equal(0, s.Refused);
        // This guards the test itself: without a declaration or an exchange, the agreement would
        // have been shown for plain tricks only.
        Assert.True(s.Declarations + s.Exchanges > 0, "no declaration nor exchange was made");
    }

    [Fact]
    public void A_device_whose_socket_is_cut_mid_match_takes_its_seat_back_and_both_finish_agreeing()
    {
        var s = JudgedSimulation.Play(new JudgedSimulation.Options
        {
            Matches = 4, Seed = 11, CutChance = 0.01, ThinkSeconds = 0.02, Folder = TestHosts.NewPrefsFolder(), StallSeconds = 90,
        });

        Assert.Empty(s.Failures);
        // The exact number proves that cuts really took place, and each must be answered by one
        // resume. Changing the seed, the number of matches or the cut chance may change it.
        Assert.Equal(4, s.Cuts);
        Assert.Equal(s.Cuts, s.Resumes);
        // A move made during a cut is what the returning device has to catch up on; with none,
        // that path would go untested.
        Assert.True(s.MovesWhileAway > 0, "no move was made while a connection was down");
    }

    [Fact]
    public void Two_devices_play_a_whole_rated_match_through_the_server_program_in_a_process_of_its_own()
    {
        using var server = new ServerProcess();
        // Watch fills this in. The condition gives null until the opponent's rating is known, and
        // ??= then keeps the first caption that comes with one.
        string? caption = null;
        var s = JudgedSimulation.Play(new JudgedSimulation.Options
        {
            Matches = 1, Seed = 13, Prove = true, Server = server.Endpoint, Folder = TestHosts.NewPrefsFolder(), StallSeconds = 60,
            Watch = (a, _) => caption ??= a.Session?.OpponentRating != null ? a.Session.OpponentCaption : null,
        });

        // The server runs in another process, so its output is added to the message to make a
        // failure readable.
        Assert.True(s.Failures.Count == 0, string.Join("\n", s.Failures) + "\nserver:\n" + server.Output);
        Assert.Equal(1, s.Matches);
        Assert.Equal(2 * s.Deals, s.RecordsStored);
        Assert.Equal("Bea (1500)", caption);
    }

    [Fact]
    public void The_opponents_rating_stands_beside_its_name()
    {
        // A new folder means a store with no earlier matches, so the rating expected below is that
        // of a player without history.
        var data = Directory.CreateTempSubdirectory("tute-judged-ratings-");
        using var store = Tute.Ratings.Sqlite.SqliteRatingStore.OpenFolder(data.FullName);
        int? seen = null;
        string? caption = null;
        var s = JudgedSimulation.Play(new JudgedSimulation.Options
        {
            Matches = 1, Seed = 3, Ratings = store, Folder = TestHosts.NewPrefsFolder(),
            Watch = (a, _) =>
            {
                // Nothing is recorded until a rating has arrived. Later calls overwrite the
                // values, so the checks see the last ones.
                if (a.Session?.OpponentRating is { } r)
                {
                    seen = r;
                    caption = a.Session.OpponentCaption;
                }
            },
        });

        Assert.Empty(s.Failures);
        Assert.Equal(1500, seen);
        Assert.Equal("Bea (1500)", caption);
    }

    [Fact]
    public void A_server_that_refuses_the_judged_key_is_met_in_the_designed_protocol()
    {
        // The judged key is set to one the link does not use, which forces the refusal. Port 0
        // lets the system pick a free port.
        var server = new MatchServer(new ServerSettings { Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0, JudgedKey = "tute.v9.9" },
            NullLogger<MatchServer>.Instance);
        server.Start();
        var endpoint = new ServerEndpoint("127.0.0.1", server.LocalPort, ProtocolDefaults.ConnectionKey, LanDiscovery: false);
        var log = new Tute.Engine.Log(null) { ToConsole = false };
        using var link = new JudgedLink(log, endpoint);
        bool fellBack = false;
        // Subscribed before the search starts, so the event cannot be missed.
        link.FellBack += () => fellBack = true;
        try
        {
            link.FindOpponent("Ana");
            // Failed ends the wait too, so a link that gives up is reported at once with its
            // reason instead of running into the time bound.
            Until(() => fellBack || link.State == JudgedLink.Phase.Failed, () => { server.Poll(); link.Poll(); });
            Assert.True(fellBack, $"the link ended {link.State}: {link.Failure}");
            Assert.Equal(JudgedLink.Phase.FellBack, link.State);

            // The designed key is greeted as before.
            var designed = new ServerLink(log);
            bool welcomed = false;
            // With |= the flag stays true once a welcome has come, whatever messages follow.
            designed.Received += data => welcomed |= MessageParser.ParseFromServer(data).Message is WelcomeMessage;
            designed.Start();
            Assert.True(designed.Connect(endpoint, out _));
            Until(() => welcomed, () => { server.Poll(); designed.Poll(); });
            designed.Stop();
        }
        finally
        {
            server.Stop();
        }
    }

    [Fact]
    public void The_other_side_sees_reconnecting_with_a_countdown_and_a_drop_past_the_limit_stops_the_match_as_cut()
    {
        // Only Bea's device gets this clock. Skipping it uses up her time to reconnect, while the
        // server and Ana stay on real time.
        var time = new ShiftedClock();
        // The short disconnect time-out lets the server notice a silent socket after about 2 s of
        // real waiting. The high message limit leaves room for devices that play without pausing.
        var server = new MatchServer(new ServerSettings
        {
            Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0, MaxMessagesPerSecond = 100_000, DisconnectTimeoutMs = 2000,
        }, NullLogger<MatchServer>.Instance);
        server.Start();
        var endpoint = new ServerEndpoint("127.0.0.1", server.LocalPort, ProtocolDefaults.ConnectionKey, LanDiscovery: false);
        var folder = TestHosts.NewPrefsFolder();
        using var a = new JudgedDevice("Ana", Path.Combine(folder, "a"), endpoint, 1, false, false);
        using var b = new JudgedDevice("Bea", Path.Combine(folder, "b"), endpoint, 2, false, false, time.Seconds);
        bool serverUp = true;
        // With serverUp false the server is simply not polled, so to the devices it falls silent
        // without having said goodbye.
        void Step()
        {
            if (serverUp) server.Poll();
            a.Act();
            b.Act();
        }
        try
        {
            a.Seek();
            b.Seek();
            // Three tricks and a deal in progress on Bea's side make sure there is play to
            // interrupt and take up again.
            Until(() => a.Tricks.Count >= 3 && b.InDeal, Step);

            // Bea's socket closes without a word: once the server notices, Ana is told Bea is away, with her time to come back.
            b.Link.Cut();
            Until(() => a.Session!.OpponentAwaySecondsLeft != null, Step);
            var left = a.Session!.OpponentAwaySecondsLeft!.Value;
            Assert.InRange(left, 1, 90);
            Assert.Matches(@"^Reconectando… \d+ s$", JudgedSession.ReconnectingText(false, left));
            Assert.Matches(@"^Reconnecting… \d+ s$", JudgedSession.ReconnectingText(true, left));
            // Both ends have to settle: Bea's link counts its resume, and Ana's countdown goes
            // back to null, which means that nobody is away.
            Until(() => b.Link.Resumes == 1 && a.Session.OpponentAwaySecondsLeft == null, Step);
            Assert.Null(b.Failure);

            // Then the server falls silent for good (its machine gone) and Bea's socket with it: past the minute Bea
            // gives up, says why, and the match closes as cut.
            serverUp = false;
            b.Link.Cut();
            // This wait must come before the skip, because the limit counts from the start of
            // reconnecting.
            Until(() => b.Link.State == JudgedLink.Phase.Reconnecting, Step);
            Assert.InRange(b.Link.ReconnectSecondsLeft!.Value, 1, JudgedLink.ReconnectSeconds);
            // One second past the limit, so the result does not hang on how the exact edge is
            // compared.
            time.Skip(JudgedLink.ReconnectSeconds + 1);
            Until(() => b.Link.State == JudgedLink.Phase.Failed, Step);
            Assert.Contains("no connection", b.Failure);
            Assert.Equal("Se perdió la conexión: no se pudo retomar la partida en 60 s. No cuenta.", JudgedLink.GaveUpText(false));
            Assert.Equal("Connection lost: the match could not be taken up again within 60 s. It does not count.", JudgedLink.GaveUpText(true));
            Assert.Equal(MatchStop.Interrupted, b.Session!.Match.Stopped);
            // Exactly one closing record, although the connection dropped twice: the drop that was
            // made good left none.
            var close = Assert.Single(b.Store.ReadAll(), r => r.IsClosing);
            Assert.Equal(MatchEnding.Cut, close.Close);
            // The value -1 means no winner, since a cut match counts for neither side.
            Assert.Equal(-1, close.MatchWinner);
            Assert.Equal(b.Session.SharedId, close.MatchId);
        }
        finally
        {
            server.Stop();
        }
    }

    [Fact]
    public void A_server_that_stops_cuts_its_match_at_once_on_both_devices_with_nothing_to_take_up_again()
    {
        var server = new MatchServer(new ServerSettings
        {
            Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0, MaxMessagesPerSecond = 100_000,
        }, NullLogger<MatchServer>.Instance);
        server.Start();
        var endpoint = new ServerEndpoint("127.0.0.1", server.LocalPort, ProtocolDefaults.ConnectionKey, LanDiscovery: false);
        var folder = TestHosts.NewPrefsFolder();
        using var a = new JudgedDevice("Ana", Path.Combine(folder, "a"), endpoint, 1, false, false);
        using var b = new JudgedDevice("Bea", Path.Combine(folder, "b"), endpoint, 2, false, false);
        bool serverUp = true;
        void Step()
        {
            if (serverUp) server.Poll();
            a.Act();
            b.Act();
        }
        a.Seek();
        b.Seek();
        Until(() => a.Tricks.Count >= 3, Step);

        server.Stop();
        serverUp = false;
        // The bound of 10 s is far below the 60 s allowed for reconnecting, so a device that tried
        // to come back instead of accepting the server's word would fail here.
        Until(() => a.Link.State == JudgedLink.Phase.Failed && b.Link.State == JudgedLink.Phase.Failed, Step, seconds: 10);
        foreach (var d in new[] { a, b })
        {
            Assert.True(d.Link.ServerClosed);
            Assert.Equal(0, d.Link.Resumes);
            Assert.Contains("shutting down", d.Failure);
            Assert.Equal(MatchStop.Interrupted, d.Session!.Match.Stopped);
            Assert.Equal(MatchEnding.Cut, Assert.Single(d.Store.ReadAll(), r => r.IsClosing).Close);
        }
    }

    [Fact]
    public void A_match_won_on_the_clock_closes_on_both_devices_and_the_statistics_count_it_once()
    {
        // This time the clock goes to the server, which judges the time to move; both devices stay
        // on real time.
        var time = new ShiftedClock();
        var server = new MatchServer(new ServerSettings
        {
            Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0, MaxMessagesPerSecond = 100_000,
        }, NullLogger<MatchServer>.Instance, time);
        server.Start();
        var endpoint = new ServerEndpoint("127.0.0.1", server.LocalPort, ProtocolDefaults.ConnectionKey, LanDiscovery: false);
        var folder = TestHosts.NewPrefsFolder();
        using var a = new JudgedDevice("Ana", Path.Combine(folder, "a"), endpoint, 1, false, false);
        using var b = new JudgedDevice("Bea", Path.Combine(folder, "b"), endpoint, 2, false, false);
        void Step()
        {
            server.Poll();
            a.Act();
            b.Act();
        }
        try
        {
            a.Seek();
            b.Seek();
            // Forty cards between two players make at most twenty tricks a deal, so the 25th lies
            // beyond the first deal and a finished deal is already behind.
            Until(() => a.Tricks.Count >= 25, Step);
            // Bea stops moving, and her minute passes on the server's clock.
            b.Idle = true;
            // Time may be skipped only when Bea is to move in a live deal and her session has
            // nothing pending; otherwise it could run out on Ana's turn. The pattern also fails
            // while there is no deal.
            Until(() => b.Session!.Deal is { IsOver: false } d && d.ToMove == b.Session.Seat && b.Session.Pending == 0, Step);
            // The skip is 71 s, eleven more than her minute.
            time.Skip(61 + 10);
            Until(() => a.Ended && b.Ended, Step);

            Assert.Equal(MatchStop.OpponentTimeOut, a.Session!.Match.Stopped);
            Assert.Equal(MatchStop.TimeOut, b.Session!.Match.Stopped);
            var now = DateTimeOffset.Now;
            foreach (var (device, won) in new[] { (a, true), (b, false) })
            {
                var records = device.Store.ReadAll();
                var close = Assert.Single(records, r => r.IsClosing);
                Assert.Equal(MatchEnding.TimeOut, close.Close);
                // Winners are stored from the device's own side: 0 is its player and 1 the
                // opponent. Ana's record therefore says 0 and Bea's says 1 for the same match.
                Assert.Equal(won ? 0 : 1, close.MatchWinner);
                Assert.Equal(a.Session.SharedId, close.MatchId);
                // The deals and the closing record share one match ID, so the statistics can count
                // them as a single match.
                Assert.All(records, r => Assert.Equal(close.MatchId, r.MatchId));
                var stats = HistoryStats.Compute(records, now);
                Assert.Equal((won ? 1 : 0, won ? 0 : 1), (stats.Online.MatchesWon, stats.Online.MatchesLost));
                var last = Assert.Single(stats.LastMatches);
                Assert.Equal(won ? 0 : 1, last.Winner);
                Assert.Equal(MatchEnding.TimeOut, last.Close);
                // The closing record is not a deal: three records, one of them closing, would give
                // two deals.
                Assert.Equal(records.Count(r => !r.IsClosing), last.Deals.Count);
                Assert.Equal((won ? 1 : 0, won ? 0 : 1), (device.Wins, device.Losses));
            }
        }
        finally
        {
            server.Stop();
        }
    }

    // Steps until the condition holds; fails after a generous bound of wall time.
    internal static void Until(Func<bool> condition, Action step, double seconds = 60)
    {
        // Measured in real time, so skipping a ShiftedClock does not use up the bound.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the condition did not come in time");
            step();
            // The pause gives the network time to deliver between steps and keeps the loop from
            // spinning.
            Thread.Sleep(1);
        }
    }

    // The wall clock, moved forward on demand.
    internal sealed class ShiftedClock : TimeProvider
    {
        private long skipped;

        /// <summary>
        /// Seconds become Stopwatch ticks here, the unit in which timestamps are counted. The
        /// interlocked add and read keep the value whole when another thread reads the clock.
        /// </summary>
        public void Skip(double seconds) => Interlocked.Add(ref skipped, (long)(seconds * Stopwatch.Frequency));

        /// <summary>
        /// The same shifted time in seconds, for a device that takes a function instead of a
        /// TimeProvider.
        /// </summary>
        public double Seconds() => GetTimestamp() / (double)Stopwatch.Frequency;

        public override long GetTimestamp() => Stopwatch.GetTimestamp() + Interlocked.Read(ref skipped);

        /// <summary>
        /// Must stay the unit of GetTimestamp, or elapsed times worked out from it would be scaled
        /// wrongly.
        /// </summary>
        public override long TimestampFrequency => Stopwatch.Frequency;
    }
}
