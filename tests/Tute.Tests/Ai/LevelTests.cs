/*
 * Plays computer levels through deals and checks how they choose. A LevelPlayer is given the
 * Observation of its own seat and returns a Move, which the tests apply to the DealState or
 * compare with an expected one. The tests cover legality over whole deals, independence from cards
 * the seat cannot see, the exchange before a declaration, and exact play in the last cards with
 * EndgameSolver as judge. The final test checks that LevelMatches deals mirrored cards when the
 * first dealer is swapped. Random generators have fixed seeds, so a failure can be repeated.
 */
using Tute.Ai;
using Tute.Rules;

namespace Tute.Tests.Ai;

public class LevelTests
{
    /// <summary>
    /// The legality test pairs each level with a neighbour through (k + 1) % 4, so that number must
    /// match the length of this array.
    /// </summary>
    private static readonly CpuLevel[] All = { CpuLevel.Easy, CpuLevel.Normal, CpuLevel.Hard, CpuLevel.Expert };
    private const int Worlds = 6;

    /// <summary>
    /// Takes its shuffle from the caller's generator, so an extra draw from it before a call
    /// changes the deals that follow.
    /// </summary>
    private static DealState NewDeal(Random rng, Seat dealer, RuleOptions? options = null)
    {
        var deck = Card.All().ToArray();
        rng.Shuffle(deck);
        return DealState.Deal(deck, dealer, options);
    }

    [Fact]
    public void Every_level_only_makes_legal_moves_through_whole_deals_on_either_seat()
    {
        var rng = new Random(3);
        foreach (var level in All)
            for (int k = 0; k < 3; k++)
            {
                var options = k == 2 ? new RuleOptions { MustBeatWhenFollowing = true } : RuleOptions.Default;
                // A give-back deal too, where the deal can end as soon as a side passes 100.
                var deck = Card.All().ToArray();
                rng.Shuffle(deck);
                var deal = DealState.Deal(deck, (Seat)(k & 1), options, giveBack: k == 1, points0: k == 1 ? 80 : 0, points1: k == 1 ? 85 : 0);
                // Few worlds: the moves a search can make do not depend on how many it samples.
                var players = new[] { new LevelPlayer(level, k, Worlds), new LevelPlayer(All[(k + 1) % 4], k + 10, Worlds) };
                // Puts the level under test in seat One for odd k, so it plays from both seats.
                if (k % 2 == 1) Array.Reverse(players);
                int moves = 0;
                while (!deal.IsOver)
                {
                    var seat = deal.ToMove;
                    var move = players[(int)seat].Choose(deal.Observation(seat));
                    var result = deal.Apply(seat, move);
                    // A refused move fails here at once; otherwise the deal would stay where it is
                    // and the loop could go on without end.
                    Assert.True(result.Applied, $"{players[(int)seat].Level} played {move} ({result.Refusal}) in {deal}");
                    moves++;
                }
                Assert.True(moves >= 2);
            }
    }

    [Fact]
    public void A_level_chooses_the_same_move_in_two_worlds_that_differ_only_in_unseen_cards()
    {
        var rng = new Random(8);
        int compared = 0, differentWorlds = 0;
        var legal = new Move[DealState.MaxLegalMoves];
        for (int k = 0; k < 12; k++)
        {
            var deal = NewDeal(rng, (Seat)(k & 1));
            // Play on at random to some moment of the deal, stock or last cards.
            int steps = rng.Next(0, 30);
            for (int s = 0; s < steps && !deal.IsOver; s++)
            {
                int n = deal.LegalMoves(deal.ToMove, legal);
                deal.Apply(legal[rng.Next(n)]);
            }
            if (deal.IsOver) continue;
            var seat = deal.ToMove;
            var seen = deal.Observation(seat);
            // Builds a second world from the observation alone, with the unseen cards placed by
            // another generator.
            var other = DealState.Determinize(seen, new Random(k));
            if (other.Hand(seat.Other()) != deal.Hand(seat.Other())) differentWorlds++;
            // This must hold before the moves are compared: if the views differed, different moves
            // would prove nothing.
            Assert.Equal(seen, other.Observation(seat));
            foreach (var level in All)
            {
                // Both players are new and have the same seed, so their random draws match and
                // only the hidden cards could make the choices differ.
                var a = new LevelPlayer(level, 99, Worlds).Choose(deal.Observation(seat));
                var b = new LevelPlayer(level, 99, Worlds).Choose(other.Observation(seat));
                Assert.Equal(a, b);
                compared++;
            }
        }
        // If the second world always had the same opposing hand, the test would pass without
        // showing anything.
        Assert.True(differentWorlds > 0 && compared > 0);
    }

    [Theory]
    [InlineData(CpuLevel.Hard)]
    [InlineData(CpuLevel.Expert)]
    public void With_a_pair_to_declare_the_exchange_that_completes_the_trump_pair_comes_first(CpuLevel level)
    {
        // The king of trumps is turned up: giving the seven for it makes the 40, while declaring
        // the 20 in Copas first would leave the 40 for a trick the side may never win.
        var deal = DealState.ForPosition("7O 9O 9C 10C 2E 4B", "1O 3O 1C 3C 1E 3E", "10O", DealPhase.Stock, Seat.Zero,
            trickWinner: Seat.Zero, stock: "5B");
        var move = new LevelPlayer(level, 1, Worlds).Choose(deal.Observation(Seat.Zero));
        Assert.Equal(Move.Exchange(Card.Parse("7O")), move);
    }

    [Fact]
    public void In_the_last_cards_Hard_plays_a_card_of_the_best_exact_value()
    {
        var rng = new Random(21);
        var solver = new EndgameSolver();
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        Span<int> cards = stackalloc int[10], values = stackalloc int[10];
        int checkedPositions = 0;
        for (int k = 0; k < 200 && checkedPositions < 25; k++)
        {
            var deal = NewDeal(rng, (Seat)(k & 1));
            int stopAt = 28 + rng.Next(12);
            // Stops at the first turn that is past the stock and at least stopAt moves (28 to 39)
            // into the deal.
            for (int s = 0; !deal.IsOver && (deal.Phase == DealPhase.Stock || s < stopAt); s++)
            {
                int n = deal.LegalMoves(deal.ToMove, legal);
                deal.Apply(legal[rng.Next(n)]);
            }
            if (deal.IsOver) continue;
            var me = deal.ToMove;
            // Positions without pairs to declare, so that card points alone decide.
            ulong hands = deal.Hand(Seat.Zero).Bits | deal.Hand(Seat.One).Bits;
            // The mask covers the 9 and 10 of suit s, for example bits 18 and 19 for s = 1. It is
            // tested on both hands together, so a position is dropped even when the two cards are
            // held by different sides.
            bool pairs = Enumerable.Range(0, 4).Any(s => (hands & (3UL << (10 * s + 8))) == 3UL << (10 * s + 8));
            if (pairs) continue;
            var move = new LevelPlayer(CpuLevel.Hard, 1).Choose(deal.Observation(me));
            Assert.Equal(MoveKind.Play, move.Kind);
            var mine = deal.Hand(me).ToList().Select(c => (int)c.Index).ToArray();
            // Gives the exact points of each legal card; the solver keeps its default options,
            // which suits deals made without options.
            int w = solver.ValueEach(mine, deal.Hand(me.Other()).Bits, (int)deal.TrumpSuit, deal.Lead is { } l ? l.Index : -1, cards, values);
            int best = values[..w].ToArray().Max();
            // Looks up the value of the chosen card by its position in cards. Values are compared
            // rather than cards, because several cards can share the best value and any of them is
            // right.
            int chosen = values[cards[..w].ToArray().ToList().IndexOf(move.Card.Index)];
            Assert.Equal(best, chosen);
            checkedPositions++;
        }
        // At most 200 deals are tried for 25 positions; fewer than 10 would make the check too
        // thin to count.
        Assert.True(checkedPositions >= 10);
    }

    [Fact]
    public void Two_matches_from_equal_generators_with_the_first_dealer_swapped_deal_each_side_the_others_cards()
    {
        var first = new List<(CardSet, CardSet)>();
        foreach (var dealer in new[] { Seat.One, Seat.Zero })
        {
            var designed = new Func<Observation, Move>(o => new LevelPlayer(CpuLevel.Normal, 1).Choose(o));
            // A match can have several deals, and only its first is recorded, where both matches
            // still use the same shuffle.
            bool seen = false;
            // The generator is made anew with the same seed for each match, so only the first
            // dealer differs between the two.
            var illegal = LevelMatches.PlayMatch(new MatchState(dealer, gamesToWin: 1), new Random(77), new[] { designed, designed },
                deal =>
                {
                    if (seen) return;
                    seen = true;
                    // The deck order says who was dealt which cards: the first six to the side that does not deal.
                    var receiver = new CardSet(Enumerable.Range(0, 6).Aggregate(0UL, (m, i) => m | deal.DeckAt(i).Bit));
                    // The next six cards of the deck, 6 to 11, belong to the dealer.
                    var dealerCards = new CardSet(Enumerable.Range(6, 6).Aggregate(0UL, (m, i) => m | deal.DeckAt(i).Bit));
                    // Stored by seat, Zero first: when One deals, Zero is the receiver, and when
                    // Zero deals, it holds the dealer's cards.
                    first.Add(deal.Dealer == Seat.One ? (receiver, dealerCards) : (dealerCards, receiver));
                });
            Assert.Null(illegal);
        }
        // The first match has dealer One and the second dealer Zero, so what Zero held in one must
        // be what One held in the other.
        Assert.Equal(first[0].Item1, first[1].Item2);
        Assert.Equal(first[0].Item2, first[1].Item1);
    }
}
