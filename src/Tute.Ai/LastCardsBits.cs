using System.Numerics;
using Tute.Rules;

namespace Tute.Ai;

/// <summary>
/// The solver's view of the cards: the rules' card numbers (suit × 10 + value − 1) on 40-bit
/// masks, with points and strength read once from <see cref="Card"/> into tables, and the answers
/// of the last cards asked of <see cref="DealState.LegalAnswers"/>.
/// </summary>
public static class LastCardsBits
{
    public const int LastTrickPoints = DealState.LastTrickPoints;

    private static readonly int[] PointsOf = Enumerable.Range(0, Card.Count).Select(i => new Card(i).Points).ToArray();
    private static readonly ulong[] PointMasks = BuildPointMasks();
    private static readonly int[] PointSteps = { 11, 10, 4, 3, 2 };

    public static int Suit(int card) => card / 10;
    public static int Points(int card) => PointsOf[card];
    public static int Strength(int card) => new Card(card).Rank;
    public static ulong SuitMask(int suit) => ((Suit)suit).Mask();

    /// <summary>The card points held in a mask.</summary>
    public static int Points(ulong hand)
    {
        int p = 0;
        for (int k = 0; k < PointMasks.Length; k++) p += PointSteps[k] * BitOperations.PopCount(hand & PointMasks[k]);
        return p;
    }

    private static ulong[] BuildPointMasks()
    {
        var m = new ulong[5];
        for (int i = 0; i < Card.Count; i++)
        {
            int k = Array.IndexOf(new[] { 11, 10, 4, 3, 2 }, new Card(i).Points);
            if (k >= 0) m[k] |= 1UL << i;
        }
        return m;
    }

    /// <summary>True when the answer takes the trick from the led card: it beats it in suit, or trumps a plain card.</summary>
    public static bool FollowerWins(int led, int answer, int trump)
    {
        var l = new Card(led);
        var a = new Card(answer);
        return a.Beats(l) || (a.Suit != l.Suit && (int)a.Suit == trump);
    }

    /// <summary>The answers the rules allow to a led card in the last cards.</summary>
    public static ulong LegalAnswers(ulong hand, int led, int trump, RuleOptions options) =>
        DealState.LegalAnswers(new CardSet(hand), new Card(led), (Suit)trump, DealPhase.LastCards, options).Bits;
}
