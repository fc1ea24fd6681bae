namespace Tute.Protocol;

/// <summary>How a parse ended.</summary>
public enum ParseStatus
{
    /// <summary>A well-formed message.</summary>
    Ok,

    /// <summary>Fewer than the 4 bytes of a tag.</summary>
    TooShort,

    /// <summary>A tag that is not a <see cref="NetworkTags"/> value, or one that is never sent.</summary>
    UnknownTag,

    /// <summary>A known tag that the other side never sends in this direction.</summary>
    WrongDirection,

    /// <summary>The fields after the tag are missing, truncated, oversized, not UTF-8 or hold values outside their range.</summary>
    BadFields,
}

/// <summary>
/// The outcome of <see cref="MessageParser"/>: a typed message, or a malformed result with a
/// reason. The reason names the message, the field and sizes, never the bytes themselves.
/// </summary>
/// <typeparam name="T"><see cref="ClientMessage"/> or <see cref="ServerMessage"/>.</typeparam>
public readonly struct ParseResult<T> where T : class
{
    internal ParseResult(ParseStatus status, int tag, T? message, string? error)
    {
        Status = status;
        Tag = tag;
        Message = message;
        Error = error;
    }

    /// <summary>How the parse ended.</summary>
    public ParseStatus Status { get; }

    /// <summary>The raw tag read from the first 4 bytes, or -1 when there were fewer.</summary>
    public int Tag { get; }

    /// <summary>The message when <see cref="Status"/> is <see cref="ParseStatus.Ok"/>, else null.</summary>
    public T? Message { get; }

    /// <summary>Why the message is malformed; null when it is not.</summary>
    public string? Error { get; }

    /// <summary>True for every status but <see cref="ParseStatus.Ok"/>.</summary>
    public bool IsMalformed => Status != ParseStatus.Ok;

    /// <inheritdoc/>
    public override string ToString() => IsMalformed ? $"malformed ({Status}): {Error}" : Message!.ToString()!;
}
