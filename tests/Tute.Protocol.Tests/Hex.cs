namespace Tute.Protocol.Tests;

internal static class Hex
{
    // "0A 00 00 00, 07" -> bytes; commas and blanks are only for reading.
    public static byte[] Parse(string text) =>
        Convert.FromHexString(text.Replace(" ", "").Replace(",", ""));

    public static string Format(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);
}
