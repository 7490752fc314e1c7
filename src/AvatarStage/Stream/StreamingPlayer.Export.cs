using AvatarStage.Engine.Audio;

namespace AvatarStage.Stream;

public partial class StreamingPlayer
{
    /// <summary>
    /// Where <see cref="SaveAudioFileMultipleLocations"/> writes, in order; null until first used, then the
    /// persistent data folder, the two device download folders and <see cref="DeveloperFolder"/>.
    /// </summary>
    public List<string>? audioSaveTargets;

    /// <summary>The folder on a developer's machine for the text file, and the pull command's destination.</summary>
    public string DeveloperFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "AvatarStage");

    private static readonly string[] DeviceTargets = ["/storage/emulated/0/Download/audiosave.txt", "/sdcard/Download/audiosave.txt"];

    /// <summary>
    /// Saves a clip as a 16 kHz mono WAV file named <paramref name="fileName"/>.wav in the persistent data folder
    /// (the shipped assets are read-only here), replacing any file there. Failures reach the caller. Main thread.
    /// </summary>
    public void SaveAudioClipToStreamingAssets(AudioClip clip, string fileName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        string folder = Stage.Paths.PersistentData;
        Directory.CreateDirectory(folder);
        string target = Path.Combine(folder, CheckFileName(fileName) + ".wav");
        File.WriteAllBytes(target, EncodeAudioClipToWAV(clip, 16000, 1));
        LogMessage("音频文件已保存到: " + target);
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
    public byte[] EncodeAudioClipToWAV(AudioClip clip, int targetSampleRate, int targetChannels)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Frequency == targetSampleRate && clip.Channels == targetChannels) return ConvertToWAV(clip);
        var resampled = ResampleAudioClip(clip, targetSampleRate, targetChannels);
        try { return ConvertToWAV(resampled); }
        finally { resampled.Release(); }
    }

    /// <summary>A new clip "ResampledClip" at this rate and channel count, by linear interpolation; the caller releases it.</summary>
    public AudioClip ResampleAudioClip(AudioClip clip, int targetSampleRate, int targetChannels)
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
    public byte[] ConvertToWAV(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return WavCodec.Encode(Values(clip), clip.Channels, clip.Frequency);
    }

    /// <summary>Writes the 44-byte header to <paramref name="stream"/>.</summary>
    public static void WriteWAVHeader(System.IO.Stream stream, int channels, int sampleRate, int dataLength)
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
    /// logged and the next one is tried. The device folders are tried only on a device that has them. Main thread.
    /// </summary>
    public void SaveAudioFileMultipleLocations(List<string>? AudioSave)
    {
        var lines = AudioSave ?? [];
        audioSaveTargets ??= [Path.Combine(Stage.Paths.PersistentData, "audiosave.txt"), .. DeviceTargets, Path.Combine(DeveloperFolder, "audiosave.txt")];
        foreach (string path in audioSaveTargets)
        {
            try
            {
                // A desktop has no such folders; making them there would litter the machine.
                if (Array.IndexOf(DeviceTargets, path) >= 0 && !Directory.Exists(Path.GetDirectoryName(Path.GetDirectoryName(path))))
                    throw new DirectoryNotFoundException("not a device with that storage");
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.WriteAllLines(path, lines);
                LogMessage("成功保存到: " + path);
                if (File.Exists(path))
                {
                    LogMessage("✓ 文件确认存在: " + path);
                    LogMessage($"ADB 命令: adb pull \"{path}\" \"{DeveloperFolder}\"");
                }
            }
            catch (Exception e)
            {
                LogMessage("无法保存到 " + path + ": " + e.Message);
            }
        }
    }
}
