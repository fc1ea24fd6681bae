using System.Numerics;

namespace Tute.Ai;

/// <summary>
/// The last cards on 40-bit hand masks, for the exact solver: a card is suit × 10 + value − 1.
/// Trick resolution and the duty to follow, trump and beat a trump, as masks of legal answers.
/// </summary>
public static class LastCardsBits
{
    public const int LastTrickPoints = 10;

    private static readonly int[] PointsByValueIndex = { 11, 0, 10, 0, 0, 0, 0, 2, 3, 4 };
    // Strength within a suit: 1, 3, 10, 9, 8, 7, 6, 5, 4, 2 from highest to lowest.
    private static readonly int[] StrengthByValueIndex = { 9, 0, 8, 1, 2, 3, 4, 5, 6, 7 };

    private static readonly ulong[] PointMasks = BuildPointMasks();

    public static int Suit(int card) => card / 10;
    public static int Points(int card) => PointsByValueIndex[card % 10];
    public static int Strength(int card) => StrengthByValueIndex[card % 10];
    public static ulong SuitMask(int suit) => 0x3FFUL << (10 * suit);

    /// <summary>The card points held in a mask.</summary>
    public static int Points(ulong hand) =>
        11 * BitOperations.PopCount(hand & PointMasks[0]) + 10 * BitOperations.PopCount(hand & PointMasks[1])
        + 4 * BitOperations.PopCount(hand & PointMasks[2]) + 3 * BitOperations.PopCount(hand & PointMasks[3])
        + 2 * BitOperations.PopCount(hand & PointMasks[4]);

    private static ulong[] BuildPointMasks()
    {
        var m = new ulong[5];
        int[] valueIndex = { 0, 2, 9, 8, 7 }; // ace, three, king, knight, sota
        for (int s = 0; s < 4; s++)
            for (int k = 0; k < 5; k++) m[k] |= 1UL << (s * 10 + valueIndex[k]);
        return m;
    }

    /// <summary>True when the follower's card takes the trick from the leader's.</summary>
    public static bool FollowerWins(int led, int answer, int trump)
    {
        int ls = Suit(led), fs = Suit(answer);
        if (ls == fs) return Strength(answer) > Strength(led);
        return fs == trump;
    }

    /// <summary>The cards of a hand higher than a card of the same suit.</summary>
    public static ulong Higher(ulong hand, int card)
    {
        ulong suit = hand & SuitMask(Suit(card));
        ulong r = 0;
        while (suit != 0)
        {
            int c = BitOperations.TrailingZeroCount(suit);
            suit &= suit - 1;
            if (Strength(c) > Strength(card)) r |= 1UL << c;
        }
        return r;
    }

    /// <summary>
    /// The answers allowed to a led card in the last cards: follow its suit if possible (no duty to
    /// beat a plain card), else trump, else anything; against a trump, beat it if possible.
    /// </summary>
    public static ulong LegalAnswers(ulong hand, int led, int trump)
    {
        int ls = Suit(led);
        ulong same = hand & SuitMask(ls);
        if (ls == trump)
        {
            if (same == 0) return hand;
            ulong higher = Higher(hand, led);
            return higher != 0 ? higher : same;
        }
        if (same != 0) return same;
        ulong trumps = hand & SuitMask(trump);
        return trumps != 0 ? trumps : hand;
    }
}
