using System.Globalization;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Net;
using AvatarStage.Flac;

namespace AvatarStage.AuxClients;

/// <summary>
/// A trial player: fetches a FLAC file, decodes it whole with the system's decoder and plays it on the object's
/// audio source; one load at a time. Main thread.
/// </summary>
public sealed class FlacUrlPlayer : Component
{
    /// <summary>Longest audio decoded, in seconds; a longer stream is refused before its samples fill memory.</summary>
    public const int MaxSeconds = 20 * 60;

    /// <summary>Source URL (a development server).</summary>
    public string flacUrl = "http://127.0.0.1:9300/largemodel/smart_read_audio/intensive_reading/1/1_5.flac";

    /// <summary>Given to the source's volume at creation (which holds it to 0–1).</summary>
    public float volume = 50;

    /// <summary>Limit on each download, in whole seconds, so a server that stalls does not hold it for ever.</summary>
    public int timeoutSeconds = 60;

    /// <summary>A load-and-play task is running.</summary>
    public bool isLoading;

    private AudioSource? _source;
    private AudioClip? _clip;

    /// <inheritdoc />
    protected override void Awake()
    {
        Log.Info("11111");
        _source = GetComponent<AudioSource>();
        if (_source is null)
        {
            Log.Error("FlacUrlPlayer: no audio source on its object", this);
            return;
        }
        _source.Volume = volume;
        PlayFlacFromUrl();
        Log.Info("1111122");
    }

    /// <summary>Starts loading and playing <see cref="flacUrl"/> unless a load runs or the source plays.</summary>
    public void PlayFlacFromUrl()
    {
        bool playing = _source?.IsPlaying ?? false;
        Log.Info($"PlayFlacFromUrl called, isLoading: {isLoading}, isPlaying: {playing}");
        if (isLoading || playing || _source is null) return;
        StartTask(LoadAndPlay(flacUrl, _source));
    }

    /// <summary>Stops the sound and the load.</summary>
    public void StopFlac()
    {
        if (_source is { IsPlaying: true }) _source.Stop();
        StopAllTasks();
        isLoading = false;
    }

    private IEnumerator<Wait> LoadAndPlay(string url, AudioSource source)
    {
        isLoading = true;
        try
        {
            Log.Info("开始加载FLAC: " + url);
            using var get = new WebGet(url) { Stage = Stage, Timeout = Math.Max(0, timeoutSeconds) };
            get.Send();
            yield return Wait.For(get);
            if (get.Result != DownloadResult.Success || get.Bytes is not { } bytes)
            {
                Log.Error("下载失败: " + get.Error);
                yield break;
            }
            AudioClip? clip = null;
            try { clip = Decode(bytes); }
            catch (Exception e) when (e is FlacFormatException or InvalidDataException)
            {
                Log.Error("FLAC解码失败: " + e.Message);
            }
            if (clip is null) yield break;
            var previous = _clip;
            _clip = clip;
            source.Clip = clip;
            previous?.Release();
            source.Play();
            Log.Info(Fmt($"开始播放FLAC，时长: {clip.Length}秒"));
            yield return Wait.While(() => source.IsPlaying);
            Log.Info("播放结束");
        }
        finally { isLoading = false; } // also when the task is stopped or fails
    }

    private AudioClip Decode(byte[] bytes)
    {
        using var memory = new MemoryStream(bytes, writable: false);
        using var reader = new FlacStreamReader(memory, leaveOpen: true);
        var info = reader.StreamInfo;
        Log.Info(Fmt($"FLAC信息: 采样率 {info.SampleRate}, 声道 {info.Channels}"));
        long cap = (long)MaxSeconds * info.SampleRate * info.Channels;
        var samples = new List<float>(info.TotalSamples > 0 ? (int)Math.Min(info.TotalSamples * info.Channels, cap) : 1 << 16);
        var buffer = new float[4096]; // as much as 8192 bytes of 16-bit PCM
        int lastPercent = -1;
        int n;
        while ((n = reader.Read(buffer)) > 0)
        {
            if (samples.Count + n > cap) throw new InvalidDataException($"the stream is longer than {MaxSeconds} s");
            samples.AddRange(buffer.AsSpan(0, n));
            // One line per percent rather than per read, so a long file does not flood the log.
            int percent = (int)Math.Round(100.0 * memory.Position / Math.Max(1, memory.Length));
            if (percent != lastPercent)
            {
                lastPercent = percent;
                Log.Info(Fmt($"解码进度: {percent}%"));
            }
        }
        if (samples.Count < info.Channels) throw new InvalidDataException("the stream holds no samples");
        return AudioClip.FromInterleaved("FLAC_Stream", System.Runtime.InteropServices.CollectionsMarshal.AsSpan(samples), info.Channels, info.SampleRate);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _clip?.Release();

    private static string Fmt(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
