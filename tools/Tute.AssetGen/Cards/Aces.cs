/*
 * Paints the ace of the suit given by its letter, at fixed card coordinates. Draw lays the laurel
 * first for 'O', 'C' and 'E', so the symbol covers it; any other letter gives the club, which has
 * no laurel.
 */
using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Cards;

/// The four aces: one large, ornate symbol each.
public static class Aces
{
    public static void Draw(SKCanvas cv, char suit)
    {
        switch (suit)
        {
            case 'O':
                Laurel(cv, 45, 68, 37, Palette.Green);
                SuitArt.Coin(cv, 45, 68, 29, ornate: true);
                break;
            case 'C':
                Laurel(cv, 45, 70, 38, Palette.Green);
                SuitArt.Cup(cv, 45, 68, 84, ornate: true);
                break;
            case 'E':
                Laurel(cv, 45, 76, 30, Palette.Green);
                SuitArt.Sword(cv, new SKPoint(45, 124), new SKPoint(45, 12), 0, 6.5f, ornate: true);
                break;
            default:
                SuitArt.Club(cv, new SKPoint(38, 122), new SKPoint(54, 16), 9.5f, -2, ornate: true);
                break;
        }
    }

    /// Two branches of leaves curving round a centre, open at the top.
    static void Laurel(SKCanvas cv, float cx, float cy, float r, SKColor leaf)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 9; i++)
            {
                // With y pointing down, PI/2 is the bottom of the circle. Leaves run from 0.25 to
                // 2.41 radians up each side, which leaves about 1.46 radians open at the top.
                float a = MathF.PI / 2 + side * (0.25f + i * 0.27f);
                float x = cx + MathF.Cos(a) * r, y = cy + MathF.Sin(a) * r;
                cv.Save();
                cv.Translate(x, y);
                // Turning by the angle lays the leaf along the circle; the extra half radian tilts
                // it off the line, mirrored on the two sides.
                cv.RotateRadians(a + side * 0.5f);
                using var p = new SKPath();
                p.MoveTo(0, -4.2f);
                p.QuadTo(2.4f, 0, 0, 4.2f);
                p.QuadTo(-2.4f, 0, 0, -4.2f);
                p.Close();
                Ink.Shape(cv, p, i % 2 == 0 ? leaf : Ink.Lighter(leaf, 0.25f), 0.45f);
                cv.Restore();
            }
        }
        Ink.Circle(cv, cx, cy + r + 1, 2.4f, Palette.Red, 0.5f);
    }

}
