using SkiaSharp;
using Tute.AssetGen.Cards;
using Tute.AssetGen.Core;
using Tute.AssetGen.Table;

namespace Tute.AssetGen.Menus;

/// The main menu's background, title and buttons.
public static class MenuArt
{
    public static void Background(SKCanvas cv)
    {
        Felt.Draw(cv, border: false);
        // a soft light behind the title and buttons
        using var glow = Ink.Fill(Ink.Radial(Felt.W / 2, 250, 420, new SKColor(255, 240, 190, 34), new SKColor(255, 240, 190, 0)));
        cv.DrawRect(0, 0, Felt.W, Felt.H, glow);
    }

    // The two fans of cards stand apart from the felt, so that the game keeps them at one size in the
    // lower corners of any window shape. Each image is the box FanW × FanH of the 16:9 screen's corner:
    // its outer edge FanOutside beyond the screen's side, its lower edge on the screen's bottom.
    public const float FanW = 480, FanH = 340, FanOutside = 62;
    const float FanTop = Felt.H - FanH;

    /// <summary>The four aces fanned in the lower left corner.</summary>
    public static void FanAces(SKCanvas cv)
    {
        float x0 = (Felt.W - 1136) / 2;
        cv.Translate(-(x0 - FanOutside), -FanTop);
        Fan(cv, x0 + 150, 700, 1, -1, 1.55f);
    }

    /// <summary>The four kings fanned in the lower right corner.</summary>
    public static void FanKings(SKCanvas cv)
    {
        float x0 = (Felt.W - 1136) / 2;
        cv.Translate(-(x0 + 1136 + FanOutside - FanW), -FanTop);
        Fan(cv, x0 + 1136 - 150, 700, 10, 1, 1.55f);
    }

    static void Fan(SKCanvas cv, float px, float py, int value, float dir, float scale)
    {
        char[] suits = ['O', 'C', 'E', 'B'];
        for (int i = 0; i < 4; i++)
        {
            cv.Save();
            cv.Translate(px, py);
            cv.RotateDegrees(dir * (-30 + i * 17));
            cv.Translate(-CardFace.W * scale / 2, -CardFace.H * scale - 150);
            cv.Scale(scale);
            using (var shadow = Ink.RoundRect(0, 0, CardFace.W, CardFace.H, 6))
                Ink.DropShadow(cv, shadow, 2, 3, 3, new SKColor(0, 0, 0, 130));
            CardFace.Draw(cv, value, suits[dir < 0 ? i : 3 - i]);
            cv.Restore();
        }
    }

    public const float TitleW = 560, TitleH = 190;

    public static void Title(SKCanvas cv)
    {
        using var word = Ink.TextPath("Tute", Fonts.Title, 150, TitleW / 2, 78);
        Ink.DropShadow(cv, word, 3, 6, 5, new SKColor(0, 0, 0, 150));
        using (var s = Ink.Stroke(UiArt.LacquerDark, 9)) cv.DrawPath(word, s);
        using (var s = Ink.Stroke(Palette.GoldDark, 4)) cv.DrawPath(word, s);
        var b = word.TightBounds;
        using (var g = Ink.Fill(Ink.Linear(0, b.Top, 0, b.Bottom, [Palette.GoldLight, new SKColor(0xFF, 0xF6, 0xC8), Palette.Gold, Palette.GoldDark], [0, 0.35f, 0.6f, 1])))
            cv.DrawPath(word, g);
        // the four suits on a ribbon under the word
        using (var ribbon = Ink.RoundRect(TitleW / 2 - 150, 146, 300, 40, 20))
        {
            using var g = Ink.Linear(0, 146, 0, 186, UiArt.Lacquer, UiArt.LacquerDark);
            Ink.Shape(cv, ribbon, g, 0);
            Ink.Line(cv, ribbon, Palette.Gold, 2);
        }
        char[] suits = ['O', 'C', 'E', 'B'];
        for (int i = 0; i < 4; i++)
            SuitArt.Icon(cv, suits[i], TitleW / 2 - 99 + i * 66, 165.5f, 32);
    }

    public const float ButtonW = 300, ButtonH = 72, SmallW = 220, SmallH = 56;

    public static void Button(SKCanvas cv, bool pressed) => UiArt.Button(cv, 0, 0, ButtonW, ButtonH, UiArt.Lacquer, pressed: pressed);

    public static void SmallButton(SKCanvas cv) => UiArt.Button(cv, 0, 0, SmallW, SmallH, new SKColor(0x2C, 0x5E, 0xB0));
}
