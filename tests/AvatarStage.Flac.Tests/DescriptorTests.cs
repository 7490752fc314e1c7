/*
 * Exercises DescriptorWriter and DescriptorStream on real system objects: a file, a pipe and
 * /dev/full. The writers are given only a descriptor number, taken from a handle the test opened,
 * so they may be used only while that handle is open. DescriptorStream opens its file itself, from
 * a path.
 */
using System.IO.Pipes;
using AvatarStage.Flac.Cli;

namespace AvatarStage.Flac.Tests;

public sealed class DescriptorTests
{
    // `test a.flac > log 2>&1`: the command's two writers share one descriptor with each other and with the shell, so
    // each must write at the descriptor's own offset rather than keep one of its own.
    [Fact]
    public void Two_writers_on_one_descriptor_keep_every_line_in_order()
    {
        string dir = TestFiles.TempDir();
        string path = Path.Combine(dir, "log.txt");
        string longLine = new('é', 1500); // past the stack buffer: 3,000 bytes of UTF-8
        try
        {
            using (var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write))
            {
                // Taking the number does not keep the handle open; the enclosing using does, and
                // it closes the file before the text is read back.
                int fd = (int)handle.DangerousGetHandle();
                var stdout = new DescriptorWriter(fd);
                var stderr = new DescriptorWriter(fd);
                stdout.WriteLine("OK");
                stderr.WriteLine("a.flac: warning: twö");
                // Sends one line through three other overloads, which must join up as "xyz" and a
                // newline.
                stdout.Write('x');
                stdout.Write("yz".ToCharArray(), 0, 2);
                stdout.WriteLine();
                stderr.WriteLine(longLine);
            }
            Assert.Equal("OK\na.flac: warning: twö\nxyz\n" + longLine + "\n", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // `test clips/*.flac | head -1`: the reader leaves after one line, and the check must still run to its end.
    [Fact]
    public void A_reader_that_has_gone_loses_the_output_silently()
    {
        using var pipe = new AnonymousPipeServerStream(PipeDirection.Out);
        // The read end has to be closed before the first write, or the lines would simply wait in
        // the pipe's buffer.
        new AnonymousPipeClientStream(PipeDirection.In, pipe.ClientSafePipeHandle).Dispose();
        pipe.DisposeLocalCopyOfClientHandle();
        var writer = new DescriptorWriter((int)pipe.SafePipeHandle.DangerousGetHandle());
        writer.WriteLine("nobody reads this");
        // A second line shows that writing stays quiet after the first failure; the test passes if
        // neither call throws.
        writer.WriteLine("nor this");
    }

    [SkippableFact]
    public void A_full_device_is_an_io_error()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full on this machine");
        using var handle = File.OpenHandle("/dev/full", FileMode.Open, FileAccess.Write);
        var writer = new DescriptorWriter((int)handle.DangerousGetHandle());
        // Writes to this device fail for lack of space, and the error has to surface from
        // WriteLine itself.
        Assert.Throws<IOException>(() => writer.WriteLine("OK"));
    }

    [Fact]
    public void A_descriptor_stream_reads_seeks_and_names_a_missing_file()
    {
        string dir = TestFiles.TempDir();
        string path = Path.Combine(dir, "data.bin");
        // Each byte holds its own offset, so a value read tells where it was read from.
        File.WriteAllBytes(path, Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        try
        {
            var buffer = new byte[20];
            using (var stream = DescriptorStream.OpenRead(path))
            {
                Assert.True(stream.CanSeek);
                Assert.Equal(100, stream.Length);
                Assert.Equal(20, stream.Read(buffer));
                // 20 bytes read plus 70 gives 90, which leaves 10 for the next read although the
                // buffer takes 20.
                Assert.Equal(90, stream.Seek(70, SeekOrigin.Current));
                Assert.Equal(10, stream.Read(buffer));
                Assert.Equal(90, buffer[0]);
                Assert.Equal(0, stream.Read(buffer));
                Assert.Equal(50, stream.Seek(-50, SeekOrigin.End));
                Assert.Equal(1, stream.Read(buffer, 5, 1));
                Assert.Equal(50, buffer[5]);
                Assert.Equal(51, stream.Position);
            }
            var missing = Assert.Throws<FileNotFoundException>(() => DescriptorStream.OpenRead(Path.Combine(dir, "none.flac")));
            Assert.Contains("none.flac", missing.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
