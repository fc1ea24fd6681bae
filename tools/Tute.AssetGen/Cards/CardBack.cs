/*
 * Paints the card back in layers from the bottom up, so the order of the steps in Draw decides
 * what covers what: blank card, red field, lattice and dots, gold borders, medallion, then the
 * stars. Compass and Star each trace a closed outline of 16 points round a centre, changing the
 * radius from point to point.
 */
using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Cards;

/// The back of every card: a deep red lattice inside a white margin, with a gold medallion.
public static class CardBack
{
    public static void Draw(SKCanvas cv)
    {
        const float W = CardFace.W, H = CardFace.H;
        CardFace.Blank(cv);
        var red = new SKColor(0xA8, 0x1E, 0x24);
        var redDark = new SKColor(0x6E, 0x10, 0x16);
        using var field = Ink.RoundRect(5, 5, W - 10, H - 10, 3.5f);
        using (var g = Ink.Radial(W / 2, H / 2, H * 0.6f, red, redDark))
        using (var f = Ink.Fill(g))
            cv.DrawPath(field, f);
        cv.Save();
        // Lattice and dots run past the field and are cut to it here. The matching Restore comes
        // before the gold edge, whose outer half would otherwise be cut off as well.
        cv.ClipPath(field, SKClipOperation.Intersect, true);
        // diamond lattice
        using (var lat = Ink.Stroke(new SKColor(0xE8, 0xB8, 0x5A, 0x90), 0.7f))
        {
            // Each line moves H sideways on its way down, so the start lies H left of the card;
            // from 0, the lower left corner would stay bare of the first diagonal.
            for (float k = -H; k < W + H; k += 9)
            {
                cv.DrawLine(k, 0, k + H, H, lat);
                cv.DrawLine(k, H, k + H, 0, lat);
            }
        }
        using (var dot = Ink.Fill(new SKColor(0xF6, 0xD6, 0x8A, 0xB0)))
        {
            // Odd rows shift by half a step: the row at y 9.5 starts at x 0, the next, at 14,
            // starts at 4.5.
            for (float y = 5 + 4.5f, row = 0; y < H; y += 4.5f, row++)
                for (float x = (row % 2 == 0 ? 0 : 4.5f); x < W; x += 9)
                    cv.DrawCircle(x, y, 0.55f, dot);
        }
        cv.Restore();
        using (var edge = Ink.Stroke(Palette.GoldLight, 1.2f)) cv.DrawPath(field, edge);
        using (var inner = Ink.RoundRect(9, 9, W - 18, H - 18, 2.5f))
            Ink.Line(cv, inner, Palette.Gold.WithAlpha(200), 0.6f);
        // medallion
        using (var oval = new SKPath())
        {
            oval.AddOval(new SKRect(W / 2 - 22, H / 2 - 30, W / 2 + 22, H / 2 + 30));
            using var g = Ink.Radial(W / 2, H / 2 - 6, 34, new SKColor(0xC8, 0x2A, 0x30), redDark);
            Ink.Shape(cv, oval, g, 0);
            Ink.Line(cv, oval, Palette.GoldLight, 1.6f);
        }
        using (var oval2 = new SKPath())
        {
            oval2.AddOval(new SKRect(W / 2 - 18.5f, H / 2 - 26.5f, W / 2 + 18.5f, H / 2 + 26.5f));
            Ink.Line(cv, oval2, Palette.Gold, 0.6f);
        }
        // a gold compass star with a red heart
        Compass(cv, W / 2, H / 2, 17);
        foreach (var (x, y) in new[] { (15f, 15f), (W - 15, 15f), (15f, H - 15), (W - 15, H - 15) })
            Star(cv, x, y, 3.2f, Palette.GoldLight);
    }

    static void Compass(SKCanvas cv, float cx, float cy, float r)
    {
        using var p = new SKPath();
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8 - MathF.PI / 2;
            // Three lengths make the compass: for r = 17, points 0, 4, 8 and 12 reach 17, the
            // other even ones 10.54, and the odd ones fall back to 5.1 as notches.
            float rr = i % 4 == 0 ? r : i % 2 == 0 ? r * 0.62f : r * 0.3f;
            // The height is stretched by 1.25 to suit the tall oval, so the top point lies 21.25
            // above the centre, inside the inner ring at 26.5.
            var pt = new SKPoint(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr * 1.25f);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        using var g = Ink.Radial(cx, cy, r * 1.2f, Palette.GoldLight, Palette.Gold, Palette.GoldDark);
        Ink.Shape(cv, p, g, 0.6f);
        Ink.Circle(cv, cx, cy, r * 0.26f, new SKColor(0xC8, 0x2A, 0x30), 0.6f);
        Ink.Circle(cv, cx, cy, r * 0.1f, Palette.GoldLight, 0.4f);
    }

    public static void Star(SKCanvas cv, float cx, float cy, float r, SKColor color)
    {
        using var p = new SKPath();
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8 - MathF.PI / 2;
            // Tips and notches alternate, giving eight equal rays; the corner stars, with r = 3.2,
            // have notches at about 1.34.
            float rr = i % 2 == 0 ? r : r * 0.42f;
            var pt = new SKPoint(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        Ink.Shape(cv, p, color, 0.4f);
    }
}
