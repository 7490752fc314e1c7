using AvatarStage.AuxClients;
using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Tests.AuxClients;

/// <summary>
/// A wave-out that makes no sound and keeps what it played: while playing, the buffer empties at the format's byte rate as the stage's engine
/// time goes on, in whole frames. <see cref="Fail"/> stops it with a failure, as a device that went away would.
/// Main thread, except <see cref="Fail"/>.
/// </summary>
public sealed class RecordingWaveOut : IWaveOut
{
    private readonly Clock _clock;
    private readonly byte[] _ring;
    private int _head;
    private int _count;
    private double _lastTime;
    private double _carry; // frames owed but not yet whole
    private volatile int _state;
    private bool _disposed;

    /// <summary>Makes one on the stage's clock, for a player's output factory.</summary>
    public static IWaveOut Make(Stage stage, int sampleRate, int channels, int bitsPerSample) =>
        new RecordingWaveOut(stage.Clock, sampleRate, channels, bitsPerSample) { Record = true };

    /// <summary>Creates a stopped output in the given format.</summary>
    public RecordingWaveOut(Clock clock, int sampleRate, int channels, int bitsPerSample)
    {
        ArgumentNullException.ThrowIfNull(clock);
        WaveOut.CheckFormat(sampleRate, channels, bitsPerSample);
        _clock = clock;
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        _ring = new byte[2 * WaveOut.BytesPerSecond(sampleRate, channels, bitsPerSample)];
        _lastTime = clock.TimeAsDouble;
    }

    /// <inheritdoc />
    public int SampleRate { get; }

    /// <inheritdoc />
    public int Channels { get; }

    /// <inheritdoc />
    public int BitsPerSample { get; }

    private int BlockAlign => Channels * BitsPerSample / 8;

    /// <inheritdoc />
    public int BufferLength => _ring.Length;

    /// <inheritdoc />
    public int BufferedBytes
    {
        get { Catch(); return _count; }
    }

    /// <inheritdoc />
    public long DiscardedBytes { get; private set; }

    /// <summary>Bytes played so far.</summary>
    public long PlayedBytes { get; private set; }

    /// <summary>When set, the played bytes are kept in <see cref="Played"/>.</summary>
    public bool Record { get; set; }

    /// <summary>The played bytes, in order, while <see cref="Record"/> is set.</summary>
    public List<byte> Played { get; } = [];

    /// <inheritdoc />
    public PcmPlaybackState State => (PcmPlaybackState)_state;

    /// <inheritdoc />
    public float Volume
    {
        get;
        set => field = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <inheritdoc />
    public event Action<Exception?>? Stopped;

    /// <inheritdoc />
    public void Play()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Catch();
        _state = (int)PcmPlaybackState.Playing;
    }

    /// <inheritdoc />
    public void Pause()
    {
        Catch();
        if (State == PcmPlaybackState.Playing) _state = (int)PcmPlaybackState.Paused;
    }

    /// <inheritdoc />
    public void Stop()
    {
        Catch();
        if (State == PcmPlaybackState.Stopped) return;
        _state = (int)PcmPlaybackState.Stopped;
        Stopped?.Invoke(null);
    }

    /// <summary>Stops with a failure; the notice is raised on the calling thread. Any thread.</summary>
    public void Fail(Exception failure)
    {
        _state = (int)PcmPlaybackState.Stopped;
        Stopped?.Invoke(failure);
    }

    /// <inheritdoc />
    public int AddSamples(ReadOnlySpan<byte> bytes)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Catch();
        int keep = Math.Min(bytes.Length, _ring.Length - _count);
        for (int i = 0; i < keep; i++) _ring[(_head + _count + i) % _ring.Length] = bytes[i];
        _count += keep;
        DiscardedBytes += bytes.Length - keep;
        return keep;
    }

    /// <inheritdoc />
    public void ClearBuffer()
    {
        _head = _count = 0;
        _carry = 0;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
    }

    // Plays what the engine time since the last look has used up.
    private void Catch()
    {
        double now = _clock.TimeAsDouble;
        double elapsed = now - _lastTime;
        _lastTime = now;
        if (State != PcmPlaybackState.Playing || elapsed <= 0) return;
        _carry += elapsed * SampleRate;
        int frames = (int)Math.Min(_carry, int.MaxValue / BlockAlign);
        _carry -= frames;
        int bytes = Math.Min(frames * BlockAlign, _count);
        if (bytes == _count) _carry = 0; // an empty buffer does not bank time
        if (Record)
        {
            for (int i = 0; i < bytes; i++) Played.Add(_ring[(_head + i) % _ring.Length]);
        }
        _head = (_head + bytes) % _ring.Length;
        _count -= bytes;
        PlayedBytes += bytes;
    }
}
