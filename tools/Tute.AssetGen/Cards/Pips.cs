/*
 * Lays out the number cards: coins and cups are stamped at the points listed by Spots, while
 * swords and clubs are long shapes crossing the card between a bottom and a top line.
 * CardFace.Draw sends values 2 to 7 here, and the default branches rely on that range. Sizes and
 * widths shrink as the count grows, to leave room between the pips.
 */
using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Cards;

/// The traditional arrangements of the pips of 2 to 7.
public static class Pips
{
    /// <summary>
    /// C is half the card's width of 90, and L and R lie 14 to either side of it.
    /// </summary>
    const float L = 31, R = 59, C = 45;

    public static void Draw(SKCanvas cv, int value, char suit)
    {
        switch (suit)
        {
            case 'O':
                // The listed size is scaled per suit: for the two, 30 gives 15 for a coin and 32.4
                // for a cup.
                foreach (var (x, y, s) in Spots(value)) SuitArt.Coin(cv, x, y, s * 0.5f);
                break;
            case 'C':
                foreach (var (x, y, s) in Spots(value)) SuitArt.Cup(cv, x, y, s * 1.08f);
                break;
            case 'E':
                Swords(cv, value);
                break;
            default:
                Clubs(cv, value);
                break;
        }
    }

    /// Centres and sizes for coins and cups.
    static IEnumerable<(float x, float y, float size)> Spots(int n)
    {
        switch (n)
        {
            case 2: return [(C, 40, 30), (C, 96, 30)];
            case 3: return [(C, 32, 26), (C, 68, 26), (C, 104, 26)];
            case 4: return [(L, 42, 26), (R, 42, 26), (L, 94, 26), (R, 94, 26)];
            case 5: return [(L, 38, 24), (R, 38, 24), (C, 68, 24), (L, 98, 24), (R, 98, 24)];
            case 6: return [(L, 34, 22), (R, 34, 22), (L, 68, 22), (R, 68, 22), (L, 102, 22), (R, 102, 22)];
            // The seven: the single pip at y = 51 sits midway between the rows at 32 and 70, so
            // the layout differs when turned upside down.
            default: return [(L, 32, 21), (R, 32, 21), (C, 51, 21), (L, 70, 21), (R, 70, 21), (L, 104, 21), (R, 104, 21)];
        }
    }

    static void Swords(SKCanvas cv, int n)
    {
        const float bottom = 122, top = 15;
        float w = n <= 3 ? 3.4f : n <= 5 ? 3.0f : 2.5f;
        // The first point is the hilt end, so Up has the hilt at the bottom and Down at the top.
        void Up(float x0, float x1, float bow) => SuitArt.Sword(cv, new SKPoint(x0, bottom), new SKPoint(x1, top), bow, w);
        void Down(float x0, float x1, float bow) => SuitArt.Sword(cv, new SKPoint(x0, top + 1), new SKPoint(x1, bottom - 1), bow, w);
        switch (n)
        {
            case 2:
                // Paired swords mirror each other about x = 45: their x values add up to 90 (26 +
                // 64, 62 + 28) and their bows have opposite signs. Later swords lie on top.
                Up(26, 62, -7); Up(64, 28, 7);
                break;
            case 3:
                Up(26, 62, -7); Up(64, 28, 7); Up(C, C, 0);
                break;
            case 4:
            case 5:
                Up(24, 58, -12); Up(66, 32, 12);
                Down(24, 58, 12); Down(66, 32, -12);
                if (n == 5) Up(C, C, 0);
                break;
            default:
                Up(22, 56, -13); Up(68, 34, 13);
                Down(22, 56, 13); Down(68, 34, -13);
                // Adds two crossing swords to the four outer ones for the six, or a wider pair and
                // a straight centre one for the seven.
                if (n == 6) { Up(39, 51, 0); Up(51, 39, 0); }
                else { Up(38, 52, 0); Up(52, 38, 0); Up(C, C, 0); }
                break;
        }
    }

    static void Clubs(SKCanvas cv, int n)
    {
        const float bottom = 120, top = 18;
        float w = n <= 3 ? 4.6f : n <= 5 ? 4.0f : 3.1f;
        void Club(float x0, float x1) => SuitArt.Club(cv, new SKPoint(x0, bottom), new SKPoint(x1, top), w);
        switch (n)
        {
            case 2:
                Club(28, 62); Club(62, 28);
                break;
            case 3:
                Club(26, 64); Club(64, 26); Club(C, C);
                break;
            case 4:
            case 5:
                // Two parallel clubs 16 apart, then their mirror images laid over them; the five
                // adds an upright one in the centre.
                Club(22, 52); Club(38, 68);
                Club(68, 38); Club(52, 22);
                if (n == 5) Club(C, C);
                break;
            default:
                // Three parallel clubs 13 apart, crossed by their mirror images, make the six; the
                // upright centre club makes the seven.
                Club(19, 45); Club(32, 58); Club(45, 71);
                Club(71, 45); Club(58, 32); Club(45, 19);
                if (n == 7) Club(C, C);
                break;
        }
    }
}
