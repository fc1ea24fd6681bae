using System.Globalization;

namespace Tute.Rules;

/// <summary>
/// A card of the Spanish deck as a number 0 … 39: suit × 10 + value − 1, suits in build order
/// (Oros 0–9, Copas 10–19, Espadas 20–29, Bastos 30–39). Values are 1 … 7, 8 sota, 9 caballo,
/// 10 rey. The identifiers "1O" … "10B" are used only at the edges (<see cref="Parse"/>, <see cref="ToString"/>).
/// </summary>
public readonly struct Card : IEquatable<Card>
{
    /// <summary>Number of cards in the deck.</summary>
    public const int Count = 40;

    /// <summary>0 … 39.</summary>
    public readonly byte Index;

    /// <summary>The card with this index (0 … 39).</summary>
    public Card(int index)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        Index = (byte)index;
    }

    // Unchecked, for the model's inner loops.
    internal Card(byte index, bool _) => Index = index;

    /// <summary>The card of a suit and value (1 … 10).</summary>
    public static Card Of(Suit suit, int value)
    {
        if (value is < 1 or > 10) throw new ArgumentOutOfRangeException(nameof(value));
        return new Card((int)suit * 10 + value - 1);
    }

    /// <summary>The suit.</summary>
    public Suit Suit => (Suit)(Index / 10);

    /// <summary>1 … 10 (8 sota, 9 caballo, 10 rey).</summary>
    public int Value => Index % 10 + 1;

    /// <summary>Ace 11, three 10, rey 4, caballo 3, sota 2, others 0.</summary>
    public int Points => PointsOfValue[Index % 10];

    /// <summary>
    /// Strength within the suit, 0 (the 2) … 9 (the ace): more points, or equal points and a
    /// higher value, ranks higher (1, 3, 10, 9, 8, 7, 6, 5, 4, 2).
    /// </summary>
    public int Rank => RankOfValue[Index % 10];

    /// <summary>This card's bit in a 40-bit card mask.</summary>
    public ulong Bit => 1UL << Index;

    /// <summary>Same suit and a higher rank.</summary>
    public bool Beats(Card other) => Suit == other.Suit && Rank > other.Rank;

    private static readonly int[] PointsOfValue = { 11, 0, 10, 0, 0, 0, 0, 2, 3, 4 };
    private static readonly int[] RankOfValue = { 9, 0, 8, 1, 2, 3, 4, 5, 6, 7 };

    /// <summary>The identifier: value without leading zero, then the suit letter ("1O", "7E", "10B").</summary>
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture) + Suit.Letter();

    /// <summary>Reads an identifier such as "1O" or "10B" (case-sensitive).</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Card card)
    {
        card = default;
        if (text.Length is < 2 or > 3) return false;
        if (!Suits.TryParse(text[^1..], out var suit)) return false;
        var digits = text[..^1];
        if (digits[0] == '0' || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int value)) return false;
        if (value is < 1 or > 10) return false;
        card = Of(suit, value);
        return true;
    }

    /// <summary>Reads an identifier; throws <see cref="FormatException"/> when it names no card.</summary>
    public static Card Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"not a card identifier: \"{text}\"");

    /// <inheritdoc/>
    public bool Equals(Card other) => Index == other.Index;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Card c && c.Index == Index;
    /// <inheritdoc/>
    public override int GetHashCode() => Index;
    /// <summary>Same card.</summary>
    public static bool operator ==(Card a, Card b) => a.Index == b.Index;
    /// <summary>Different cards.</summary>
    public static bool operator !=(Card a, Card b) => a.Index != b.Index;

    /// <summary>The 40 cards in build order.</summary>
    public static IEnumerable<Card> All()
    {
        for (int i = 0; i < Count; i++) yield return new Card(i);
    }
}

/// <summary>
/// A set of cards as a 40-bit mask (bit i is card i). Hands, piles and the stock are card sets;
/// enumeration goes in build order and allocates nothing.
/// </summary>
public readonly struct CardSet : IEquatable<CardSet>
{
    /// <summary>All 40 cards.</summary>
    public const ulong AllBits = (1UL << Card.Count) - 1;

    /// <summary>The mask.</summary>
    public readonly ulong Bits;

    /// <summary>A set from a mask (bits above 39 are dropped).</summary>
    public CardSet(ulong bits) => Bits = bits & AllBits;

    /// <summary>The empty set.</summary>
    public static CardSet Empty => default;

    /// <summary>Number of cards.</summary>
    public int Count => System.Numerics.BitOperations.PopCount(Bits);

    /// <summary>Whether the set holds the card.</summary>
    public bool Contains(Card c) => (Bits & c.Bit) != 0;

    /// <summary>The cards of one suit.</summary>
    public CardSet OfSuit(Suit s) => new(Bits & s.Mask());

    /// <summary>Whether the set holds any card of the suit.</summary>
    public bool HasSuit(Suit s) => (Bits & s.Mask()) != 0;

    /// <summary>The sum of the cards' points.</summary>
    public int Points
    {
        get
        {
            int p = 0;
            for (ulong b = Bits; b != 0; b &= b - 1) p += new Card(System.Numerics.BitOperations.TrailingZeroCount(b)).Points;
            return p;
        }
    }

    /// <summary>The set with a card added.</summary>
    public CardSet With(Card c) => new(Bits | c.Bit);

    /// <summary>The set with a card removed.</summary>
    public CardSet Without(Card c) => new(Bits & ~c.Bit);

    /// <summary>A set of the given cards.</summary>
    public static CardSet Of(params ReadOnlySpan<Card> cards)
    {
        ulong b = 0;
        foreach (var c in cards) b |= c.Bit;
        return new CardSet(b);
    }

    /// <summary>A set of cards named by identifiers separated by spaces or commas ("1O 3O 10B").</summary>
    public static CardSet Parse(string ids)
    {
        ulong b = 0;
        foreach (var id in ids.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries)) b |= Card.Parse(id).Bit;
        return new CardSet(b);
    }

    /// <summary>Allocation-free enumeration in build order.</summary>
    public Enumerator GetEnumerator() => new(Bits);

    /// <summary>Enumerates the cards of a set in build order.</summary>
    public struct Enumerator
    {
        private ulong rest;
        private Card current;
        internal Enumerator(ulong bits) { rest = bits; current = default; }
        /// <summary>The current card.</summary>
        public readonly Card Current => current;
        /// <summary>Moves to the next card.</summary>
        public bool MoveNext()
        {
            if (rest == 0) return false;
            current = new Card(System.Numerics.BitOperations.TrailingZeroCount(rest));
            rest &= rest - 1;
            return true;
        }
    }

    /// <summary>The identifiers in build order, separated by spaces.</summary>
    public override string ToString() => string.Join(" ", ToList());

    /// <summary>The cards in build order.</summary>
    public List<Card> ToList()
    {
        var l = new List<Card>(Count);
        foreach (var c in this) l.Add(c);
        return l;
    }

    /// <inheritdoc/>
    public bool Equals(CardSet other) => Bits == other.Bits;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is CardSet s && s.Bits == Bits;
    /// <inheritdoc/>
    public override int GetHashCode() => Bits.GetHashCode();
    /// <summary>Same cards.</summary>
    public static bool operator ==(CardSet a, CardSet b) => a.Bits == b.Bits;
    /// <summary>Different cards.</summary>
    public static bool operator !=(CardSet a, CardSet b) => a.Bits != b.Bits;
}
