using SkiaSharp;
using Tute.AssetGen.Sound;

namespace Tute.AssetGen.Core;

public static class AssetGenerator
{
    /// Renders every image and sound into outDir; returns the relative paths written.
    public static IReadOnlyList<string> Generate(string outDir, string fontDir)
    {
        Fonts.Load(fontDir);
        var written = new List<string>();
        var images = Manifest.Images;
        var results = new byte[images.Count][];
        Parallel.For(0, images.Count, i => results[i] = Render(images[i]));
        for (int i = 0; i < images.Count; i++)
        {
            string rel = images[i].ResourcePath + ".png";
            Write(outDir, rel, results[i]);
            written.Add(rel);
        }
        foreach (var sound in Manifest.Sounds)
        {
            string rel = "Sounds/" + sound.Name + ".wav";
            Write(outDir, rel, Wav.Encode(sound.Render()));
            written.Add(rel);
        }
        return written;
    }

    public static byte[] Render(ImageSpec spec)
    {
        var info = new SKImageInfo(spec.Width, spec.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Save();
        canvas.Scale(Manifest.PixelsPerLayoutUnit);
        spec.Draw(canvas);
        canvas.Restore();
        using var image = surface.Snapshot();
        using var pixmap = image.PeekPixels();
        var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6);
        using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encoding failed for " + spec.ResourcePath);
        return data.ToArray();
    }

    static void Write(string outDir, string rel, byte[] bytes)
    {
        string path = Path.Combine(outDir, rel.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        File.WriteAllBytes(path, bytes);
    }
}
