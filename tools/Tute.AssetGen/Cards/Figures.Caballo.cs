/*
 * Paints the rider in absolute card units, from back to front: far legs and tail, the horse's
 * body, near legs, neck and head, tack, then the rider and the raised symbol. The order of the
 * statements alone decides what hides what, so moving a block changes the picture. Figures.Draw
 * calls Caballo with the suit's clothes colours, and the rider's face, cap, hands and limbs come
 * from helpers shared with the other figures.
 */
using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Cards;

public static partial class Figures
{
    /// <summary>
    /// Lit coat for the near legs, neck, head and ear; the darker HorseShade on the far legs is
    /// what sets the two sides of the horse apart.
    /// </summary>
    static readonly SKColor HorseCoat = new(0xF3, 0xEA, 0xD8);
    static readonly SKColor HorseShade = new(0xD6, 0xC8, 0xAE);
    static readonly SKColor Mane = new(0x7A, 0x4E, 0x2A);

    /// A rider on a prancing horse seen from the side, the suit's symbol raised in one hand.
    static void Caballo(SKCanvas cv, char suit, SKColor main, SKColor second, SKColor trim)
    {
        // far legs, shaded
        Limb(cv, new SKPoint(40, 90), new SKPoint(41, 119), 3.2f, 2.2f, HorseShade, 0);
        Limb(cv, new SKPoint(62, 90), new SKPoint(64, 119), 3.4f, 2.2f, HorseShade, -1);
        Hoof(cv, 41, 120.5f);
        Hoof(cv, 64.5f, 120.5f);
        // tail
        using (var tail = Ink.Band(Ink.Quad(new SKPoint(67, 80), new SKPoint(76, 86), new SKPoint(72, 108)), t => 2.6f - 1.6f * t, 14))
            Ink.Shape(cv, tail, Mane, 0.5f);
        // body
        using (var body = new SKPath())
        {
            // The oval hides the tops of the far legs and the root of the tail at (67, 80), just
            // inside its edge, so it has to be drawn after them.
            body.AddOval(new SKRect(30, 74, 70, 98));
            using var g = Ink.Linear(0, 74, 0, 98, Palette.White, HorseCoat, HorseShade);
            Ink.Shape(cv, body, g, 0.6f);
        }
        // near legs: the front one raised
        Limb(cv, new SKPoint(36, 92), new SKPoint(30, 103), 3.6f, 2.7f, HorseCoat, -1);
        // Starts at the knee (30, 103) with the 2.7 width where the thigh ended, so the two limbs
        // join without a step; change both together.
        Limb(cv, new SKPoint(30, 103), new SKPoint(24.5f, 106.5f), 2.7f, 2.2f, HorseCoat, 0);
        Hoof(cv, 23.5f, 107.5f, -50);
        Limb(cv, new SKPoint(58, 92), new SKPoint(59, 119), 3.6f, 2.4f, HorseCoat, 1);
        Hoof(cv, 59, 120.5f);
        // neck and head
        using (var neck = new SKPath())
        {
            neck.MoveTo(33, 84);
            neck.CubicTo(28, 74, 26, 66, 25, 58);
            neck.LineTo(33, 56);
            neck.CubicTo(36, 64, 40, 72, 44, 78);
            neck.Close();
            Ink.Shape(cv, neck, HorseCoat, 0.6f);
        }
        using (var head = new SKPath())
        {
            head.MoveTo(24, 55);
            head.CubicTo(28, 52, 34, 54, 33, 59);
            head.CubicTo(30, 64, 22, 70, 17.5f, 72.5f);
            head.CubicTo(14.5f, 73, 13.5f, 69, 15.5f, 67.5f);
            head.CubicTo(18, 63, 20, 58, 24, 55);
            head.Close();
            Ink.Shape(cv, head, HorseCoat, 0.6f);
        }
        using (var ear = Ink.Poly(28.5f, 54.5f, 30.5f, 49, 31.5f, 55.5f))
            Ink.Shape(cv, ear, HorseCoat, 0.5f);
        using (var eye = Ink.Fill(Palette.Black)) cv.DrawCircle(26.5f, 59, 0.9f, eye);
        using (var nost = Ink.Fill(Palette.Black)) cv.DrawCircle(16.5f, 69.5f, 0.6f, nost);
        // mane along the neck
        using (var mane = new SKPath())
        {
            mane.MoveTo(30, 53);
            // Five scallops step from (30, 53) to (45, 77), bulging to the right: the first ends
            // at (33, 57.8) with its control point at (35, 54.4). The curve after the loop climbs
            // back along the neck to the start.
            for (int i = 0; i < 5; i++)
            {
                float t0 = i / 5f, t1 = (i + 1) / 5f;
                var a = new SKPoint(30 + 15 * t0, 53 + 24 * t0);
                var b = new SKPoint(30 + 15 * t1, 53 + 24 * t1);
                mane.QuadTo(a.X + 5, (a.Y + b.Y) / 2 - 1, b.X, b.Y);
            }
            mane.LineTo(41, 78);
            mane.CubicTo(37, 70, 34, 62, 30, 53);
            mane.Close();
            Ink.Shape(cv, mane, Mane, 0.5f);
        }
        // bridle and reins
        Ink.Line(cv, 27, 57, 19, 69, Palette.RedDark, 0.7f);
        Ink.Line(cv, 24.5f, 64.5f, 29.5f, 61.5f, Palette.RedDark, 0.7f);
        // saddle cloth in the suit's colours with a gold fringe
        using (var cloth = new SKPath())
        {
            cloth.MoveTo(40, 76);
            cloth.LineTo(63, 76);
            cloth.LineTo(64, 94);
            // Six scallops 4 units wide walk left from x = 64 to x = 40, right below the starting
            // point. Count times width must stay 24 for the cloth's left edge to remain upright.
            for (int i = 0; i < 6; i++)
            {
                float x0 = 64 - i * 4, x1 = x0 - 4;
                cloth.QuadTo((x0 + x1) / 2, 97, x1, 94);
            }
            cloth.Close();
            Ink.Shape(cv, cloth, second, 0.55f);
        }
        Ink.Line(cv, 40.5f, 92.5f, 63.5f, 92.5f, Palette.Gold, 1.2f);
        // rider: leg over the horse's side
        Limb(cv, new SKPoint(50, 74), new SKPoint(45, 86), 3.4f, 2.8f, main, 0);
        Limb(cv, new SKPoint(45, 86), new SKPoint(46.5f, 97), 2.8f, 2.3f, Palette.Black, 0);
        Shoe(cv, 45.5f, 98.5f, -1);
        // torso
        using (var torso = new SKPath())
        {
            torso.MoveTo(43, 52);
            torso.LineTo(57, 52);
            torso.CubicTo(58, 62, 58, 70, 59, 77);
            torso.QuadTo(50, 80, 41, 77);
            torso.CubicTo(42, 70, 42, 62, 43, 52);
            torso.Close();
            using var g = Ink.Linear(41, 0, 59, 0, Ink.Darker(main, 0.15f), Ink.Lighter(main, 0.22f), Ink.Darker(main, 0.2f));
            Ink.Shape(cv, torso, g, 0.6f);
        }
        using (var belt = Ink.RoundRect(41.5f, 69, 17, 3.4f, 1.2f))
            Ink.Shape(cv, belt, trim, 0.45f);
        // rein arm reaching to the neck
        Limb(cv, new SKPoint(44, 55), new SKPoint(36, 67), 3.0f, 2.6f, main, 1);
        Hand(cv, 35.5f, 67.5f, 2);
        Ink.Line(cv, 34.5f, 68, 21, 68.5f, Palette.RedDark, 0.6f);
        using (var collar = new SKPath())
        {
            collar.MoveTo(44, 52);
            collar.QuadTo(50, 58, 56, 52);
            collar.QuadTo(50, 55, 44, 52);
            collar.Close();
            Ink.Shape(cv, collar, Palette.White, 0.45f);
        }
        Face(cv, 50, 43.5f, 6.3f, beard: false, Palette.Hair);
        // The brim spans y = 37 to 39.5 and covers the top of the face at 37.2; the feather sweeps
        // left, away from the symbol raised on the right.
        Cap(cv, 50, 38.5f, 12.5f, second, trim, featherLeft: true);
        // arm raising the symbol
        Limb(cv, new SKPoint(56, 55), new SKPoint(64, 46), 3.0f, 2.6f, main, 1);
        var hand = new SKPoint(65, 44.5f);
        // Swords and clubs reach far above the hand, hence the smaller size: at 14.5 the sword's
        // tip lies at 44.5 - 31.9 = 12.6, while 17 would lift it to 7.1, close to the border at 5.
        Held(cv, suit, hand, suit is 'E' or 'B' ? 14.5f : 17, lean: suit == 'E' ? 2 : 3);
        Hand(cv, hand.X, hand.Y, 2.1f);
    }

    static void Hoof(SKCanvas cv, float x, float y, float angle = 0)
    {
        // Moving the origin before turning makes the hoof pivot about its own centre, and Restore
        // keeps both changes away from later drawing.
        cv.Save();
        cv.Translate(x, y);
        cv.RotateDegrees(angle);
        using (var p = Ink.Poly(-2.2f, -1.4f, 2.2f, -1.4f, 2.8f, 1.4f, -2.6f, 1.4f))
            Ink.Shape(cv, p, Palette.Black, 0.4f);
        cv.Restore();
    }
}
