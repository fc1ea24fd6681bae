using System.Numerics;

namespace Tute.Engine;

/// <summary>
/// A long text in a window of fixed height that scrolls with the mouse wheel, by dragging, and
/// with Up, Down, Page Up, Page Down, Home and End. The text is broken into lines (a paragraph
/// that starts with the heading prefix is drawn as a heading); only the lines inside the window
/// are shown, fading out at its edges, and a scroll bar shows where the window stands.
/// </summary>
public sealed class UIScrollText : UIWidget, ICustomDraw
{
    public string Text = "";
    public float FontSize = 0.2f;
    public string? Font;
    public ColorF Color = ColorF.White;
    public string HeadingPrefix = "## ";
    public float HeadingSize = 0.26f;
    public string? HeadingFont;
    public ColorF HeadingColor = ColorF.White;
    /// <summary>Width of the text and height of the window, in world units; the object is the window's centre.</summary>
    public float Width = 8f;
    public float ViewHeight = 4f;
    /// <summary>Space between paragraphs, as a fraction of a line.</summary>
    public float ParagraphGap = 0.45f;
    /// <summary>World units scrolled by one notch of the wheel.</summary>
    public float WheelStep = 0.6f;
    public float FadeZone = 0.25f;
    public string LineLayer = SortingLayers.Labels;
    public int LineOrder;
    public ColorF ScrollbarColor = new(0, 0, 0, 0.35f);

    private readonly List<(GameObject obj, TextLabel label, float y, ColorF color)> lines = new();
    private float offset;
    private bool dragging;
    private float dragLastY;
    private string builtText = "\0";

    /// <summary>How far the text has been scrolled down, in world units.</summary>
    public float ScrollOffset
    {
        get => offset;
        set { offset = Math.Clamp(value, 0, MaxScroll); Place(); }
    }

    public float ContentHeight { get; private set; }
    public float MaxScroll => MathF.Max(0, ContentHeight - ViewHeight);
    public int LineCount => lines.Count;
    public IEnumerable<TextLabel> Lines => lines.Select(l => l.label);

    public override void Awake()
    {
        gameObject.Collider ??= new BoxCollider(new Vector2(Width, ViewHeight));
        Focusable = false;
    }

    public override void Start() => Rebuild();

    /// <summary>Lays the text out again (after a change of Text or sizes).</summary>
    public void Rebuild()
    {
        foreach (var l in lines) Scene.Destroy(l.obj);
        lines.Clear();
        builtText = Text;
        var m = Engine.TextMeasurer;
        float y = 0;
        bool first = true;
        foreach (var raw in Text.Replace("\r", "").Split('\n'))
        {
            if (raw.Trim().Length == 0) { if (!first) y += FontSize * TextLayout.LineSpacing * ParagraphGap; continue; }
            bool heading = HeadingPrefix.Length > 0 && raw.StartsWith(HeadingPrefix, StringComparison.Ordinal);
            var para = heading ? raw[HeadingPrefix.Length..] : raw;
            float size = heading ? HeadingSize : FontSize;
            var font = heading ? HeadingFont ?? Font : Font;
            if (heading && !first) y += size * TextLayout.LineSpacing * 0.5f;
            // A paragraph that starts with a bullet keeps its continuation lines indented.
            string indent = para.StartsWith("• ", StringComparison.Ordinal) ? "   " : "";
            float room = indent.Length > 0 ? Width - m.MeasureWidth(indent, size, font) : Width;
            var wrapped = TextLayout.Lines(para, size, room, font, m);
            for (int i = 0; i < wrapped.Count; i++)
            {
                float lh = size * TextLayout.LineSpacing;
                var o = Scene.CreateObject(gameObject.Name + " Line");
                o.Parent = gameObject;
                o.SortingLayer = LineLayer;
                o.SortingOrder = LineOrder;
                var color = heading ? HeadingColor : Color;
                var label = o.AddComponent(new TextLabel
                {
                    Text = (i > 0 ? indent : "") + wrapped[i], FontSize = size, Font = font, Color = color, Align = TextAlign.Left,
                });
                lines.Add((o, label, y + lh / 2, color));
                y += lh;
            }
            first = false;
        }
        ContentHeight = y;
        offset = Math.Clamp(offset, 0, MaxScroll);
        Place();
    }

    private void Place()
    {
        float top = ViewHeight / 2;
        foreach (var (o, label, y, color) in lines)
        {
            float cy = top - y + offset;
            o.Position = new Vector3(-Width / 2, cy, 0);
            float half = label.FontSize * TextLayout.LineSpacing / 2;
            // Distance left before the line crosses each edge of the window; a line fades
            // near an edge only when there is more text beyond that edge.
            float dTop = top - cy - half * 0.6f, dBottom = cy + top - half * 0.6f;
            o.SetActive(dTop >= 0 && dBottom >= 0);
            float a = MathF.Min(Fade(dTop, offset), Fade(dBottom, MaxScroll - offset));
            label.Color = new ColorF(color.R, color.G, color.B, color.A * a);
        }
    }

    private float Fade(float distance, float more) =>
        FadeZone <= 0 || more <= 0.001f ? 1f : Math.Clamp(0.15f + distance / FadeZone, 0.15f, 1f);

    public override void Update(float dt)
    {
        if (builtText != Text) Rebuild();
        bool ok = AcceptsInput;
        bool haveMouse = TryPointerWorld(out var w);
        Hovered = ok && haveMouse && gameObject.OverlapPoint(w) && UIHit.Top(Scene, w) == gameObject;
        if (!ok) { dragging = false; return; }
        if (Input.MouseWheel != 0) ScrollOffset = offset - Input.MouseWheel * WheelStep;
        if (Input.MouseButtonPressed && Hovered) { dragging = true; dragLastY = w.Y; }
        if (dragging && haveMouse && (Input.MouseButtonDown || Input.MouseButtonReleased))
        {
            ScrollOffset = offset + (w.Y - dragLastY);
            dragLastY = w.Y;
        }
        if (Input.MouseButtonReleased || !Input.MouseButtonDown && !Input.MouseButtonPressed) dragging = false;
        float line = FontSize * TextLayout.LineSpacing;
        if (Input.GetKeyDown(Key.Down)) ScrollOffset = offset + line * 2;
        if (Input.GetKeyDown(Key.Up)) ScrollOffset = offset - line * 2;
        if (Input.GetKeyDown(Key.PageDown)) ScrollOffset = offset + ViewHeight * 0.9f;
        if (Input.GetKeyDown(Key.PageUp)) ScrollOffset = offset - ViewHeight * 0.9f;
        if (Input.GetKeyDown(Key.Home)) ScrollOffset = 0;
        if (Input.GetKeyDown(Key.End)) ScrollOffset = MaxScroll;
    }

    public void Draw(DrawContext context)
    {
        if (MaxScroll <= 0) return;
        var p = gameObject.WorldPosition;
        float x = p.X + Width / 2 + 0.18f;
        context.Quad(new Vector2(x, p.Y), new Vector2(0.06f, ViewHeight), new ColorF(ScrollbarColor.R, ScrollbarColor.G, ScrollbarColor.B, ScrollbarColor.A * 0.4f));
        float h = MathF.Max(0.3f, ViewHeight * ViewHeight / ContentHeight);
        float t = offset / MaxScroll;
        float cy = p.Y + ViewHeight / 2 - h / 2 - t * (ViewHeight - h);
        context.Quad(new Vector2(x, cy), new Vector2(0.08f, h), ScrollbarColor);
    }
}
