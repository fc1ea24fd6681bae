/*
 * Tests the contract of IRatingStore without knowing the database behind it. A subclass supplies
 * Open, along with ways to read and change the data beside the store; the test methods here are
 * then inherited and run against it. They write through the store, with matches built by Win at
 * minutes counted from T0, and check both what the store returns and what plain SQL finds in the
 * tables. Where a test opens the store again, it also proves that the data outlived the first
 * instance.
 */
namespace Tute.Ratings.Tests;

// What every store must do, run against each: SQLite here, PostgreSQL in the cluster's tests (which
// compile this file too). A store of the class is opened fresh for each test and holds no data yet.
public abstract class RatingStoreBehaviour
{
    protected static readonly DateTimeOffset T0 = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    // A store over this test's data; opening it again sees what the last one wrote.
    protected abstract IRatingStore Open();

    // One number read from the data as another program would see it (the tables are named alike in every store).
    protected abstract long Scalar(string sql);

    // Sets a player's rating behind the store's back, as a test of the reference values needs.
    protected abstract void SetRating(string id, Rating rating);

    // The ranking's counts per whole rating point agree with the rated players.
    protected abstract void BucketsAgree();

    /// <summary>
    /// The winner comes first and takes the games 4 to 1. The id is what the store recognises a
    /// repeated match by, so a test needs a fresh one for each new match.
    /// </summary>
    protected static FinishedMatch Win(string id, string winner, string loser, int minute, bool rated = true, MatchEnd end = MatchEnd.Points) =>
        new(id, winner, loser, end, rated, 4, 1, T0.AddMinutes(minute));

    [StoreFact]
    public void The_published_opponents_played_one_match_each_give_the_reference_ratings_in_the_store()
    {
        using (var store = Open())
        {
            foreach (var id in new[] { "me", "a", "b", "c" })
                store.SeePlayer(id, id, T0);
        }
        // Done with the store closed, and only after SeePlayer has made the rows that SetRating
        // changes.
        SetRating("me", new Rating(1500, 200, 0.06));
        SetRating("a", new Rating(1400, 30, 0.06));
        SetRating("b", new Rating(1550, 100, 0.06));
        SetRating("c", new Rating(1700, 300, 0.06));

        using (var store = Open())
        {
            // The order matters, since each match starts from the ratings the one before left
            // behind: "me" wins once, then loses twice.
            store.RecordMatch(Win("m1", "me", "a", 1));
            store.RecordMatch(Win("m2", "b", "me", 2, end: MatchEnd.Clock));
            store.RecordMatch(Win("m3", "c", "me", 3, end: MatchEnd.Left));
        }

        // Reference values from the paper's formulas, each match a rating period of its own.
        using var reopened = Open();
        (string Id, double Rating, double Deviation)[] expected =
        [
            ("me", 1463.788, 151.873),
            ("a", 1398.144, 31.670),
            ("b", 1574.710, 97.478),
            ("c", 1781.519, 248.968),
        ];
        foreach (var (id, rating, deviation) in expected)
        {
            var record = reopened.Find(id)!;
            Assert.Equal(rating, record.Rating.Value, 0.001);
            Assert.Equal(deviation, record.Rating.Deviation, 0.001);
            Assert.Equal(0.06, record.Rating.Volatility, 0.0001);
        }
        Assert.Equal(3, reopened.Find("me")!.RatedMatches);
        // One point per match, oldest first: the win lifts 1500 to 1563.564, the losses bring it
        // to 1492.259 and 1463.788, and the last point equals the current rating.
        Assert.Equal([1563.564, 1492.259, 1463.788], reopened.History("me").Select(p => Math.Round(p.Rating, 3)));
    }

    [StoreFact]
    public void A_match_written_twice_is_kept_once_and_a_private_match_the_holder_left_unrated_moves_no_rating()
    {
        using var store = Open();
        store.SeePlayer("x", "Equis", T0);
        store.SeePlayer("y", "Ye", T0);

        var first = store.RecordMatch(Win("same", "x", "y", 1));
        var again = store.RecordMatch(Win("same", "x", "y", 1));
        var unrated = store.RecordMatch(Win("private", "y", "x", 2, rated: false));

        Assert.Equal(WriteOutcome.Written, first.Outcome);
        Assert.Equal(WriteOutcome.AlreadyWritten, again.Outcome);
        // The repeated write reports the ratings of the first one, so a caller that tries again
        // gets the same answer.
        Assert.Equal(first.Winner, again.Winner);
        Assert.Equal(WriteOutcome.Written, unrated.Outcome);
        Assert.Equal(first.Winner, store.Find("x")!.Rating);
        Assert.Equal(1, store.Find("x")!.RatedMatches);
        Assert.Equal(2, Scalar("SELECT count(*) FROM matches"));
        // Two rows for one rated match, one for each player. The unrated match is kept among the
        // matches but adds no history.
        Assert.Equal(2, Scalar("SELECT count(*) FROM rating_history"));
    }

    [StoreFact]
    public void A_match_with_an_unknown_player_writes_nothing()
    {
        using var store = Open();
        store.SeePlayer("x", "Equis", T0);

        // One player exists and the other does not, so this would show a half-written match, such
        // as a new rating for "x" alone.
        Assert.Throws<InvalidOperationException>(() => store.RecordMatch(Win("m", "x", "nobody", 1)));
        Assert.Throws<ArgumentException>(() => store.RecordMatch(Win("m", "x", "x", 1)));

        Assert.Equal(0, Scalar("SELECT count(*) FROM matches"));
        Assert.Equal(Rating.Newcomer, store.Find("x")!.Rating);
    }

    [StoreFact]
    public void Names_and_ids_are_stored_as_given_never_read_as_queries()
    {
        const string name = "Robert'); DROP TABLE players;--";
        // Spliced into a query, this id would make the condition true for each row. Find("x")
        // would then hit something, and the deletion would take "other" as well.
        const string id = "x' OR '1'='1";
        using var store = Open();
        store.SeePlayer(id, name, T0);
        store.SeePlayer("other", "Otro", T0);

        Assert.Equal(name, store.Find(id)!.Name);
        Assert.Null(store.Find("x"));
        Assert.Equal(2, Scalar("SELECT count(*) FROM players"));
        Assert.True(store.DeletePlayer(id));
        Assert.NotNull(store.Find("other"));
    }

    [StoreFact]
    public void A_returning_player_keeps_its_rating_and_takes_its_new_name()
    {
        using var store = Open();
        store.SeePlayer("x", "Antes", T0);
        store.SeePlayer("y", "Ye", T0);
        var won = store.RecordMatch(Win("m", "x", "y", 1)).Winner;

        var back = store.SeePlayer("x", "Después", T0.AddDays(3));

        Assert.Equal("Después", back.Name);
        Assert.Equal(T0, back.FirstSeen);
        // The three days away have not widened the stored rating: being seen changes the name,
        // while the time away counts at the next match.
        Assert.Equal(won, back.Rating);
    }

    [StoreFact]
    public void A_player_away_for_days_brings_a_wider_deviation_to_its_next_match()
    {
        using var store = Open();
        foreach (var id in new[] { "x", "y", "z" })
            store.SeePlayer(id, id, T0);
        var afterFirst = store.RecordMatch(Win("m1", "x", "y", 0)).Winner;

        // Five hours leave the rating exactly as it was, while thirty days widen the deviation and
        // keep the value.
        var soon = MatchRating.Current(afterFirst, T0, T0.AddHours(5));
        var later = MatchRating.Current(afterFirst, T0, T0.AddDays(30));

        Assert.Equal(afterFirst, soon);
        Assert.True(later.Deviation > afterFirst.Deviation);
        Assert.Equal(later.Value, afterFirst.Value);
        // 60 * 24 * 30 minutes are the same thirty days used for "later", so the store must arrive
        // at the same result. "z" has not played yet and enters as an unchanged newcomer despite
        // the same wait.
        var afterSecond = store.RecordMatch(Win("m2", "x", "z", 60 * 24 * 30)).Winner;
        Assert.Equal(MatchRating.After(later, Rating.Newcomer).Winner, afterSecond);
    }

    [StoreFact]
    public void The_ranking_lists_rated_players_best_first_with_shared_places_and_the_askers_own_place()
    {
        using var store = Open();
        for (int i = 0; i < 60; i++)
            store.SeePlayer($"p{i:D2}", $"Jugador {i}", T0);
        store.SeePlayer("unrated", "Nuevo", T0);
        // p00 beats p01, p02 beats p03 ...: winners and losers each share one rating.
        for (int i = 0; i < 60; i += 2)
            store.RecordMatch(Win($"m{i}", $"p{i:D2}", $"p{i + 1:D2}", i));

        var ranking = store.Ranking("p59");

        Assert.Equal(60, ranking.Ranked);
        Assert.Equal(50, ranking.Top.Count);
        // All 30 winners beat a newcomer as newcomers and so tie at place 1. The losers tie behind
        // them at 30 + 1 = 31, and the default limit of 50 cuts their group after 20.
        Assert.All(ranking.Top.Take(30), row => Assert.Equal(1, row.Place));
        Assert.All(ranking.Top.Skip(30), row => Assert.Equal(31, row.Place));
        // The asker's own row is found apart from the list, so it is there even if the player
        // falls below the cut.
        Assert.Equal(31, ranking.Own!.Place);
        Assert.Equal("Jugador 59", ranking.Own.Name);
        Assert.True(ranking.Top[0].Rating > ranking.Top[^1].Rating);
        Assert.Null(store.Ranking("unrated").Own);
        Assert.Null(store.Ranking("nobody").Own);
        // The limit of 100 exceeds the 60 rated players, so "unrated" is absent because it has no
        // rated match, not because the list ended.
        Assert.DoesNotContain(store.Ranking(null, 100).Top, row => row.Id == "unrated");
        BucketsAgree();
    }

    [StoreFact]
    public void Deleting_a_player_removes_its_record_and_history_and_leaves_the_opponents_results_without_its_id()
    {
        using var store = Open();
        store.SeePlayer("me", "Yo", T0);
        store.SeePlayer("you", "Tú", T0);
        store.RecordMatch(Win("m1", "me", "you", 1));
        store.RecordMatch(Win("m2", "you", "me", 2));
        var yours = store.Find("you")!;

        Assert.True(store.DeletePlayer("me"));
        Assert.False(store.DeletePlayer("me"));

        Assert.Null(store.Find("me"));
        Assert.Empty(store.History("me"));
        Assert.Equal(0, Scalar("SELECT count(*) FROM players WHERE id = 'me' OR name = 'Yo'"));
        // Together with the next count: both match rows survive, but neither names the deleted
        // player any more.
        Assert.Equal(0, Scalar("SELECT count(*) FROM matches WHERE winner_id = 'me' OR loser_id = 'me'"));
        Assert.Equal(2, Scalar("SELECT count(*) FROM matches"));
        Assert.Equal(yours, store.Find("you"));
        Assert.Equal(2, store.History("you").Count);
        // Coming back under the same id starts afresh. Since the new record has no rated match,
        // the ranking below still counts only the opponent.
        Assert.Equal(Rating.Newcomer, store.SeePlayer("me", "Yo", T0.AddDays(1)).Rating);
        Assert.Equal(1, store.Ranking(null).Ranked);
        BucketsAgree();
    }
}
