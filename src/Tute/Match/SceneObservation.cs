using Tute.Hand;
using Tute.Rules;
using SceneCard = Tute.Cards.Card;

namespace Tute.Match;

/// <summary>
/// What one side of the table against the computer may know, read from the scene as a model
/// observation (the person is seat 0, the computer seat 1), for the computer's levels and the
/// hint. Only public facts and the side's own hand go in; what the scene does not keep (the card
/// taken in an exchange, what the obligations have shown) is left out, which only widens the
/// worlds a search samples.
/// </summary>
public static class SceneObservation
{
    public const Seat Person = Seat.Zero, Computer = Seat.One;

    public static Card Of(SceneCard c) => Card.Parse(c.CardID);

    public static CardSet Set(List<SceneCard> cards)
    {
        ulong b = 0;
        foreach (var c in cards) b |= Of(c).Bit;
        return new CardSet(b);
    }

    /// <summary>The observation of <paramref name="seat"/>, which is to move; null when the table is not in play.</summary>
    public static Observation? For(SceneController c, Seat seat)
    {
        if (c.gameState is not (SceneController.GameState.Playing or SceneController.GameState.LastCards) || c.cardSuit == null) return null;
        bool person = seat == Person;
        Player mine = person ? c.player : c.cpu, theirs = person ? c.cpu : c.player;
        var otherTable = person ? c.cardTableCpu : c.cardTablePlayer;
        bool lastCards = c.gameState == SceneController.GameState.LastCards;
        var trump = Of(c.cardSuit);
        int tricks = (c.deckPlayer.Count + c.deckCpu.Count) / 2;
        Seat dealer = c.playerIsDealer ? Person : Computer;

        Seat? trickWinner = null;
        bool byRank = false;
        if (tricks > 0)
        {
            trickWinner = c.playerWonBaza ? Person : Computer;
            var pile = c.playerWonBaza ? c.deckPlayer : c.deckCpu;
            byRank = pile.Count >= 2 && pile[^1].Suit == pile[^2].Suit;
        }

        // The six cards dealt to this side, in the order dealt.
        ulong dealt = 0;
        int from = seat == dealer ? Rules.DealState.HandSize : 0;
        for (int k = 0; k < Rules.DealState.HandSize; k++) dealt |= (ulong)Of(c.deck._deck[from + k]).Index << (6 * k);

        return new Observation
        {
            Seat = seat,
            Options = RuleOptions.Default,
            Dealer = dealer,
            Phase = lastCards ? DealPhase.LastCards : DealPhase.Stock,
            ToMove = seat,
            Leader = otherTable != null ? seat.Other() : seat,
            Hand = Set(mine.handPlayer),
            OpponentCount = theirs.handPlayer.Count,
            StockCount = Card.Count - c.deck.deckIndex,
            StockPosition = c.deck.deckIndex,
            TrumpSuit = trump.Suit,
            TrumpCard = trump,
            TrumpFaceUp = !lastCards,
            Lead = otherTable != null ? Of(otherTable) : null,
            Won0 = Set(c.deckPlayer),
            Won1 = Set(c.deckCpu),
            Points0 = c.player.totalPoints,
            Points1 = c.cpu.totalPoints,
            Declared0 = Declared(c.player),
            Declared1 = Declared(c.cpu),
            OpponentKnown = Shown(theirs, trump, lastCards),
            HandKnownToOpponent = Shown(mine, trump, lastCards),
            TrickWinner = trickWinner,
            TrickWonByRank = byRank,
            DeclaredThisTurn = !(person ? c.playerCanSingInThisTurn : c.cpuCanSingInThisTurn),
            LastTrickSeat = c.giveBack ? (c.playerWinLastCards ? Person : Computer) : null,
            Tricks = tricks,
            GiveBack = c.giveBack,
            DealtOrder = dealt,
        };
    }

    private static byte Declared(Player p)
    {
        int b = 0;
        if (p.singOros) b |= 1 << (int)Suit.Oros;
        if (p.singCopas) b |= 1 << (int)Suit.Copas;
        if (p.singEspadas) b |= 1 << (int)Suit.Espadas;
        if (p.singBastos) b |= 1 << (int)Suit.Bastos;
        if (p.singTuteReyes) b |= 1 << 4;
        if (p.singTuteCaballos) b |= 1 << 5;
        return (byte)b;
    }

    // Cards a side is seen to hold: its declared pairs still in hand, and in the last cards the
    // trump card it took with the last draw.
    private static CardSet Shown(Player p, Card trump, bool lastCards)
    {
        var hand = Set(p.handPlayer);
        ulong shown = 0;
        byte declared = Declared(p);
        foreach (var s in Suits.All)
            if ((declared & (1 << (int)s)) != 0) shown |= Card.Of(s, 9).Bit | Card.Of(s, 10).Bit;
        if (lastCards) shown |= trump.Bit;
        return new CardSet(shown & hand.Bits);
    }
}
