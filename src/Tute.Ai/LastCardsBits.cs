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
    private static readonly ulong[] SuitMasks = Enumerable.Range(0, 4).Select(s => ((Suit)s).Mask()).ToArray();
    // By led card: the cards of its suit that beat it.
    private static readonly ulong[] HigherThan = Enumerable.Range(0, Card.Count)
        .Select(l => Card.All().Where(a => a.Beats(new Card(l))).Aggregate(0UL, (m, a) => m | a.Bit)).ToArray();
    // By trump × 40 + led card: the answers that take the trick.
    private static readonly ulong[] WinnersOf = Enumerable.Range(0, 4 * Card.Count)
        .Select(i => HigherThan[i % Card.Count] | (i % Card.Count / 10 == i / Card.Count ? 0 : SuitMasks[i / Card.Count])).ToArray();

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
    public static bool FollowerWins(int led, int answer, int trump) => (WinnersOf[trump * Card.Count + led] & (1UL << answer)) != 0;

    /// <summary>The answers in a mask that take the trick from the led card.</summary>
    public static ulong Winning(ulong answers, int led, int trump) => answers & WinnersOf[trump * Card.Count + led];

    /// <summary>
    /// The answers the rules allow to a led card in the last cards (as <see cref="DealState.LegalAnswers"/>):
    /// its suit, higher when the card must be beaten or is a trump; void, a trump; void of both, anything.
    /// </summary>
    public static ulong LegalAnswers(ulong hand, int led, int trump, RuleOptions options)
    {
        int suit = led / 10;
        ulong follow = hand & SuitMasks[suit];
        if (follow != 0)
        {
            if ((options.MustBeatWhenFollowing || suit == trump) && (follow & HigherThan[led]) is var beat && beat != 0) return beat;
            return follow;
        }
        ulong t = hand & SuitMasks[trump];
        return t == 0 ? hand : t;
    }

    // The cards of no points of a suit (2, 4, 5, 6, 7: numbers 1, 3-6) are equal but for their rank.
    private const ulong NoPoints = 0x7A;
    // By a suit's cards of no points in a hand (5 bits, lowest rank first) and those of the others:
    // the hand's cards whose next lower live card of no points is the hand's own.
    private static readonly byte[] RunTails = BuildRunTails();

    private static byte[] BuildRunTails()
    {
        var t = new byte[1024];
        for (int h = 0; h < 32; h++)
            for (int o = 0; o < 32; o++)
            {
                if ((h & o) != 0) continue;
                int m = 0, last = 0;
                for (int p = 0; p < 5; p++)
                {
                    if ((h >> p & 1) != 0) { if (last == 1) m |= 1 << p; last = 1; }
                    else if ((o >> p & 1) != 0) last = 2;
                }
                t[h | o << 5] = (byte)m;
            }
        return t;
    }

    /// <summary>
    /// Cards of the hand that play as another of its cards: of no points, of the same suit, and
    /// next above it among the cards still live (the hand's and <paramref name="others"/>, a card
    /// on the table included). Playing either leads to the same value, so one of each run is enough.
    /// </summary>
    public static ulong Redundant(ulong hand, ulong others)
    {
        ulong r = 0;
        for (int s = 0; s < 40; s += 10)
        {
            ulong x = hand >> s & NoPoints;
            if ((x & (x - 1)) == 0) continue;
            ulong y = others >> s & NoPoints;
            int m = RunTails[(int)((x >> 1 & 1) | (x >> 2 & 0x1E) | ((y >> 1 & 1) | (y >> 2 & 0x1E)) << 5)];
            r |= (ulong)((m & 1) << 1 | (m & 0x1E) << 2) << s;
        }
        return r;
    }
}
