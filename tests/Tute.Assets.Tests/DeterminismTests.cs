/*
 * Generates the asset set twice into separate temporary folders, requires both runs to agree byte
 * for byte, then compares the first run with the committed assets. That last comparison goes
 * through Matches, which accepts identical bytes at once and allows a pixel tolerance for PNGs
 * alone. Dispose removes both folders whether the test passes or fails.
 */
using Tute.AssetGen.Core;

namespace Tute.Assets.Tests;

public sealed class DeterminismTests : IDisposable
{
    readonly string first = Path.Combine(Path.GetTempPath(), "tute-assets-" + Guid.NewGuid().ToString("N"));
    readonly string second = Path.Combine(Path.GetTempPath(), "tute-assets-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Two_runs_write_the_same_bytes_and_match_the_committed_assets()
    {
        var a = AssetGenerator.Generate(first, AssetFiles.Root);
        var b = AssetGenerator.Generate(second, AssetFiles.Root);
        Assert.Equal(a, b);
        Assert.Equal(Manifest.Images.Count + Manifest.Sounds.Count, a.Count);
        // Strict equality here: both runs happen on one machine, so no rounding difference is
        // excused.
        var differFromSecond = a.Where(rel => !Same(first, second, rel)).ToList();
        Assert.Empty(differFromSecond);
        // the committed files are what the tool makes: regenerate them after changing the tool
        var stale = a.Where(rel => !Matches(first, AssetFiles.Assets, rel)).ToList();
        Assert.Empty(stale);
    }

    // Skia's vector paths may round a few edge pixels differently on another processor, so a
    // committed image matches when its pixels agree within a few levels; sounds must be exact.
    static bool Matches(string dirA, string dirB, string rel)
    {
        if (Same(dirA, dirB, rel)) return true;
        if (!rel.EndsWith(".png", StringComparison.Ordinal)) return false;
        string fb = Path.Combine(dirB, rel);
        if (!File.Exists(fb)) return false;
        using var x = SkiaSharp.SKBitmap.Decode(Path.Combine(dirA, rel));
        using var y = SkiaSharp.SKBitmap.Decode(fb);
        // Equal dimensions give pixel arrays of equal length, which the shared index below relies
        // on.
        if (x == null || y == null || x.Width != y.Width || x.Height != y.Height) return false;
        var px = x.Pixels;
        var py = y.Pixels;
        int differing = 0;
        for (int i = 0; i < px.Length; i++)
        {
            SkiaSharp.SKColor c = px[i], d = py[i];
            int diff = Math.Max(Math.Max(Math.Abs(c.Red - d.Red), Math.Abs(c.Green - d.Green)),
                Math.Max(Math.Abs(c.Blue - d.Blue), Math.Abs(c.Alpha - d.Alpha)));
            if (diff > 24) return false;
            if (diff > 0) differing++;
        }
        // Small differences may touch one pixel in fifty, rounded down: a 180x272 card has 48960
        // pixels, so 979 may differ.
        return differing <= px.Length / 50;
    }

    static bool Same(string dirA, string dirB, string rel)
    {
        string fa = Path.Combine(dirA, rel), fb = Path.Combine(dirB, rel);
        // Only the second file may be absent; a listed path missing from dirA throws.
        return File.Exists(fb) && File.ReadAllBytes(fa).AsSpan().SequenceEqual(File.ReadAllBytes(fb));
    }

    public void Dispose()
    {
        foreach (string dir in new[] { first, second })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
