namespace AvatarStage.Engine.Audio;

/// <summary>
/// The half-band stage's in-between samples of one fixed clip, made once off the audio thread and read by every
/// voice that plays the clip: the sharp filter then runs once per clip rather than once per voice and buffer, and a
/// voice's render only interleaves these with the clip's own samples before the short second stage. They are what the
/// half-band computes from the same samples, to the bit, so whether a voice finds them ready changes nothing it puts
/// out. The half-band is the same for every conversion that doubles, so one set serves every mixer.
/// </summary>
internal sealed class HalfBandPlanes
{
    private readonly float[][] _planes;

    private HalfBandPlanes(float[][] planes, int first, int count, int version)
    {
        _planes = planes;
        First = first;
        Count = count;
        Version = version;
    }

    /// <summary>The clip sample the first in-between sample follows; the planes cover clip samples [First, First + Count).</summary>
    public int First { get; }

    public int Count { get; }

    /// <summary>The clip's <see cref="AudioClip.DataVersion"/> these were made from.</summary>
    public int Version { get; }

    /// <summary>Plane of channel 0 or 1; a mono clip has one.</summary>
    public ReadOnlySpan<float> Plane(int channel) => _planes[Math.Min(channel, _planes.Length - 1)];

    /// <summary>The same planes, given out as made at <paramref name="version"/>: a test hands one clip's to another.</summary>
    internal HalfBandPlanes WithVersion(int version) => new(_planes, First, Count, version);

    /// <summary>Floats a clip's planes take: the channels the mixer reads, each about as long as the clip.</summary>
    public static long SizeFor(AudioClip clip, ResampleKernel kernel) =>
        (long)Math.Min(clip.Channels, 2) * kernel.HalfBandCount(clip.Samples);

    /// <summary>
    /// Makes the planes of <paramref name="clip"/> as its samples stand at <paramref name="version"/>; null when they
    /// changed meanwhile, or the clip is too short or released. Any thread but the audio thread.
    /// </summary>
    public static HalfBandPlanes? Make(AudioClip clip, ResampleKernel kernel, int version)
    {
        int count = kernel.HalfBandCount(clip.Samples);
        if (count == 0 || (version & 1) != 0) return null;
        var source = clip.Planes;
        var planes = new float[Math.Min(clip.Channels, 2)][];
        for (int c = 0; c < planes.Length; c++)
        {
            if (source[c].Length != clip.Samples) return null; // released
            planes[c] = new float[count];
            kernel.InBetween(source[c], planes[c]);
        }
        return clip.DataVersion == version && !clip.IsReleased ? new HalfBandPlanes(planes, kernel.HalfBandFirst, count, version) : null;
    }
}

/// <summary>
/// One mixer's share of the clips' half-band planes: starts making them when a fixed clip that doubles is handed to
/// a source, within a bound on the floats they hold together. A clip past the bound plays as before, its half-band
/// filtered as it plays. Main thread.
/// </summary>
internal sealed class HalfBandPlanning
{
    /// <summary>
    /// Default bound: 16 Mi floats, 64 MiB, over 8 minutes of 16 kHz stereo or 17 of mono: half the decoded samples
    /// the downloads may hold, so the planes add at most half again to the clips' own memory.
    /// </summary>
    public const long DefaultMaxFloats = 16L << 20;

    private readonly List<(WeakReference<AudioClip> Clip, long Floats, int Version)> _made = [];
    private long _floats;

    public long MaxFloats { get; set; } = DefaultMaxFloats;

    /// <summary>Floats held, or being made, for live clips.</summary>
    public long InUse
    {
        get
        {
            Sweep();
            return _floats;
        }
    }

    /// <summary>Starts making the planes of <paramref name="clip"/> unless they are made, on the way, or would pass the bound.</summary>
    public void Request(AudioClip clip, ResampleKernel kernel)
    {
        if (clip.IsStream || clip.IsReleased || kernel.HalfBandCount(clip.Samples) == 0) return;
        int version = clip.DataVersion;
        if (clip.HalfBand is { } made && made.Version == version) return;
        Sweep();
        for (int i = 0; i < _made.Count; i++)
        {
            if (!_made[i].Clip.TryGetTarget(out var c) || !ReferenceEquals(c, clip)) continue;
            if (_made[i].Version == version) return; // on the way
            _floats -= _made[i].Floats; // made from samples since changed
            _made.RemoveAt(i);
            break;
        }
        long floats = HalfBandPlanes.SizeFor(clip, kernel);
        if (floats > MaxFloats - _floats) return;
        _made.Add((new WeakReference<AudioClip>(clip), floats, version));
        _floats += floats;
        // Off the main thread: a long clip's planes take milliseconds, and voices filter as before until they are ready.
        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            var (clip, kernel, version) = s;
            try
            {
                if (HalfBandPlanes.Make(clip, kernel, version) is not { } planes) return;
                clip.HalfBand = planes;
                if (clip.IsReleased) clip.HalfBand = null; // released while they were being made
            }
            catch (OutOfMemoryException)
            {
                // Without its planes the clip plays as before; nothing here is worth the process.
            }
        }, (clip, kernel, version), preferLocal: false);
    }

    // Planes leave the count with their clip: released, collected, or its samples changed (seen at its next request).
    private void Sweep()
    {
        for (int i = _made.Count - 1; i >= 0; i--)
        {
            if (_made[i].Clip.TryGetTarget(out var c) && !c.IsReleased) continue;
            _floats -= _made[i].Floats;
            _made.RemoveAt(i);
        }
    }
}
