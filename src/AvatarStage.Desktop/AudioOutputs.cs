using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Timing;
using Raylib_cs;

namespace AvatarStage.Desktop;

/// <summary>Fills an interleaved stereo float buffer with the next mixed samples. Called on the device thread or the main thread.</summary>
internal delegate void PullAudio(Span<float> interleaved);

/// <summary>
/// Plays the mix through raylib's audio device: a float stereo stream in callback mode, whose callback runs on
/// the device thread and pulls the mixer directly (no allocation, no lock, no exception escapes). One per
/// process, since the native callback has no user argument.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int ChannelCount = 2;
    private const int SubBufferFrames = 1024;
    private static RaylibAudioOutput? _active; // the native callback's only way back to us

    private readonly PullAudio _pull;
    private readonly AudioStream _stream;
    private long _framesDelivered;
    private int _faults;

    private RaylibAudioOutput(PullAudio pull, int sampleRate)
    {
        _pull = pull;
        SampleRate = sampleRate;
        Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, ChannelCount);
        _active = this;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public int SampleRate { get; }

    public int Channels => ChannelCount;

    /// <summary>
    /// Seconds from a sample's hand-over to its being heard: raylib double-buffers the stream, and the device
    /// keeps about three 10 ms periods queued. An estimate, since the binding does not report the device's own.
    /// </summary>
    public double LatencySeconds => 2.0 * SubBufferFrames / SampleRate + 0.03;

    /// <summary>Frames handed to the device so far. Any thread.</summary>
    public long FramesDelivered => Interlocked.Read(ref _framesDelivered);

    /// <summary>Times the mixer threw on the device thread (the buffer was then silenced).</summary>
    public int Faults => Volatile.Read(ref _faults);

    /// <summary>Opens the audio device; null when there is none (the caller falls back).</summary>
    public static RaylibAudioOutput? TryOpen(PullAudio pull, int sampleRate)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        return new RaylibAudioOutput(pull, sampleRate);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * ChannelCount);
        var self = _active;
        if (self is null) { span.Clear(); return; }
        try
        {
            self._pull(span);
            Interlocked.Add(ref self._framesDelivered, frames);
        }
        catch
        {
            span.Clear(); // an exception must not cross into native code
            Interlocked.Increment(ref self._faults);
        }
    }

    public void OnFrame(double deltaSeconds) { }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _active = null;
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Stands in for a sound device that is missing: each frame it pulls as many samples as the wall clock says a
/// real device would have played by now, so playback keeps real time. A long stall is not made up in one burst.
/// Main thread.
/// </summary>
internal sealed class PacedVirtualAudioOutput : IAudioOutput
{
    private const double MaxCatchUpSeconds = 0.25;
    private readonly PullAudio _pull;
    private readonly IRealTimeSource _clock;
    private readonly int _sampleRate;
    private float[] _buffer = new float[4096];
    private double _start = double.NaN;
    private long _framesDelivered;

    public PacedVirtualAudioOutput(PullAudio pull, IRealTimeSource clock, int sampleRate)
    {
        _pull = pull;
        _clock = clock;
        _sampleRate = sampleRate;
    }

    public long FramesDelivered => _framesDelivered;

    public int SampleRate => _sampleRate;

    public int Channels => RaylibAudioOutput.ChannelCount;

    /// <summary>Nothing is queued: what is pulled counts as heard at once.</summary>
    public double LatencySeconds => 0;

    public void OnFrame(double deltaSeconds)
    {
        double now = _clock.Now;
        if (double.IsNaN(_start)) _start = now;
        long due = (long)((now - _start) * _sampleRate);
        long frames = due - _framesDelivered;
        long cap = (long)(MaxCatchUpSeconds * _sampleRate);
        if (frames > cap)
        {
            _framesDelivered = due - cap; // drop the stall rather than rush through it
            frames = cap;
        }
        if (frames <= 0) return;
        int samples = (int)frames * RaylibAudioOutput.ChannelCount;
        if (_buffer.Length < samples) _buffer = new float[samples];
        _pull(_buffer.AsSpan(0, samples));
        _framesDelivered += frames;
    }

    public void Dispose() { }
}
