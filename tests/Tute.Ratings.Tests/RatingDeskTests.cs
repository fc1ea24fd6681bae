/*
 * Drives a RatingDesk over a SQLite store in a temporary folder, with plain numbers standing for
 * connected peers. What a desk sends comes back as bytes through Capture, which parses them into
 * one list that the helpers search. Prove takes a peer through the signed hello and End runs a
 * match from start to finish; the tests then compare the replies with what the store holds. A desk
 * call can return before its store work is done, so a test drains the desk before it reads the
 * result of such work. FaultyStore wraps the real store to show what happens to a match when
 * writing fails.
 */
using Tute.Protocol;
using Tute.Protocol.Identity;
using Tute.Ratings;
using Tute.Ratings.Sqlite;
using Tute.Server;

namespace Tute.Ratings.Tests;

public class RatingDeskTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly SqliteRatingStore store;
    /// <summary>
    /// Kept in order of sending and shared by each desk built on Capture, so a test with a second
    /// desk finds the messages of both here.
    /// </summary>
    readonly List<(int Peer, ServerMessage Message)> sent = [];
    readonly RatingDesk<int> desk;
    readonly DeviceIdentity ana = DeviceIdentity.Create();
    readonly DeviceIdentity bea = DeviceIdentity.Create();

    public RatingDeskTests()
    {
        store = SqliteRatingStore.OpenFolder(folder.Path);
        desk = new RatingDesk<int>(store, Capture);
    }

    public void Dispose()
    {
        // The desk goes first because its disposal may still write waiting matches to the store.
        // The folder goes last, once the database file is no longer open.
        desk.Dispose();
        store.Dispose();
        folder.Dispose();
    }

    void Capture(int peer, byte[] bytes)
    {
        // Parsing the real bytes puts the wire format under test too: a message the parser rejects
        // fails here, with its error, and not later as a missing reply.
        var parsed = JudgedParser.ParseFromServer(bytes);
        Assert.False(parsed.IsMalformed, parsed.Error);
        sent.Add((peer, parsed.Message!));
    }

    /// <summary>
    /// Drains the fixture's own desk, not a second one a test has made, then takes the newest
    /// message of that type to the peer. With no match FindLast gives a default tuple whose Message
    /// is null, and IsType fails on it.
    /// </summary>
    T Last<T>(int peer) where T : ServerMessage
    {
        Assert.True(desk.Drain(TimeSpan.FromSeconds(10)));
        return Assert.IsType<T>(sent.FindLast(s => s.Peer == peer && s.Message is T).Message);
    }

    byte[] ChallengeOf(int peer, ChallengePurpose purpose)
    {
        var challenge = Last<IdentityChallengeMessage>(peer);
        Assert.Equal(purpose, challenge.Purpose);
        return challenge.Challenge;
    }

    /// <summary>
    /// Runs greeting, challenge, signed answer and result on the given desk, or on the fixture's
    /// when none is given. The name is handed over only after the answer has been handled.
    /// </summary>
    IdentityResultMessage Prove(int peer, DeviceIdentity identity, string name, RatingDesk<int>? on = null)
    {
        on ??= desk;
        on.Greet(peer);
        // Read without draining, so this relies on Greet sending the challenge before it returns
        // and on nothing else being sent after it.
        var challenge = Assert.IsType<IdentityChallengeMessage>(sent[^1].Message).Challenge;
        on.Handle(peer, new IdentityAnswerMessage(ChallengePurpose.Hello, challenge, identity.PublicKey, identity.Sign(challenge, ChallengePurpose.Hello)));
        Assert.True(on.Drain(TimeSpan.FromSeconds(10)));
        var result = Assert.IsType<IdentityResultMessage>(sent[^1].Message);
        on.Named(peer, name);
        return result;
    }

    // A match of two peers from its start to its end, the winner on seat 0.
    static void End(RatingDesk<int> on, int matchId, int winner, int loser, MatchEnd end, bool rated, int winnerGames, int loserGames)
    {
        on.MatchStarted(matchId, [winner, loser], rated);
        // The 0 is the winner's seat: End puts the winner first in the peer list, and the games
        // follow the same seat order.
        on.MatchEnded(matchId, 0, end, [winnerGames, loserGames]);
    }

    [Fact]
    public void A_proven_player_starts_as_a_newcomer_and_a_rated_match_moves_both_ratings_and_tells_each_its_standing()
    {
        var first = Prove(1, ana, "Ana");
        Prove(2, bea, "Bea");
        // A newcomer has played no rated match and has no place yet, hence the two zeros; after
        // the first rated match places count from 1.
        Assert.Equal((IdentityVerdict.Accepted, new Standing(1500, 350, 0, 0)), (first.Verdict, first.Standing));
        Assert.Equal(ana.Id, desk.IdOf(1));
        Assert.Equal(new SeatRating(1500, 350), Assert.IsType<SeatRatingsMessage>(JudgedParser.ParseFromServer(desk.MatchStarted(6, [1, 2], true)).Message).Seats[0]);
        // Two seats are numbered 0 and 1, so 255 names neither. The count of one rated match
        // asserted further down shows that match 6 moved nothing.
        desk.MatchEnded(6, 255, MatchEnd.Points, [0, 0]);

        End(desk, 7, winner: 1, loser: 2, MatchEnd.Clock, rated: true, 4, 2);

        var won = Last<IdentityResultMessage>(1).Standing;
        var lost = Last<IdentityResultMessage>(2).Standing;
        Assert.True(won.Rating > 1500 && lost.Rating < 1500, $"{won.Rating} and {lost.Rating}");
        Assert.Equal((1, 1, 1, 2), (won.RatedMatches, won.Place, lost.RatedMatches, lost.Place));
        // A standing carries the rating as a whole number while the desk keeps the fraction, so
        // the two agree only after rounding.
        Assert.Equal(won.Rating, (int)Math.Round(desk.RatingOf(1)));
        Assert.Equal("Ana", store.Find(ana.Id)!.Name);

        desk.Handle(2, new RankingRequestMessage(50));
        var ranking = Last<RankingAnswerMessage>(2);
        Assert.Equal(["Ana", "Bea"], ranking.Rows.Select(r => r.Name));
        Assert.Equal(2, ranking.Own!.Value.Place);
        desk.Handle(1, new HistoryRequestMessage(10));
        Assert.Equal(won.Rating, Assert.Single(Last<RatingHistoryMessage>(1).Points).Rating);
    }

    /// <summary>
    /// Covers two ways a seat can fail to count: peer 2 never proves who it is, and peer 3 proves
    /// an identity that already sits in the other seat.
    /// </summary>
    [Fact]
    public void An_unproven_seat_a_forged_proof_or_the_same_identity_twice_writes_no_match()
    {
        Prove(1, ana, "Ana");
        desk.Greet(2);
        var challenge = ChallengeOf(2, ChallengePurpose.Hello);
        // The signature is sound for Bea's key, but the answer presents Ana's public key, so
        // checking one against the other has to fail.
        var forged = bea.Sign(challenge, ChallengePurpose.Hello);
        desk.Handle(2, new IdentityAnswerMessage(ChallengePurpose.Hello, challenge, ana.PublicKey, forged));
        Assert.Equal(IdentityVerdict.BadSignature, Last<IdentityResultMessage>(2).Verdict);
        Assert.Null(desk.IdOf(2));
        Prove(3, ana, "Ana otra vez");

        End(desk, 1, 1, 2, MatchEnd.Points, true, 4, 0);
        End(desk, 2, 1, 3, MatchEnd.Points, true, 4, 0);
        Assert.True(desk.Drain(TimeSpan.FromSeconds(10)));

        // Both matches were reported as rated, and Ana won each. A count of zero therefore means
        // that neither reached her record.
        Assert.Equal(0, store.Find(ana.Id)!.RatedMatches);
        Assert.Equal(0, store.Ranking(null).Ranked);
    }

    [Fact]
    public void A_private_match_is_rated_only_by_the_holders_choice()
    {
        Prove(1, ana, "Ana");
        Prove(2, bea, "Bea");
        Assert.False(desk.RatesPrivate(1));
        desk.Handle(1, new RatePrivateMessage(true));
        Assert.True(desk.RatesPrivate(1));

        End(desk, 1, 1, 2, MatchEnd.Points, false, 4, 3);
        Assert.True(desk.Drain(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, store.Find(ana.Id)!.RatedMatches);
        // These two are the replies to the hellos, so an unrated match sends no new standing to
        // either player.
        Assert.Equal(2, sent.Count(s => s.Message is IdentityResultMessage));

        // The desk does not apply the holder's choice by itself here: the caller reads
        // RatesPrivate and passes it on as the rated flag.
        End(desk, 2, 1, 2, MatchEnd.Left, desk.RatesPrivate(1), 1, 0);
        Assert.True(Last<IdentityResultMessage>(1).Standing.Rating > 1500);
    }

    [Fact]
    public void A_signed_deletion_deletes_the_players_data_once_and_its_replay_is_refused()
    {
        Prove(1, ana, "Ana");
        Prove(2, bea, "Bea");
        End(desk, 1, 1, 2, MatchEnd.Points, true, 4, 1);
        Assert.True(desk.Drain(TimeSpan.FromSeconds(10)));

        desk.Handle(1, new ChallengeRequestMessage(ChallengePurpose.DeleteMyData));
        var challenge = ChallengeOf(1, ChallengePurpose.DeleteMyData);
        var answer = new IdentityAnswerMessage(ChallengePurpose.DeleteMyData, challenge, ana.PublicKey, ana.Sign(challenge, ChallengePurpose.DeleteMyData));
        desk.Handle(1, answer);
        var deleted = Last<IdentityResultMessage>(1);
        // The first answer used up the challenge, so the same bytes, still correctly signed, now
        // meet NoChallenge and not BadSignature.
        desk.Handle(1, answer);
        var replayed = Last<IdentityResultMessage>(1);

        Assert.Equal((ChallengePurpose.DeleteMyData, IdentityVerdict.Accepted), (deleted.Purpose, deleted.Verdict));
        Assert.Equal(IdentityVerdict.NoChallenge, replayed.Verdict);
        Assert.Null(store.Find(ana.Id));
        Assert.Equal(1, store.Find(bea.Id)!.RatedMatches);
        // A hello proof cannot be turned into a deletion.
        desk.Handle(2, new ChallengeRequestMessage(ChallengePurpose.Hello));
        var hello = ChallengeOf(2, ChallengePurpose.Hello);
        // The signature is valid for Hello, but the answer claims DeleteMyData, for which peer 2
        // holds no open challenge.
        desk.Handle(2, new IdentityAnswerMessage(ChallengePurpose.DeleteMyData, hello, bea.PublicKey, bea.Sign(hello, ChallengePurpose.Hello)));
        Assert.Equal(IdentityVerdict.NoChallenge, Last<IdentityResultMessage>(2).Verdict);
        Assert.NotNull(store.Find(bea.Id));
    }

    [Fact]
    public void Matches_numbered_again_after_a_restart_are_each_written()
    {
        Prove(1, ana, "Ana");
        Prove(2, bea, "Bea");
        End(desk, 1, 1, 2, MatchEnd.Points, true, 4, 1);
        Assert.True(desk.Drain(TimeSpan.FromSeconds(10)));

        // A second desk on the same store stands for the restarted server, and its match is number
        // 1 again. The store keeps a match id only once, so if the desk passed on the bare number
        // this result would be dropped and the count would stay at 1.
        using (var restarted = new RatingDesk<int>(store, Capture))
        {
            Prove(1, ana, "Ana", restarted);
            Prove(2, bea, "Bea", restarted);
            End(restarted, 1, 2, 1, MatchEnd.Points, true, 4, 1);
            Assert.True(restarted.Drain(TimeSpan.FromSeconds(10)));
        }

        Assert.Equal(2, store.Find(ana.Id)!.RatedMatches);
    }

    // The file cannot be written for a while (a full disk, a lock held too long): the match is kept and
    // written once the store takes it again, while the server runs or at its stop at the latest.
    [Theory]
    [InlineData(false, "tried again while the server runs, each player then told its standing")]
    [InlineData(true, "tried once more when the server stops")]
    public void A_finished_match_the_store_could_not_take_is_written_once_when_it_can(bool stopFirst, string why)
    {
        var faulty = new FaultyStore(store);
        var on = new RatingDesk<int>(faulty, Capture);
        Prove(1, ana, "Ana", on);
        Prove(2, bea, "Bea", on);
        // Set only after both hellos, because those also go through the store.
        faulty.Down = true;
        End(on, 3, 1, 2, MatchEnd.Points, true, 4, 1);
        // Drain succeeds although the write failed: it means the queued work has been tried, while
        // Pending tells whether a match still waits.
        Assert.True(on.Drain(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, store.Find(ana.Id)!.RatedMatches);
        Assert.True(on.Pending > 0, why);

        faulty.Down = false;
        if (stopFirst)
            on.Dispose();
        else
        {
            // A limit on the wait, so that a retry that never comes fails the assertions below and
            // does not hang the run.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (on.Pending > 0 && DateTime.UtcNow < until)
            {
                Thread.Sleep(10);
                on.Pump();
            }
            // The hello replies carried a count of 0, so exactly two standings with a count of 1
            // means each player was told once.
            Assert.Equal(2, sent.Count(m => m.Message is IdentityResultMessage { Standing.RatedMatches: 1 }));
            on.Dispose();
        }

        Assert.Equal((1, 1), (store.Find(ana.Id)!.RatedMatches, store.Find(bea.Id)!.RatedMatches));
        Assert.True(store.Find(ana.Id)!.Rating.Value > 1500, why);
    }

    // The real store, failing every call while it is down.
    sealed class FaultyStore(IRatingStore inner) : IRatingStore
    {
        /// <summary>
        /// Volatile, so that a change made by the test is seen by a store call on another thread.
        /// </summary>
        public volatile bool Down;

        /// <summary>
        /// The check comes before the inner call, so a failed call has changed nothing in the real
        /// store.
        /// </summary>
        T Call<T>(Func<T> call) => Down ? throw new IOException("disk I/O error") : call();

        public PlayerRecord SeePlayer(string id, string name, DateTimeOffset now) => Call(() => inner.SeePlayer(id, name, now));
        public PlayerRecord? Find(string id) => Call(() => inner.Find(id));
        public MatchWrite RecordMatch(FinishedMatch match) => Call(() => inner.RecordMatch(match));
        public Ranking Ranking(string? playerId, int top = 50) => Call(() => inner.Ranking(playerId, top));
        public IReadOnlyList<RatingPoint> History(string id, int most = 100) => Call(() => inner.History(id, most));
        public bool DeletePlayer(string id) => Call(() => inner.DeletePlayer(id));
        /// <summary>
        /// Left empty because the fixture owns the wrapped store and the test still reads it after
        /// the desk is gone.
        /// </summary>
        public void Dispose() { }
    }

    [Fact]
    public void A_server_without_a_store_says_ratings_are_unavailable_and_keeps_nothing()
    {
        using var local = new RatingDesk<int>(null, Capture);
        local.Greet(1);
        local.Handle(1, new RankingRequestMessage(10));
        End(local, 1, 1, 2, MatchEnd.Points, true, 4, 0);

        Assert.False(local.Keeps);
        // Read without draining: with no store the greeting is answered at once with a refusal in
        // place of a challenge, and the ranking request with an empty list.
        Assert.Equal(IdentityVerdict.Unavailable, Assert.IsType<IdentityResultMessage>(sent[0].Message).Verdict);
        Assert.Empty(Assert.IsType<RankingAnswerMessage>(sent[1].Message).Rows);
        Assert.Equal(0, local.Pending);
    }
}
