using Tute.Ai;
using Tute.Match;
using Tute.Menus;
using State = Tute.Table.TableState;

namespace Tute.Tests.Match;

public class LevelTableTests
{
    // A search runs on the clock of the machine, not of the frames: step frames until it is done.
    private static void UntilSearched(GameTable t, Func<bool> done, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "no answer from the search; " + string.Join(" | ", t.Host.Engine.Log.Recent));
            t.Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_level_applies_from_the_next_deal_and_its_search_runs_while_the_frames_go_on()
    {
        var t = new GameTable(prefs: p => p.SetInt(PrefKeys.CpuLevel, 1));
        t.ToPlaying();
        Assert.Equal(CpuLevel.Normal, t.C.cpuLevel);
        Assert.False(t.C.LevelChoosesForComputer);

        // Chosen during the deal: this deal stays with the designed computer.
        t.Host.Engine.Prefs.SetInt(PrefKeys.CpuLevel, 3);
        var person = new SimulatedPerson(t.Host);
        int deals = 0;
        bool sawThinkingFrame = false;
        var before = t.C.gameState;
        Assert.True(t.Host.RunUntil(() =>
        {
            person.Act();
            var c = t.C;
            if (c.gameState == State.Playing && before != State.Playing) deals++;
            before = c.gameState;
            if (deals == 0) Assert.Equal(CpuLevel.Normal, c.cpuLevel);
            // The frame step has returned while the search still runs; the frames go on, on the
            // machine's clock, until it is done.
            if (c.ComputerThinking) { sawThinkingFrame = true; Thread.Sleep(1); }
            return deals >= 1 && c.gameState == State.RoundEnd;
        }, 900), $"state {t.C.gameState}");

        var end = t.C;
        Assert.Equal(CpuLevel.Expert, end.cpuLevel);
        Assert.True(end.LevelChoosesForComputer);
        Assert.True(sawThinkingFrame);
        // Every card of the deal is in a pile or still in a hand when a deal ends early.
        Assert.Equal(40 - (40 - end.deck.deckIndex) - (end.cardSuit != null && end.deck.deckIndex < 40 ? 1 : 0),
            end.deckPlayer.Count + end.deckCpu.Count + end.player.handPlayer.Count + end.cpu.handPlayer.Count
            + (end.cardTablePlayer != null ? 1 : 0) + (end.cardTableCpu != null ? 1 : 0));
    }

    [Fact]
    public void What_the_computer_is_asked_to_choose_from_does_not_depend_on_the_persons_unseen_cards()
    {
        Tute.Rules.Observation? Asked(string sixth, string deep)
        {
            var t = new GameTable();
            t.Stack(new[] { "1O", "2C", "4E", "6B", "7B", sixth }, new[] { "3C", "5C", "7E", "2B", "4B", "5B" }, "4O");
            // The person's sixth card and a card deep in the stock change places between the two tables.
            var cards = t.C.deck._deck;
            int j = Array.FindIndex(cards, c => c.CardID == deep);
            int k = cards.Length - 1;
            (cards[j], cards[k]) = (cards[k], cards[j]);
            t.ToPlaying();
            t.Play("1O");
            Assert.Equal(MatchController.Them, t.C.ShownToMove);
            Assert.Contains(t.C.player.handPlayer, c => c.CardID == sixth);
            return t.C.Computer!.Deal!.Observation(MatchController.Them);
        }
        var a = Asked("3E", "6C");
        var b = Asked("6C", "3E");
        Assert.NotNull(a);
        Assert.Equal(a, b);
    }

    [Fact]
    public void The_hint_glows_on_the_card_and_then_on_the_declaration_the_Expert_would_make()
    {
        var t = new GameTable();
        // The person receives and leads: the ace, king and knight of Oros, the trump suit.
        t.Stack(new[] { "1O", "10O", "9O", "2C", "4E", "6B" }, new[] { "3C", "5C", "7E", "2B", "4B", "5B" }, "4O");
        t.ToPlaying();
        t.Idle();
        var hint = t.Host.Scene.FindComponent<TableHint>()!;
        Assert.True(hint.button.gameObject.ActiveSelf);

        // The key H.
        t.Host.Type("h");
        t.Host.Step();
        UntilSearched(t, () => hint.hintedCard != null);
        Assert.Contains(hint.hintedCard, t.C.player.handPlayer);
        Assert.Null(hint.hintedButton);
        Assert.True(hint.cardGlow.ActiveSelf);
        Assert.Equal(hint.hintedCard!.gameObject.WorldPosition.X, hint.cardGlow.Position.X, 3);

        // Playing takes the glow away.
        t.Play("1O");
        Assert.False(hint.cardGlow.ActiveSelf);
        Assert.Null(hint.hintedCard);
        t.Resolve();
        t.Idle();
        Assert.Equal(Tute.Rules.Seat.Zero, t.C.Seen.TrickWinner);

        // The trick won, the pair of trumps is offered: the button hint shows the 40 first.
        t.Until(c => c.singOros.ActiveSelf);
        t.Tap(hint.button.gameObject);
        UntilSearched(t, () => hint.hintedButton != null || hint.hintedCard != null);
        Assert.True(hint.hintedButton != null, $"hinted {hint.hintedFirst} then {hint.hintedCard?.CardID}; hand {string.Join(",", t.C.player.handPlayer.Select(c => c.CardID))}");
        Assert.Same(t.C.singOros, hint.hintedButton);
        Assert.True(hint.buttonGlow.ActiveSelf);
        Assert.NotNull(hint.hintedCard);
        Assert.Contains(hint.hintedCard, t.C.player.handPlayer);

        // The declaration made, the hint goes until it is asked again.
        int points = t.C.ShownPoints(Tute.Rules.Seat.Zero);
        t.Tap(t.C.singOros);
        t.Idle();
        Assert.Equal(points + 40, t.C.ShownPoints(Tute.Rules.Seat.Zero));
        Assert.False(hint.buttonGlow.ActiveSelf);
    }
}
