/*
 * Follows the record that closes an online match from the history file to the statistics and the
 * list of matches on screen. Close builds such a record, and HistoryFixture supplies the ordinary
 * deals around it. The tests check that the record survives storage and file rotation, that it
 * decides a match's result without counting as a deal, and that the list words each ending in both
 * languages.
 */
using Tute.Engine;
using Tute.History;
using Tute.Menus;
using Tute.Stats;
using Tute.Tests.Menus;
using Tute.Tests.Support;

namespace Tute.Tests.History;

/// <summary>A match's closing record: how an online match ended, in the history beside its deals.</summary>
public class ClosingRecordTests
{
    /// <summary>
    /// Sets only the match's identity, score, winner and ending; the fields that describe a deal
    /// keep their defaults. Winner 0 is the person, 1 the opponent and -1 nobody, and games follows
    /// the same order.
    /// </summary>
    private static DealRecord Close(string match, MatchEnding how, int winner, int[] games) => new()
    {
        Date = HistoryFixture.Now,
        MatchId = match,
        Opponent = DealRecord.Online,
        OpponentName = "Bea",
        Games = games,
        MatchWinner = winner,
        Close = how,
    };

    [Theory]
    [InlineData(MatchEnding.Points, 0)]
    [InlineData(MatchEnding.TimeOut, 1)]
    [InlineData(MatchEnding.Departure, 0)]
    [InlineData(MatchEnding.Cut, -1)]
    public void A_closing_record_reads_back_from_the_file_and_from_the_summary_of_a_rotated_file(MatchEnding how, int winner)
    {
        var store = new HistoryStore(TestHosts.NewPrefsFolder(), new Log(null) { ToConsole = false });
        var close = Close("j00000abc", how, winner, new[] { 2, 1 });
        store.Append(HistoryFixture.Record("j00000abc", HistoryFixture.Now, opponent: DealRecord.Online, games: new[] { 2, 1 }));
        store.Append(close);

        var back = store.ReadAll();
        Assert.Equal(2, back.Count);
        // An ordinary deal of the same match must not be taken for a closing record.
        Assert.False(back[0].IsClosing);
        Assert.Equal((how, winner, 2, 1, "Bea"), (back[1].Close, back[1].MatchWinner, back[1].Games[0], back[1].Games[1], back[1].OpponentName));

        // Once rotated, the statistics read the file's summary: the closing record is still a closing record.
        store.RotateBytes = 1;
        // With the limit at one byte, this append first rotates the file holding the two earlier
        // records, then writes to a fresh one. Reading goes oldest first, so the closing record
        // keeps index 1 among the three.
        store.Append(HistoryFixture.Record("next", HistoryFixture.Now));
        var rotated = store.ReadAll();
        Assert.Equal(3, rotated.Count);
        Assert.Equal((how, winner), (rotated[1].Close, rotated[1].MatchWinner));
        Assert.True(File.Exists(HistorySummary.PathFor(store.Files()[0])));
    }

    [Fact]
    public void A_match_counts_once_from_its_closing_record_however_it_ended_and_old_matches_still_count_from_their_deals()
    {
        // Four matches, told apart by their IDs, with five deals and three closing records among
        // them.
        var records = new List<DealRecord>
        {
            // Won on the other's clock after one game each: no deal says who won.
            HistoryFixture.Record("t", HistoryFixture.Now, opponent: DealRecord.Online, games: new[] { 1, 0 }),
            HistoryFixture.Record("t", HistoryFixture.Now, game: 2, opponent: DealRecord.Online, gameWinner: 1, games: new[] { 1, 1 }),
            Close("t", MatchEnding.TimeOut, 0, new[] { 1, 1 }),
            // Won on games: the last deal and the closing record both say so; it counts once.
            HistoryFixture.Record("g", HistoryFixture.Now, opponent: DealRecord.Online, gameWinner: 1, games: new[] { 0, 4 }, matchWinner: 1),
            Close("g", MatchEnding.Points, 1, new[] { 0, 4 }),
            // Cut: no result.
            HistoryFixture.Record("c", HistoryFixture.Now, opponent: DealRecord.Online, games: new[] { 1, 0 }),
            Close("c", MatchEnding.Cut, -1, new[] { 1, 0 }),
            // Written before closing records: its last deal still counts.
            HistoryFixture.Record("old", HistoryFixture.Now, opponent: DealRecord.Online, games: new[] { 4, 2 }, matchWinner: 0),
        };

        var s = HistoryStats.Compute(records, HistoryFixture.Now);

        // Won: t by its closing record and old by its last deal. Lost: g, once although two
        // records name its winner. The cut match c counts on neither side.
        Assert.Equal((2, 1), (s.Online.MatchesWon, s.Online.MatchesLost));
        // Two deals of t and one each of g, c and old; the closing records add nothing.
        Assert.Equal(5, s.Deals);
        var byId = s.LastMatches.ToDictionary(m => m.MatchId);
        Assert.Equal((0, MatchEnding.TimeOut, 1, 1), (byId["t"].Winner, byId["t"].Close, byId["t"].Games[0], byId["t"].Games[1]));
        Assert.Equal(2, byId["t"].Deals.Count);
        Assert.Equal((-1, MatchEnding.Cut), (byId["c"].Winner, byId["c"].Close));
        // A match without a closing record reports None as its ending and takes its winner from
        // its last deal.
        Assert.Equal((0, MatchEnding.None), (byId["old"].Winner, byId["old"].Close));
        // Deals holds indexes into the list given to Compute, so each can be looked up there to
        // see that it is not a closing record.
        Assert.All(s.LastMatches.SelectMany(m => m.Deals), i => Assert.False(records[i].IsClosing));
    }

    /// <summary>
    /// Language 0 gives the Spanish texts and 1 the English ones. Scores put the person's games
    /// first, so the match lost by departure reads 0–2.
    /// </summary>
    [Theory]
    [InlineData(0f, "Ganada 1–1 · tiempo", "Perdida 0–2 · abandono", "Cortada 2–1")]
    [InlineData(1f, "Won 1–1 · time", "Lost 0–2 · left", "Cut off 2–1")]
    public void The_list_of_matches_says_how_each_online_match_ended(float lang, string timeOut, string left, string cut)
    {
        var host = MenuHosts.Configured(1136, 640, p => p.SetFloat(PrefKeys.Lang, lang));
        // Opened on the host's own preferences folder, so the statistics screen reads what is
        // written here. The records go in before the scene loads.
        var store = new HistoryStore(host.Engine.Prefs.Folder);
        // The copies are dated one and two minutes back, giving the three matches distinct times.
        store.Append(Close("c", MatchEnding.Cut, -1, new[] { 2, 1 }) with { Date = HistoryFixture.Now.AddMinutes(-1) });
        store.Append(Close("d", MatchEnding.Departure, 1, new[] { 0, 2 }) with { Date = HistoryFixture.Now.AddMinutes(-2) });
        store.Append(Close("t", MatchEnding.TimeOut, 0, new[] { 1, 1 }));
        host.LoadScene("MainScene");
        host.Step();
        host.TapAndStep("StatsButton");
        host.Step();
        host.TapAndStep("MatchesTab");

        // Only active rows count, since inactive ones would spoil the total of three. The checks
        // below look for a part of the caption in any row, so they do not fix the order.
        var rows = host.Scene.FindComponent<StatsController>()!.matchRows.Where(r => r.gameObject.ActiveInHierarchy).Select(r => r.Caption!.Text).ToList();
        Assert.Equal(3, rows.Count);
        Assert.Contains(rows, r => r.Contains(timeOut));
        Assert.Contains(rows, r => r.Contains(left));
        Assert.Contains(rows, r => r.Contains(cut));
    }
}
