/*
 * Supplies the drawing tools the artwork is built from: paints, outlined shapes, gradients, colour
 * mixing, centred text and paths along curves. Shape does the central work of filling and then
 * outlining, and Circle and Ellipse build a path and hand it over. Quad and Bowed return curves as
 * functions of t from 0 to 1, which Band samples to build a closed outline of varying width.
 * Methods that return a paint, shader or path leave its disposal to the caller.
 */
using SkiaSharp;

namespace Tute.AssetGen.Core;

/// Drawing helpers: filled shapes with a dark outline (the woodcut look of the deck), gradients and text.
public static class Ink
{
    public static readonly SKColor Outline = new(0x2B, 0x1B, 0x14);

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    /// <summary>
    /// Disposing the paint leaves the shader usable, so a caller can fill several shapes with one
    /// gradient and dispose it afterwards.
    /// </summary>
    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = c,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// The outline is centred on the path, so half of its width falls outside: 0.6 adds 0.3 around
    /// the shape. Zero has to be skipped, because Skia draws a stroke of width 0 as a hairline.
    /// </summary>
    public static void Shape(SKCanvas cv, SKPath path, SKColor fill, float outline = 0.6f)
    {
        using (var f = Fill(fill)) cv.DrawPath(path, f);
        if (outline > 0)
            using (var s = Stroke(Outline, outline)) cv.DrawPath(path, s);
    }

    public static void Shape(SKCanvas cv, SKPath path, SKShader fill, float outline = 0.6f)
    {
        using (var f = Fill(fill)) cv.DrawPath(path, f);
        if (outline > 0)
            using (var s = Stroke(Outline, outline)) cv.DrawPath(path, s);
    }

    /// <summary>
    /// Strokes the path without filling it, so an open path stays open; round caps add half the
    /// width at its ends.
    /// </summary>
    public static void Line(SKCanvas cv, SKPath path, SKColor c, float width)
    {
        using var s = Stroke(c, width);
        cv.DrawPath(path, s);
    }

    public static void Line(SKCanvas cv, float x0, float y0, float x1, float y1, SKColor c, float width)
    {
        using var s = Stroke(c, width);
        cv.DrawLine(x0, y0, x1, y1, s);
    }

    public static void Circle(SKCanvas cv, float x, float y, float r, SKColor fill, float outline = 0.6f)
    {
        using var p = new SKPath();
        p.AddCircle(x, y, r);
        Shape(cv, p, fill, outline);
    }

    public static void Ellipse(SKCanvas cv, float x, float y, float rx, float ry, SKColor fill, float outline = 0.6f)
    {
        using var p = new SKPath();
        p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry));
        Shape(cv, p, fill, outline);
    }

    /// <summary>
    /// Without stops the colours are spaced evenly: four of them sit at 0, 1/3, 2/3 and 1. Beyond
    /// the two points the end colours continue.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// Takes one stop per colour, rising from 0 to 1, for uneven spacing.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Radial(float x, float y, float r, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(new SKPoint(x, y), r, colors, null, SKShaderTileMode.Clamp);

    public static SKShader Radial(float x, float y, float r, SKColor[] colors, float[] stops) =>
        SKShader.CreateRadialGradient(new SKPoint(x, y), r, colors, stops, SKShaderTileMode.Clamp);

    /// <summary>
    /// Blends each channel, alpha included: 100 and 200 at t = 0.25 give 125. Keep t within 0 to 1,
    /// since the result is cast to a byte without clamping.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// White takes the alpha of c, so only the colour changes and not the transparency; Darker does
    /// the same with black.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    /// Text centred on (cx, baseline-free centre cy), measured from the glyph bounds.
    public static void TextCentered(SKCanvas cv, string text, SKTypeface face, float size, float cx, float cy, SKColor color,
        float outline = 0, SKColor? outlineColor = null)
    {
        using var font = Fonts.Make(face, size);
        using var path = font.GetTextPath(text, new SKPoint(0, 0));
        var b = path.TightBounds;
        // Moves the middle of the glyph bounds onto the target: bounds from -10 to 2 have their
        // middle at -4, so cy = 20 shifts the text by 24. Letters with descenders therefore change
        // the height of the baseline.
        path.Transform(SKMatrix.CreateTranslation(cx - b.MidX, cy - b.MidY));
        // Stroked before the fill, which covers the inner half, so an outline of 2 shows as 1
        // around the letters.
        if (outline > 0)
            using (var s = Stroke(outlineColor ?? Outline, outline)) cv.DrawPath(path, s);
        using var f = Fill(color);
        cv.DrawPath(path, f);
    }

    /// Text as a path centred on (cx, cy), for gradient fills and outlines.
    public static SKPath TextPath(string text, SKTypeface face, float size, float cx, float cy)
    {
        using var font = Fonts.Make(face, size);
        var path = font.GetTextPath(text, new SKPoint(0, 0));
        var b = path.TightBounds;
        path.Transform(SKMatrix.CreateTranslation(cx - b.MidX, cy - b.MidY));
        return path;
    }

    /// <summary>
    /// Paints only the blurred, shifted copy; call it before drawing the shape itself, or the
    /// shadow lands on top.
    /// </summary>
    public static void DropShadow(SKCanvas cv, SKPath path, float dx, float dy, float blur, SKColor color)
    {
        using var p = Fill(color);
        p.ImageFilter = SKImageFilter.CreateBlur(blur, blur);
        cv.Save();
        cv.Translate(dx, dy);
        cv.DrawPath(path, p);
        cv.Restore();
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    /// A band along a curve with a varying half-width: blades, clubs, limbs.
    public static SKPath Band(Func<float, SKPoint> curve, Func<float, float> halfWidth, int steps = 40)
    {
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            var p = curve(t);
            // The tangent comes from points 0.01 to either side, clamped at the ends. The floor on
            // len avoids a division by zero where the curve stands still.
            var a = curve(MathF.Max(0, t - 0.01f));
            var b = curve(MathF.Min(1, t + 0.01f));
            var d = new SKPoint(b.X - a.X, b.Y - a.Y);
            float len = MathF.Max(1e-5f, MathF.Sqrt(d.X * d.X + d.Y * d.Y));
            var n = new SKPoint(-d.Y / len, d.X / len);
            float w = halfWidth(t);
            left.Add(new SKPoint(p.X + n.X * w, p.Y + n.Y * w));
            right.Add(new SKPoint(p.X - n.X * w, p.Y - n.Y * w));
        }
        var path = new SKPath();
        path.MoveTo(left[0]);
        for (int i = 1; i < left.Count; i++) path.LineTo(left[i]);
        // Walks the second side backwards, so the outline runs up one edge and down the other
        // without crossing itself. Steps must be at least 1.
        for (int i = right.Count - 1; i >= 0; i--) path.LineTo(right[i]);
        path.Close();
        return path;
    }

    /// <summary>
    /// The middle argument is the control point: the curve starts at a, ends at b and is only
    /// pulled toward c.
    /// </summary>
    public static Func<float, SKPoint> Quad(SKPoint a, SKPoint c, SKPoint b) => t =>
    {
        float u = 1 - t;
        return new SKPoint(u * u * a.X + 2 * u * t * c.X + t * t * b.X, u * u * a.Y + 2 * u * t * c.Y + t * t * b.Y);
    };

    /// A quadratic curve from a to b whose middle is pushed sideways by bow (positive: to the left of a→b).
    public static Func<float, SKPoint> Bowed(SKPoint a, SKPoint b, float bow)
    {
        var mid = new SKPoint((a.X + b.X) / 2, (a.Y + b.Y) / 2);
        var d = new SKPoint(b.X - a.X, b.Y - a.Y);
        float len = MathF.Max(1e-5f, MathF.Sqrt(d.X * d.X + d.Y * d.Y));
        var n = new SKPoint(-d.Y / len, d.X / len);
        // The curve's middle moves half as far as its control point, hence the factor 2: from
        // (0,0) to (10,0) with bow 3, c is (5,6) and the curve passes (5,3), toward larger y.
        var c = new SKPoint(mid.X + n.X * bow * 2, mid.Y + n.Y * bow * 2);
        return Quad(a, c, b);
    }

    /// <summary>
    /// Takes x and y in turn, so the count must be even and at least 2; the last point is joined to
    /// the first.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }
}
