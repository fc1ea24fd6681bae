using Tute.Rules;
using static Tute.Rules.Tests.Fixtures;

namespace Tute.Rules.Tests;

/// <summary>Who takes a trick, the draws, and the obligations of the last cards.</summary>
public class TrickAndDrawTests
{
    // Trump Oros (the turned-up 8O); seat 0 leads.
    [Theory]
    [InlineData("1C", "2O", Seat.One, false)]    // a 2 of trumps beats an ace of the suit led
    [InlineData("3C", "10C", Seat.Zero, true)]   // a 3 beats a king
    [InlineData("10C", "3C", Seat.One, true)]
    [InlineData("6C", "7C", Seat.One, true)]     // no points: the higher value
    [InlineData("7C", "2C", Seat.Zero, true)]
    [InlineData("7B", "8B", Seat.One, true)]     // the sota's 2 points beat the 7
    [InlineData("1C", "1E", Seat.Zero, false)]   // another plain suit: the leader
    [InlineData("2O", "1C", Seat.Zero, false)]   // a trump led, a plain answer
    [InlineData("4O", "5O", Seat.One, true)]     // two trumps by rank
    public void A_trick_goes_to_the_higher_trump_or_the_higher_card_of_the_suit_led(string lead, string answer, Seat winner, bool byRank)
    {
        var d = DealState.ForPosition(lead + " 4E", answer + " 5E", "8O", DealPhase.Stock, Seat.Zero, stock: "6E 7E");
        Play(d, lead + " " + answer);
        var taken = d.Events.ToArray().Single(e => e.Kind == DealEventKind.TrickTaken);
        Assert.Equal(winner, taken.Seat);
        Assert.Equal(byRank, taken.Flag);
        Assert.Equal(Seat.Zero, taken.Leader);
        Assert.Equal(Card.Parse(lead).Points + Card.Parse(answer).Points, taken.Points);
        Assert.Equal(winner, d.ToMove);
        Assert.Equal(taken.Points, d.Points(winner));
    }

    [Fact]
    public void The_side_that_does_not_deal_receives_first_and_leads()
    {
        var deck = Deck("1O 2O 3O 4O 5O 6O 1C 2C 3C 4C 5C 6C 7E 1E 2E");
        var d = DealState.Deal(deck, Seat.One);
        Assert.Equal(CardSet.Parse("1O 2O 3O 4O 5O 6O"), d.Hand(Seat.Zero));
        Assert.Equal(CardSet.Parse("1C 2C 3C 4C 5C 6C"), d.Hand(Seat.One));
        Assert.Equal(Card.Parse("7E"), d.TrumpCard);
        Assert.Equal(Suit.Espadas, d.TrumpSuit);
        Assert.Equal(Seat.Zero, d.ToMove);
        Assert.Equal(27, d.StockCount);
        // The winner draws the top of the stock, the other side the next card.
        Play(d, "6O 1C");
        Assert.Equal("Zero takes 6O 1C (11)", d.Events[1].ToString());
        Assert.Equal(new[] { (Seat.Zero, "1E"), (Seat.One, "2E") },
            d.Events.ToArray().Where(e => e.Kind == DealEventKind.CardDrawn).Select(e => (e.Seat, e.Card.ToString())));
        Assert.Equal(25, d.StockCount);
    }

    [Theory]
    [InlineData(Seat.Zero)]
    [InlineData(Seat.One)]
    public void The_last_draw_gives_the_loser_the_turned_up_card_and_the_last_cards_begin(Seat winner)
    {
        string lead = winner == Seat.Zero ? "1C" : "2C", answer = winner == Seat.Zero ? "2C" : "1C";
        var d = DealState.ForPosition(lead + " 4E", answer + " 5E", "10O", DealPhase.Stock, Seat.Zero, stock: "6E");
        Play(d, lead + " " + answer);
        Assert.Equal($"{winner} draws 6E; {winner.Other()} draws 10O (trump card); last cards",
            string.Join("; ", d.Events.ToArray().Skip(2).Select(e => e.ToString())));
        Assert.Equal(DealPhase.LastCards, d.Phase);
        Assert.False(d.TrumpFaceUp);
        Assert.True(d.Hand(winner.Other()).Contains(Card.Parse("10O")));
        Assert.Equal(0, d.StockCount);
    }

    // Trump Oros.
    [Theory]
    [InlineData("5C", "2C 10C 3O 4E", false, "2C 10C")]   // follow suit, even with a lower card
    [InlineData("5C", "3O 1O 4E", false, "1O 3O")]        // void: trump, any trump
    [InlineData("5C", "4E 6B", false, "4E 6B")]           // void of both: anything
    [InlineData("5O", "4O 7O 1C", false, "7O")]           // a trump led: beat it when possible
    [InlineData("1O", "3O 6O 1C", false, "3O 6O")]        // the ace cannot be beaten: any trump
    [InlineData("5O", "1C 2E", false, "1C 2E")]           // no trump: anything
    [InlineData("5C", "4C 6C 3O", false, "4C 6C")]        // no duty to beat a plain suit
    [InlineData("5C", "4C 6C 3O", true, "6C")]            // unless the variant asks it
    [InlineData("5C", "2C 4C 3O", true, "2C 4C")]         // cannot beat: any card of the suit
    [InlineData("5C", "3O 1E", true, "3O")]               // the variant leaves trumping as it is
    public void The_answers_allowed_in_the_last_cards(string lead, string hand, bool mustBeat, string allowed)
    {
        var options = new RuleOptions { MustBeatWhenFollowing = mustBeat };
        Assert.Equal(CardSet.Parse(allowed), DealState.LegalAnswers(CardSet.Parse(hand), Card.Parse(lead), Suit.Oros, DealPhase.LastCards, options));
        Assert.Equal(CardSet.Parse(hand), DealState.LegalAnswers(CardSet.Parse(hand), Card.Parse(lead), Suit.Oros, DealPhase.Stock, options));
        // The same through the deal, where the answer is a move.
        var d = DealState.ForPosition("4B " + lead, hand, "7O", DealPhase.LastCards, Seat.Zero, options: options);
        Play(d, lead);
        Assert.Equal(CardSet.Parse(allowed).ToList().Select(Move.Play), Legal(d));
    }

    [Theory]
    [InlineData("5C", "2C 3O", "3O", Refusal.MustFollowSuit)]
    [InlineData("5C", "3O 4E", "4E", Refusal.MustTrump)]
    [InlineData("5O", "4O 7O", "4O", Refusal.MustBeatTrump)]
    [InlineData("5O", "4O 1C", "1C", Refusal.MustFollowSuit)]   // a trump led is followed with a trump
    [InlineData("5C", "4C 6C", "4C", Refusal.MustBeatLead)]
    [InlineData("5C", "4C 6C", "1B", Refusal.CardNotInHand)]
    public void An_answer_against_the_obligations_is_refused_with_its_reason(string lead, string hand, string answer, Refusal why)
    {
        var d = DealState.ForPosition("4B " + lead, hand, "7O", DealPhase.LastCards, Seat.Zero, options: new RuleOptions { MustBeatWhenFollowing = true });
        Play(d, lead);
        var before = d.Observation(Seat.One);
        var r = d.Apply(Move.Parse(answer));
        Assert.Equal(why, r.Refusal);
        Assert.Equal(0, r.EventCount);
        Assert.Equal(before, d.Observation(Seat.One));
    }

    [Theory]
    [InlineData("5C", "4C 6C 3O", "3O", Refusal.MustFollowSuit)]
    [InlineData("5O", "4O 7O 1C", "1C", Refusal.MustFollowSuit)]
    [InlineData("5O", "4O 7O 1C", "4O", Refusal.MustBeatTrump)]
    [InlineData("5C", "3O 4E", "4E", Refusal.MustTrump)]
    [InlineData("5C", "4C 6C", "4C", Refusal.None)]              // the designed rule: any card of the suit
    public void Under_the_designed_rule_the_reason_names_the_obligation(string lead, string hand, string answer, Refusal why)
    {
        var d = DealState.ForPosition("4B " + lead, hand, "7O", DealPhase.LastCards, Seat.Zero);
        Play(d, lead);
        Assert.Equal(why, d.Check(Seat.One, Move.Parse(answer)));
    }

    [Fact]
    public void The_last_trick_gives_ten_points_and_ends_the_deal()
    {
        var d = DealState.ForPosition("4E", "5C", "7O", DealPhase.LastCards, Seat.Zero, points0: 60, points1: 50);
        Play(d, "4E 5C");
        Assert.Equal("Zero takes 4E 5C (0); Zero takes the last trick (10); deal ended (PlayedOut): GiveBack Zero",
            string.Join("; ", d.Events.ToArray().Skip(1).Select(e => e.ToString())));
        Assert.Equal(70, d.Points(Seat.Zero));
        Assert.Equal(Seat.Zero, d.LastTrickSeat);
        Assert.True(d.IsOver);
    }
}
