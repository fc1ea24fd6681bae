using System.Buffers.Binary;
using System.Text;

namespace Tute.Protocol;

/// <summary>
/// A growable byte buffer that lays out message fields: ints as 4 bytes little-endian, bools as
/// one byte (1 or 0), texts as an int byte count followed by that many UTF-8 bytes, and text
/// lists as an unsigned 16-bit little-endian count followed by the texts.
/// One instance can be reused for every message: <see cref="Reset"/> empties it.
/// The message builders of <see cref="Messages"/> write whole messages into it.
/// Not thread-safe.
/// </summary>
public sealed class MessageWriter
{
    private byte[] _buffer;
    private int _length;

    /// <summary>Creates an empty writer.</summary>
    /// <param name="initialCapacity">Bytes reserved up front; the buffer grows as needed.</param>
    public MessageWriter(int initialCapacity = 64)
    {
        _buffer = new byte[Math.Max(initialCapacity, 16)];
    }

    /// <summary>Number of bytes written since the last <see cref="Reset"/>.</summary>
    public int Length => _length;

    /// <summary>The underlying buffer; its first <see cref="Length"/> bytes are the message.
    /// It may be replaced by a larger one when the writer grows.</summary>
    public byte[] Buffer => _buffer;

    /// <summary>The bytes written so far. Valid until the writer is next written to or reset.</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    /// <summary>Empties the writer, keeping its buffer.</summary>
    public void Reset() => _length = 0;

    /// <summary>A copy of the bytes written so far.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    /// <summary>Writes a tag as a 32-bit int.</summary>
    public MessageWriter WriteTag(NetworkTags tag) => WriteInt((int)tag);

    /// <summary>Writes 4 bytes, two's complement, little-endian.</summary>
    public MessageWriter WriteInt(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
        return this;
    }

    /// <summary>Writes one byte.</summary>
    public MessageWriter WriteByte(byte value)
    {
        Reserve(1)[0] = value;
        return this;
    }

    /// <summary>Writes 2 bytes, two's complement, little-endian.</summary>
    public MessageWriter WriteShort(short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);
        return this;
    }

    /// <summary>Writes the bytes as they are, with no count.</summary>
    public MessageWriter WriteBytes(ReadOnlySpan<byte> value)
    {
        value.CopyTo(Reserve(value.Length));
        return this;
    }

    /// <summary>Writes one byte: 1 for true, 0 for false.</summary>
    public MessageWriter WriteBool(bool value)
    {
        Reserve(1)[0] = value ? (byte)1 : (byte)0;
        return this;
    }

    /// <summary>Writes the UTF-8 byte count as an int, then the UTF-8 bytes (no byte-order mark,
    /// no terminator). A null or empty text is the count 0 alone. Unpaired surrogates are
    /// written as the UTF-8 replacement character.</summary>
    public MessageWriter WriteText(string? value)
    {
        value ??= string.Empty;
        var count = Encoding.UTF8.GetByteCount(value);
        WriteInt(count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
        return this;
    }

    /// <summary>Writes an unsigned 16-bit little-endian element count, then each text as
    /// <see cref="WriteText"/> does.</summary>
    /// <exception cref="ArgumentException">The list holds more than 65535 texts.</exception>
    public MessageWriter WriteTextList(IReadOnlyList<string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count > ushort.MaxValue)
            throw new ArgumentException("A text list holds at most 65535 texts.", nameof(values));
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), (ushort)values.Count);
        for (var i = 0; i < values.Count; i++)
            WriteText(values[i]);
        return this;
    }

    private Span<byte> Reserve(int count)
    {
        var needed = _length + count;
        if (needed > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(needed, _buffer.Length * 2));
        var span = _buffer.AsSpan(_length, count);
        _length = needed;
        return span;
    }
}
