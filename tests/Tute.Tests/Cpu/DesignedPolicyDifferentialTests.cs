using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Tests.Cpu;

/// <summary>
/// Cases of the comparison of the designed policy with the computer's former card code, kept as a
/// fixed table. That comparison ran over 100,000 random positions (hands in display order, and in
/// the order dealt) and 25,000 first tricks of real deals: the same card in all 100,000, 99,986 and
/// 25,000 positions where the former card was legal; it was illegal in 14 hands out of display order.
/// </summary>
public class DesignedPolicyDifferentialTests
{
    private static List<Card> Cards(string ids) => ids.Split(' ').Select(Card.Parse).ToList();

    private static List<Card> Sorted(IEnumerable<Card> hand) =>
        hand.OrderBy(c => Array.IndexOf(DesignedPolicy.DisplayOrder, c.Suit)).ThenBy(c => c.Value).ToList();

    // The policy's full choice for seat 1 holding the hand (trump Oros), answering the lead or leading.
    private static Move PolicyOnModel(List<Card> hand, Card? lead, DealPhase phase, bool giveBack, int opponentPoints)
    {
        var others = Card.All().Where(c => !hand.Contains(c) && c != lead && c.Suit != Suit.Oros).Take(hand.Count - (lead == null ? 0 : 1));
        var trumpCard = Card.All().First(c => c.Suit == Suit.Oros && !hand.Contains(c) && c != lead);
        var d = DealState.ForPosition(string.Join(" ", others), string.Join(" ", hand), trumpCard.ToString(), phase, Seat.One,
            lead: lead?.ToString(), stock: "", giveBack: giveBack, points0: opponentPoints);
        Span<Move> buf = stackalloc Move[DealState.MaxLegalMoves];
        int count = d.LegalMoves(Seat.One, buf);
        var m = DesignedPolicy.Choose(d.Observation(Seat.One), buf[..count]);
        Assert.True(d.IsLegal(Seat.One, m));
        return m;
    }

    // Mid-deal hands are in display order; "-" leads. Both the policy and its card operation.
    [Theory]
    [InlineData("4O 7O", "5O", DealPhase.LastCards, false, 0, "7O")]
    [InlineData("2O 7O", "5O", DealPhase.LastCards, false, 0, "7O")]
    [InlineData("4C 6C", "5C", DealPhase.LastCards, false, 0, "6C")]
    [InlineData("1C 10C", "4C", DealPhase.LastCards, false, 0, "10C")]
    [InlineData("2O 5B 4E", "10C", DealPhase.Stock, true, 97, "2O")]
    [InlineData("2O 3B 1E 5C", "-", DealPhase.LastCards, false, 0, "3B")]
    public void Cases_of_the_comparison(string hand, string lead, DealPhase phase, bool giveBack, int points, string expected)
    {
        var cards = Cards(hand);
        Assert.Equal(Sorted(cards), cards);
        Card? l = lead == "-" ? null : Card.Parse(lead);
        Assert.Equal(Card.Parse(expected), DesignedPolicy.ChooseCard(cards.ToArray(), l, Suit.Oros, phase, giveBack, points));
        Assert.Equal(Move.Parse(expected), PolicyOnModel(cards, l, phase, giveBack, points));
    }

    // The known disagreement: with the hand out of display order (never so in the last cards of a
    // real deal) the card operation breaks the duty to beat a trump, as the former code did; the
    // policy's move keeps the obligations.
    [Theory]
    [InlineData("7O 4O", "5O", "4O", "7O")]
    [InlineData("7O 2O 1C", "5O", "2O", "7O")]
    public void Where_the_card_operation_is_illegal_the_policy_keeps_the_obligations(string hand, string lead, string operation, string policy)
    {
        var cards = Cards(hand);
        var l = Card.Parse(lead);
        var card = DesignedPolicy.ChooseCard(cards.ToArray(), l, Suit.Oros, DealPhase.LastCards, false, 0);
        Assert.Equal(Card.Parse(operation), card);
        Assert.False(DealState.LegalAnswers(CardSet.Of(cards.ToArray()), l, Suit.Oros, DealPhase.LastCards, RuleOptions.Default).Contains(card));
        Assert.Equal(Move.Parse(policy), PolicyOnModel(cards, l, DealPhase.LastCards, false, 0));
    }

    // In the first trick of a deal the hand is in the order dealt, and the choice follows it.
    [Theory]
    [InlineData("7C 2E 10B 3O 4C 5E", "-", "7C")]          // the first of the cheapest cards as dealt (2E in display order)
    [InlineData("3C 1C 4B 5B 6B 7B", "4C", "3C")]         // the first profitable answer as dealt (1C in display order)
    [InlineData("2O 5O 4B 5B 6B 7B", "1E", "5O")]         // the last low trump as dealt
    public void The_first_trick_follows_the_order_dealt(string dealt, string lead, string expected)
    {
        var hand = Cards(dealt);
        Card? l = lead == "-" ? null : Card.Parse(lead);
        var rest = Card.All().Where(c => !hand.Contains(c) && c != l && c != Card.Parse("10O")).ToList();
        var other = (l is { } x ? new[] { x } : Array.Empty<Card>()).Concat(rest).Take(6).ToList();
        // Seat 1 receives first when it leads, and deals when it answers.
        var order = (l == null ? hand.Concat(other) : other.Concat(hand)).Append(Card.Parse("10O"));
        var deck = order.Concat(Card.All().Where(c => !order.Contains(c))).ToArray();
        var d = DealState.Deal(deck, l == null ? Seat.Zero : Seat.One);
        if (l is { } led) Assert.True(d.Apply(Move.Play(led)).Applied);
        Assert.Equal(Card.Parse(expected), DesignedPolicy.ChooseCard(hand.ToArray(), l, Suit.Oros, DealPhase.Stock, false, 0));
        Span<Move> buf = stackalloc Move[DealState.MaxLegalMoves];
        int n = d.LegalMoves(Seat.One, buf);
        Assert.Equal(Move.Parse(expected), DesignedPolicy.Choose(d.Observation(Seat.One), buf[..n]));
    }
}
