using SkiaSharp;
using Tute.AssetGen.Cards;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Table;

/// The match table's buttons: play, the four declarations, the tute and the exchange of the seven.
public static class Buttons
{
    public const float PlayW = 130, PlayH = 60;
    public const float SingW = 112, SingH = 56;
    public const float ChangeW = 100, ChangeH = 56;

    static readonly SKColor PlayGreen = new(0x2E, 0x8B, 0x3E);

    public static void Play(SKCanvas cv)
    {
        UiArt.Button(cv, 0, 0, PlayW, PlayH, PlayGreen);
        // a card with the play arrow on it
        using (var card = Ink.RoundRect(22, 11, 26, 36, 3.5f))
            Ink.Shape(cv, card, Palette.Paper, 0.8f);
        SuitArt.Icon(cv, 'O', 35, 29, 13);
        UiArt.PlayTriangle(cv, 82, PlayH / 2 - 1.5f, 30, UiArt.Cream);
    }

    /// A declaration: the suit's symbol on a white disc; the right half is left clear for the
    /// value the game writes there ("20", or "40" in trumps).
    public static void Sing(SKCanvas cv, char suit)
    {
        UiArt.Button(cv, 0, 0, SingW, SingH, UiArt.Lacquer);
        float cy = SingH / 2 - 1.5f;
        Ink.Circle(cv, 32, cy, 21, UiArt.Cream, 0.8f);
        SuitArt.Icon(cv, suit, 32, cy, 34);
    }

    /// The tute: four tiny suit symbols over the word.
    public static void SingTute(SKCanvas cv)
    {
        UiArt.Button(cv, 0, 0, SingW, SingH, UiArt.Lacquer);
        using (var word = Ink.TextPath("TUTE", Fonts.UiBold, 24, SingW / 2, 33))
        {
            using (var s = Ink.Stroke(UiArt.LacquerDark, 3)) cv.DrawPath(word, s);
            using var g = Ink.Fill(Ink.Linear(0, 22, 0, 44, Palette.GoldLight, Palette.Gold));
            cv.DrawPath(word, g);
        }
        char[] suits = ['O', 'C', 'E', 'B'];
        for (int i = 0; i < 4; i++)
            SuitArt.Icon(cv, suits[i], SingW / 2 - 21 + i * 14, 13.5f, 10);
    }

    /// Exchange the seven (or the two): the swap arrows on the left; the right half is left clear
    /// for the face of the card that will be given, which the game lays over it.
    public static void Change(SKCanvas cv)
    {
        UiArt.Button(cv, 0, 0, ChangeW, ChangeH, new SKColor(0x2C, 0x5E, 0xB0));
        float cy = ChangeH / 2 - 1.5f;
        UiArt.SwapArrows(cv, 31, cy, 38, UiArt.Cream);
    }
}
