using System.Numerics;
using Tute.Engine;

namespace Tute.Menus;

/// <summary>
/// Keeps a decoration at its own size in a lower corner of what the main camera shows: its lower
/// edge on the bottom, its outer edge <see cref="Outside"/> world units beyond the side, on any window shape.
/// </summary>
public sealed class CornerAnchor : Component
{
    public bool Right;
    public float Outside;

    public override void Start() => Place();

    public override void Update(float dt) => Place();

    private void Place()
    {
        var cam = Engine.MainCamera;
        var sprite = gameObject.Sprite;
        if (cam == null || sprite == null) return;
        float halfH = cam.OrthographicSize, halfW = halfH * cam.Aspect;
        var size = sprite.WorldSize;
        float x = halfW + Outside - size.X / 2;
        gameObject.Position = new Vector3(Right ? x : -x, -halfH + size.Y / 2, gameObject.Position.Z);
    }
}
