using Tute.Cpu;
using Tute.Rules;
using Tute.Rules.Computer;
using Tute.Tests.Support;
using Xunit.Abstractions;
using GameCard = Tute.Cards.Card;
using Deck = Tute.Cards.Deck;

namespace Tute.Tests.Cpu;

/// <summary>
/// The model's designed policy against today's CpuPlayer: over random positions, the same card
/// wherever today's card is legal. The count of random positions is TUTE_DIFFERENTIAL_POSITIONS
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
            // ...while the policy always goes by display order, which changes today's card this often.
            if (todayUnsorted != today) orderChanges++;
        }
        output.WriteLine($"positions {positions}: display order compared {compared}, same {same}, today's card illegal {oldIllegal}; " +
            $"deal order compared {unsortedCompared}, same {unsortedSame}, today's card illegal {unsortedOldIllegal}; " +
            $"deal order changes today's card in {orderChanges}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(compared, same);
        Assert.Equal(unsortedCompared, unsortedSame);
        Assert.Equal(0, oldIllegal);
        Assert.True(compared > positions / 2);
    }

    // Cases found by the comparison, kept as a table. Trump Oros unless said; "-" leads.
    [Theory]
    // In display order, today's card and the policy's agree (and are legal).
    [InlineData("4O 7O", "5O", "O", DealPhase.LastCards, false, 0, "7O", "7O")]
    [InlineData("2O 7O", "5O", "O", DealPhase.LastCards, false, 0, "7O", "7O")]
    [InlineData("4C 6C", "5C", "O", DealPhase.LastCards, false, 0, "6C", "6C")]
    [InlineData("1C 10C", "4C", "O", DealPhase.LastCards, false, 0, "10C", "10C")]
    // The known disagreement: in deal order today's answer breaks the duty to beat a trump.
    [InlineData("7O 4O", "5O", "O", DealPhase.LastCards, false, 0, "4O", "7O", false)]
    [InlineData("7O 2O 1C", "5O", "O", DealPhase.LastCards, false, 0, "2O", "7O", false)]
    // Deal order changes a legal choice: the first of two equally cheap cards.
    [InlineData("7C 2E 10B", "-", "O", DealPhase.Stock, false, 0, "7C", "2E", false)]
    [InlineData("1C 3C 4B", "4C", "O", DealPhase.Stock, false, 0, "1C", "1C", false)]
    // Give-back answers and a lead of the last cards.
    [InlineData("2O 5B 4E", "10C", "O", DealPhase.Stock, true, 97, "2O", "2O")]
    [InlineData("2O 3B 1E 5C", "-", "O", DealPhase.LastCards, false, 0, "3B", "3B")]
    public void Cases_of_the_comparison(string hand, string lead, string trump, DealPhase phase, bool giveBack, int points,
        string today, string policy, bool handIsSorted = true)
    {
        var old = new Old();
        var cards = hand.Split(' ').Select(Card.Parse).ToList();
        if (handIsSorted) Assert.Equal(Sorted(cards), cards);
        Assert.True(Suits.TryParse(trump, out var t));
        Card? l = lead == "-" ? null : Card.Parse(lead);
        Assert.Equal(Card.Parse(today), old.Choose(cards, l, t, phase, giveBack, points));
        var p = new Position(cards, l, t, phase, giveBack, points, Card.All().Where(c => !cards.Contains(c) && c != l && c.Suit != t).Take(cards.Count).ToList());
        Assert.Equal(Move.Parse(policy), PolicyOnModel(p));
    }
}
