using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Tute.Protocol;

/// <summary>
/// Reads message fields from a byte span in the layouts that <see cref="MessageWriter"/> writes.
/// Every read checks the bytes that remain and fails (returns false with a reason) instead of
/// throwing; a failed read consumes nothing. The reasons name the fault and its sizes, never the
/// content of the bytes, so they are safe to log.
/// </summary>
public ref struct MessageReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    /// <summary>Starts reading at the first byte of <paramref name="data"/>.</summary>
    public MessageReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    /// <summary>Bytes read so far.</summary>
    public readonly int Position => _position;

    /// <summary>Bytes not yet read.</summary>
    public readonly int Remaining => _data.Length - _position;

    /// <summary>Reads a 4-byte little-endian int.</summary>
    public bool TryReadInt(out int value, out string? error)
    {
        if (Remaining < 4)
        {
            value = 0;
            error = $"an int needs 4 bytes, {Remaining} left";
            return false;
        }
        value = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_position, 4));
        _position += 4;
        error = null;
        return true;
    }

    /// <summary>Reads one byte.</summary>
    public bool TryReadByte(out byte value, out string? error)
    {
        if (Remaining < 1)
        {
            value = 0;
            error = "a byte needs 1 byte, 0 left";
            return false;
        }
        value = _data[_position++];
        error = null;
        return true;
    }

    /// <summary>Reads a 2-byte little-endian short.</summary>
    public bool TryReadShort(out short value, out string? error)
    {
        if (Remaining < 2)
        {
            value = 0;
            error = $"a short needs 2 bytes, {Remaining} left";
            return false;
        }
        value = BinaryPrimitives.ReadInt16LittleEndian(_data.Slice(_position, 2));
        _position += 2;
        error = null;
        return true;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes into a new array.</summary>
    public bool TryReadBytes(int count, out byte[] value, out string? error)
    {
        if (count < 0 || Remaining < count)
        {
            value = [];
            error = $"{count} bytes needed, {Remaining} left";
            return false;
        }
        value = _data.Slice(_position, count).ToArray();
        _position += count;
        error = null;
        return true;
    }

    /// <summary>Reads one byte as a bool; any non-zero byte is true.</summary>
    public bool TryReadBool(out bool value, out string? error)
    {
        if (Remaining < 1)
        {
            value = false;
            error = "a bool needs 1 byte, 0 left";
            return false;
        }
        value = _data[_position] != 0;
        _position++;
        error = null;
        return true;
    }

    /// <summary>Reads an int byte count and that many bytes of UTF-8. A count of 0 is the empty
    /// text. A negative count, a count larger than the bytes that remain, or bytes that are not
    /// valid UTF-8 fail.</summary>
    public bool TryReadText(out string value, out string? error)
    {
        value = string.Empty;
        var start = _position;
        if (!TryReadInt(out var count, out error))
            return false;
        if (count < 0)
        {
            _position = start;
            error = $"negative text byte count {count}";
            return false;
        }
        if (count > Remaining)
        {
            _position = start;
            error = $"text of {count} bytes runs past the end ({Remaining} left)";
            return false;
        }
        var bytes = _data.Slice(_position, count);
        if (!Utf8.IsValid(bytes))
        {
            _position = start;
            error = $"text of {count} bytes is not valid UTF-8";
            return false;
        }
        value = count == 0 ? string.Empty : Encoding.UTF8.GetString(bytes);
        _position += count;
        return true;
    }

    /// <summary>Reads an unsigned 16-bit element count and that many texts. Fails as
    /// <see cref="TryReadText"/> does, and at once when the count cannot fit in the bytes that
    /// remain (each text takes at least 4 bytes).</summary>
    public bool TryReadTextList(out string[] values, out string? error)
    {
        values = [];
        var start = _position;
        if (Remaining < 2)
        {
            error = $"a text list count needs 2 bytes, {Remaining} left";
            return false;
        }
        int count = BinaryPrimitives.ReadUInt16LittleEndian(_data.Slice(_position, 2));
        _position += 2;
        if ((long)count * 4 > Remaining)
        {
            _position = start;
            error = $"text list of {count} texts cannot fit in the {Remaining} bytes left";
            return false;
        }
        var list = new string[count];
        for (var i = 0; i < count; i++)
        {
            if (!TryReadText(out list[i], out var inner))
            {
                _position = start;
                error = $"text {i + 1} of {count}: {inner}";
                return false;
            }
        }
        values = list;
        error = null;
        return true;
    }
}
