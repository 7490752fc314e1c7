/*
 * Checks the memory readings of a DeviceInfo: the managed heap figures against a live allocation,
 * and the graphics figure against what was last reported to it.
 */
using AvatarStage.Engine.Device;

namespace AvatarStage.Engine.Tests.Device;

public sealed class MemoryCounterTests
{
    [Fact]
    public void The_heap_total_never_reads_below_what_is_in_use()
    {
        var device = new DeviceInfo();
        var keep = new byte[8 << 20]; // grow the used size past anything a collection has seen
        var memory = device.ReadMemory();
        Assert.True(memory.ManagedHeapTotalBytes >= memory.ManagedHeapBytes, $"{memory}");
        Assert.True(memory.ManagedHeapBytes >= keep.Length);
        // Without this the runtime may collect the array before the reading, since nothing uses
        // its contents.
        GC.KeepAlive(keep);
    }

    [Fact]
    public void Graphics_memory_is_what_the_renderer_last_reported_and_zero_without_one()
    {
        var device = new DeviceInfo();
        Assert.Equal(0, device.ReadMemory().GraphicsMemoryBytes);
        device.ReportGraphicsMemory(3 << 20);
        device.ReportGraphicsMemory(5 << 20);
        // The second report replaces the first; a sum would read 8 MiB.
        Assert.Equal(5 << 20, device.ReadMemory().GraphicsMemoryBytes);
        Assert.Throws<ArgumentOutOfRangeException>(() => device.ReportGraphicsMemory(-1));
        // A refused report leaves the earlier value in place.
        Assert.Equal(5 << 20, device.ReadMemory().GraphicsMemoryBytes);
    }
}
