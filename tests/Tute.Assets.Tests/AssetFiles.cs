using System.Buffers.Binary;
using Tute.AssetGen.Core;

namespace Tute.Assets.Tests;

/// Where the committed assets live and how to read the size of a PNG without decoding it.
static class AssetFiles
{
    public static string Root { get; } = RepoPaths.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("repository root not found");

    public static string Assets { get; } = RepoPaths.AssetsDir(Root);

    public static string Fonts => Path.Combine(Assets, "Fonts");

    public static string ImagePath(string resourcePath) => Path.Combine(Assets, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".png");

    /// Width and height from the IHDR chunk, after checking the PNG signature.
    public static (int width, int height) PngSize(string file)
    {
        var head = new byte[24];
        using (var fs = File.OpenRead(file))
            fs.ReadExactly(head);
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(head.AsSpan(0, 8).SequenceEqual(signature), file + " is not a PNG");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(head, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }
}
