using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Tests.Cpu;

/// <summary>The designed computer's card operations on hands in display order (as after the first draw). Trump Oros.</summary>
public class CpuChoiceTests
{
    private static Card[] Hand(string ids)
    {
        var cards = ids.Split(' ').Select(Card.Parse).ToArray();
        Span<Card> sorted = stackalloc Card[Card.Count];
        int n = DesignedPolicy.InDisplayOrder(CardSet.Of(cards), sorted);
        return sorted[..n].ToArray();
    }

    private static Card? Lead(string? id) => id == null ? null : Card.Parse(id);

    [Theory]
    [InlineData(null, "7C 2E 10B 3O", "2E")]   // leads the cheapest; 2E comes first in hand order
    [InlineData("4C", "1C 3C 5O", "1C")]       // same suit, more points, worth 6 or more
    [InlineData("8B", "9B 10B", "10B")]        // 9B makes only 5 with the sota
    [InlineData("1E", "2O 5O 4C", "5O")]       // an ace answered with the last low trump
    [InlineData("3O", "1O 4O", "4O")]          // a trump 3: the last trump of value 6 or lower, losing
    [InlineData("7C", "4C 10B 5E", "5E")]      // nothing profitable: the cheapest card
    public void SelectThrowCard_while_the_stock_lasts(string? p, string hand, string expected) =>
        Assert.Equal(Card.Parse(expected), DesignedPolicy.SelectThrowCard(Hand(hand), Lead(p), Suit.Oros));

    [Theory]
    [InlineData("10C", 95, "4E 5B 2O", "5B")]          // 95 + 0 + 4 = 99: the cheapest card
    [InlineData("10C", 97, "4E 5B 2O", "2O")]          // 101 would pass 100: the last winning card
    [InlineData("6B", 10, "10E 9E 4O 1O 5C", "1O")]    // a pair held: the first trump, to win and declare
    public void FindComeBackCard_in_a_give_back_deal(string p, int pointsPlayer, string hand, string expected) =>
        Assert.Equal(Card.Parse(expected), DesignedPolicy.FindComeBackCard(Hand(hand), Card.Parse(p), Suit.Oros, pointsPlayer));

    [Theory]
    [InlineData(null, "3B 1E 5C 2O", "3B")]   // leads the first plain ace or 3
    [InlineData(null, "4B 5E 2O", "4B")]      // none: the cheapest by normal score
    [InlineData("4C", "1C 10C", "10C")]       // the later card with more points
    [InlineData("3C", "2C 7C", "7C")]         // the later card with fewer points
    [InlineData("5C", "4C 6C", "6C")]         // no points on either side: the later one, which wins
    [InlineData("5C", "1O 2O 8O", "2O")]      // void: the cheapest trump
    [InlineData("7C", "3B 10E 4E", "4E")]     // void of suit and trumps: the cheapest card
    [InlineData("1O", "3O 6O", "6O")]         // against the ace of trumps: the later lower trump
    public void SelectThrowCardInLastCards(string? p, string hand, string expected) =>
        Assert.Equal(Card.Parse(expected), DesignedPolicy.SelectThrowCardInLastCards(Hand(hand), Lead(p), Suit.Oros));

    [Theory]
    [InlineData("1O", 18)]
    [InlineData("1C", 11)]
    [InlineData("10O", 11)]
    [InlineData("8C", 2)]
    [InlineData("2O", 7)]
    [InlineData("7C", 0)]
    public void The_normal_score_puts_a_trump_seven_above_its_points(string card, int score) =>
        Assert.Equal(score, DesignedPolicy.NormalScore(Card.Parse(card), Suit.Oros));

    // The answer in the last cards keeps the obligations the person is held to, on a hand in display
    // order (as it always is in the last cards); out of that order Choose falls back to a legal card.
    [Fact]
    public void The_answer_in_the_last_cards_is_always_legal()
    {
        var rng = new Random(7);
        var all = Card.All().ToArray();
        for (int round = 0; round < 2000; round++)
        {
            rng.Shuffle(all);
            var trump = (Suit)rng.Next(4);
            int n = 1 + rng.Next(6);
            var hand = Hand(string.Join(" ", all[..n]));
            var lead = all[n];
            var answer = DesignedPolicy.SelectThrowCardInLastCards(hand, lead, trump);
            var legal = DealState.LegalAnswers(CardSet.Of(hand), lead, trump, DealPhase.LastCards, RuleOptions.Default);
            Assert.True(legal.Contains(answer), $"{answer} against {lead}, trump {trump}, hand {string.Join(" ", hand)}");
        }
    }
}
