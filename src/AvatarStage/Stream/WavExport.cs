using AvatarStage.Engine.Audio;

namespace AvatarStage.Stream;

/// <summary>
/// Writing the stream's audio and texts out: a clip as a WAV file (resampled when asked for another rate or channel
/// count) and the kept text lines to a list of places. No state of its own; the stream player's export members
/// forward here. Main thread (the clips are read on it).
/// </summary>
public static class WavExport
{
    /// <summary>The two device download folders the text file is also written to, on a device that has them.</summary>
    public static IReadOnlyList<string> DeviceTargets { get; } = ["/storage/emulated/0/Download/audiosave.txt", "/sdcard/Download/audiosave.txt"];

    /// <summary>
    /// Saves a clip as a 16 kHz mono WAV file named <paramref name="fileName"/>.wav in <paramref name="folder"/>,
    /// replacing any file there, and returns its path. Failures reach the caller.
    /// </summary>
    public static string SaveClip(AudioClip clip, string folder, string fileName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Directory.CreateDirectory(folder);
        string target = Path.Combine(folder, CheckFileName(fileName) + ".wav");
        File.WriteAllBytes(target, Encode(clip, 16000, 1));
        return target;
    }

    // A name from the caller must not reach outside the folder.
    private static string CheckFileName(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName is "." or ".." || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || fileName.Contains('/') || fileName.Contains('\\'))
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        return fileName;
    }

    /// <summary>A whole WAV file of the clip at this rate and channel count, resampled when they differ.</summary>
    public static byte[] Encode(AudioClip clip, int targetSampleRate, int targetChannels)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Frequency == targetSampleRate && clip.Channels == targetChannels) return ToWav(clip);
        var resampled = Resample(clip, targetSampleRate, targetChannels);
        try { return ToWav(resampled); }
        finally { resampled.Release(); }
    }

    /// <summary>A new clip "ResampledClip" at this rate and channel count, by linear interpolation; the caller releases it.</summary>
    public static AudioClip Resample(AudioClip clip, int targetSampleRate, int targetChannels)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int frames = WavCodec.ResampledFrames(clip.Samples, clip.Frequency, targetSampleRate);
        var result = AudioClip.Create("ResampledClip", frames, targetChannels, targetSampleRate, stream: false);
        var source = Values(clip);
        var values = new float[(long)frames * targetChannels];
        WavCodec.Stretch(source, values);
        result.SetData(values, 0);
        return result;
    }

    /// <summary>A whole WAV file of the clip at its own rate and channel count.</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return WavCodec.Encode(Values(clip), clip.Channels, clip.Frequency);
    }

    /// <summary>Writes the 44-byte header to <paramref name="stream"/>.</summary>
    public static void WriteHeader(System.IO.Stream stream, int channels, int sampleRate, int dataLength)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> header = stackalloc byte[WavCodec.HeaderBytes];
        WavCodec.WriteHeader(header, channels, sampleRate, dataLength);
        stream.Write(header);
    }

    private static float[] Values(AudioClip clip)
    {
        if (clip.IsReleased) return [];
        var values = new float[(long)clip.Samples * clip.Channels];
        clip.GetData(values, 0);
        return values;
    }

    /// <summary>
    /// Writes the lines, one per line, to each target in turn, replacing what was there; a target that fails is
    /// logged and the next one is tried. The device folders are tried only on a device that has them.
    /// </summary>
    public static void SaveLines(IEnumerable<string> targets, IReadOnlyList<string> lines, string developerFolder, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(targets);
        ArgumentNullException.ThrowIfNull(log);
        foreach (string path in targets)
        {
            try
            {
                // A desktop has no such folders; making them there would litter the machine.
                if (DeviceTargets.Contains(path) && !Directory.Exists(Path.GetDirectoryName(Path.GetDirectoryName(path))))
                    throw new DirectoryNotFoundException("not a device with that storage");
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.WriteAllLines(path, lines);
                log("成功保存到: " + path);
                if (File.Exists(path))
                {
                    log("✓ 文件确认存在: " + path);
                    log($"ADB 命令: adb pull \"{path}\" \"{developerFolder}\"");
                }
            }
            catch (Exception ex)
            {
                log("无法保存到 " + path + ": " + ex.Message);
            }
        }
    }
}
