using AvatarStage.Engine.Audio;

namespace AvatarStage.Engine.Net;

/// <summary>
/// The decoded samples one stage's downloads hold at once: clips delivered and not yet released, and decodes in
/// progress. Each clip has its own cap; this bounds them together, since a few small compressed files can each
/// describe a clip just under that cap. A clip counts until it is released or collected. Any thread.
/// </summary>
public sealed class DecodedSampleBudget
{
    /// <summary>
    /// Default limit: 32 Mi samples, 128 MiB as floats (over 11 minutes of 48 kHz mono), far more than a lesson's
    /// cache holds. Half a clip's own cap, since a decode holds up to three copies of its samples for a moment
    /// (the decoder's, the float output and the clip's), and those of a clip at the limit must stay far below a GiB.
    /// </summary>
    public const long DefaultMaxSamples = 32L << 20;

    private readonly Lock _lock = new();
    private readonly List<(WeakReference<AudioClip> Clip, long Samples)> _held = [];
    private long _heldSamples;
    private long _reserved;

    /// <summary>Most samples (all channels together) held and being decoded at once.</summary>
    public long MaxSamples
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            field = value;
        }
    } = DefaultMaxSamples;

    /// <summary>Samples of the clips held now and of the decodes in progress.</summary>
    public long InUse
    {
        get
        {
            lock (_lock)
            {
                Sweep();
                return _heldSamples + _reserved;
            }
        }
    }

    /// <summary>Live clips counted.</summary>
    public int HeldClips
    {
        get
        {
            lock (_lock)
            {
                Sweep();
                return _held.Count;
            }
        }
    }

    /// <summary>
    /// Sets aside room for a decode of up to <paramref name="samples"/>; null (and <paramref name="inUse"/>, what was
    /// in use) when that would pass <see cref="MaxSamples"/>.
    /// </summary>
    internal Reservation? TryReserve(long samples, out long inUse)
    {
        lock (_lock)
        {
            Sweep();
            inUse = _heldSamples + _reserved;
            if (samples > MaxSamples - inUse) return null;
            _reserved += samples;
            return new Reservation(this, samples);
        }
    }

    /// <summary>Room left now.</summary>
    internal long Left
    {
        get
        {
            lock (_lock)
            {
                Sweep();
                return Math.Max(0, MaxSamples - _heldSamples - _reserved);
            }
        }
    }

    private bool TryGrow(Reservation reservation, long samples)
    {
        lock (_lock)
        {
            Sweep();
            long more = samples - reservation.Samples;
            if (more > MaxSamples - _heldSamples - _reserved) return false;
            _reserved += more;
            reservation.Samples = samples;
            return true;
        }
    }

    private void Settle(Reservation reservation, AudioClip? clip)
    {
        lock (_lock)
        {
            _reserved -= reservation.Samples;
            if (clip is null || clip.IsReleased) return;
            long samples = (long)clip.Samples * clip.Channels;
            _held.Add((new WeakReference<AudioClip>(clip), samples));
            _heldSamples += samples;
        }
    }

    // Clips leave the count when their owner releases them or drops them; both are seen here, when room is asked for.
    private void Sweep()
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var (clip, samples) = _held[i];
            if (clip.TryGetTarget(out var c) && !c.IsReleased) continue;
            _heldSamples -= samples;
            _held.RemoveAt(i);
        }
    }

    /// <summary>Room set aside for one decode; settle it once with the clip it made, or none.</summary>
    internal sealed class Reservation(DecodedSampleBudget budget, long samples)
    {
        private int _settled;

        public long Samples { get; internal set; } = samples;

        /// <summary>True when the room covers <paramref name="samples"/>, grown to it if the budget has that much left.</summary>
        public bool TryCover(long samples) =>
            samples <= Samples || (Volatile.Read(ref _settled) == 0 && budget.TryGrow(this, samples));

        /// <summary>Gives back the room, and counts <paramref name="clip"/> instead while it lives.</summary>
        public void Settle(AudioClip? clip)
        {
            if (Interlocked.Exchange(ref _settled, 1) == 0) budget.Settle(this, clip);
        }
    }
}
