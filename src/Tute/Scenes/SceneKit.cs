using Tute.Engine;

namespace Tute.Scenes;

/// <summary>Pieces every scene builder uses.</summary>
public static class SceneKit
{
    /// <summary>The green of the table felt, behind everything.</summary>
    public static readonly ColorF TableGreen = ColorF.FromBytes(18, 92, 52);

    /// <summary>The main camera: orthographic, 6.4 world units high, centred on the world origin.</summary>
    public static Camera MainCamera(Scene scene, ColorF? clear = null)
    {
        var o = scene.CreateObject("Main Camera");
        o.Position = new System.Numerics.Vector3(0, 0, -10);
        return o.AddComponent(new Camera { IsMain = true, OrthographicSize = 3.2f, ClearColor = clear ?? TableGreen, Depth = 0 });
    }
}
