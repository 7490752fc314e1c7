namespace AvatarStage.AuxClients;

/// <summary>
/// What the two buffered PCM players share: the output and its queue in one format, whether it plays, and the steps
/// that open, start, stop, pump and close it. Each player keeps its own messages and events around these. Main
/// thread, except the two flags, which any thread may read.
/// </summary>
internal sealed class PcmPlayback
{
    private volatile bool _playing;
    private volatile bool _initialized;

    /// <summary>The output and its queue, once opened.</summary>
    public PcmTransport? Transport { get; private set; }

    /// <summary>Started and not stopped (or paused). Any thread.</summary>
    public bool IsPlaying => _playing;

    /// <summary>The output was opened. Any thread.</summary>
    public bool IsInitialized => _initialized;

    public int SampleRate { get; private set; } = 16000;

    public int Channels { get; private set; } = 1;

    public int BitsPerSample { get; private set; } = 16;

    /// <summary>Opens the output in this format; a failure is logged and returned, not thrown into the frame.</summary>
    public Exception? Open(WaveOut.Maker outputFactory, Stage stage, int sampleRate, int channels, int bitsPerSample)
    {
        try
        {
            Transport = PcmTransport.Open(outputFactory, stage, sampleRate, channels, bitsPerSample);
            (SampleRate, Channels, BitsPerSample) = (sampleRate, channels, bitsPerSample);
            _initialized = true;
            stage.Log.Info("PCM音频播放器初始化成功");
            return null;
        }
        catch (Exception e) // a device that cannot open is reported, not thrown into the frame
        {
            stage.Log.Error("音频播放器初始化失败: " + e.Message);
            return e;
        }
    }

    /// <summary>Starts the output; false when it already plays, and, with <paramref name="notOpen"/> logged, before it is opened.</summary>
    public bool Start(Log log, string notOpen)
    {
        if (!_initialized || Transport is null)
        {
            log.Warning(notOpen);
            return false;
        }
        if (_playing) return false;
        Transport.Output.Play();
        _playing = true;
        return true;
    }

    /// <summary>Holds the output (true) or lets it go on (false); false when there was nothing to change.</summary>
    public bool Hold(bool hold)
    {
        if (Transport is null || _playing != hold) return false;
        if (hold) Transport.Output.Pause();
        else Transport.Output.Play();
        _playing = !hold;
        return true;
    }

    /// <summary>Stops the output and empties its buffer and the queue.</summary>
    public void Stop()
    {
        if (Transport is null) return;
        Transport.Output.Stop();
        _playing = false; // before the clear: a chunk added from another thread after it is refused, not left behind
        Transport.Clear();
    }

    /// <summary>The output's failure since the last frame, if any; it no longer plays then.</summary>
    public Exception? TakeFailure()
    {
        if (Transport?.TakeFailure() is not { } failure) return null;
        _playing = false;
        return failure;
    }

    /// <summary>Moves what the output has room for, while playing.</summary>
    public void Pump()
    {
        if (_playing && _initialized) Transport?.Pump();
    }

    /// <summary>Buffered bytes of the output and how long they play; (0, 0) without an output.</summary>
    public (int bytes, float seconds) BufferStatus() =>
        Transport?.BufferStatus(WaveOut.BytesPerSecond(SampleRate, Channels, BitsPerSample)) ?? (0, 0);

    public void Close()
    {
        Transport?.Close();
        Transport = null;
        _playing = false;
        _initialized = false;
    }
}
