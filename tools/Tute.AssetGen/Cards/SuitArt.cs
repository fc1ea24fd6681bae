/*
 * Draws the four Spanish suit symbols as vector shapes on a Skia canvas. Coin, Cup, Sword and Club
 * can be called directly, while Icon maps a suit letter to one of them and fits it to a box.
 * Measures are mostly fractions of one size (radius, height or half width), with a minimum line
 * width that keeps small outlines visible. Parts are painted back to front and later ones hide the
 * joints of earlier ones, so the drawing order matters. Nothing is kept between calls; Ink builds
 * the bands and gradients and does the filling and outlining.
 */
using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Cards;

/// The four suit symbols: coin (Oros), cup (Copas), sword (Espadas) and club (Bastos).
public static class SuitArt
{
    /// A gold coin with a red rosette; detail is dropped on small coins so they stay crisp.
    public static void Coin(SKCanvas cv, float cx, float cy, float r, bool ornate = false)
    {
        // The outline follows the radius but stops shrinking at 0.45, which takes over below r =
        // 7.5.
        float line = MathF.Max(0.45f, r * 0.06f);
        using (var p = new SKPath())
        {
            p.AddCircle(cx, cy, r);
            // The highlight's centre sits up and to the left of the coin's. The farthest rim point
            // is about 1.46r away from it, so a gradient radius of 1.5r spans the whole disc.
            using var sh = Ink.Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.5f, Palette.GoldLight, Palette.Gold, Palette.GoldDark);
            Ink.Shape(cv, p, sh, line);
        }
        using (var ring = Ink.Stroke(Palette.GoldDark, line * 1.1f))
            cv.DrawCircle(cx, cy, r * 0.8f, ring);
        // The beads lie at 0.9r, between the inner ring at 0.8r and the rim. Icon passes 0.46 of
        // its size as r, so its coins gain beads from a size of about 19.6.
        if (r >= 9)
        {
            int dots = ornate ? 24 : 12;
            using var dot = Ink.Fill(Palette.RedDark);
            for (int i = 0; i < dots; i++)
            {
                float a = i * MathF.Tau / dots;
                cv.DrawCircle(cx + MathF.Cos(a) * r * 0.9f, cy + MathF.Sin(a) * r * 0.9f, r * 0.045f, dot);
            }
        }
        // rosette
        int petals = 8;
        using (var rose = new SKPath())
        {
            // Neighbouring petals meet at ri. The control point at 1.25 * ro = 0.7r only pulls the
            // curve, so a petal's tip reaches about 0.47r.
            float ro = r * 0.56f, ri = r * 0.26f;
            for (int i = 0; i < petals; i++)
            {
                float a0 = i * MathF.Tau / petals - MathF.PI / 2;
                float a1 = a0 + MathF.Tau / petals / 2;
                float a2 = a0 + MathF.Tau / petals;
                // One MoveTo is enough: a petal ends at a2, which is the next one's a0, so the
                // eight curves form a single closed outline.
                if (i == 0) rose.MoveTo(cx + MathF.Cos(a0) * ri, cy + MathF.Sin(a0) * ri);
                rose.QuadTo(cx + MathF.Cos(a1) * ro * 1.25f, cy + MathF.Sin(a1) * ro * 1.25f,
                    cx + MathF.Cos(a2) * ri, cy + MathF.Sin(a2) * ri);
            }
            rose.Close();
            Ink.Shape(cv, rose, Palette.Red, line * 0.9f);
        }
        Ink.Circle(cv, cx, cy, r * 0.2f, Palette.GoldLight, line * 0.8f);
        if (ornate)
        {
            using var ring2 = Ink.Stroke(Palette.RedDark, line * 0.7f);
            cv.DrawCircle(cx, cy, r * 0.68f, ring2);
            Ink.Circle(cv, cx, cy, r * 0.08f, Palette.Red, line * 0.5f);
        }
    }

    /// A gold chalice of height h centred on (cx, cy).
    public static void Cup(SKCanvas cv, float cx, float cy, float h, bool ornate = false)
    {
        float top = cy - h / 2, line = MathF.Max(0.45f, h * 0.028f);
        float bw = h * 0.4f;            // half width of the bowl's mouth
        float bowlBottom = top + h * 0.46f;
        // One horizontal gradient in canvas coordinates serves foot, stem and bowl, so the light
        // falls at the same x on all three.
        using var gold = Ink.Linear(cx - bw, 0, cx + bw, 0, Palette.GoldDark, Palette.GoldLight, Palette.Gold, Palette.GoldDark);
        // foot
        using (var foot = new SKPath())
        {
            float fy = cy + h / 2, fw = h * 0.3f;
            // The foot's neck starts at 0.78h, just where the stem ends: 0.46h - 0.02h + 0.34h.
            foot.MoveTo(cx - h * 0.06f, top + h * 0.78f);
            foot.CubicTo(cx - h * 0.1f, fy - h * 0.08f, cx - fw, fy - h * 0.06f, cx - fw, fy);
            foot.LineTo(cx + fw, fy);
            foot.CubicTo(cx + fw, fy - h * 0.06f, cx + h * 0.1f, fy - h * 0.08f, cx + h * 0.06f, top + h * 0.78f);
            foot.Close();
            Ink.Shape(cv, foot, gold, line);
        }
        // stem
        using (var stem = Ink.RoundRect(cx - h * 0.055f, bowlBottom - h * 0.02f, h * 0.11f, h * 0.34f, h * 0.03f))
            Ink.Shape(cv, stem, gold, line);
        // knot
        Ink.Ellipse(cv, cx, top + h * 0.6f, h * 0.13f, h * 0.065f, Palette.Gold, line);
        Ink.Circle(cv, cx, top + h * 0.6f, h * 0.04f, Palette.Blue, line * 0.7f);
        // bowl
        using (var bowl = new SKPath())
        {
            // Painted after the stem to cover the 0.02h by which the stem reaches into the bowl.
            // The straight top edge at 0.05h is hidden later by the mouth ellipse.
            bowl.MoveTo(cx - bw, top + h * 0.05f);
            bowl.CubicTo(cx - bw, top + h * 0.3f, cx - h * 0.16f, bowlBottom, cx, bowlBottom);
            bowl.CubicTo(cx + h * 0.16f, bowlBottom, cx + bw, top + h * 0.3f, cx + bw, top + h * 0.05f);
            bowl.Close();
            Ink.Shape(cv, bowl, gold, line);
        }
        // red band across the bowl
        using (var band = new SKPath())
        {
            float y0 = top + h * 0.15f, y1 = top + h * 0.25f;
            band.MoveTo(cx - bw * 0.97f, y0);
            // The middle of a quadratic curve goes half way to its control point, so both edges of
            // the band sag by 0.025h, not 0.05h.
            band.QuadTo(cx, y0 + h * 0.05f, cx + bw * 0.97f, y0);
            band.LineTo(cx + bw * 0.9f, y1);
            band.QuadTo(cx, y1 + h * 0.05f, cx - bw * 0.9f, y1);
            band.Close();
            Ink.Shape(cv, band, Palette.Red, line * 0.8f);
        }
        if (ornate)
        {
            // The middle stud sits 0.025h lower than its neighbours to follow the band's sag.
            for (int i = -1; i <= 1; i++)
                Ink.Circle(cv, cx + i * bw * 0.45f, top + h * 0.205f + (i == 0 ? h * 0.025f : 0), h * 0.025f, Palette.GoldLight, line * 0.5f);
        }
        // mouth
        Ink.Ellipse(cv, cx, top + h * 0.05f, bw, h * 0.045f, Palette.RedDark, line);
    }

    /// A sword from its pommel to its tip, bent sideways by bow; halfWidth is the blade's half width at the guard.
    public static void Sword(SKCanvas cv, SKPoint pommel, SKPoint tip, float bow, float halfWidth, bool ornate = false)
    {
        // c maps 0 to the pommel and 1 to the tip. The two points must differ, because the guard's
        // direction is divided by a length measured on this curve.
        var c = Ink.Bowed(pommel, tip, bow);
        float w = halfWidth, line = MathF.Max(0.4f, w * 0.18f);
        // The curve parameter where the grip ends and the blade starts; blade, fuller, grip and
        // guard are all placed from it, so they move together.
        float guardT = 0.17f;
        using (var blade = Ink.Band(t => c(guardT + (1 - guardT) * t), t =>
               {
                   // The half width tapers from w at the guard to 0.46w at t = 0.9; beyond that it
                   // runs down to zero to form the point, for example 0.2w at t = 0.95.
                   if (t > 0.9f) return w * 0.8f * (1 - t) / 0.1f * 0.5f;
                   return w * (1 - 0.6f * t);
               }, 50))
        {
            // The gradient's axis is a fixed diagonal through the blade's middle. It lies square
            // to a straight sword that rises at 45 degrees to the right, as in Icon.
            var a = c(0.5f);
            using var steel = Ink.Linear(a.X - w, a.Y - w, a.X + w, a.Y + w, Palette.BlueLight, Palette.White, Palette.BlueLight);
            Ink.Shape(cv, blade, steel, line);
        }
        using (var fuller = new SKPath())
        {
            for (int i = 0; i <= 20; i++)
            {
                // Runs from 0.20 to 0.79 of the whole curve, so the groove starts clear of the
                // guard and stops well before the point.
                var p = c(guardT + 0.03f + (0.62f - 0.03f) * i / 20f);
                if (i == 0) fuller.MoveTo(p); else fuller.LineTo(p);
            }
            Ink.Line(cv, fuller, Palette.Blue, MathF.Max(0.35f, w * 0.28f));
        }
        // grip
        using (var grip = Ink.Band(t => c(0.03f + (guardT - 0.03f) * t), _ => w * 0.5f, 10))
            Ink.Shape(cv, grip, Palette.Red, line);
        // guard, square to the curve at the guard point
        var g0 = c(guardT - 0.01f);
        var g1 = c(guardT + 0.01f);
        var gp = c(guardT);
        // The difference between two points close to either side of the guard approximates the
        // tangent. From it come dir, the unit vector toward the tip, and n, perpendicular to dir.
        var d = new SKPoint(g1.X - g0.X, g1.Y - g0.Y);
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        var n = new SKPoint(-d.Y / len, d.X / len);
        var dir = new SKPoint(d.X / len, d.Y / len);
        float gl = w * (ornate ? 3.0f : 2.4f), gt = w * 0.42f;
        using (var guard = new SKPath())
        {
            var e1 = new SKPoint(gp.X + n.X * gl, gp.Y + n.Y * gl);
            var e2 = new SKPoint(gp.X - n.X * gl, gp.Y - n.Y * gl);
            // ends curl toward the blade
            var e1c = new SKPoint(e1.X + dir.X * gt * 2.2f, e1.Y + dir.Y * gt * 2.2f);
            var e2c = new SKPoint(e2.X + dir.X * gt * 2.2f, e2.Y + dir.Y * gt * 2.2f);
            // The outline goes out along the grip side to one end, returns along the blade side,
            // then does the same for the other end. Both ends lie 2.2 * gt, about 0.92w, toward
            // the tip.
            guard.MoveTo(gp.X - dir.X * gt + n.X * gl * 0.2f, gp.Y - dir.Y * gt + n.Y * gl * 0.2f);
            guard.QuadTo(e1.X - dir.X * gt, e1.Y - dir.Y * gt, e1c.X, e1c.Y);
            guard.QuadTo(e1.X + dir.X * gt * 0.3f, e1.Y + dir.Y * gt * 0.3f, gp.X + dir.X * gt + n.X * gl * 0.2f, gp.Y + dir.Y * gt + n.Y * gl * 0.2f);
            guard.LineTo(gp.X + dir.X * gt - n.X * gl * 0.2f, gp.Y + dir.Y * gt - n.Y * gl * 0.2f);
            guard.QuadTo(e2.X + dir.X * gt * 0.3f, e2.Y + dir.Y * gt * 0.3f, e2c.X, e2c.Y);
            guard.QuadTo(e2.X - dir.X * gt, e2.Y - dir.Y * gt, gp.X - dir.X * gt - n.X * gl * 0.2f, gp.Y - dir.Y * gt - n.Y * gl * 0.2f);
            guard.Close();
            Ink.Shape(cv, guard, Palette.Gold, line);
        }
        Ink.Circle(cv, gp.X, gp.Y, w * 0.38f, Palette.Red, line * 0.8f);
        // pommel
        var pm = c(0.0f);
        // Painted after the grip, which starts at 0.03, so the ball sits over the grip's end.
        Ink.Circle(cv, pm.X, pm.Y, w * 0.75f, Palette.Gold, line);
        if (ornate)
            Ink.Circle(cv, pm.X, pm.Y, w * 0.3f, Palette.Red, line * 0.6f);
    }

    /// A knotty wooden club from its thin end to its thick end.
    public static void Club(SKCanvas cv, SKPoint bottom, SKPoint top, float halfWidth, float bow = 0, bool ornate = false)
    {
        var c = Ink.Bowed(bottom, top, bow);
        float w = halfWidth, line = MathF.Max(0.4f, w * 0.14f);
        // Unit tangent of the club at t, from two points 0.01 to either side. At the ends the
        // clamp leaves a one-sided difference, so t = 0 compares c(0) with c(0.01). Bottom and top
        // must differ, or the length is zero.
        var dirAt = (float t) =>
        {
            var a = c(MathF.Max(0, t - 0.01f));
            var b = c(MathF.Min(1, t + 0.01f));
            float dx = b.X - a.X, dy = b.Y - a.Y, l = MathF.Sqrt(dx * dx + dy * dy);
            return new SKPoint(dx / l, dy / l);
        };
        // knots first so the body overlaps their roots
        float[] knotT = ornate ? [0.22f, 0.4f, 0.58f, 0.76f] : [0.3f, 0.52f, 0.74f];
        for (int k = 0; k < knotT.Length; k++)
        {
            float t = knotT[k];
            var p = c(t);
            var d = dirAt(t);
            // Knots alternate between the two sides of the club, starting on the +1 side.
            float side = k % 2 == 0 ? 1 : -1;
            var n = new SKPoint(-d.Y * side, d.X * side);
            float bodyW = w * (0.6f + 0.4f * t);
            // The root lies inside the body, at half its width there, and the end sticks out 0.7w
            // beyond the edge and leans 0.55w toward the thick end. The Quad control point is
            // their midpoint, so the stub is straight.
            var root = new SKPoint(p.X + n.X * bodyW * 0.5f, p.Y + n.Y * bodyW * 0.5f);
            var end = new SKPoint(p.X + n.X * (bodyW + w * 0.7f) + d.X * w * 0.55f, p.Y + n.Y * (bodyW + w * 0.7f) + d.Y * w * 0.55f);
            using (var stub = Ink.Band(Ink.Quad(root, new SKPoint((root.X + end.X) / 2, (root.Y + end.Y) / 2), end), _ => w * 0.3f, 6))
                Ink.Shape(cv, stub, Palette.Wood, line);
            Ink.Circle(cv, end.X, end.Y, w * 0.3f, Palette.WoodLight, line * 0.9f);
        }
        using (var body = Ink.Band(c, t => w * (0.6f + 0.4f * t), 40))
        {
            var m = c(0.5f);
            // Unlike the sword's, this gradient runs along the normal at the middle, so the
            // shading crosses the club at whatever angle it is held.
            var dm = dirAt(0.5f);
            var nm = new SKPoint(-dm.Y, dm.X);
            using var wood = Ink.Linear(m.X - nm.X * w, m.Y - nm.Y * w, m.X + nm.X * w, m.Y + nm.Y * w,
                Palette.WoodDark, Palette.WoodLight, Palette.Wood, Palette.WoodDark);
            Ink.Shape(cv, body, wood, line);
        }
        // grain lines
        using (var grain = new SKPath())
        {
            for (int i = 0; i <= 16; i++)
            {
                float t = 0.1f + 0.75f * i / 16f;
                var p = c(t);
                var d = dirAt(t);
                // The sine swings the line up to 0.25w to either side. At its start, t = 0.1, the
                // body's half width is already 0.64w, so the grain stays inside.
                float off = w * 0.25f * MathF.Sin(t * 18);
                var q = new SKPoint(p.X - d.Y * off, p.Y + d.X * off);
                if (i == 0) grain.MoveTo(q); else grain.LineTo(q);
            }
            Ink.Line(cv, grain, Palette.WoodDark.WithAlpha(150), line * 0.7f);
        }
        // rounded thin end and cut thick end
        var b0 = c(0);
        // The radius 0.6w equals the body's half width at t = 0, so the cap meets both edges.
        Ink.Circle(cv, b0.X, b0.Y, w * 0.6f, Palette.Wood, line);
        var t1 = c(1);
        var d1 = dirAt(1);
        cv.Save();
        cv.Translate(t1.X, t1.Y);
        // Turns the x axis along the club, so the cut face is thin lengthwise (0.45w) and as wide
        // as the body's end (w) across it.
        cv.RotateRadians(MathF.Atan2(d1.Y, d1.X));
        Ink.Ellipse(cv, 0, 0, w * 0.45f, w, Palette.WoodLight, line);
        using (var ring = Ink.Stroke(Palette.WoodDark.WithAlpha(170), line * 0.6f))
            cv.DrawOval(0, 0, w * 0.22f, w * 0.5f, ring);
        cv.Restore();
        if (ornate)
        {
            // a sprig of leaves at the top knot
            var p = c(0.9f);
            // The leaves are offset in canvas directions, not along the club, and their angles
            // tilt the upper tips outward, left and right.
            Leaf(cv, p.X - w * 1.2f, p.Y - w * 0.6f, w * 1.3f, -0.7f, line);
            Leaf(cv, p.X + w * 1.2f, p.Y - w * 0.2f, w * 1.3f, 0.6f, line);
        }
    }

    /// <summary>
    /// Paints a leaf centred on (x, y). len is half its length, since the tips lie at -len and
    /// +len, and angle is in radians, clockwise for positive values. Save and Restore keep the turn
    /// from reaching later drawing.
    /// </summary>
    static void Leaf(SKCanvas cv, float x, float y, float len, float angle, float line)
    {
        cv.Save();
        cv.Translate(x, y);
        cv.RotateRadians(angle);
        using var p = new SKPath();
        p.MoveTo(0, len);
        p.QuadTo(len * 0.55f, 0, 0, -len);
        p.QuadTo(-len * 0.55f, 0, 0, len);
        p.Close();
        Ink.Shape(cv, p, Palette.Green, line);
        Ink.Line(cv, 0, len * 0.9f, 0, -len * 0.8f, Palette.GreenDark, line * 0.7f);
        cv.Restore();
    }

    /// A compact symbol of the suit filling a box of the given size, for buttons, panels and indices.
    public static void Icon(SKCanvas cv, char suit, float cx, float cy, float size)
    {
        // Any letter other than O, C or E draws the club, so B needs no case of its own.
        switch (suit)
        {
            case 'O':
                Coin(cv, cx, cy, size * 0.46f);
                break;
            case 'C':
                Cup(cv, cx, cy, size * 0.96f);
                break;
            case 'E':
                // Below a size of 14 the blade gets a larger share of the box so that it stays
                // readable: 1.56 half width at size 12, against 1.36 at size 16.
                Sword(cv, new SKPoint(cx - size * 0.36f, cy + size * 0.36f), new SKPoint(cx + size * 0.4f, cy - size * 0.4f), 0, size * (size < 14 ? 0.13f : 0.085f));
                break;
            default:
                Club(cv, new SKPoint(cx - size * 0.3f, cy + size * 0.36f), new SKPoint(cx + size * 0.28f, cy - size * 0.33f), size * (size < 14 ? 0.16f : 0.13f));
                break;
        }
    }
}
