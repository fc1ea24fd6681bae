using System.Numerics;
using Tute.Cards;
using Tute.Cpu;
using Tute.Engine;
using Tute.Hand;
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
            c.gameObject.Collider = new BoxCollider(new Vector2(0.9f, 1.36f));
            cards[c.CardID] = c;
        }
    }

    private Player Hand(params string[] ids)
    {
        var p = new Player();
        foreach (var id in ids) p.handPlayer.Add(cards[id]);
        return p;
    }

    private static float LayoutX(Card c) => c.destinyPosition.X * 100 + 568;

    [Fact]
    public void Sorting_orders_by_oros_bastos_espadas_copas_then_value_and_lays_the_row_from_260()
    {
        var p = Hand("10E", "1O", "3C", "7O", "9B", "2E");
        p.SortCards();
        Assert.Equal(new[] { "1O", "7O", "9B", "2E", "10E", "3C" }, p.handPlayer.Select(c => c.CardID));
        Assert.Equal(new float[] { 260, 370, 480, 590, 700, 810 }, p.handPlayer.Select(c => MathF.Round(LayoutX(c))));
        Assert.All(p.handPlayer, c => Assert.Equal(-1.84f, c.destinyPosition.Y, 4));
    }

    [Fact]
    public void Adding_to_an_empty_hand_lays_the_card_at_260_and_seven_cards_reach_920()
    {
        var p = new Player();
        p.AddCard(cards["5C"]);
        Assert.Equal(260, MathF.Round(LayoutX(cards["5C"])));
        foreach (var id in new[] { "1O", "2O", "3O", "4O", "5O", "6O" }) p.AddCard(cards[id]);
        Assert.Equal(920, MathF.Round(LayoutX(p.handPlayer[6])));
    }

    [Fact]
    public void Sorting_a_sorted_hand_still_moves_every_card_and_the_computer_row_is_at_572()
    {
        var cpu = new CpuPlayer();
        foreach (var id in new[] { "1O", "2B" }) cpu.handPlayer.Add(cards[id]);
        cpu.SortCards();
        host.Steps(60);
        Assert.False(cpu.isAnimating());
        cpu.SortCards();
        Assert.True(cpu.handPlayer.All(c => c.isStartedTransition));
        Assert.Equal((572 - 320) / 100f, cpu.handPlayer[0].destinyPosition.Y, 4);
    }

    [Fact]
    public void Touches_select_move_and_clear_the_selection()
    {
        var p = Hand("1O", "2O", "3O");
        p.SortCards();
        host.Steps(60);
        var at = (int i) => p.handPlayer[i].Position;
        p.OnlyOneSelected(at(0));
        Assert.Equal(0, p.cardSelected);
        Assert.True(p.handPlayer[0].IsSelected);
        p.OnlyOneSelected(at(2));
        Assert.Equal(2, p.cardSelected);
        Assert.False(p.handPlayer[0].IsSelected);
        Assert.True(p.handPlayer[2].IsSelected);
        p.OnlyOneSelected(at(2));
        Assert.Equal(-1, p.cardSelected);
        Assert.False(p.handPlayer[2].IsSelected);
        p.OnlyOneSelected(new Vector2(5, 3));
        Assert.Equal(-1, p.cardSelected);
    }

    [Fact]
    public void Reset_empties_the_hand_and_flags()
    {
        var p = Hand("1O", "2O");
        p.singOros = p.singTuteReyes = true;
        p.cardSelected = 1;
        p.Reset();
        Assert.Empty(p.handPlayer);
        Assert.Equal(-1, p.cardSelected);
        Assert.False(p.singOros || p.singTuteReyes);
        Assert.Null(p.GetCardByID("1O"));
    }
}
