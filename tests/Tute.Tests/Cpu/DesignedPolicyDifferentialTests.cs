using Tute.Cpu;
using Tute.Rules;
using Tute.Rules.Computer;
using Tute.Tests.Support;
using Xunit.Abstractions;
using GameCard = Tute.Cards.Card;
using Deck = Tute.Cards.Deck;

namespace Tute.Tests.Cpu;

/// <summary>
/// The model's designed policy against today's CpuPlayer: over random positions (hands in display
/// order, as after the first draw; hands in any order through the card operations; and the first
/// trick of real deals, in the order dealt), the same card wherever today's card is legal. The count of random positions is TUTE_DIFFERENTIAL_POSITIONS
/// (a few thousand by default; it was run once at 200,000).
/// </summary>
public class DesignedPolicyDifferentialTests(ITestOutputHelper output)
{
    private static readonly Suit[] SortOrder = DesignedPolicy.DisplayOrder;

    private sealed class Old
    {
        public readonly Deck Deck;
        public readonly CpuPlayer Cpu = new();
        public Old()
        {
            var (_, scene) = TestHosts.Table();
            Deck = Deck.Instantiate(scene);
            Deck.InitComponents();
        }
        public GameCard Of(Card c) => Deck._deck.First(x => x.CardID == c.ToString());

        /// <summary>Today's choice, as the computer's turn asks for it.</summary>
        public Card Choose(IReadOnlyList<Card> handInOrder, Card? lead, Suit trump, DealPhase phase, bool giveBack, int opponentPoints)
        {
            Cpu.handPlayer = handInOrder.Select(Of).ToList();
            var p = lead is { } l ? Of(l) : null;
            string t = trump.Letter().ToString();
            GameCard chosen = phase == DealPhase.LastCards ? Cpu.SelectThrowCardInLastCards(p, t)
                : giveBack && p != null ? Cpu.FindComeBackCard(p, t, opponentPoints)
                : Cpu.SelectThrowCard(p, t);
            return Card.Parse(chosen.CardID);
        }
    }

    private sealed record Position(List<Card> Hand, Card? Lead, Suit Trump, DealPhase Phase, bool GiveBack, int OpponentPoints, List<Card> Others);

    private static Position RandomPosition(Random rng)
    {
        var cards = Card.All().ToList();
        rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cards));
        var phase = rng.Next(2) == 0 ? DealPhase.Stock : DealPhase.LastCards;
        int n = 1 + rng.Next(phase == DealPhase.Stock ? 7 : 6);
        bool answering = rng.Next(3) > 0;
        var hand = cards.Take(n).ToList();
        Card? lead = answering ? cards[n] : null;
        var trump = (Suit)rng.Next(4);
        return new Position(hand, lead, trump, phase, rng.Next(3) == 0, rng.Next(0, 111), cards.Skip(n + 1).Take(n).ToList());
    }

    private static List<Card> Sorted(IEnumerable<Card> hand) =>
        hand.OrderBy(c => Array.IndexOf(SortOrder, c.Suit)).ThenBy(c => c.Value).ToList();

    private static string Ids(IEnumerable<Card> cards) => string.Join(" ", cards);

    // The policy's full choice on a real position of the model (seat 1 is the computer, seat 0 the person).
    private static Move PolicyOnModel(Position p)
    {
        string? lead = p.Lead?.ToString();
        // A turned-up card that is none of the cards in play, of the trump suit when there is one free.
        var used = new HashSet<Card>(p.Hand.Concat(p.Others));
        if (p.Lead is { } l) used.Add(l);
        var trumpCard = Card.All().Where(c => !used.Contains(c)).OrderBy(c => c.Suit == p.Trump ? 0 : 1).First();
        bool trumpOfSuit = trumpCard.Suit == p.Trump;
        var phase = trumpOfSuit ? p.Phase : DealPhase.LastCards;
        var others = lead == null ? p.Others : p.Others.Take(Math.Max(0, p.Others.Count - 1)).ToList();
        var d = DealState.ForPosition(Ids(others), Ids(p.Hand), trumpCard.ToString(), phase, Seat.One, lead: lead,
            stock: "", giveBack: p.GiveBack, points0: p.OpponentPoints);
        Span<Move> buf = stackalloc Move[DealState.MaxLegalMoves];
        int count = d.LegalMoves(Seat.One, buf);
        var o = d.Observation(Seat.One);
        if (o.TrumpSuit != p.Trump) throw new InvalidOperationException("no free trump card");
        var m = DesignedPolicy.Choose(o, buf[..count]);
        Assert.True(d.IsLegal(Seat.One, m));
        return m;
    }

    [Fact]
    public void Over_random_positions_the_policy_plays_what_the_computer_plays_today_wherever_that_is_legal()
    {
        int positions = int.TryParse(Environment.GetEnvironmentVariable("TUTE_DIFFERENTIAL_POSITIONS"), out var n) ? n : 3000;
        var old = new Old();
        var rng = new Random(20261223);
        int compared = 0, same = 0, oldIllegal = 0, unsortedCompared = 0, unsortedSame = 0, unsortedOldIllegal = 0, orderChanges = 0;
        var failures = new List<string>();
        for (int i = 0; i < positions; i++)
        {
            var p = RandomPosition(rng);
            // The model needs a turned-up card of the trump suit that is not in play.
            if (Card.All().All(c => c.Suit != p.Trump || p.Hand.Contains(c) || p.Others.Contains(c) || p.Lead == c))
                continue;
            var sorted = Sorted(p.Hand);
            var legal = p.Lead is { } lead
                ? DealState.LegalAnswers(CardSet.Of(sorted.ToArray()), lead, p.Trump, p.Phase, RuleOptions.Default)
                : CardSet.Of(sorted.ToArray());

            // In the order the game shows a hand (every trick after the first draw).
            var today = old.Choose(sorted, p.Lead, p.Trump, p.Phase, p.GiveBack, p.OpponentPoints);
            if (!legal.Contains(today)) oldIllegal++;
            else
            {
                compared++;
                var model = PolicyOnModel(p);
                if (model == Move.Play(today)) same++;
                else if (failures.Count < 10) failures.Add($"hand {Ids(sorted)}, lead {p.Lead?.ToString() ?? "-"}, trump {p.Trump}, {p.Phase}, give-back {p.GiveBack} ({p.OpponentPoints}): today {today}, policy {model}");
            }

            // In deal order (the first trick of a deal): the same operations give the same card for the same order...
            var unsorted = p.Hand.ToList();
            var todayUnsorted = old.Choose(unsorted, p.Lead, p.Trump, p.Phase, p.GiveBack, p.OpponentPoints);
            if (!legal.Contains(todayUnsorted)) unsortedOldIllegal++;
            else
            {
                unsortedCompared++;
                if (DesignedPolicy.ChooseCard(unsorted.ToArray(), p.Lead, p.Trump, p.Phase, p.GiveBack, p.OpponentPoints) == todayUnsorted) unsortedSame++;
            }
            // ...and display order rather than the order dealt changes today's card this often.
            if (todayUnsorted != today) orderChanges++;
        }
        // The first trick of real deals, where the hand is in the order dealt.
        int firstCompared = 0, firstSame = 0;
        Span<Move> buf = stackalloc Move[DealState.MaxLegalMoves];
        for (int i = 0; i < positions / 4; i++)
        {
            var deck = Card.All().ToArray();
            rng.Shuffle(deck);
            var dealer = (Seat)rng.Next(2);
            bool giveBack = rng.Next(3) == 0;
            int personPoints = giveBack ? rng.Next(0, 101) : 0;
            var d = DealState.Deal(deck, dealer, giveBack: giveBack, points0: personPoints, points1: giveBack ? rng.Next(0, 101) : 0, lastTrickSeat: giveBack ? dealer : null);
            if (d.ToMove == Seat.Zero)
            {
                int k = d.LegalMoves(Seat.Zero, buf);
                d.Apply(buf[rng.Next(k)]);
            }
            var dealt = (dealer == Seat.One ? deck.Skip(6) : deck).Take(6).ToList();
            var today = old.Choose(dealt, d.Lead, d.TrumpSuit, DealPhase.Stock, giveBack, personPoints);
            int count = d.LegalMoves(Seat.One, buf);
            var model = DesignedPolicy.Choose(d.Observation(Seat.One), buf[..count]);
            firstCompared++;
            if (model == Move.Play(today)) firstSame++;
            else if (failures.Count < 10) failures.Add($"first trick, dealt {Ids(dealt)}, lead {d.Lead?.ToString() ?? "-"}, trump {d.TrumpSuit}: today {today}, policy {model}");
        }
        output.WriteLine($"first tricks of real deals compared {firstCompared}, same {firstSame}");
        output.WriteLine($"positions {positions}: display order compared {compared}, same {same}, today's card illegal {oldIllegal}; " +
            $"deal order compared {unsortedCompared}, same {unsortedSame}, today's card illegal {unsortedOldIllegal}; " +
            $"deal order changes today's card in {orderChanges}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(compared, same);
        Assert.Equal(unsortedCompared, unsortedSame);
        Assert.Equal(firstCompared, firstSame);
        Assert.Equal(0, oldIllegal);
        Assert.True(compared > positions / 2);
    }

    // Cases found by the comparison, kept as a table. Trump Oros; "-" leads. Mid-deal hands are in display order.
    [Theory]
    [InlineData("4O 7O", "5O", DealPhase.LastCards, false, 0, "7O", "7O")]
    [InlineData("2O 7O", "5O", DealPhase.LastCards, false, 0, "7O", "7O")]
    [InlineData("4C 6C", "5C", DealPhase.LastCards, false, 0, "6C", "6C")]
    [InlineData("1C 10C", "4C", DealPhase.LastCards, false, 0, "10C", "10C")]
    [InlineData("2O 5B 4E", "10C", DealPhase.Stock, true, 97, "2O", "2O")]
    [InlineData("2O 3B 1E 5C", "-", DealPhase.LastCards, false, 0, "3B", "3B")]
    public void Cases_of_the_comparison(string hand, string lead, DealPhase phase, bool giveBack, int points, string today, string policy)
    {
        var cards = hand.Split(' ').Select(Card.Parse).ToList();
        Assert.Equal(Sorted(cards), cards);
        Card? l = lead == "-" ? null : Card.Parse(lead);
        Assert.Equal(Card.Parse(today), new Old().Choose(cards, l, Suit.Oros, phase, giveBack, points));
        var p = new Position(cards, l, Suit.Oros, phase, giveBack, points, Card.All().Where(c => !cards.Contains(c) && c != l && c.Suit != Suit.Oros).Take(cards.Count).ToList());
        Assert.Equal(Move.Parse(policy), PolicyOnModel(p));
    }

    // The known disagreement: with the hand out of display order (never so in the last cards of a
    // real deal) today's answer breaks the duty to beat a trump; the policy's answer is legal.
    [Theory]
    [InlineData("7O 4O", "5O", "4O", "7O")]
    [InlineData("7O 2O 1C", "5O", "2O", "7O")]
    public void Where_todays_answer_is_illegal_the_policy_keeps_the_obligations(string hand, string lead, string today, string policy)
    {
        var cards = hand.Split(' ').Select(Card.Parse).ToList();
        var l = Card.Parse(lead);
        var old = new Old().Choose(cards, l, Suit.Oros, DealPhase.LastCards, false, 0);
        Assert.Equal(Card.Parse(today), old);
        Assert.False(DealState.LegalAnswers(CardSet.Of(cards.ToArray()), l, Suit.Oros, DealPhase.LastCards, RuleOptions.Default).Contains(old));
        var p = new Position(cards, l, Suit.Oros, DealPhase.LastCards, false, 0, Card.All().Where(c => !cards.Contains(c) && c != l && c.Suit != Suit.Oros).Take(cards.Count).ToList());
        Assert.Equal(Move.Parse(policy), PolicyOnModel(p));
    }

    // In the first trick of a deal the hand is in the order dealt, and the choice follows it.
    [Theory]
    [InlineData("7C 2E 10B 3O 4C 5E", "-", "7C")]          // the first of the cheapest cards as dealt (2E in display order)
    [InlineData("3C 1C 4B 5B 6B 7B", "4C", "3C")]         // the first profitable answer as dealt (1C in display order)
    [InlineData("2O 5O 4B 5B 6B 7B", "1E", "5O")]         // the last low trump as dealt
    public void The_first_trick_follows_the_order_dealt(string dealt, string lead, string expected)
    {
        var hand = dealt.Split(' ').Select(Card.Parse).ToList();
        Card? l = lead == "-" ? null : Card.Parse(lead);
        var rest = Card.All().Where(c => !hand.Contains(c) && c != l && c != Card.Parse("10O")).ToList();
        var other = (l is { } x ? new[] { x } : Array.Empty<Card>()).Concat(rest).Take(6).ToList();
        // Seat 1 receives first when it leads, and deals when it answers.
        var order = (l == null ? hand.Concat(other) : other.Concat(hand)).Append(Card.Parse("10O"));
        var deck = order.Concat(Card.All().Where(c => !order.Contains(c))).ToArray();
        var d = DealState.Deal(deck, l == null ? Seat.Zero : Seat.One);
        if (l is { } led) Assert.True(d.Apply(Move.Play(led)).Applied);
        Assert.Equal(Card.Parse(expected), new Old().Choose(hand, l, Suit.Oros, DealPhase.Stock, false, 0));
        Span<Move> buf = stackalloc Move[DealState.MaxLegalMoves];
        int n = d.LegalMoves(Seat.One, buf);
        Assert.Equal(Move.Parse(expected), DesignedPolicy.Choose(d.Observation(Seat.One), buf[..n]));
    }
}
