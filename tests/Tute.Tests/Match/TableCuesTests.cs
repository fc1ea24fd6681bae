/*
 * Drives a whole table through simulated taps and frames, and checks what the screen tells the
 * person: whose turn glows, which card took the trick, how many cards the stock holds, and where
 * the controls and captions stand. The tests build a GameTable, usually bring it to play with
 * ToPlaying, then act with Play, Tap and Resolve and read the scene's components back. Cues are
 * compared with the controller's own state (PlayerTurn, Seen.Leader, ShownPoints). Where a cue
 * follows a change of state, a Host.Step comes between the two so that it is read a frame later.
 */
using System.Numerics;
using Tute.Cards;
using Tute.Engine;
using Tute.Menus;
using Tute.Table;
using State = Tute.Table.TableState;

namespace Tute.Tests.Match;

public class TableCuesTests
{
    /// <summary>
    /// Six cards worth no points, stacked as the computer's hand. A deck holds each card once, so a
    /// hand, trump or stock card stacked beside them must not repeat one.
    /// </summary>
    private static readonly string[] Zeros = { "2B", "4E", "5B", "6B", "7E", "2C" };

    private static RectF Rect(GameObject o) => o.Collider!.WorldRect(o);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 2 and 2 to 4 give 2 &lt; 2, which is false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_glow_stands_behind_the_badge_of_the_side_to_move_and_nowhere_out_of_play()
    {
        var t = new GameTable();
        var cue = t.Host.Scene.FindComponent<TurnCue>()!;
        // Three answers: true for the person's glow, false for the opponent's, null when neither
        // is lit. Assert.True and Assert.False both fail on null, so they also prove that a glow
        // is showing.
        bool? Glowing() => cue.playerGlow.ActiveSelf ? true : cue.opponentGlow.ActiveSelf ? false : null;

        Assert.Equal(State.Shuffling, t.C.gameState);
        Assert.Null(Glowing());
        t.ToPlaying();
        Assert.True(Glowing());
        Assert.Equal(t.C.playerIcon.Position.X, cue.playerGlow.Position.X);

        t.Play(t.C.player.handPlayer[0].CardID);
        t.Host.Step();
        // The person's card is still travelling: the computer has not answered yet.
        Assert.Null(t.C.cardTableCpu);
        Assert.False(Glowing());
        t.Until(c => c.cardTableCpu != null && c.cardTablePlayer != null);
        t.Host.Step();
        // With both cards down the trick waits to be collected and nobody is to move.
        Assert.Null(Glowing());
        t.Resolve();
        t.Host.Step();
        // The deal is not stacked, so either side may have won; the glow is held to whatever turn
        // the controller reports.
        Assert.Equal(t.C.PlayerTurn, Glowing());
    }

    // The card that takes the trick is rimmed while the trick lies still, and only then; the side that leads next took it.
    [Fact]
    public void The_card_that_takes_the_trick_is_rimmed_while_the_trick_lies_on_the_table()
    {
        var t = new GameTable();
        var mark = t.Host.Scene.FindComponent<TrickWinnerMark>()!;
        t.ToPlaying();
        // Holds true once the person has taken a trick and false once the computer has, so a count
        // of two means both outcomes were seen. Ten tricks draw 20 of the 27 face-down cards,
        // which keeps the loop clear of the last cards, where some plays are forbidden.
        var won = new HashSet<bool>();
        for (int trick = 0; trick < 10 && won.Count < 2; trick++)
        {
            t.Play(t.C.player.handPlayer[0].CardID);
            Assert.False(mark.rim.ActiveSelf, "a rim before the trick lies still");
            t.Until(c => c.cardTableCpu != null && c.cardTablePlayer != null && !c.CheckAnimations());
            t.Host.Step();
            Assert.True(mark.rim.ActiveSelf, "no rim on the finished trick");
            // Taken before the tap, because collecting the trick sets both table fields to null.
            var (mine, theirs) = (t.C.cardTablePlayer!, t.C.cardTableCpu!);
            var rimmed = mark.marked!;
            Assert.Equal(rimmed.gameObject.WorldPosition, mark.rim.Position);
            Assert.Same(rimmed.gameObject.Sprite, mark.rim.Sprite);
            // Same sprite, same place, drawn behind and slightly larger: only the margin shows
            // around the card.
            Assert.True(mark.rim.SortingOrder < rimmed.gameObject.SortingOrder, "the rim covers the card");
            Assert.True(mark.rim.Scale.X > rimmed.gameObject.Scale.X);

            // A tap collects the trick at once: the rim goes with the cards.
            t.Tap(new Vector2(0, 0));
            Assert.False(mark.rim.ActiveSelf, "the rim stays as the cards fly");
            t.Resolve();
            // The next trick is led by the side that took this one.
            bool personTook = t.C.Seen.Leader == Tute.Match.MatchController.Me;
            // The rim was chosen before the trick was collected; the model's next leader is the
            // independent proof that it marked the right card.
            Assert.Same(personTook ? mine : theirs, rimmed);
            won.Add(personTook);
        }
        Assert.Equal(2, won.Count);
    }

    // The count stands above the stock, clear of the card back's emblem (the layout is the same at every window shape).
    [Fact]
    public void The_stock_count_stands_clear_of_the_stock()
    {
        var t = new GameTable();
        t.ToPlaying();
        t.Host.Step();
        var counter = t.Host.Scene.FindComponent<StockCounter>()!;
        Assert.True(counter.count.gameObject.ActiveSelf);
        var top = t.C.deck._deck[t.C.deck.deckIndex].gameObject;
        // Position is the centre of the card, so half the size is taken off to reach the
        // rectangle's corner; the label below is treated the same way.
        var card = new RectF(top.Position.X - top.SpriteWorldSize.X / 2, top.Position.Y - top.SpriteWorldSize.Y / 2, top.SpriteWorldSize.X, top.SpriteWorldSize.Y);
        var size = counter.count.Measure();
        var p = counter.count.gameObject.Position;
        Assert.False(Overlap(card, new RectF(p.X - size.X / 2, p.Y - size.Y / 2, size.X, size.Y)), "the count covers the stock's card");
    }

    [Fact]
    public void The_stock_shows_its_count_from_the_deal_and_never_stands_empty_during_the_shuffle()
    {
        var t = new GameTable();
        var counter = t.Host.Scene.FindComponent<StockCounter>()!;
        var home = Constants.ChangeCoord(Constants.DECK_POSX, Constants.DECK_POSY);
        var stack = counter.stack!;
        // The condition runs as the frames pass, so its assertions cover the whole shuffle, up to
        // and including the frame where dealing is first seen.
        Assert.True(t.Host.RunUntil(() =>
        {
            var top = t.C.deck._deck[t.C.deck.deckIndex].gameObject;
            // The edges show only with a card lying on them, and no number before the deal.
            Assert.False(stack.ActiveSelf && Vector2.Distance(top.Position2, home) > 0.01f, "the stock's edges stand bare");
            Assert.False(counter.count.gameObject.ActiveSelf, "a count during the shuffle");
            return t.C.gameState == State.DealCards;
        }, 10));
        t.ToPlaying();
        Assert.True(stack.ActiveSelf);
        Assert.True(counter.count.gameObject.ActiveInHierarchy);
        // Forty cards less six for each side and the one turned up leave 27; after a trick both
        // sides draw one, which gives 25.
        Assert.Equal("27", counter.count.Text);
        t.Play(t.C.player.handPlayer[0].CardID);
        t.Resolve();
        t.Host.Step();
        Assert.Equal("25", counter.count.Text);
    }

    public static TheoryData<int, int, int> Shapes() => new()
    {
        // width, height, letterboxing
        { 1136, 640, 0 }, { 1920, 1080, 0 }, { 800, 600, 0 }, { 2560, 1080, 0 }, { 2560, 1080, 1 }, { 1024, 768, 1 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_controls_stand_in_one_row_clear_of_the_cards_and_on_screen_in_every_window_shape(int width, int height, int letterbox)
    {
        var t = new GameTable(prefs: p => p.SetInt(PrefKeys.AspectRatio, letterbox));
        t.Host.SetScreenSize(width, height);
        // The person wins the first trick holding the 7 of trumps (a king turned up) and two pairs.
        t.Stack(new[] { "1O", "7O", "10C", "9C", "10B", "9B" }, Zeros, "10O", "7B", "3B");
        t.ToPlaying();
        var c = t.C;
        t.Play("1O");
        t.Resolve();
        // The play button acts on a selected card, so one is selected before all four controls are
        // expected.
        t.Tap(t.Card("10C").gameObject);
        t.Host.Step();
        var shown = new[] { c.changeCardButton, c.singCopas, c.singBastos, c.playButton };
        Assert.All(shown, b => Assert.True(b.ActiveSelf, b.Name));

        var cam = t.Host.Engine.MainCamera!;
        var centre = cam.gameObject.WorldPosition;
        // The orthographic size is half the view's height; times the aspect it gives half the
        // width, so 3 at an aspect of 2 gives 6.
        float halfH = cam.OrthographicSize, halfW = halfH * cam.Aspect;
        var cards = c.player.handPlayer.Select(x => x.gameObject).Append(c.cardSuit!.gameObject).ToList();
        for (int i = 0; i < shown.Length; i++)
        {
            var r = Rect(shown[i]);
            // Centres are compared, not edges, so buttons of different heights can still share a
            // row.
            Assert.Equal(Rect(shown[0]).Y + Rect(shown[0]).Height / 2, r.Y + r.Height / 2, 3);
            Assert.All(cards, card => Assert.False(Overlap(r, Rect(card)), $"{shown[i].Name} covers {card.Name}"));
            // Looking only at earlier buttons tests each pair once, six pairs for four buttons.
            for (int j = 0; j < i; j++) Assert.False(Overlap(r, Rect(shown[j])), $"{shown[i].Name} covers {shown[j].Name}");
            Assert.True(r.X >= centre.X - halfW && r.XMax <= centre.X + halfW && r.Y >= centre.Y - halfH && r.YMax <= centre.Y + halfH,
                $"{shown[i].Name} is off screen");
        }
        // Above the hand and below where the person's card lands on the table.
        var table = Constants.ChangeCoord(Tute.Match.MatchController.PlayerTablePos);
        Assert.True(Rect(c.singCopas).YMax <= table.Y - Constants.CARD_HEIGHT / 200f + 0.001f);

        // The row is where the taps go: the declaration counts at its new place.
        int before = c.ShownPoints(Tute.Rules.Seat.Zero);
        t.Tap(c.singCopas);
        t.Idle();
        // The pair is in Copas while Oros is trumps, so it scores 20 and not the 40 of a trump
        // pair.
        Assert.Equal(before + 20, c.ShownPoints(Tute.Rules.Seat.Zero));
    }

    [Theory]
    [InlineData("10O", "7O")]   // a card with points is taken with the seven
    [InlineData("4O", "2O")]    // one without points with the two
    public void The_exchange_button_shows_the_face_of_the_card_it_gives(string trump, string held)
    {
        var t = new GameTable();
        t.Stack(new[] { "1O", held, "9C", "4B", "5E", "6E" }, Zeros, trump, "7B", "3B");
        t.ToPlaying();
        // The ace of trumps beats any answer, so the person takes the trick and may then exchange.
        t.Play("1O");
        t.Resolve();
        t.Host.Step();
        var face = t.Host.Scene.FindComponent<ChangeCardFace>()!.gameObject;
        Assert.True(t.C.changeCardButton.ActiveSelf);
        Assert.True(face.ActiveInHierarchy);
        Assert.Same(t.Card(held).frontCard, face.Sprite);
        // Assert.Same also passes when both sprites are null, so this rules out a button with no
        // face.
        Assert.NotNull(face.Sprite);
    }

    [Theory]
    [InlineData(0f, "juegos", "puntos", "Máquina")]
    [InlineData(1f, "games", "points", "Computer")]
    public void The_numbers_by_each_badge_are_captioned_in_the_language_chosen(float lang, string games, string points, string name)
    {
        var t = new GameTable(lang);
        t.ToPlaying();
        var captions = t.Host.Scene.FindComponent<SideCaptions>()!;
        Assert.All(new[] { captions.playerGames, captions.opponentGames }, l => Assert.Equal(games, l.Text));
        Assert.All(new[] { captions.playerPoints, captions.opponentPoints }, l => Assert.Equal(points, l.Text));
        Assert.All(new[] { captions.playerGames, captions.playerPoints, captions.opponentGames, captions.opponentPoints, captions.opponentNameLabel },
            l => Assert.True(l.gameObject.ActiveInHierarchy, l.gameObject.Name));
        Assert.Equal(name, captions.opponentNameLabel.Text);
        // Each caption stands by its own number: same row, to its right.
        Assert.Equal(t.C.gamesPlayerLabel.gameObject.Position.Y, captions.playerGames.gameObject.Position.Y, 3);
        Assert.Equal(t.C.totalPointsCpu.gameObject.Position.Y, captions.opponentPoints.gameObject.Position.Y, 2);
        Assert.True(captions.opponentPoints.gameObject.Position.X > t.C.totalPointsCpu.gameObject.Position.X);
    }
}
