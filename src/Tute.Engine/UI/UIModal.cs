using System.Numerics;

namespace Tute.Engine;

/// <summary>
/// While its object is shown, only widgets inside it (its object or objects parented under it)
/// take input; its hit area swallows pointer input to everything below. Optionally dims the screen.
/// </summary>
public sealed class UIModal : Component, ICustomDraw
{
    /// <summary>Drawn over everything below the dialog; transparent for none.</summary>
    public ColorF Dim = new(0, 0, 0, 0.55f);
    /// <summary>Size of the blocking area in world units (large enough for any window shape).</summary>
    public Vector2 Size = new(200, 200);

    public override void Awake()
    {
        gameObject.Collider = new BoxCollider(Size);
    }

    /// <summary>True unless an open modal dialog exists that the object is not part of.</summary>
    public static bool Allows(GameObject o)
    {
        bool anyOpen = false;
        foreach (var m in o.Scene.FindComponents<UIModal>())
        {
            if (!m.enabled || !m.gameObject.ActiveInHierarchy) continue;
            anyOpen = true;
            for (var p = o; p != null; p = p.Parent)
                if (p == m.gameObject) return true;
        }
        return !anyOpen;
    }

    /// <summary>Whether any modal dialog is open in the scene.</summary>
    public static bool AnyOpen(Scene scene)
    {
        foreach (var m in scene.FindComponents<UIModal>())
            if (m.enabled && m.gameObject.ActiveInHierarchy) return true;
        return false;
    }

    public void Draw(DrawContext context)
    {
        if (Dim.A <= 0) return;
        var p = gameObject.WorldPosition;
        context.Quad(new Vector2(p.X, p.Y), Size, Dim);
    }
}
