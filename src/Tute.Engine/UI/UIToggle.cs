/*
 * Keeps one on/off state and shows it as a sprite, or as plain quads when the current state has
 * none. Mouse, touch and key input all end in the IsOn setter, which stores the state, swaps the
 * sprite through Refresh and only then raises ValueChanged, so handlers see the new state. Start
 * records the resting scale that Update enlarges while the widget is highlighted.
 */
using System.Numerics;

namespace Tute.Engine;

/// <summary>An on/off switch: a click, a touch, Enter or Space flips it; ValueChanged reports each change.</summary>
public sealed class UIToggle : UIWidget, ICustomDraw
{
    public Sprite? OnSprite;
    public Sprite? OffSprite;
    public Vector2 Size = new(0.96f, 0.48f);

    public event Action<bool>? ValueChanged;

    private bool isOn;
    /// <summary>
    /// Set by a press on the widget and cleared by any release, so a click that ends elsewhere
    /// flips nothing.
    /// </summary>
    private bool armed;
    private Vector3 baseScale = Vector3.One;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn) return;
            isOn = value;
            Refresh();
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Refresh();
    }

    public static UIToggle Create(Scene scene, string name, Vector2 position, string? onPath, string? offPath,
        string layer = SortingLayers.UI, int order = 0)
    {
        var o = scene.CreateObject(name);
        o.Position = new Vector3(position, 0);
        o.SortingLayer = layer;
        o.SortingOrder = order;
        var t = new UIToggle
        {
            OnSprite = onPath == null ? null : scene.Engine.Resources.LoadSprite(onPath),
            OffSprite = offPath == null ? null : scene.Engine.Resources.LoadSprite(offPath),
        };
        // Awake sizes the collider from Size, so this comes before the component is added.
        if (t.OnSprite != null) t.Size = t.OnSprite.WorldSize;
        o.AddComponent(t);
        return t;
    }

    public override void Awake()
    {
        gameObject.Collider ??= new BoxCollider(Size);
        Refresh();
    }

    /// <summary>
    /// Update rebuilds the scale from this value, so a scale set on the object later is
    /// overwritten.
    /// </summary>
    public override void Start() => baseScale = gameObject.Scale;

    public override bool HandleKey(Key key)
    {
        if (key is not (Key.Enter or Key.Space)) return false;
        IsOn = !IsOn;
        return true;
    }

    public override void Update(float dt)
    {
        bool ok = AcceptsInput;
        bool over = ok && TryPointerWorld(out var w) && IsTopAt(w);
        Hovered = over;
        bool flip = false;
        if (ok && Input.MouseButtonPressed && over) armed = true;
        if (Input.MouseButtonReleased) { flip = armed && over; armed = false; }
        // Skipped when the mouse already flipped in this frame, as a second flip would undo the
        // first.
        if (!flip && ok && TryEndedTouchWorld(out var t) && IsTopAt(t)) flip = true;
        float s = Highlighted ? 1.06f : 1f;
        gameObject.Scale = new Vector3(baseScale.X * s, baseScale.Y * s, baseScale.Z);
        if (flip) IsOn = !IsOn;
    }

    private void Refresh() => gameObject.Sprite = isOn ? OnSprite : OffSprite;

    public void Draw(DrawContext context)
    {
        if (gameObject.Sprite != null) return;
        var p = gameObject.WorldPosition;
        var c = new Vector2(p.X, p.Y);
        context.Quad(c, Size, isOn ? ColorF.FromBytes(40, 150, 70) : ColorF.FromBytes(90, 90, 90));
        float k = Size.Y * 0.8f;
        // At the default size the knob's centre moves 0.48 - 0.24 = 0.24 to either side.
        context.Quad(c + new Vector2((isOn ? 1 : -1) * (Size.X / 2 - Size.Y / 2), 0), new Vector2(k, k), ColorF.White);
    }
}
