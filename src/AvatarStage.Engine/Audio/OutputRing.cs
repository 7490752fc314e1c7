namespace AvatarStage.Engine.Audio;

/// <summary>
/// The last samples a voice put out, per output channel, indexed by output frame, so the main thread can read what
/// is heard now. Sized on the main thread to what the source is asked for, so sources nobody reads keep none and
/// the mix of many stays in cache; the audio thread writes each buffer, the main thread copies from behind the
/// heard frame.
/// </summary>
internal sealed class OutputRing
{
    private readonly float[][] _channels;
    private readonly int _mask;

    /// <param name="frames">A power of two.</param>
    public OutputRing(int channels, int frames)
    {
        Frames = frames;
        _mask = frames - 1;
        _channels = new float[channels][];
        for (int c = 0; c < channels; c++) _channels[c] = new float[frames];
    }

    public int Frames { get; }

    /// <summary>The first output frame written; earlier ones read as silence. Set before the ring is published.</summary>
    public long RecordedFrom { get; private set; }

    /// <summary>Smallest power-of-two ring that holds <paramref name="frames"/>.</summary>
    public static int SizeFor(int frames) => (int)Math.Max(1024, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)frames));

    /// <summary>Starts recording at output frame <paramref name="from"/>, keeping what <paramref name="older"/> still holds. Audio thread.</summary>
    public void Continue(OutputRing? older, long from)
    {
        RecordedFrom = from;
        if (older is null) return;
        long first = Math.Max(older.RecordedFrom, from - older.Frames);
        for (int c = 0; c < _channels.Length; c++)
            for (long f = first; f < from; f++) _channels[c][f & _mask] = older._channels[c][f & older._mask];
        RecordedFrom = first;
    }

    /// <summary>Scales a rendered run, keeps it in the ring at <paramref name="outFrame"/> and adds it to the interleaved mix. Audio thread.</summary>
    public static void Emit(OutputRing? ring, Span<float> mix, int at, int n, long outFrame, int srcCh, float gain, float[][] rendered, int outCh)
    {
        if (outCh == 1 && srcCh == 2)
        {
            var l = rendered[0];
            var r = rendered[1];
            for (int i = 0; i < n; i++) l[i] = 0.5f * (l[i] + r[i]);
            srcCh = 1;
        }
        var frames = mix.Slice(at * outCh, n * outCh);
        if (ring is null)
        {
            if (outCh == 2) MixKernels.MixStereo(rendered[0].AsSpan(0, n), rendered[srcCh - 1].AsSpan(0, n), gain, frames);
            else
                for (int c = 0; c < outCh; c++) MixKernels.AddScaledToChannel(rendered[Math.Min(c, srcCh - 1)].AsSpan(0, n), gain, frames, c, outCh);
            return;
        }
        ring.Write(frames, n, outFrame, srcCh, gain, rendered);
    }

    private void Write(Span<float> frames, int n, long outFrame, int srcCh, float gain, float[][] rendered)
    {
        int outCh = _channels.Length;
        int pos = (int)(outFrame & _mask);
        int first = Math.Min(n, Frames - pos);
        if (outCh == 2)
        {
            var l = rendered[0].AsSpan(0, n);
            var r = rendered[srcCh - 1].AsSpan(0, n);
            var ringL = _channels[0];
            var ringR = _channels[1];
            MixKernels.EmitStereo(l[..first], r[..first], gain, ringL.AsSpan(pos, first), ringR.AsSpan(pos, first), frames[..(first * 2)]);
            if (first < n)
                MixKernels.EmitStereo(l[first..], r[first..], gain, ringL.AsSpan(0, n - first), ringR.AsSpan(0, n - first), frames[(first * 2)..]);
            return;
        }
        for (int c = 0; c < outCh; c++)
        {
            var src = rendered[Math.Min(c, srcCh - 1)].AsSpan(0, n);
            var ring = _channels[c];
            // The ring keeps the scaled samples; the mix adds them from there.
            MixKernels.Scale(src[..first], gain, ring.AsSpan(pos, first));
            MixKernels.AddToChannel(ring.AsSpan(pos, first), frames, c, outCh);
            if (first < n)
            {
                MixKernels.Scale(src[first..], gain, ring.AsSpan(0, n - first));
                MixKernels.AddToChannel(ring.AsSpan(0, n - first), frames[(first * outCh)..], c, outCh);
            }
        }
    }

    /// <summary>Silences <paramref name="count"/> frames from output frame <paramref name="from"/>. Audio thread.</summary>
    public void Clear(long from, int count)
    {
        foreach (var ring in _channels)
        {
            int pos = (int)(from & _mask);
            int left = count;
            while (left > 0)
            {
                int run = Math.Min(left, Frames - pos);
                Array.Clear(ring, pos, run);
                left -= run;
                pos = 0;
            }
        }
    }

    /// <summary>
    /// Copies the last <c>dest.Length</c> samples of output channel <paramref name="channel"/> before
    /// <paramref name="endFrame"/>; frames before <paramref name="validFrom"/> (overwritten, or being written) read
    /// as silence, as do frames from before the recording began. Main thread.
    /// </summary>
    public void CopyTo(Span<float> dest, int channel, long endFrame, long validFrom)
    {
        var ring = _channels[channel];
        long start = endFrame - dest.Length;
        long valid = Math.Max(Math.Max(validFrom, RecordedFrom), 0);
        int i = 0;
        if (start < valid)
        {
            int z = (int)Math.Min(valid - start, dest.Length);
            dest[..z].Clear();
            i = z;
        }
        while (i < dest.Length)
        {
            int pos = (int)((start + i) & _mask);
            int run = Math.Min(dest.Length - i, Frames - pos);
            ring.AsSpan(pos, run).CopyTo(dest.Slice(i, run));
            i += run;
        }
    }
}
