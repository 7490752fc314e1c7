using System.Buffers;
using System.Numerics;
using AvatarStage.Engine.Audio;

namespace AvatarStage.Stream;

/// <summary>
/// The audio of one cut, kept until its clip is about to play. Samples that came from 16-bit PCM are held as
/// 16-bit (half the memory, restored bit for bit); any other samples are held as they are. The buffers are pooled
/// and uninitialised, so a cut touches only the memory it fills. Main thread.
/// </summary>
internal sealed class CutAudio
{
    private const float Scale = 32768f;
    private const int BlockFrames = 4096;

    private short[]? _pcm16;
    private float[]? _pcm;

    private CutAudio(string name, int count, int channels, int frequency)
    {
        Name = name;
        Count = count;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Name the clip gets.</summary>
    public string Name { get; }

    /// <summary>Interleaved samples held.</summary>
    public int Count { get; }

    /// <summary>Channel count of the clip.</summary>
    public int Channels { get; }

    /// <summary>Rate of the clip.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Count / Channels;

    /// <summary>Length in seconds, as the clip will have it.</summary>
    public float Length => (float)((double)Frames / Frequency);

    /// <summary>True when held as 16-bit.</summary>
    public bool Is16Bit => _pcm16 is not null;

    /// <summary>
    /// Keeps a copy of <paramref name="samples"/>. Throws <see cref="ArgumentException"/> for what could not become a
    /// clip (no whole frame, a channel count or rate a clip refuses), so a cut fails where it is made.
    /// </summary>
    public static CutAudio Keep(ReadOnlySpan<float> samples, int channels, int frequency, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frequency, 384000);
        if (samples.Length < channels || samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples are not whole frames of {channels} channels", nameof(samples));
        var cut = new CutAudio(name, samples.Length, channels, frequency);
        var pcm16 = ArrayPool<short>.Shared.Rent(samples.Length);
        if (TryNarrow(samples, pcm16))
        {
            cut._pcm16 = pcm16;
            return cut;
        }
        ArrayPool<short>.Shared.Return(pcm16);
        var pcm = ArrayPool<float>.Shared.Rent(samples.Length);
        samples.CopyTo(pcm);
        cut._pcm = pcm;
        return cut;
    }

    /// <summary>
    /// Makes the clip of the samples, with <paramref name="scratch"/> (grown when needed) for the widening. The
    /// samples stay held until <see cref="Release"/>. Throws what the clip's creation throws.
    /// </summary>
    public AudioClip MakeClip(ref float[] scratch)
    {
        ObjectDisposedException.ThrowIf(_pcm16 is null && _pcm is null, this);
        var clip = AudioClip.Create(Name, Frames, Channels, Frequency, stream: false);
        if (_pcm is not null)
        {
            clip.SetData(_pcm.AsSpan(0, Count), 0);
            return clip;
        }
        int block = BlockFrames * Channels;
        if (scratch.Length < block) scratch = new float[block];
        for (int at = 0; at < Count; at += block)
        {
            int n = Math.Min(block, Count - at);
            Widen(_pcm16.AsSpan(at, n), scratch.AsSpan(0, n));
            clip.SetData(scratch.AsSpan(0, n), at / Channels);
        }
        return clip;
    }

    /// <summary>Gives the buffers back to the pool; releasing twice does nothing.</summary>
    public void Release()
    {
        if (_pcm16 is { } s) ArrayPool<short>.Shared.Return(s);
        if (_pcm is { } f) ArrayPool<float>.Shared.Return(f);
        _pcm16 = null;
        _pcm = null;
    }

    /// <summary>Writes each sample times 32768 as 16-bit; false when one of them is not exactly such a value.</summary>
    internal static bool TryNarrow(ReadOnlySpan<float> from, Span<short> to)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int step = 2 * Vector<float>.Count;
            var scale = new Vector<float>(Scale);
            var lo = new Vector<int>(short.MinValue);
            var hi = new Vector<int>(short.MaxValue);
            for (; i <= from.Length - step; i += step)
            {
                var a = new Vector<float>(from[i..]) * scale;
                var b = new Vector<float>(from[(i + Vector<float>.Count)..]) * scale;
                var ia = Vector.ConvertToInt32(a);
                var ib = Vector.ConvertToInt32(b);
                // Converting back catches fractions and NaN; the bounds catch what a 16-bit value cannot hold.
                if (!Vector.EqualsAll(Vector.ConvertToSingle(ia), a) || !Vector.EqualsAll(Vector.ConvertToSingle(ib), b)) return false;
                if (!Vector.GreaterThanOrEqualAll(Vector.Min(ia, ib), lo) || !Vector.LessThanOrEqualAll(Vector.Max(ia, ib), hi)) return false;
                Vector.Narrow(ia, ib).CopyTo(to[i..]);
            }
        }
        for (; i < from.Length; i++)
        {
            float v = from[i] * Scale;
            if (!(v >= short.MinValue && v <= short.MaxValue) || v != MathF.Truncate(v)) return false;
            to[i] = (short)v;
        }
        return true;
    }

    /// <summary>Each 16-bit value over 32768, as the intake converts PCM.</summary>
    internal static void Widen(ReadOnlySpan<short> from, Span<float> to)
    {
        const float scale = 1f / Scale;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int step = Vector<short>.Count;
            var factor = new Vector<float>(scale);
            for (; i <= from.Length - step; i += step)
            {
                Vector.Widen(new Vector<short>(from[i..]), out var ia, out var ib);
                (Vector.ConvertToSingle(ia) * factor).CopyTo(to[i..]);
                (Vector.ConvertToSingle(ib) * factor).CopyTo(to[(i + Vector<int>.Count)..]);
            }
        }
        for (; i < from.Length; i++) to[i] = from[i] * scale;
    }
}
