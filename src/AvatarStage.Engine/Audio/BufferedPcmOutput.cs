using System.Buffers.Binary;

namespace AvatarStage.Engine.Audio;

/// <summary>Where a <see cref="BufferedPcmOutput"/> is.</summary>
public enum PcmPlaybackState { Stopped, Playing, Paused }

/// <summary>
/// Plays raw PCM bytes that arrive piece by piece (speech from a network, a raw file): interleaved signed 16-bit
/// little-endian samples when the format has 16 bits per sample, 32-bit little-endian floats when it has 32. The bytes
/// wait in a buffer of two seconds; bytes that do not fit are discarded and counted. The mixer reads the buffer like
/// one more source, resampled to the output rate, so it plays through whatever output the host has, the headless
/// host's virtual output included. While playing with nothing buffered it is silent and goes on when bytes come.
/// Pause and stop fade out over a few milliseconds, and a resume fades in. Every member is for the main thread.
/// </summary>
public sealed class BufferedPcmOutput : IDisposable
{
    private readonly AudioMixer _mixer;
    private readonly PcmByteRing _ring;
    private readonly ResampleKernel _kernel;
    private readonly int _srcCh;
    private volatile int _state; // PcmPlaybackState
    private volatile bool _fadeIn;
    private volatile float _volume = 1f;
    private bool _disposed;

    // Audio thread state.
    private readonly byte[] _bytes;    // frames read from the ring, before conversion
    private readonly float[][] _input; // converted input, from the first sample the next output's window needs
    private int _inputCount;
    private int _phase;
    private int _padLeft;              // silence that may follow the input when the buffer runs dry, to play out its end
    private readonly int _rampFrames;
    private int _rampPos;
    private bool _running;

    /// <summary>Creates a stopped output in the given format, mixed by <paramref name="mixer"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A rate outside 1,000–384,000 Hz, 1–8 channels, or other than 16 or 32 bits.</exception>
    public BufferedPcmOutput(AudioMixer mixer, int sampleRate, int channels, int bitsPerSample)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 384000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 8);
        if (bitsPerSample is not (16 or 32))
            throw new ArgumentOutOfRangeException(nameof(bitsPerSample), bitsPerSample, "16 (integer) or 32 (float) bits per sample");
        _mixer = mixer;
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        _ring = new PcmByteRing(2 * AverageBytesPerSecond, BlockAlign);
        _kernel = mixer.KernelFor(sampleRate);
        _srcCh = Math.Min(channels, 2);
        _input = [new float[AudioMixer.StagingFrames], new float[AudioMixer.StagingFrames]];
        _bytes = new byte[AudioMixer.StagingFrames * BlockAlign];
        _rampFrames = mixer.RampFrames;
        _rampPos = _rampFrames;
        ResetInput();
        mixer.AddPcmOutput(this);
    }

    /// <summary>Samples per second per channel of the bytes.</summary>
    public int SampleRate { get; }

    /// <summary>Interleaved channels of the bytes.</summary>
    public int Channels { get; }

    /// <summary>16 for signed 16-bit integers, 32 for floats.</summary>
    public int BitsPerSample { get; }

    /// <summary>Bytes of one frame: channels × bits per sample / 8.</summary>
    public int BlockAlign => Channels * BitsPerSample / 8;

    /// <summary>Bytes of one second: channels × bits per sample × rate / 8.</summary>
    public int AverageBytesPerSecond => Channels * BitsPerSample * SampleRate / 8;

    /// <summary>Bytes the buffer holds at most: two seconds.</summary>
    public int BufferLength => _ring.Capacity;

    /// <summary>Bytes added and not yet played.</summary>
    public int BufferedBytes => _ring.Buffered;

    /// <summary>Bytes discarded so far because the buffer was full.</summary>
    public long DiscardedBytes => _ring.Discarded;

    /// <summary>Whether it is stopped, playing or paused.</summary>
    public PcmPlaybackState State => (PcmPlaybackState)_state;

    /// <summary>Gain from 0 to 1 (clamped; NaN reads as 0).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Raised on the main thread, at the start of the frame after the output stopped, with the failure that stopped it
    /// (null when <see cref="Stop"/> or <see cref="Dispose"/> stopped it).
    /// </summary>
    public event Action<Exception?>? Stopped;

    /// <summary>Starts playing the buffer, or resumes after a pause. Does nothing while playing.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (State == PcmPlaybackState.Playing) return;
        _fadeIn = State == PcmPlaybackState.Paused;
        _state = (int)PcmPlaybackState.Playing;
    }

    /// <summary>Holds playback; the buffer keeps what it has.</summary>
    public void Pause()
    {
        if (State == PcmPlaybackState.Playing) _state = (int)PcmPlaybackState.Paused;
    }

    /// <summary>Stops playback (the buffer keeps what it has; <see cref="ClearBuffer"/> empties it) and raises <see cref="Stopped"/> at the next frame.</summary>
    public void Stop()
    {
        if (State == PcmPlaybackState.Stopped) return;
        _state = (int)PcmPlaybackState.Stopped;
        _mixer.NoticeStopped(this);
    }

    /// <summary>
    /// Adds bytes in the output's format; returns how many were kept. What does not fit is discarded, in whole frames,
    /// so a frame split over two calls still plays as one.
    /// </summary>
    public int AddSamples(ReadOnlySpan<byte> bytes)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _ring.Write(bytes);
    }

    /// <summary>Empties the buffer at once; bytes added next start a frame.</summary>
    public void ClearBuffer() => _ring.Clear();

    /// <summary>Stops playback and leaves the mix.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        _mixer.RemovePcmOutput(this);
    }

    internal void RaiseStopped() => Stopped?.Invoke(null);

    // ---- audio thread ----

    private void ResetInput()
    {
        // History before the first sample is silence, so the first output is centred on it.
        int history = _kernel.IsIdentity ? 0 : _kernel.Half - 1;
        for (int c = 0; c < _srcCh; c++) Array.Clear(_input[c], 0, history);
        _inputCount = history;
        _phase = 0;
        _padLeft = 0;
    }

    /// <summary>Adds the next <paramref name="frames"/> frames of the buffer into <paramref name="mix"/> (interleaved).</summary>
    internal void Render(Span<float> mix, int frames, float[][] rendered, int outChannels)
    {
        bool playing = _state == (int)PcmPlaybackState.Playing;
        if (playing && !_running)
        {
            _running = true;
            _rampPos = _fadeIn ? 0 : _rampFrames;
        }
        // A clear while fading out waits for the fade, so the fade has something to fade.
        if ((playing || !_running) && _ring.TakeClear()) ResetInput();
        if (!_running) return;

        int want = Math.Min(frames, rendered[0].Length);
        if (!playing) want = Math.Min(want, _rampPos);
        int got = _kernel.IsIdentity ? Copy(want, rendered) : Resample(want, rendered);
        if (!playing || _rampPos < _rampFrames) MixKernels.Ramp(rendered, _srcCh, got, ref _rampPos, _rampFrames, playing ? 1 : -1);
        OutputRing.Emit(null, mix, 0, got, 0, _srcCh, _volume, rendered, outChannels);
        if (!playing && (_rampPos == 0 || got < want))
        {
            _running = false;
            if (_ring.TakeClear()) ResetInput();
        }
    }

    private int Copy(int want, float[][] rendered)
    {
        int n = Math.Min(want, _ring.FramesReady);
        if (n == 0) return 0;
        _ring.Read(_bytes, n);
        Convert(n, rendered, 0);
        return n;
    }

    private int Resample(int want, float[][] rendered)
    {
        var k = _kernel;
        int cap = _input[0].Length;
        want = Math.Min(want, Math.Max(1, (int)((cap - k.Taps - 2) / Math.Max(k.Ratio, 1e-9))));
        int needed = (int)(((long)(want - 1) * k.Step + _phase) / k.Phases) + k.Taps;
        int take = Math.Min(needed - _inputCount, _ring.FramesReady);
        if (take > 0)
        {
            _ring.Read(_bytes, take);
            Convert(take, _input, _inputCount);
            _inputCount += take;
            _padLeft = k.Taps;
        }
        else if (_inputCount < needed && _padLeft > 0)
        {
            // Dry: let the end of what came play out through silence, as a device that runs dry plays silence. Only
            // when nothing came at all, so a stream fed just in time never has silence put into it.
            int pad = Math.Min(needed - _inputCount, _padLeft);
            for (int c = 0; c < _srcCh; c++) Array.Clear(_input[c], _inputCount, pad);
            _inputCount += pad;
            _padLeft -= pad;
        }
        // Outputs whose whole window is in: n − 1 ≤ ((count − taps + 1) × L − phase − 1) / M.
        long span = (long)(_inputCount - k.Taps + 1) * k.Phases - _phase - 1;
        int got = span < 0 ? 0 : (int)Math.Min(want, span / k.Step + 1);
        if (got == 0) return 0;
        var right = _srcCh == 2 ? new ReadOnlySpan<float>(_input[1], 0, _inputCount) : default;
        int rel = k.Filter(new ReadOnlySpan<float>(_input[0], 0, _inputCount), right, rendered[0], rendered[1], got, ref _phase);
        for (int c = 0; c < _srcCh; c++) Array.Copy(_input[c], rel, _input[c], 0, _inputCount - rel);
        _inputCount -= rel;
        return got;
    }

    /// <summary>Converts <paramref name="frames"/> frames of the read bytes into planes, from index <paramref name="at"/>.</summary>
    private void Convert(int frames, float[][] planes, int at)
    {
        int block = BlockAlign, width = BitsPerSample / 8;
        var bytes = _bytes.AsSpan(0, frames * block);
        for (int c = 0; c < _srcCh; c++)
        {
            var plane = planes[c].AsSpan(at, frames);
            int offset = c * width;
            if (width == 2)
                for (int f = 0; f < frames; f++) plane[f] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(f * block + offset)..]) / 32768f;
            else
                for (int f = 0; f < frames; f++) plane[f] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(f * block + offset)..]);
        }
    }
}
