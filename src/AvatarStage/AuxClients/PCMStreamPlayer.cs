namespace AvatarStage.AuxClients;

/// <summary>
/// Plays raw PCM chunks (bytes, float samples or base64 text) through a buffered wave-out. Chunks may be added from
/// any thread while playing; each frame moves what the output has room for. The output's stopped notice, from
/// whatever thread it comes, is raised to the listeners from the per-frame step. Members are for the main thread
/// unless they say otherwise.
/// </summary>
public sealed class PCMStreamPlayer : Component
{
    /// <summary>Makes the output at <see cref="Initialize"/>; the engine's buffered output unless the scene sets another.</summary>
    public WaveOut.Maker outputFactory = WaveOut.Mixer;

    /// <summary>Playback has been started and not stopped or paused. Read from any thread.</summary>
    public bool isPlaying => _core.IsPlaying;

    /// <summary><see cref="Initialize"/> succeeded. Read from any thread.</summary>
    public bool isInitialized => _core.IsInitialized;

    private readonly PcmPlayback _core = new();

    private PcmTransport? Transport => _core.Transport;

    /// <summary>Told when playback starts.</summary>
    public event Action? OnPlaybackStarted;

    /// <summary>Told when playback stops, once per stop.</summary>
    public event Action? OnPlaybackStopped;

    /// <summary>Told of failures of initialisation or playback.</summary>
    public event Action<Exception>? OnPlaybackError;

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate => _core.SampleRate;

    /// <summary>Interleaved channels.</summary>
    public int Channels => _core.Channels;

    /// <summary>16 (integer samples) or 32 (float samples).</summary>
    public int BitsPerSample => _core.BitsPerSample;

    /// <summary>The output, once initialised.</summary>
    public IWaveOut? Output => Transport?.Output;

    /// <summary>Bytes waiting to be moved into the output. Any thread.</summary>
    public long QueuedBytes => Transport?.Feed.QueuedBytes ?? 0;

    /// <summary>Most bytes that may wait at once; 0 before <see cref="Initialize"/>.</summary>
    public long MaxQueuedBytes => Transport?.Feed.MaxQueuedBytes ?? 0;

    /// <summary>Bytes of chunks dropped because the queue was full. Any thread.</summary>
    public long DroppedBytes => Transport?.Feed.DroppedBytes ?? 0;

    /// <summary>
    /// Sets the format and makes the output; only the first call counts. A rate of 1,000–384,000 Hz, 1–8 channels and
    /// 16 or 32 bits per sample are accepted (32 means float samples).
    /// </summary>
    public void Initialize(int sampleRate, int channels, int bitsPerSample)
    {
        if (isInitialized || Transport is not null) return;
        if (_core.Open(outputFactory, Stage, sampleRate, channels, bitsPerSample) is { } failure) OnPlaybackError?.Invoke(failure);
    }

    /// <summary>Starts playback.</summary>
    public void StartPlayback()
    {
        if (!_core.Start(Log, "播放器未初始化，请先调用Initialize方法")) return;
        OnPlaybackStarted?.Invoke();
        Log.Info("开始播放音频");
    }

    /// <summary>Holds playback; what is buffered stays.</summary>
    public void PausePlayback()
    {
        if (_core.Hold(true)) Log.Info("音频播放暂停");
    }

    /// <summary>Goes on after a pause.</summary>
    public void ResumePlayback()
    {
        if (_core.Hold(false)) Log.Info("音频播放恢复");
    }

    /// <summary>Stops playback and empties the buffer and the queue.</summary>
    public void StopPlayback()
    {
        if (Transport is null) return;
        _core.Stop();
        OnPlaybackStopped?.Invoke();
        Log.Info("音频播放停止");
    }

    /// <summary>Queues 16-bit (or float, at 32 bits) PCM bytes; dropped unless playing. Any thread.</summary>
    public void AddPCMData(byte[]? pcmData)
    {
        if (!isInitialized || !isPlaying || pcmData is null || Transport?.Feed is not { } feed) return;
        if (!feed.Add(pcmData)) Log.Warning($"PCM queue full ({feed.MaxQueuedBytes} bytes); chunk of {pcmData.Length} bytes dropped");
    }

    /// <summary>Queues float samples in the output's format; dropped unless playing. Any thread.</summary>
    public void AddPCMData(float[]? floatData)
    {
        if (!isInitialized || !isPlaying || floatData is null) return;
        AddPCMData(PcmFeed.ConvertFloatToBytes(floatData, BitsPerSample));
    }

    /// <summary>Queues base64 PCM; text that does not decode is dropped with an error line. Any thread.</summary>
    public void AddBase64PCMData(string? base64Data)
    {
        if (!isInitialized || !isPlaying || base64Data is null) return;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64Data); }
        catch (FormatException e)
        {
            Log.Error("Base64解码失败: " + e.Message);
            return;
        }
        AddPCMData(bytes);
    }

    /// <summary>Queues each text that is neither missing nor empty, in order. Any thread.</summary>
    public void AddBase64PCMDataBatch(IEnumerable<string?>? base64Array)
    {
        if (!isInitialized || !isPlaying || base64Array is null) return;
        foreach (var text in base64Array)
        {
            if (!string.IsNullOrEmpty(text)) AddBase64PCMData(text);
        }
    }

    /// <summary>Empties the output's buffer and the queue.</summary>
    public void ClearBuffer() => Transport?.Clear();

    /// <summary>Buffered bytes of the output and how long they play; (0, 0) without an output.</summary>
    public (int bytes, float seconds) GetBufferStatus() => _core.BufferStatus();

    /// <summary>Sets the output's volume, held to 0–1; nothing without an output.</summary>
    public void SetVolume(float volume) => Transport?.SetVolume(volume);

    /// <summary>The output's volume; 1 without an output.</summary>
    public float GetVolume() => Transport?.Output.Volume ?? 1f;

    /// <summary>Signed 16-bit little-endian samples to floats; a trailing odd byte is ignored.</summary>
    public static float[] ConvertByteToFloat(byte[] pcmData) => PcmFeed.ConvertByteToFloat(pcmData ?? throw new ArgumentNullException(nameof(pcmData)));

    /// <inheritdoc />
    protected override void Update()
    {
        if (_core.TakeFailure() is { } failure)
        {
            OnPlaybackStopped?.Invoke();
            Log.Error("播放错误: " + failure.Message);
            OnPlaybackError?.Invoke(failure);
        }
        _core.Pump();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _core.Close();
}
