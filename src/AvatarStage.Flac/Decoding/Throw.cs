using System.Diagnostics.CodeAnalysis;

namespace AvatarStage.Flac.Decoding;

// Throws live here so the hot paths that call them stay small enough to inline.
internal static class Throw
{
    [DoesNotReturn]
    public static void Format(string message, long offset) => throw new FlacFormatException(message, offset);

    [DoesNotReturn]
    public static T Format<T>(string message, long offset) => throw new FlacFormatException(message, offset);

    [DoesNotReturn]
    public static void Truncated(string what, long offset) =>
        throw new FlacFormatException($"data ends inside {what}", offset, truncated: true);
}
