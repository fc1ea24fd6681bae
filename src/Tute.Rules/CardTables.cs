using System.Runtime.CompilerServices;

namespace Tute.Rules;

/// <summary>
/// The rules every form of the game shares, as masks and tables: which cards beat a card in its
/// suit, the points of a card, the pairs and tutes, the card that may take the turned-up card's
/// place, who takes a trick, and the obligations of an answer.
/// </summary>
internal static class CardTables
{
    /// <summary>By card index: the cards of the same suit that beat it.</summary>
    public static readonly ulong[] BeatersOf = BuildBeaters();
    /// <summary>By card index: the card's points.</summary>
    public static readonly byte[] PointsOf = BuildPoints();

    public const ulong Kings = (1UL << 9) | (1UL << 19) | (1UL << 29) | (1UL << 39);
    public const ulong Knights = (1UL << 8) | (1UL << 18) | (1UL << 28) | (1UL << 38);

    private static ulong[] BuildBeaters()
    {
        var r = new ulong[Card.Count];
        for (int a = 0; a < Card.Count; a++)
            for (int b = 0; b < Card.Count; b++)
                if (new Card(b).Beats(new Card(a))) r[a] |= 1UL << b;
        return r;
    }

    private static byte[] BuildPoints()
    {
        var r = new byte[Card.Count];
        for (int i = 0; i < Card.Count; i++) r[i] = (byte)new Card(i).Points;
        return r;
    }

    /// <summary>The king and knight of a suit.</summary>
    public static ulong PairMask(Suit suit) => (3UL << 8) << (10 * (int)suit);

    /// <summary>Whether a hand holds the king and knight of a suit.</summary>
    public static bool HoldsPair(ulong hand, Suit suit) => (hand & PairMask(suit)) == PairMask(suit);

    /// <summary>The four cards of a value.</summary>
    public static ulong AllOfValue(int value)
    {
        int v = value - 1;
        return (1UL << v) | (1UL << (10 + v)) | (1UL << (20 + v)) | (1UL << (30 + v));
    }

    /// <summary>The card that may take the turned-up card's place: the seven of trumps for a card with points, else the two.</summary>
    public static byte ExchangeCard(byte turnedUp) => (byte)(turnedUp / 10 * 10 + (PointsOf[turnedUp] > 0 ? 6 : 1));

    /// <summary>Whether <paramref name="card"/> takes the trick from <paramref name="winning"/>: a higher card of its suit, or a trump over a plain card.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Takes(int card, int winning, Suit trump) =>
        (BeatersOf[winning] & (1UL << card)) != 0 || (card / 10 == (int)trump && winning / 10 != (int)trump);

    /// <summary>
    /// The cards of <paramref name="hand"/> that may answer a trick led by <paramref name="lead"/>
    /// and won so far by <paramref name="winning"/>: follow the suit led, beating the winning card
    /// when it is of that suit and <paramref name="mustBeat"/>; void, trump, over a trump already
    /// winning when the hand can; void of both, anything.
    /// </summary>
    public static ulong Answer(ulong hand, int lead, int winning, Suit trump, bool mustBeat)
    {
        Suit ls = (Suit)(lead / 10);
        ulong follow = hand & ls.Mask();
        if (follow != 0)
        {
            if (mustBeat && winning / 10 == (int)ls && (follow & BeatersOf[winning]) is var beat && beat != 0) return beat;
            return follow;
        }
        ulong t = hand & trump.Mask();
        if (t == 0) return hand;
        if (mustBeat && winning / 10 == (int)trump && (t & BeatersOf[winning]) is var over && over != 0) return over;
        return t;
    }
}
