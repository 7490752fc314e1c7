using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using AvatarStage.Engine.Audio;
using Raylib_cs;

namespace AvatarStage.Desktop;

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

    private readonly AudioMixer _mixer;
    private readonly AudioStream _stream;
    private long _framesDelivered;
    private int _faults;

    private RaylibAudioOutput(AudioMixer mixer)
    {
        _mixer = mixer;
        SampleRate = mixer.SampleRate;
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

    /// <summary>Frames handed to the device so far. Any thread.</summary>
    public long FramesDelivered => Interlocked.Read(ref _framesDelivered);

    /// <summary>Times the mixer threw on the device thread (the buffer was then silenced).</summary>
    public int Faults => Volatile.Read(ref _faults);

    /// <summary>Opens the audio device; null when there is none (the caller falls back).</summary>
    public static RaylibAudioOutput? TryOpen(AudioMixer mixer)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        return new RaylibAudioOutput(mixer);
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
