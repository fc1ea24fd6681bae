using System.Numerics;

namespace Tute.Engine;

/// <summary>
/// An orthographic camera component. It shows 2 × OrthographicSize world units vertically
/// inside its viewport (fractions of the screen, origin at the lower left).
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 3.2f;
    public RectF Viewport = new(0, 0, 1, 1);
    public float Depth;
    public ColorF ClearColor = ColorF.Black;
    /// <summary>When false the camera draws over what is there without clearing its viewport.</summary>
    public bool ClearViewport = true;
    /// <summary>Bit i set: objects on culling layer i are drawn.</summary>
    public int CullingMask = -1;
    /// <summary>The camera that input is converted with.</summary>
    public bool IsMain;

    public Vector2 ScreenSize => Engine.ScreenSize;

    /// <summary>The viewport in screen pixels, origin at the lower left.</summary>
    public RectF PixelRect
    {
        get
        {
            var s = ScreenSize;
            return new RectF(Viewport.X * s.X, Viewport.Y * s.Y, Viewport.Width * s.X, Viewport.Height * s.Y);
        }
    }

    public float Aspect
    {
        get { var r = PixelRect; return r.Height <= 0 ? 1 : r.Width / r.Height; }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerWorldUnit
    {
        get { var r = PixelRect; return r.Height / (2 * OrthographicSize); }
    }

    /// <summary>Converts a screen point (pixels, origin at the top left, as windows report it) to a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 screenTopLeft)
    {
        var s = ScreenSize;
        var r = PixelRect;
        float sx = screenTopLeft.X, sy = s.Y - screenTopLeft.Y; // to lower-left origin
        float ppu = PixelsPerWorldUnit;
        if (ppu <= 0) return Vector2.Zero;
        var c = gameObject.WorldPosition;
        return new Vector2(c.X + (sx - (r.X + r.Width / 2)) / ppu, c.Y + (sy - (r.Y + r.Height / 2)) / ppu);
    }

    /// <summary>Converts a world point to a screen point (pixels, origin at the top left).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var s = ScreenSize;
        var r = PixelRect;
        float ppu = PixelsPerWorldUnit;
        var c = gameObject.WorldPosition;
        float sx = r.X + r.Width / 2 + (world.X - c.X) * ppu;
        float sy = r.Y + r.Height / 2 + (world.Y - c.Y) * ppu;
        return new Vector2(sx, s.Y - sy);
    }

    public bool Shows(GameObject o) => (CullingMask & (1 << (o.Layer & 31))) != 0;
}
