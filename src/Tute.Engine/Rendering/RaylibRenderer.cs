/*
 * Render draws one frame: it sorts the active cameras by depth, builds one ordered object list,
 * and draws what each camera shows inside that camera's scissor rectangle. An object's sprite
 * comes first, then its label, then its custom components, which call back through DrawContext.
 * Textures are made on first draw and kept in the sprite's Native; fonts are kept by name. After a
 * new scene's second frame, textures it has not drawn are freed. Text layout measures through this
 * same class, so wrapping and drawing use the same fonts. Loading textures or fonts needs the open
 * window and its thread.
 */
using System.Numerics;
using Raylib_cs;

namespace Tute.Engine;

/// <summary>Draws a scene through its cameras with Raylib: sprites, then text, per camera by depth.</summary>
internal sealed class RaylibRenderer : ITextMeasurer
{
    /// <summary>
    /// Pixel size at which glyphs are rasterised; MeasureWidth measures at this size too and scales
    /// the result.
    /// </summary>
    private const int FontBaseSize = 96;
    private readonly GameEngine engine;
    private readonly Dictionary<string, Font> fonts = new();
    private readonly List<GameObject> drawList = new();
    private readonly List<Camera> cameras = new();
    private int[]? codepoints;

    // Textures made since the scene came, and the ones its first frames drew: after those frames
    // the textures of the old scene that the new one did not draw are unloaded (made again on a later draw).
    private readonly List<Sprite> textured = new();
    /// <summary>
    /// Filled by TextureOf even when the texture already exists, so a sprite shared with the
    /// previous scene survives the sweep.
    /// </summary>
    private readonly HashSet<Sprite> drawnInScene = new();
    private Scene? scene;
    private int framesInScene;
    private const int SweepAfterFrames = 2;

    public RaylibRenderer(GameEngine engine) { this.engine = engine; }

    /// <summary>Images decoded ahead of their first draw, by sprite path.</summary>
    public ImagePreload? Preloaded;

    /// <summary>Font file used by labels that name none; null for the first font of the assets.</summary>
    public string? DefaultFont;

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest, and the clamp stops overflow: 0.5 gives 128,
    /// while 1 gives 255.5, held to 255.
    /// </summary>
    private static Color ToColor(ColorF c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Render(Scene scene)
    {
        if (!ReferenceEquals(scene, this.scene))
        {
            this.scene = scene;
            framesInScene = 0;
            drawnInScene.Clear();
        }
        Draw(scene);
        // Equality makes the sweep run once per scene, after its second frame. Textures first made
        // later stay until the sweep of the next scene.
        if (++framesInScene == SweepAfterFrames) UnloadUndrawn();
    }

    private void UnloadUndrawn()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = textured.Count - 1; i >= 0; i--)
        {
            var s = textured[i];
            if (drawnInScene.Contains(s)) continue;
            if (s.Native is Texture2D t) Raylib.UnloadTexture(t);
            // Clearing Native makes TextureOf load the sprite again, instead of returning a freed
            // texture.
            s.Native = null;
            textured.RemoveAt(i);
        }
    }

    private void Draw(Scene scene)
    {
        var screen = engine.ScreenSize;
        cameras.Clear();
        foreach (var c in scene.FindComponents<Camera>())
            if (c.enabled && c.gameObject.ActiveInHierarchy) cameras.Add(c);
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        // Built once per frame and shared by the cameras, since the order does not depend on the
        // viewer; Shows filters it for each one.
        DrawList.Build(scene, drawList);
        foreach (var cam in cameras)
        {
            var r = cam.PixelRect;
            int x = (int)MathF.Round(r.X), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
            // PixelRect measures Y upwards from the bottom, the scissor downwards from the top. On
            // a screen 720 high, a rectangle with Y 0 and height 180 starts at 540.
            int y = (int)MathF.Round(screen.Y - r.Y - r.Height);
            if (w <= 0 || h <= 0) continue;
            Raylib.BeginScissorMode(x, y, w, h);
            if (cam.ClearViewport) Raylib.DrawRectangle(x, y, w, h, ToColor(cam.ClearColor));
            foreach (var o in drawList)
            {
                if (!cam.Shows(o)) continue;
                if (o.Sprite != null) DrawSprite(cam, o);
                var label = o.GetComponent<TextLabel>();
                if (label != null && label.enabled && label.Text.Length > 0) DrawLabel(cam, o, label);
                foreach (var comp in o.Components)
                    if (comp is ICustomDraw d && comp.enabled) d.Draw(new DrawContext(this, cam));
            }
            Raylib.EndScissorMode();
        }
    }

    private Texture2D TextureOf(Sprite s)
    {
        drawnInScene.Add(s);
        if (s.Native is Texture2D t) return t;
        // Mipmaps are made on the CPU: a software GL driver compiles code for its first
        // glGenerateMipmap of each format, which costs more than making them here.
        var image = (Preloaded?.Take(s.Path)) ?? ImagePreload.Decode(s.FilePath);
        if (image is { } img)
        {
            t = Raylib.LoadTextureFromImage(img);
            // The upload has copied the pixels to the graphics device, so the decoded image can be
            // freed at once.
            Raylib.UnloadImage(img);
        }
        else t = Raylib.LoadTexture(s.FilePath);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        s.Native = t;
        textured.Add(s);
        return t;
    }

    private void DrawSprite(Camera cam, GameObject o)
    {
        var s = o.Sprite!;
        float sx = o.Scale.X, sy = o.Scale.Y;
        // Returning before TextureOf means an invisible sprite neither loads a texture nor counts
        // as drawn for the sweep.
        if (sx == 0 || sy == 0 || o.Tint.A <= 0) return;
        var tex = TextureOf(s);
        float ppu = cam.PixelsPerWorldUnit;
        var p = o.WorldPosition;
        var c = cam.WorldToScreen(new Vector2(p.X, p.Y));
        float w = MathF.Abs(s.WorldSize.X * sx) * ppu, h = MathF.Abs(s.WorldSize.Y * sy) * ppu;
        // A negative source size mirrors the image, while the target size stays positive. With
        // world width 2, scale -1.5 and 100 pixels per unit, the sprite is 300 pixels wide and
        // flipped left to right.
        var src = new Rectangle(0, 0, sx < 0 ? -tex.Width : tex.Width, sy < 0 ? -tex.Height : tex.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(c.X, c.Y, w, h), new Vector2(w / 2, h / 2), 0, ToColor(o.Tint));
    }

    internal void DrawQuad(Camera cam, Vector2 centreWorld, Vector2 sizeWorld, ColorF color)
    {
        float ppu = cam.PixelsPerWorldUnit;
        var c = cam.WorldToScreen(centreWorld);
        float w = sizeWorld.X * ppu, h = sizeWorld.Y * ppu;
        Raylib.DrawRectangleRec(new Rectangle(c.X - w / 2, c.Y - h / 2, w, h), ToColor(color));
    }

    internal void DrawLine(Camera cam, Vector2 fromWorld, Vector2 toWorld, float thicknessWorld, ColorF color)
    {
        var a = cam.WorldToScreen(fromWorld);
        var b = cam.WorldToScreen(toWorld);
        Raylib.DrawLineEx(a, b, MathF.Max(1f, thicknessWorld * cam.PixelsPerWorldUnit), ToColor(color));
    }

    /// <summary>
    /// Tries the given name, then DefaultFont, then the first font of the assets, then Raylib's
    /// built-in font. The built-in font is also cached under a name that failed to load, so the
    /// file is not tried again on each draw.
    /// </summary>
    private Font FontFor(string? name)
    {
        name ??= DefaultFont ?? FirstFontName();
        if (name == null) return Raylib.GetFontDefault();
        if (fonts.TryGetValue(name, out var f)) return f;
        var file = engine.Resources.FontFile(name);
        if (file == null) f = Raylib.GetFontDefault();
        else
        {
            codepoints ??= BuildCodepoints();
            f = Raylib.LoadFontEx(file, FontBaseSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(f)) f = Raylib.GetFontDefault();
            else
            {
                // The atlas is read back to build mipmaps on the CPU and uploaded again at the
                // same base size, so glyph rectangles still fit. Font is a struct, so its texture
                // must be replaced before f is stored in the cache.
                var atlas = Raylib.LoadImageFromTexture(f.Texture);
                Raylib.ImageMipmaps(ref atlas);
                Raylib.UnloadTexture(f.Texture);
                f.Texture = Raylib.LoadTextureFromImage(atlas);
                Raylib.UnloadImage(atlas);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            }
        }
        fonts[name] = f;
        return f;
    }

    private string? firstFont;
    /// <summary>
    /// Tells "not looked yet" from "looked and found none", as firstFont is null in both cases; the
    /// folder is read once.
    /// </summary>
    private bool firstFontLooked;

    private string? FirstFontName()
    {
        if (firstFontLooked) return firstFont;
        firstFontLooked = true;
        var dir = Path.Combine(engine.Resources.Root, "Fonts");
        if (Directory.Exists(dir))
            firstFont = Directory.GetFiles(dir, "*.ttf").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).FirstOrDefault();
        return firstFont;
    }

    /// <summary>
    /// Gives 201 characters: 95 of printable ASCII, 96 of Latin-1 and 10 listed signs such as
    /// dashes, curly quotes and the euro. Text using others needs them added here, or the atlas has
    /// no glyph for them.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212 });
        return list.ToArray();
    }

    private void DrawLabel(Camera cam, GameObject o, TextLabel l)
    {
        var font = FontFor(l.Font);
        float ppu = cam.PixelsPerWorldUnit;
        float size = l.FontSize * ppu * MathF.Abs(o.Scale.Y);
        if (size < 1) return;
        // Lines are broken using the label's own font size, before camera zoom or object scale, so
        // zooming does not move the breaks.
        var lines = TextLayout.Lines(l.Text, l.FontSize, l.WrapWidth, l.Font, this);
        float lineH = size * TextLayout.LineSpacing;
        var p = o.WorldPosition;
        var centre = cam.WorldToScreen(new Vector2(p.X, p.Y));
        // Centres the block on the object. With size 40 and a line height of 50, two lines start
        // 50 pixels above the centre, and each is drawn 5 pixels down within its line.
        float top = centre.Y - lineH * lines.Count / 2f;
        var color = ToColor(l.Color);
        for (int i = 0; i < lines.Count; i++)
        {
            var m = Raylib.MeasureTextEx(font, lines[i], size, 0);
            float x = l.Align switch
            {
                TextAlign.Left => centre.X,
                TextAlign.Right => centre.X - m.X,
                _ => centre.X - m.X / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineH + (lineH - size) / 2));
            if (l.Outline is { } oc)
            {
                // Multiplying by the text's alpha makes the outline fade with it. Four shifted
                // copies go down first so the text covers their middle; the shift is 2 pixels at
                // size 48 and never under 1.
                var ocol = ToColor(new ColorF(oc.R, oc.G, oc.B, oc.A * l.Color.A));
                float d = MathF.Max(1, size / 24);
                foreach (var (dx, dy) in new[] { (-d, 0f), (d, 0f), (0f, -d), (0f, d) })
                    Raylib.DrawTextEx(font, lines[i], pos + new Vector2(dx, dy), size, 0, ocol);
            }
            Raylib.DrawTextEx(font, lines[i], pos, size, 0, color);
        }
    }

    public float MeasureWidth(string text, float fontSize, string? font)
    {
        var f = FontFor(font);
        // Width grows in proportion to size, so the result is in the units of fontSize: 480 pixels
        // at 96 becomes 2.5 for a font size of 0.5.
        return Raylib.MeasureTextEx(f, text, FontBaseSize, 0).X / FontBaseSize * fontSize;
    }

    public Vector2 Measure(TextLabel l)
    {
        var lines = TextLayout.Lines(l.Text, l.FontSize, l.WrapWidth, l.Font, this);
        float w = 0;
        foreach (var line in lines) w = MathF.Max(w, MeasureWidth(line, l.FontSize, l.Font));
        // Scale is applied after layout, so the line count matches what DrawLabel draws; Abs keeps
        // a mirrored object's size positive.
        return new Vector2(w * MathF.Abs(l.gameObject.Scale.X), lines.Count * l.FontSize * TextLayout.LineSpacing * MathF.Abs(l.gameObject.Scale.Y));
    }

    internal void DrawText(Camera cam, string text, Vector2 leftCentreWorld, float fontSizeWorld, ColorF color, string? font)
    {
        var f = FontFor(font);
        float size = fontSizeWorld * cam.PixelsPerWorldUnit;
        var p = cam.WorldToScreen(leftCentreWorld);
        // The point is the middle of the text's left edge, hence the half-size shift up. Nothing
        // is wrapped here.
        Raylib.DrawTextEx(f, text, new Vector2(MathF.Round(p.X), MathF.Round(p.Y - size / 2)), size, 0, ToColor(color));
    }
}

/// <summary>A component that draws more than its object's sprite (a caret, a slider's fill).</summary>
public interface ICustomDraw
{
    /// <summary>
    /// Runs once for every camera that shows the object, so possibly several times a frame;
    /// changing state here would repeat too.
    /// </summary>
    void Draw(DrawContext context);
}

/// <summary>Drawing calls available to custom-drawn components, in world units.</summary>
public readonly struct DrawContext
{
    /// <summary>
    /// Set only by the constructor, so components should draw with the context passed to Draw, not
    /// a default one.
    /// </summary>
    private readonly RaylibRenderer renderer;
    public Camera Camera { get; }

    internal DrawContext(RaylibRenderer renderer, Camera camera)
    {
        this.renderer = renderer;
        Camera = camera;
    }

    public void Quad(Vector2 centre, Vector2 size, ColorF color) => renderer.DrawQuad(Camera, centre, size, color);
    /// <summary>A straight line between two world points, its thickness in world units (at least one pixel).</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, ColorF color) => renderer.DrawLine(Camera, from, to, thickness, color);
    public void Text(string text, Vector2 leftCentre, float fontSize, ColorF color, string? font = null) =>
        renderer.DrawText(Camera, text, leftCentre, fontSize, color, font);
}
