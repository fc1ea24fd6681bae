using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Cards;

/// A face of the Spanish deck: paper, border broken by the suit's gaps, indices, pips or figure.
public static class CardFace
{
    public const float W = 90, H = 136;
    public const float FrameInset = 5;

    public static readonly char[] Suits = ['O', 'C', 'E', 'B'];

    /// The number printed on the card: the figures carry 10, 11 and 12.
    public static string PrintedIndex(int value) => value <= 7 ? value.ToString() : (value + 2).ToString();

    public static void Draw(SKCanvas cv, int value, char suit)
    {
        Blank(cv);
        Border(cv, suit);
        if (value == 1) Aces.Draw(cv, suit);
        else if (value <= 7) Pips.Draw(cv, value, suit);
        else Figures.Draw(cv, value, suit);
        Indices(cv, value, suit);
    }

    public static void Blank(SKCanvas cv)
    {
        using var shape = Ink.RoundRect(0.5f, 0.5f, W - 1, H - 1, 6);
        using (var paper = Ink.Fill(Ink.Linear(0, 0, W, H, Palette.Paper, new SKColor(0xF8, 0xF2, 0xE2))))
            cv.DrawPath(shape, paper);
        Ink.Line(cv, shape, Palette.PaperEdge, 1f);
    }

    /// Number of gaps in the border: none for Oros, one for Copas, two for Espadas, three for Bastos.
    public static int Gaps(char suit) => suit switch { 'O' => 0, 'C' => 1, 'E' => 2, _ => 3 };

    public static void Border(SKCanvas cv, char suit)
    {
        float x0 = FrameInset, y0 = FrameInset, x1 = W - FrameInset, y1 = H - FrameInset;
        var ink = Palette.SuitInk(suit);
        int gaps = Gaps(suit);
        float gapW = 9f;
        using var frame = new SKPath();
        frame.AddRoundRect(new SKRect(x0, y0, x1, y1), 3, 3);
        cv.Save();
        for (int i = 0; i < gaps; i++)
        {
            float gx = x0 + (x1 - x0) * (i + 1) / (gaps + 1);
            cv.ClipRect(new SKRect(gx - gapW / 2, y0 - 2, gx + gapW / 2, y0 + 2), SKClipOperation.Difference);
            cv.ClipRect(new SKRect(gx - gapW / 2, y1 - 2, gx + gapW / 2, y1 + 2), SKClipOperation.Difference);
        }
        Ink.Line(cv, frame, ink, 1.3f);
        cv.Restore();
        // small bars closing each gap, as printed on Spanish cards
        using var bar = Ink.Stroke(ink, 1.0f);
        for (int i = 0; i < gaps; i++)
        {
            float gx = x0 + (x1 - x0) * (i + 1) / (gaps + 1);
            foreach (float y in new[] { y0, y1 })
            {
                cv.DrawLine(gx - gapW / 2, y - 1.6f, gx - gapW / 2, y + 1.6f, bar);
                cv.DrawLine(gx + gapW / 2, y - 1.6f, gx + gapW / 2, y + 1.6f, bar);
            }
        }
    }

    public static void Indices(SKCanvas cv, int value, char suit)
    {
        Index(cv, value, suit);
        cv.Save();
        cv.RotateDegrees(180, W / 2, H / 2);
        Index(cv, value, suit);
        cv.Restore();
    }

    static void Index(SKCanvas cv, int value, char suit)
    {
        string text = PrintedIndex(value);
        float cx = 13.5f, cy = 16f;
        using var path = Ink.TextPath(text, Fonts.Index, 20f, cx, cy);
        var b = path.TightBounds;
        if (text.Length > 1)
        {
            float scale = MathF.Min(1, 14f / b.Width);
            path.Transform(SKMatrix.CreateScale(scale, 1, cx, cy));
        }
        // a halo of paper keeps the index clear of the border and the pips
        using (var halo = Ink.Stroke(Palette.Paper, 2.0f))
            cv.DrawPath(path, halo);
        using (var f = Ink.Fill(Palette.SuitInk(suit)))
            cv.DrawPath(path, f);
        using (var disc = Ink.Fill(Palette.Paper))
            cv.DrawCircle(cx, cy + 16.5f, 7.6f, disc);
        SuitArt.Icon(cv, suit, cx, cy + 16.5f, 12.5f);
    }
}
