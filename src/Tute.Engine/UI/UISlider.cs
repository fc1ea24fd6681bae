using System.Numerics;

namespace Tute.Engine;

/// <summary>
/// A horizontal slider: a track, a fill up to the value and a knob. Press anywhere on it and
/// drag; Left and Right step it while it has the keyboard focus. ValueChanged is raised for every
/// change of the value, whether made by the person or by code.
/// </summary>
public sealed class UISlider : UIWidget, ICustomDraw
{
    public float MinValue;
    public float MaxValue = 1f;
    /// <summary>Values snap to whole numbers (a two-step language choice, for example).</summary>
    public bool WholeNumbers;
    /// <summary>The keyboard step; a tenth of the range when 0 (one when whole numbers).</summary>
    public float KeyStep;
    /// <summary>Length of the track in world units.</summary>
    public float Width = 4f;
    public float Height = 0.2f;
    public float KnobSize = 0.44f;

    public GameObject? Track, Fill, Knob;
    public ColorF FallbackTrack = new(0.08f, 0.16f, 0.12f, 1f);
    public ColorF FallbackFill = ColorF.FromBytes(232, 180, 48);

    public event Action<float>? ValueChanged;

    private float value;
    private bool dragging;
    private Vector3 knobScale = Vector3.One;

    public float Value
    {
        get => value;
        set
        {
            var v = Clamp(value);
            if (v == this.value) return;
            this.value = v;
            Layout();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising ValueChanged.</summary>
    public void SetValueWithoutNotify(float v)
    {
        value = Clamp(v);
        Layout();
    }

    /// <summary>Where along the range the value stands, 0 to 1.</summary>
    public float Normalized => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = MinValue;
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Makes a slider object with track, fill and knob images (any of them may be missing).</summary>
    public static UISlider Create(Scene scene, string name, Vector2 position, float width, float min, float max, bool wholeNumbers,
        string? trackPath, string? fillPath, string? knobPath, string layer = SortingLayers.UI, int order = 0)
    {
        var o = scene.CreateObject(name);
        o.Position = new Vector3(position, 0);
        o.SortingLayer = layer;
        o.SortingOrder = order;
        var s = new UISlider { Width = width, MinValue = min, MaxValue = max, WholeNumbers = wholeNumbers };
        GameObject Part(string part, string? path, int add)
        {
            var p = scene.CreateObject(name + " " + part);
            p.Parent = o;
            p.Sprite = path == null ? null : scene.Engine.Resources.LoadSprite(path);
            p.SortingLayer = layer;
            p.SortingOrder = order + add;
            return p;
        }
        s.Track = Part("Track", trackPath, 0);
        s.Fill = Part("Fill", fillPath, 1);
        s.Knob = Part("Knob", knobPath, 2);
        if (s.Track.Sprite != null) s.Track.Scale = new Vector3(width / s.Track.Sprite.WorldSize.X, 1, 1);
        o.AddComponent(s);
        s.SetValueWithoutNotify(min);
        return s;
    }

    public override void Awake()
    {
        gameObject.Collider ??= new BoxCollider(new Vector2(Width + KnobSize, MathF.Max(KnobSize, Height) + 0.1f));
    }

    public override void Start()
    {
        if (Knob != null) knobScale = Knob.Scale;
        Layout();
    }

    private float Step => KeyStep > 0 ? KeyStep : WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;

    public override bool HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Left: Value = value - Step; return true;
            case Key.Right: Value = value + Step; return true;
            case Key.Home: Value = MinValue; return true;
            case Key.End: Value = MaxValue; return true;
            default: return false;
        }
    }

    public override void Update(float dt)
    {
        bool ok = AcceptsInput;
        bool haveMouse = TryPointerWorld(out var w);
        Hovered = ok && haveMouse && IsTopAt(w);
        if (ok && haveMouse && Input.MouseButtonPressed && Hovered) dragging = true;
        if (!ok) dragging = false;
        if (dragging && haveMouse) SetFromWorldX(w.X);
        if (Input.MouseButtonReleased || !Input.MouseButtonDown && !Input.MouseButtonPressed) dragging = false;
        if (ok && TryEndedTouchWorld(out var t) && IsTopAt(t)) SetFromWorldX(t.X);
        if (Knob != null)
        {
            float s = Highlighted || dragging ? 1.12f : 1f;
            Knob.Scale = knobScale * new Vector3(s, s, 1);
        }
    }

    private void SetFromWorldX(float x)
    {
        float left = gameObject.WorldPosition.X - Width / 2;
        float t = Math.Clamp((x - left) / Width, 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    private void Layout()
    {
        float t = Normalized;
        float left = -Width / 2;
        if (Knob != null) Knob.Position = new Vector3(left + t * Width, 0, 0.02f);
        if (Fill?.Sprite != null)
        {
            float fw = t * Width;
            Fill.SetActive(fw > 0.001f);
            Fill.Scale = new Vector3(fw / Fill.Sprite.WorldSize.X, 1, 1);
            Fill.Position = new Vector3(left + fw / 2, 0, 0.01f);
        }
    }

    public void Draw(DrawContext context)
    {
        var p = gameObject.WorldPosition;
        float left = p.X - Width / 2, t = Normalized;
        if (Track?.Sprite == null) context.Quad(new Vector2(p.X, p.Y), new Vector2(Width, Height), FallbackTrack);
        if (Fill?.Sprite == null && t > 0) context.Quad(new Vector2(left + t * Width / 2, p.Y), new Vector2(t * Width, Height), FallbackFill);
        if (Knob?.Sprite == null)
        {
            float k = Highlighted || dragging ? KnobSize * 1.12f : KnobSize;
            context.Quad(new Vector2(left + t * Width, p.Y), new Vector2(k, k), ColorF.White);
        }
    }
}
