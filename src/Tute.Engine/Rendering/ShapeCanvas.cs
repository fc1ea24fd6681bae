using System.Numerics;

namespace Tute.Engine;

/// <summary>A filled rectangle or a straight line, in world units relative to its canvas's object.</summary>
public readonly record struct Shape(ShapeKind Kind, Vector2 A, Vector2 B, float Thickness, ColorF Color)
{
    /// <summary>A rectangle from its lower-left corner <paramref name="min"/> to its upper-right corner <paramref name="max"/>.</summary>
    public static Shape Rect(Vector2 min, Vector2 max, ColorF color) => new(ShapeKind.Rect, min, max, 0, color);
    public static Shape Line(Vector2 from, Vector2 to, float thickness, ColorF color) => new(ShapeKind.Line, from, to, thickness, color);
}

public enum ShapeKind { Rect, Line }

/// <summary>
/// Rectangles and lines drawn with its object, in the order added, on the object's sorting layer
/// and order (charts, frames, rules). The shapes are plain data, so a headless test reads
/// exactly what the window draws.
/// </summary>
public sealed class ShapeCanvas : Component, ICustomDraw
{
    private readonly List<Shape> shapes = new();

    public IReadOnlyList<Shape> Shapes => shapes;

    public void Clear() => shapes.Clear();
    public void Add(Shape s) => shapes.Add(s);
    public void Rect(Vector2 min, Vector2 max, ColorF color) => shapes.Add(Shape.Rect(min, max, color));
    public void Line(Vector2 from, Vector2 to, float thickness, ColorF color) => shapes.Add(Shape.Line(from, to, thickness, color));

    public void Draw(DrawContext context)
    {
        var p = gameObject.WorldPosition;
        var o = new Vector2(p.X, p.Y);
        foreach (var s in shapes)
        {
            if (s.Color.A <= 0) continue;
            if (s.Kind == ShapeKind.Rect) context.Quad(o + (s.A + s.B) / 2, Vector2.Abs(s.B - s.A), s.Color);
            else context.Line(o + s.A, o + s.B, s.Thickness, s.Color);
        }
    }
}
