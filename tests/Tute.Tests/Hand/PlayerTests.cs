/*
 * Checks a hand of cards: its display order, the places its row is laid out in, selection by
 * touch, and the reset. The constructor builds a whole deck in a headless scene and indexes it by
 * card ID; Hand then picks cards from that index in the order given. Tests that look at moved
 * cards must step the host first, since a layout sets destinations and the cards travel there over
 * several frames.
 */
using System.Numerics;
using Tute.Cards;
using Tute.Cpu;
using Tute.Engine;
using Tute.Hand;
using Tute.Table;
using Tute.Tests.Support;

namespace Tute.Tests.Hand;

public class PlayerTests
{
    private readonly HeadlessHost host;
    private readonly Dictionary<string, Card> cards = new();

    public PlayerTests()
    {
        (host, var scene) = TestHosts.Table();
        var deck = Deck.Instantiate(scene);
        deck.InitComponents();
        foreach (var c in deck._deck)
        {
            // Cards in a row stand 110 pixels, or 1.1 units, apart, so boxes 0.9 wide do not
            // overlap and a card's centre lies in one box only.
            c.gameObject.Collider = new BoxCollider(new Vector2(0.9f, 1.36f));
            cards[c.CardID] = c;
        }
    }

    /// <summary>
    /// Does not sort, and throws on an ID that is not in the deck.
    /// </summary>
    private Player Hand(params string[] ids)
    {
        var p = new Player();
        foreach (var id in ids) p.handPlayer.Add(cards[id]);
        return p;
    }

    /// <summary>
    /// Turns a destination back into layout pixels, at 100 per unit with X 0 at 568: -3.08 gives
    /// 260.
    /// </summary>
    private static float LayoutX(Card c) => c.destinyPosition.X * 100 + 568;

    [Fact]
    public void The_display_order_is_oros_bastos_espadas_copas_then_value_and_the_row_starts_at_260()
    {
        var p = Hand("10E", "1O", "3C", "7O", "9B", "2E");
        HandOrder.Sort(p.handPlayer);
        HandLayout.LayOut(p.handPlayer, Constants.PLAYER_HAND_POSY, HandLayout.MoveSeconds);
        // Values compare as numbers: 2E comes before 10E, which a text comparison would reverse.
        Assert.Equal(new[] { "1O", "7O", "9B", "2E", "10E", "3C" }, p.handPlayer.Select(c => c.CardID));
        Assert.Equal(new float[] { 260, 370, 480, 590, 700, 810 }, p.handPlayer.Select(c => MathF.Round(LayoutX(c))));
        Assert.All(p.handPlayer, c => Assert.Equal(-1.84f, c.destinyPosition.Y, 4));
    }

    [Fact]
    public void Seven_cards_reach_920_and_a_row_laid_out_again_moves_every_card_the_computers_at_572()
    {
        var p = Hand("5C", "1O", "2O", "3O", "4O", "5O", "6O");
        HandLayout.LayOut(p.handPlayer, Constants.PLAYER_HAND_POSY, HandLayout.MoveSeconds);
        // The seventh card stands at 260 + 6 × 110 = 920.
        Assert.Equal(920, MathF.Round(LayoutX(p.handPlayer[6])));
        var cpu = new CpuPlayer();
        foreach (var id in new[] { "1C", "2B" }) cpu.handPlayer.Add(cards[id]);
        HandLayout.LayOut(cpu.handPlayer, Constants.MACHINE_HAND_POSY, HandLayout.MoveSeconds);
        host.Steps(60);
        Assert.False(cpu.isAnimating());
        // The destinations are the same as before, yet each card must start a transition again.
        HandLayout.LayOut(cpu.handPlayer, Constants.MACHINE_HAND_POSY, HandLayout.MoveSeconds);
        Assert.True(cpu.handPlayer.All(c => c.isStartedTransition));
        Assert.Equal((572 - 320) / 100f, cpu.handPlayer[0].destinyPosition.Y, 4);
    }

    [Fact]
    public void Touches_select_move_and_clear_the_selection()
    {
        var p = Hand("1O", "2O", "3O");
        HandLayout.LayOut(p.handPlayer, Constants.PLAYER_HAND_POSY, HandLayout.MoveSeconds);
        host.Steps(60);
        var at = (int i) => p.handPlayer[i].Position;
        p.OnlyOneSelected(at(0));
        Assert.Equal(0, p.cardSelected);
        p.OnlyOneSelected(at(2));
        Assert.Same(p.handPlayer[2], p.SelectedCard);
        p.OnlyOneSelected(at(2));
        Assert.Null(p.SelectedCard);
        // This point lies away from the row, and the selection was already cleared by the second
        // touch on the same card, so it must stay at -1.
        p.OnlyOneSelected(new Vector2(5, 3));
        Assert.Equal(-1, p.cardSelected);
    }

    [Fact]
    public void Reset_empties_the_hand_and_the_selection()
    {
        var p = Hand("1O", "2O");
        // Set directly, so that Reset has a selection to clear.
        p.cardSelected = 1;
        p.Reset();
        Assert.Empty(p.handPlayer);
        Assert.Equal(-1, p.cardSelected);
        Assert.Null(p.GetCardByID("1O"));
    }
}
