/*
 * Checks that FlacStreamReader decodes into a caller's buffer without allocating managed memory
 * once it has warmed up.
 */
namespace AvatarStage.Flac.Tests;

public sealed class AllocationTests
{
    [SkippableTheory]
    [InlineData("01")] // 16-bit stereo
    [InlineData("31")] // 24-bit, order-32 LPC
    public void Streaming_steady_state_allocates_nothing_per_frame(string number)
    {
        byte[] data = TestFiles.Subset(number);
        using var reader = new FlacStreamReader(new MemoryStream(data));
        var buffer = new float[65536];
        for (int i = 0; i < 5; i++)
            reader.Read(buffer);
        // Taken after five reads, so one-time setup is not counted; the counter covers this thread
        // only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long samples = 0;
        for (int i = 0; i < 40; i++)
            samples += reader.Read(buffer);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without samples the test would pass by reading past the end.
        Assert.True(samples > 0);
        Assert.Equal(0, allocated);
    }
}
