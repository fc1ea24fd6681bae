/*
 * Renders the application icon as PNG at many pixel sizes and packs the bytes into loose theme
 * files, one ICO and one ICNS. Write drives the work: its local Png function calls Render once per
 * distinct size and keeps the result for that run, so the three outputs share the same images. Ico
 * and Icns only lay out bytes; they take the size or type from the caller and do not read it from
 * the PNG.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Tute.AssetGen.Table;

namespace Tute.AssetGen.Core;

/// <summary>
/// The game's icon for the releases, drawn afresh at each size: the freedesktop theme's PNG sizes
/// (hicolor/NxN/apps/tute.png), a Windows .ico and a macOS .icns, both holding PNG images.
/// </summary>
public static class ReleaseIcons
{
    public static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    /// <summary>
    /// The type code tells a reader the image's pixel size, so code and size must change together.
    /// Icns writes the code raw, so it has to be exactly four ASCII characters.
    /// </summary>
    public static readonly (string type, int size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>Writes hicolor/, tute.ico and tute.icns into <paramref name="outDir"/>; returns the files written.</summary>
    public static List<string> Write(string outDir)
    {
        var written = new List<string>();
        var cache = new Dictionary<int, byte[]>();
        // Size 16 appears in all three lists but is rendered only for the first; later requests
        // get the same array.
        byte[] Png(int size) => cache.TryGetValue(size, out var b) ? b : cache[size] = Render(size);
        foreach (var size in ThemeSizes)
        {
            var path = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps", "tute.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Png(size));
            written.Add(path);
        }
        var ico = Path.Combine(outDir, "tute.ico");
        File.WriteAllBytes(ico, Ico(IcoSizes.Select(s => (s, Png(s))).ToList()));
        written.Add(ico);
        var icns = Path.Combine(outDir, "tute.icns");
        File.WriteAllBytes(icns, Icns(IcnsEntries.Select(e => (e.type, Png(e.size))).ToList()));
        written.Add(icns);
        return written;
    }

    public static byte[] Render(int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // The drawing is laid out in a 128-unit square, so size 16 scales by 0.125 and 1024 by 8.
        // AppIcon.Size is a float, which keeps the division from truncating.
        canvas.Scale(size / AppIcon.Size);
        AppIcon.Draw(canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>An ICO file of PNG images: header, one directory entry per image, then the images.</summary>
    public static byte[] Ico(IReadOnlyList<(int size, byte[] png)> images)
    {
        var ms = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)images.Count);
        ms.Write(b[..6]);
        // Image data starts after the 6-byte header and the 16-byte entries: seven images put the
        // first PNG at 6 + 112 = 118.
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // The span still holds the header or the previous entry; clearing it leaves the
            // palette count and reserved bytes at zero.
            b.Clear();
            // Width and height are single bytes, and the ICO format reads 0 as 256.
            b[0] = (byte)(size >= 256 ? 0 : size);
            b[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(b[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b[12..], (uint)offset);
            ms.Write(b);
            offset += png.Length;
        }
        foreach (var (_, png) in images) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>An ICNS file: "icns" and the total length, then per image its type, length and PNG bytes.</summary>
    public static byte[] Icns(IReadOnlyList<(string type, byte[] png)> images)
    {
        var ms = new MemoryStream();
        Span<byte> b = stackalloc byte[4];
        ms.Write("icns"u8);
        // ICNS lengths are big-endian and include their own 8-byte header: a single 100-byte PNG
        // gives an entry length of 108 and a total of 116.
        BinaryPrimitives.WriteUInt32BigEndian(b, (uint)(8 + images.Sum(i => 8 + i.png.Length)));
        ms.Write(b);
        foreach (var (type, png) in images)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteUInt32BigEndian(b, (uint)(8 + png.Length));
            ms.Write(b);
            ms.Write(png);
        }
        return ms.ToArray();
    }
}
