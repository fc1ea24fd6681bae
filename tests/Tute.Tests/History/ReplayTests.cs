/*
 * Replays deals of simulated matches and compares the replay screen with the recorded data.
 * PlayedMatch supplies the history; a test reaches a deal either by tapping through the statistics
 * screen or by setting a ReplayRequest before it loads ReplayScene, and then reads the
 * ReplayController and the labels. Other tests damage a record to see it refused, or parse command
 * lines that name a file and a line. Steps count moves already made: step 0 is the dealt position
 * and MoveCount is the end.
 */
using System.Text;
using Tute.Engine;
using Tute.History;
using Tute.Menus;
using Tute.Stats;
using Tute.Tests.Menus;
using Tute.Tests.Support;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Tests.History;

public class ReplayTests
{
    /// <summary>A folder whose history holds one whole match played through taps.</summary>
    private static string PlayedMatch(int seed)
    {
        var folder = TestHosts.NewPrefsFolder();
        Simulation.Play(1, seed, folder);
        return folder;
    }

    [Fact]
    public void A_deal_chosen_on_the_statistics_screen_replays_to_its_recorded_points_and_steps_by_tricks()
    {
        var folder = PlayedMatch(1);
        var host = MenuHosts.Configured(prefs: p => p.SetFloat(PrefKeys.Lang, 0));
        // The pattern takes every file whose name starts with history, so that the statistics
        // screen finds the played match in the host's own folder.
        foreach (var f in Directory.GetFiles(folder, "history*")) File.Copy(f, Path.Combine(host.Engine.Prefs.Folder, Path.GetFileName(f)));
        host.LoadScene("StatsScene");
        host.Step();
        host.TapAndStep("MatchesTab");
        host.TapAndStep("MatchRow0");
        var stats = host.Find<StatsController>();
        // A precondition for the tap on NextDeals: without a second page there would be no further
        // deal to open.
        Assert.True(stats.chosen!.Deals.Count > StatsController.RowsPerPage, "a match of more deals than a page");
        host.TapAndStep("NextDeals");
        // The match's Deals are indexes into Stats.Records. Entry RowsPerPage is the first of the
        // second page, which is the deal that DealRow0 shows after paging.
        var record = stats.Stats.Records[stats.chosen.Deals[StatsController.RowsPerPage]];
        host.TapAndStep("DealRow0");
        Assert.Equal("ReplayScene", host.Scene.Name);
        host.Step();

        var r = host.Find<ReplayController>();
        Assert.NotNull(r.replay);
        // Source file and line identify a record, so this proves that the tapped row and not
        // merely a similar deal was opened.
        Assert.Equal((record.SourceFile, record.SourceLine), (r.replay!.Record.SourceFile, r.replay.Record.SourceLine));
        Assert.Equal(0, r.step);
        // A height of more than 1.5 from the middle, up or down, picks out the cards of the two
        // hands and leaves out those nearer the centre.
        Assert.Equal(12, host.Scene.Objects.Count(o => o.Name.StartsWith("Card ") && o.ActiveInHierarchy && MathF.Abs(o.Position.Y) > 1.5f));

        host.TapAndStep("SpeedButton");
        host.TapAndStep("SpeedButton");
        Assert.Equal("Velocidad 4×", host.Caption("SpeedButton"));
        // Lets the replay run by itself to its last move; the limit turns a stalled replay into a
        // failure.
        Assert.True(host.RunUntil(() => r.step == r.replay.MoveCount, 200));
        Assert.Equal($"{record.Points[0]}", host.Obj("Points0").GetComponent<TextLabel>()!.Text);
        Assert.Equal($"{record.Points[1]}", host.Obj("Points1").GetComponent<TextLabel>()!.Text);
        Assert.Equal("Otra vez", host.Caption("PauseButton"));

        // Stepping back by a trick from the end also pauses; otherwise the replay would run on and
        // the step could not be compared.
        host.TapAndStep("TrickBackButton");
        int back = r.replay.PreviousTrick(r.replay.MoveCount);
        Assert.Equal((back, true), (r.step, r.paused));
        host.TapAndStep("TrickBackButton");
        Assert.Equal(r.replay.PreviousTrick(back), r.step);
        // Forward undoes the second step back, so the replay stands again at the trick boundary it
        // reached first.
        host.TapAndStep("TrickForwardButton");
        Assert.Equal(back, r.step);
        // Both cards of the trick just taken still lie on the table.
        Assert.NotNull(r.replay.TableAt(r.step).Answer);
        Assert.Equal(2, host.Scene.Objects.Count(o => o.Name.StartsWith("Card ") && o.ActiveInHierarchy && o.SortingOrder is 8 or 9));
        // While paused, time passes without a step; the tap on PauseButton below then sets it
        // going again from the same place.
        host.Run(5);
        Assert.Equal(back, r.step);
        host.TapAndStep("PauseButton");
        host.Run(3);
        Assert.True(r.step > back);

        host.TapAndStep("LeaveButton");
        Assert.Equal("StatsScene", host.Scene.Name);
    }

    /// <summary>The first record of a played match, changed by <paramref name="damage"/>, alone in a history file.</summary>
    private static string Damaged(Func<string, string> damage)
    {
        var folder = PlayedMatch(8);
        var first = File.ReadLines(Path.Combine(folder, HistoryStore.FileName)).First();
        // The damaged line goes alone into a fresh folder, so no good record beside it can make
        // the check pass.
        var path = Path.Combine(TestHosts.NewPrefsFolder(), "history.jsonl");
        // WriteAllText does not create folders, so the folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, damage(first) + "\n", new UTF8Encoding(false));
        return path;
    }

    /// <summary>
    /// Exchanges the first two moves and leaves the rest of the line alone: "moves":"a b c" becomes
    /// "moves":"b a c".
    /// </summary>
    private static string SwapFirstTwoMoves(string line)
    {
        // Nine is the length of the searched text, so the index lands on the first character of
        // the first move.
        int at = line.IndexOf("\"moves\":\"", StringComparison.Ordinal) + 9;
        var moves = line[at..line.LastIndexOf('"')].Split(' ');
        (moves[0], moves[1]) = (moves[1], moves[0]);
        // Moves must be the line's last field: the last quotation mark is taken as its end, and
        // the closing quote and brace are written anew.
        return line[..at] + string.Join(' ', moves) + "\"}";
    }

    [Theory]
    [InlineData("swap", "move 1")]
    [InlineData("points", "the record says")]
    [InlineData("cut", "holds no deal record")]
    public void A_record_that_does_not_replay_is_refused_on_the_command_line_and_on_the_screen(string damage, string reason)
    {
        // Three kinds of damage: moves out of order, a first score one too high (101 becomes 102)
        // that the unchanged moves cannot reach, and a line cut in half that is no longer JSON.
        var path = Damaged(damage switch
        {
            "swap" => SwapFirstTwoMoves,
            "points" => l => System.Text.RegularExpressions.Regex.Replace(l, "\"points\":\\[(\\d+),", m => $"\"points\":[{int.Parse(m.Groups[1].Value) + 1},"),
            _ => l => l[..(l.Length / 2)],
        });
        var errors = new StringWriter();
        Assert.False(ReplayCommand.Check(path, 0, errors));
        Assert.Contains(reason, errors.ToString());

        var host = TestHosts.Create(prefsFolder: Path.GetDirectoryName(path));
        // The cut file has no record on any line, so the screen is asked without a line number, as
        // the command line is above.
        ReplayRequest.Set(host.Engine.Prefs, path, damage == "cut" ? 0 : 1);
        host.LoadScene("ReplayScene");
        host.Step();
        var r = host.Find<ReplayController>();
        // A refused record leaves no replay behind: the reason stands in its place, no card is
        // drawn, and leaving still works.
        Assert.Null(r.replay);
        Assert.Contains(reason, host.Obj("ReplayError").GetComponent<TextLabel>()!.Text);
        Assert.DoesNotContain(host.Scene.Objects, o => o.Name.StartsWith("Card ") && o.ActiveInHierarchy);
        host.TapAndStep("LeaveButton");
        Assert.Equal("StatsScene", host.Scene.Name);
    }

    [Theory]
    [InlineData(new[] { "replay", "h.jsonl" }, "h.jsonl", 0, null)]
    [InlineData(new[] { "replay", "h.jsonl", "7", "--prefs", "p" }, "h.jsonl", 7, null)]
    [InlineData(new[] { "--prefs", "p", "replay", "h.jsonl" }, "h.jsonl", 0, null)]
    [InlineData(new[] { "--prefs", "p", "replay", "--log-level", "debug", "h.jsonl", "3" }, "h.jsonl", 3, null)]
    [InlineData(new[] { "replay" }, null, 0, "replay needs a history file")]
    [InlineData(new[] { "--prefs", "p", "replay" }, null, 0, "replay needs a history file")]
    [InlineData(new[] { "replay", "h.jsonl", "3", "4" }, "h.jsonl", 3, "Unexpected argument: 4")]
    [InlineData(new[] { "--prefs", "p", "repaly", "h.jsonl" }, null, 0, "Unknown command: repaly (simulate, replay, review or analyze)")]
    [InlineData(new[] { "replay", "h.jsonl", "0" }, "h.jsonl", 0, "replay's LINE must be a line number from 1")]
    [InlineData(new[] { "replay", "h.jsonl", "x" }, "h.jsonl", 0, "replay's LINE must be a line number from 1")]
    [InlineData(new[] { "review", "h.jsonl", "2" }, "h.jsonl", 2, null)]
    [InlineData(new[] { "review" }, null, 0, "review needs a history file")]
    [InlineData(new[] { "review", "h.jsonl", "0" }, "h.jsonl", 0, "review's LINE must be a line number from 1")]
    public void The_command_line_names_the_file_and_line_to_replay(string[] args, string? file, int line, string? error)
    {
        var o = LaunchOptions.Parse(args);
        Assert.Equal(error, o.Error);
        // Rows that expect an error end here; their file and line are not compared.
        if (error != null) return;
        // Looking at the first argument is enough because the review row without an error starts
        // with its command.
        Assert.Equal(args[0] == "review", o.Review);
        Assert.Equal((file, line), (o.ReplayFile, o.ReplayLine));
        var good = PlayedMatch(5);
        var history = Path.Combine(good, HistoryStore.FileName);
        Assert.True(ReplayCommand.Check(history, line == 0 ? 0 : 1, TextWriter.Null));
        // A line beyond the end of the file must fail and not pass as an empty check.
        Assert.False(ReplayCommand.Check(history, 999, new StringWriter()));
    }

    [Fact]
    public void A_replay_opened_from_the_command_line_leaves_to_the_statistics_of_the_history_it_came_from()
    {
        // The history and the preferences lie in different folders on purpose; only so can the
        // test tell which of them the statistics show after leaving.
        var played = PlayedMatch(5);
        var o = LaunchOptions.Parse(["--prefs", TestHosts.NewPrefsFolder(), "replay", Path.Combine(played, HistoryStore.FileName)]);
        Assert.Null(o.Error);
        var host = TestHosts.Create(prefsFolder: o.PrefsFolder);
        // Open stores the request in the preferences and returns the name of the scene to load, so
        // it has to run before LoadScene.
        host.LoadScene(ReplayCommand.Open(host.Engine.Prefs, o));
        host.Step();
        Assert.NotNull(host.Find<ReplayController>().replay);

        host.TapAndStep("LeaveButton");
        host.Step();
        var stats = host.Find<StatsController>();
        Assert.Equal(Path.GetFullPath(played), stats.historyFolder);
        Assert.NotEmpty(stats.Stats.Records);
        // Its deals replay from that folder too, and leaving comes back to it.
        host.TapAndStep("MatchesTab");
        host.TapAndStep("MatchRow0");
        host.TapAndStep("DealRow0");
        host.Step();
        Assert.NotNull(host.Find<ReplayController>().replay);
        // The second round starts from the statistics screen and not from the command line, so the
        // folder must survive that way in too.
        host.TapAndStep("LeaveButton");
        host.Step();
        Assert.Equal(Path.GetFullPath(played), host.Find<StatsController>().historyFolder);
    }

    // The record names cards by the model's value (8 is the sota); the captions name them as the deck prints them.
    [Theory]
    [InlineData(0f, "Sota de bastos", "Caballo de espadas", "Rey de copas", "As de oros", "Siete de oros", "Baza para ")]
    [InlineData(1f, "Jack of Bastos", "Knight of Espadas", "King of Copas", "Ace of Oros", "Seven of Oros", "Trick to ")]
    public void The_replay_names_every_card_it_plays_as_printed(float lang, string sota, string caballo, string rey, string ace, string seven, string trick)
    {
        var texts = new StatsTexts(lang != 0);
        Assert.Equal([sota, caballo, rey, ace, seven],
            new[] { "8B", "9E", "10C", "1O", "7O" }.Select(id => texts.CardName(Tute.Rules.Card.Parse(id))));

        var folder = PlayedMatch(3);
        var host = MenuHosts.Configured(prefs: p => p.SetFloat(PrefKeys.Lang, lang));
        ReplayRequest.Set(host.Engine.Prefs, Path.Combine(folder, HistoryStore.FileName), 1);
        host.LoadScene("ReplayScene");
        host.Step();
        var r = host.Find<ReplayController>();
        var caption = host.Obj("ReplayCaption").GetComponent<TextLabel>()!;
        int played = 0;
        // Starts at 1 because step 0 has no move before it to name; EventsAt(step) gives what the
        // move leading to that step caused.
        for (int step = 1; step <= r.replay!.MoveCount; step++)
        {
            r.GoTo(step);
            host.Step();
            foreach (var e in r.replay.EventsAt(step))
            {
                // Counts the cards as well, since a replay that reported no events would otherwise
                // pass without a single comparison.
                if (e.Kind == Tute.Rules.DealEventKind.CardPlayed) { Assert.Contains(texts.CardName(e.Card), caption.Text); played++; }
                if (e.Kind == Tute.Rules.DealEventKind.TrickTaken) Assert.Contains(trick + texts.ToSide(e.Seat) + " (", caption.Text);
            }
            // No raw card id such as 8B or 10C may be left in the caption.
            Assert.DoesNotMatch(@"\b(10|[1-9])[OCEB]\b", caption.Text);
            Assert.DoesNotContain("para Tú", caption.Text);
        }
        // The deck has 40 cards, and a deal played to its end plays each of them once.
        Assert.Equal(40, played);
    }

    // The replay's session makes each recorded move again as its spectator sees it: at every step,
    // played at its own pace, the screen draws exactly the recorded position's cards, both hands named.
    [Fact]
    public void Every_step_of_a_replay_draws_the_recorded_position()
    {
        var folder = PlayedMatch(2);
        var host = MenuHosts.Configured(prefs: p => p.SetFloat(PrefKeys.Lang, 1));
        ReplayRequest.Set(host.Engine.Prefs, Path.Combine(folder, HistoryStore.FileName), 1);
        host.LoadScene("ReplayScene");
        host.Step();
        var r = host.Find<ReplayController>();
        var points0 = host.Obj("Points0").GetComponent<TextLabel>()!;
        // Starts below the first step, so that the dealt position, step 0, is compared too.
        int seen = -1;
        Assert.True(host.RunUntil(() =>
        {
            // The condition is evaluated again and again while the replay runs, so a position is
            // compared only when the step has changed.
            if (r.step != seen)
            {
                seen = r.step;
                var s = r.replay!.At(seen);
                var table = r.replay.TableAt(seen);
                // Gathers the indexes of the cards that should be visible: both hands and what
                // lies on the table. OfType drops an empty lead or answer.
                var expected = s.Hand(Tute.Rules.Seat.Zero).ToList().Concat(s.Hand(Tute.Rules.Seat.One).ToList())
                    .Concat(new[] { table.Lead, table.Answer }.OfType<Tute.Rules.Card>())
                    .Select(c => (int)c.Index).ToHashSet();
                if (s.TrumpFaceUp) expected.Add(s.TrumpCard.Index);
                var drawn = r.cards.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key).ToHashSet();
                // Equal sets rule out both a missing card and one left on the screen from an
                // earlier step.
                Assert.True(expected.SetEquals(drawn), $"step {seen}: drawn {drawn.Count}, recorded {expected.Count}");
                Assert.Equal($"{s.Points(Tute.Rules.Seat.Zero)}", points0.Text);
            }
            // Ends the run at the last move; reaching the limit before that fails the test.
            return seen == r.replay!.MoveCount;
        }, 400));
    }
}
