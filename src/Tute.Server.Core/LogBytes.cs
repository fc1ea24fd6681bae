namespace Tute.Server;

// Log lines show at most a few bytes of what a client sent.
internal static class LogBytes
{
    public const int MaxShown = 32;

    public static string Preview(ReadOnlySpan<byte> data) =>
        data.Length <= MaxShown
            ? Convert.ToHexString(data)
            : $"{Convert.ToHexString(data[..MaxShown])}... ({data.Length} bytes)";
}
