using System.Numerics;

namespace Tute.Engine;

/// <summary>
/// A translucent colour over everything drawn below its object, while a condition holds:
/// it keeps a panel readable over a busy table.
/// </summary>
public sealed class ScreenVeil : Component, ICustomDraw
{
    public ColorF Color = new(0, 0, 0, 0.55f);
    /// <summary>Shown while this answers true; always when null.</summary>
    public Func<bool>? ShowWhen;

    public bool Showing => ShowWhen?.Invoke() ?? true;

    public void Draw(DrawContext context)
    {
        if (!Showing) return;
        var c = context.Camera.gameObject.WorldPosition;
        context.Quad(new Vector2(c.X, c.Y), new Vector2(400, 400), Color);
    }
}
