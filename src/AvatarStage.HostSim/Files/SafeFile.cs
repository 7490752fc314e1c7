using System.Security.Cryptography;
using System.Text;

namespace AvatarStage.HostSim.Files;

/// <summary>
/// Every file HostSim reads or writes goes through here. Reads are bounded by what their kind may hold, counted as
/// they come (so a pipe with a writer works and /dev/zero ends), and give up on a source that sends nothing. A
/// written regular file is replaced whole or not at all, as a new file made beside it; what is not a regular file
/// (a terminal, /dev/null, a pipe) is written in place, since replacing it would put a regular file where it was.
/// </summary>
internal static class SafeFile
{
    public const long ArgBytes = AvatarStage.Engine.Host.HostWire.MaxFrameBytes; // no message may be larger
    public const long DocumentBytes = 64L << 20;
    public const long SessionBytes = 256L << 20; // hours of word reports
    public const long AudioBytes = AvatarStage.Engine.Net.WebDownload.DefaultMaxBodyBytes; // what the stage downloads

    /// <summary>How long a read may wait for its first byte, or the next one (a pipe with no writer sends nothing ever).</summary>
    public static TimeSpan IdleLimit { get; set; } = TimeSpan.FromSeconds(10);

    public static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MiB" : bytes >= 1 << 10 ? $"{bytes >> 10} KiB" : $"{bytes} bytes";

    /// <summary>A stream of the file that throws once more than <paramref name="cap"/> bytes have come.</summary>
    public static BoundedStream OpenRead(string path, long cap, string kind)
    {
        if (path.Length == 0) throw new HostSimException("an empty file name");
        var stat = FileStat.Of(path, follow: true);
        switch (stat.Kind)
        {
            case FileKind.Missing: throw new HostSimException($"{path}: no such file");
            case FileKind.Directory: throw new HostSimException($"{path}: a folder, not a file");
        }
        bool waits = stat.Kind is not FileKind.Regular;
        FileStream file;
        try
        {
            file = waits
                ? Within(() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 0), path, "opened for reading")
                : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 0);
        }
        catch (UnauthorizedAccessException) { throw new HostSimException($"{path}: permission denied"); }
        return new BoundedStream(file, cap, path, kind, waits) { SizeHint = stat.Kind == FileKind.Regular ? stat.Size : 0 };
    }

    public static byte[] ReadBytes(string path, long cap, string kind)
    {
        using var stream = OpenRead(path, cap, kind);
        var all = new MemoryStream();
        stream.CopyTo(all);
        return all.ToArray();
    }

    /// <summary>The file's lines (UTF-8) with their numbers; a line longer than <paramref name="maxLine"/> bytes is refused with its number.</summary>
    public static IEnumerable<(string Line, int Number)> ReadLines(string path, long cap, string kind, int maxLine)
    {
        using var stream = OpenRead(path, cap, kind);
        var line = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int number = 1, n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            int from = 0;
            for (int i; (i = Array.IndexOf(chunk, (byte)'\n', from, n - from)) >= 0; from = i + 1)
            {
                line.Write(chunk, from, i - from);
                yield return (Line(line, number, path, maxLine), number++);
                line.SetLength(0);
            }
            line.Write(chunk, from, n - from);
            if (line.Length > maxLine) throw new HostSimException($"{path}:{number}: a line of more than {Size(maxLine)}");
        }
        if (line.Length > 0) yield return (Line(line, number, path, maxLine), number);
    }

    private static string Line(MemoryStream bytes, int number, string path, int maxLine)
    {
        if (bytes.Length > maxLine) throw new HostSimException($"{path}:{number}: a line of more than {Size(maxLine)}");
        var span = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
        if (span.EndsWith("\r"u8)) span = span[..^1];
        if (number == 1 && span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The file's text as UTF-8, without a byte-order mark.</summary>
    public static string ReadText(string path, long cap, string kind)
    {
        string text = Encoding.UTF8.GetString(ReadBytes(path, cap, kind));
        return text.StartsWith('\uFEFF') ? text[1..] : text;
    }

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="target"/>, or to <paramref name="standardOutput"/> for "-".
    /// A target that is one of <paramref name="inputs"/> (by identity, through links) is refused.
    /// </summary>
    public static void WriteText(string target, string text, Stream? standardOutput, params string[] inputs) =>
        Write(target, s => { s.Write(Encoding.UTF8.GetBytes(text)); }, standardOutput, inputs);

    public static void Write(string target, Action<Stream> write, Stream? standardOutput, params string[] inputs)
    {
        if (target == "-")
        {
            var output = standardOutput ?? Console.OpenStandardOutput();
            write(output);
            output.Flush();
            return;
        }
        if (target.Length == 0) throw new HostSimException("an empty output path: give a file name, or - for standard output");
        var self = FileStat.Of(target, follow: false);
        var final = self.Kind == FileKind.Link ? FileStat.Of(target, follow: true) : self;
        foreach (string input in inputs)
            if (final.SameFileAs(FileStat.Of(input, follow: true))) throw new HostSimException($"{target} is the input {input}: not writing over it");
        try
        {
            switch (self.Kind)
            {
                case FileKind.Missing: Replace(target, null, write); break;
                case FileKind.Regular: Replace(target, self, write); break;
                case FileKind.Link: ThroughLink(target, final, write); break;
                default: InPlace(target, final, write); break;
            }
        }
        catch (UnauthorizedAccessException) { throw new HostSimException($"{target}: permission denied"); }
        catch (IOException e) { throw new HostSimException($"{target}: {e.Message}"); }
    }

    // A link is written through, never replaced: the file it names gets the new text and the link stays a link.
    private static void ThroughLink(string target, FileStat final, Action<Stream> write)
    {
        if (final.Kind == FileKind.Missing) throw new HostSimException($"{target} is a link to nothing ({File.ResolveLinkTarget(target, false)?.ToString()}): not writing");
        if (final.Kind != FileKind.Regular)
        {
            InPlace(target, final, write);
            return;
        }
        // The kernel's links to open files (/dev/stdout to a file) may name no path that still holds that file:
        // such a file is written where it is.
        string? resolved = File.ResolveLinkTarget(target, returnFinalTarget: true)?.FullName;
        var there = resolved is null ? default : FileStat.Of(resolved, follow: false);
        if (there.Kind == FileKind.Regular && there.SameFileAs(final)) Replace(resolved!, there, write);
        else InPlace(target, final, write);
    }

    private static void Replace(string path, FileStat? original, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        string name = Path.GetFileName(full), folder = Path.GetDirectoryName(full)!;
        if (name.Length == 0) throw new HostSimException($"{path}: not a file name");
        if (!Directory.Exists(folder)) throw new HostSimException($"{path}: no such folder {folder}");
        // Made exclusively (O_EXCL, so never through a link someone left there) under a name no one can guess.
        string temp = Path.Combine(folder, $".{(name.Length > 64 ? name[..64] : name)}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant()}.tmp");
        try
        {
            using (var file = new FileStream(temp, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None }))
            {
                if (original is { } o)
                {
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file.SafeFileHandle, o.Mode);
                    FileStat.TryChown(file.SafeFileHandle, o.Uid, o.Gid);
                }
                write(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static void InPlace(string path, FileStat final, Action<Stream> write)
    {
        switch (final.Kind)
        {
            case FileKind.Directory: throw new HostSimException($"{path}: a folder, not a file");
            case FileKind.BlockDevice: throw new HostSimException($"{path}: a block device: not writing a disk");
            case FileKind.Socket: throw new HostSimException($"{path}: a socket, not a file");
        }
        // A pipe opens only once a reader does.
        var mode = final.Kind == FileKind.Regular ? FileMode.Truncate : FileMode.Open;
        using var stream = final.Kind == FileKind.Fifo
            ? Within(() => new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite, 0), path, "opened for writing (a pipe with no reader?)")
            : new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite, 0);
        write(stream);
        stream.Flush();
    }

    private static T Within<T>(Func<T> open, string path, string what)
    {
        var opening = Task.Run(open);
        if (!opening.Wait(IdleLimit)) throw new HostSimException($"{path}: not {what} within {IdleLimit.TotalSeconds:0.#} s");
        return opening.Result;
    }

    /// <summary>Counts what passes and refuses more than its cap; a source that may wait (a pipe, a device) waits a bounded time.</summary>
    public sealed class BoundedStream(FileStream inner, long cap, string path, string kind, bool waits) : Stream
    {
        private long _read;

        /// <summary>The most that may be read; a header read first may lower or raise it.</summary>
        public long Cap { get => cap; set => cap = value; }

        /// <summary>A regular file's size when opened; 0 for what has none.</summary>
        public long SizeHint { get; init; }

        /// <summary>What the bounded read is for, in its refusal ("a recording").</summary>
        public string Kind { get => kind; set => kind = value; }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // Asking for one byte past the cap tells "exactly the cap" from "more".
            if (buffer.IsEmpty) return 0;
            long left = cap - _read;
            int want = left >= buffer.Length ? buffer.Length : (int)left + 1;
            if (want <= 0) throw Over();
            int n;
            if (waits)
            {
                var chunk = new byte[want];
                var reading = Task.Run(() => inner.Read(chunk, 0, want));
                if (!reading.Wait(IdleLimit)) throw new HostSimException($"{path}: nothing came within {IdleLimit.TotalSeconds:0.#} s (a pipe with no writer?)");
                n = reading.Result;
                chunk.AsSpan(0, n).CopyTo(buffer);
            }
            else n = inner.Read(buffer[..want]);
            _read += n;
            if (_read > cap) throw Over();
            return n;
        }

        private HostSimException Over() => new($"{path}: more than {Size(cap)}, the most read for {kind}");

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // A read still blocked on a pipe keeps its handle; the process ends soon after such a failure anyway.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
