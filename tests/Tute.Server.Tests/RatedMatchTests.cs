/*
 * Plays judged matches against a server whose ratings live in an SQLite file, and checks both what
 * the devices are told and what the store holds. A device first signs the server's challenge; from
 * then on its matches can be rated. The test class is built anew for each test, so folder, store
 * and harness start empty every time. Results reach the clients as messages, so each step waits
 * for the message it depends on before the store is read.
 */
using Microsoft.Data.Sqlite;
using Tute.Protocol;
using Tute.Protocol.Identity;
using Tute.Ratings;
using Tute.Ratings.Sqlite;

namespace Tute.Server.Tests;

// The judged protocol with ratings kept in a real SQLite file: devices prove their identity, are paired
// by strength, see each other's rating, and the judged end of the match moves both ratings.
public class RatedMatchTests : IDisposable
{
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("tute-rated-");
    readonly SqliteRatingStore store;
    readonly Harness harness;

    public RatedMatchTests()
    {
        // The store comes first because the harness hands it to the server.
        store = SqliteRatingStore.OpenFolder(folder.FullName);
        harness = new Harness(ratings: store);
    }

    public void Dispose()
    {
        // Goes from user to used: the server stops before its store closes, and the store lets go
        // of the file before the folder is deleted.
        harness.Dispose();
        store.Dispose();
        folder.Delete(recursive: true);
    }

    // A device that proves its identity once the server challenges it.
    (JudgedClient Client, DeviceIdentity Identity) Proven(string name, DeviceIdentity? identity = null)
    {
        // Without an identity given, a new one is made, which the store has not seen before.
        identity ??= DeviceIdentity.Create();
        var client = harness.Judged(name);
        harness.Require(() => client.All<IdentityChallengeMessage>().Any(), $"{name}'s challenge");
        var challenge = client.All<IdentityChallengeMessage>().Last().Challenge;
        // The signature covers the challenge and its purpose, and the public key goes along so
        // that the server can check it.
        client.Send(RatingMessages.IdentityAnswer(new MessageWriter(), ChallengePurpose.Hello, challenge, identity.PublicKey,
            identity.Sign(challenge, ChallengePurpose.Hello)));
        harness.Require(() => client.All<IdentityResultMessage>().Any(), $"{name}'s proof to be judged");
        // Returning only after an accepted verdict means that callers can ask for a rated match
        // straight away.
        Assert.Equal(IdentityVerdict.Accepted, client.All<IdentityResultMessage>().Last().Verdict);
        return (client, identity);
    }

    /// <summary>
    /// Changes a rating behind the store's back, over a connection of its own. Pooling is off so
    /// that disposing really closes the file; a pooled connection could keep it open when the
    /// folder is deleted.
    /// </summary>
    void SetRating(string id, double rating)
    {
        using var connection = new SqliteConnection($"Data Source={store.Path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE ratings SET rating = $r, deviation = 60 WHERE player_id = $id";
        command.Parameters.AddWithValue("$r", rating);
        command.Parameters.AddWithValue("$id", id);
        // Exactly one row must change. The player therefore has to be in the store already, since
        // an update for an unknown id changes none.
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public void A_judged_match_lost_by_leaving_moves_both_ratings_in_the_file_and_each_device_hears_its_standing()
    {
        var (ana, anaId) = Proven("Ana");
        var (bea, beaId) = Proven("Bea");

        ana.Ready();
        bea.Ready();
        // Ana may leave only once the match has begun, or there would be no match to lose.
        harness.Require(() => ana.All<SeatRatingsMessage>().Any() && bea.All<SeatRatingsMessage>().Any() && ana.Start is not null, "the seats' ratings");
        // A new player starts at 1500 with a deviation of 350, so both seats show the same.
        Assert.Equal([new SeatRating(1500, 350), new SeatRating(1500, 350)], bea.All<SeatRatingsMessage>().Single().Seats);
        // Gives up the match but keeps the connection: Ana still receives the end and her
        // standing, and asks for the ranking later.
        ana.Leave();
        harness.Require(() => ana.End is not null && bea.End is not null, "the end of the match");
        // The first result of each client came from its proof; the second brings the standing
        // after the match.
        harness.Require(() => bea.All<IdentityResultMessage>().Count() == 2 && ana.All<IdentityResultMessage>().Count() == 2, "the new standings");

        var won = bea.All<IdentityResultMessage>().Last().Standing;
        var lost = ana.All<IdentityResultMessage>().Last().Standing;
        Assert.True(won.Rating > 1500 && lost.Rating < 1500, $"{won.Rating}, {lost.Rating}");
        Assert.Equal((1, 1, 2), (won.RatedMatches, won.Place, lost.Place));
        var winner = store.Find(beaId.Id)!;
        Assert.Equal(("Bea", 1), (winner.Name, winner.RatedMatches));
        // The file keeps the rating with its fraction while the device is told a whole number, so
        // the stored value is rounded before comparing.
        Assert.Equal(won.Rating, (int)Math.Round(winner.Rating.Value));
        Assert.Single(store.History(anaId.Id));

        ana.Send(RatingMessages.RankingRequest(new MessageWriter(), 50));
        harness.Require(() => ana.All<RankingAnswerMessage>().Any(), "the ranking");
        var ranking = ana.All<RankingAnswerMessage>().Single();
        // Rows come best first, so the winner stands above the loser.
        Assert.Equal(["Bea", "Ana"], ranking.Rows.Select(r => r.Name));
        Assert.Equal(2, ranking.Own!.Value.Place);
    }

    [Fact]
    public void The_queue_pairs_the_closest_ratings_and_a_distant_player_once_it_has_waited_past_the_last_step()
    {
        var players = new Dictionary<string, (JudgedClient Client, DeviceIdentity Identity)>();
        foreach (var (name, rating) in new[] { ("Fuerte", 1900.0), ("Ana", 1500.0), ("Bea", 1560.0) })
        {
            // The player and the rating are written before the device proves itself, so the server
            // meets a known player. The identity goes on as a copy made from its PEM text, because
            // the seed is disposed at the end of this block.
            using (var seed = DeviceIdentity.Create())
            {
                store.SeePlayer(seed.Id, name, DateTimeOffset.UtcNow);
                SetRating(seed.Id, rating);
                players[name] = Proven(name, DeviceIdentity.FromPem(seed.ToPem()));
            }
        }
        // Fuerte is queued first. If waiting time alone decided, Ana would get him, 400 points
        // away, and not Bea, who is 60 away.
        foreach (var name in new[] { "Fuerte", "Ana", "Bea" })
        {
            players[name].Client.Ready();
            // Counts players whether they still wait or already play: with Fuerte waiting and one
            // match begun it is 1 + 2 × 1 = 3. Fuerte is thus known to be queued before the others
            // ask.
            harness.Require(() => harness.Server.Stats.Queued + 2 * harness.Server.JudgedStats.Matches >= 1, $"{name} queued");
        }

        harness.Require(() => players["Ana"].Client.Start is not null && players["Bea"].Client.Start is not null, "the close pair's match");
        Assert.Null(players["Fuerte"].Client.Start);
        Assert.Equal(1, harness.Server.Stats.Queued);

        // Past the last widening step, anyone waiting will do.
        harness.Clock.Advance(TimeSpan.FromSeconds(41));
        // A new player at 1500, as far from Fuerte's 1900 as Ana was. Only his long wait makes
        // this pair possible.
        var (far, _) = Proven("Lejano");
        far.Ready();
        harness.Require(() => far.Start is not null && players["Fuerte"].Client.Start is not null, "the distant pair's match");
        var seats = far.All<SeatRatingsMessage>().Single().Seats;
        // Looks for each rating in either seat, so the test does not depend on who sits where.
        Assert.Contains(new SeatRating(1900, 60), seats);
        Assert.Contains(new SeatRating(1500, 350), seats);
    }

    [Fact]
    public void A_device_that_does_not_prove_its_identity_plays_unrated_and_a_forged_proof_is_refused()
    {
        var (ana, anaId) = Proven("Ana");
        var bea = harness.Judged("Bea");
        harness.Require(() => bea.All<IdentityChallengeMessage>().Any(), "Bea's challenge");
        var challenge = bea.All<IdentityChallengeMessage>().Single().Challenge;
        using var other = DeviceIdentity.Create();
        // Bea claims Ana's public key, but the signature was made with another private key, so the
        // two do not match.
        bea.Send(RatingMessages.IdentityAnswer(new MessageWriter(), ChallengePurpose.Hello, challenge, anaId.PublicKey,
            other.Sign(challenge, ChallengePurpose.Hello)));
        harness.Require(() => bea.All<IdentityResultMessage>().Any(), "the verdict");
        Assert.Equal(IdentityVerdict.BadSignature, bea.All<IdentityResultMessage>().Single().Verdict);

        ana.Ready();
        bea.Ready();
        harness.Require(() => bea.All<SeatRatingsMessage>().Any(), "the seats' ratings");
        // Zero for both rating and deviation marks a seat without a rating; Single also demands
        // that only one seat is so marked.
        Assert.Equal(new SeatRating(0, 0), bea.All<SeatRatingsMessage>().Single().Seats.Single(s => s.Rating == 0));
        harness.Require(() => bea.Start is not null, "the match");
        bea.Leave();
        harness.Require(() => ana.End is not null, "the end");
        // The condition is never true, so the harness runs for the whole limit. A rating change
        // made by mistake gets time to reach the store before the checks.
        harness.WaitUntil(() => false, 0.3);

        // Ana proved herself and won, yet nothing is counted: one unproven player leaves the match
        // unrated for both.
        Assert.Equal(0, store.Find(anaId.Id)!.RatedMatches);
        // Ana is in the store but has no rated match, and so does not count as ranked.
        Assert.Equal(0, store.Ranking(null).Ranked);
    }

    [Fact]
    public void A_signed_request_deletes_the_players_data_on_the_server()
    {
        var (ana, anaId) = Proven("Ana");
        var (bea, _) = Proven("Bea");
        ana.Ready();
        bea.Ready();
        harness.Require(() => ana.Start is not null && bea.Start is not null, "the match");
        bea.Leave();
        // The result has to be stored before the deletion is asked for, so that there is a rated
        // match to delete.
        harness.Require(() => ana.All<IdentityResultMessage>().Count() == 2, "Ana's new standing");

        // The challenge answered at the start was for another purpose, so the deletion needs a new
        // one.
        ana.Send(RatingMessages.ChallengeRequest(new MessageWriter(), ChallengePurpose.DeleteMyData));
        harness.Require(() => ana.All<IdentityChallengeMessage>().Count() == 2, "the deletion's challenge");
        var challenge = ana.All<IdentityChallengeMessage>().Last();
        Assert.Equal(ChallengePurpose.DeleteMyData, challenge.Purpose);
        ana.Send(RatingMessages.IdentityAnswer(new MessageWriter(), ChallengePurpose.DeleteMyData, challenge.Challenge, anaId.PublicKey,
            anaId.Sign(challenge.Challenge, ChallengePurpose.DeleteMyData)));
        // Picks the result by its purpose, because Ana already holds two from her proof and the
        // match.
        harness.Require(() => ana.All<IdentityResultMessage>().Any(r => r.Purpose == ChallengePurpose.DeleteMyData), "the deletion");

        Assert.Equal(IdentityVerdict.Accepted, ana.All<IdentityResultMessage>().Last().Verdict);
        Assert.Null(store.Find(anaId.Id));
        // The match ranked both players; one left shows that Bea's record outlives Ana's.
        Assert.Equal(1, store.Ranking(null).Ranked);
    }
}
