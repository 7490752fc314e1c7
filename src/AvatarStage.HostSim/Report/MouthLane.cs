using System.Globalization;
using System.Text;
using AvatarStage.HostSim.Files;
using AvatarStage.HostSim.Mouth;

namespace AvatarStage.HostSim.Report;

/// <summary>
/// The mouth under a segment's plot: a strip of the shapes `mouth --csv` wrote for it, on the segment's time line.
/// Read from a file beside the session (SESSION.mouth.csv), so a session needs no mouth of its own.
/// </summary>
internal static class MouthLane
{
    private static readonly Dictionary<string, string> Colours = new()
    {
        ["A"] = "#e15759", ["I"] = "#4e79a7", ["U"] = "#76b7b2", ["E"] = "#f28e2b", ["O"] = "#59a14f", ["M"] = "#b07aa1",
    };

    /// <summary>The mouth file beside a session file.</summary>
    public static string FileFor(string sessionFile) => Path.ChangeExtension(sessionFile, ".mouth.csv");

    /// <summary>The rows of a mouth file by segment index; empty when there is no such file.</summary>
    /// <exception cref="HostSimException">The file is there but is not a mouth file; the message says where.</exception>
    public static Dictionary<int, List<MouthRow>> Read(string file)
    {
        var rows = new Dictionary<int, List<MouthRow>>();
        if (!File.Exists(file)) return rows;
        int n = 0;
        foreach (var (line, _) in SafeFile.ReadLines(file, SafeFile.SessionBytes, "a mouth file", 1 << 10))
        {
            if (n++ == 0)
            {
                if (line != "segment,time,shape") throw new HostSimException($"{file}: not a mouth file (its first line is not segment,time,shape)");
                continue;
            }
            var f = line.Split(',');
            if (f.Length != 3 || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int segment)
                || !double.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time)
                || Array.IndexOf(MouthCommand.Shapes, f[2]) < 0)
                throw new HostSimException($"{file}: line {n} is not segment,time,shape: '{line}'");
            if (!rows.TryGetValue(segment, out var list)) rows[segment] = list = [];
            list.Add(new MouthRow(segment, time, f[2]));
        }
        return rows;
    }

    /// <summary>A strip as wide as the segment's plot, one run of colour per shape held, <paramref name="x"/> its time axis.</summary>
    public static string Svg(IReadOnlyList<MouthRow> rows, int width, int left, Func<double, double> x)
    {
        const int Top = 4, Height = 22;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg class=\"mouth\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{Top + Height + 16}\" viewBox=\"0 0 {width} {Top + Height + 16}\">\n");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"6\" y=\"{Top + 16}\" font-size=\"12\" fill=\"#666\">mouth</text>\n");
        var ordered = rows.OrderBy(r => r.Time).ToList();
        for (int i = 0; i < ordered.Count;)
        {
            int j = i;
            while (j + 1 < ordered.Count && ordered[j + 1].Shape == ordered[i].Shape) j++;
            double start = ordered[i].Time, end = j + 1 < ordered.Count ? ordered[j + 1].Time : ordered[j].Time + 1.0 / 60;
            if (Colours.TryGetValue(ordered[i].Shape, out var colour))
            {
                double x0 = x(start), w = Math.Max(1, x(end) - x0);
                svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"shape\" x=\"{x0:0.#}\" y=\"{Top}\" width=\"{w:0.#}\" height=\"{Height}\" fill=\"{colour}\"><title>{ordered[i].Shape} {start:0.000}–{end:0.000} s</title></rect>");
                if (w >= 9) svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x0 + 2:0.#}\" y=\"{Top + Height + 12}\" font-size=\"10\" fill=\"{colour}\">{ordered[i].Shape}</text>");
                svg.Append('\n');
            }
            i = j + 1;
        }
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{Top + Height}\" x2=\"{width - 16}\" y2=\"{Top + Height}\" stroke=\"#ccc\"/>\n</svg>\n");
        return svg.ToString();
    }
}
