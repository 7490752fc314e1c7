namespace AvatarStage.Engine.Audio;

/// <summary>
/// The last samples a voice put out, per output channel, indexed by output frame, so the main thread can read what
/// is heard now. The audio thread writes each buffer; the main thread copies from behind the heard frame.
/// </summary>
internal sealed class OutputRing
{
    public const int Frames = 1 << 15; // holds latency + the longest analysis window + a buffer

    private readonly float[][] _channels;

    public OutputRing(int channels)
    {
        _channels = new float[channels][];
        for (int c = 0; c < channels; c++) _channels[c] = new float[Frames];
    }

    /// <summary>Scales a rendered run into the ring at <paramref name="outFrame"/> and adds it to the interleaved mix. Audio thread.</summary>
    public void Emit(Span<float> mix, int at, int n, long outFrame, int srcCh, float gain, float[][] rendered)
    {
        int outCh = _channels.Length;
        if (outCh == 1 && srcCh == 2)
        {
            var l = rendered[0];
            var r = rendered[1];
            for (int i = 0; i < n; i++) l[i] = 0.5f * (l[i] + r[i]);
            srcCh = 1;
        }
        int pos = (int)(outFrame & (Frames - 1));
        int first = Math.Min(n, Frames - pos);
        if (outCh == 2)
        {
            var l = rendered[0].AsSpan(0, n);
            var r = rendered[srcCh - 1].AsSpan(0, n);
            var m = mix.Slice(at * 2, n * 2);
            var ringL = _channels[0];
            var ringR = _channels[1];
            MixKernels.EmitStereo(l[..first], r[..first], gain, ringL.AsSpan(pos, first), ringR.AsSpan(pos, first), m[..(first * 2)]);
            if (first < n)
                MixKernels.EmitStereo(l[first..], r[first..], gain, ringL.AsSpan(0, n - first), ringR.AsSpan(0, n - first), m[(first * 2)..]);
            return;
        }
        var frames = mix[(at * outCh)..];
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
            int pos = (int)(from & (Frames - 1));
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

    /// <summary>Copies the last <c>dest.Length</c> samples of output channel <paramref name="channel"/> before <paramref name="endFrame"/>. Main thread.</summary>
    public void CopyTo(Span<float> dest, int channel, long endFrame)
    {
        var ring = _channels[channel];
        long start = endFrame - dest.Length;
        int i = 0;
        if (start < 0)
        {
            int z = (int)Math.Min(-start, dest.Length);
            dest[..z].Clear();
            i = z;
        }
        while (i < dest.Length)
        {
            int pos = (int)((start + i) & (Frames - 1));
            int run = Math.Min(dest.Length - i, Frames - pos);
            ring.AsSpan(pos, run).CopyTo(dest.Slice(i, run));
            i += run;
        }
    }
}
