using System.Runtime.InteropServices;
using System.Text;

namespace AvatarStage.Flac.Cli;

/// <summary>
/// UTF-8 text written straight onto a Linux file descriptor, one <c>write</c> a line, at the descriptor's own offset,
/// so that a shell's redirection or another writer on the same descriptor keeps its place. A reader that has gone
/// (a broken pipe) or a descriptor that is closed loses the output silently, as the console does.
/// </summary>
public sealed class DescriptorWriter(int fd) : TextWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private bool _gone;

    public override Encoding Encoding => Utf8;

    public override void Write(char value) => Write(new ReadOnlySpan<char>(in value));

    public override void Write(string? value) => Write(value.AsSpan());

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(ReadOnlySpan<char> buffer) => Emit(buffer, []);

    public override void WriteLine() => Emit([], CoreNewLine);

    public override void WriteLine(string? value) => WriteLine(value.AsSpan());

    public override void WriteLine(ReadOnlySpan<char> buffer) => Emit(buffer, CoreNewLine);

    private void Emit(ReadOnlySpan<char> text, ReadOnlySpan<char> end)
    {
        if (_gone || text.Length + end.Length == 0)
            return;
        int most = Utf8.GetMaxByteCount(text.Length + end.Length);
        Span<byte> bytes = most <= 1024 ? stackalloc byte[1024] : new byte[most];
        int n = Utf8.GetBytes(text, bytes);
        n += Utf8.GetBytes(end, bytes[n..]);
        WriteAll(bytes[..n]);
    }

    private void WriteAll(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            nint written = Libc.Write(fd, bytes, bytes.Length);
            if (written >= 0)
            {
                bytes = bytes[(int)written..];
                continue;
            }
            int errno = Marshal.GetLastPInvokeError();
            switch (errno)
            {
                case Libc.EIntr:
                    continue;
                case Libc.EAgain: // a descriptor someone set non-blocking
                    Thread.Sleep(1);
                    continue;
                case Libc.EPipe or Libc.EBadF:
                    _gone = true;
                    return;
                default:
                    throw new IOException($"writing to descriptor {fd} failed: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
            }
        }
    }
}
