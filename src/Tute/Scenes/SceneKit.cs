using Tute.Engine;
using Tute.Screen;

namespace Tute.Scenes;

/// <summary>Pieces every scene builder uses.</summary>
public static class SceneKit
{
    /// <summary>The green of the table felt, behind everything.</summary>
    public static readonly ColorF TableGreen = ColorF.FromBytes(18, 92, 52);

    /// <summary>
    /// The main camera: orthographic, 6.4 world units high, centred on the world origin, fitted to
    /// the screen (16:9 on narrow screens; the table's shape with black bars when the player chose it).
    /// AspectRatio comes before Letterboxer: the letterboxing starts from the 16:9 fit.
    /// </summary>
    public static Camera MainCamera(Scene scene, ColorF? clear = null)
    {
        var o = scene.CreateObject("Main Camera");
        o.Position = new System.Numerics.Vector3(0, 0, -10);
        var cam = o.AddComponent(new Camera { IsMain = true, OrthographicSize = 3.2f, ClearColor = clear ?? TableGreen, Depth = 0 });
        o.AddComponent(new AspectRatio());
        o.AddComponent(new Letterboxer());
        return cam;
    }
}
