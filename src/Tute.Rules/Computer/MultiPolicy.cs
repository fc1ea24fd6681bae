namespace Tute.Rules.Computer;

/// <summary>
/// The designed computer for three and for four, over what its seat may know
/// (<see cref="MultiObservation"/>), always among the legal moves, in the two-player computer's
/// spirit:
/// <list type="bullet">
/// <item>declare whenever allowed: a tute at once, the 40 first, then the pairs in the order Oros,
/// Espadas, Copas, Bastos; take the exchange when offered;</item>
/// <item>lead a plain ace or three that no unseen card of its suit can beat, while no opponent is
/// known to lack the suit; else the cheapest card (points, and 7 more for a trump);</item>
/// <item>answering, when a partner is winning: give it points (the plain card with most points)
/// when its card is sure to hold, else the cheapest card; it never beats a partner's card when it
/// is not obliged to;</item>
/// <item>answering, when an opponent is winning: the cheapest card that takes the trick, else the
/// cheapest card.</item>
/// </list>
/// </summary>
public static class MultiPolicy
{
    private static readonly Suit[] DeclareOrder = { Suit.Oros, Suit.Espadas, Suit.Copas, Suit.Bastos };

    /// <summary>The designed move for the observing seat; one of <paramref name="legal"/>.</summary>
    /// <exception cref="ArgumentException">There is no legal move.</exception>
    public static Move Choose(in MultiObservation o, ReadOnlySpan<Move> legal)
    {
        if (legal.IsEmpty) throw new ArgumentException("no legal move", nameof(legal));
        ulong plays = 0;
        Move? exchange = null;
        foreach (var m in legal)
        {
            if (m.Kind is MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights) return m;
            if (m.Kind == MoveKind.Play) plays |= m.Card.Bit;
            if (m.Kind == MoveKind.Exchange) exchange = m;
        }
        foreach (var suit in DeclareOrder)
            foreach (var m in legal)
                if (m.Kind == MoveKind.DeclarePair && m.Suit == suit) return m;
        if (exchange is { } x) return x;
        if (plays == 0) return legal[0];
        var card = o.TrickCount == 0 ? Lead(o, plays) : Answer(o, plays);
        return Move.Play(card);
    }

    /// <summary>The normal score of the two-player computer: the card's points, plus 7 for a trump.</summary>
    private static int Score(int card, Suit trump) => DesignedPolicy.NormalScore(new Card(card), trump);

    // The king and knight of each pair the hand holds and has not declared: kept for a declaration.
    private static ulong PairsToKeep(in MultiObservation o)
    {
        ulong keep = 0, hand = o.Hand.Bits;
        for (int suit = 0; suit < 4; suit++)
            if (CardTables.HoldsPair(hand, (Suit)suit) && !o.HasDeclared(o.Seat, (Suit)suit)) keep |= CardTables.PairMask((Suit)suit);
        return keep;
    }

    // The cheapest card of a set: lowest score (a card kept for a pair costs 20 more), then lowest rank.
    private static Card Cheapest(ulong cards, Suit trump, ulong keep = 0)
    {
        int best = -1, bestScore = int.MaxValue, bestRank = int.MaxValue;
        for (ulong b = cards; b != 0; b &= b - 1)
        {
            int c = System.Numerics.BitOperations.TrailingZeroCount(b);
            int sc = Score(c, trump) + ((keep >> c & 1) != 0 ? 20 : 0), rank = new Card(c).Rank;
            if (sc < bestScore || (sc == bestScore && rank < bestRank)) { best = c; bestScore = sc; bestRank = rank; }
        }
        return new Card(best);
    }

    // No card the observer cannot see beats this one in its suit.
    private static bool Master(in MultiObservation o, Card c) => (CardTables.BeatersOf[c.Index] & o.Unseen.Bits) == 0;

    private static bool OpponentsMayLack(in MultiObservation o, Suit suit)
    {
        ulong unseen = o.Unseen.Bits & suit.Mask();
        for (int k = 0; k < o.Seats; k++)
        {
            var seat = (Seat)k;
            if (seat == o.Seat || o.Partner(o.Seat) == seat || o.HandCount(seat) == 0) continue;
            // Known to lack every unseen card of the suit: it will trump (or discard).
            if ((o.Excluded(seat).Bits & unseen) == unseen) return true;
        }
        return false;
    }

    private static Card Lead(in MultiObservation o, ulong plays)
    {
        var trump = o.TrumpSuit;
        ulong keep = PairsToKeep(o);
        for (ulong b = plays & ~trump.Mask(); b != 0; b &= b - 1)
        {
            var c = new Card(System.Numerics.BitOperations.TrailingZeroCount(b));
            if (c.Points >= 10 && Master(o, c) && !OpponentsMayLack(o, c.Suit)) return c;
        }
        // A pair waits for a trick won: lead a card sure to win it, the cheapest such, if there is one.
        if (keep != 0)
        {
            ulong sure = 0;
            for (ulong b = plays & ~keep; b != 0; b &= b - 1)
            {
                var c = new Card(System.Numerics.BitOperations.TrailingZeroCount(b));
                if (Master(o, c) && (c.Suit == trump || !OpponentsMayLack(o, c.Suit))) sure |= c.Bit;
            }
            if (sure != 0) return Cheapest(sure, trump);
        }
        // A blank card from the shortest plain suit, to be void in it sooner; else the cheapest card.
        int bestLength = int.MaxValue;
        Card? blank = null;
        for (ulong b = plays & ~trump.Mask() & ~keep; b != 0; b &= b - 1)
        {
            var c = new Card(System.Numerics.BitOperations.TrailingZeroCount(b));
            int length = o.Hand.OfSuit(c.Suit).Count;
            if (c.Points == 0 && length < bestLength) { blank = c; bestLength = length; }
        }
        return blank ?? Cheapest(plays, trump, keep);
    }

    private static Card Answer(in MultiObservation o, ulong plays)
    {
        var trump = o.TrumpSuit;
        var winning = o.WinningCard!.Value;
        var winner = o.Winning!.Value;
        int after = o.Seats - o.TrickCount - 1;
        ulong takers = 0;
        for (ulong b = plays; b != 0; b &= b - 1)
        {
            int c = System.Numerics.BitOperations.TrailingZeroCount(b);
            if (CardTables.Takes(c, winning.Index, trump)) takers |= 1UL << c;
        }
        ulong pairs = PairsToKeep(o);
        bool partnerWinning = o.Options.InPairs && o.Partner(o.Seat) == winner;
        if (partnerWinning)
        {
            ulong under = plays & ~takers;
            bool holds = after == 0 || (Master(o, winning) && (winning.Suit == trump || !OpponentsMayLack(o, winning.Suit)));
            if (under == 0) return holds ? Richest(plays, trump, pairs) : Cheapest(plays, trump, pairs);
            return holds ? Richest(under, trump, pairs) : Cheapest(under, trump, pairs);
        }
        // The obligations leave little choice here: beat with the cheapest card that does, else give the cheapest.
        if (takers != 0) return Cheapest(takers, trump, pairs);
        return Cheapest(plays, trump, pairs);
    }

    // The plain card with most points (a partner's trick takes it); the cheapest trump when all are trumps.
    private static Card Richest(ulong cards, Suit trump, ulong keep)
    {
        ulong plain = cards & ~trump.Mask() & ~keep;
        if (plain == 0) return Cheapest(cards, trump, keep);
        int best = -1, bestPoints = -1;
        for (ulong b = plain; b != 0; b &= b - 1)
        {
            int c = System.Numerics.BitOperations.TrailingZeroCount(b);
            if (CardTables.PointsOf[c] > bestPoints) { best = c; bestPoints = CardTables.PointsOf[c]; }
        }
        return new Card(best);
    }
}
