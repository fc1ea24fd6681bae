/*
 * Paints the application icon in a 128-unit square that callers scale to the size they need: a
 * gold-rimmed tile, then a card back, then a card face overlapping it.
 */
using SkiaSharp;
using Tute.AssetGen.Cards;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Table;

/// The window icon: two cards fanned on a square of baize.
public static class AppIcon
{
    public const float Size = 128;

    public static void Draw(SKCanvas cv)
    {
        using (var tile = Ink.RoundRect(2, 2, Size - 4, Size - 4, 26))
        {
            using var g = Ink.Radial(Size / 2, Size * 0.4f, Size * 0.75f, new SKColor(0x3A, 0x9A, 0x5C), new SKColor(0x16, 0x52, 0x2E));
            Ink.Shape(cv, tile, g, 0);
            Ink.Line(cv, tile, Palette.Gold, 3);
        }
        void CardAt(float angle, Action<SKCanvas> draw)
        {
            cv.Save();
            // Both cards turn about this one point near the lower edge, which spreads them as a
            // fan. Save and Restore keep one card's transforms from adding to the next.
            cv.Translate(Size / 2, Size * 0.92f);
            cv.RotateDegrees(angle);
            const float s = 0.68f;
            cv.Translate(-CardFace.W * s / 2, -CardFace.H * s - 14);
            cv.Scale(s);
            using (var shadow = Ink.RoundRect(0, 0, CardFace.W, CardFace.H, 6))
                Ink.DropShadow(cv, shadow, 2, 3, 3, new SKColor(0, 0, 0, 140));
            draw(cv);
            cv.Restore();
        }
        CardAt(-14, CardBack.Draw);
        CardAt(12, c => CardFace.Draw(c, 1, 'O'));
    }
}
