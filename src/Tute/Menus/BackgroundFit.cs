using System.Numerics;
using Tute.Engine;

namespace Tute.Menus;

/// <summary>Scales a background image so it covers everything the main camera shows, on any window shape.</summary>
public sealed class BackgroundFit : Component
{
    private Vector3 baseScale = Vector3.One;

    public override void Start()
    {
        baseScale = gameObject.Scale;
        Fit();
    }

    public override void Update(float dt) => Fit();

    private void Fit()
    {
        var cam = Engine.MainCamera;
        var sprite = gameObject.Sprite;
        if (cam == null || sprite == null) return;
        float h = 2 * cam.OrthographicSize, w = h * cam.Aspect;
        float s = MathF.Max(1f, MathF.Max(w / (sprite.WorldSize.X * baseScale.X), h / (sprite.WorldSize.Y * baseScale.Y)));
        gameObject.Scale = new Vector3(baseScale.X * s, baseScale.Y * s, baseScale.Z);
    }
}
