using System.Numerics;

namespace Tute.Engine;

/// <summary>
/// An image button with an optional caption. It grows a little under the pointer or the keyboard
/// focus, shows its pressed image and shrinks while held, and raises Clicked when released on it
/// (or on a touch that ends on it, or Enter/Space while focused).
/// </summary>
public sealed class UIButton : UIWidget, ICustomDraw
{
    public Sprite? NormalSprite;
    public Sprite? PressedSprite;
    /// <summary>The caption, on a child object; null for a button without words.</summary>
    public TextLabel? Caption;
    /// <summary>Tint at rest; hover and focus show the image at full brightness.</summary>
    public ColorF RestTint = new(0.9f, 0.9f, 0.9f, 1f);
    public float HoverScale = 1.05f;
    public float PressScale = 0.95f;
    /// <summary>Drawn as a plain box when the image is missing.</summary>
    public ColorF FallbackColor = ColorF.FromBytes(150, 28, 36);

    public event Action? Clicked;

    private Vector3 baseScale = Vector3.One;
    private bool armed;

    public bool Pressed => armed && Input.MouseButtonDown;

    /// <summary>Makes a button object: image, hit area of the given size (the image's when null) and caption.</summary>
    public static UIButton Create(Scene scene, string name, string? spritePath, Vector2 position, string caption = "",
        Vector2? size = null, string layer = SortingLayers.UI, int order = 0, float fontSize = 0.3f, string? font = null)
    {
        var o = scene.CreateObject(name);
        o.Sprite = spritePath == null ? null : scene.Engine.Resources.LoadSprite(spritePath);
        o.Position = new Vector3(position, 0);
        o.SortingLayer = layer;
        o.SortingOrder = order;
        o.Collider = new BoxCollider(size ?? (o.Sprite?.WorldSize ?? new Vector2(2, 0.6f)));
        var b = o.AddComponent(new UIButton { NormalSprite = o.Sprite });
        if (caption.Length > 0 || font != null) b.SetCaption(caption, fontSize, font);
        return b;
    }

    /// <summary>Adds (or changes) the caption label centred on the button.</summary>
    public TextLabel SetCaption(string text, float fontSize = 0.3f, string? font = null)
    {
        if (Caption == null)
        {
            var c = Scene.CreateObject(gameObject.Name + " Caption");
            c.Parent = gameObject;
            c.Position = new Vector3(0, 0.01f, 0);
            c.SortingLayer = gameObject.SortingLayer;
            c.SortingOrder = gameObject.SortingOrder + 1;
            Caption = c.AddComponent(new TextLabel { Color = ColorF.White, Outline = new ColorF(0, 0, 0, 0.55f) });
        }
        Caption.Text = text;
        Caption.FontSize = fontSize;
        if (font != null) Caption.Font = font;
        return Caption;
    }

    public override void Start()
    {
        baseScale = gameObject.Scale;
        NormalSprite ??= gameObject.Sprite;
    }

    /// <summary>Presses the button from code, as a click would.</summary>
    public void Click()
    {
        if (AcceptsInput) Clicked?.Invoke();
    }

    public override bool HandleKey(Key key)
    {
        if (key is not (Key.Enter or Key.Space)) return false;
        Click();
        return true;
    }

    public override void Update(float dt)
    {
        bool ok = AcceptsInput;
        bool over = false;
        if (ok && TryPointerWorld(out var w)) over = IsTopAt(w);
        Hovered = over;
        bool clicked = false;
        if (ok && Input.MouseButtonPressed && over) armed = true;
        if (Input.MouseButtonReleased)
        {
            clicked = armed && over && ok;
            armed = false;
        }
        if (!clicked && ok && TryEndedTouchWorld(out var t) && IsTopAt(t)) clicked = true;
        if (!ok) armed = false;
        Refresh();
        if (clicked) Clicked?.Invoke();
    }

    private void Refresh()
    {
        bool down = Pressed && Hovered;
        float s = down ? PressScale : Highlighted ? HoverScale : 1f;
        gameObject.Scale = new Vector3(baseScale.X * s, baseScale.Y * s, baseScale.Z);
        gameObject.Sprite = down && PressedSprite != null ? PressedSprite : NormalSprite;
        gameObject.Tint = Highlighted || down ? ColorF.White : RestTint;
        if (Caption != null) Caption.gameObject.Scale = new Vector3(s, s, 1);
    }

    public void Draw(DrawContext context)
    {
        if (gameObject.Sprite != null || gameObject.Collider == null) return;
        var r = gameObject.Collider.WorldRect(gameObject);
        var c = FallbackColor;
        if (!Highlighted) c = new ColorF(c.R * 0.85f, c.G * 0.85f, c.B * 0.85f, c.A);
        context.Quad(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), new Vector2(r.Width, r.Height), c);
    }
}
