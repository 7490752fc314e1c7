using System.Runtime.InteropServices;

namespace AvatarStage.Engine.Device;

/// <summary>Memory counters at one moment.</summary>
/// <param name="ManagedHeapBytes">Bytes in use on the managed heap.</param>
/// <param name="TotalAllocatedBytes">Bytes allocated since start-up.</param>
/// <param name="WorkingSetBytes">Physical memory the process uses.</param>
/// <param name="TotalAvailableBytes">Memory the runtime may use in all.</param>
/// <param name="Gen0Collections">Generation-0 collections so far.</param>
public readonly record struct MemoryCounters(long ManagedHeapBytes, long TotalAllocatedBytes, long WorkingSetBytes, long TotalAvailableBytes, int Gen0Collections);

/// <summary>What the system may know about the device it runs on. Any thread.</summary>
public sealed class DeviceInfo
{
    private string? _model;

    /// <summary>The device's model name, or "Unknown".</summary>
    public string DeviceModel => _model ??= ReadModel();

    /// <summary>The operating system's description.</summary>
    public string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Logical processors.</summary>
    public int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Reads the memory counters now.</summary>
    public MemoryCounters ReadMemory()
    {
        var info = GC.GetGCMemoryInfo();
        return new MemoryCounters(GC.GetTotalMemory(false), GC.GetTotalAllocatedBytes(), Environment.WorkingSet, info.TotalAvailableMemoryBytes, GC.CollectionCount(0));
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
