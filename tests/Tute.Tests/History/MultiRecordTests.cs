/*
 * Plays seeded matches of the computer at three and four seats and uses their records as test data
 * for the history. Match deals, plays and records until there is a winner; the tests then pass its
 * list to HistoryStore for whole files, to HistoryJson for single lines, to HistoryStats for
 * totals and to the statistics screen. The round trip works in a temporary folder that it deletes
 * at the end, while the screen test writes into the menu host's own preferences folder. Side 0
 * stands for the person, so expected wins are the records whose GameWinner is 0.
 */
using System.Text;
using Tute.Engine;
using Tute.History;
using Tute.Menus;
using Tute.Rules;
using Tute.Rules.Computer;
using Tute.Tests.Menus;

namespace Tute.Tests.History;

/// <summary>Deals for three and four in the history: written, read back, replayed and counted, beside two-player lines.</summary>
public class MultiRecordTests
{
    /// <summary>A whole match of the designed computer at every seat, each deal recorded as the game records it.</summary>
    internal static List<DealRecord> Match(MultiOptions options, int seed, string id, int gamesToWin = 3)
    {
        // The seed fixes the shuffles and, through the remainder by the seats, the seat handed to
        // the match: seed 5 gives seat 2 among three and seat 1 among four.
        var rng = new Random(seed);
        var match = new MultiMatch(options, (Seat)(seed % options.Seats), gamesToWin);
        var deck = Card.All().ToArray();
        // One buffer serves the whole match: LegalMoves fills its start and returns the count n,
        // so only the first n entries are valid for the current turn.
        var legal = new Move[MultiDeal.MaxLegalMoves];
        var records = new List<DealRecord>();
        // Running games by side, with room for a third side. It lives outside the loop because
        // each record carries the match score so far, not the games of its own deal.
        var games = new int[3];
        int game = 1;
        var date = HistoryFixture.Now;
        while (match.LastMatchWinner == null)
        {
            // Shuffles the same array in place, so a deal's order depends on the seed and on how
            // many deals came before it.
            rng.Shuffle(deck);
            var deal = match.StartDeal(deck);
            while (!deal.IsOver)
            {
                // A partner who may declare acts before the seat whose turn it is; asking ToMove
                // first would pass over that decision.
                var seat = deal.PartnerDeclarer ?? deal.ToMove;
                int n = deal.LegalMoves(seat, legal);
                Assert.True(deal.Apply(seat, MultiPolicy.Choose(deal.Observation(seat), legal.AsSpan(0, n))).Applied);
            }
            // The order matters: RecordDeal settles the deal, its games are added to the score,
            // and only then is the record made, so that the score includes this deal.
            var outcome = match.RecordDeal(deal);
            games[outcome.Decision.Side] += outcome.Decision.Games;
            // The date moves on three minutes before it is used, so the first record is dated Now
            // plus three minutes and no two records of a match share a time.
            records.Add(MultiDealRecords.Of(deal, outcome, games, id, game++, level: 2, gamesToWin, date = date.AddMinutes(3)));
        }
        return records;
    }

    /// <summary>
    /// Players, then the two partner options. Those are switched on only in the second row of four,
    /// since with three there is no partner for them to concern.
    /// </summary>
    public static TheoryData<int, bool, bool> Forms => new() { { 3, false, false }, { 4, false, false }, { 4, true, true } };

    // Each deal of a match of three or four goes to the file and comes back whole: it replays to the
    // points, winner and games it says, and the statistics' summary of a rotated file keeps the third side.
    [Theory]
    [MemberData(nameof(Forms))]
    public void A_match_of_three_or_four_is_stored_read_back_and_replayed(int players, bool noNeed, bool either)
    {
        // The cast relies on the form's numeric value being its number of players, 3 for Three and
        // 4 for Pairs.
        var options = MultiOptions.Of((TuteForm)players) with { NoNeedToBeatPartner = noNeed, EitherPartnerDeclares = either };
        var folder = Directory.CreateTempSubdirectory("tute-multi-history").FullName;
        try
        {
            var written = Match(options, 5, "M" + players);
            // A limit of 500 bytes makes even a short match spill into several files; the count of
            // files below proves that the rotation took place.
            var store = new HistoryStore(folder) { RotateBytes = 500 };
            foreach (var r in written) Assert.True(store.Append(r));
            Assert.True(store.Files().Count > 1);
            var back = store.ReadAll(withMoves: true);
            Assert.Equal(written.Count, back.Count);
            for (int i = 0; i < written.Count; i++)
            {
                var (w, b) = (written[i], back[i]);
                Assert.Equal(players, b.Players);
                Assert.Equal((noNeed, either), (b.NoNeedToBeatPartner, b.EitherPartnerDeclares));
                Assert.Equal((w.Deck, w.Moves, w.Dealer, w.Trump), (b.Deck, b.Moves, b.Dealer, b.Trump));
                // Goes by the written record's SideCount, because pairs have fewer sides than
                // players.
                for (int side = 0; side < w.SideCount; side++)
                {
                    Assert.Equal(w.Points[side], b.Points[side]);
                    Assert.Equal(w.Games[side], b.Games[side]);
                    Assert.Equal(w.Sung[side], b.Sung[side]);
                    Assert.Equal(w.Exchanges[side], b.Exchanges[side]);
                }
                Assert.Equal((w.GameWinner, w.MatchWinner, w.Tute, w.LastTrick, w.Decision), (b.GameWinner, b.MatchWinner, b.Tute, b.LastTrick, b.Decision));
                // Replay returns null and a reason on failure. Otherwise it gives the position
                // before the first move and one after each move, hence a count of moves plus one.
                var positions = MultiDealRecords.Replay(b, out var error);
                Assert.True(positions != null, error);
                Assert.Equal(b.MoveList().Length + 1, positions!.Count);
                Assert.True(positions[^1].IsOver);
                // The two-player replay says why it does not take the line.
                Assert.Null(DealReplay.Build(b, out var why));
                Assert.Contains(players.ToString(), why);
            }
            // Match stops only once there is a winner, so the last line must carry one.
            Assert.True(back[^1].MatchWinner >= 0);
            // Read twice without the moves: from the JSON while making the summaries, then from them.
            for (int pass = 0; pass < 2; pass++)
            {
                var figures = store.ReadAll();
                Assert.Equal(written.Select(r => (r.Players, r.Points[0], r.Points[1], r.Points[2], r.Games[2], r.Sung[2], r.Exchanges[2], r.NoNeedToBeatPartner)),
                    figures.Select(r => (r.Players, r.Points[0], r.Points[1], r.Points[2], r.Games[2], r.Sung[2], r.Exchanges[2], r.NoNeedToBeatPartner)));
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    // Lines of two players stay as they were (version 1, no new fields); lines of three and four are
    // version 2, which an older game skips as unknown; a line whose sides, players and version disagree is refused.
    [Fact]
    public void Two_player_lines_keep_their_form_and_inconsistent_lines_of_more_are_refused()
    {
        var two = Encoding.UTF8.GetString(HistoryJson.Write(HistoryFixture.Record("A", HistoryFixture.Now)));
        Assert.StartsWith("{\"v\":1,", two);
        Assert.DoesNotContain("players", two);
        Assert.Contains("\"points\":[101,29]", two);
        Assert.Contains("\"sung\":[\"\",\"\"]", two);

        var three = Encoding.UTF8.GetString(HistoryJson.Write(Match(MultiOptions.Of(TuteForm.Three), 2, "T")[0]));
        Assert.StartsWith("{\"v\":2,", three);
        Assert.Contains("\"players\":3", three);
        // The untouched line has to be read first: only then can the refusals below be put down to
        // the single change made in each variant.
        Assert.True(HistoryJson.TryRead(Encoding.UTF8.GetBytes(three), true, out var ok, out var e), e);
        Assert.Equal(3, ok.Players);

        var four = Encoding.UTF8.GetString(HistoryJson.Write(Match(MultiOptions.Of(TuteForm.Pairs), 3, "F")[0]));
        // Takes the whole points array out of each line, so that swapping the two gives a line
        // whose number of sides contradicts its players while the JSON stays well formed.
        string points3 = System.Text.RegularExpressions.Regex.Match(three, "\"points\":\\[[^\\]]*\\]").Value;
        string points4 = System.Text.RegularExpressions.Regex.Match(four, "\"points\":\\[[^\\]]*\\]").Value;
        // Each variant breaks one agreement: version against players, a count of five players,
        // sides against players in both directions, a dealer of 3 where three seats run from 0 to
        // 2, and a third score in a two-player line.
        var bad = new[]
        {
            three.Replace("\"v\":2", "\"v\":1"),
            two.Replace("\"v\":1", "\"v\":2"),
            three.Replace("\"players\":3", "\"players\":5"),
            three.Replace(points3, points4),
            four.Replace(points4, points3),
            three.Replace("\"dealer\":" + ok.Dealer, "\"dealer\":3"),
            two.Replace("\"points\":[101,29]", "\"points\":[101,29,0]"),
        };
        foreach (var line in bad)
        {
            // Replace returns the text unchanged when it finds nothing, so this catches a
            // three-player variant that was never altered and would still be valid.
            Assert.NotEqual(three, line);
            Assert.False(HistoryJson.TryRead(Encoding.UTF8.GetBytes(line), true, out _, out _), line);
        }
    }

    // The statistics count three and four apart from the two-player groups, for the person (seat 0) or its pair.
    [Fact]
    public void The_statistics_count_each_form_apart()
    {
        var three = Match(MultiOptions.Of(TuteForm.Three), 4, "T");
        var four = Match(MultiOptions.Of(TuteForm.Pairs), 6, "F");
        var two = HistoryFixture.Matches();
        var all = two.Concat(three).Concat(four).ToList();
        var s = HistoryStats.Compute(all, HistoryFixture.Now.AddDays(1));
        var onlyTwo = HistoryStats.Compute(two, HistoryFixture.Now.AddDays(1));
        // Compares the two-player groups with and without the other matches in the input: adding
        // three and four must not move them.
        for (int g = 0; g <= HistoryStats.OnlineIndex; g++)
            Assert.Equal((onlyTwo.ByOpponent[g].MatchesWon, onlyTwo.ByOpponent[g].DealsWon, onlyTwo.ByOpponent[g].GamesLost),
                (s.ByOpponent[g].MatchesWon, s.ByOpponent[g].DealsWon, s.ByOpponent[g].GamesLost));
        Assert.Equal(onlyTwo.Sides[0].Forties, s.Sides[0].Forties);
        foreach (var (records, totals) in new[] { (three, s.Three), (four, s.Pairs) })
        {
            Assert.Equal(records.Count(r => r.GameWinner == 0), totals.DealsWon);
            Assert.Equal(records.Count(r => r.GameWinner > 0), totals.DealsLost);
            // A deal above 100 counts two games.
            Assert.Equal(records.Where(r => r.GameWinner == 0).Sum(r => r.Points[0] > 100 && r.Tute < 0 ? 2 : 1), totals.GamesWon);
            // The running score in the last record has to agree with the games summed deal by deal
            // above.
            Assert.Equal(records[^1].Games[0], totals.GamesWon);
            // Each list holds one finished match, so wins and losses together make exactly one.
            Assert.Equal(1, totals.MatchesWon + totals.MatchesLost);
            Assert.Equal(records[^1].MatchWinner == 0, totals.MatchesWon == 1);
        }
        var m = s.LastMatches.First(x => x.MatchId == "T");
        Assert.Equal(3, m.Players);
        Assert.Equal(three.Count, m.Deals.Count);
        var texts = new Tute.Stats.StatsTexts(false);
        Assert.StartsWith("Entre tres · Difícil", texts.OpponentOf(m));
        Assert.Matches(@"^(Ganada|Perdida) \d–\d–\d$", texts.Result(m));
        Assert.Matches(@"^Juego 1, mano 1:  \d+ – \d+ – \d+", texts.DealLine(three[0]));
    }

    // The statistics screen shows the rows of three and four beside the two-player groups.
    [Theory]
    [InlineData(0f, "Entre tres", "Por parejas")]
    [InlineData(1f, "Three players", "Four in pairs")]
    public void The_statistics_screen_shows_the_totals_of_three_and_four(float lang, string threeRow, string fourRow)
    {
        var host = MenuHosts.Configured(1136, 640, p => p.SetFloat(PrefKeys.Lang, lang));
        // The store writes to the host's own preferences folder before the scene loads, so the
        // screen finds the match there.
        var store = new HistoryStore(host.Engine.Prefs.Folder);
        var three = Match(MultiOptions.Of(TuteForm.Three), 4, "T");
        foreach (var r in three) store.Append(r);
        host.LoadScene("MainScene");
        host.Step();
        host.TapAndStep("StatsButton");
        host.Step();
        string Label(string name) => host.Obj(name).GetComponent<Tute.Engine.TextLabel>()!.Text;
        // The row of three follows the online group directly, and the row of pairs comes after it.
        int row = HistoryStats.OnlineIndex + 1;
        Assert.Equal(threeRow, Label("TotalsRow" + row));
        Assert.Equal(fourRow, Label("TotalsRow" + (row + 1)));
        int won = three.Count(r => r.GameWinner == 0);
        // The cell shows deals won and lost by side 0. Only three-player deals were stored, so the
        // pairs row and two-player row 1 must stay at zero.
        Assert.Equal($"{won} – {three.Count - won}", Label($"Totals{row}_2"));
        Assert.Equal("0 – 0", Label($"Totals{row + 1}_2"));
        Assert.Equal("0 – 0", Label("Totals1_2"));

        // The match is listed with its deals, each opening its replay.
        host.TapAndStep("MatchesTab");
        host.TapAndStep("MatchRow0");
        var deal = host.Obj("DealRow0").GetComponent<Tute.Engine.UIButton>()!;
        Assert.Contains(lang == 0 ? "Juego 1, mano 1:" : "Game 1, deal 1:", deal.Caption!.Text);
        Assert.True(deal.Interactable);
        host.TapAndStep("DealRow0");
        host.Step();
        Assert.Equal("ReplayScene", host.Scene.Name);
        Assert.NotNull(host.Find<Tute.Stats.ReplayController>().multi);
    }
}
