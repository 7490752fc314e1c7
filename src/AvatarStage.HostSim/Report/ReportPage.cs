/*
 * Renders a session report as a single HTML string: a summary table, then for each segment a plot
 * and a table of its words, then the streamed texts if there are any. Render calls the section
 * writers in page order, and they all append to one StringBuilder. Within a segment, Span fixes
 * the seconds shown and the local function X maps time to pixels; the grid, waveform, lanes and
 * mouth strip all use that X, which keeps them aligned. Text from the session must go through Text
 * before it enters the markup.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace AvatarStage.HostSim.Report;

/// <summary>
/// The report as one HTML page that needs nothing else: SVG inline, styles inline, and the bundled CJK font inlined
/// when the page has text outside ASCII, so Chinese words show on a machine without such fonts.
/// </summary>
internal static class ReportPage
{
    /// <summary>
    /// The plot runs from x = 96 to 1136 in an image 1152 wide; the space on the left holds the
    /// lane names.
    /// </summary>
    private const int Left = 96, PlotWidth = 1040, Width = Left + PlotWidth + 16;
    /// <summary>
    /// Vertical places in pixels, top to bottom. Lanes need room for two rows of labels: repair
    /// labels sit at 206 + 11 and 206 + 24, so they end above the state lane at 244. Moving one
    /// lane means checking its neighbours and Height.
    /// </summary>
    private const int WaveTop = 24, WaveHeight = 96, LabelY = 138, WordLane = 150, RepairLane = 206, StateLane = 244, Height = 282;
    private static readonly string[] BandColours = ["#4e79a7", "#f28e2b"];

    public static string Render(SessionReport report, string title, string? fontFile, IReadOnlyDictionary<int, List<Mouth.MouthRow>>? mouth = null)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"zh\"><head><meta charset=\"utf-8\"><title>").Append(Text(title)).Append("</title>\n<style>\n");
        if (fontFile is not null)
            html.Append("@font-face{font-family:\"Lesson\";src:url(data:font/otf;base64,").Append(Convert.ToBase64String(File.ReadAllBytes(fontFile))).Append(") format(\"opentype\");}\n");
        html.Append("""
            body{font-family:"Lesson","Noto Sans CJK SC",sans-serif;margin:16px;color:#222;background:#fff}
            h1{font-size:20px;margin:0 0 4px} h2{font-size:16px;margin:18px 0 4px} p.note{color:#666;margin:2px 0 8px;font-size:13px}
            table{border-collapse:collapse;font-size:13px;margin:6px 0} td,th{border:1px solid #ccc;padding:2px 8px;text-align:left}
            th{background:#f2f2f2} td.n{text-align:right;font-variant-numeric:tabular-nums}
            svg{display:block;border:1px solid #ddd;background:#fcfcfc} svg text{font-family:inherit}
            """).Append("\n</style></head><body>\n");
        html.Append("<h1>").Append(Text(title)).Append("</h1>\n");
        html.Append("<p class=\"note\">Waveforms are the request's segment files: the bridge offers no heard audio. Times are seconds into each segment on the host's clock; lateness is a word report's arrival minus its word's start.</p>\n");
        Summary(html, report);
        // Mouth rows are keyed from 0 and segments numbered from 1, so segment 1 takes key 0. A
        // missing file or key gives null, and the strip is left out.
        foreach (var segment in report.Segments) Segment(html, segment, mouth?.GetValueOrDefault(segment.Number - 1));
        Stream(html, report);
        html.Append("</body></html>\n");
        return html.ToString();
    }

    private static void Summary(StringBuilder html, SessionReport report)
    {
        var (good, total) = report.ReportedOnceInOrder();
        var late = report.Lateness();
        html.Append("<h2>Summary</h2>\n<table id=\"summary\">\n");
        Row(html, "Segments", report.Segments.Count.ToString(CultureInfo.InvariantCulture));
        Row(html, "Words reported once and in order", $"{good} of {total}");
        Row(html, "Word reports", late.Count.ToString(CultureInfo.InvariantCulture));
        // The count is tested first because Max throws on an empty list.
        Row(html, "Lateness p50 / p95 / max", late.Count == 0 ? "none" :
            $"{Ms(SessionReport.Percentile(late, 0.5))} / {Ms(SessionReport.Percentile(late, 0.95))} / {Ms(late.Max())}");
        Row(html, "Repairs", report.Segments.Sum(s => s.Repairs.Count).ToString(CultureInfo.InvariantCulture));
        var joins = report.Joins();
        Row(html, "Gaps at joins", joins.Count == 0 ? "none" : string.Join(", ", joins.Select(j => $"after {j.After}: {Ms(j.Gap)}")));
        Row(html, "Result", report.Result ?? "not reported");
        html.Append("</table>\n");
    }

    private static void Segment(StringBuilder html, SegmentView segment, List<Mouth.MouthRow>? mouth)
    {
        html.Append("<h2>Segment ").Append(segment.Number).Append(": ").Append(Text(segment.Url)).Append("</h2>\n");
        if (segment.AudioNote is not null) html.Append("<p class=\"note\">No waveform: ").Append(Text(segment.AudioNote)).Append("</p>\n");
        if (segment.Anchor is null) html.Append("<p class=\"note\">No report of this segment was heard.</p>\n");
        // Span returns at least 0.6, so X can divide by it even for a segment with no audio and no
        // reports.
        double end = Span(segment);
        // A mark off the time line (a clock that jumped, a position no audio has) is drawn at its edge; its title keeps its time.
        double X(double t) => Left + (double.IsNaN(t) ? 0 : Math.Clamp(t, 0, end)) / end * PlotWidth;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg class=\"segment\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\">\n");
        foreach (var (label, y) in new[] { ("audio", WaveTop + WaveHeight / 2), ("words", LabelY - 4), ("reports", WordLane + 20), ("repairs", RepairLane + 18), ("states", StateLane + 18) })
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"6\" y=\"{y}\" font-size=\"12\" fill=\"#666\">{label}</text>\n");
        double tick = Tick(end);
        // Two decimals are enough at the finest: the shortest span, 0.6 s, gets a step of 0.05.
        string format = tick >= 1 ? "0" : tick >= 0.1 ? "0.0" : "0.00";
        // Each time is computed as k * tick rather than by repeated adding, so rounding errors do
        // not build up along the grid.
        for (int k = 0; k * tick <= end; k++)
        {
            double t = k * tick;
            svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{X(t):0.#}\" y1=\"16\" x2=\"{X(t):0.#}\" y2=\"{Height - 4}\" stroke=\"#eee\"/><text x=\"{X(t) + 2:0.#}\" y=\"12\" font-size=\"10\" fill=\"#999\">{t.ToString(format, CultureInfo.InvariantCulture)}</text>\n");
        }

        for (int i = 0; i < segment.Words.Length; i++)
        {
            var (word, start, stop) = segment.Words[i];
            string colour = BandColours[i % 2];
            // The width is at least 1 pixel, so a word of no or very short length still shows and
            // keeps its title to hover over.
            svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"band\" x=\"{X(start):0.#}\" y=\"{WaveTop}\" width=\"{Math.Max(1, X(stop) - X(start)):0.#}\" height=\"{LabelY - WaveTop + 4}\" fill=\"{colour}\" fill-opacity=\"0.22\"><title>{Text(word)} {start:0.000}–{stop:0.000} s</title></rect>\n");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{X(start) + 2:0.#}\" y=\"{LabelY}\" font-size=\"13\" fill=\"{colour}\">{Text(word)}</text>\n");
        }
        // The pattern fails on null, so a segment without audio gets no waveform. Drawing it after
        // the bands puts the stroke on top of their colour.
        if (segment.Audio is var (samples, rate)) Waveform(svg, samples, rate, X);

        foreach (var m in segment.WordReports)
        {
            string late = m.Lateness is double l ? Ms(l) : "unknown word";
            svg.Append(CultureInfo.InvariantCulture, $"<line class=\"report\" x1=\"{X(m.At):0.#}\" y1=\"{WaveTop}\" x2=\"{X(m.At):0.#}\" y2=\"{WordLane + 8}\" stroke=\"#e15759\" stroke-width=\"1.5\"/><circle cx=\"{X(m.At):0.#}\" cy=\"{WordLane + 8}\" r=\"3.5\" fill=\"#e15759\"><title>{Text(m.Label)} at {m.At:0.000} s, {late}</title></circle>\n");
            // Labels of even and odd words go on separate rows, 174 and 188, so that close
            // neighbours overlap less; a report with no known word uses the upper row.
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{X(m.At) + 3:0.#}\" y=\"{WordLane + 24 + (m.Word ?? 0) % 2 * 14}\" font-size=\"11\" fill=\"#e15759\">{Text(late)}</text>\n");
        }
        Lane(svg, segment.Repairs, RepairLane, "#b07aa1", X);
        Lane(svg, segment.States, StateLane, "#59a14f", X);
        svg.Append("</svg>\n");
        html.Append(svg);
        // Passing the same Left, Width and X places the strip's shapes directly under the words
        // they belong to.
        if (mouth is { Count: > 0 }) html.Append(MouthLane.Svg(mouth, Width, Left, X));

        html.Append("<table class=\"words\"><tr><th>#</th><th>word</th><th>start</th><th>end</th><th>reported at</th><th>lateness</th></tr>\n");
        // Groups reports and repairs by the word's index from 0; marks with no word are dropped. A
        // lookup returns an empty sequence for a missing key, so unreported words need no check,
        // and a word heard twice lists both times, plain reports before repairs.
        var byWord = segment.WordReports.Concat(segment.Repairs).Where(m => m.Word is not null).ToLookup(m => m.Word!.Value);
        for (int i = 0; i < segment.Words.Length; i++)
        {
            var (word, start, stop) = segment.Words[i];
            var reports = byWord[i].ToList();
            html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"n\">{i + 1}</td><td>{Text(word)}</td><td class=\"n\">{start:0.000}</td><td class=\"n\">{stop:0.000}</td>");
            html.Append("<td class=\"n\">").Append(string.Join(", ", reports.Select(r => r.At.ToString("0.000", CultureInfo.InvariantCulture) + (r.Repair ? " (repair)" : "")))).Append("</td>");
            html.Append("<td class=\"n\">").Append(reports.Count == 0 ? "not reported" : string.Join(", ", reports.Select(r => Ms(r.Lateness ?? 0)))).Append("</td></tr>\n");
        }
        html.Append("</table>\n");
    }

    /// <summary>
    /// Seconds the segment's time line shows: its audio, and the reports that fall near it. A report far past the
    /// audio's end (or a clock gone wrong) is clamped to the edge rather than stretching the line to it.
    /// </summary>
    internal static double Span(SegmentView segment)
    {
        // A length that is NaN, infinite or negative counts as 0, which leaves a span of 0.6 s
        // unless a mark lies within the first 5 s.
        double length = double.IsFinite(segment.Length) ? Math.Max(segment.Length, 0) : 0;
        // With 10 s of audio the reach is 25 s: a report at 11 s widens the span to 11.1, while
        // one at 40 s is ignored and the span stays 10.1.
        double reach = 2 * length + 5;
        double end = Math.Max(length, 0.5);
        // A NaN time fails both comparisons and so cannot become the end.
        foreach (var m in segment.WordReports.Concat(segment.Repairs).Concat(segment.States))
            if (m.At <= reach && m.At > end) end = m.At;
        // The margin keeps the last mark off the right edge.
        return end + 0.1;
    }

    /// <summary>A grid step of 1, 2 or 5 times a power of ten that gives the span at most 20 lines.</summary>
    internal static double Tick(double span)
    {
        // Starts from the power of ten at or below span / 20 and tries larger steps. For a span of
        // 10.1 it starts at 0.1; 0.1, 0.2 and 0.5 give 101, 50.5 and 20.2 intervals, all above 20,
        // so the step becomes 1.
        double step = Math.Pow(10, Math.Floor(Math.Log10(span / 20)));
        foreach (double m in new[] { 1.0, 2, 5, 10 })
            if (span / (step * m) <= 20) return step * m;
        return step * 10;
    }

    /// <summary>
    /// Samples are taken as lying within -1 to 1: at full scale the stroke reaches 46 pixels from
    /// the middle line, 2 short of the wave area's edge.
    /// </summary>
    private static void Waveform(StringBuilder svg, float[] samples, int rate, Func<double, double> x)
    {
        // One vertical stroke per pixel column, from the column's lowest to its highest sample.
        var path = new StringBuilder();
        double length = (double)samples.Length / rate;
        // Empty audio makes both ends equal, so the loop does not run and nothing is divided by
        // zero.
        int from = (int)x(0), to = (int)Math.Ceiling(x(length));
        double mid = WaveTop + WaveHeight / 2.0, half = WaveHeight / 2.0 - 2;
        for (int px = from; px < to; px++)
        {
            // The end of one column is computed just as the start of the next, so no sample is
            // skipped or counted twice. With 48000 samples over 1000 columns, the first covers
            // samples 0 to 47.
            int a = (int)((px - from) / (double)(to - from) * samples.Length), b = (int)((px - from + 1) / (double)(to - from) * samples.Length);
            // Starting both at 0 makes the stroke touch the middle line, also in a column that
            // holds no sample because there are fewer samples than pixels.
            float lo = 0, hi = 0;
            for (int i = a; i < Math.Min(b, samples.Length); i++) { lo = Math.Min(lo, samples[i]); hi = Math.Max(hi, samples[i]); }
            // SVG's y grows downwards, so the highest sample is subtracted to give the top. The
            // extra 0.5 gives silence a short stroke instead of one with no length.
            path.Append(CultureInfo.InvariantCulture, $"M{px + 0.5:0.#} {mid - hi * half:0.#}V{mid - lo * half + 0.5:0.#}");
        }
        svg.Append("<path class=\"wave\" d=\"").Append(path).Append("\" stroke=\"#333\" stroke-width=\"1\" fill=\"none\"/>\n");
    }

    /// <summary>
    /// Centres a box 6 pixels wide on each mark's time. Labels alternate between two rows by
    /// position in the list, 13 pixels apart, to keep close ones readable.
    /// </summary>
    private static void Lane(StringBuilder svg, List<Mark> marks, int y, string colour, Func<double, double> x)
    {
        foreach (var (m, i) in marks.Select((m, i) => (m, i)))
        {
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x(m.At) - 3:0.#}\" y=\"{y}\" width=\"6\" height=\"12\" fill=\"{colour}\"><title>{Text(m.Label)} at {m.At:0.000} s</title></rect>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x(m.At) + 5:0.#}\" y=\"{y + 11 + i % 2 * 13}\" font-size=\"11\" fill=\"{colour}\">{Text(m.Label)}</text>\n");
        }
    }

    private static void Stream(StringBuilder html, SessionReport report)
    {
        // A session without streamed texts gets no heading or empty table.
        if (report.StreamTexts.Count == 0) return;
        html.Append("<h2>Stream</h2>\n<table id=\"stream\"><tr><th>heard at</th><th>state</th><th>text</th></tr>\n");
        foreach (var (at, text, state) in report.StreamTexts)
            html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"n\">{at:0.000}</td><td>{Commands.StreamState(state)}</td><td>{Text(text)}</td></tr>\n");
        html.Append("</table>\n");
    }

    /// <summary>
    /// Encodes both parts itself, so pass plain text; text already encoded would show its entities.
    /// </summary>
    private static void Row(StringBuilder html, string name, string value) =>
        html.Append("<tr><th>").Append(Text(name)).Append("</th><td>").Append(Text(value)).Append("</td></tr>\n");

    /// <summary>
    /// The three format sections are for positive, negative and zero: 0.042 gives +42 ms, -0.015
    /// gives -15 ms, and 0.0002, which rounds to zero, gives 0 ms without a sign.
    /// </summary>
    private static string Ms(double seconds) => double.IsNaN(seconds) ? "n/a" : (seconds * 1000).ToString("+0;-0;0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>
    /// Escapes quotes as well as angle brackets and ampersands, so a word or URL holding them shows
    /// as text and does not break the page.
    /// </summary>
    private static string Text(string s) => WebUtility.HtmlEncode(s);
}
