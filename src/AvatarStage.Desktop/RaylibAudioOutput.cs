using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using AvatarStage.Desktop.Audio;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Timing;
using Raylib_cs;

namespace AvatarStage.Desktop;

/// <summary>
/// Plays the mix through raylib's audio device: a float stereo stream in callback mode, whose callback runs on
/// the device thread and pulls the mixer directly (no allocation, no lock, no exception escapes). One per
/// process, since the native callback has no user argument. raylib's audio layer cannot say when a sample is heard,
/// so each pull reports what was delivered less an estimate of the buffers; the heard clock runs on between pulls.
/// The fallback where the sound server cannot be used.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDeviceOutput
{
    public const int ChannelCount = 2;
    private const int SubBufferFrames = 1024;
    private static RaylibAudioOutput? _active; // the native callback's only way back to us

    private readonly AudioMixer _mixer;
    private readonly IRealTimeSource _clock;
    private readonly DeviceReportSlot _reports = new();
    private readonly double _latencyFrames;
    private readonly AudioStream _stream;
    private long _framesDelivered;
    private int _faults;

    private RaylibAudioOutput(AudioMixer mixer, IRealTimeSource clock)
    {
        _mixer = mixer;
        _clock = clock;
        SampleRate = mixer.SampleRate;
        _latencyFrames = LatencySeconds * SampleRate;
        Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
        _stream = Raylib.LoadAudioStream((uint)SampleRate, 32, ChannelCount);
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

    public DeviceReport? LatestReport => _reports.Latest;

    /// <summary>Frames handed to the device so far. Any thread.</summary>
    public long FramesDelivered => Interlocked.Read(ref _framesDelivered);

    /// <summary>Times the mixer threw on the device thread (the buffer was then silenced).</summary>
    public int Faults => Volatile.Read(ref _faults);

    public int? Underflows => null; // raylib's audio layer does not report them

    /// <summary>Opens the audio device; null when there is none (the caller falls back).</summary>
    public static RaylibAudioOutput? TryOpen(AudioMixer mixer, IRealTimeSource clock)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        return new RaylibAudioOutput(mixer, clock);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * ChannelCount);
        var self = _active;
        if (self is null) { span.Clear(); return; }
        try
        {
            self._mixer.Read(span);
            Interlocked.Add(ref self._framesDelivered, frames);
            self._reports.Publish(new DeviceReport(self._clock.Now, self._mixer.FramesDelivered - self._latencyFrames));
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
