using System.Numerics;

namespace Tute.Engine;

/// <summary>An image loaded by resource path; its size is read from the PNG file.</summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 200f;

    public string Path { get; }
    public string FilePath { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The host's texture for this image, made on first draw.</summary>
    internal object? Native;

    public Sprite(string path, string filePath, int width, int height, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        Path = path;
        FilePath = filePath;
        PixelWidth = width;
        PixelHeight = height;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Vector2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    public override string ToString() => Path;
}

/// <summary>Reads the width and height of a PNG from its header.</summary>
public static class PngInfo
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var fs = File.OpenRead(file);
            if (fs.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) return false;
            if (!head[..8].SequenceEqual(Signature)) return false;
            width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
            height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
            return width > 0 && height > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
