using Tute.Rules;
using Tute.Rules.Computer;
using static Tute.Rules.Tests.Fixtures;

namespace Tute.Rules.Tests;

/// <summary>The designed computer, seat 1, choosing on positions of the model. Trump Oros.</summary>
public class DesignedPolicyTests
{
    private static Move Choose(DealState d) => DesignedPolicy.Choose(d.Observation(d.ToMove), Legal(d));

    // The computer (seat 1) has just won a trick and leads.
    private static DealState Leading(string hand, bool byRank = true, string trumpCard = "1O", string stock = "1B 2B 3B", bool giveBack = false) =>
        DealState.ForPosition("2C 4C 5C 6C 7C 8C", hand, trumpCard, stock.Length > 0 ? DealPhase.Stock : DealPhase.LastCards, Seat.One,
            trickWinner: Seat.One, byRank: byRank, stock: stock, giveBack: giveBack);

    [Theory]
    [InlineData("10C 9C 10B 9B 4E 5E", true, "SC")]     // Copas before Bastos
    [InlineData("10B 9B 10E 9E 4E 5E", true, "SE")]     // Espadas before Bastos
    [InlineData("10C 9C 10B 9B 4E 5E", false, "4E")]    // won by trumping or by leading: no declaration
    [InlineData("10O 10C 10E 10B 4E 5E", true, "4E")]   // it never declares a tute
    public void It_declares_after_a_trick_won_by_rank_in_the_order_Oros_Espadas_Copas_Bastos(string hand, bool byRank, string expected)
    {
        Assert.Equal(Move.Parse(expected), Choose(Leading(hand, byRank)));
    }

    [Fact]
    public void After_declaring_it_exchanges_once_while_two_cards_remain_in_the_stock_then_plays()
    {
        var d = Leading("10C 9C 7O 2O 4E 5E", trumpCard: "1O");
        Assert.Equal(Move.Parse("SC"), Choose(d));
        Play(d, "SC");
        Assert.Equal(Move.Parse("X7O"), Choose(d));
        Play(d, "X7O");
        // The 2 could now take the 7, but the computer exchanges once a trick.
        Assert.Contains(Move.Parse("X2O"), Legal(d));
        Assert.Equal(MoveKind.Play, Choose(d).Kind);

        Assert.Equal(MoveKind.Play, Choose(Leading("7O 4B 5B 6B 4E 5E", trumpCard: "1O", stock: "2E")).Kind);
        Assert.Equal(Move.Parse("X2O"), Choose(Leading("2O 4B 5B 6B 4E 5E", trumpCard: "5O")));
    }

    // The person (seat 0) has led; the computer answers.
    [Theory]
    [InlineData("4C", "1C 3C 5O", DealPhase.Stock, false, 0, "1C")]       // same suit, worth 6 or more
    [InlineData("8B", "9B 10B 4E", DealPhase.Stock, false, 0, "10B")]     // 9B makes only 5
    [InlineData("1E", "2O 5O 4C", DealPhase.Stock, false, 0, "5O")]       // an ace: the last low trump
    [InlineData("7C", "4C 10B 5E", DealPhase.Stock, false, 0, "5E")]      // the cheapest card, first in display order
    [InlineData("10C", "2O 5B 4E", DealPhase.Stock, true, 95, "5B")]      // give-back: 99, cheapest
    [InlineData("10C", "2O 5B 4E", DealPhase.Stock, true, 97, "2O")]      // 101: the last winning card
    [InlineData("6B", "1O 4O 10E 9E 5C", DealPhase.Stock, true, 10, "1O")] // a pair held: the first trump
    [InlineData("5C", "1O 2O 8O", DealPhase.LastCards, false, 0, "2O")]   // void: the cheapest trump
    [InlineData("7C", "3B 10E 4E", DealPhase.LastCards, false, 0, "4E")]  // void of both: the cheapest
    [InlineData("1O", "3O 6O", DealPhase.LastCards, false, 0, "6O")]
    public void It_answers_as_designed(string lead, string hand, DealPhase phase, bool giveBack, int personPoints, string expected)
    {
        var d = DealState.ForPosition("4B " + lead, hand, "7O", phase, Seat.Zero, stock: phase == DealPhase.Stock ? "2E 3E" : "",
            giveBack: giveBack, points0: personPoints);
        if (phase == DealPhase.LastCards) d = DealState.ForPosition("4B " + lead, hand, "7O", phase, Seat.Zero, giveBack: giveBack, points0: personPoints);
        Play(d, lead);
        Assert.Equal(Move.Parse(expected), Choose(d));
    }

    [Theory]
    [InlineData("2E 7C 10B 3O", DealPhase.Stock, "2E")]        // the cheapest; 2E comes before 7C in display order
    [InlineData("3B 1E 5C 2O", DealPhase.LastCards, "3B")]     // the first plain ace or 3
    [InlineData("4B 5E 2O", DealPhase.LastCards, "4B")]        // none: the cheapest
    public void It_leads_as_designed(string hand, DealPhase phase, string expected)
    {
        var d = DealState.ForPosition("6E 7E 8E 9E", hand, "7O", phase, Seat.One, stock: phase == DealPhase.Stock ? "2C 3C" : "");
        Assert.Equal(Move.Parse(expected), Choose(d));
    }

    [Fact]
    public void With_the_duty_to_beat_it_still_chooses_a_legal_card()
    {
        var d = DealState.ForPosition("4B 5C", "4C 6C 2O", "7O", DealPhase.LastCards, Seat.Zero, options: new RuleOptions { MustBeatWhenFollowing = true });
        Play(d, "5C");
        Assert.Equal(Move.Parse("6C"), Choose(d));
    }
}
