using System.Numerics;

namespace Tute.Engine;

/// <summary>A rectangular hit area centred on its object, in the object's unscaled world units.</summary>
public sealed class BoxCollider
{
    public Vector2 Size;
    public Vector2 Offset;
    public bool Enabled = true;

    public BoxCollider(Vector2 size) { Size = size; }

    /// <summary>The hit area as placed and scaled in the world right now.</summary>
    public RectF WorldRect(GameObject owner)
    {
        var p = owner.WorldPosition;
        float w = MathF.Abs(Size.X * owner.Scale.X), h = MathF.Abs(Size.Y * owner.Scale.Y);
        float cx = p.X + Offset.X * owner.Scale.X, cy = p.Y + Offset.Y * owner.Scale.Y;
        return new RectF(cx - w / 2, cy - h / 2, w, h);
    }
}
