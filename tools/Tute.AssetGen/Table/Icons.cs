using SkiaSharp;
using Tute.AssetGen.Cards;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Table;

/// The sides' badges beside the hands, the tick and cross of the statistics, the alert backdrop and the deck's stack.
public static class Icons
{
    public const float BadgeW = 80, BadgeH = 80;
    public static readonly SKColor PlayerBlue = new(0x35, 0x78, 0xD4);
    public static readonly SKColor CpuRed = new(0xC8, 0x3A, 0x34);

    /// A round medallion with the side's figure above a plate where the games won are written.
    public static void Badge(SKCanvas cv, bool cpu)
    {
        var color = cpu ? CpuRed : PlayerBlue;
        float cx = BadgeW / 2, cy = BadgeH / 2;
        using (var disc = new SKPath())
        {
            disc.AddCircle(cx, cy, 37);
            Ink.DropShadow(cv, disc, 0, 1.5f, 2, new SKColor(0, 0, 0, 120));
            using var rim = Ink.Linear(0, 0, 0, BadgeH, Palette.GoldLight, Palette.Gold, Palette.GoldDark);
            Ink.Shape(cv, disc, rim, 0.8f);
        }
        using (var face = new SKPath())
        {
            face.AddCircle(cx, cy, 32.5f);
            using var g = Ink.Radial(cx, cy - 12, 44, Ink.Lighter(color, 0.25f), color, Ink.Darker(color, 0.45f));
            Ink.Shape(cv, face, g, 0.6f);
        }
        if (cpu) UiArt.Robot(cv, cx, cy - 12, 34, UiArt.Cream, Ink.Darker(color, 0.3f));
        else UiArt.Person(cv, cx, cy - 12, 36, UiArt.Cream);
        // plate for the games label (drawn 12 units below the centre)
        using var plate = Ink.RoundRect(cx - 19, cy + 2, 38, 24, 7);
        using var pf = Ink.Fill(new SKColor(0, 0, 0, 120));
        cv.DrawPath(plate, pf);
        Ink.Line(cv, plate, Palette.Gold.WithAlpha(170), 0.8f);
    }

    public static void Correct(SKCanvas cv)
    {
        Ink.Circle(cv, 20, 20, 17.5f, new SKColor(0x2E, 0xA0, 0x48), 1.2f);
        UiArt.Tick(cv, 20, 20.5f, 28, SKColors.White);
    }

    public static void Wrong(SKCanvas cv)
    {
        Ink.Circle(cv, 20, 20, 17.5f, new SKColor(0xC8, 0x32, 0x2E), 1.2f);
        UiArt.Cross(cv, 20, 20, 28, SKColors.White);
    }

    public const float AlertW = 440, AlertH = 96;

    public static void AlertPanel(SKCanvas cv)
    {
        using (var shadow = Ink.RoundRect(4, 8, AlertW - 8, AlertH - 12, 30))
            Ink.DropShadow(cv, shadow, 0, 0, 3, new SKColor(0, 0, 0, 110));
        using (var rim = Ink.RoundRect(3, 3, AlertW - 6, AlertH - 8, 30))
        using (var g = Ink.Linear(0, 0, 0, AlertH, Palette.GoldLight, Palette.Gold, Palette.GoldDark))
            Ink.Shape(cv, rim, g, 0.8f);
        using (var body = Ink.RoundRect(8, 8, AlertW - 16, AlertH - 18, 25))
        using (var g = Ink.Linear(0, 8, 0, AlertH - 10, new SKColor(0x22, 0x36, 0x2C, 240), new SKColor(0x0C, 0x18, 0x12, 240)))
            Ink.Shape(cv, body, g, 0);
        CardBack.Star(cv, 30, AlertH / 2 - 1, 6, Palette.Gold);
        CardBack.Star(cv, AlertW - 30, AlertH / 2 - 1, 6, Palette.Gold);
    }

    public const float StackW = 100, StackH = 146;

    /// The edges of the stock under the top card, so the deck reads as a pile on the table.
    public static void DeckStack(SKCanvas cv)
    {
        float x = (StackW - CardFace.W) / 2, y = (StackH - CardFace.H) / 2;
        using (var shadow = Ink.RoundRect(x + 2, y + 3, CardFace.W, CardFace.H, 6))
            Ink.DropShadow(cv, shadow, 0, 0, 2.2f, new SKColor(0, 0, 0, 130));
        for (int k = 4; k >= 1; k--)
        {
            using var edge = Ink.RoundRect(x + k * 0.9f, y + k * 1.1f, CardFace.W - 0.5f, CardFace.H - 0.5f, 6);
            Ink.Shape(cv, edge, k % 2 == 0 ? Palette.Paper : Palette.PaperEdge, 0.5f);
        }
        using var top = Ink.RoundRect(x, y, CardFace.W, CardFace.H, 6);
        Ink.Shape(cv, top, Palette.PaperEdge, 0.5f);
    }

    public const float GlowSize = 124;

    /// A soft gold ring that stands behind the badge of the side whose move it is.
    public static void TurnGlow(SKCanvas cv)
    {
        float c = GlowSize / 2;
        SKColor[] colors =
        {
            Palette.GoldLight.WithAlpha(0), Palette.GoldLight.WithAlpha(0), Palette.GoldLight.WithAlpha(235),
            Palette.Gold.WithAlpha(120), Palette.Gold.WithAlpha(0),
        };
        float[] stops = { 0f, 0.52f, 0.64f, 0.78f, 1f };
        using var g = Ink.Radial(c, c, c, colors, stops);
        using var paint = Ink.Fill(g);
        cv.DrawCircle(c, c, c, paint);
    }

    public const float TrumpMarkSize = 60;

    /// The trump suit's mark, shown at the stock's place once the turned card has been drawn:
    /// the suit's symbol on a cream disc in a gold ring.
    public static void TrumpMark(SKCanvas cv, char suit)
    {
        float c = TrumpMarkSize / 2;
        using (var disc = new SKPath())
        {
            disc.AddCircle(c, c + 1, c - 4);
            Ink.DropShadow(cv, disc, 0, 1.5f, 2f, new SKColor(0, 0, 0, 120));
        }
        using (var g = Ink.Linear(0, 2, 0, TrumpMarkSize - 2, Palette.GoldLight, Palette.Gold, Palette.GoldDark))
        using (var rim = Ink.Fill(g))
            cv.DrawCircle(c, c, c - 3, rim);
        Ink.Circle(cv, c, c, c - 7, UiArt.Cream, 0.8f);
        SuitArt.Icon(cv, suit, c, c, 36);
    }
}
