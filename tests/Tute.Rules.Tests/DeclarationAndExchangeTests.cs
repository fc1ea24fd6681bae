/*
 * Checks when the winner of a trick may declare a pair or a tute or exchange the turned-up trump,
 * and what each move does to points, hands and the end of the deal. Most tests build a position
 * through AfterTrickWon, where seat 0 has won the last trick and is about to lead, then apply
 * moves as text and read the state back. Refused moves are handed straight to Apply so that the
 * exact Refusal can be compared, because Play asserts that its moves are accepted.
 */
using Tute.Rules;
using static Tute.Rules.Tests.Fixtures;

namespace Tute.Rules.Tests;

public class DeclarationAndExchangeTests
{
    // Seat 0 has just won a trick and leads; trump Oros unless said otherwise.
    private static DealState AfterTrickWon(string hand0, string trumpCard = "1O", string stock = "2E 4E 5E 6E",
        DealPhase phase = DealPhase.Stock, RuleOptions? options = null, bool giveBack = false, int points0 = 0) =>
        DealState.ForPosition(hand0, "2C 4C 5C 6C 7C 8C", trumpCard, phase, Seat.Zero, trickWinner: Seat.Zero,
            stock: phase == DealPhase.Stock ? stock : "", options: options, giveBack: giveBack, points0: points0);

    /// <summary>
    /// A pair is the king (10) and knight (9) of one suit. The turned-up 1O makes Oros trumps, so
    /// Copas gives 20 and Oros 40.
    /// </summary>
    [Theory]
    [InlineData("10C 9C 4B 5B 6B 7B", "1O", "SC", 20)]
    [InlineData("10O 9O 4B 5B 6B 7B", "1O", "SO", 40)]
    public void A_pair_after_a_trick_won_scores_twenty_or_forty_in_trumps(string hand, string trump, string move, int points)
    {
        var d = AfterTrickWon(hand, trump);
        Assert.Contains(Move.Parse(move), Legal(d));
        Play(d, move);
        Assert.Equal(points, d.Points(Seat.Zero));
        var e = Assert.Single(d.Events.ToArray());
        Assert.Equal((DealEventKind.PairDeclared, Seat.Zero, points), (e.Kind, e.Seat, (int)e.Points));
        Assert.True(d.HasDeclared(Seat.Zero, Move.Parse(move).Suit));
        // Declaring does not use up the turn: the same seat still has to lead.
        Assert.Equal(Seat.Zero, d.ToMove);
    }

    [Fact]
    public void One_declaration_per_trick_won_and_each_suit_once_a_deal()
    {
        // The stock is given here because the default one holds 4E and 5E, which are now in the
        // hand.
        var d = AfterTrickWon("10C 9C 10B 9B 4E 5E", stock: "2E 6E 7E 8E");
        Play(d, "SC");
        Assert.Equal(Refusal.AlreadyDeclaredThisTurn, d.Apply(Move.Parse("SB")).Refusal);
        Assert.DoesNotContain(Legal(d), m => m.IsDeclaration);
        // Seat 0 wins the next trick (4E against 2C), then may declare Bastos but not Copas again.
        Play(d, "4E 2C");
        // The new trick lifts the limit of one per turn, so the refusal now names the suit already
        // used.
        Assert.Equal(Refusal.AlreadyDeclared, d.Apply(Move.Parse("SC")).Refusal);
        Assert.Contains(Move.Parse("SB"), Legal(d));
        Play(d, "SB");
        // Two plain pairs make 20 + 20; the trick of 4E and 2C between them adds nothing.
        Assert.Equal(40, d.Points(Seat.Zero));

        // Online, every pair held may follow the same trick.
        var online = AfterTrickWon("10C 9C 10B 9B 4E 5E", stock: "2E 6E 7E 8E", options: RuleOptions.Online);
        Play(online, "SC SB");
        Assert.Equal(40, online.Points(Seat.Zero));
    }

    [Fact]
    public void Declarations_and_exchanges_belong_to_the_winner_of_the_last_trick_before_it_leads()
    {
        // Seat 1 deals, so the first six cards go to seat 0, which moves first. It holds a pair
        // and the 7 of trumps, and only the missing trick stands in its way.
        var first = DealState.Deal(Deck("10C 9C 7O 4B 5B 6B 2C 4C 5C 6C 7C 8C 1O"), Seat.One);
        Assert.Equal(Refusal.NotAfterWinningTrick, first.Apply(Move.Parse("SC")).Refusal);
        Assert.Equal(Refusal.NotAfterWinningTrick, first.Apply(Move.Parse("X7O")).Refusal);
        Assert.DoesNotContain(Legal(first), m => m.Kind != MoveKind.Play);

        var d = AfterTrickWon("10C 9C 7O 4B 5B 6B");
        Play(d, "4B");
        // Apply without a seat acts for the seat to move, now seat 1. It holds no pair either, so
        // the card on the table is checked before the cards in hand.
        Assert.Equal(Refusal.TableNotEmpty, d.Apply(Move.Parse("SC")).Refusal);
        Assert.Equal(Refusal.NotYourTurn, d.Apply(Seat.Zero, Move.Parse("SC")).Refusal);
        Assert.Equal(Refusal.MissingCards, AfterTrickWon("10C 4B 5B 6B 7B 8B").Apply(Move.Parse("SC")).Refusal);

        // The last cards still allow declarations, not the exchange.
        var last = AfterTrickWon("10C 9C 7O 4B 5B 6B", phase: DealPhase.LastCards);
        Assert.Contains(Move.Parse("SC"), Legal(last));
        Assert.Equal(Refusal.ExchangeNotNow, last.Apply(Move.Parse("X7O")).Refusal);
    }

    [Theory]
    [InlineData("TR", "10O 10C 10E 10B 4B 5B", true)]
    [InlineData("TC", "9O 9C 9E 9B 4B 5B", false)]
    public void A_tute_ends_the_deal_and_wins_the_game_without_points(string move, string hand, bool kings)
    {
        var d = AfterTrickWon(hand, trumpCard: "1E", points0: 30);
        Assert.Contains(Move.Parse(move), Legal(d));
        Play(d, move);
        Assert.True(d.IsOver);
        Assert.Equal(DealEnding.Tute, d.Ending);
        Assert.Equal(new DealDecision(DecisionKind.Tute, Seat.Zero), d.Decision);
        // The tute adds no points: the 30 set at the start stay as they were.
        Assert.Equal(30, d.Points(Seat.Zero));
        Assert.Equal(kings, d.Events[0].Flag);
        Assert.True(d.HasDeclaredTute(Seat.Zero, kings));
    }

    [Fact]
    public void A_declaration_that_passes_one_hundred_ends_a_give_back_deal()
    {
        // 85 + 20 = 105 is more than 100, which in a give-back deal ends play at once, with cards
        // still in hand.
        var d = AfterTrickWon("10C 9C 4B 5B 6B 7B", giveBack: true, points0: 85);
        Play(d, "SC");
        Assert.True(d.IsOver);
        Assert.Equal(DealEnding.GiveBackPassed, d.Ending);
        Assert.Equal(new DealDecision(DecisionKind.Points, Seat.Zero), d.Decision);
        // The same declaration in an ordinary deal goes on.
        var ordinary = AfterTrickWon("10C 9C 4B 5B 6B 7B", points0: 85);
        Play(ordinary, "SC");
        Assert.False(ordinary.IsOver);
    }

    [Fact]
    public void The_seven_takes_a_turned_up_card_with_points_and_the_two_then_takes_the_seven()
    {
        var d = AfterTrickWon("7O 2O 9O 4B 5B 6B", trumpCard: "10O");
        // The turned-up 10O is worth points, so the 2 may not take it. Once the 7 lies there, a
        // card without points, the 2 may.
        Assert.Equal(Refusal.WrongExchangeCard, d.Apply(Move.Parse("X2O")).Refusal);
        Play(d, "X7O");
        Assert.Equal("Zero gives 7O for 10O", d.Events[0].ToString());
        Assert.Equal(Card.Parse("7O"), d.TrumpCard);
        Assert.True(d.Hand(Seat.Zero).Contains(Card.Parse("10O")));
        // The king and knight of trumps are now held: 40 in the same turn; and the 2 for the 7.
        Assert.Contains(Move.Parse("SO"), Legal(d));
        Assert.Contains(Move.Parse("X2O"), Legal(d));
        Play(d, "X2O SO");
        Assert.Equal(Card.Parse("2O"), d.TrumpCard);
        // The 7 goes down for the 10O, then the 2 goes down for the 7, so the hand still has six
        // cards and only the 2 has left it.
        Assert.Equal(CardSet.Parse("7O 9O 10O 4B 5B 6B"), d.Hand(Seat.Zero));
        Assert.Equal(2, d.Exchanges(Seat.Zero));
        Assert.Equal(Suit.Oros, d.TrumpSuit);
        Assert.Equal(40, d.Points(Seat.Zero));
    }

    [Theory]
    [InlineData("4O", "7O 2O 4B 5B 6B 7B", "X2O")]   // a turned-up card without points takes the 2 only
    [InlineData("3O", "7O 4B 5B 6B 7B 8B", "X7O")]   // with points, the 7
    public void The_card_that_may_take_the_turned_up_cards_place(string trump, string hand, string only)
    {
        var d = AfterTrickWon(hand, trumpCard: trump);
        // Comparing the whole list also rules out a second exchange: in the first row the hand
        // holds the 7 too, yet only X2O is listed.
        Assert.Equal(new[] { Move.Parse(only) }, Legal(d).Where(m => m.Kind == MoveKind.Exchange));
    }

    [Fact]
    public void The_exchange_is_allowed_with_a_single_card_left_in_the_stock()
    {
        // One stock card and the turned-up card are just enough for one more draw by both seats.
        var d = AfterTrickWon("7O 4B 5B 6B 7B 8B", trumpCard: "1O", stock: "2E");
        Play(d, "X7O");
        Assert.Equal(Card.Parse("7O"), d.TrumpCard);
        // Then the last draw gives the 7 to the loser of the trick.
        Play(d, "4B 2C");
        // Seat 0 wins with 4B, since 2C is neither of that suit nor a trump, and draws 2E; the
        // turned-up 7O is left for seat 1.
        Assert.Equal(DealPhase.LastCards, d.Phase);
        Assert.True(d.Hand(Seat.One).Contains(Card.Parse("7O")));
    }
}
