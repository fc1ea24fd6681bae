/*
 * Paints the shared pieces of the interface (button faces, panels, slots, small figures and
 * prizes) as vector shapes at the place the caller gives. Buttons and panels are stacked from back
 * to front: shadow, gold rim, body, then detail, so the order of the drawing calls decides what
 * stays visible. Button, Panel and Parchment take a top-left corner, Trophy takes a centre x and a
 * top, and the other painters take a centre. Figures scale their points from one size, while
 * frames use fixed insets. The only shared state is the read-only colours.
 */
using SkiaSharp;
using Tute.AssetGen.Cards;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Table;

/// The look shared by buttons, panels and icons: red lacquer with a gold rim on the green table.
public static class UiArt
{
    public static readonly SKColor Lacquer = new(0xB3, 0x1F, 0x27);
    public static readonly SKColor LacquerDark = new(0x6A, 0x0E, 0x14);
    public static readonly SKColor PanelTop = new(0x1C, 0x2E, 0x26);
    /// <summary>
    /// Panels also uses this colour to outline light lettering and draw the clock hands, so a
    /// change here reaches beyond the panel gradient.
    /// </summary>
    public static readonly SKColor PanelBottom = new(0x0E, 0x1A, 0x15);
    public static readonly SKColor Cream = new(0xFF, 0xF6, 0xDC);

    /// A rounded button face: a soft shadow, a gold rim and a glossy body of the given colour.
    public static void Button(SKCanvas cv, float x, float y, float w, float h, SKColor body, float radius = -1, bool pressed = false)
    {
        // A negative radius asks for fully rounded ends: a height of 60 gives 30.
        float r = radius < 0 ? h / 2 : radius;
        using (var shadow = Ink.RoundRect(x + 1, y + 2.5f, w - 2, h - 3, r))
            Ink.DropShadow(cv, shadow, 0, 0, 1.6f, new SKColor(0, 0, 0, 110));
        // The rim stops 3 units above the bottom of the box, leaving room for the shadow; its
        // middle is therefore 1 unit above the box's middle, which matters when centring a symbol.
        using (var rim = Ink.RoundRect(x + 1, y + 1, w - 2, h - 4, r))
        using (var g = Ink.Linear(0, y, 0, y + h, Palette.GoldLight, Palette.Gold, Palette.GoldDark))
            Ink.Shape(cv, rim, g, 0.6f);
        // Thickness of the visible gold: 3.6 for a height of 60, and never below 2.2 on small
        // buttons.
        float inset = MathF.Max(2.2f, h * 0.06f);
        var top = pressed ? Ink.Darker(body, 0.25f) : Ink.Lighter(body, 0.18f);
        var bottom = pressed ? Ink.Darker(body, 0.45f) : Ink.Darker(body, 0.35f);
        // Taking the inset off the radius keeps the face's corners parallel to the rim's.
        using (var face = Ink.RoundRect(x + 1 + inset, y + 1 + inset, w - 2 - 2 * inset, h - 4 - 2 * inset, MathF.Max(1, r - inset)))
        using (var g = Ink.Linear(0, y + inset, 0, y + h - inset, top, body, bottom))
        {
            Ink.Shape(cv, face, g, 0);
            if (!pressed)
            {
                // The clip must be undone before returning, or the caller's next drawing would be
                // cut to the button face.
                cv.Save();
                cv.ClipPath(face, SKClipOperation.Intersect, true);
                // The gloss covers 42% of the inset height and fades as it goes down, which makes
                // the face look domed.
                using var gloss = Ink.RoundRect(x + inset + 3, y + inset + 1.5f, w - 2 * inset - 6, (h - 2 * inset) * 0.42f, MathF.Max(1, r - inset - 2));
                using var gg = Ink.Fill(Ink.Linear(0, y + inset, 0, y + h * 0.5f, new SKColor(255, 255, 255, 80), new SKColor(255, 255, 255, 8)));
                cv.DrawPath(gloss, gg);
                cv.Restore();
            }
        }
    }

    /// A dark panel with a double gold frame.
    public static void Panel(SKCanvas cv, float x, float y, float w, float h, float r = 14)
    {
        using (var shadow = Ink.RoundRect(x + 3, y + 5, w - 6, h - 6, r))
            Ink.DropShadow(cv, shadow, 0, 0, 3, new SKColor(0, 0, 0, 120));
        using (var outer = Ink.RoundRect(x + 2, y + 2, w - 4, h - 6, r))
        using (var g = Ink.Linear(0, y, 0, y + h, Palette.GoldLight, Palette.Gold, Palette.GoldDark))
            Ink.Shape(cv, outer, g, 0.8f);
        // Covers all but a 5-unit border of the gold below it. Corner radii shrink with each
        // layer, 14, 9 and 6 by default, so the frames stay roughly parallel.
        using (var inner = Ink.RoundRect(x + 7, y + 7, w - 14, h - 16, MathF.Max(2, r - 5)))
        using (var g = Ink.Linear(0, y, 0, y + h, PanelTop, PanelBottom))
        {
            Ink.Shape(cv, inner, g, 0.8f);
        }
        using (var line = Ink.RoundRect(x + 11, y + 11, w - 22, h - 24, MathF.Max(2, r - 8)))
            Ink.Line(cv, line, Palette.Gold.WithAlpha(150), 0.8f);
        // The lower stars stand 24 units from the edge against 20 for the upper ones, because the
        // frame ends 4 units above the bottom but starts 2 below the top.
        foreach (var (cx, cy) in new[] { (x + 20, y + 20), (x + w - 20, y + 20), (x + 20, y + h - 24), (x + w - 20, y + h - 24) })
            CardBack.Star(cv, cx, cy, 4.5f, Palette.Gold);
    }

    /// A warm paper panel for long texts (rules, options).
    public static void Parchment(SKCanvas cv, float x, float y, float w, float h, float r = 16)
    {
        using (var shadow = Ink.RoundRect(x + 3, y + 5, w - 6, h - 6, r))
            Ink.DropShadow(cv, shadow, 0, 0, 3, new SKColor(0, 0, 0, 120));
        using (var outer = Ink.RoundRect(x + 2, y + 2, w - 4, h - 6, r))
        using (var g = Ink.Linear(0, y, 0, y + h, Palette.GoldLight, Palette.Gold, Palette.GoldDark))
            Ink.Shape(cv, outer, g, 0.8f);
        // The light centre darkens towards the edges; 0.7 of the longer side nearly reaches the
        // corners even of a square, whose half diagonal is 0.707.
        using (var inner = Ink.RoundRect(x + 8, y + 8, w - 16, h - 18, MathF.Max(2, r - 6)))
        using (var g = Ink.Radial(x + w / 2, y + h / 2, MathF.Max(w, h) * 0.7f, new SKColor(0xFF, 0xF8, 0xE6), new SKColor(0xF1, 0xE2, 0xBE)))
            Ink.Shape(cv, inner, g, 0.8f);
        using (var line = Ink.RoundRect(x + 13, y + 13, w - 26, h - 28, MathF.Max(2, r - 9)))
            Ink.Line(cv, line, Palette.RedDark.WithAlpha(140), 0.9f);
    }

    public static void PlayTriangle(SKCanvas cv, float cx, float cy, float h, SKColor color)
    {
        using var p = new SKPath();
        // The triangle reaches further right than left of cx, which puts its visual weight near
        // the given centre instead of to the left.
        p.MoveTo(cx - h * 0.36f, cy - h / 2);
        p.LineTo(cx + h * 0.5f, cy);
        p.LineTo(cx - h * 0.36f, cy + h / 2);
        p.Close();
        // Stroking in the fill colour fattens the triangle, so it exceeds h: at 30 the stroke is
        // 3.6 wide and adds at least 1.8 outside each side.
        using (var stroke = Ink.Stroke(color, h * 0.12f)) cv.DrawPath(p, stroke);
        using (var f = Ink.Fill(color)) cv.DrawPath(p, f);
    }

    /// Two arrows chasing each other: exchange.
    public static void SwapArrows(SKCanvas cv, float cx, float cy, float size, SKColor color)
    {
        float r = size * 0.36f, w = size * 0.11f;
        using var s = Ink.Stroke(color, w);
        // A flat end stays hidden under the arrowhead, whose base starts slightly behind the end
        // of the arc.
        s.StrokeCap = SKStrokeCap.Butt;
        for (int k = 0; k < 2; k++)
        {
            // The arcs run from 20° to 150° and from 200° to 330°; the 50° gaps leave room for the
            // heads.
            float start = k * 180 + 20;
            var rect = new SKRect(cx - r, cy - r, cx + r, cy + r);
            using (var arc = new SKPath())
            {
                arc.AddArc(rect, start, 130);
                cv.DrawPath(arc, s);
            }
            // AddArc works in degrees, MathF in radians.
            float a = (start + 130) * MathF.PI / 180;
            var tip = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            // Direction of travel at the arc's end, clockwise on screen as y runs down; nrm points
            // away from the centre. The head is built on these two, so it follows the arc if the
            // angles change.
            var tan = new SKPoint(-MathF.Sin(a), MathF.Cos(a));
            var nrm = new SKPoint(MathF.Cos(a), MathF.Sin(a));
            float ah = size * 0.2f;
            // The point lies ah ahead of the arc's end; the two base corners lie 0.75 ah to either
            // side and 0.15 ah back.
            using var head = Ink.Poly(
                tip.X + tan.X * ah, tip.Y + tan.Y * ah,
                tip.X + nrm.X * ah * 0.75f - tan.X * ah * 0.15f, tip.Y + nrm.Y * ah * 0.75f - tan.Y * ah * 0.15f,
                tip.X - nrm.X * ah * 0.75f - tan.X * ah * 0.15f, tip.Y - nrm.Y * ah * 0.75f - tan.Y * ah * 0.15f);
            using var f = Ink.Fill(color);
            cv.DrawPath(head, f);
        }
    }

    /// Head and shoulders of a person.
    public static void Person(SKCanvas cv, float cx, float cy, float size, SKColor color)
    {
        using var f = Ink.Fill(color);
        // The head ends at cy and the shoulders begin 0.04 of the size lower, leaving a thin gap
        // between them.
        cv.DrawCircle(cx, cy - size * 0.2f, size * 0.2f, f);
        using var body = new SKPath();
        body.MoveTo(cx - size * 0.38f, cy + size * 0.42f);
        // Both curves arrive at the top centre horizontally, so the shoulders meet without a
        // corner.
        body.CubicTo(cx - size * 0.38f, cy + size * 0.08f, cx - size * 0.2f, cy + size * 0.04f, cx, cy + size * 0.04f);
        body.CubicTo(cx + size * 0.2f, cy + size * 0.04f, cx + size * 0.38f, cy + size * 0.08f, cx + size * 0.38f, cy + size * 0.42f);
        body.Close();
        cv.DrawPath(body, f);
    }

    /// A friendly robot head: the computer player.
    public static void Robot(SKCanvas cv, float cx, float cy, float size, SKColor color, SKColor eyes)
    {
        using var f = Ink.Fill(color);
        Ink.Line(cv, cx, cy - size * 0.28f, cx, cy - size * 0.42f, color, size * 0.05f);
        cv.DrawCircle(cx, cy - size * 0.44f, size * 0.06f, f);
        using (var head = Ink.RoundRect(cx - size * 0.32f, cy - size * 0.3f, size * 0.64f, size * 0.5f, size * 0.12f))
            cv.DrawPath(head, f);
        // One bar, wider than the head, makes both ears: only 0.08 of the size shows on each side,
        // the rest merging with the head of the same colour.
        using (var ear = Ink.RoundRect(cx - size * 0.4f, cy - size * 0.14f, size * 0.8f, size * 0.16f, size * 0.05f))
            cv.DrawPath(ear, f);
        // The eyes lie within the ear bar's height, so they must be painted after it.
        using (var e = Ink.Fill(eyes))
        {
            cv.DrawCircle(cx - size * 0.13f, cy - size * 0.08f, size * 0.075f, e);
            cv.DrawCircle(cx + size * 0.13f, cy - size * 0.08f, size * 0.075f, e);
            using var mouth = Ink.RoundRect(cx - size * 0.14f, cy + size * 0.06f, size * 0.28f, size * 0.05f, size * 0.02f);
            cv.DrawPath(mouth, e);
        }
        using var body = new SKPath();
        body.MoveTo(cx - size * 0.36f, cy + size * 0.44f);
        body.LineTo(cx - size * 0.3f, cy + size * 0.26f);
        body.LineTo(cx + size * 0.3f, cy + size * 0.26f);
        body.LineTo(cx + size * 0.36f, cy + size * 0.44f);
        body.Close();
        cv.DrawPath(body, f);
    }

    public static void Tick(SKCanvas cv, float cx, float cy, float size, SKColor color)
    {
        using var p = new SKPath();
        // An open path that is only stroked; closing it would join the two ends and make a
        // triangle.
        p.MoveTo(cx - size * 0.32f, cy + size * 0.02f);
        p.LineTo(cx - size * 0.08f, cy + size * 0.26f);
        p.LineTo(cx + size * 0.34f, cy - size * 0.24f);
        using var s = Ink.Stroke(color, size * 0.16f);
        cv.DrawPath(p, s);
    }

    public static void Cross(SKCanvas cv, float cx, float cy, float size, SKColor color)
    {
        // Half the extent of each stroke: a size of 28 gives arms reaching 7.28 from the centre
        // along both axes.
        float d = size * 0.26f;
        Ink.Line(cv, cx - d, cy - d, cx + d, cy + d, color, size * 0.16f);
        Ink.Line(cv, cx + d, cy - d, cx - d, cy + d, color, size * 0.16f);
    }

    public static void Star5(SKCanvas cv, float cx, float cy, float r, SKColor color, float outline = 0.6f)
    {
        using var p = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36°; even steps are the tips at r, odd ones the notches
            // at 0.45 r.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            var pt = new SKPoint(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        using var g = Ink.Radial(cx, cy - r * 0.2f, r, Palette.GoldLight, Palette.Gold, Palette.GoldDark);
        Ink.Shape(cv, p, g, outline);
        _ = color;
    }

    /// A gold trophy cup with two handles, standing on a base.
    public static void Trophy(SKCanvas cv, float cx, float top, float h)
    {
        // The outline grows with the cup: 1.76 at a height of 220, held at 0.6 for a height of 74.
        float w = h * 0.62f, line = MathF.Max(0.6f, h * 0.008f);
        // Spans the bowl's width in canvas coordinates and is shared by bowl, stem and foot, so
        // the light falls on them from the same place.
        using var gold = Ink.Linear(cx - w / 2, 0, cx + w / 2, 0, Palette.GoldDark, Palette.GoldLight, Palette.Gold, Palette.GoldDark);
        // handles
        using (var hs = Ink.Stroke(Palette.GoldDark, h * 0.05f))
        {
            foreach (float side in new[] { -1f, 1f })
            {
                using var hp = new SKPath();
                // The upper end starts inside the bowl's outline and is covered when the bowl is
                // drawn later.
                hp.MoveTo(cx + side * w * 0.42f, top + h * 0.1f);
                hp.CubicTo(cx + side * w * 0.78f, top + h * 0.08f, cx + side * w * 0.78f, top + h * 0.38f, cx + side * w * 0.3f, top + h * 0.46f);
                cv.DrawPath(hp, hs);
                // A narrow light line over the wide dark one along the same path makes the handle
                // look like a round tube.
                using var hg = Ink.Stroke(Palette.GoldLight, h * 0.022f);
                cv.DrawPath(hp, hg);
            }
        }
        // bowl
        using (var bowl = new SKPath())
        {
            bowl.MoveTo(cx - w / 2, top);
            bowl.LineTo(cx + w / 2, top);
            bowl.CubicTo(cx + w / 2, top + h * 0.36f, cx + w * 0.2f, top + h * 0.52f, cx + w * 0.07f, top + h * 0.56f);
            bowl.LineTo(cx - w * 0.07f, top + h * 0.56f);
            bowl.CubicTo(cx - w * 0.2f, top + h * 0.52f, cx - w / 2, top + h * 0.36f, cx - w / 2, top);
            bowl.Close();
            Ink.Shape(cv, bowl, gold, line);
        }
        // The dark mouth of the cup, laid over the bowl's flat top. It rises 0.035 h above top, so
        // callers need a little room there.
        Ink.Ellipse(cv, cx, top, w / 2, h * 0.035f, Palette.GoldDark, line);
        // stem, knot and base
        using (var stem = Ink.RoundRect(cx - w * 0.06f, top + h * 0.55f, w * 0.12f, h * 0.2f, 2))
            Ink.Shape(cv, stem, gold, line);
        Ink.Ellipse(cv, cx, top + h * 0.64f, w * 0.13f, h * 0.03f, Palette.Gold, line);
        using (var foot = Ink.Poly(cx - w * 0.24f, top + h * 0.78f, cx + w * 0.24f, top + h * 0.78f, cx + w * 0.3f, top + h * 0.84f, cx - w * 0.3f, top + h * 0.84f))
            Ink.Shape(cv, foot, gold, line);
        // Begins where the foot ends, at 0.84 h, and stops at 0.99 h, which keeps the base within
        // the requested height.
        using (var plinth = Ink.RoundRect(cx - w * 0.36f, top + h * 0.84f, w * 0.72f, h * 0.15f, 3))
        using (var wood = Ink.Linear(0, top + h * 0.84f, 0, top + h, new SKColor(0x6E, 0x2A, 0x18), new SKColor(0x3A, 0x14, 0x0C)))
            Ink.Shape(cv, plinth, wood, line);
        using (var plate = Ink.RoundRect(cx - w * 0.2f, top + h * 0.875f, w * 0.4f, h * 0.08f, 2))
            Ink.Shape(cv, plate, Palette.Gold, line * 0.7f);
        CardBack.Star(cv, cx, top + h * 0.25f, h * 0.09f, Palette.GoldLight);
    }

    /// Soft golden rays behind a prize, fading to transparent.
    public static void Rays(SKCanvas cv, float cx, float cy, float r)
    {
        // Alpha reaches zero at r, so the circle has no visible edge.
        using var glow = Ink.Fill(Ink.Radial(cx, cy, r, [new SKColor(0xFF, 0xE8, 0x8A, 150), new SKColor(0xFF, 0xD0, 0x40, 60), new SKColor(0xFF, 0xD0, 0x40, 0)], [0, 0.55f, 1]));
        cv.DrawCircle(cx, cy, r, glow);
        using var ray = Ink.Fill(Ink.Radial(cx, cy, r, [new SKColor(0xFF, 0xF0, 0xB0, 120), new SKColor(0xFF, 0xF0, 0xB0, 0)], [0.1f, 1]));
        for (int i = 0; i < 16; i++)
        {
            // Sixteen rays, one every 22.5° and each 9° wide. Their straight outer ends do not
            // show, as the ray colour is also transparent at r.
            float a0 = i * MathF.Tau / 16, a1 = a0 + MathF.Tau / 40;
            using var p = Ink.Poly(cx, cy, cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r, cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r);
            cv.DrawPath(p, ray);
        }
    }

    /// A darker slot in a panel where a label or an icon sits.
    public static void Slot(SKCanvas cv, float cx, float cy, float w, float h)
    {
        // Corners are capped at 10: a 44-unit slot gets 10, while one lower than 20 gets fully
        // round ends.
        using var p = Ink.RoundRect(cx - w / 2, cy - h / 2, w, h, MathF.Min(h / 2, 10));
        // The black is translucent and only darkens what is already there, so the panel has to be
        // drawn first.
        using var f = Ink.Fill(new SKColor(0, 0, 0, 90));
        cv.DrawPath(p, f);
        Ink.Line(cv, p, Palette.Gold.WithAlpha(110), 0.8f);
    }
}
