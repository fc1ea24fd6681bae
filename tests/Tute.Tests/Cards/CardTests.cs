/*
 * Drives one card frame by frame on a headless host and checks its moves, flips, flip sound and
 * reset. NewCard supplies a card showing its back at the origin, then each test starts an
 * animation and steps the host with a fixed frame time, so the state after a given number of
 * frames is known. The timings rest on two rules: a move lasts half the duration it is given, and
 * a flip lasts the whole of the card's Duration. When both are asked for, the flip runs first and
 * the move waits.
 */
using System.Numerics;
using Tute.Cards;
using Tute.Engine;
using Tute.Tests.Support;

namespace Tute.Tests.Cards;

public class CardTests
{
    private static readonly Sprite Back = new("Images/Cards/back", "back.png", 180, 272);
    private static readonly Sprite Face = new("Images/Cards/1O", "1O.png", 180, 272);

    /// <summary>
    /// The host is returned with the card because the card's animations advance only when the host
    /// steps.
    /// </summary>
    private static (HeadlessHost host, Card card) NewCard(bool sound = false)
    {
        var (host, scene) = TestHosts.Table();
        var card = CardTemplate.Instantiate(scene);
        card.backCard = Back;
        card.gameObject.Sprite = Back;
        card.FlipSound!.Clip = new SoundClip("Sounds/flip", "flip.wav");
        card.SetCard("1O", Face, 1, "O", Vector2.Zero);
        card.Sound = sound;
        return (host, card);
    }

    [Theory]
    [InlineData(0.65f, 1f / 60, 20)]
    [InlineData(0.5f, 0.125f, 2)]
    [InlineData(1.0f, 0.25f, 2)]
    [InlineData(0f, 1f / 60, 1)]
    public void A_move_ends_once_the_frame_time_reaches_half_its_duration_exactly_on_target(float duration, float dt, int frames)
    {
        // Half of 0.65 s is 0.325 s, or 19.5 frames of 1/60 s, so the move ends on frame 20. A
        // zero duration still needs one frame to finish.
        var (host, card) = NewCard();
        var target = new Vector2(2.5f, -1.25f);
        card.StartTransition(duration, target);
        for (int i = 1; i < frames; i++)
        {
            host.Step(dt);
            Assert.True(card.isStartedTransition, $"still moving at frame {i}");
        }
        host.Step(dt);
        Assert.False(card.isStartedTransition);
        // No tolerance here: the last frame must land on the target itself, even when the frame
        // time overshoots the end.
        Assert.Equal(target, card.Position);
        // A finished move leaves the object at depth 1, while Reset puts it at depth 0.
        Assert.Equal(new Vector3(target, 1), card.gameObject.Position);
    }

    [Fact]
    public void A_move_restarted_midway_starts_from_where_the_card_is_and_takes_its_time_again()
    {
        var (host, card) = NewCard();
        card.StartTransition(1f, new Vector2(1, 0));
        host.Step(0.125f); // a quarter of the way
        Assert.Equal(0.25f, card.Position.X, 5);
        card.StartTransition(1f, new Vector2(1, 1));
        host.Step(0.125f); // a quarter of the new way, from (0.25, 0)
        // The second move covers the remaining 0.75 in x, so a quarter of it gives 0.25 + 0.1875 =
        // 0.4375.
        Assert.Equal(0.25f + 0.75f * 0.25f, card.Position.X, 5);
        Assert.Equal(0.25f, card.Position.Y, 5);
        // With the step above this makes 0.5 s, the full half of the new duration; the time spent
        // on the first move is not deducted.
        host.Steps(3, 0.125f);
        Assert.False(card.IsAnimate());
        Assert.Equal(new Vector2(1, 1), card.Position);
    }

    [Fact]
    public void A_flip_to_the_face_swaps_the_image_at_the_midpoint_and_ends_at_full_width()
    {
        var (host, card) = NewCard();
        card.Duration = 1f;
        card.StartFlipDownToUp();
        var widths = new List<float>();
        // Sixteen steps of 0.0625 s make the 1 s flip. The width falls by 1/8 a step to 0 at step
        // 8, then grows back, so steps 1 and 15 both show 0.875.
        for (int step = 1; step <= 16; step++)
        {
            host.Step(0.0625f);
            widths.Add(card.gameObject.Scale.X);
            // The image may change only while the card has no width, or the swap would be visible.
            if (step < 8) Assert.Same(Back, card.gameObject.Sprite);
            if (step == 8) Assert.Same(Face, card.gameObject.Sprite);
            if (step < 16) Assert.True(card.isStartedFlip);
        }
        Assert.False(card.isStartedFlip);
        Assert.Equal(new Vector3(1, 1, 0), card.gameObject.Scale);
        Assert.Equal(0.875f, widths[0], 4);
        Assert.Equal(0f, widths[7], 4);    // midpoint
        Assert.Equal(0.875f, widths[14], 4);
    }

    [Fact]
    public void A_flip_to_the_back_shows_the_back_from_its_midpoint()
    {
        var (host, card) = NewCard();
        card.gameObject.Sprite = Face;
        // The flag tells which way the next flip goes. It must be false for a flip to the back,
        // and that flip sets it to true again by its midpoint.
        card.IsFromFaceDownToFaceUp = false;
        card.Duration = 0.5f;
        card.StartFlipUpToDown();
        Assert.True(card.IsAnimate());
        host.Step(0.125f);
        Assert.Same(Face, card.gameObject.Sprite);
        host.Step(0.125f);
        Assert.Same(Back, card.gameObject.Sprite);
        Assert.True(card.IsFromFaceDownToFaceUp);
        host.Steps(2, 0.125f);
        Assert.False(card.IsAnimate());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flip_asked_for_with_a_move_plays_first_in_place_for_the_moves_duration(bool flipFirst)
    {
        var (host, card) = NewCard();
        // The card has no duration of its own yet: the move's is the flip's too.
        if (flipFirst) card.StartFlipDownToUp();
        card.StartTransition(0.5f, new Vector2(3, 0));
        if (!flipFirst) card.StartFlipDownToUp();
        // Three steps reach 0.375 s of the 0.5 s flip, so the card must not have left its place
        // yet.
        host.Steps(3, 0.125f);
        Assert.Equal(Vector2.Zero, card.Position);
        Assert.True(card.isStartedFlip);
        host.Step(0.125f); // the flip ends
        Assert.False(card.isStartedFlip);
        Assert.Same(Face, card.gameObject.Sprite);
        // The move then takes half of 0.5 s, which is two steps of 0.125 s.
        host.Steps(2, 0.125f);
        Assert.Equal(new Vector2(3, 0), card.Position);
        Assert.False(card.IsAnimate());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_flip_sound_starts_on_the_first_step_of_a_flip(bool sound, int plays)
    {
        var (host, card) = NewCard(sound);
        card.Duration = 0.5f;
        card.StartFlipDownToUp();
        // The four steps cover the whole flip, so a sound restarted on later frames would count
        // more than one play.
        host.Steps(4, 0.125f);
        Assert.Equal(plays, card.FlipSound!.PlayCount);
    }

    [Fact]
    public void Reset_returns_the_card_to_the_stock_face_down_and_idle()
    {
        var (host, card) = NewCard();
        card.Duration = 0.25f;
        card.StartFlipDownToUp();
        // These 0.5 s outlast the 0.25 s flip, so Reset starts from a card that shows its face.
        host.Steps(4, 0.125f);
        Assert.Same(Face, card.gameObject.Sprite);
        var home = Constants.ChangeCoord(Constants.DECK_POSX, Constants.DECK_POSY);
        card.Reset(home);
        Assert.Same(Back, card.gameObject.Sprite);
        Assert.False(card.IsAnimate());
        Assert.Equal(new Vector3(home, 0), card.gameObject.Position);
    }
}
