namespace Tute.Engine;

/// <summary>
/// Keyboard use of a screen's widgets: Tab (and the arrow keys unless turned off) moves the focus
/// top to bottom, left to right, Shift+Tab back; Enter or Space presses the focused widget. The
/// focused widget sees each key first (a slider takes Left and Right, a text field its editing
/// keys) and stands in a ring drawn over everything.
/// </summary>
public sealed class UINavigator : Component, ICustomDraw
{
    public ColorF RingColor = ColorF.FromBytes(255, 214, 90);
    public float RingThickness = 0.045f;
    public float RingPadding = 0.07f;

    private static readonly Key[] Keys =
        { Key.Tab, Key.Down, Key.Up, Key.Left, Key.Right, Key.Enter, Key.Space, Key.Home, Key.End, Key.Backspace, Key.Delete, Key.Paste };

    /// <summary>False leaves the arrow keys to other components (a scrolling text).</summary>
    public bool UseArrows = true;
    /// <summary>Acts only while a modal dialog is open (a screen whose own keys must stay its own).</summary>
    public bool ModalOnly;

    /// <summary>Whether the navigator hands keys to widgets in this frame.</summary>
    public bool Active => !ModalOnly || UIModal.AnyOpen(Scene);

    private readonly List<UIWidget> order = new();

    // The ring is drawn over every widget, so the navigator's object stands on top.
    public override void Awake()
    {
        gameObject.SortingLayer = SortingLayers.Labels;
        gameObject.SortingOrder = int.MaxValue / 2;
    }

    /// <summary>Where the focus ring stands in the world, or null when nothing has the focus.</summary>
    public RectF? FocusRing
    {
        get
        {
            var w = Active ? Current() : null;
            if (w?.gameObject.Collider == null) return null;
            var r = w.gameObject.Collider.WorldRect(w.gameObject);
            return new RectF(r.X - RingPadding, r.Y - RingPadding, r.Width + 2 * RingPadding, r.Height + 2 * RingPadding);
        }
    }

    public void Draw(DrawContext context)
    {
        if (FocusRing is not { } r) return;
        float t = RingThickness;
        context.Quad(new System.Numerics.Vector2(r.X + r.Width / 2, r.YMax - t / 2), new System.Numerics.Vector2(r.Width, t), RingColor);
        context.Quad(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + t / 2), new System.Numerics.Vector2(r.Width, t), RingColor);
        context.Quad(new System.Numerics.Vector2(r.X + t / 2, r.Y + r.Height / 2), new System.Numerics.Vector2(t, r.Height), RingColor);
        context.Quad(new System.Numerics.Vector2(r.XMax - t / 2, r.Y + r.Height / 2), new System.Numerics.Vector2(t, r.Height), RingColor);
    }

    public override void Update(float dt)
    {
        if (!Active) return;
        var focused = Current();
        foreach (var k in Keys)
        {
            if (!Input.GetKeyDown(k)) continue;
            if (focused != null && focused.HandleKey(k)) continue;
            int step = k switch
            {
                Key.Tab => Input.ShiftHeld ? -1 : 1,
                Key.Down or Key.Right when UseArrows => 1,
                Key.Up or Key.Left when UseArrows => -1,
                _ => 0,
            };
            if (step != 0) focused = Move(step);
        }
    }

    /// <summary>The focused widget, if it can still take input.</summary>
    public UIWidget? Current()
    {
        UIWidget? found = null;
        foreach (var w in Scene.FindComponents<UIWidget>())
        {
            if (!w.Focused) continue;
            if (w.AcceptsInput && w.Focusable) found = w;
            else w.Focused = false;
        }
        return found;
    }

    /// <summary>Moves the focus by one place in reading order, wrapping around.</summary>
    public UIWidget? Move(int step)
    {
        order.Clear();
        foreach (var w in Scene.FindComponents<UIWidget>())
            if (w.Focusable && w.AcceptsInput) order.Add(w);
        if (order.Count == 0) return null;
        order.Sort((a, b) =>
        {
            var pa = a.gameObject.WorldPosition; var pb = b.gameObject.WorldPosition;
            if (MathF.Abs(pa.Y - pb.Y) > 0.05f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        var cur = order.FindIndex(w => w.Focused);
        int next = cur < 0 ? (step > 0 ? 0 : order.Count - 1) : ((cur + step) % order.Count + order.Count) % order.Count;
        order[next].Focus();
        return order[next];
    }
}
