namespace Tute.Engine;

/// <summary>
/// Keyboard use of a screen's widgets: Tab (and the arrow keys unless turned off) moves the focus
/// top to bottom, left to right; Enter or Space presses the focused widget. The focused widget
/// sees each key first (a slider takes Left and Right, a text field its editing keys).
/// </summary>
public sealed class UINavigator : Component
{
    private static readonly Key[] Keys =
        { Key.Tab, Key.Down, Key.Up, Key.Left, Key.Right, Key.Enter, Key.Space, Key.Home, Key.End, Key.Backspace, Key.Delete };

    /// <summary>False leaves the arrow keys to other components (a scrolling text).</summary>
    public bool UseArrows = true;

    private readonly List<UIWidget> order = new();

    public override void Update(float dt)
    {
        var focused = Current();
        foreach (var k in Keys)
        {
            if (!Input.GetKeyDown(k)) continue;
            if (focused != null && focused.HandleKey(k)) continue;
            int step = k switch
            {
                Key.Tab => 1,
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
