/*
 * Paints the standing page in absolute card units, from the legs and cape at the back to the hand
 * that holds the symbol. Figures.Draw calls it for value 8 with the suit's clothes colours, and
 * later shapes cover the raw ends of earlier ones, such as the tunic over the tops of the legs.
 */
using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Cards;

public static partial class Figures
{
    /// A young page standing in a short tunic and hose, a feathered cap, holding the suit's symbol.
    static void Sota(SKCanvas cv, char suit, SKColor main, SKColor second, SKColor trim)
    {
        // legs in hose
        Limb(cv, new SKPoint(40.5f, 86), new SKPoint(38.5f, 118), 3.6f, 2.5f, second, 0.6f);
        Limb(cv, new SKPoint(49.5f, 86), new SKPoint(52, 118), 3.6f, 2.5f, second, -0.6f);
        Shoe(cv, 37.5f, 120.5f, -1);
        Shoe(cv, 53, 120.5f, 1);
        // short cape over the back
        using (var cape = new SKPath())
        {
            cape.MoveTo(35, 41);
            cape.CubicTo(28, 52, 26, 68, 27, 80);
            cape.LineTo(37, 78);
            cape.LineTo(44, 43);
            cape.Close();
            Ink.Shape(cv, cape, trim, 0.55f);
        }
        // tunic flaring to the knee, with a scalloped hem
        using (var tunic = new SKPath())
        {
            tunic.MoveTo(36.5f, 41);
            tunic.LineTo(53.5f, 41);
            tunic.CubicTo(56, 56, 60, 74, 62, 90);
            // Five scallops of 6.8 take the hem from x = 62 to 62 - 34 = 28, at y = 90, where the
            // left side begins its climb to the shoulder. Another count or width must still total
            // 34 to keep the tunic even about x = 45.
            for (int i = 0; i < 5; i++)
            {
                float x0 = 62 - i * 6.8f, x1 = x0 - 6.8f;
                tunic.QuadTo((x0 + x1) / 2, 94.5f, x1, 90);
            }
            tunic.CubicTo(30, 74, 34, 56, 36.5f, 41);
            tunic.Close();
            using var g = Ink.Linear(28, 0, 62, 0, Ink.Darker(main, 0.18f), Ink.Lighter(main, 0.22f), main, Ink.Darker(main, 0.22f));
            Ink.Shape(cv, tunic, g, 0.6f);
        }
        // chest stripes and belt
        for (int i = 0; i < 3; i++)
            Ink.Line(cv, 41 + i * 4, 46, 40 + i * 5, 64, Ink.Darker(main, 0.3f), 0.6f);
        using (var belt = new SKPath())
        {
            belt.MoveTo(33.5f, 65);
            belt.QuadTo(45, 68, 57, 65);
            belt.LineTo(57.5f, 69);
            belt.QuadTo(45, 72, 33, 69);
            belt.Close();
            Ink.Shape(cv, belt, second, 0.5f);
        }
        Ink.Circle(cv, 45, 69.5f, 1.7f, Palette.Gold, 0.4f);
        // hand on the hip
        Limb(cv, new SKPoint(54.5f, 44), new SKPoint(60, 58), 3.4f, 2.9f, main, -1);
        // Forearm from the elbow (60, 58), starting at the 2.9 width where the upper arm ended.
        Limb(cv, new SKPoint(60, 58), new SKPoint(55.5f, 67), 2.9f, 2.6f, main, 0);
        Hand(cv, 55, 67.5f, 2.1f);
        // white collar
        using (var collar = new SKPath())
        {
            collar.MoveTo(37, 41);
            collar.QuadTo(45, 48, 53, 41);
            collar.QuadTo(45, 44, 37, 41);
            collar.Close();
            Ink.Shape(cv, collar, Palette.White, 0.5f);
        }
        Face(cv, 45, 31, 7, beard: false, Palette.Hair);
        // The feather goes right because the symbol is held on the left.
        Cap(cv, 45, 25.5f, 14, second, trim, featherLeft: false);
        // arm holding the symbol
        Limb(cv, new SKPoint(36, 44), new SKPoint(27, 60), 3.4f, 2.9f, main, 1.5f);
        var hand = new SKPoint(26.5f, 62.5f);
        // Only the club leans, its top moving 3 units right; a sword stands vertical, from y =
        // 68.4 below the hand up to 62.5 - 46.2 = 16.3.
        Held(cv, suit, hand, suit is 'E' or 'B' ? 21 : 19, lean: suit == 'B' ? 3 : 0);
        Hand(cv, hand.X, hand.Y, 2.2f);
    }
}
