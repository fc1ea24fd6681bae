/*
 * Holds the committed images to three descriptions of them: the sizes the scenes expect, the asset
 * manifest and the assets' readme. Path and size tests read only PNG headers through AssetFiles,
 * while the tests of card faces and panels decode the pixels. The panel tests turn layout
 * coordinates into bitmap pixels with PixelAtLayout and require full opacity there, so moving a
 * label in the layout means changing the numbers here too.
 */
using System.Security.Cryptography;
using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.Assets.Tests;

public class ResourcePathTests
{
    static readonly string[] Suits = ["O", "C", "E", "B"];

    /// Every image the scenes load by resource path, with the pixel size their layout expects.
    public static TheoryData<string, int, int> GameImages()
    {
        // Card paths join value and suit letter, such as Images/Cards/7O; four suits of ten values
        // give 40 faces, and the back is added separately.
        var data = new TheoryData<string, int, int>();
        foreach (string s in Suits)
            for (int v = 1; v <= 10; v++)
                data.Add($"Images/Cards/{v}{s}", 180, 272);
        data.Add("Images/Cards/back", 180, 272);
        foreach (string n in new[] { "CantarOros", "CantarBastos", "CantarEspadas", "CantarCopas", "CantarTuteReyes" })
            data.Add("Images/" + n, 224, 112);
        data.Add("Images/Jugar", 260, 120);
        data.Add("Images/Cambiar", 200, 112);
        data.Add("Images/templateiconplayer", 160, 160);
        data.Add("Images/templateiconcpu", 160, 160);
        data.Add("Images/stats", 1000, 800);
        data.Add("Images/StatsMultiplayer", 1000, 800);
        data.Add("Images/trophy", 600, 600);
        data.Add("Images/totalwinsplayers", 960, 600);
        data.Add("Images/TotalwinsMultiplayer", 960, 600);
        data.Add("Images/UltimasPartidas", 960, 680);
        data.Add("Images/TuteDeReyes", 1120, 720);
        data.Add("Images/TuteDeCaballos", 1120, 720);
        data.Add("Images/correct", 80, 80);
        data.Add("Images/wrong", 80, 80);
        data.Add("Images/table", 2560, 1280);
        data.Add("Images/Menu/Background", 2560, 1280);
        data.Add("Images/icon", 256, 256);
        return data;
    }

    [Theory]
    [MemberData(nameof(GameImages))]
    public void Game_image_is_listed_and_on_disk_with_its_size(string resourcePath, int width, int height)
    {
        // SingleOrDefault gives null for an unlisted path, caught by the next assertion, and
        // throws if the manifest lists the path twice.
        var entry = Manifest.Images.SingleOrDefault(i => i.ResourcePath == resourcePath);
        Assert.NotNull(entry);
        Assert.Equal((width, height), (entry.Width, entry.Height));
        string file = AssetFiles.ImagePath(resourcePath);
        Assert.True(File.Exists(file), file + " is missing");
        Assert.Equal((width, height), AssetFiles.PngSize(file));
    }

    [Fact]
    public void Every_manifest_image_is_on_disk_at_its_size_and_nothing_else_is()
    {
        foreach (var entry in Manifest.Images)
            Assert.Equal((entry.Width, entry.Height), AssetFiles.PngSize(AssetFiles.ImagePath(entry.ResourcePath)));
        // Both sides are full paths built from AssetFiles.Assets, so they can be compared as plain
        // strings. A PNG left behind after its manifest entry is removed shows up as unlisted.
        var listed = Manifest.Images.Select(i => AssetFiles.ImagePath(i.ResourcePath)).ToHashSet();
        var onDisk = Directory.GetFiles(Path.Combine(AssetFiles.Assets, "Images"), "*.png", SearchOption.AllDirectories);
        var unlisted = onDisk.Where(f => !listed.Contains(f)).ToList();
        Assert.Empty(unlisted);
        // The set above hides duplicate entries, so repeated resource paths need this separate
        // count.
        Assert.Equal(Manifest.Images.Count, Manifest.Images.Select(i => i.ResourcePath).Distinct().Count());
    }

    [Fact]
    public void The_forty_faces_are_forty_different_images()
    {
        // Hashes the decoded pixels rather than the file bytes, so the same picture compressed in
        // two ways still counts as a repeat.
        var hashes = Manifest.CardIds
            .Select(id => Convert.ToHexString(SHA256.HashData(Pixels(AssetFiles.ImagePath("Images/Cards/" + id)))))
            .ToList();
        Assert.Equal(40, hashes.Count);
        Assert.Equal(40, hashes.Distinct().Count());
    }

    [Fact]
    public void Faces_are_transparent_outside_the_rounded_corners_and_opaque_inside()
    {
        foreach (string id in Manifest.CardIds.Append("back"))
        {
            using var bmp = SKBitmap.Decode(AssetFiles.ImagePath("Images/Cards/" + id));
            Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);
            Assert.Equal(0, bmp.GetPixel(bmp.Width - 1, bmp.Height - 1).Alpha);
            Assert.Equal(255, bmp.GetPixel(bmp.Width / 2, bmp.Height / 2).Alpha);
            // Twenty pixels in from the left edge at mid-height, so the opaque area must reach
            // well beyond the centre.
            Assert.Equal(255, bmp.GetPixel(20, bmp.Height / 2).Alpha);
        }
    }

    /// The statistics rows and total labels are placed by layout position; the panels must be under them.
    [Theory]
    [InlineData("Images/stats")]
    [InlineData("Images/StatsMultiplayer")]
    public void Statistics_panels_lie_under_every_row_position(string resourcePath)
    {
        using var bmp = SKBitmap.Decode(AssetFiles.ImagePath(resourcePath));
        // Layout heights of the rows, top to bottom. On an 800-pixel-high panel, 427 falls on
        // pixel row 186 and 170 on row 700.
        float[] rows = [427, 377, 327, 277, 227, 170];
        foreach (float ly in rows)
            foreach (float lx in new float[] { 461, 678, 456, 673 })
                Assert.Equal(255, PixelAtLayout(bmp, lx, ly).Alpha);
        // the online names over the panel, at world (±1.09, 1.48)
        Assert.Equal(255, PixelAtLayout(bmp, 459, 468).Alpha);
        Assert.Equal(255, PixelAtLayout(bmp, 677, 468).Alpha);
    }

    [Theory]
    [InlineData("Images/totalwinsplayers", 458, 229, 678, 229)]
    [InlineData("Images/TotalwinsMultiplayer", 449, 216, 688, 216)]
    public void Totals_panels_lie_under_their_labels(string resourcePath, float x1, float y1, float x2, float y2)
    {
        using var bmp = SKBitmap.Decode(AssetFiles.ImagePath(resourcePath));
        // For the first case, (458, 229) on the 960x600 panel is pixel (260, 482).
        Assert.Equal(255, PixelAtLayout(bmp, x1, y1).Alpha);
        Assert.Equal(255, PixelAtLayout(bmp, x2, y2).Alpha);
    }

    /// The pixel of an image centred at world (0, 0) that lies under a layout point.
    static SKColor PixelAtLayout(SKBitmap bmp, float lx, float ly)
    {
        // Layout point (568, 320) is the image centre and one layout unit spans two pixels. Layout
        // y grows upward and bitmap rows grow downward, hence the subtraction for y. On a 1000x800
        // panel, (461, 427) gives 500 - 214 = 286 and 400 - 214 = 186.
        int px = (int)MathF.Round(bmp.Width / 2f + (lx - 568) * 2);
        int py = (int)MathF.Round(bmp.Height / 2f - (ly - 320) * 2);
        return bmp.GetPixel(px, py);
    }

    static byte[] Pixels(string file)
    {
        using var bmp = SKBitmap.Decode(file);
        // Bytes is a managed copy of the pixels, so it outlives the bitmap disposed on return.
        return bmp.Bytes;
    }
}

public class ReadmeTests
{
    [Fact]
    public void Assets_readme_names_every_image_and_sound()
    {
        string readme = File.ReadAllText(Path.Combine(AssetFiles.Assets, "README.md"));
        // Matches paths ending in Spin or Frame and two digits, such as Spin07; those numbered
        // images need no readme line of their own.
        var frames = new System.Text.RegularExpressions.Regex(@"(Spin|Frame)\d\d$");
        // Card faces are exempt too, but the back is not. The backticks around each name make the
        // match exact: a longer path that merely begins with the same text does not count.
        var missing = Manifest.Images
            .Select(i => i.ResourcePath)
            .Where(p => !p.StartsWith("Images/Cards/") || p == "Images/Cards/back")
            .Where(p => !frames.IsMatch(p))
            .Concat(Manifest.Sounds.Select(s => "Sounds/" + s.Name))
            .Where(p => !readme.Contains("`" + p + "`"))
            .ToList();
        Assert.Empty(missing);
    }
}
