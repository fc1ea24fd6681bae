/*
 * Takes a click through the whole path from screen to selection at several window sizes. Six cards
 * are laid out as a hand, a point on one is projected to the screen and clicked, and a probe
 * component converts the mouse position back to world units. The player must then select that same
 * card.
 */
using System.Numerics;
using Tute.Cards;
using Tute.Engine;
using Tute.Hand;
using Tute.Table;
using Tute.Tests.Support;

namespace Tute.Tests.Engine;

public class HeadlessSceneTests
{
    // The point a person clicks on the screen must land on the card drawn there, whatever the window size.
    [Theory]
    [InlineData(1136, 640)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void A_click_on_a_card_through_the_camera_selects_it(int width, int height)
    {
        var (host, scene) = TestHosts.Table(width, height);
        var deck = Deck.Instantiate(scene);
        deck.InitComponents();
        var player = new Player();
        foreach (var c in deck._deck.Take(6))
        {
            c.gameObject.Collider = new BoxCollider(new Vector2(0.9f, 1.36f));
            player.handPlayer.Add(c);
        }
        HandLayout.LayOut(player.handPlayer, Constants.PLAYER_HAND_POSY, HandLayout.MoveSeconds);
        var camera = host.Engine.MainCamera!;
        // The target's position is read only after the cards have stopped, or the click would aim
        // at a place the card has left.
        host.RunUntil(() => !player.isAnimating(), 5);
        var target = player.handPlayer[3];
        // The offset stays inside the collider, whose half size is 0.45 by 0.68, and tests a point
        // away from the centre.
        var screen = camera.WorldToScreen(target.Position + new Vector2(0.3f, 0.5f));
        var picked = new List<Vector2>();
        scene.CreateObject("probe").AddComponent(new ClickProbe(picked));
        host.ClickScreen(screen);
        host.Step();
        var world = Assert.Single(picked);
        player.OnlyOneSelected(world);
        Assert.Same(target, player.SelectedCard);
    }

    private sealed class ClickProbe(List<Vector2> picked) : Component
    {
        public override void Update(float dt)
        {
            if (Input.MouseButtonReleased) picked.Add(Engine.MainCamera!.ScreenToWorld(Input.MousePosition));
        }
    }
}
