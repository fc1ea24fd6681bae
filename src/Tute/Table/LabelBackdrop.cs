namespace Tute.Table;

/// <summary>
/// A filled box with an edge drawn just below a text: sized to the text's words and a margin
/// (a chat bubble), or of a fixed size that follows the object's scale (a key cap). Nothing is
/// drawn while the text is empty.
/// </summary>
public sealed class LabelBackdrop : Component, ICustomDraw
{
    public TextLabel label = null!;
    public ColorF Fill, Edge;
    public float EdgeWidth = 0.03f;
    /// <summary>Added to the words' size; used when no fixed size is set.</summary>
    public Vector2 Margin;
    /// <summary>A fixed size at scale 1, or zero to fit the words.</summary>
    public Vector2 Size;

    /// <summary>A backdrop object under the label, following it (a child drawn one order below).</summary>
    public static LabelBackdrop Under(Scene scene, TextLabel label, ColorF fill, ColorF edge)
    {
        var back = scene.CreateObject(label.gameObject.Name + " Backdrop");
        back.Parent = label.gameObject;
        back.SortingLayer = label.gameObject.SortingLayer;
        back.SortingOrder = label.gameObject.SortingOrder - 1;
        return back.AddComponent(new LabelBackdrop { label = label, Fill = fill, Edge = edge });
    }

    /// <summary>The box's size in world units as drawn now.</summary>
    public Vector2 WorldSize => Size != Vector2.Zero
        ? Size * new Vector2(MathF.Abs(label.gameObject.Scale.X), MathF.Abs(label.gameObject.Scale.Y))
        : label.Measure() + Margin;

    public void Draw(DrawContext context)
    {
        if (label.Text.Length == 0) return;
        var size = WorldSize;
        var p = gameObject.WorldPosition;
        var centre = new Vector2(p.X, p.Y);
        context.Quad(centre, size + new Vector2(2 * EdgeWidth, 2 * EdgeWidth), Edge);
        context.Quad(centre, size, Fill);
    }
}
