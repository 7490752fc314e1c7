namespace AvatarStage.Flac;

/// <summary>
/// The input is not a valid FLAC stream: it is corrupt, truncated or uses a forbidden value.
/// The message says what was found; <see cref="Offset"/> says where.
/// </summary>
public sealed class FlacFormatException : Exception
{
    /// <summary>Creates the exception for a fault found at <paramref name="offset"/>.</summary>
    public FlacFormatException(string message, long offset)
        : base($"{message} (at byte {offset})")
    {
        Offset = offset;
        Reason = message;
    }

    internal FlacFormatException(string message, long offset, bool truncated)
        : this(message, offset)
    {
        IsTruncation = truncated;
    }

    /// <summary>Byte offset in the stream (counted from its first byte) where the fault was found.</summary>
    public long Offset { get; }

    /// <summary>What was wrong, without the position.</summary>
    public string Reason { get; }

    /// <summary>True when the data simply ended too early; a streaming reader may retry after reading more.</summary>
    internal bool IsTruncation { get; }
}
