using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Tute.Protocol;

/// <summary>
/// Finding match servers on the local network, with unconnected datagrams outside any connection.
/// <para>
/// The game sends <see cref="Request"/> to the match server's port: the byte 1 followed by zero
/// bytes, <see cref="RequestSize"/> bytes in all. A server answers only a request whose first byte
/// is 1, only to the asker's own address (never a broadcast) and only with a reply no longer than
/// the request, so a forged request can never make it send more than it received. A bare one-byte
/// request (that of older games) gets no answer for that reason.
/// </para>
/// <para>
/// The reply, all integers little-endian: the ASCII bytes "TUTE", the byte <see cref="Version"/>,
/// uint16 the server's port, uint16 the players waiting for an opponent, byte n, then n bytes
/// (at most <see cref="MaxHostNameBytes"/>) of the UTF-8 name of the host computer, cleaned with
/// <see cref="PlayerNames.Clean(string?, int, string)"/> and cut at a character boundary.
/// </para>
/// </summary>
public static class Discovery
{
    /// <summary>Bytes of a discovery request, and the most bytes a reply may have.</summary>
    public const int RequestSize = 64;

    /// <summary>The first byte of a discovery request.</summary>
    public const byte RequestMarker = 1;

    /// <summary>The reply layout's version.</summary>
    public const byte Version = 1;

    /// <summary>Most UTF-8 bytes of the host name in a reply.</summary>
    public const int MaxHostNameBytes = 40;

    /// <summary>Bytes of a reply before the host name.</summary>
    public const int ReplyHeaderSize = 10;

    private static readonly byte[] RequestBytes = BuildRequest();

    private static ReadOnlySpan<byte> Magic => "TUTE"u8;

    /// <summary>The discovery request: <see cref="RequestMarker"/> and zero bytes, <see cref="RequestSize"/> in all.</summary>
    public static ReadOnlySpan<byte> Request => RequestBytes;

    /// <summary>A copy of <see cref="Request"/>, for sending calls that take an array.</summary>
    public static byte[] NewRequest() => RequestBytes.ToArray();

    /// <summary>Whether a server should read <paramref name="payload"/> as a discovery request.
    /// It answers with <see cref="BuildReply"/> only when the reply fits in <paramref name="payload"/>'s length.</summary>
    public static bool IsRequest(ReadOnlySpan<byte> payload) => payload.Length > 0 && payload[0] == RequestMarker;

    /// <summary>Builds a reply. The host name is cleaned and cut to <see cref="MaxHostNameBytes"/>
    /// at a character boundary; it may come out empty. The players waiting are capped at 65535.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="port"/> is not 1 to 65535.</exception>
    public static byte[] BuildReply(int port, int playersWaiting, string? hostName)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, ushort.MaxValue);
        var name = CutToBytes(PlayerNames.Clean(hostName, MaxHostNameBytes, ""), MaxHostNameBytes);
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var reply = new byte[ReplyHeaderSize + nameBytes.Length];
        Magic.CopyTo(reply);
        reply[4] = Version;
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(5), (ushort)port);
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(7), (ushort)Math.Clamp(playersWaiting, 0, ushort.MaxValue));
        reply[9] = (byte)nameBytes.Length;
        nameBytes.CopyTo(reply, ReplyHeaderSize);
        return reply;
    }

    /// <summary>Reads a reply; never throws.</summary>
    /// <returns>False for anything but a well-formed reply of this version (see <see cref="TryParseReply(ReadOnlySpan{byte}, out DiscoveryReply, out string?)"/>).</returns>
    public static bool TryParseReply(ReadOnlySpan<byte> data, out DiscoveryReply reply) =>
        TryParseReply(data, out reply, out _);

    /// <summary>Reads a reply; never throws. Refuses a reply longer than <see cref="RequestSize"/>,
    /// shorter than its header, without the "TUTE" mark, of another version, with port 0, with a host
    /// name longer than <see cref="MaxHostNameBytes"/> or not UTF-8, or with bytes after the name.
    /// The host name is cleaned again, as it comes from a stranger.</summary>
    /// <param name="data">The datagram's payload.</param>
    /// <param name="reply">The reply on success, else the default.</param>
    /// <param name="error">Why the reply was refused (sizes only, safe to log); null on success.</param>
    public static bool TryParseReply(ReadOnlySpan<byte> data, out DiscoveryReply reply, out string? error)
    {
        reply = default;
        if (data.Length > RequestSize)
            return Refuse($"{data.Length} bytes, more than the {RequestSize} of a request", out error);
        if (data.Length < ReplyHeaderSize)
            return Refuse($"{data.Length} bytes, fewer than the {ReplyHeaderSize} of a reply's header", out error);
        if (!data[..4].SequenceEqual(Magic))
            return Refuse("no TUTE mark", out error);
        if (data[4] != Version)
            return Refuse($"version {data[4]}, not {Version}", out error);
        var port = BinaryPrimitives.ReadUInt16LittleEndian(data[5..]);
        if (port == 0)
            return Refuse("port 0", out error);
        var waiting = BinaryPrimitives.ReadUInt16LittleEndian(data[7..]);
        int nameLength = data[9];
        if (nameLength > MaxHostNameBytes)
            return Refuse($"host name of {nameLength} bytes, more than {MaxHostNameBytes}", out error);
        if (data.Length != ReplyHeaderSize + nameLength)
            return Refuse($"{data.Length} bytes for a host name of {nameLength}", out error);
        var nameBytes = data[ReplyHeaderSize..];
        if (!Utf8.IsValid(nameBytes))
            return Refuse($"host name of {nameLength} bytes is not valid UTF-8", out error);
        reply = new DiscoveryReply(port, waiting, PlayerNames.Clean(Encoding.UTF8.GetString(nameBytes), MaxHostNameBytes, ""));
        error = null;
        return true;
    }

    private static bool Refuse(string why, out string? error)
    {
        error = why;
        return false;
    }

    // The longest start of `text` whose UTF-8 form fits in `maxBytes`, never splitting a character.
    private static string CutToBytes(string text, int maxBytes)
    {
        var bytes = 0;
        var end = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > maxBytes)
                break;
            bytes += rune.Utf8SequenceLength;
            end += rune.Utf16SequenceLength;
        }
        return text[..end].TrimEnd();
    }

    private static byte[] BuildRequest()
    {
        var request = new byte[RequestSize];
        request[0] = RequestMarker;
        return request;
    }
}

/// <summary>A match server's answer to the discovery request.</summary>
/// <param name="Port">The server's UDP port (1 to 65535).</param>
/// <param name="PlayersWaiting">Players waiting there for an opponent.</param>
/// <param name="HostName">The host computer's name, cleaned; may be empty.</param>
public readonly record struct DiscoveryReply(int Port, int PlayersWaiting, string HostName);
