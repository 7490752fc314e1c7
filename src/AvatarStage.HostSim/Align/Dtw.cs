namespace AvatarStage.HostSim.Align;

/// <summary>
/// Dynamic time warping of two feature sequences inside a band around their straight diagonal, so a minute of
/// speech costs a band's width per frame rather than the whole square.
/// </summary>
internal static class Dtw
{
    private const byte Diagonal = 0, FromA = 1, FromB = 2;
    private const long MaxCells = 400_000_000; // the path's steps, a byte a cell

    /// <summary>
    /// Aligns frames [<paramref name="a0"/>, <paramref name="a1"/>) of <paramref name="a"/> with frames
    /// [<paramref name="b0"/>, <paramref name="b1"/>) of <paramref name="b"/>, ends to ends; for each frame of the
    /// a-range, the first b frame matched with it (absolute indices). <paramref name="band"/> is the half-width in frames.
    /// </summary>
    public static int[] FirstMatches(Features a, int a0, int a1, Features b, int b0, int b1, int band) =>
        FirstMatches(a, a0, a1, b, b0, b1, band, null);

    /// <summary>
    /// As above, with the recording's pauses: a pause frame costs <see cref="Pauses.Free"/> paired with a reference
    /// frame between two words and <see cref="Pauses.Inside"/> more than its distance anywhere else, so the path
    /// passes a pause at a word boundary. A quiet frame costs at most <see cref="Pauses.Free"/> between words and its
    /// distance elsewhere.
    /// </summary>
    public static int[] FirstMatches(Features a, int a0, int a1, Features b, int b0, int b1, int band, Pauses? pauses)
    {
        int n = a1 - a0, m = b1 - b0;
        if (n <= 0 || m <= 0) throw new ArgumentOutOfRangeException(nameof(a1), "both ranges need frames");
        // The band must at least hold the corner-to-corner path of a very uneven pair.
        band = Math.Max(band, (int)Math.Ceiling(Math.Abs(m - n) * 0.5) + 2);
        int width = 2 * band + 1;
        if ((long)n * width > MaxCells)
            throw new HostSimException("the recording and the text's speech differ too much in length to align in memory: align a segment at a time");
        var steps = new byte[(long)n * width];
        var previous = new float[width];
        var current = new float[width];
        int dims = a.Dims;
        double slope = n > 1 ? (double)(m - 1) / (n - 1) : 0;
        int Centre(int i) => (int)Math.Round(i * slope);

        for (int i = 0; i < n; i++)
        {
            int centre = Centre(i), prevCentre = i > 0 ? Centre(i - 1) : 0;
            var fa = a.Frame(a0 + i);
            for (int k = 0; k < width; k++)
            {
                int j = centre - band + k;
                if (j < 0 || j >= m)
                {
                    current[k] = float.PositiveInfinity;
                    continue;
                }
                var fb = b.Frame(b0 + j);
                float d = 0;
                for (int c = 0; c < dims; c++)
                {
                    float x = fa[c] - fb[c];
                    d += x * x;
                }
                d = MathF.Sqrt(d);
                if (pauses is not null && pauses.B[b0 + j] != 0)
                {
                    bool hard = pauses.B[b0 + j] == Pauses.Hard;
                    d = pauses.A[a0 + i] ? (hard ? pauses.Free : MathF.Min(d, pauses.Free)) : hard ? d + pauses.Inside : d;
                }
                if (i == 0 && j == 0)
                {
                    current[k] = d;
                    steps[k] = Diagonal;
                    continue;
                }
                // Neighbours: (i-1, j-1), (i-1, j) in the previous row; (i, j-1) in this one.
                float best = float.PositiveInfinity;
                byte step = Diagonal;
                if (i > 0)
                {
                    int pd = j - 1 - (prevCentre - band), pa = j - (prevCentre - band);
                    if (pd >= 0 && pd < width && previous[pd] < best) { best = previous[pd]; step = Diagonal; }
                    if (pa >= 0 && pa < width && previous[pa] < best) { best = previous[pa]; step = FromA; }
                }
                if (k > 0 && current[k - 1] < best) { best = current[k - 1]; step = FromB; }
                current[k] = best + d;
                steps[(long)i * width + k] = step;
            }
            (previous, current) = (current, previous);
        }

        var first = new int[n];
        int ii = n - 1, jj = m - 1;
        while (true)
        {
            first[ii] = b0 + jj;
            if (ii == 0 && jj == 0) break;
            int k = jj - (Centre(ii) - band);
            switch (ii == 0 ? FromB : jj == 0 ? FromA : steps[(long)ii * width + k])
            {
                case Diagonal: ii--; jj--; break;
                case FromA: ii--; break;
                default: jj--; break;
            }
        }
        return first;
    }
}

/// <summary>Where the reference lies between words (<paramref name="A"/>), and where the recording is quiet or pauses (<paramref name="B"/>).</summary>
internal sealed record Pauses(bool[] A, byte[] B, float Free, float Inside)
{
    public const byte Quiet = 1, Hard = 2;
}
