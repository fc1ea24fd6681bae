namespace Tute.Engine;

/// <summary>The UTF-8 byte-order mark, which editors on some systems put at the head of a text file.</summary>
public static class Utf8Bom
{
    public static ReadOnlySpan<byte> Mark => [0xEF, 0xBB, 0xBF];

    /// <summary>How many bytes at the head of <paramref name="bytes"/> are the mark: 3 or 0.</summary>
    public static int Length(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Mark) ? Mark.Length : 0;

    /// <summary>The bytes after the mark, if there is one.</summary>
    public static ReadOnlySpan<byte> Skip(ReadOnlySpan<byte> bytes) => bytes[Length(bytes)..];
}
