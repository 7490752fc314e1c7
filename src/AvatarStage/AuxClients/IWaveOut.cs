using AvatarStage.Engine.Timing;

namespace AvatarStage.AuxClients;

/// <summary>Where a wave-out output is.</summary>
public enum WaveOutState { Stopped, Playing, Paused }

/// <summary>
/// A buffered PCM output: raw interleaved bytes (signed 16-bit little-endian at 16 bits per sample, 32-bit float at
/// 32) wait in a buffer of two seconds and play on their own; bytes that do not fit are discarded and counted.
/// Members are for the main thread, except that <see cref="Stopped"/> may be raised on the output's own thread.
/// </summary>
public interface IWaveOut : IDisposable
{
    /// <summary>Samples per second per channel.</summary>
    int SampleRate { get; }

    /// <summary>Interleaved channels.</summary>
    int Channels { get; }

    /// <summary>16 (integer) or 32 (float).</summary>
    int BitsPerSample { get; }

    /// <summary>Bytes the buffer holds at most.</summary>
    int BufferLength { get; }

    /// <summary>Bytes added and not yet played.</summary>
    int BufferedBytes { get; }

    /// <summary>Bytes discarded so far because the buffer was full.</summary>
    long DiscardedBytes { get; }

    /// <summary>Stopped, playing or paused.</summary>
    WaveOutState State { get; }

    /// <summary>Gain from 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>Playback stopped: with the failure that stopped it, or null after <see cref="Stop"/>. Any thread.</summary>
    event Action<Exception?>? Stopped;

    /// <summary>Starts playing, or resumes after a pause.</summary>
    void Play();

    /// <summary>Holds playback; the buffer keeps what it has.</summary>
    void Pause();

    /// <summary>Stops playback; the buffer keeps what it has.</summary>
    void Stop();

    /// <summary>Adds bytes; returns how many were kept.</summary>
    int AddSamples(ReadOnlySpan<byte> bytes);

    /// <summary>Empties the buffer.</summary>
    void ClearBuffer();
}

/// <summary>The outputs players get: <see cref="Factory"/> makes one per player.</summary>
public static class WaveOut
{
    /// <summary>Makes an output for a stage in a format (rate, channels, bits per sample); throws for a format it cannot play.</summary>
    public delegate IWaveOut Maker(Stage stage, int sampleRate, int channels, int bitsPerSample);

    /// <summary>The silent stand-in that plays by the stage's clock, until a scene sets a device output.</summary>
    public static IWaveOut Headless(Stage stage, int sampleRate, int channels, int bitsPerSample) =>
        new HeadlessWaveOut(stage.Clock, sampleRate, channels, bitsPerSample);

    /// <summary>Bytes of one second of a format, or 0 when the format is not whole.</summary>
    public static int BytesPerSecond(int sampleRate, int channels, int bitsPerSample) =>
        sampleRate > 0 && channels > 0 && bitsPerSample > 0 ? (int)Math.Min(int.MaxValue, (long)channels * bitsPerSample * sampleRate / 8) : 0;

    /// <summary>Refuses formats no output here plays: 1,000–384,000 Hz, 1–8 channels, 16 or 32 bits.</summary>
    public static void CheckFormat(int sampleRate, int channels, int bitsPerSample)
    {
        if (sampleRate is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a sample rate of 1000 to 384000 Hz");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels");
        if (bitsPerSample is not (16 or 32)) throw new ArgumentOutOfRangeException(nameof(bitsPerSample), bitsPerSample, "16 (integer) or 32 (float) bits per sample");
    }
}

/// <summary>
/// A wave-out that makes no sound: while playing, the buffer empties at the format's byte rate as the stage's engine
/// time goes on, in whole frames. <see cref="Fail"/> stops it with a failure, as a device that went away would.
/// Main thread, except <see cref="Fail"/>.
/// </summary>
public sealed class HeadlessWaveOut : IWaveOut
{
    private readonly Clock _clock;
    private readonly byte[] _ring;
    private int _head;
    private int _count;
    private double _lastTime;
    private double _carry; // frames owed but not yet whole
    private volatile int _state;
    private bool _disposed;

    /// <summary>Creates a stopped output in the given format.</summary>
    public HeadlessWaveOut(Clock clock, int sampleRate, int channels, int bitsPerSample)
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
    public WaveOutState State => (WaveOutState)_state;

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
        _state = (int)WaveOutState.Playing;
    }

    /// <inheritdoc />
    public void Pause()
    {
        Catch();
        if (State == WaveOutState.Playing) _state = (int)WaveOutState.Paused;
    }

    /// <inheritdoc />
    public void Stop()
    {
        Catch();
        if (State == WaveOutState.Stopped) return;
        _state = (int)WaveOutState.Stopped;
        Stopped?.Invoke(null);
    }

    /// <summary>Stops with a failure; the notice is raised on the calling thread. Any thread.</summary>
    public void Fail(Exception failure)
    {
        _state = (int)WaveOutState.Stopped;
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
        if (State != WaveOutState.Playing || elapsed <= 0) return;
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
