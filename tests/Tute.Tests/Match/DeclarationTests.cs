using System.Numerics;
using Tute.Cards;
using Tute.Rules;
using Card = Tute.Cards.Card;
using State = Tute.Table.TableState;
using Turn = Tute.Match.SceneController.TurnGame;

namespace Tute.Tests.Match;

public class DeclarationTests
{
    private static readonly string[] Zeros = { "2B", "4E", "5B", "6B", "7E", "2C" };

    [Theory]
    [InlineData("10C", "9C", 20)]   // Copas, not trumps
    [InlineData("10O", "9O", 40)]   // the trump suit
    public void A_pair_is_declared_once_after_a_trick_won(string king, string knight, int points)
    {
        var t = new GameTable();
        t.Stack(new[] { "1O", king, knight, "4B", "5E", "6E" }, Zeros, "5O", "7B", "3B");
        t.ToPlaying();
        var c = t.C;
        var button = king.EndsWith('C') ? c.singCopas : c.singOros;
        Assert.False(button.ActiveSelf); // nothing offered before a trick is won
        t.Play("1O");
        Assert.False(button.ActiveSelf); // nor with a card on the table
        t.Resolve();
        Assert.True(button.ActiveSelf);
        t.Tap(button);
        // The person's declaration is announced on the banner, as the computer's are.
        Assert.True(c.alertMsg.gameObject.ActiveSelf);
        Assert.Equal(points == 40 ? "40 en oros" : "20 en copas", c.alertMsg.Text);
        // Its points and icon show at the press too, not at the end of the pulse.
        Assert.True(c.pressPending);
        Assert.Equal(11 + points, c.ShownPoints(Tute.Rules.Seat.Zero));
        Assert.True((king.EndsWith('C') ? c.singCopasIcon : c.singOrosIcon).ActiveSelf);
        t.Tap(button); // during the pulse
        t.Idle();
        Assert.Equal(11 + points, c.ShownPoints(Tute.Rules.Seat.Zero));
        Assert.False(button.ActiveSelf);
        Assert.False(c.playerCanSingInThisTurn);
        t.Host.Run(1.1f);
        var icon = king.EndsWith('C') ? c.singCopasIcon : c.singOrosIcon;
        var rest = Tute.Match.MatchController.SingIconRest(king.EndsWith('C') ? "Copas" : "Oros", opponentSide: false);
        Assert.True(Vector2.Distance(rest, new Vector2(icon.Position.X, icon.Position.Y)) < 1e-3f);
        Assert.Equal(0.3f, icon.Scale.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_declared_pills_of_a_side_rest_apart_and_inside_the_table_border(bool opponentSide)
    {
        var c = new GameTable().C;
        var icons = new[] { ("Oros", c.singOrosIcon), ("Espadas", c.singEspadasIcon), ("Copas", c.singCopasIcon), ("Bastos", c.singBastosIcon) };
        var boxes = icons.Select(i =>
        {
            var half = i.Item2.SpriteWorldSize * 0.3f / 2;
            var at = Tute.Match.MatchController.SingIconRest(i.Item1, opponentSide);
            return (Min: at - half, Max: at + half);
        }).ToArray();
        // The table's painted border runs about 0.15 in from the edge of the view.
        float edgeX = Constants.SCREEN_SIZEX / 200f - 0.2f, edgeY = Constants.SCREEN_SIZEY / 200f - 0.2f;
        foreach (var b in boxes)
        {
            Assert.True(b.Min.X >= -edgeX && b.Max.Y <= edgeY && b.Min.Y >= -edgeY, $"{b} crosses the border");
        }
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Min.X < boxes[j].Max.X && boxes[j].Min.X < boxes[i].Max.X
                    && boxes[i].Min.Y < boxes[j].Max.Y && boxes[j].Min.Y < boxes[i].Max.Y, $"{icons[i].Item1} overlaps {icons[j].Item1}");
    }

    [Fact]
    public void Four_kings_declared_end_the_deal_and_win_the_game_without_points()
    {
        var t = new GameTable();
        t.Stack(new[] { "1O", "10O", "10C", "10E", "10B", "4C" }, Zeros, "5O", "7B", "3B");
        t.ToPlaying();
        var c = t.C;
        t.Play("1O");
        t.Resolve();
        Assert.True(c.singTuteReyes.ActiveSelf);
        t.Tap(c.singTuteReyes);
        Assert.Equal("Tute de reyes", c.alertMsg.Text);
        // The deal's end shows at the press, while the button still pulses.
        Assert.True(c.pressPending);
        Assert.Equal(State.RoundEnd, c.gameState);
        Assert.True(c.singTuteReyesImg.ActiveSelf);
        t.Idle();
        Assert.Equal(State.RoundEnd, c.gameState);
        Assert.True(c.singTuteReyesImg.ActiveSelf);
        Assert.True(c.continueLabel.gameObject.ActiveSelf);
        Assert.Equal(11, c.ShownPoints(Tute.Rules.Seat.Zero));
        t.Tap(Vector2.Zero);
        Assert.Equal(1, c.gamesPlayer);
        // The game won is said before the next deal.
        Assert.Equal(State.WinnerMsg, c.gameState);
        Assert.Equal("Ganas el juego", c.alertMsg.Text);
        Assert.False(c.playerIsDealer); // a game won by a tute keeps the dealer
        Assert.False(c.singTuteReyesImg.ActiveSelf);
    }

    [Fact]
    public void The_seven_of_trumps_takes_the_kings_place_once_and_the_pair_of_40_follows()
    {
        var t = new GameTable();
        t.Stack(new[] { "1O", "7O", "9O", "4B", "5E", "6E" }, Zeros, "10O", "7B", "3B");
        t.ToPlaying();
        var c = t.C;
        Assert.False(c.changeCardButton.ActiveSelf);
        t.Play("1O");
        t.Resolve();
        Assert.True(c.changeCardButton.ActiveSelf);
        t.Tap(c.changeCardButton);
        t.Tap(c.changeCardButton);
        t.Idle();
        Assert.Same(t.Card("7O"), c.cardSuit);
        Assert.Equal(Constants.ChangeCoord(205, 320), c.cardSuit!.Position);
        Assert.Contains(t.Card("10O"), c.player.handPlayer);
        Assert.DoesNotContain(t.Card("7O"), c.player.handPlayer);
        Assert.Equal(6, c.player.handPlayer.Count);
        Assert.Equal(Suit.Oros, c.Seen.TrumpSuit);
        Assert.True(c.singOros.ActiveSelf);
        t.Tap(c.singOros);
        t.Idle();
        Assert.Equal(11 + 40, c.ShownPoints(Tute.Rules.Seat.Zero));
    }

    [Theory]
    [InlineData("4O", "2O", true)]
    [InlineData("4O", "7O", false)]   // a card without points takes only the two
    [InlineData("3O", "7O", true)]
    [InlineData("3O", "2O", false)]   // a card with points takes only the seven
    public void The_change_is_offered_for_the_card_the_turned_up_card_allows(string trump, string held, bool offered)
    {
        var t = new GameTable();
        t.Stack(new[] { "1O", held, "9C", "4B", "5E", "6E" }, Zeros, trump, "7B", "3B");
        t.ToPlaying();
        t.Play("1O");
        t.Resolve();
        Assert.Equal(offered, t.C.changeCardButton.ActiveSelf);
    }

    // The buttons follow the model's legal moves: a trick won by the person, an empty table, the
    // person to move; one declaration a turn; the exchange while the trump card lies turned up.
    [Theory]
    [InlineData(State.Playing, Turn.SinglePlayer, true, false, false, true, true)]
    [InlineData(State.Playing, Turn.SinglePlayer, false, false, false, false, false)] // no trick won yet
    [InlineData(State.Playing, Turn.MachinePlayer, false, false, false, false, false)] // the computer's turn
    [InlineData(State.Playing, Turn.SinglePlayer, false, true, false, false, false)]  // the computer's card on the table
    [InlineData(State.Playing, Turn.SinglePlayer, true, false, true, false, true)]   // already declared this turn
    [InlineData(State.LastCards, Turn.SinglePlayer, true, false, false, true, false)] // no change in the last cards
    [InlineData(State.DealCards, Turn.SinglePlayer, true, false, false, false, false)]
    public void The_buttons_offered(State state, Turn turn, bool wonTrick, bool cardOnTable, bool declared, bool singShown, bool changeShown)
    {
        var t = new GameTable();
        t.Stack(new[] { "1C", "7O", "10C", "9C", "5E", "6E" }, Zeros, "10O", "7B", "3B");
        t.ToPlaying();
        var c = t.C;
        bool last = state == State.LastCards;
        var hand = "7O 10C 9C 10E 9E 5E" + (last ? " 10O" : "");
        Seat toMove = turn == Turn.SinglePlayer ? Seat.Zero : Seat.One;
        var d = DealState.ForPosition(hand, cardOnTable ? "2B 4E 5B 6B 7E" : "2B 4E 5B 6B 7E 2C", "10O", last ? DealPhase.LastCards : DealPhase.Stock, toMove,
            lead: cardOnTable ? "2C" : null, trickWinner: wonTrick ? Seat.Zero : cardOnTable || turn == Turn.MachinePlayer ? Seat.One : null,
            stock: last ? "" : "7B 3B");
        if (declared) Assert.True(d.Apply(Seat.Zero, Move.DeclarePair(Suit.Espadas)).Applied);
        c.Computer!.Resume(d);
        c.gameState = state;
        c.UpdateGameButtons();
        Assert.Equal(singShown, c.singCopas.ActiveSelf);
        Assert.Equal(changeShown, c.changeCardButton.ActiveSelf);
    }
}
