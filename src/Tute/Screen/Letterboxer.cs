using Tute.Engine;
using Tute.Menus;

namespace Tute.Screen;

/// <summary>
/// Fits the camera to a wanted aspect ratio with black bars when the stored choice "aspectRatio"
/// is on, with a black camera behind it for the bars; gives the camera back its starting viewport
/// when the choice is off. Fits again whenever the window changes size.
/// </summary>
public sealed class Letterboxer : Component
{
    public float _wantedAspectRatio = 1.775f;
    public RectF origRect;
    public int aspectR;

    // Shared by every instance, as the class's own state. One engine runs per thread (the
    // window's main thread, or each test's), so each running game has its own.
    [ThreadStatic] private static float shared_wantedAspectRatio;
    [ThreadStatic] private static Camera? sharedCam;
    [ThreadStatic] private static Camera? sharedBackgroundCam;

    public static float wantedAspectRatio { get => shared_wantedAspectRatio; set => shared_wantedAspectRatio = value; }
    public static Camera? cam { get => Alive(sharedCam); set => sharedCam = value; }
    public static Camera? backgroundCam { get => Alive(sharedBackgroundCam); set => sharedBackgroundCam = value; }

    public const string BackgroundCamName = "BackgroundCam";

    private bool subscribed;

    private static Camera? Alive(Camera? c) => c == null || c.gameObject.Destroyed ? null : c;

    public override void Start()
    {
        cam = gameObject.GetComponent<Camera>() ?? Engine.MainCamera;
        aspectR = Prefs.GetInt(PrefKeys.AspectRatio, PrefKeys.DefaultAspectRatio);
        origRect = cam?.Viewport ?? new RectF(0, 0, 1, 1);
        wantedAspectRatio = _wantedAspectRatio;
        if (aspectR != 0) SetCamera();
        Engine.ScreenResized += OnResized;
        subscribed = true;
    }

    /// <summary>Fits the shared camera to the shared wanted ratio.</summary>
    public static void SetCamera()
    {
        var c = cam;
        if (c == null) return;
        var screen = c.Engine.ScreenSize;
        float current = screen.X / screen.Y;
        float wanted = wantedAspectRatio;
        // A background camera left by another scene is not this one's.
        if (backgroundCam != null && backgroundCam.Scene != c.Scene) backgroundCam = null;
        if (Truncate2(current) == Truncate2(wanted))
        {
            c.Viewport = new RectF(0, 0, 1, 1);
            var bg = backgroundCam;
            if (bg != null) c.Scene.Destroy(bg.gameObject);
            backgroundCam = null;
            return;
        }
        if (wanted < current)
        {
            float inset = 1f - wanted / current;
            c.Viewport = new RectF(inset / 2f, 0, 1f - inset, 1);
        }
        else
        {
            float inset = 1f - current / wanted;
            c.Viewport = new RectF(0, inset / 2f, 1, 1f - inset);
        }
        if (backgroundCam == null)
        {
            var o = c.Scene.CreateObject(BackgroundCamName);
            backgroundCam = o.AddComponent(new Camera
            {
                Depth = int.MinValue,
                ClearColor = new ColorF(0, 0, 0, 1),
                CullingMask = 0,
            });
        }
    }

    private static float Truncate2(float x) => (int)(x * 100f) / 100f;

    public void SetOrigRect()
    {
        var c = cam;
        if (c != null) c.Viewport = origRect;
    }

    public void changeAR(int value)
    {
        aspectR = value;
        if (value != 0) SetCamera();
        else SetOrigRect();
    }

    // The window changed size: fit again as at set-up. An AspectRatio on the same camera fits
    // first, as it does at set-up, and its result becomes the starting viewport.
    private void OnResized()
    {
        var mine = gameObject.GetComponent<Camera>();
        if (mine == null || gameObject.Destroyed) return;
        var ar = gameObject.GetComponent<AspectRatio>();
        if (ar != null) { ar.Refit(); origRect = mine.Viewport; }
        else mine.Viewport = origRect;
        cam = mine;
        if (aspectR != 0) SetCamera();
    }

    public override void OnDestroy()
    {
        if (subscribed) Engine.ScreenResized -= OnResized;
        subscribed = false;
    }
}
