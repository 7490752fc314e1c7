using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Audio;

/// <summary>
/// Plays a clip into the stage's mixer. Every member is for the main thread. Commands reach the audio thread at its
/// next buffer; <see cref="IsPlaying"/>, <see cref="Time"/> and <see cref="TimeSamples"/> report what the listener
/// hears (at <see cref="AudioMixer.HeardFrame"/>: the device's clock, or what was delivered less the latency), except
/// that a command's effect reads at once until the listener has caught up with it: <see cref="IsPlaying"/> is true right after <see cref="Play"/>. A clip that plays to
/// its end stops with its time held at the clip's length; <see cref="Stop"/> rewinds to 0. <see cref="PlayQueued"/>
/// lines clips up to play back to back with no gap, whatever the device latency.
/// </summary>
public sealed class AudioSource : Component, ILipSyncInput
{
    private readonly PlayQueue _queue = new();
    private MixerVoice? _voice;
    private int _seq;
    // What the last command asked for, reported until the listener hears it.
    private bool _intentPlaying;
    private double _intentPosition; // clip samples
    private bool _paused;
    private float _volume = 1f;
    private bool _loop;
    private bool _mute;
    private int _outputAsked; // the longest output read before the source had a voice

    /// <summary>
    /// Raised on the main thread, from this source's update, after the listener began hearing one or more clips
    /// from <see cref="PlayQueued"/>; <see cref="Clip"/> is then the one heard now.
    /// </summary>
    public event Action<AudioSource>? QueuedClipStarted;

    /// <summary>
    /// The clip to play, and the clip heard: a clip from <see cref="PlayQueued"/> becomes <see cref="Clip"/> when the
    /// listener hears its first sample. Reads as null once the clip is released. Setting another clip stops playback
    /// and drops the queued clips. Main thread.
    /// </summary>
    public AudioClip? Clip
    {
        get => _queue.Heard(HeardNow(), _seq)?.Clip is { IsReleased: false } c ? c : null;
        set
        {
            Sync();
            if (value is { IsReleased: true }) value = null;
            if (ReferenceEquals(value, Clip))
            {
                DropQueue(); // the same clip keeps its position
                return;
            }
            _paused = false;
            _intentPlaying = false;
            _intentPosition = 0;
            if (value is null)
            {
                _queue.SetCurrent(null);
                if (_voice is not null) Post(VoiceCommandKind.SetClip);
                return;
            }
            EnsureVoice();
            var clip = new QueuedClip(value, Mixer.KernelFor(value), value.IsStream ? Mixer.CreateStreamWindow(value) : null, _queue.NextGen());
            _queue.SetCurrent(clip);
            Post(VoiceCommandKind.SetClip, clip: value, kernel: clip.Kernel, stream: clip.Stream, gen: clip.Gen);
        }
    }

    /// <summary>Clips from <see cref="PlayQueued"/> the listener has not begun to hear yet. Main thread.</summary>
    public int QueuedCount => _queue.Count - _queue.HeardCount(HeardNow(), _seq);

    /// <summary>
    /// How many clips from <see cref="PlayQueued"/> the listener has begun to hear since the source was created;
    /// goes up when <see cref="Clip"/> changes to the next one. Main thread.
    /// </summary>
    public int QueuedClipsStarted => _queue.Started + _queue.HeardCount(HeardNow(), _seq);

    /// <summary>Volume from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = _volume;
        }
    }

    /// <summary>Whether the clip starts again at its end.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>Silences the source while it goes on playing.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice is not null) _voice.Mute = value;
        }
    }

    /// <summary>Whether the listener hears the clip playing (true from <see cref="Play"/> on, false after its end, a pause or a stop).</summary>
    public bool IsPlaying => Current().Playing;

    /// <summary>Playback position in seconds, as heard. Setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => Clip is { } c ? (float)(Current().Position / c.Frequency) : 0f;
        set
        {
            if (Clip is not { } c) return;
            Seek(float.IsNaN(value) ? 0 : (double)value * c.Frequency);
        }
    }

    /// <summary>Playback position in samples of the clip, as heard. Setting it seeks (clamped to the clip).</summary>
    public int TimeSamples
    {
        get => Clip is null ? 0 : (int)Math.Floor(Current().Position + 1e-6);
        set => Seek(value);
    }

    /// <summary>Output sample rate of <see cref="GetOutputData"/>.</summary>
    public int SampleRate => Mixer.SampleRate;

    private AudioMixer Mixer => Stage.Audio;

    /// <summary>
    /// Starts the clip: from the sought or paused position when stopped or paused, from the start when it was at its
    /// end or already playing. Does nothing without a clip.
    /// </summary>
    public void Play()
    {
        Sync();
        if (Clip is not { } clip) return;
        var (playing, position) = Current();
        var anchor = AnchorNow();
        bool fromStart = playing || position >= clip.Samples;
        _intentPosition = fromStart ? 0 : position;
        _intentPlaying = true;
        _paused = false;
        Post(VoiceCommandKind.Play, fromStart: fromStart, anchor: anchor);
    }

    /// <summary>
    /// Plays <paramref name="next"/> right after the clip now playing and any clips queued before it: the mixer
    /// starts it on the output frame after the last one of the clip before, so the listener hears no gap. Meanwhile
    /// <see cref="IsPlaying"/> stays true, and <see cref="Clip"/>, <see cref="Time"/> and <see cref="TimeSamples"/>
    /// change to the next clip when its first sample is heard (see <see cref="QueuedClipStarted"/>). When nothing is
    /// playing or paused, this is setting <see cref="Clip"/> and calling <see cref="Play"/>. A looping clip loops on
    /// and never reaches the queue; <see cref="Stop"/> and setting <see cref="Clip"/> drop the queue. Up to
    /// <see cref="MaxQueued"/> clips wait at once. Main thread; the mixer takes the clip at its next buffer.
    /// <para>
    /// A clip with the rate and channel count of the one before joins it as one clip: the resampler's filter runs on
    /// across the join, so a tone split over the two plays without a dip.
    /// </para>
    /// <para>
    /// With device latency the mixer starts the next clip before the listener hears it. Commands in that hand-over act
    /// on the clip <see cref="Clip"/> reports, from the position heard when they are called: the mixer goes back to it
    /// and the clips not heard yet wait again, so <see cref="Play"/> restarts it, a seek moves within it,
    /// <see cref="Pause"/> holds the heard sample, and setting <see cref="Clip"/> to it keeps it there. What the device
    /// already holds still plays out.
    /// </para>
    /// </summary>
    public void PlayQueued(AudioClip next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (next.IsReleased) return;
        Sync();
        var (playing, _) = Current();
        if (Clip is null || (!playing && !_paused))
        {
            if (ReferenceEquals(Clip, next)) Stop(); // from its start, as a queued clip would
            else Clip = next;
            Play();
            return;
        }
        if (_queue.Count >= MaxQueued) throw new InvalidOperationException($"{MaxQueued} clips already wait to play");
        var queued = new QueuedClip(next, Mixer.KernelFor(next), next.IsStream ? Mixer.CreateStreamWindow(next) : null, _queue.NextGen());
        _queue.Add(queued);
        // Not a new seq: what is heard does not change until the switch, and the heard state says when that is.
        Mixer.Post(new VoiceCommand(_voice!, VoiceCommandKind.Queue, _seq, next, queued.Kernel, queued.Stream, Gen: queued.Gen));
    }

    /// <summary>Most clips <see cref="PlayQueued"/> keeps waiting at once.</summary>
    public const int MaxQueued = PendingClips.Capacity;

    /// <summary>
    /// Pauses playback where the listener is; <see cref="UnPause"/> goes on from there. In the hand-over to a queued
    /// clip (the mixer has started it, the listener still hears the clip before) it pauses at the heard sample of
    /// <see cref="Clip"/>, and the queued clip waits again; what the device already holds still plays out.
    /// </summary>
    public void Pause()
    {
        Sync();
        var (playing, position) = Current();
        if (!playing || _voice is null) return;
        var anchor = AnchorNow();
        _intentPosition = position;
        _intentPlaying = false;
        _paused = true;
        Post(VoiceCommandKind.Pause, anchor: anchor);
    }

    /// <summary>Resumes a paused source; does nothing otherwise.</summary>
    public void UnPause()
    {
        Sync();
        if (!_paused || Clip is null) return;
        var anchor = AnchorNow();
        _intentPosition = Current().Position;
        _intentPlaying = true;
        _paused = false;
        Post(VoiceCommandKind.UnPause, anchor: anchor);
    }

    /// <summary>Stops playback, drops the queued clips and rewinds to 0.</summary>
    public void Stop()
    {
        Sync();
        DropQueue();
        _paused = false;
        _intentPlaying = false;
        _intentPosition = 0;
        if (_voice is not null) Post(VoiceCommandKind.Stop);
    }

    private void Seek(double samples)
    {
        Sync();
        if (Clip is not { } c) return;
        samples = Math.Clamp(samples, 0, c.Samples);
        var anchor = AnchorNow();
        _intentPlaying = Current().Playing;
        _intentPosition = samples;
        Post(VoiceCommandKind.Seek, position: samples, anchor: anchor);
    }

    /// <summary>
    /// Fills <paramref name="samples"/> with the latest output samples of this source on one output channel, as heard
    /// (oldest first, after volume). Up to 8192 samples. A source keeps its output only once it has been asked for
    /// it, as far back as the longest ask, so that sources nobody reads cost the mix nothing: the first call, and the
    /// first of a longer length, read silence for what was heard before it. Call it each frame, as analysers do.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(samples.Length, 8192, nameof(samples));
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, Mixer.Channels);
        if (_voice is null)
        {
            _outputAsked = Math.Max(_outputAsked, samples.Length);
            Array.Clear(samples);
            return;
        }
        _voice.CopyOutput(samples, channel, Mixer.HeardFrame);
    }

    /// <summary>
    /// Fills <paramref name="samples"/> (a power of two, 64 to 8192) with the magnitude spectrum of this source's latest
    /// output on one channel: bin i covers i × (rate / 2) / n Hz. The analysis reads the last 2n samples through the
    /// window; a sine of amplitude A centred on a bin reads A there, whatever the window. Like
    /// <see cref="GetOutputData"/>, it reads what was heard since the first ask of this length.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int n = samples.Length;
        if (n < 64 || n > 8192 || (n & (n - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(samples), n, "length must be a power of two from 64 to 8192");
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, Mixer.Channels);
        if ((uint)window > (uint)FftWindow.BlackmanHarris) throw new ArgumentOutOfRangeException(nameof(window));
        var analyzer = Mixer.Spectrum;
        var input = analyzer.InputBuffer(2 * n);
        if (_voice is null)
        {
            _outputAsked = Math.Max(_outputAsked, input.Length);
            input.Clear();
        }
        else _voice.CopyOutput(input, channel, Mixer.HeardFrame);
        analyzer.Magnitudes(input, samples, window);
    }

    void ILipSyncInput.ReadOutput(float[] buffer) => GetOutputData(buffer, 0);

    /// <inheritdoc />
    protected override void Update()
    {
        Sync();
        if (_queue.TakeAnnouncement()) QueuedClipStarted?.Invoke(this);
    }

    /// <inheritdoc />
    protected override void OnDisable() => Stop();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_voice is not null) Mixer.RemoveVoice(_voice);
        _voice = null;
    }

    /// <summary>Makes the queued clips the listener has begun to hear current, so a command acts on the clip heard.</summary>
    private void Sync() => _queue.Commit(HeardNow(), _seq);

    private HeardState? HeardNow() => _voice?.Heard(Mixer.HeardFrame);

    private void DropQueue()
    {
        if (_queue.Count == 0) return;
        var (playing, position) = Current();
        var anchor = AnchorNow();
        _queue.Clear();
        _intentPlaying = playing;
        _intentPosition = position;
        Post(VoiceCommandKind.DropQueue, anchor: anchor);
    }

    /// <summary>What the main thread sees, for a command to act on; null when no hand-over can be under way.</summary>
    private VoiceAnchor? AnchorNow()
    {
        if (_voice is null) return null;
        var (playing, position) = Current();
        return _queue.Anchor(position, playing);
    }

    /// <summary>Whether the clip is heard playing and where, or what the last command asked for until it is heard.</summary>
    private (bool Playing, double Position) Current()
    {
        var heard = HeardNow();
        if (_queue.Heard(heard, _seq)?.Clip is not { IsReleased: false }) return (false, 0);
        if (heard is not { } h || h.Seq != _seq) return (_intentPlaying, _intentPosition);
        return (h.Playing, h.Position);
    }

    private void EnsureVoice()
    {
        if (_voice is not null) return;
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        _voice = Mixer.CreateVoice();
        _voice.Volume = _volume;
        _voice.Loop = _loop;
        _voice.Mute = _mute;
        if (_outputAsked > 0) _voice.Ask(_outputAsked);
    }

    private void Post(VoiceCommandKind kind, AudioClip? clip = null, ResampleKernel? kernel = null,
        StreamWindow? stream = null, double position = 0, bool fromStart = false, int gen = 0, VoiceAnchor? anchor = null)
    {
        if (_voice is null) return;
        _seq = (_seq + 1) & int.MaxValue;
        Mixer.Post(new VoiceCommand(_voice, kind, _seq, clip, kernel, stream, position, fromStart, gen, anchor));
    }
}
