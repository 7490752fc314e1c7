using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine.Audio;

/// <summary>One pull of the virtual output: which frames it received, and when.</summary>
/// <param name="FirstFrame">Index of its first frame in what is kept.</param>
/// <param name="Frames">Frames pulled.</param>
/// <param name="FrameCount">The stage frame after which it was pulled.</param>
/// <param name="EngineTime">Engine time of that frame.</param>
public readonly record struct HeardBlock(long FirstFrame, int Frames, int FrameCount, double EngineTime);

/// <summary>
/// A sound device without sound. Frame-paced (the headless host's): after each frame it pulls exactly the frame's
/// worth of samples from the mixer (rounding carried over, so a second of frames is exactly a second of samples)
/// and keeps everything it received, with the frame that pulled each block, so tests can check what was heard and
/// when. Paced by a real-time source (<see cref="PacedBy"/>, the desktop's stand-in for a missing device): each
/// frame it pulls what a real device would have played by now. Main thread.
/// </summary>
public sealed class VirtualAudioOutput : IAudioOutput
{
    private const double MaxCatchUpSeconds = 0.25;
    private readonly AudioMixer _mixer;
    private readonly Clock? _clock;
    private readonly IRealTimeSource? _realTime;
    private readonly List<HeardBlock> _blocks = [];
    private float[] _heard = new float[48000 * 2];
    private float[] _buffer = [];
    private long _framesHeard;
    private long _framesSkipped;
    private double _seconds;
    private double _pacingStart = double.NaN;
    private double _latency;

    /// <summary>Creates a frame-paced output over a mixer; the clock, when given, stamps each block.</summary>
    public VirtualAudioOutput(AudioMixer mixer, Clock? clock = null, double latencySeconds = 0)
        : this(mixer, clock, null, latencySeconds) { }

    private VirtualAudioOutput(AudioMixer mixer, Clock? clock, IRealTimeSource? realTime, double latencySeconds)
    {
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        _clock = clock;
        _realTime = realTime;
        LatencySeconds = latencySeconds;
    }

    /// <summary>
    /// An output that keeps real time as a device would: each frame it pulls as many samples as have played since
    /// its first frame by <paramref name="realTime"/>. A stall of more than a quarter second is dropped rather than
    /// rushed through. Keeps nothing unless <see cref="Record"/> is turned on.
    /// </summary>
    public static VirtualAudioOutput PacedBy(AudioMixer mixer, IRealTimeSource realTime, Clock? clock = null) =>
        new(mixer, clock, realTime ?? throw new ArgumentNullException(nameof(realTime)), 0) { Record = false };

    /// <inheritdoc />
    public int SampleRate => _mixer.SampleRate;

    /// <inheritdoc />
    public int Channels => _mixer.Channels;

    /// <summary>Pretended device latency; sources report what was pulled this long ago (from the next frame on). Main thread.</summary>
    public double LatencySeconds
    {
        get => _latency;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value));
            _latency = value;
        }
    }

    /// <summary>Whether received samples are kept (on by default, off for <see cref="PacedBy"/>; turn off for long runs that do not read them).</summary>
    public bool Record { get; set; } = true;

    /// <summary>Frames received so far.</summary>
    public long FramesReceived => _framesHeard;

    /// <summary>Seconds of sound received so far.</summary>
    public double SecondsReceived => (double)_framesHeard / SampleRate;

    /// <summary>The blocks pulled so far, one per frame.</summary>
    public IReadOnlyList<HeardBlock> Blocks => _blocks;

    /// <summary>Everything kept so far, interleaved.</summary>
    public ReadOnlySpan<float> Heard => _heard.AsSpan(0, (int)Math.Min(_recorded, int.MaxValue));

    private long _recorded;

    /// <summary>One channel of everything kept so far.</summary>
    public float[] Channel(int channel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, Channels);
        int frames = (int)(_recorded / Channels);
        var result = new float[frames];
        for (int i = 0; i < frames; i++) result[i] = _heard[i * Channels + channel];
        return result;
    }

    /// <summary>Drops what was kept so far (frame counting goes on).</summary>
    public void ClearRecording()
    {
        _recorded = 0;
        _blocks.Clear();
    }

    /// <summary>Frames a paced output dropped after stalls instead of rushing through them.</summary>
    public long FramesSkipped => _framesSkipped;

    /// <summary>Pulls the frame's worth of samples (or, paced, what real time says is due). Called by the host after each frame.</summary>
    public void OnFrame(double deltaSeconds)
    {
        long frames = _realTime is null ? FrameDue(deltaSeconds) : RealTimeDue();
        if (frames > 0) Pull((int)Math.Min(frames, int.MaxValue / Channels));
    }

    private long FrameDue(double deltaSeconds)
    {
        if (!(deltaSeconds > 0)) return 0;
        _seconds += deltaSeconds;
        return (long)Math.Round(_seconds * SampleRate) - _framesHeard;
    }

    private long RealTimeDue()
    {
        double now = _realTime!.Now;
        if (double.IsNaN(_pacingStart)) _pacingStart = now;
        long frames = (long)((now - _pacingStart) * SampleRate) - _framesSkipped - _framesHeard;
        long cap = (long)(MaxCatchUpSeconds * SampleRate);
        if (frames <= cap) return frames;
        _framesSkipped += frames - cap; // drop the stall rather than rush through it
        return cap;
    }

    /// <summary>Pulls this many frames now, outside the frame rhythm (for tests of the mixer alone).</summary>
    public void Pull(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        int len = frames * Channels;
        if (_buffer.Length < len) _buffer = new float[len];
        var span = _buffer.AsSpan(0, len);
        _mixer.Read(span);
        if (Record)
        {
            if (_recorded + len > _heard.Length)
            {
                long size = Math.Max(_heard.Length * 2L, _recorded + len);
                if (size > Array.MaxLength) throw new InvalidOperationException("the virtual output's recording is full; turn Record off for long runs");
                Array.Resize(ref _heard, (int)size);
            }
            span.CopyTo(_heard.AsSpan((int)_recorded));
            _blocks.Add(new HeardBlock(_recorded / Channels, frames, _clock?.FrameCount ?? 0, _clock?.TimeAsDouble ?? 0));
            _recorded += len;
        }
        _framesHeard += frames;
    }

    /// <inheritdoc />
    public void Dispose() { }
}
