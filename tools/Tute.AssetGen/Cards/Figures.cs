/*
 * Chooses one of three figure painters by card value and holds the body parts they share. The
 * painters place the parts in card units, and the parts scale from the sizes passed in, apart from
 * Shoe, whose size is fixed. Nothing is kept between calls except what is on the canvas, so the
 * caller's order of drawing decides which part lies on top. ErmineBand clips the canvas and undoes
 * that before it returns.
 */
using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Cards;

/// The three figures of each suit: the sota (a standing page), the caballo (a rider on a horse)
/// and the rey (a crowned king), dressed in the suit's colours and holding its symbol.
public static partial class Figures
{
    public static void Draw(SKCanvas cv, int value, char suit)
    {
        var (main, second, trim) = Palette.Clothes(suit);
        // CardFace.Draw sends values above 7 here: 8 is printed as 10, 9 as 11 and 10 as 12.
        // Anything but 8 or 9 falls through to the king.
        switch (value)
        {
            case 8: Sota(cv, suit, main, second, trim); break;
            case 9: Caballo(cv, suit, main, second, trim); break;
            default: Rey(cv, suit, main, second, trim); break;
        }
    }

    // ---- shared body parts ----

    static void Face(SKCanvas cv, float cx, float cy, float r, bool beard, SKColor hair)
    {
        // hair behind the face
        using (var h = new SKPath())
        {
            // The hair is about 1.1 r wide on either side against 0.86 r for the face, so it shows
            // around the face painted over it.
            h.MoveTo(cx - r * 1.05f, cy - r * 0.2f);
            h.CubicTo(cx - r * 1.2f, cy - r * 1.3f, cx + r * 1.2f, cy - r * 1.3f, cx + r * 1.05f, cy - r * 0.2f);
            h.LineTo(cx + r * 1.1f, cy + r * 0.9f);
            h.QuadTo(cx, cy + r * 0.5f, cx - r * 1.1f, cy + r * 0.9f);
            h.Close();
            Ink.Shape(cv, h, hair, 0.5f);
        }
        Ink.Ellipse(cv, cx, cy, r * 0.86f, r, Palette.Skin, 0.55f);
        // eyes, brows, nose, mouth
        using (var eye = Ink.Fill(Palette.Black))
        {
            cv.DrawCircle(cx - r * 0.34f, cy - r * 0.12f, r * 0.1f, eye);
            cv.DrawCircle(cx + r * 0.34f, cy - r * 0.12f, r * 0.1f, eye);
        }
        // The brows take Palette.Hair rather than the hair argument, so the king has brown brows
        // above a grey beard.
        Ink.Line(cv, cx - r * 0.5f, cy - r * 0.36f, cx - r * 0.18f, cy - r * 0.4f, Palette.Hair, r * 0.08f);
        Ink.Line(cv, cx + r * 0.18f, cy - r * 0.4f, cx + r * 0.5f, cy - r * 0.36f, Palette.Hair, r * 0.08f);
        using (var nose = new SKPath())
        {
            nose.MoveTo(cx, cy - r * 0.1f);
            nose.LineTo(cx - r * 0.1f, cy + r * 0.22f);
            nose.LineTo(cx + r * 0.06f, cy + r * 0.25f);
            Ink.Line(cv, nose, Palette.SkinShade, r * 0.08f);
        }
        // Alpha 0x70 is about 44% opaque, which lets the skin show through the blush.
        using (var cheek = Ink.Fill(new SKColor(0xF0, 0x90, 0x80, 0x70)))
        {
            cv.DrawCircle(cx - r * 0.48f, cy + r * 0.25f, r * 0.16f, cheek);
            cv.DrawCircle(cx + r * 0.48f, cy + r * 0.25f, r * 0.16f, cheek);
        }
        if (beard)
        {
            using var b = new SKPath();
            // Runs from the left cheek under the chin to the right cheek and back along a wavy
            // upper edge. It covers the lower face, so the mouth and moustache must come after it,
            // the latter in a darker tone to stand out.
            b.MoveTo(cx - r * 0.86f, cy + r * 0.05f);
            b.CubicTo(cx - r * 0.9f, cy + r * 1.2f, cx - r * 0.4f, cy + r * 1.85f, cx, cy + r * 1.95f);
            b.CubicTo(cx + r * 0.4f, cy + r * 1.85f, cx + r * 0.9f, cy + r * 1.2f, cx + r * 0.86f, cy + r * 0.05f);
            b.QuadTo(cx + r * 0.6f, cy + r * 0.55f, cx + r * 0.25f, cy + r * 0.42f);
            b.QuadTo(cx, cy + r * 0.3f, cx - r * 0.25f, cy + r * 0.42f);
            b.QuadTo(cx - r * 0.6f, cy + r * 0.55f, cx - r * 0.86f, cy + r * 0.05f);
            b.Close();
            Ink.Shape(cv, b, hair, 0.5f);
            // moustache and mouth
            Ink.Line(cv, cx - r * 0.12f, cy + r * 0.62f, cx + r * 0.12f, cy + r * 0.62f, Palette.RedDark, r * 0.1f);
            using var m = new SKPath();
            m.MoveTo(cx - r * 0.5f, cy + r * 0.55f);
            m.QuadTo(cx, cy + r * 0.28f, cx + r * 0.5f, cy + r * 0.55f);
            Ink.Line(cv, m, Ink.Darker(hair, 0.25f), r * 0.14f);
        }
        else
        {
            using var m = new SKPath();
            // With y growing downwards, a control point below both ends bends the mouth into a
            // smile.
            m.MoveTo(cx - r * 0.22f, cy + r * 0.5f);
            m.QuadTo(cx, cy + r * 0.64f, cx + r * 0.22f, cy + r * 0.5f);
            Ink.Line(cv, m, Palette.RedDark, r * 0.09f);
        }
    }

    static void Crown(SKCanvas cv, float cx, float baseY, float w, float h)
    {
        using var p = new SKPath();
        float x0 = cx - w / 2, x1 = cx + w / 2;
        p.MoveTo(x0, baseY);
        p.LineTo(x0 - w * 0.06f, baseY - h);
        p.LineTo(x0 + w * 0.22f, baseY - h * 0.5f);
        p.LineTo(cx - w * 0.1f, baseY - h * 1.1f);
        p.LineTo(cx, baseY - h * 0.55f);
        p.LineTo(cx + w * 0.1f, baseY - h * 1.1f);
        p.LineTo(x1 - w * 0.22f, baseY - h * 0.5f);
        p.LineTo(x1 + w * 0.06f, baseY - h);
        p.LineTo(x1, baseY);
        p.Close();
        using var g = Ink.Linear(x0, 0, x1, 0, Palette.GoldDark, Palette.GoldLight, Palette.GoldDark);
        Ink.Shape(cv, p, g, 0.55f);
        // The band covers the crown's lower edge, from 0.28 h above baseY to 0.06 h below it; its
        // middle is at 0.11 h above, where the three jewels sit.
        using (var band = Ink.RoundRect(x0 - 0.5f, baseY - h * 0.28f, w + 1, h * 0.34f, 0.8f))
            Ink.Shape(cv, band, Palette.Gold, 0.5f);
        Ink.Circle(cv, cx, baseY - h * 0.11f, h * 0.13f, Palette.Red, 0.4f);
        Ink.Circle(cv, cx - w * 0.3f, baseY - h * 0.11f, h * 0.09f, Palette.Blue, 0.35f);
        Ink.Circle(cv, cx + w * 0.3f, baseY - h * 0.11f, h * 0.09f, Palette.Blue, 0.35f);
        // Beads on the four tips, the outer ones at height h and the inner at 1.1 h. The outer
        // tips are recognised by repeating the expressions stored in the array, so an offset must
        // be changed in the array, the test and the path together.
        foreach (float tx in new[] { x0 - w * 0.06f, cx - w * 0.1f, cx + w * 0.1f, x1 + w * 0.06f })
            Ink.Circle(cv, tx, baseY - h * (tx == x0 - w * 0.06f || tx == x1 + w * 0.06f ? 1.0f : 1.1f), h * 0.1f, Palette.GoldLight, 0.35f);
    }

    /// A soft cap with a feather, worn by the sota and the caballo.
    static void Cap(SKCanvas cv, float cx, float baseY, float w, SKColor color, SKColor feather, bool featherLeft)
    {
        // Mirrors the feather by flipping the sign of its x offsets. It is drawn first so that the
        // cap hides its root.
        float f = featherLeft ? -1 : 1;
        using (var pl = new SKPath())
        {
            pl.MoveTo(cx + f * w * 0.1f, baseY - w * 0.3f);
            pl.CubicTo(cx + f * w * 0.4f, baseY - w * 1.0f, cx + f * w * 0.9f, baseY - w * 1.05f, cx + f * w * 1.05f, baseY - w * 0.75f);
            pl.CubicTo(cx + f * w * 0.8f, baseY - w * 0.8f, cx + f * w * 0.5f, baseY - w * 0.6f, cx + f * w * 0.3f, baseY - w * 0.25f);
            pl.Close();
            Ink.Shape(cv, pl, feather, 0.45f);
        }
        using (var cap = new SKPath())
        {
            cap.MoveTo(cx - w * 0.62f, baseY);
            cap.CubicTo(cx - w * 0.7f, baseY - w * 0.55f, cx + w * 0.7f, baseY - w * 0.62f, cx + w * 0.66f, baseY);
            cap.Close();
            Ink.Shape(cv, cap, color, 0.5f);
        }
        using (var brim = Ink.RoundRect(cx - w * 0.68f, baseY - w * 0.12f, w * 1.36f, w * 0.2f, w * 0.1f))
            Ink.Shape(cv, brim, Ink.Darker(color, 0.2f), 0.45f);
    }

    static void Limb(SKCanvas cv, SKPoint a, SKPoint b, float w0, float w1, SKColor color, float bow = 0)
    {
        // The width goes evenly from w0 at a to w1 at b: 3.6 and 2.5 give 3.05 halfway. Jointed
        // limbs are two calls that share a point and a width.
        using var p = Ink.Band(Ink.Bowed(a, b, bow), t => w0 + (w1 - w0) * t, 16);
        Ink.Shape(cv, p, color, 0.5f);
    }

    static void Hand(SKCanvas cv, float x, float y, float r) => Ink.Circle(cv, x, y, r, Palette.Skin, 0.5f);

    static void Shoe(SKCanvas cv, float x, float y, float dir)
    {
        using var p = new SKPath();
        // dir flips the shoe: with 1 the toe points right, with -1 left. It multiplies the x
        // offsets, so another magnitude would stretch the shoe.
        p.MoveTo(x - 3.2f * dir, y + 1.6f);
        p.QuadTo(x - 3.4f * dir, y - 2.4f, x + 0.6f * dir, y - 2.2f);
        p.QuadTo(x + 4.8f * dir, y - 1.2f, x + 4.6f * dir, y + 1.6f);
        p.Close();
        Ink.Shape(cv, p, Palette.Black, 0.4f);
    }

    static void ErmineBand(SKCanvas cv, SKPath band)
    {
        // Fills and outlines the band before the clip is set, so the outline keeps its full width.
        // The path still belongs to the caller, who disposes it.
        Ink.Shape(cv, band, Palette.Ermine, 0.5f);
        var b = band.Bounds;
        using var dot = Ink.Fill(Palette.Black);
        cv.Save();
        cv.ClipPath(band, SKClipOperation.Intersect, true);
        // Spots are 3.2 apart, and odd rows shift by 1.6 to stagger them. Bounds may exceed a
        // curved band, since it counts control points, but the clip cuts off the surplus. row is a
        // float because it shares y's declaration.
        for (float y = b.Top + 1.6f, row = 0; y < b.Bottom; y += 3.2f, row++)
            for (float x = b.Left + 1.2f + (row % 2) * 1.6f; x < b.Right; x += 3.2f)
                cv.DrawRect(x - 0.35f, y - 0.5f, 0.7f, 1.2f, dot);
        cv.Restore();
    }

    /// The suit's symbol in a figure's hand: raised coin or cup, sword or club held upright.
    static void Held(SKCanvas cv, char suit, SKPoint hand, float size, float lean = 0)
    {
        // Everything is measured from the hand in multiples of size; lean affects the sword and
        // the club, while coins and cups ignore it.
        switch (suit)
        {
            case 'O':
                SuitArt.Coin(cv, hand.X, hand.Y - size * 0.42f, size * 0.46f);
                break;
            case 'C':
                SuitArt.Cup(cv, hand.X, hand.Y - size * 0.34f, size);
                break;
            case 'E':
                // The lower end moves back by 0.12 of the lean so that the tilted sword still
                // passes through the hand: 0.28 below against 2.2 above is a ratio of about 0.127.
                SuitArt.Sword(cv, new SKPoint(hand.X - lean * 0.12f, hand.Y + size * 0.28f), new SKPoint(hand.X + lean, hand.Y - size * 2.2f), 0, size * 0.13f);
                break;
            default:
                SuitArt.Club(cv, new SKPoint(hand.X - lean * 0.12f, hand.Y + size * 0.35f), new SKPoint(hand.X + lean, hand.Y - size * 1.9f), size * 0.2f);
                break;
        }
    }
}
