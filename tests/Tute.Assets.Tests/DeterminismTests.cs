using Tute.AssetGen.Core;

namespace Tute.Assets.Tests;

public sealed class DeterminismTests : IDisposable
{
    readonly string first = Path.Combine(Path.GetTempPath(), "tute-assets-" + Guid.NewGuid().ToString("N"));
    readonly string second = Path.Combine(Path.GetTempPath(), "tute-assets-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Two_runs_write_the_same_bytes_and_match_the_committed_assets()
    {
        var a = AssetGenerator.Generate(first, AssetFiles.Fonts);
        var b = AssetGenerator.Generate(second, AssetFiles.Fonts);
        Assert.Equal(a, b);
        Assert.Equal(Manifest.Images.Count + Manifest.Sounds.Count, a.Count);
        var differFromSecond = a.Where(rel => !Same(first, second, rel)).ToList();
        Assert.Empty(differFromSecond);
        // the committed files are what the tool makes: regenerate them after changing the tool
        var stale = a.Where(rel => !Same(first, AssetFiles.Assets, rel)).ToList();
        Assert.Empty(stale);
    }

    static bool Same(string dirA, string dirB, string rel)
    {
        string fa = Path.Combine(dirA, rel), fb = Path.Combine(dirB, rel);
        return File.Exists(fb) && File.ReadAllBytes(fa).AsSpan().SequenceEqual(File.ReadAllBytes(fb));
    }

    public void Dispose()
    {
        foreach (string dir in new[] { first, second })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
