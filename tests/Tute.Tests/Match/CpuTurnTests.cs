/*
 * Checks what the computer does after winning a trick: declaring a pair or exchanging the
 * turned-up trump. Each test stacks the person's hand, the computer's hand, the trump card and the
 * next stock cards, plays the person's card, and lets Resolve finish the trick before looking at
 * the table. Winning by rank allows these actions, while winning with a trump over another suit
 * brings no declaration.
 */
using System.Numerics;

namespace Tute.Tests.Match;

public class CpuTurnTests
{
    // The computer declares once per trick won by rank, not once per visit to the scene.
    [Fact]
    public void The_computer_declares_again_after_its_next_trick_won()
    {
        var t = new GameTable();
        // The computer holds king and knight of both Espadas and Bastos from the start, so a
        // second declaration must wait for a second trick, not for new cards.
        t.Stack(new[] { "4C", "2C", "4B", "6E", "7B", "5B" }, new[] { "1C", "10E", "9E", "10B", "9B", "6C" }, "5O", "5C", "6O");
        t.ToPlaying();
        var c = t.C;
        t.Play("4C");
        t.Resolve();
        Assert.Same(t.Card("1C"), c.deckCpu[1]);
        Assert.True(c.ShownDeclared(Tute.Rules.Seat.One, Tute.Rules.Suit.Espadas));
        Assert.Equal(11 + 20, c.ShownPoints(Tute.Rules.Seat.One));
        t.Until(x => x.cardTableCpu != null);
        Assert.Same(t.Card("5C"), c.cardTableCpu);
        t.Play("2C");
        t.Resolve();
        Assert.True(c.ShownDeclared(Tute.Rules.Seat.One, Tute.Rules.Suit.Bastos));
        // The second trick, 5C over 2C, adds no points: 11 for the ace and 20 for each pair make
        // 51.
        Assert.Equal(11 + 20 + 20, c.ShownPoints(Tute.Rules.Seat.One));
        // Lets the icons finish their flight before their resting places are compared.
        t.Host.Run(1.1f);
        Assert.Equal(Tute.Match.MatchController.SingIconRest("Espadas", opponentSide: true), new Vector2(c.singEspadasIcon.Position.X, c.singEspadasIcon.Position.Y));
        Assert.Equal(Tute.Match.MatchController.SingIconRest("Bastos", opponentSide: true), new Vector2(c.singBastosIcon.Position.X, c.singBastosIcon.Position.Y));
    }

    [Fact]
    public void The_computer_does_not_declare_after_a_trick_won_by_trumping()
    {
        var t = new GameTable();
        // The pair 10E and 9E is in hand, so only the way the trick was won holds the declaration
        // back.
        t.Stack(new[] { "1C", "2C", "4B", "6E", "7B", "5B" }, new[] { "2O", "10E", "9E", "4C", "5C", "6C" }, "5O", "7C", "6O");
        t.ToPlaying();
        var c = t.C;
        t.Play("1C");
        t.Resolve();
        Assert.Same(t.Card("2O"), c.deckCpu[1]); // an ace answered with the low trump
        Assert.False(c.ShownDeclared(Tute.Rules.Seat.One, Tute.Rules.Suit.Espadas));
        Assert.Equal(11, c.ShownPoints(Tute.Rules.Seat.One));
    }

    [Theory]
    [InlineData("10O", "7O", "7B", true)]   // a king turned up, the seven held, stock left: exchanged
    [InlineData("5O", "2O", "7B", true)]    // a card without points: the two
    public void The_computer_exchanges_after_a_trick_won_by_rank(string trump, string give, string stockTop, bool exchanged)
    {
        var t = new GameTable();
        // The person's fifth card gives way to 3B when 7B tops the stock, so no card is stacked
        // twice.
        t.Stack(new[] { "4C", "2C", "4B", "6E", "7B".Equals(stockTop) ? "3B" : "7B", "5B" }, new[] { "1C", give, "9E", "4E", "6B", "6C" }, trump, stockTop, "6O");
        t.ToPlaying();
        var c = t.C;
        t.Play("4C");
        t.Resolve();
        Assert.Equal(exchanged, c.cardSuit == t.Card(give));
        Assert.Contains(t.Card(trump), c.cpu.handPlayer);
        Assert.Equal(Tute.Cards.Constants.ChangeCoord(160, 320), c.cardSuit!.Position);
        Assert.Same(c.cardSuit.frontCard, c.cardSuit.gameObject.Sprite);
        // The trump taken up joins the computer's hand and must turn face down.
        Assert.Same(t.Card(trump).backCard, t.Card(trump).gameObject.Sprite);
    }
}
