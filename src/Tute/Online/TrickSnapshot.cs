using Tute.Cards;

namespace Tute.Online;

/// <summary>A device's view right after a trick was resolved: for comparing the two devices of a match.</summary>
public readonly record struct TrickSnapshot(
    int Deal, int Trick, string MyCard, string TheirCard, string MyHand, string TheirHand,
    int MyPoints, int TheirPoints, int MyGames, int TheirGames, string Trump, int DeckIndex)
{
    public static TrickSnapshot Of(GameClient c, Card mine, Card theirs) => new(
        c.dealsStarted, c.tricksInDeal, mine.CardID, theirs.CardID, Ids(c.player.handPlayer), Ids(c.opponent.handPlayer),
        c.ShownPoints(Tute.Match.MatchController.Me), c.ShownPoints(Tute.Match.MatchController.Them), c.gamesPlayer, c.gamesCpu, c.cardSuit?.CardID ?? "", c.deck.deckIndex);

    /// <summary>The same moment seen from the other device.</summary>
    public TrickSnapshot Mirror() => this with
    {
        MyCard = TheirCard, TheirCard = MyCard, MyHand = TheirHand, TheirHand = MyHand,
        MyPoints = TheirPoints, TheirPoints = MyPoints, MyGames = TheirGames, TheirGames = MyGames,
    };

    /// <summary>
    /// The moment with each hand as its number of cards: what two devices can agree on when each sees
    /// only its own hand (a judged match, where the other hand's card objects are only backs).
    /// </summary>
    public TrickSnapshot Counted() => this with { MyHand = Count(MyHand), TheirHand = Count(TheirHand) };

    private static string Count(string ids) =>
        (ids.Length == 0 ? 0 : ids.Count(ch => ch == ',') + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Ids(List<Card> hand) => string.Join(",", hand.Select(c => c.CardID).Order(StringComparer.Ordinal));
}
