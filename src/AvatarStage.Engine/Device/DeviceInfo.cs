using System.Runtime.InteropServices;

namespace AvatarStage.Engine.Device;

/// <summary>Memory counters at one moment.</summary>
/// <param name="ManagedHeapBytes">Bytes in use on the managed heap.</param>
/// <param name="TotalAllocatedBytes">Bytes allocated since start-up.</param>
/// <param name="WorkingSetBytes">Physical memory the process uses.</param>
/// <param name="TotalAvailableBytes">Memory the runtime may use in all.</param>
/// <param name="Gen0Collections">Generation-0 collections so far.</param>
/// <param name="ManagedHeapTotalBytes">Size of the managed heap as its collector holds it, used or not; never below <paramref name="ManagedHeapBytes"/>.</param>
/// <param name="GraphicsMemoryBytes">Memory the renderer holds in the graphics driver (0 without a renderer).</param>
public readonly record struct MemoryCounters(long ManagedHeapBytes, long TotalAllocatedBytes, long WorkingSetBytes, long TotalAvailableBytes, int Gen0Collections,
    long ManagedHeapTotalBytes = 0, long GraphicsMemoryBytes = 0);

/// <summary>What the system may know about the device it runs on. Any thread.</summary>
public sealed class DeviceInfo
{
    private string? _model;
    private long _graphicsBytes;

    /// <summary>The device's model name, or "Unknown".</summary>
    public string DeviceModel => _model ??= ReadModel();

    /// <summary>The operating system's description.</summary>
    public string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Logical processors.</summary>
    public int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Reads the memory counters now, without forcing a collection.</summary>
    public MemoryCounters ReadMemory()
    {
        var info = GC.GetGCMemoryInfo();
        long used = GC.GetTotalMemory(false);
        // The collector's figures date from its last collection (none yet: 0), while the used size is live.
        long total = Math.Max(info.TotalCommittedBytes, used);
        return new MemoryCounters(used, GC.GetTotalAllocatedBytes(), Environment.WorkingSet, info.TotalAvailableMemoryBytes, GC.CollectionCount(0),
            total, Interlocked.Read(ref _graphicsBytes));
    }

    /// <summary>
    /// The renderer reports what it holds in the graphics driver (meshes, textures, buffers) whenever that changes.
    /// Any thread.
    /// </summary>
    public void ReportGraphicsMemory(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        Interlocked.Exchange(ref _graphicsBytes, bytes);
    }

    private static string ReadModel()
    {
        foreach (var path in new[] { "/sys/devices/virtual/dmi/id/product_name", "/proc/device-tree/model" })
        {
            try
            {
                if (File.Exists(path))
                {
                    string text = File.ReadAllText(path).Trim('\0', ' ', '\n');
                    if (text.Length > 0) return text;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return "Unknown";
    }
}
