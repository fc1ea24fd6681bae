using SkiaSharp;

namespace Tute.AssetGen.Core;

/// The font files shipped with the game, loaded from the assets folder so every run draws the same glyphs.
public static class Fonts
{
    static readonly object gate = new();
    static string? loadedFrom;

    public static SKTypeface Index { get; private set; } = null!;
    public static SKTypeface Ui { get; private set; } = null!;
    public static SKTypeface UiBold { get; private set; } = null!;
    public static SKTypeface Title { get; private set; } = null!;

    public static void Load(string fontDir)
    {
        lock (gate)
        {
            if (loadedFrom == fontDir) return;
            Index = FromFile(fontDir, "DejaVuSerifCondensed-Bold.ttf");
            Ui = FromFile(fontDir, "OpenSans-Regular.ttf");
            UiBold = FromFile(fontDir, "OpenSans-Bold.ttf");
            Title = FromFile(fontDir, "Lobster.otf");
            loadedFrom = fontDir;
        }
    }

    static SKTypeface FromFile(string dir, string name)
    {
        string path = Path.Combine(dir, name);
        if (!File.Exists(path)) throw new FileNotFoundException("font missing", path);
        return SKTypeface.FromFile(path) ?? throw new InvalidDataException("cannot read font " + path);
    }

    public static SKFont Make(SKTypeface face, float size) => new(face, size)
    {
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.None,
        Subpixel = true,
        LinearMetrics = true,
    };
}
