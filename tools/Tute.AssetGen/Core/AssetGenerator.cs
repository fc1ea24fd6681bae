/*
 * Turns the manifest into files: PNG images rendered with Skia, and WAV sounds. Generate loads the
 * fonts, renders the images in parallel into memory, writes images and sounds one after another,
 * and finally deletes outputs the manifest no longer lists. Fonts must be loaded before Render
 * runs a drawing that uses them.
 */
using SkiaSharp;
using Tute.AssetGen.Sound;

namespace Tute.AssetGen.Core;

public static class AssetGenerator
{
    /// Renders every image and sound into outDir; returns the relative paths written.
    public static IReadOnlyList<string> Generate(string outDir, string repoRoot)
    {
        Fonts.Load(repoRoot);
        var written = new List<string>();
        var images = Manifest.Images;
        var results = new byte[images.Count][];
        // A worker fills only the slot of its own index, so no lock is needed and files are still
        // written in manifest order. Draw delegates run at the same time and must not share
        // changing state.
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
        // Must come after both loops, since it deletes what the list does not name.
        RemoveStale(outDir, written);
        return written;
    }

    /// Images/ and Sounds/ belong to the generator: files it no longer makes are deleted.
    static void RemoveStale(string outDir, List<string> written)
    {
        var keep = written.Select(rel => Path.GetFullPath(Path.Combine(outDir, rel))).ToHashSet();
        foreach (var (dir, pattern) in new[] { ("Images", "*.png"), ("Sounds", "*.wav") })
        {
            string root = Path.Combine(outDir, dir);
            if (!Directory.Exists(root)) continue;
            foreach (string file in Directory.GetFiles(root, pattern, SearchOption.AllDirectories))
                if (!keep.Contains(Path.GetFullPath(file)))
                    File.Delete(file);
            // Longer paths come first, so a nested folder goes before its parent, which may then
            // be empty too.
            foreach (string sub in Directory.GetDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
                if (!Directory.EnumerateFileSystemEntries(sub).Any())
                    Directory.Delete(sub);
        }
    }

    public static byte[] Render(ImageEntry entry)
    {
        var info = new SKImageInfo(entry.Width, entry.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Save();
        // Lets Draw work in layout units while the surface is sized in pixels.
        canvas.Scale(Manifest.PixelsPerLayoutUnit);
        entry.Draw(canvas);
        canvas.Restore();
        using var image = surface.Snapshot();
        using var pixmap = image.PeekPixels();
        var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6);
        using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encoding failed for " + entry.ResourcePath);
        return data.ToArray();
    }

    /// <summary>
    /// Leaves a file with identical bytes untouched, so an unchanged asset keeps its timestamp.
    /// </summary>
    static void Write(string outDir, string rel, byte[] bytes)
    {
        string path = Path.Combine(outDir, rel.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        File.WriteAllBytes(path, bytes);
    }
}
