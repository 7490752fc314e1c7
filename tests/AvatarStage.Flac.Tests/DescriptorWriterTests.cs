using System.IO.Pipes;
using AvatarStage.Flac.Cli;

namespace AvatarStage.Flac.Tests;

public sealed class DescriptorWriterTests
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
                int fd = (int)handle.DangerousGetHandle();
                var stdout = new DescriptorWriter(fd);
                var stderr = new DescriptorWriter(fd);
                stdout.WriteLine("OK");
                stderr.WriteLine("a.flac: warning: twö");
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
        new AnonymousPipeClientStream(PipeDirection.In, pipe.ClientSafePipeHandle).Dispose();
        pipe.DisposeLocalCopyOfClientHandle();
        var writer = new DescriptorWriter((int)pipe.SafePipeHandle.DangerousGetHandle());
        writer.WriteLine("nobody reads this");
        writer.WriteLine("nor this");
    }

    [SkippableFact]
    public void A_full_device_is_an_io_error()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full on this machine");
        using var handle = File.OpenHandle("/dev/full", FileMode.Open, FileAccess.Write);
        var writer = new DescriptorWriter((int)handle.DangerousGetHandle());
        Assert.Throws<IOException>(() => writer.WriteLine("OK"));
    }
}
