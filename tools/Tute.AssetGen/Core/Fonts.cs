using SkiaSharp;

namespace Tute.AssetGen.Core;

/// The font files the images are drawn with, read from the repository so every run draws the same glyphs.
public static class Fonts
{
    static readonly object gate = new();
    static string? loadedFrom;

    public static SKTypeface Index { get; private set; } = null!;
    public static SKTypeface Ui { get; private set; } = null!;
    public static SKTypeface UiBold { get; private set; } = null!;
    public static SKTypeface Title { get; private set; } = null!;

    /// The game's fonts from the assets folder; the card index face is the tool's own (tools/Tute.AssetGen/Fonts).
    public static void Load(string repoRoot)
    {
        lock (gate)
        {
            if (loadedFrom == repoRoot) return;
            string game = Path.Combine(RepoPaths.AssetsDir(repoRoot), "Fonts");
            string tool = Path.Combine(repoRoot, "tools", "Tute.AssetGen", "Fonts");
            Index = FromFile(tool, "DejaVuSerifCondensed-Bold.ttf");
            Ui = FromFile(game, "OpenSans-Regular.ttf");
            UiBold = FromFile(game, "OpenSans-Bold.ttf");
            Title = FromFile(game, "Lobster.otf");
            loadedFrom = repoRoot;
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
