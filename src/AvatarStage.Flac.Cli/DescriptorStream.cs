/*
 * Serves a file as a read-only stream by calling libc directly, without a buffer of its own, so
 * each read request costs at least one system call. Opening yields a descriptor that the stream
 * owns until disposal. The kernel keeps the real file offset and a field mirrors it, so every step
 * that moves one must leave the other equal. Failed calls become IOExceptions built from the saved
 * errno.
 */
using System.Runtime.InteropServices;

namespace AvatarStage.Flac.Cli;

/// <summary>
/// A file read straight through its Linux descriptor. A file stream's first open also reads the runtime's whole
/// configuration (its handle type's static set-up), a few per cent of a one-clip check; this opens, reads, seeks and
/// closes with one call each.
/// </summary>
public sealed class DescriptorStream : Stream
{
    private readonly string _path;
    private int _fd;
    private long _position;

    private DescriptorStream(string path, int fd, bool canSeek)
    {
        _path = path;
        _fd = fd;
        CanSeek = canSeek;
    }

    /// <summary>Opens <paramref name="path"/> for reading; a missing or forbidden file throws as a file stream does.</summary>
    public static DescriptorStream OpenRead(string path)
    {
        int fd = Libc.Open(path, Libc.ReadOnlyCloseOnExec);
        if (fd < 0)
            throw Failure(path, Marshal.GetLastPInvokeError());
        // Seeking to offset 0 moves nothing in a fresh file but fails on a pipe, so its result
        // tells whether the descriptor can seek.
        return new DescriptorStream(path, fd, Libc.Seek(fd, 0, Libc.SeekSet) == 0);
    }

    public override bool CanRead => _fd >= 0;
    public override bool CanSeek { get; }
    public override bool CanWrite => false;

    public override long Length
    {
        get
        {
            // The size is found by moving the kernel offset to the end, so it must be put back to
            // _position or the next read would return nothing.
            long end = Checked(Libc.Seek(Fd, 0, Libc.SeekEnd));
            Checked(Libc.Seek(Fd, _position, Libc.SeekSet));
            return end;
        }
    }

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        while (true)
        {
            nint n = Libc.Read(Fd, buffer, buffer.Length);
            if (n >= 0)
            {
                _position += n;
                return (int)n;
            }
            // A signal can interrupt the call before any byte arrives; that is retried, while
            // other errors throw.
            int errno = Marshal.GetLastPInvokeError();
            if (errno != Libc.EIntr)
                throw Failure(_path, errno);
        }
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        // From the end, a length of 1000 and an offset of -128 give 872. A negative target throws
        // before the offset moves.
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => Length + offset,
        };
        ArgumentOutOfRangeException.ThrowIfNegative(target, nameof(offset));
        _position = Checked(Libc.Seek(Fd, target, Libc.SeekSet));
        return _position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (_fd >= 0)
        {
            // The field is cleared so that a second Dispose cannot close a descriptor number the
            // system has since given to another file.
            Libc.Close(_fd);
            _fd = -1;
        }
        base.Dispose(disposing);
    }

    private int Fd => _fd >= 0 ? _fd : throw new ObjectDisposedException(nameof(DescriptorStream));

    private long Checked(long result) => result >= 0 ? result : throw Failure(_path, Marshal.GetLastPInvokeError());

    private static IOException Failure(string path, int errno)
    {
        string message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            Libc.ENoEnt => new FileNotFoundException(message, path),
            _ => new IOException(message, errno),
        };
    }
}
