using System.Numerics;
using System.Text;

namespace Tute.Engine;

/// <summary>
/// A one-line text field with a blinking caret. A click focuses it; typed characters are inserted
/// at the caret; Backspace, Delete, Left, Right, Home and End edit; the paste key inserts the
/// clipboard's text (its line breaks and other control characters left out); Enter raises Submitted.
/// A long text scrolls so that the caret stays in view.
/// </summary>
public sealed class UITextInput : UIWidget, ICustomDraw
{
    public int MaxLength = 20;
    public string Placeholder = "";
    public float Width = 4f;
    public float Height = 0.56f;
    public float FontSize = 0.3f;
    public string? Font;
    public ColorF TextColor = ColorF.White;
    public ColorF PlaceholderColor = new(1, 1, 1, 0.45f);
    /// <summary>Drawn behind the text when the object has no image.</summary>
    public ColorF Background = new(0, 0, 0, 0.45f);
    public float Padding = 0.15f;

    public event Action<string>? Changed;
    public event Action<string>? Submitted;

    private string text = "";
    private float blink;

    /// <summary>Caret position: the number of characters before it.</summary>
    public int Caret { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            var v = Clean(value ?? "");
            if (v == text) return;
            text = v;
            Caret = Math.Min(Caret, text.Length);
            Changed?.Invoke(text);
        }
    }

    public override bool NeedsFrames => Focused;

    public static UITextInput Create(Scene scene, string name, Vector2 position, float width, string? backgroundPath = null,
        string layer = SortingLayers.UI, int order = 0)
    {
        var o = scene.CreateObject(name);
        o.Position = new Vector3(position, 0);
        o.SortingLayer = layer;
        o.SortingOrder = order;
        o.Sprite = backgroundPath == null ? null : scene.Engine.Resources.LoadSprite(backgroundPath);
        return o.AddComponent(new UITextInput { Width = width });
    }

    public override void Awake() => gameObject.Collider ??= new BoxCollider(new Vector2(Width, Height));

    // Control characters never enter the field; the length is counted in characters.
    private string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
            if (!char.IsControl(ch)) sb.Append(ch);
        var r = sb.ToString();
        if (r.Length > MaxLength) r = r[..MaxLength];
        // Never end on half of a surrogate pair.
        if (r.Length > 0 && char.IsHighSurrogate(r[^1])) r = r[..^1];
        return r;
    }

    public override bool HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                if (Caret > 0) { int n = Caret >= 2 && char.IsLowSurrogate(text[Caret - 1]) ? 2 : 1; Caret -= n; SetText(text.Remove(Caret, n)); }
                return true;
            case Key.Delete:
                if (Caret < text.Length) { int n = char.IsHighSurrogate(text[Caret]) && Caret + 1 < text.Length ? 2 : 1; SetText(text.Remove(Caret, n)); }
                return true;
            case Key.Left: if (Caret > 0) Caret -= Caret >= 2 && char.IsLowSurrogate(text[Caret - 1]) ? 2 : 1; blink = 0; return true;
            case Key.Right: if (Caret < text.Length) Caret += char.IsHighSurrogate(text[Caret]) && Caret + 1 < text.Length ? 2 : 1; blink = 0; return true;
            case Key.Home: Caret = 0; blink = 0; return true;
            case Key.End: Caret = text.Length; blink = 0; return true;
            case Key.Space: Insert(" "); return true;
            case Key.Enter: Submitted?.Invoke(text); return true;
            case Key.Paste: Insert(Engine.Platform.ReadClipboard()); return true;
            default: return false;
        }
    }

    private void SetText(string v)
    {
        blink = 0;
        if (v == text) return;
        text = v;
        Changed?.Invoke(text);
    }

    private void Insert(string s)
    {
        var add = Clean(s);
        int room = MaxLength - text.Length;
        if (room <= 0 || add.Length == 0) return;
        if (add.Length > room) add = add[..room];
        if (add.Length > 0 && char.IsHighSurrogate(add[^1])) add = add[..^1];
        if (add.Length == 0) return;
        var v = text.Insert(Caret, add);
        Caret += add.Length;
        SetText(v);
    }

    public override void Update(float dt)
    {
        bool ok = AcceptsInput;
        bool over = ok && TryPointerWorld(out var w) && IsTopAt(w);
        Hovered = over;
        bool touched = ok && TryEndedTouchWorld(out var t) && IsTopAt(t);
        if (ok && (Input.MouseButtonPressed && over || touched))
        {
            Focus();
            Caret = text.Length;
            blink = 0;
        }
        else if (Focused && Input.MouseButtonPressed && !over) Focused = false;
        if (!ok) Focused = false;
        if (!Focused) return;
        blink += dt;
        // Space arrives both as a key and as a typed character; the key inserts it.
        var typed = Input.TypedText.Replace(" ", Input.GetKeyDown(Key.Space) ? "" : " ");
        if (typed.Length > 0) Insert(typed);
        // Editing keys are handled here when no navigator hands them over.
        if (Scene.FindComponent<UINavigator>() is not { Active: true })
            foreach (var k in new[] { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.Space, Key.Enter, Key.Paste })
                if (Input.GetKeyDown(k)) HandleKey(k);
    }

    /// <summary>The part of the text shown in the field: it keeps the caret in view.</summary>
    public (string shown, float caretX) Visible(ITextMeasurer m)
    {
        float room = Width - 2 * Padding;
        int start = 0;
        while (start < Caret && m.MeasureWidth(text[start..Caret], FontSize, Font) > room) start++;
        int end = Caret;
        while (end < text.Length && m.MeasureWidth(text[start..(end + 1)], FontSize, Font) <= room) end++;
        var shown = text[start..end];
        return (shown, m.MeasureWidth(text[start..Caret], FontSize, Font));
    }

    public void Draw(DrawContext context)
    {
        var p = gameObject.WorldPosition;
        var c = new Vector2(p.X, p.Y);
        if (gameObject.Sprite == null)
        {
            context.Quad(c, new Vector2(Width, Height), Focused ? new ColorF(Background.R, Background.G, Background.B, MathF.Min(1, Background.A + 0.2f)) : Background);
            if (Highlighted) context.Quad(c - new Vector2(0, Height / 2 - 0.015f), new Vector2(Width, 0.03f), ColorF.FromBytes(232, 180, 48));
        }
        var left = new Vector2(p.X - Width / 2 + Padding, p.Y);
        var (shown, caretX) = Visible(Engine.TextMeasurer);
        if (text.Length == 0 && !Focused) context.Text(Placeholder, left, FontSize, PlaceholderColor, Font);
        else context.Text(shown, left, FontSize, TextColor, Font);
        if (Focused && blink % 1f < 0.55f)
            context.Quad(left + new Vector2(caretX + 0.02f, 0), new Vector2(0.03f, FontSize * 1.1f), TextColor);
    }
}
