/*
 * Draws the two sides of a coin and the frames of one full turn between them. Front and Face put a
 * side in the middle of a Size square, and Spin squeezes the same two private painters
 * horizontally, so still and spinning coins share their artwork. Nothing is kept between calls: a
 * frame depends on its number alone.
 */
using SkiaSharp;
using Tute.AssetGen.Cards;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Table;

/// The coin of the online coin toss: a gold front, a silver face and the frames of its spin.
public static class CoinToss
{
    public const float Size = 120;
    public const int SpinFrames = 12;
    const float R = 54;
    static readonly SKColor SilverLight = new(0xF4, 0xF6, 0xFA);
    static readonly SKColor Silver = new(0xC4, 0xCA, 0xD4);
    static readonly SKColor SilverDark = new(0x7E, 0x86, 0x94);

    public static void Front(SKCanvas cv) => FrontAt(cv, Size / 2, Size / 2);

    public static void Face(SKCanvas cv) => FaceAt(cv, Size / 2, Size / 2);

    static void FrontAt(SKCanvas cv, float cx, float cy) => SuitArt.Coin(cv, cx, cy, R, ornate: true);

    /// The silver side: a crown over a laurel.
    static void FaceAt(SKCanvas cv, float cx, float cy)
    {
        using (var p = new SKPath())
        {
            p.AddCircle(cx, cy, R);
            // The light sits up and left of the centre; the far rim is about 1.46 R from it, so
            // the 1.6 R radius shades the whole disc.
            using var g = Ink.Radial(cx - R * 0.3f, cy - R * 0.35f, R * 1.6f, SilverLight, Silver, SilverDark);
            Ink.Shape(cv, p, g, 2.5f);
        }
        using (var ring = Ink.Stroke(SilverDark, 2.2f)) cv.DrawCircle(cx, cy, R * 0.82f, ring);
        using (var dot = Ink.Fill(SilverDark))
            for (int i = 0; i < 24; i++)
            {
                float a = i * MathF.Tau / 24;
                cv.DrawCircle(cx + MathF.Cos(a) * R * 0.91f, cy + MathF.Sin(a) * R * 0.91f, 1.6f, dot);
            }
        // crown
        using (var crown = new SKPath())
        {
            float w = R * 0.9f, h = R * 0.55f, baseY = cy + R * 0.2f, x0 = cx - w / 2, x1 = cx + w / 2;
            crown.MoveTo(x0, baseY);
            crown.LineTo(x0 - 3, baseY - h);
            crown.LineTo(x0 + w * 0.25f, baseY - h * 0.45f);
            crown.LineTo(cx, baseY - h * 1.15f);
            crown.LineTo(x1 - w * 0.25f, baseY - h * 0.45f);
            crown.LineTo(x1 + 3, baseY - h);
            crown.LineTo(x1, baseY);
            crown.Close();
            using var g = Ink.Linear(x0, 0, x1, 0, SilverDark, SilverLight, SilverDark);
            Ink.Shape(cv, crown, g, 1.6f);
            // Drawn after the crown to cover its lower edge; the jewels then sit at the band's
            // mid-height.
            using var band = Ink.RoundRect(x0 - 1, baseY - 4, w + 2, 9, 3);
            Ink.Shape(cv, band, Silver, 1.4f);
            Ink.Circle(cv, cx, baseY + 0.5f, 3.2f, Palette.Red, 1);
            Ink.Circle(cv, cx - w * 0.3f, baseY + 0.5f, 2.4f, Palette.Blue, 0.9f);
            Ink.Circle(cv, cx + w * 0.3f, baseY + 0.5f, 2.4f, Palette.Blue, 0.9f);
        }
        using var laurel = Ink.Stroke(SilverDark, 2.2f);
        using var arc = new SKPath();
        // From 25° sweeping 130° to 155°: with y running down, that is the bottom of the oval.
        arc.AddArc(new SKRect(cx - R * 0.62f, cy - R * 0.5f, cx + R * 0.62f, cy + R * 0.62f), 25, 130);
        cv.DrawPath(arc, laurel);
    }

    /// Frame k of a full turn: the coin squeezed by the cosine of its angle, the edge showing beside it.
    public static void Spin(SKCanvas cv, int k)
    {
        // Frames are 30° apart: k = 2 gives a half-width gold side, k = 4 a half-width silver one.
        float a = k * MathF.Tau / SpinFrames;
        float sx = MathF.Cos(a), side = MathF.Sin(a);
        float cx = Size / 2, cy = Size / 2;
        // The floor keeps a sliver of coin at the quarter turns, where the cosine is almost zero.
        float width = MathF.Max(0.04f, MathF.Abs(sx));
        // the rim seen edge-on
        float thick = 7 * MathF.Abs(side);
        if (thick > 0.3f)
        {
            // The rim sticks out on the right while the sine is positive and on the left
            // otherwise; the side painted next covers the rest.
            using var edge = Ink.RoundRect(cx - R * width - thick / 2 + (side > 0 ? thick / 2 : -thick / 2), cy - R, 2 * R * width + thick, 2 * R, MathF.Max(1, R * width));
            bool front = sx >= 0;
            Ink.Shape(cv, edge, front ? Palette.GoldDark : SilverDark, 1.2f);
        }
        cv.Save();
        cv.Translate(cx, cy);
        cv.Scale(width, 1);
        cv.Translate(-cx, -cy);
        // The scale uses the absolute cosine, so the silver side is not mirrored.
        if (sx >= 0) FrontAt(cv, cx, cy); else FaceAt(cv, cx, cy);
        cv.Restore();
    }
}
