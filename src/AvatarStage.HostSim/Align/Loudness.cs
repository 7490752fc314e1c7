namespace AvatarStage.HostSim.Align;

/// <summary>
/// Where a signal is sounding, in short blocks: the threshold sits above the signal's own noise floor and below its
/// loud parts, so digital silence and a room's hiss are both read as silence.
/// </summary>
internal sealed class Loudness
{
    public const double Block = 0.005;
    private readonly bool[] _sounding;

    /// <param name="depth">When given, the threshold's dB below the loud parts, in place of the one the signal's floor sets.</param>
    public Loudness(ReadOnlySpan<float> samples, int rate, float? depth = null)
    {
        int size = Math.Max(1, (int)Math.Round(rate * Block));
        int blocks = samples.Length / size;
        var db = new float[blocks];
        for (int b = 0; b < blocks; b++)
        {
            double e = 0;
            foreach (float x in samples.Slice(b * size, size)) e += x * x;
            db[b] = (float)(10 * Math.Log10(e / size + 1e-12));
        }
        var sorted = (float[])db.Clone();
        Array.Sort(sorted);
        float floor = sorted.Length == 0 ? -120 : sorted[sorted.Length / 10];
        float loud = sorted.Length == 0 ? -120 : sorted[sorted.Length * 95 / 100];
        Loud = loud;
        Floor = floor;
        Threshold = depth is float d ? loud - d : Math.Max(floor + 8, loud - 40);
        _sounding = new bool[blocks];
        for (int b = 0; b < blocks; b++) _sounding[b] = db[b] > Threshold;
        // Fill the short dips inside a syllable (a stop's closure), so only real pauses count as silence.
        const int Dip = 6;
        for (int b = 0, lastOn = -1; b < blocks; b++)
        {
            if (!_sounding[b]) continue;
            if (lastOn >= 0 && b - lastOn - 1 <= Dip) Array.Fill(_sounding, true, lastOn + 1, b - lastOn - 1);
            lastOn = b;
        }
    }

    public float Threshold { get; }

    /// <summary>The level of the signal's quiet parts (dB, its 10th percentile block): its room, or digital silence.</summary>
    public float Floor { get; }

    /// <summary>The level the signal's loud parts reach (dB, its 95th percentile block).</summary>
    public float Loud { get; }
    public int Blocks => _sounding.Length;
    public bool Sounding(int block) => block >= 0 && block < _sounding.Length && _sounding[block];

    public static int BlockAt(double seconds) => (int)Math.Floor(seconds / Block);

    /// <summary>Start of the first sounding block, or null in a silent signal.</summary>
    public double? FirstSound => Array.IndexOf(_sounding, true) is int i and >= 0 ? i * Block : null;

    /// <summary>End of the last sounding block, or null in a silent signal.</summary>
    public double? LastSound => Array.LastIndexOf(_sounding, true) is int i and >= 0 ? (i + 1) * Block : null;

    /// <summary>The next onset at or after <paramref name="seconds"/>, if any.</summary>
    public double? NextOnset(double seconds)
    {
        for (int b = Math.Max(0, BlockAt(seconds)); b < _sounding.Length; b++)
            if (IsOnset(b)) return b * Block;
        return null;
    }

    /// <summary>Seconds of silence around <paramref name="seconds"/> (0 where it is sounding), and where that silence begins.</summary>
    public (double Length, double Start) SilenceAt(double seconds)
    {
        int at = BlockAt(seconds);
        if (at < 0 || at >= _sounding.Length || _sounding[at]) return (0, seconds);
        int from = at, to = at;
        while (from > 0 && !_sounding[from - 1]) from--;
        while (to + 1 < _sounding.Length && !_sounding[to + 1]) to++;
        return ((to - from + 1) * Block, from * Block);
    }

    /// <summary>Where the first silence of at least <paramref name="least"/> seconds begins inside [from, to), if any.</summary>
    public double? SilenceWithin(double from, double to, double least)
    {
        int need = (int)Math.Ceiling(least / Block), run = 0;
        for (int b = Math.Max(0, BlockAt(from)); b < Math.Min(_sounding.Length, BlockAt(to)); b++)
        {
            run = _sounding[b] ? 0 : run + 1;
            if (run >= need) return (b - run + 1) * Block;
        }
        return null;
    }

    /// <summary>Every silence of at least <paramref name="least"/> seconds that lies wholly inside [from, to), in order.</summary>
    public List<(double From, double To)> Pauses(double from, double to, double least)
    {
        var result = new List<(double, double)>();
        int need = (int)Math.Ceiling(least / Block), run = 0, end = Math.Min(_sounding.Length, BlockAt(to));
        for (int b = Math.Max(0, BlockAt(from)); b <= end; b++)
        {
            if (b < end && !_sounding[b]) { run++; continue; }
            if (run >= need && b < end) result.Add(((b - run) * Block, b * Block));
            run = 0;
        }
        return result;
    }

    private bool IsOnset(int b) => b > 0 && b < _sounding.Length && _sounding[b] && !_sounding[b - 1];
}
