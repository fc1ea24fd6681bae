namespace Tute.Rules.Computer;

/// <summary>
/// The computer's designed choices, over what its seat may know (<see cref="Observation"/>),
/// always among the legal moves:
/// <list type="bullet">
/// <item>after a trick won by rank (two cards of one suit), declare the first pair it may in the
/// order Oros, Espadas, Copas, Bastos; it never declares a tute;</item>
/// <item>then, after the same trick, exchange the seven (or the two) of trumps once, while at
/// least two cards remain in the stock (it never declares after exchanging);</item>
/// <item>then play: in the last cards <see cref="SelectThrowCardInLastCards"/>; answering in a
/// give-back deal <see cref="FindComeBackCard"/>; otherwise <see cref="SelectThrowCard"/>.</item>
/// </list>
/// The card choices go through the hand in the order the table holds it: in the first trick of a
/// deal the order dealt, afterwards (every draw sorts the hand) display order: Oros, Bastos,
/// Espadas, Copas, each by ascending value. "First" and "last" below refer to that order.
/// </summary>
public static class DesignedPolicy
{
    /// <summary>The suits in the order a hand is shown: Oros, Bastos, Espadas, Copas.</summary>
    public static readonly Suit[] DisplayOrder = { Suit.Oros, Suit.Bastos, Suit.Espadas, Suit.Copas };

    private static readonly Suit[] DeclareOrder = { Suit.Oros, Suit.Espadas, Suit.Copas, Suit.Bastos };
    private static readonly Suit[] ComeBackPairOrder = { Suit.Espadas, Suit.Bastos, Suit.Oros, Suit.Copas };

    /// <summary>Writes a hand in display order into <paramref name="buffer"/> and returns the count.</summary>
    public static int InDisplayOrder(CardSet hand, Span<Card> buffer)
    {
        int n = 0;
        foreach (var suit in DisplayOrder)
            foreach (var c in hand.OfSuit(suit)) buffer[n++] = c;
        return n;
    }

    /// <summary>Writes the observer's hand in the order the table holds it (see the type) and returns the count.</summary>
    public static int InHandOrder(in Observation o, Span<Card> buffer)
    {
        if (o.Tricks > 0) return InDisplayOrder(o.Hand, buffer);
        int n = 0;
        for (int k = 0; k < DealState.HandSize; k++)
        {
            var c = o.DealtCard(k);
            if (o.Hand.Contains(c)) buffer[n++] = c;
        }
        return n;
    }

    /// <summary>The designed move for the observing seat, which must be to move; one of <paramref name="legal"/>.</summary>
    /// <exception cref="ArgumentException">There is no legal move.</exception>
    public static Move Choose(in Observation o, ReadOnlySpan<Move> legal)
    {
        if (legal.IsEmpty) throw new ArgumentException("no legal move", nameof(legal));
        if (o.Lead == null && o.TrickWinner == o.Seat && o.TrickWonByRank && !o.ExchangedThisTurn)
        {
            if (!o.DeclaredThisTurn)
                foreach (var suit in DeclareOrder)
                    if (Contains(legal, Move.DeclarePair(suit))) return Move.DeclarePair(suit);
            if (o.StockCount >= 2)
                foreach (var m in legal)
                    if (m.Kind == MoveKind.Exchange) return m;
        }
        Span<Card> hand = stackalloc Card[Card.Count];
        int n = InHandOrder(o, hand);
        var card = ChooseCard(hand[..n], o.Lead, o.TrumpSuit, o.Phase, o.GiveBack, o.Points(o.Opponent));
        var play = Move.Play(card);
        if (Contains(legal, play)) return play;
        foreach (var m in legal)
            if (m.Kind == MoveKind.Play) return m;
        return legal[0];
    }

    /// <summary>
    /// The card the designed computer plays from a hand in the given order (display order in the
    /// game), answering <paramref name="lead"/> or leading when it is none.
    /// </summary>
    public static Card ChooseCard(ReadOnlySpan<Card> hand, Card? lead, Suit trump, DealPhase phase, bool giveBack, int opponentPoints)
    {
        if (phase == DealPhase.LastCards) return SelectThrowCardInLastCards(hand, lead, trump);
        if (giveBack && lead is { } p) return FindComeBackCard(hand, p, trump, opponentPoints);
        return SelectThrowCard(hand, lead, trump);
    }

    /// <summary>While the stock lasts: a profitable answer when there is one, else the cheapest card.</summary>
    public static Card SelectThrowCard(ReadOnlySpan<Card> hand, Card? lead, Suit trump)
    {
        if (lead is { } p && FindGoodMoveCard(hand, p, trump) is { } r) return r;
        return SelectStartThrowCardNormal(hand, trump);
    }

    /// <summary>The normal score: the card's points, plus 7 for a trump.</summary>
    public static int NormalScore(Card c, Suit trump) => (c.Suit == trump ? 7 : 0) + c.Points;

    /// <summary>The card with the lowest normal score, the first of them on a tie.</summary>
    public static Card SelectStartThrowCardNormal(ReadOnlySpan<Card> hand, Suit trump)
    {
        var best = hand[0];
        int bestScore = NormalScore(best, trump);
        foreach (var c in hand)
        {
            int sc = NormalScore(c, trump);
            if (sc < bestScore) { best = c; bestScore = sc; }
        }
        return best;
    }

    /// <summary>
    /// The first plain card of the led suit with more points that makes the trick worth 6 or
    /// more; else, against a card worth 10 or more, the last trump of value 6 or lower; else none.
    /// </summary>
    public static Card? FindGoodMoveCard(ReadOnlySpan<Card> hand, Card p, Suit trump)
    {
        Card? candidate = null;
        foreach (var c in hand)
        {
            if (c.Suit != trump && c.Suit == p.Suit && c.Points > p.Points && c.Points + p.Points >= 6) return c;
            if (c.Suit == trump && c.Value <= 6 && p.Points >= 10) candidate = c;
        }
        return candidate;
    }

    /// <summary>
    /// The answer in a give-back deal: with a pair held (Espadas, Bastos, Oros, Copas), a card that
    /// wins the trick; else a profitable answer; else the cheapest card, unless giving it would
    /// carry the other side past 100, when the last winning card is played if there is one.
    /// </summary>
    public static Card FindComeBackCard(ReadOnlySpan<Card> hand, Card p, Suit trump, int opponentPoints)
    {
        Card? r = null;
        foreach (var suit in ComeBackPairOrder)
        {
            if (!HoldsPair(hand, suit)) continue;
            r = FindWinnerCardToSing(hand, p, trump);
            break;
        }
        r ??= FindGoodMoveCard(hand, p, trump);
        if (r is { } found) return found;
        var cheap = SelectStartThrowCardNormal(hand, trump);
        if (opponentPoints + cheap.Points + p.Points > DealState.GamePoints && GetWinnerCard(hand, p, trump) is { } w) return w;
        return cheap;
    }

    /// <summary>The last card of the led suit that beats it; else, against a plain card, the first trump; else none.</summary>
    public static Card? FindWinnerCardToSing(ReadOnlySpan<Card> hand, Card p, Suit trump)
    {
        Card? result = null;
        foreach (var c in hand)
        {
            if (c.Suit == p.Suit)
            {
                if (c.Beats(p)) result = c;
            }
            else if (p.Suit != trump && c.Suit == trump && result == null) result = c;
        }
        return result;
    }

    /// <summary>The last card that wins the led card (any trump wins a plain card), or none.</summary>
    public static Card? GetWinnerCard(ReadOnlySpan<Card> hand, Card p, Suit trump)
    {
        Card? result = null;
        foreach (var c in hand)
        {
            if (p.Suit == trump)
            {
                if (c.Suit == trump && c.Beats(p)) result = c;
            }
            else if (c.Suit == p.Suit && c.Beats(p)) result = c;
            else if (c.Suit == trump) result = c;
        }
        return result;
    }

    /// <summary>In the last cards: answer under the obligations; lead the first plain ace or 3, else the cheapest card.</summary>
    public static Card SelectThrowCardInLastCards(ReadOnlySpan<Card> hand, Card? lead, Suit trump)
    {
        if (lead is { } p) return FindResponseCardToPlayerCardInLastCards(hand, p, trump);
        foreach (var c in hand)
            if (c.Suit != trump && c.Points >= 10) return c;
        return SelectStartThrowCardNormal(hand, trump);
    }

    /// <summary>
    /// The first of: the last card of the led suit with more points; the last with fewer points
    /// (or, against a card without points, the last without points); the cheapest trump; the
    /// cheapest card of the other suits.
    /// </summary>
    public static Card FindResponseCardToPlayerCardInLastCards(ReadOnlySpan<Card> hand, Card p, Suit trump)
    {
        Card? winSame = null, lowerSame = null, trumpCard = null;
        Card low = hand[0];
        foreach (var c in hand)
        {
            if (c.Suit == p.Suit)
            {
                if (c.Points > p.Points) winSame = c;
                else if (c.Points < p.Points) lowerSame = c;
                else if (c.Points == 0) lowerSame = c;
            }
            if (c.Suit != p.Suit && c.Suit != trump)
            {
                if (c.Points < low.Points) low = c;
                else if (c.Points == 0 && low.Points == 0 && c.Value < low.Value) low = c;
            }
            if (c.Suit == trump)
            {
                if (trumpCard is not { } t) trumpCard = c;
                else if (c.Points < t.Points) trumpCard = c;
                else if (c.Points == 0 && t.Points == 0 && c.Value < t.Value) trumpCard = c;
            }
        }
        return winSame ?? lowerSame ?? trumpCard ?? low;
    }

    private static bool HoldsPair(ReadOnlySpan<Card> hand, Suit suit)
    {
        bool king = false, knight = false;
        foreach (var c in hand)
        {
            if (c.Suit != suit) continue;
            if (c.Value == 10) king = true;
            if (c.Value == 9) knight = true;
        }
        return king && knight;
    }

    private static bool Contains(ReadOnlySpan<Move> moves, Move m)
    {
        foreach (var x in moves)
            if (x == m) return true;
        return false;
    }
}
