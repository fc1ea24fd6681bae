using Tute.Cards;
using Tute.Hand;
using Tute.Match;
using Tute.Tests.Support;

namespace Tute.Tests.Match;

public class TuteRulesTests
{
    private static readonly Lazy<Deck> Cards = new(() =>
    {
        var (_, scene) = TestHosts.Table();
        var d = Deck.Instantiate(scene);
        d.InitComponents();
        return d;
    });

    private static Card C(string id) => Cards.Value._deck.First(c => c.CardID == id);

    [Theory]
    [InlineData("2O", "1C", "O", false, true, false)]   // a 2 of trumps beats an ace of the suit led
    [InlineData("1C", "2O", "O", true, false, false)]
    [InlineData("3C", "10C", "O", true, true, true)]    // a 3 beats a king: 10 points against 4
    [InlineData("7C", "6C", "O", false, true, true)]    // no points: decided by value
    [InlineData("2C", "7C", "O", true, false, true)]
    [InlineData("2C", "1E", "O", true, true, false)]    // another plain suit: the leader wins
    [InlineData("2C", "1E", "O", false, false, false)]
    [InlineData("4O", "5C", "O", false, true, false)]   // the computer leads a plain card, the person trumps it
    [InlineData("1O", "3O", "O", false, true, true)]    // two trumps by rank
    public void FindBazaWinner(string player, string opponent, string trump, bool playerLed, bool playerWins, bool byRank)
    {
        var r = TuteRules.FindBazaWinner(C(player), C(opponent), trump, playerLed);
        Assert.Equal(playerWins, r.PlayerWins);
        Assert.Equal(byRank, r.ByRank);
    }

    // Trump Oros. The hand holds the answer.
    [Theory]
    [InlineData("5C", "2C 4O 6E", "2C", true)]    // follow suit, even lower
    [InlineData("5C", "2C 4O 6E", "4O", false)]   // cannot trump while holding the suit
    [InlineData("5C", "2C 4O 6E", "6E", false)]
    [InlineData("5C", "4O 6E", "4O", true)]       // void: trump
    [InlineData("5C", "4O 6E", "6E", false)]      // void but holding a trump: no discard
    [InlineData("5C", "6E 7B", "6E", true)]       // void of both: anything
    [InlineData("5O", "2O 6E", "6E", false)]      // trump led: a plain card only without trumps
    [InlineData("5O", "2O 6E", "2O", true)]       // a lower trump when none beats it
    [InlineData("5O", "2O 7O 6E", "2O", false)]   // a lower trump while holding a higher one
    [InlineData("5O", "2O 7O 6E", "7O", true)]
    [InlineData("3O", "1O 4O", "4O", false)]
    [InlineData("3O", "1O 4O", "1O", true)]
    [InlineData("3O", "6E", "6E", true)]
    public void Obligations_of_the_last_cards(string lead, string hand, string answer, bool allowed)
    {
        var cards = hand.Split(' ').Select(C).ToList();
        Assert.Equal(allowed, TuteRules.CheckThrowCardInLastCards(cards, C(lead), C(answer), "O"));
    }

    [Theory]
    [InlineData(101, 29, true, GameDecision.PlayerByPoints)]
    [InlineData(100, 30, true, GameDecision.GiveBack)]        // exactly 100 does not win
    [InlineData(30, 100, false, GameDecision.GiveBack)]
    [InlineData(29, 101, true, GameDecision.OpponentByPoints)]
    [InlineData(105, 110, true, GameDecision.PlayerByPoints)] // both above: the last trick decides
    [InlineData(105, 110, false, GameDecision.OpponentByPoints)]
    public void DecideGame_by_points(int p, int c, bool lastTrick, GameDecision expected)
    {
        var player = new Player { totalPoints = p };
        var opp = new Player { totalPoints = c };
        Assert.Equal(expected, TuteRules.DecideGame(player, opp, lastTrick));
    }

    [Fact]
    public void A_tute_wins_whatever_the_points_the_persons_first()
    {
        var player = new Player { totalPoints = 0, singTuteCaballos = true };
        var opp = new Player { totalPoints = 120, singTuteReyes = true };
        Assert.Equal(GameDecision.PlayerByTute, TuteRules.DecideGame(player, opp, false));
        player.singTuteCaballos = false;
        Assert.Equal(GameDecision.OpponentByTute, TuteRules.DecideGame(player, opp, true));
    }

    [Theory]
    [InlineData("10O", "7O 2O", "7O")]   // a card with points: the seven
    [InlineData("4O", "7O 2O", "2O")]    // a card without points: the two
    [InlineData("7O", "2O", "2O")]       // after the seven came out, the two takes it
    [InlineData("4O", "7O", null)]
    [InlineData("1O", "2O 7C", null)]
    public void The_card_that_may_take_the_trump_cards_place(string trump, string hand, string? expected)
    {
        var p = new Player();
        p.handPlayer.AddRange(hand.Split(' ').Select(C));
        Assert.Equal(expected, TuteRules.CardToChange(p, C(trump))?.CardID);
    }

    [Theory]
    [InlineData("O", "O", 40)]
    [InlineData("C", "O", 20)]
    public void SingPoints(string suit, string trump, int points) => Assert.Equal(points, TuteRules.SingPoints(suit, trump));
}
