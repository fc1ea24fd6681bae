using Tute.Cards;
using State = Tute.Match.SceneController.GameState;
using Turn = Tute.Match.SceneController.TurnGame;

namespace Tute.Tests.Match;

public class DealAndPlayTests
{
    [Theory]
    [InlineData(0f, "Recibes", "Pulse para continuar")]
    [InlineData(1f, "Receive", "Touch to continue")]
    public void The_first_deal_is_dealt_by_the_computer_and_the_person_leads(float lang, string alert, string continueText)
    {
        var t = new MatchTable(lang);
        var c = t.C;
        Assert.Equal(continueText, c.continueLabel.Text);
        t.Until(x => x.player.handPlayer.Count == 6);
        Assert.Empty(c.cpu.handPlayer); // the receiver's cards arrive before the dealer's are dealt
        t.Until(x => x.gameState == State.Playing);
        Assert.Equal(alert, c.alertMsg.Text);
        Assert.True(c.alertMsg.gameObject.ActiveSelf);
        t.ToPlaying();
        Assert.Equal(Turn.SinglePlayer, c.turnGame);
        Assert.Equal(13, c.deck.deckIndex);
        Assert.Equal(c.deck._deck.Take(6), c.player.handPlayer);
        Assert.Equal(c.deck._deck.Skip(6).Take(6), c.cpu.handPlayer);
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(Constants.ChangeCoord(210 + 110 * k, 136), c.player.handPlayer[k].Position);
            Assert.Same(c.player.handPlayer[k].frontCard, c.player.handPlayer[k].gameObject.Sprite);
            Assert.Equal(Constants.ChangeCoord(210 + 110 * k, 572), c.cpu.handPlayer[k].Position);
            Assert.Same(c.cpu.handPlayer[k].backCard, c.cpu.handPlayer[k].gameObject.Sprite);
        }
        Assert.Same(c.deck._deck[12], c.cardSuit);
        Assert.Equal(Constants.ChangeCoord(205, 320), c.cardSuit!.Position);
        Assert.Equal(c.cardSuit.Suit, c.suitGame);
        Assert.Same(c.cardSuit.frontCard, c.cardSuit.gameObject.Sprite);
    }

    // A second press during the play button's pulse, and a card selected after the play,
    // must not put a second card on the table during the computer's turn.
    [Fact]
    public void A_second_press_during_the_pulse_plays_one_card()
    {
        var t = new MatchTable();
        t.ToPlaying();
        var c = t.C;
        var first = c.player.handPlayer[0];
        var second = c.player.handPlayer[1];
        t.Tap(first.gameObject);
        t.Tap(c.playButton);
        Assert.True(c.pressPending);
        t.Tap(c.playButton);
        t.Tap(second.gameObject);
        t.Tap(c.playButton);
        t.Host.Run(0.3f);
        Assert.Same(first, c.cardTablePlayer);
        Assert.Equal(5, c.player.handPlayer.Count);
        Assert.Equal(Turn.MachinePlayer, c.turnGame);
        Assert.False(c.playButton.ActiveSelf);
        t.Until(x => x.cardTableCpu != null);
        Assert.Same(first, c.cardTablePlayer);
        t.Resolve();
        Assert.Contains(second, c.player.handPlayer);
        Assert.Same(second, c.player.SelectedCard); // still the person's selection, in the sorted hand
    }

    [Fact]
    public void The_winner_draws_the_top_of_the_stock_and_the_loser_the_next()
    {
        var t = new MatchTable();
        t.Stack(new[] { "1O", "4B", "5B", "6E", "7E", "2C" }, new[] { "2B", "4E", "6B", "7B", "5C", "6C" }, "5O", "3C", "4C");
        t.ToPlaying();
        t.Play("1O");
        t.Resolve();
        var c = t.C;
        Assert.True(c.playerWonBaza);
        Assert.Equal(Turn.SinglePlayer, c.turnGame);
        Assert.Contains(t.Card("3C"), c.player.handPlayer);
        Assert.Contains(t.Card("4C"), c.cpu.handPlayer);
        Assert.Equal(11, c.player.totalPoints);
        Assert.Equal(2, c.deckPlayer.Count);
        Assert.Equal(Constants.ChangeCoord(955, 174), c.deckPlayer[1].Position);
    }
}
