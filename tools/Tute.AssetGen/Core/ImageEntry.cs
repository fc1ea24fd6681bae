using SkiaSharp;

namespace Tute.AssetGen.Core;

/// One image of the game: its resource path, its size in pixels and how to draw it.
/// Draw works in layout units (the canvas is already scaled by 2 pixels per unit).
public sealed record ImageEntry(string ResourcePath, int Width, int Height, string Purpose, Action<SKCanvas> Draw)
{
    public float W => Width / Manifest.PixelsPerLayoutUnit;
    public float H => Height / Manifest.PixelsPerLayoutUnit;
}

public sealed record SoundEntry(string Name, string Purpose, Func<float[]> Render);
