/*
 * Writes the release icons to a temporary folder and parses the results: the theme PNGs, the ICO
 * directory and the chain of ICNS entries. The tests share that folder through a lazy static, so
 * whichever runs first does the writing. Both container tests carry a running offset from entry to
 * entry and finish by requiring it to equal the file length, so trailing bytes fail.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.Assets.Tests;

// The releases' icons: every file must be read back by the systems as the images it claims to hold.
public class ReleaseIconTests
{
    /// <summary>
    /// Lazy runs the writer once even with concurrent readers; if it throws, each later read
    /// rethrows the same exception.
    /// </summary>
    private static readonly Lazy<string> Written = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "tute-icons-" + Guid.NewGuid().ToString("N"));
        ReleaseIcons.Write(dir);
        return dir;
    });

    private static (int w, int h) PngSize(byte[] png)
    {
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        return (bitmap.Width, bitmap.Height);
    }

    [Fact]
    public void The_theme_holds_a_png_of_each_size_in_its_folder()
    {
        foreach (var size in ReleaseIcons.ThemeSizes)
        {
            var file = Path.Combine(Written.Value, "hicolor", $"{size}x{size}", "apps", "tute.png");
            Assert.Equal((size, size), PngSize(File.ReadAllBytes(file)));
        }
    }

    [Fact]
    public void The_ico_directory_points_at_a_png_of_the_size_it_names()
    {
        var ico = File.ReadAllBytes(Path.Combine(Written.Value, "tute.ico"));
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(ReleaseIcons.IcoSizes.Length, count);
        // Image data starts right after the 6-byte header and the 16-byte entries: three images
        // would start at 54.
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // One byte cannot hold 256, so the format stores that width as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(ReleaseIcons.IcoSizes[i], size);
            // Each image must begin exactly where the previous one ended, with no gap or overlap.
            Assert.Equal(end, offset);
            Assert.Equal((size, size), PngSize(ico.AsSpan(offset, length).ToArray()));
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_icns_lengths_add_up_and_each_entry_is_a_png_of_its_type()
    {
        var icns = File.ReadAllBytes(Path.Combine(Written.Value, "tute.icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        foreach (var (type, size) in ReleaseIcons.IcnsEntries)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its own 8-byte header: an entry at 8 with length 108
            // holds 100 PNG bytes from 16, and the next starts at 116.
            Assert.Equal((size, size), PngSize(icns.AsSpan(at + 8, length - 8).ToArray()));
            at += length;
        }
        Assert.Equal(icns.Length, at);
    }
}
