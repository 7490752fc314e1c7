using System.Globalization;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Net;

namespace AvatarStage.AuxClients;

/// <summary>
/// Plays one raw PCM file from the shipped assets (or a URL) through its own buffered wave-out, with a small panel
/// to start and stop it. The file is fed no faster than it plays: a chunk goes in only while at most a second is
/// buffered, so the two-second buffer never overflows. Main thread.
/// </summary>
public sealed class SimplePCMPlayer : Component
{
    /// <summary>Bytes queued per step.</summary>
    public const int StepBytes = 4096;

    /// <summary>Format of the file and of the output.</summary>
    public int sampleRate = 16000, channels = 1, bitsPerSample = 16;

    /// <summary>File name under the shipped-assets folder, or a URL.</summary>
    public string audioFileName = "output.pcm";

    /// <summary>Plays the file again after it has finished.</summary>
    public bool loop;

    /// <summary>Makes the output at start; the engine's buffered output unless the scene sets another.</summary>
    public WaveOut.Maker outputFactory = WaveOut.Mixer;

    /// <summary>Limit on each download, in whole seconds, so a server that stalls does not hold it for ever.</summary>
    public int timeoutSeconds = 60;

    /// <summary>Largest file played, in bytes.</summary>
    public long maxFileBytes = WebDownload.DefaultMaxBodyBytes;

    private readonly PcmPlayback _core = new();
    private FrameTask? _load;

    private PcmTransport? Transport => _core.Transport;

    /// <summary>Told when playback starts.</summary>
    public event Action? OnPlaybackStarted;

    /// <summary>Told when playback stops, once per stop.</summary>
    public event Action? OnPlaybackStopped;

    /// <summary>Told the message of each failure.</summary>
    public event Action<string>? OnPlaybackError;

    /// <summary>Playback has been started and not stopped.</summary>
    public bool IsPlaying => _core.IsPlaying;

    /// <summary>The output was made.</summary>
    public bool IsInitialized => _core.IsInitialized;

    /// <summary>The output, once made.</summary>
    public IWaveOut? Output => Transport?.Output;

    /// <inheritdoc />
    protected override void Start()
    {
        if (_core.Open(outputFactory, Stage, sampleRate, channels, bitsPerSample) is { } failure) OnPlaybackError?.Invoke(failure.Message);
    }

    /// <summary>Loads the file and plays it to the end (and again, with <see cref="loop"/>). Frame task.</summary>
    public IEnumerator<Wait> LoadAndPlayAudio()
    {
        if (!IsInitialized)
        {
            Log.Error("播放器未初始化");
            yield break;
        }
        bool web = audioFileName.Contains("://", StringComparison.Ordinal) || Stage.Paths.StreamingAssets.Contains("://", StringComparison.Ordinal);
        string path;
        if (audioFileName.Contains("://", StringComparison.Ordinal)) path = audioFileName;
        else if (web) path = Stage.Paths.StreamingAssets.TrimEnd('/') + "/" + audioFileName;
        else
        {
            string? plain = null;
            try { plain = Stage.Paths.StreamingAssetPath(audioFileName); }
            catch (ArgumentException e) { Fail("音频文件不存在: " + e.Message); }
            if (plain is null) yield break;
            path = plain;
            // Only a plain path can be checked before loading; a URL is found out by fetching it.
            if (!File.Exists(path))
            {
                Fail("音频文件不存在: " + path);
                yield break;
            }
        }
        Log.Info("开始加载音频文件: " + path);
        byte[]? data = null;
        if (web)
        {
            using var get = new WebGet(path) { Stage = Stage, MaxBodyBytes = maxFileBytes, Timeout = Math.Max(0, timeoutSeconds) };
            get.Send();
            yield return Wait.For(get);
            if (get.Result != DownloadResult.Success)
            {
                Fail("加载音频文件失败: " + get.Error);
                yield break;
            }
            data = get.Bytes;
        }
        else
        {
            try
            {
                if (new FileInfo(path).Length > maxFileBytes) throw new IOException($"the file is larger than {maxFileBytes} bytes");
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail("加载音频文件失败: " + e.Message); }
        }
        if (data is null) yield break;
        Log.Info(Fmt($"音频文件加载完成，大小: {data.Length} bytes"));
        StartPlayback();
        int perSecond = WaveOut.BytesPerSecond(sampleRate, channels, bitsPerSample);
        int block = channels * bitsPerSample / 8;
        int whole = data.Length - data.Length % block; // a part frame at the end can never play, and would never drain
        while (true)
        {
            for (int at = 0; at < whole && IsPlaying;)
            {
                if (Buffered() > perSecond)
                {
                    yield return Wait.Seconds(0.01);
                    continue;
                }
                int n = Math.Min(StepBytes, whole - at);
                AddPCMData(data.AsSpan(at, n).ToArray());
                at += n;
                yield return Wait.Seconds(0.01);
            }
            while (IsPlaying && Buffered() >= block) yield return Wait.Seconds(0.1);
            Log.Info("音频播放完成");
            if (!loop || !IsPlaying) yield break;
            Log.Info("循环播放音频");
        }
    }

    // What is still to be heard: in the output, and queued for it.
    private long Buffered() => Transport is { } t ? t.Output.BufferedBytes + t.Feed.QueuedBytes : 0;

    private void Fail(string message)
    {
        Log.Error(message);
        OnPlaybackError?.Invoke(message);
    }

    /// <summary>Starts playback.</summary>
    public void StartPlayback()
    {
        if (!_core.Start(Log, "播放器未初始化")) return;
        OnPlaybackStarted?.Invoke();
        Log.Info("开始播放音频");
    }

    /// <summary>Stops playback and empties the buffer and the queue; only while playing.</summary>
    public void StopPlayback()
    {
        if (!IsPlaying || Transport is null) return;
        _core.Stop();
        OnPlaybackStopped?.Invoke();
        Log.Info("停止播放音频");
    }

    /// <summary>Queues PCM bytes; dropped unless playing.</summary>
    public void AddPCMData(byte[] pcmData)
    {
        if (!IsInitialized || !IsPlaying || Transport is null || pcmData is null) return;
        Transport.Feed.Add(pcmData);
    }

    /// <summary>Empties the output's buffer and the queue.</summary>
    public void ClearBuffer() => Transport?.Clear();

    /// <summary>Buffered bytes of the output and how long they play; (0, 0) without an output.</summary>
    public (int bytes, float seconds) GetBufferStatus() => _core.BufferStatus();

    /// <summary>Sets the output's volume, held to 0–1.</summary>
    public void SetVolume(float volume) => Transport?.SetVolume(volume);

    /// <inheritdoc />
    protected override void Update()
    {
        if (_core.TakeFailure() is { } failure)
        {
            OnPlaybackStopped?.Invoke();
            Fail("播放错误: " + failure.Message);
        }
        _core.Pump();
    }

    /// <inheritdoc />
    protected override void OnGUI()
    {
        if (!IsInitialized) return;
        Gui.BeginArea(new Rect(10, 10, 300, 200));
        float line = Gui.LineHeight(null);
        Gui.Label(new Rect(0, 0, 300, line), "PCM音频播放器状态");
        Gui.Label(new Rect(0, line, 300, line), "状态: " + (IsPlaying ? "播放中" : "已停止"));
        var (bytes, seconds) = GetBufferStatus();
        Gui.Label(new Rect(0, 2 * line, 300, line), Fmt($"缓冲: {bytes} bytes ({seconds:F2}s)"));
        var button = new Rect(0, 3 * line + 8, 120, 30);
        if (!IsPlaying)
        {
            if (Gui.Button(button, "播放") && _load is not { IsRunning: true }) _load = StartTask(LoadAndPlayAudio());
        }
        else if (Gui.Button(button, "停止")) StopPlayback();
        Gui.EndArea();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _core.Close();

    private static string Fmt(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
