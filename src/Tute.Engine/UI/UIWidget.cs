using System.Numerics;

namespace Tute.Engine;

/// <summary>
/// Base of the menu widgets: pointer hit-testing through the main camera (only the widget drawn
/// on top at a point takes it), modal dialogs, hover and keyboard focus.
/// </summary>
public abstract class UIWidget : Component
{
    /// <summary>False greys nothing but makes the widget ignore the pointer and the keyboard.</summary>
    public bool Interactable = true;
    /// <summary>Whether the keyboard navigator stops on this widget.</summary>
    public bool Focusable = true;

    public bool Hovered { get; protected set; }
    public bool Focused { get; internal set; }

    /// <summary>Shown, enabled, interactable and not behind an open modal dialog.</summary>
    public bool AcceptsInput => enabled && Interactable && gameObject.ActiveInHierarchy && UIModal.Allows(gameObject);

    /// <summary>The mouse position as a world point of the main camera.</summary>
    protected bool TryPointerWorld(out Vector2 world)
    {
        var cam = Engine.MainCamera;
        if (cam == null) { world = default; return false; }
        world = cam.ScreenToWorld(Input.MousePosition);
        return true;
    }

    /// <summary>The world point where the first touch ended in this frame.</summary>
    protected bool TryEndedTouchWorld(out Vector2 world)
    {
        var cam = Engine.MainCamera;
        if (cam == null || !Input.TryGetEndedFirstTouch(out var screen)) { world = default; return false; }
        world = cam.ScreenToWorld(screen);
        return true;
    }

    /// <summary>True when this widget is the topmost UI piece under the world point.</summary>
    protected bool IsTopAt(Vector2 world) => UIHit.Top(Scene, world) == gameObject;

    /// <summary>A key the navigator hands to the focused widget; true when the widget used it.</summary>
    public virtual bool HandleKey(Key key) => false;

    /// <summary>Gives this widget the keyboard focus and takes it from every other one.</summary>
    public void Focus()
    {
        foreach (var w in Scene.FindComponents<UIWidget>()) w.Focused = false;
        Focused = true;
    }

    /// <summary>Takes the keyboard focus away from this widget.</summary>
    public void Blur() => Focused = false;

    /// <summary>Whether the pointer hovers this widget or the keyboard has it: the two look alike.</summary>
    protected bool Highlighted => AcceptsInput && (Hovered || Focused);
}

/// <summary>Finds which UI piece (a widget or a modal blocker) is drawn on top at a world point.</summary>
public static class UIHit
{
    public static GameObject? Top(Scene scene, Vector2 world)
    {
        GameObject? best = null;
        var objects = scene.Objects;
        // By index: a foreach over the read-only list would box its enumerator (widgets ask every frame).
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.OverlapPoint(world)) continue;
            if (o.GetComponent<UIWidget>() == null && o.GetComponent<UIModal>() == null) continue;
            if (best == null || Above(o, best)) best = o;
        }
        return best;
    }

    /// <summary>The drawing order: sorting layer, order, depth, then the later stamp.</summary>
    public static bool Above(GameObject a, GameObject b) => DrawList.Compare(a, b) > 0;
}
