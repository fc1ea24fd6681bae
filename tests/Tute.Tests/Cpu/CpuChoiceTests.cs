using Tute.Cards;
using Tute.Cpu;
using Tute.Match;
using Tute.Tests.Support;

namespace Tute.Tests.Cpu;

public class CpuChoiceTests
{
    private static (Deck deck, CpuPlayer cpu) Table(params string[] hand)
    {
        var (_, scene) = TestHosts.Table();
        var deck = Deck.Instantiate(scene);
        deck.InitComponents();
        var cpu = new CpuPlayer();
        foreach (var id in hand) cpu.handPlayer.Add(deck._deck.First(c => c.CardID == id));
        cpu.SortCards();
        return (deck, cpu);
    }

    private static Card Find(Deck d, string id) => d._deck.First(c => c.CardID == id);

    // Trump Oros in every case; the hand is sorted as after the first draw.
    [Theory]
    [InlineData(null, "7C 2E 10B 3O", "2E")]   // leads the cheapest; 2E comes first in hand order
    [InlineData("4C", "1C 3C 5O", "1C")]       // same suit, more points, worth 6 or more
    [InlineData("8B", "9B 10B", "10B")]        // 9B makes only 5 with the sota
    [InlineData("1E", "2O 5O 4C", "5O")]       // an ace answered with the last low trump
    [InlineData("3O", "1O 4O", "4O")]          // a trump 3: the last trump of value 6 or lower, losing
    [InlineData("7C", "4C 10B 5E", "5E")]      // nothing profitable: the cheapest card
    public void SelectThrowCard_follows_the_rules_while_the_stock_lasts(string? p, string hand, string expected)
    {
        var (deck, cpu) = Table(hand.Split(' '));
        var chosen = cpu.SelectThrowCard(p == null ? null : Find(deck, p), "O");
        Assert.Equal(expected, chosen.CardID);
    }

    [Theory]
    [InlineData("10C", 95, "4E 5B 2O", "5B")]          // 95 + 0 + 4 = 99: the cheapest card
    [InlineData("10C", 97, "4E 5B 2O", "2O")]          // 101 would pass 100: the last winning card
    [InlineData("6B", 10, "10E 9E 4O 1O 5C", "1O")]    // a pair held: the first trump, to win and declare
    public void FindComeBackCard_in_a_give_back_deal(string p, int pointsPlayer, string hand, string expected)
    {
        var (deck, cpu) = Table(hand.Split(' '));
        Assert.Equal(expected, cpu.FindComeBackCard(Find(deck, p), "O", pointsPlayer).CardID);
    }

    [Theory]
    [InlineData(null, "3B 1E 5C 2O", "3B")]   // leads the first plain ace or 3
    [InlineData(null, "4B 5E 2O", "4B")]      // none: the cheapest by normal score
    [InlineData("4C", "1C 10C", "10C")]       // the later card with more points
    [InlineData("3C", "2C 7C", "7C")]         // the later card with fewer points
    [InlineData("5C", "4C 6C", "6C")]         // no points on either side: the later one, which wins
    [InlineData("5C", "1O 2O 8O", "2O")]      // void: the cheapest trump
    [InlineData("7C", "3B 10E 4E", "4E")]     // void of suit and trumps: the cheapest card
    [InlineData("1O", "3O 6O", "6O")]         // against the ace of trumps: the later lower trump
    public void SelectThrowCardInLastCards_follows_the_rules(string? p, string hand, string expected)
    {
        var (deck, cpu) = Table(hand.Split(' '));
        Assert.Equal(expected, cpu.SelectThrowCardInLastCards(p == null ? null : Find(deck, p), "O").CardID);
    }

    // The computer's answer in the last cards must keep the obligations the person is held to.
    [Fact]
    public void The_answer_in_the_last_cards_is_always_legal()
    {
        var (deck, cpu) = Table();
        var rng = new Random(7);
        for (int round = 0; round < 2000; round++)
        {
            var cards = deck._deck.OrderBy(_ => rng.Next()).ToList();
            string trump = CardRules.BuildOrder[rng.Next(4)];
            int n = 1 + rng.Next(6);
            cpu.handPlayer = cards.Take(n).ToList();
            cpu.handPlayer.Sort((a, b) => Array.IndexOf(Tute.Hand.Player.SortOrder, a.Suit) * 20 + a.Value - (Array.IndexOf(Tute.Hand.Player.SortOrder, b.Suit) * 20 + b.Value));
            var lead = cards[n];
            var answer = cpu.SelectThrowCardInLastCards(lead, trump);
            Assert.Contains(answer, cpu.handPlayer);
            var hand = new Tute.Rules.CardSet(cpu.handPlayer.Aggregate(0UL, (m, c) => m | Tute.Rules.Card.Parse(c.CardID).Bit));
            Tute.Rules.Suits.TryParse(trump, out var suit);
            var legal = Tute.Rules.DealState.LegalAnswers(hand, Tute.Rules.Card.Parse(lead.CardID), suit, Tute.Rules.DealPhase.LastCards, Tute.Rules.RuleOptions.Default);
            Assert.True(legal.Contains(Tute.Rules.Card.Parse(answer.CardID)),
                $"{answer.CardID} against {lead.CardID}, trump {trump}, hand {string.Join(" ", cpu.handPlayer.Select(c => c.CardID))}");
        }
    }
}
