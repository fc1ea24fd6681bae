using System.Numerics;
using Tute.Cards;
using State = Tute.Table.TableState;
using Turn = Tute.Match.SceneController.TurnGame;

namespace Tute.Tests.Match;

public class DealAndPlayTests
{
    [Theory]
    [InlineData(0f, "Reparte la máquina", "Pulsa para continuar")]
    [InlineData(1f, "The computer deals", "Click to continue")]
    public void The_first_deal_is_dealt_by_the_computer_and_the_person_leads(float lang, string alert, string continueText)
    {
        var t = new GameTable(lang);
        var c = t.C;
        Assert.Equal(continueText, c.continueLabel.Text);
        t.Until(x => x.player.handPlayer.Count == 6);
        Assert.Empty(c.cpu.handPlayer); // the receiver's cards arrive before the dealer's are dealt
        t.Until(x => x.gameState == State.Playing);
        Assert.Equal(alert, c.alertMsg.Text);
        Assert.True(c.alertMsg.gameObject.ActiveSelf);
        t.ToPlaying();
        Assert.True(c.PlayerTurn);
        Assert.Equal(13, c.deck.deckIndex);
        // The person's hand is sorted as it is dealt and laid out from 260, as it stays for the whole deal;
        // the computer's face-down hand keeps the order dealt, so its layout tells nothing of its cards.
        Assert.Equal(Sorted(c.deck._deck.Take(6)), c.player.handPlayer);
        Assert.Equal(c.deck._deck.Skip(6).Take(6), c.cpu.handPlayer);
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(Constants.ChangeCoord(260 + 110 * k, 136), c.player.handPlayer[k].Position);
            Assert.Same(c.player.handPlayer[k].frontCard, c.player.handPlayer[k].gameObject.Sprite);
            Assert.Equal(Constants.ChangeCoord(260 + 110 * k, 572), c.cpu.handPlayer[k].Position);
            Assert.Same(c.cpu.handPlayer[k].backCard, c.cpu.handPlayer[k].gameObject.Sprite);
        }
        Assert.Same(c.deck._deck[12], c.cardSuit);
        Assert.Equal(Constants.ChangeCoord(205, 320), c.cardSuit!.Position);
        Assert.Equal(c.cardSuit.Suit, Tute.Rules.Suits.Letter(c.Seen.TrumpSuit).ToString());
        Assert.Same(c.cardSuit.frontCard, c.cardSuit.gameObject.Sprite);
    }

    private static List<Card> Sorted(IEnumerable<Card> cards) =>
        cards.OrderBy(x => Array.IndexOf(Tute.Table.HandOrder.Letters, x.Suit)).ThenBy(x => x.Value).ToList();

    // The hand holds still: from the deal to the first draw no card of the hand moves (the card
    // played leaves its gap); the draw inserts the card in sorted order, each card moving to its
    // place in the one row, never more than a place.
    [Fact]
    public void The_hand_holds_still_from_the_deal_to_the_first_draw_but_for_the_sorted_insertion()
    {
        var t = new GameTable();
        t.Until(x => x.gameState == State.Shuffling);
        t.Stack(new[] { "7C", "2E", "10B", "3O", "4C", "5E" }, new[] { "1C", "2B", "4B", "5B", "6E", "7B" }, "1O", "6B", "6C");
        t.ToPlaying();
        var c = t.C;
        Assert.Equal(new[] { "3O", "10B", "2E", "5E", "4C", "7C" }, c.player.handPlayer.Select(x => x.CardID));
        var dealt = c.player.handPlayer.ToDictionary(x => x, x => x.Position);
        t.Play("4C");
        Assert.True(t.Host.RunUntil(() =>
        {
            Assert.All(c.player.handPlayer.Where(dealt.ContainsKey), x => Assert.Equal(dealt[x], x.Position));
            return c.player.handPlayer.Count == 6;
        }, 30), "no draw");
        t.Resolve();
        var hand = c.player.handPlayer;
        Assert.Equal(Sorted(hand), hand);
        var drawn = Assert.Single(hand, x => !dealt.ContainsKey(x));
        for (int k = 0; k < hand.Count; k++)
        {
            Assert.Equal(Constants.ChangeCoord(260 + 110 * k, 136), hand[k].Position);
            if (hand[k] == drawn) continue;
            float moved = (hand[k].Position.X - dealt[hand[k]].X) * 100;
            Assert.InRange(MathF.Round(moved), 0, 110);
        }
    }

    // A tap selects the card under the pointer when the press began, wherever the release falls.
    [Fact]
    public void A_tap_selects_the_card_the_press_began_on()
    {
        var t = new GameTable();
        t.ToPlaying();
        var c = t.C;
        var cam = t.Host.Engine.MainCamera!;
        var (first, second) = (c.player.handPlayer[0], c.player.handPlayer[1]);
        Vector2 At(Card x) => cam.WorldToScreen(new Vector2(x.Position.X, x.Position.Y));
        t.Host.MouseDownScreen(At(first));
        t.Host.Step();
        t.Host.MouseUpScreen(At(second));
        t.Host.Step();
        Assert.Same(first, c.player.SelectedCard);
        // A press that began beside the hand selects nothing, even released on a card.
        t.Host.MouseDownScreen(At(first) + new Vector2(0, -200));
        t.Host.Step();
        t.Host.MouseUpScreen(At(second));
        t.Host.Step();
        Assert.Same(first, c.player.SelectedCard);
    }

    // A second press during the play button's pulse, and a card tapped while the first one flies,
    // must not put a second card on the table during the computer's turn.
    [Fact]
    public void A_second_press_during_the_pulse_plays_one_card()
    {
        var t = new GameTable();
        t.ToPlaying();
        var c = t.C;
        var first = c.player.handPlayer[0];
        var second = c.player.handPlayer[1];
        t.Tap(first.gameObject);
        t.Tap(c.playButton);
        Assert.True(c.pressPending);
        // The card is played at the press and its flight starts with it, beside the pulse; the computer waits for them.
        Assert.Equal(Tute.Match.MatchController.RulesCard(first), c.Session.Observation.Lead);
        Assert.Same(first, c.cardTablePlayer);
        Assert.DoesNotContain(first, c.player.handPlayer);
        Assert.True(first.isStartedTransition);
        Assert.True(c.playButton.ActiveSelf);
        Assert.Null(c.cardTableCpu);
        t.Tap(c.playButton);
        t.Tap(second.gameObject);
        t.Tap(c.playButton);
        // The first card is still in flight (the three taps take a few frames): the computer's turn shows,
        // and a click waits for the cards, so the second card was not even selected.
        Assert.Same(first, c.cardTablePlayer);
        Assert.Null(c.player.SelectedCard);
        Assert.Equal(5, c.player.handPlayer.Count);
        Assert.Equal(Tute.Rules.Seat.One, c.ShownToMove);
        Assert.True(t.Host.RunUntil(() => !c.pressPending, 1));
        Assert.False(c.playButton.ActiveSelf);
        t.Until(x => x.cardTableCpu != null);
        Assert.Same(first, c.cardTablePlayer);
        t.Resolve();
        Assert.Contains(second, c.player.handPlayer);
    }

    [Fact]
    public void The_winner_draws_the_top_of_the_stock_and_the_loser_the_next()
    {
        var t = new GameTable();
        t.Stack(new[] { "1O", "4B", "5B", "6E", "7E", "2C" }, new[] { "2B", "4E", "6B", "7B", "5C", "6C" }, "5O", "3C", "4C");
        t.ToPlaying();
        t.Play("1O");
        t.Resolve();
        var c = t.C;
        Assert.Equal(Tute.Rules.Seat.Zero, c.Seen.TrickWinner);
        Assert.True(c.PlayerTurn);
        Assert.Contains(t.Card("3C"), c.player.handPlayer);
        Assert.Contains(t.Card("4C"), c.cpu.handPlayer);
        Assert.Equal(11, c.ShownPoints(Tute.Rules.Seat.Zero));
        Assert.Equal(2, c.deckPlayer.Count);
        Assert.Equal(Constants.ChangeCoord(955, 174), c.deckPlayer[1].Position);
    }
}
