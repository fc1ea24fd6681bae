/*
 * Holds the fixed colours of the card drawings and maps a suit letter to its ink and clothes. Both
 * mappings treat any letter other than O, C and E as the green suit, in line with the default
 * branches that draw clubs.
 */
using SkiaSharp;

namespace Tute.AssetGen.Cards;

/// The colours of the deck: the four suits and the figures' clothes.
public static class Palette
{
    /// <summary>
    /// CardFace.Blank shades the card from this colour to a slightly darker one written there, and
    /// the index is cleared with this colour, so a new paper tone has to be matched in Blank.
    /// </summary>
    public static readonly SKColor Paper = new(0xFF, 0xFC, 0xF2);
    public static readonly SKColor PaperEdge = new(0xD8, 0xD0, 0xBE);

    public static readonly SKColor GoldLight = new(0xFF, 0xE0, 0x6A);
    /// <summary>
    /// Clothes uses this as main colour for O, second for C and trim for the other suits, so a
    /// change here reaches the figures of every suit, besides belts and crown.
    /// </summary>
    public static readonly SKColor Gold = new(0xF0, 0xB4, 0x2A);
    public static readonly SKColor GoldDark = new(0xB5, 0x74, 0x10);

    public static readonly SKColor Red = new(0xCC, 0x2E, 0x2A);
    public static readonly SKColor RedDark = new(0x8C, 0x18, 0x18);
    public static readonly SKColor Blue = new(0x2E, 0x5E, 0xB0);
    public static readonly SKColor BlueLight = new(0xA4, 0xC6, 0xEE);
    public static readonly SKColor BlueDark = new(0x1B, 0x3A, 0x78);
    public static readonly SKColor Green = new(0x3A, 0x8E, 0x3C);
    public static readonly SKColor GreenDark = new(0x22, 0x5E, 0x26);
    public static readonly SKColor GreenLight = new(0x8C, 0xC8, 0x5A);
    public static readonly SKColor Wood = new(0xD2, 0x92, 0x44);
    public static readonly SKColor WoodDark = new(0x8E, 0x55, 0x20);
    public static readonly SKColor WoodLight = new(0xF0, 0xC8, 0x84);

    public static readonly SKColor Skin = new(0xF6, 0xD2, 0xAA);
    public static readonly SKColor SkinShade = new(0xE2, 0xAE, 0x82);
    public static readonly SKColor Hair = new(0x6B, 0x3E, 0x1E);
    public static readonly SKColor Beard = new(0x8A, 0x8A, 0x92);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Ermine = new(0xFA, 0xF6, 0xEC);
    /// <summary>
    /// A warm near-black rather than pure black, used for eyes, shoes, hooves and ermine spots.
    /// </summary>
    public static readonly SKColor Black = new(0x22, 0x18, 0x14);
    public static readonly SKColor Purple = new(0x6A, 0x3A, 0x8C);

    /// Ink of the printed index and border of each suit.
    public static SKColor SuitInk(char suit) => suit switch
    {
        'O' => new SKColor(0xB0, 0x6C, 0x00),
        'C' => new SKColor(0xC0, 0x22, 0x22),
        'E' => new SKColor(0x1E, 0x4C, 0x9C),
        _ => new SKColor(0x23, 0x74, 0x2A),
    };

    /// Main and second colour of the figures' clothes in each suit.
    public static (SKColor main, SKColor second, SKColor trim) Clothes(char suit) => suit switch
    {
        'O' => (Gold, Red, Blue),
        'C' => (Red, Gold, Blue),
        'E' => (Blue, Red, Gold),
        _ => (Green, Red, Gold),
    };
}
