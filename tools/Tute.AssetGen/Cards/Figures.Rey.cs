/*
 * Paints the king in absolute card units, from the cape at the back to the raised hand at the
 * front, each layer covering the joins of those below. Figures.Draw calls it for values other than
 * 8 and 9, and the ermine, crown, face, limbs and symbol come from the shared helpers.
 */
using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Cards;

public static partial class Figures
{
    /// A crowned, bearded king in a long robe and cape, raising the suit's symbol.
    static void Rey(SKCanvas cv, char suit, SKColor main, SKColor second, SKColor trim)
    {
        // cape behind the body
        using (var cape = new SKPath())
        {
            cape.MoveTo(32, 43);
            cape.CubicTo(24, 60, 18, 92, 17, 118);
            cape.QuadTo(45, 124, 73, 118);
            cape.CubicTo(72, 92, 66, 60, 58, 43);
            cape.Close();
            using var g = Ink.Linear(17, 0, 73, 0, Ink.Darker(second, 0.25f), second, Ink.Darker(second, 0.3f));
            Ink.Shape(cv, cape, g, 0.6f);
        }
        Shoe(cv, 38.5f, 121, -1);
        Shoe(cv, 51.5f, 121, 1);
        // robe
        using (var robe = new SKPath())
        {
            robe.MoveTo(36, 44);
            robe.LineTo(54, 44);
            robe.CubicTo(58, 70, 64, 98, 64, 117);
            robe.QuadTo(45, 121, 26, 117);
            robe.CubicTo(26, 98, 32, 70, 36, 44);
            robe.Close();
            using var g = Ink.Linear(26, 0, 64, 0, Ink.Darker(main, 0.18f), Ink.Lighter(main, 0.2f), main, Ink.Darker(main, 0.22f));
            Ink.Shape(cv, robe, g, 0.6f);
        }
        // front panel with buttons
        using (var panel = Ink.Poly(43, 52, 47, 52, 50, 117.5f, 40, 117.5f))
            Ink.Shape(cv, panel, trim, 0.5f);
        // The buttons fall at y = 80, 88.5, 97 and 105.5, between the belt and the hem that starts
        // at 112.
        for (int i = 0; i < 4; i++)
            Ink.Circle(cv, 45, 80 + i * 8.5f, 1.1f, Palette.GoldLight, 0.35f);
        // hem of ermine
        using (var hem = new SKPath())
        {
            // The lower edge repeats the robe's bottom curve, 0.3 wider at both ends, so the band
            // covers the robe's edge and the foot of the panel. A change to the robe's hem has to
            // be made here too.
            hem.MoveTo(26, 112);
            hem.QuadTo(45, 116, 64, 112);
            hem.LineTo(64.3f, 117);
            hem.QuadTo(45, 121, 25.7f, 117);
            hem.Close();
            ErmineBand(cv, hem);
        }
        // belt
        using (var belt = new SKPath())
        {
            belt.MoveTo(32.5f, 71);
            belt.QuadTo(45, 74, 57.5f, 71);
            belt.LineTo(58, 75.5f);
            belt.QuadTo(45, 78.5f, 32, 75.5f);
            belt.Close();
            Ink.Shape(cv, belt, Palette.Gold, 0.5f);
        }
        Ink.Circle(cv, 45, 75, 2, Palette.Red, 0.45f);
        // resting arm on the belt
        Limb(cv, new SKPoint(56, 47), new SKPoint(57, 70), 3.8f, 3.2f, main, -2);
        using (var cuff = Ink.RoundRect(53.5f, 67.5f, 6.5f, 2.6f, 1))
            Ink.Shape(cv, cuff, Palette.Ermine, 0.4f);
        Hand(cv, 55.5f, 72.5f, 2.3f);
        // ermine collar
        using (var collar = new SKPath())
        {
            collar.MoveTo(30.5f, 44);
            collar.QuadTo(45, 55, 59.5f, 44);
            collar.LineTo(59.5f, 49);
            collar.QuadTo(45, 60, 30.5f, 49);
            collar.Close();
            ErmineBand(cv, collar);
        }
        // The beard's tip comes to 34 + 1.95 × 7.5 = 48.6, just above the middle of the collar's
        // upper edge at 49.5.
        Face(cv, 45, 34, 7.5f, beard: true, Palette.Beard);
        Crown(cv, 45, 28, 15, 9);
        // raised arm with the suit's symbol
        Limb(cv, new SKPoint(34, 47), new SKPoint(24.5f, 64), 3.8f, 3.2f, main, 1.5f);
        using (var cuff = Ink.RoundRect(21, 61.5f, 7, 2.6f, 1))
            Ink.Shape(cv, cuff, Palette.Ermine, 0.4f);
        var hand = new SKPoint(24, 66.5f);
        // The sword's tip reaches 66.5 - 2.2 × 22 = 18.1 and the club's end 66.5 - 1.9 × 22 =
        // 24.7. The hand follows, so that it closes over the grip.
        Held(cv, suit, hand, suit is 'E' or 'B' ? 22 : 20, lean: suit == 'B' ? 4 : 1);
        Hand(cv, hand.X, hand.Y, 2.4f);
    }
}
