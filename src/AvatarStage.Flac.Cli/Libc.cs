/*
 * Binds the libc file calls beneath the descriptor stream and writer, with the Linux constants
 * they pass or compare. A negative result means failure; the errno is then kept for
 * Marshal.GetLastPInvokeError, which must be read before another such call replaces it.
 */
using System.Runtime.InteropServices;

namespace AvatarStage.Flac.Cli;

/// <summary>The few Linux calls the command line makes itself, bound at link time.</summary>
internal static partial class Libc
{
    public const int EIntr = 4;
    public const int ENoEnt = 2;
    public const int EPerm = 1;
    public const int EBadF = 9;
    public const int EAgain = 11;
    public const int EAcces = 13;
    public const int EPipe = 32;
    public const int ReadOnlyCloseOnExec = 0x80000; // O_RDONLY | O_CLOEXEC
    public const int SeekSet = 0;
    public const int SeekEnd = 2;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    public static partial nint Read(int fd, Span<byte> buffer, nint count);

    /// <summary>
    /// May accept fewer bytes than asked, so the caller must loop over the rest: 100 requested and
    /// 60 returned leaves 40 to send.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    public static partial nint Write(int fd, ReadOnlySpan<byte> buffer, nint count);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    public static partial long Seek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);
}
