using System.Numerics;
using Tute.Engine;
using Tute.History;
using Tute.Menus;
using Tute.Multi;
using Tute.Rules;
using Tute.Stats;
using Tute.Tests.History;
using Tute.Tests.Menus;
using Tute.Tests.Support;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Tests.Multi;

/// <summary>Recorded deals of three and four replayed on screen, opened from the statistics and stepped by taps and keys.</summary>
public class MultiReplayTests
{
    // A recorded deal of three with an exchange and a declaration, and one of four with a declaration,
    // opened from the statistics and replayed to its end: after every step each card stands where
    // the record puts it (in its holder's hand, face up, or on the table in front of its player),
    // the turned trump lies beside the dealer, a declaration or exchange shows its cards, and every
    // seat's counts are the record's; then the keys step by tricks, and Escape leaves.
    [Theory]
    [InlineData(3, false, 1136, 640)]
    [InlineData(4, true, 1920, 1080)]
    [InlineData(3, true, 720, 1280)]
    public void A_recorded_deal_replays_to_its_end_with_every_card_where_the_record_puts_it(int players, bool english, int width, int height)
    {
        var options = MultiOptions.Of(players == 3 ? TuteForm.Three : TuteForm.Pairs);
        var (records, row) = DealWithDeclaration(options);
        var record = records[row];
        var host = MenuHosts.Configured(width, height, p => p.SetFloat(PrefKeys.Lang, english ? 1 : 0));
        var store = new HistoryStore(host.Engine.Prefs.Folder);
        foreach (var r in records) store.Append(r);
        host.LoadScene("MainScene");
        host.Step();
        host.TapAndStep("StatsButton");
        host.Step();
        host.TapAndStep("MatchesTab");
        host.TapAndStep("MatchRow0");
        host.TapAndStep("DealRow" + row);
        host.Step();
        Assert.Equal("ReplayScene", host.Scene.Name);
        var replay = host.Find<ReplayController>();
        Assert.NotNull(replay.multi);
        Assert.Equal(record.Moves, replay.multi!.Record.Moves);

        // The deal made again here, move by move, from the record alone.
        var deal = MultiDeal.Deal(record.ParseDeck(out _)!, (Seat)record.Dealer, options);
        var moves = record.MoveList().Select(t => Move.TryParse(t, out var m) ? m : throw new FormatException(t)).ToArray();
        var texts = new MultiTableTexts(english, options);
        var trick = new List<(Seat Seat, Card Card)>();
        int made = 0, shownDeclarations = 0;
        bool taken = false;
        CheckStep(host, deal, trick, texts, null);
        host.TapAndStep("SpeedButton");
        host.TapAndStep("SpeedButton");
        for (int frame = 0; frame < 60 * 400 && made < moves.Length; frame++)
        {
            host.Step(1 / 30f);
            Assert.InRange(replay.step, made, made + 1);
            if (replay.step == made) continue;
            if (taken) { trick.Clear(); taken = false; }
            var move = moves[made];
            var seat = MultiDealRecords.SeatOf(deal, move);
            Assert.True(deal.Apply(seat, move).Applied);
            if (move.Kind == MoveKind.Play)
            {
                trick.Add((seat, move.Card));
                taken = deal.TrickCount == 0;
            }
            made++;
            if (CheckStep(host, deal, trick, texts, (seat, move))) shownDeclarations++;
        }
        Assert.Equal(moves.Length, made);
        Assert.True(deal.IsOver);
        Assert.True(shownDeclarations > 0);
        Assert.Equal(english ? "Again" : "Otra vez", host.Caption("PauseButton"));
        MultiTableTests.AssertInside(host);

        // The keys: Left to the trick before, Right to its end again, Space plays on.
        host.PressKey(Key.Left);
        host.Step();
        int back = replay.multi.PreviousTrick(moves.Length);
        Assert.Equal((back, true), (replay.step, replay.paused));
        host.PressKey(Key.Left);
        host.Step();
        Assert.Equal(replay.multi.PreviousTrick(back), replay.step);
        host.PressKey(Key.Right);
        host.Step();
        Assert.Equal(back, replay.step);
        // The trick just taken lies whole on the table, each card in front of its player.
        int onTable = host.Scene.Objects.Count(o => o.Name.StartsWith("Card ", StringComparison.Ordinal) && o.ActiveInHierarchy
            && Enumerable.Range(0, players).Any(k => Vector2.Distance(new Vector2(o.Position.X, o.Position.Y), SeatPlace.At(SeatPlace.Of((Seat)k, players)).Trick) < 0.01f));
        Assert.Equal(players, onTable);
        host.PressKey(Key.Space);
        host.Step();
        Assert.True(host.RunUntil(() => replay.step > back, 200));
        // Tab to the pause button: Space presses it, once.
        foreach (var k in new[] { Key.Tab, Key.Tab })
        {
            host.PressKey(k);
            host.Step();
        }
        Assert.Equal("PauseButton", host.Scene.FindComponent<UINavigator>()!.Current()!.gameObject.Name);
        Assert.False(replay.paused);
        host.PressKey(Key.Space);
        host.Step();
        Assert.True(replay.paused);
        host.PressKey(Key.Escape);
        host.Step();
        host.Step();
        Assert.Equal("StatsScene", host.Scene.Name);
    }

    // A match of the designed computer at every seat, and a deal of its first page of the statistics
    // with a declaration (and with three an exchange).
    private static (List<DealRecord>, int) DealWithDeclaration(MultiOptions options)
    {
        for (int seed = 1; seed < 200; seed++)
        {
            var records = MultiRecordTests.Match(options, seed, "R" + seed);
            for (int i = 0; i < Math.Min(records.Count, StatsController.RowsPerPage); i++)
            {
                var r = records[i];
                bool sung = Enumerable.Range(0, 3).Any(side => r.Sung[side].Length > 0);
                bool exchanged = Enumerable.Range(0, 3).Any(side => r.Exchanges[side] > 0);
                if (sung && (exchanged || options.InPairs) && r.Tute < 0) return (records, i);
            }
        }
        throw new InvalidOperationException("no deal with a declaration");
    }

    // Every card where the position puts it; true when the step's declaration or exchange shows its cards.
    private static bool CheckStep(HeadlessHost host, MultiDeal deal, List<(Seat Seat, Card Card)> trick, MultiTableTexts texts, (Seat Seat, Move Move)? last)
    {
        int seats = deal.Seats;
        var at = string.Join(" ", Enumerable.Range(0, deal.MoveCount).Select(i => deal.MoveAt(i).Move));
        foreach (var c in Card.All())
        {
            var o = host.Obj("Card " + c);
            var p = new Vector2(o.Position.X, o.Position.Y);
            int onTable = trick.FindIndex(t => t.Card == c);
            int holder = Enumerable.Range(0, seats).FirstOrDefault(k => deal.Hand((Seat)k).Contains(c), -1);
            if (onTable >= 0)
            {
                Assert.True(o.ActiveInHierarchy, $"{c} on the table is not shown after {at}");
                Assert.True(Vector2.Distance(p, SeatPlace.At(SeatPlace.Of(trick[onTable].Seat, seats)).Trick) < 0.01f, $"{c} is not in front of its player after {at}");
            }
            else if (holder >= 0)
            {
                Assert.True(o.ActiveInHierarchy, $"{c} in seat {holder}'s hand is not shown after {at}");
                bool inPlace = SeatPlace.Of((Seat)holder, seats) switch
                {
                    Place.Bottom => p.Y < -1.2f && MathF.Abs(p.X) < 4.5f,
                    Place.Top => p.Y > 2.2f,
                    Place.Right => p.X > 4.5f,
                    _ => p.X < -4.5f,
                };
                Assert.True(inPlace, $"{c} of seat {holder} stands at ({p.X:F2}, {p.Y:F2}) after {at}");
            }
            else Assert.False(o.ActiveInHierarchy, $"{c}, played before, is still shown after {at}");
        }
        for (int k = 0; k < seats; k++)
            Assert.Equal(texts.Counts(deal.Won((Seat)k).Count / seats, deal.PointsOf((Seat)k)), host.Obj("Counts" + k).GetComponent<TextLabel>()!.Text);
        // The turned trump beside the dealer: with three while face up, with four while the dealer holds it.
        var turned = host.Obj("TurnedCard");
        var dealer = SeatPlace.OpenTrump(SeatPlace.Of(deal.Dealer, seats));
        bool face = deal.Options.InPairs ? deal.Hand(deal.Dealer).Contains(deal.DealtTrump) : deal.TrumpFaceUp;
        Assert.Equal(face, turned.ActiveInHierarchy);
        if (face)
        {
            Assert.Same(host.Obj("Card " + (deal.Options.InPairs ? deal.DealtTrump : deal.TrumpCard)).Sprite, turned.Sprite);
            Assert.Equal(dealer, new Vector2(turned.Position.X, turned.Position.Y));
        }
        var shown = host.Scene.Objects.Where(o => o.Name.StartsWith("ShownCard", StringComparison.Ordinal) && o.ActiveInHierarchy).Select(o => o.Sprite).ToList();
        if (last is not { } l || l.Move.Kind is not (MoveKind.DeclarePair or MoveKind.Exchange))
        {
            Assert.Empty(shown);
            return false;
        }
        var expected = l.Move.Kind == MoveKind.DeclarePair
            ? new[] { Card.Of(l.Move.Suit, 10), Card.Of(l.Move.Suit, 9) }
            : new[] { l.Move.Card, deal.DealtTrump };
        Assert.Equal(expected.Select(c => host.Obj("Card " + c).Sprite), shown);
        Assert.Contains(l.Move.Kind == MoveKind.DeclarePair ? $"{deal.PairPoints(l.Move.Suit)} {l.Move.Suit.Name().ToLowerInvariant()}" : "",
            host.Obj("Declared" + (int)l.Seat).GetComponent<TextLabel>()!.Text);
        return true;
    }
}
