using System.Numerics;
using Tute.Engine;

namespace Tute.Screen;

/// <summary>
/// Fits its camera to 16:9 with bars above and below when the screen is narrower than 1.77:1,
/// whatever the player chose. Fits again whenever the window changes size.
/// </summary>
public sealed class AspectRatio : Component
{
    public Camera? cam;
    public readonly Vector2 targetAspectRatio = new(16, 9);
    public readonly Vector2 rectCenter = new(0.5f, 0.5f);
    public Vector2 lastResolution = Vector2.Zero;
    public float targetAspect = 1.775f;
    public float windowAspect;

    // The viewport the scene gave the camera, restored before each refit.
    private RectF startRect;
    private bool subscribed;

    public override void Start()
    {
        cam = gameObject.GetComponent<Camera>();
        if (cam == null) return;
        startRect = cam.Viewport;
        Fit();
        // A Letterboxer on the same camera refits both, in the set-up order.
        if (gameObject.GetComponent<Letterboxer>() != null) return;
        Engine.ScreenResized += Refit;
        subscribed = true;
    }

    private void Fit()
    {
        if (cam == null) return;
        targetAspect = 1.77f;
        var screen = Engine.ScreenSize;
        windowAspect = screen.X / screen.Y;
        if (windowAspect / targetAspect < 1f)
        {
            var currentScreenResolution = new Vector2(screen.X, screen.Y);
            if (Vector2.DistanceSquared(currentScreenResolution, lastResolution) >= 9.9999994e-11f)
                CalculateCameraRect(currentScreenResolution);
            lastResolution = currentScreenResolution;
        }
    }

    /// <summary>The window changed size: start again from the scene's viewport.</summary>
    public void Refit()
    {
        if (cam == null || gameObject.Destroyed) return;
        cam.Viewport = startRect;
        lastResolution = Vector2.Zero;
        Fit();
    }

    public void CalculateCameraRect(Vector2 currentScreenResolution)
    {
        if (cam == null) return;
        var n = new Vector2(targetAspectRatio.X / currentScreenResolution.X, targetAspectRatio.Y / currentScreenResolution.Y);
        n /= MathF.Max(n.X, n.Y);
        cam.Viewport = new RectF(rectCenter.X - n.X / 2, rectCenter.Y - n.Y / 2, n.X, n.Y);
    }

    public override void OnDestroy()
    {
        if (subscribed) Engine.ScreenResized -= Refit;
        subscribed = false;
    }
}
