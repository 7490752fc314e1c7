using System.Collections.Concurrent;

namespace AvatarStage.Engine.Audio;

/// <summary>
/// Mixes every playing source into the output's buffers, resampling each clip to the output rate. The output
/// pulls with <see cref="Read"/>, from a device thread or from the main thread; sources post their commands from
/// the main thread and the mixer applies them at the start of the next buffer. <see cref="Read"/> takes no lock
/// and allocates nothing.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    /// <summary>Frames mixed per inner pass; larger reads are done in passes of this size.</summary>
    public const int PassFrames = 1024;

    /// <summary>Longest output latency that sources account for, in frames.</summary>
    public const int MaxLatencyFrames = 1 << 14;

    internal const int StagingFrames = PassFrames * 8 + 1024;

    private readonly ConcurrentQueue<VoiceCommand> _commands = new();
    private readonly Dictionary<int, ResampleKernel> _kernels = []; // main thread
    private readonly float[][] _staging = [new float[StagingFrames], new float[StagingFrames]];
    private readonly float[][] _rendered = [new float[PassFrames], new float[PassFrames]];
    private readonly float[][] _ghost = [new float[PassFrames], new float[PassFrames]]; // a voice's fade-out after a jump
    private readonly MixLimiter _limiter;
    private MixerVoice[] _voices = [];
    private BufferedPcmOutput[] _pcmOutputs = [];
    private readonly List<BufferedPcmOutput> _stopped = []; // main thread: notices for the next frame
    private long _delivered;
    private int _latencyFrames;
    private long _heardFrame = -1; // main thread: the device clock's reading for this frame; −1 reads delivered − latency
    private HeardClock? _heardClock;
    private IAudioOutput? _clockedOutput;
    private int _reading;
    private int _largestRead;
    private volatile bool _disposed;

    /// <summary>Creates a mixer for an output of the given rate and channel count.</summary>
    public AudioMixer(int sampleRate, int channels = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 384000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 8);
        SampleRate = sampleRate;
        Channels = channels;
        _limiter = new MixLimiter(sampleRate, channels);
    }

    /// <summary>Output sample rate.</summary>
    public int SampleRate { get; }

    /// <summary>Frames over which a source fades out before it pauses or stops, and in again when it resumes: 5 ms.</summary>
    public int RampFrames => Math.Max(1, SampleRate / 200);

    /// <summary>Interleaved output channels.</summary>
    public int Channels { get; }

    /// <summary>Frames handed to the output so far. Any thread.</summary>
    public long FramesDelivered => Volatile.Read(ref _delivered);

    /// <summary>
    /// Frames between leaving the mixer and being heard, as the output reports it (clamped to
    /// <see cref="MaxLatencyFrames"/>). Set by the output, from any thread.
    /// </summary>
    public int OutputLatencyFrames
    {
        get => Volatile.Read(ref _latencyFrames);
        set => Volatile.Write(ref _latencyFrames, Math.Clamp(value, 0, MaxLatencyFrames));
    }

    /// <summary>
    /// The output frame the listener hears now. From a device that reports its timing, the heard clock's reading
    /// taken before this frame (<see cref="SyncHeard"/>), so every reader in a frame sees the same moment; otherwise
    /// delivered minus latency, read live. Main thread.
    /// </summary>
    public long HeardFrame => _heardFrame >= 0 ? _heardFrame : Math.Max(0, FramesDelivered - OutputLatencyFrames);

    /// <summary>Whether <see cref="HeardFrame"/> follows a device's own reports (false: delivered minus an estimate or a set latency).</summary>
    public bool HeardFromDevice => _heardFrame >= 0;

    /// <summary>
    /// Takes what the listener hears for the coming frame from <paramref name="output"/>: its latest report, run on
    /// to <paramref name="now"/> (seconds of the host's real-time clock) by the heard clock; or, from an output
    /// without reports, its latency. Main thread, by the host before every frame.
    /// </summary>
    public void SyncHeard(IAudioOutput? output, double now)
    {
        if (!ReferenceEquals(output, _clockedOutput))
        {
            _clockedOutput = output;
            _heardClock = null;
            _heardFrame = -1;
        }
        if (output?.LatestReport is not { } report)
        {
            _heardFrame = -1;
            OutputLatencyFrames = (int)Math.Round((output?.LatencySeconds ?? 0) * SampleRate);
            return;
        }
        _heardClock ??= new HeardClock(SampleRate);
        long delivered = FramesDelivered;
        _heardFrame = (long)_heardClock.Read(now, report, delivered);
        // Rings are sized by this: what the device holds now, and never less than it said it would.
        OutputLatencyFrames = (int)Math.Max(delivered - _heardFrame, Math.Round(output.LatencySeconds * SampleRate));
    }

    /// <summary>
    /// Frames a source's output ring keeps beyond what is heard and asked for: the audio thread may be writing a
    /// buffer while the main thread copies. Any thread.
    /// </summary>
    internal int ReadMargin => 2 * Math.Max(Volatile.Read(ref _largestRead), PassFrames);

    /// <summary>Number of sources that have a voice in the mix.</summary>
    public int VoiceCount => Volatile.Read(ref _voices).Length;

    /// <summary>
    /// Fills <paramref name="interleaved"/> with the next whole frames of the mix and returns the number of floats
    /// written (the length rounded down to whole frames). Called by the output from one thread at a time, normally
    /// the device's; takes no lock and allocates nothing.
    /// </summary>
    public int Read(Span<float> interleaved)
    {
        int frames = interleaved.Length / Channels;
        int length = frames * Channels;
        var dest = interleaved[..length];
        dest.Clear();
        if (frames == 0 || _disposed) return length;
        if (Interlocked.Exchange(ref _reading, 1) != 0) throw new InvalidOperationException("AudioMixer.Read is called from two threads at once");
        try
        {
            if (frames > _largestRead) Volatile.Write(ref _largestRead, frames);
            while (_commands.TryDequeue(out var cmd)) cmd.Voice.Apply(cmd);
            var voices = Volatile.Read(ref _voices);
            long start = _delivered;
            foreach (var v in voices) v.BeginBuffer(start, frames);
            for (int done = 0; done < frames; done += PassFrames)
            {
                int n = Math.Min(PassFrames, frames - done);
                var pass = dest.Slice(done * Channels, n * Channels);
                foreach (var v in voices) v.Render(pass, n, start + done, _staging, _rendered, _ghost);
            }
            foreach (var v in voices) v.EndBuffer();
            var pcm = Volatile.Read(ref _pcmOutputs);
            for (int done = 0; done < frames; done += PassFrames)
            {
                int n = Math.Min(PassFrames, frames - done);
                foreach (var p in pcm) p.Render(dest.Slice(done * Channels, n * Channels), n, _rendered, Channels);
            }
            _limiter.Process(dest);
            Volatile.Write(ref _delivered, start + frames);
        }
        finally
        {
            Volatile.Write(ref _reading, 0);
        }
        return length;
    }

    // ---- main thread ----

    internal MixerVoice CreateVoice()
    {
        var voice = new MixerVoice(this);
        var old = _voices;
        var next = new MixerVoice[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = voice;
        Volatile.Write(ref _voices, next);
        return voice;
    }

    internal void RemoveVoice(MixerVoice voice)
    {
        var old = _voices;
        int i = Array.IndexOf(old, voice);
        if (i < 0) return;
        var next = new MixerVoice[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        Volatile.Write(ref _voices, next);
    }

    internal void AddPcmOutput(BufferedPcmOutput output) => Volatile.Write(ref _pcmOutputs, [.. _pcmOutputs, output]);

    internal void RemovePcmOutput(BufferedPcmOutput output) =>
        Volatile.Write(ref _pcmOutputs, Array.FindAll(_pcmOutputs, o => !ReferenceEquals(o, output)));

    internal void NoticeStopped(BufferedPcmOutput output) => _stopped.Add(output);

    /// <summary>
    /// Raises the stopped notices of buffered PCM outputs that stopped since the last call; a listener that throws is
    /// logged. Main thread, once per frame, before the components update.
    /// </summary>
    internal void DeliverNotices(Logging.Log log)
    {
        if (_stopped.Count == 0) return;
        var stopped = _stopped.ToArray(); // a listener may stop another output: that one waits for the next frame
        _stopped.Clear();
        foreach (var output in stopped)
        {
            try { output.RaiseStopped(); }
            catch (Exception e) { log.Exception(e, "BufferedPcmOutput.Stopped listener failed"); }
        }
    }

    internal void Post(in VoiceCommand command) => _commands.Enqueue(command);

    /// <summary>The kernel for a clip handed to a source; starts making the clip's half-band planes where it has a half-band.</summary>
    internal ResampleKernel KernelFor(AudioClip clip)
    {
        var kernel = KernelFor(clip.Frequency);
        HalfBands.Request(clip, kernel);
        return kernel;
    }

    /// <summary>The fixed clips' half-band planes this mixer had made, and their bound. Main thread.</summary>
    internal HalfBandPlanning HalfBands { get; } = new();

    internal ResampleKernel KernelFor(int clipRate)
    {
        if (!_kernels.TryGetValue(clipRate, out var k))
        {
            k = ResampleKernel.Create(clipRate, SampleRate);
            _kernels[clipRate] = k;
        }
        return k;
    }

    /// <summary>Spectrum tables and scratch, shared by the sources. Main thread.</summary>
    internal SpectrumAnalyzer Spectrum { get; } = new();

    internal StreamWindow CreateStreamWindow(AudioClip clip) => new(clip, StagingFrames);

    /// <summary>Stops mixing; later reads give silence. Main thread, at shutdown.</summary>
    public void Dispose()
    {
        _disposed = true;
        Volatile.Write(ref _voices, []);
        Volatile.Write(ref _pcmOutputs, []);
        _commands.Clear();
    }
}
