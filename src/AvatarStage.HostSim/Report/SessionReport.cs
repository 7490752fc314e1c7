using System.Text.Json.Nodes;
using AvatarStage.Engine.Host;
using AvatarStage.HostSim.Files;

namespace AvatarStage.HostSim.Report;

/// <summary>A callback placed on its segment's time line: <see cref="At"/> is seconds into the segment's audio.</summary>
internal readonly record struct Mark(double At, string Label, int? Word = null, double? Lateness = null, bool Repair = false);

/// <summary>One segment of a voice request as the session heard it.</summary>
internal sealed class SegmentView
{
    public required int Number { get; init; }
    public required string Url { get; init; }
    public required (string Word, double Start, double End)[] Words { get; init; }
    /// <summary>Mono samples and rate of the segment's audio, when its file was found.</summary>
    public (float[] Samples, int Rate)? Audio { get; set; }
    public string? AudioNote { get; set; }
    /// <summary>The segment's local file, when one was found.</summary>
    public string? AudioFile { get; set; }
    /// <summary>Session time at which the segment's audio position 0 was, as the least-delayed report puts it.</summary>
    public double? Anchor { get; set; }
    public List<Mark> WordReports { get; } = [];
    public List<Mark> Repairs { get; } = [];
    public List<Mark> States { get; } = [];
    /// <summary>How many reports (word or repair) each word got, in the order they came.</summary>
    public List<int> ReportedOrder { get; } = [];

    public double Length => Audio is var (s, r) ? (double)s.Length / r : Words.Length > 0 ? Words[^1].End : 0;
}

/// <summary>
/// What a session shows about its voice request: per segment the words and every report placed on the segment's own
/// time line, and the stream's texts. Lateness is when a word report reached the host, on the segment's time line,
/// minus the word's start; the time line is anchored by the least-delayed report of the segment (arrival minus the
/// position it carries), so the bridge's steady delay drops out and its jitter and the frame's wait stay in.
/// </summary>
internal sealed class SessionReport
{
    public List<SegmentView> Segments { get; } = [];
    public List<(double At, string Text, int State)> StreamTexts { get; } = [];
    public string? Result { get; private set; }
    public double? ResultAt { get; private set; }

    private static readonly string[] StateNames = ["stopped", "playing", "paused", "completed", "repair", "error"];

    public static SessionReport From(SessionLog log, string sessionFolder, Func<string, (float[], int)?> readAudio, string? sessionFile = null)
    {
        var report = new SessionReport();
        int last = log.Sent.FindLastIndex(s => s.Message.Method == "StartCoroutineFromAndroid" && s.Message.Arg is not null);
        double since = last < 0 ? 0 : log.Sent[last].At;
        if (last >= 0)
        {
            // The request is JSON in a string of its entry: its place is the entry's line and a line within it.
            var doc = JsonInput.Parse(log.Sent[last].Message.Arg!, sessionFile ?? "the session", log.SentLines.Count > last ? log.SentLines[last] : 1, "the request");
            foreach (var s in VoiceRequest.Segments(doc))
            {
                var view = new SegmentView { Number = report.Segments.Count + 1, Url = s.Url, Words = [.. s.Words.Select(w => (w.Word, w.Start, w.End))] };
                if (log.LocalFile(s.Url, sessionFolder) is string file)
                {
                    view.AudioFile = file;
                    try { view.Audio = readAudio(file); }
                    catch (HostSimException e) { view.AudioNote = e.Message; }
                }
                else view.AudioNote = $"no local file for {s.Url}";
                report.Segments.Add(view);
            }
        }

        var heard = log.Heard.Where(h => h.At >= since).ToList();
        var byUrl = heard.Where(h => h.Callback.Method == "onAudioProgressUpdated").ToLookup(h => h.Callback.Args[4].AsString ?? "");
        foreach (var segment in report.Segments)
        {
            var mine = byUrl[segment.Url].ToList();
            if (mine.Count == 0) continue;
            // The start report (position 0, no word) goes out before the clip starts, so it anchors nothing.
            bool IsStart((double At, HostCallback Callback) h) => h.Callback.Args[0].AsFloat == 0 && string.IsNullOrEmpty(h.Callback.Args[3].AsString) && h.Callback.Args[1].AsInt == 1;
            var timed = mine.Where(h => !IsStart(h)).ToList();
            segment.Anchor = (timed.Count > 0 ? timed : mine).Min(h => h.At - h.Callback.Args[0].AsFloat);
            var places = new Dictionary<string, List<int>>();
            for (int i = 0; i < segment.Words.Length; i++)
            {
                if (!places.TryGetValue(segment.Words[i].Word, out var list)) places[segment.Words[i].Word] = list = [];
                list.Add(i);
            }
            int next = 0;
            foreach (var (at, cb) in mine)
            {
                double position = at - segment.Anchor.Value;
                int state = cb.Args[1].AsInt;
                string word = RequestWord.Normalise(cb.Args[3].AsString);
                if (word.Length == 0)
                {
                    segment.States.Add(new Mark(position, IsStart((at, cb)) ? "start" : state >= 0 && state < StateNames.Length ? StateNames[state] : $"state {state}"));
                    continue;
                }
                int index = places.TryGetValue(word, out var at1) ? FindWord(at1, next) : -1;
                if (index >= 0)
                {
                    segment.ReportedOrder.Add(index);
                    next = index + 1;
                }
                double? late = index >= 0 ? position - segment.Words[index].Start : null;
                (state == 4 ? segment.Repairs : segment.WordReports).Add(new Mark(position, word, index >= 0 ? index : null, late, state == 4));
            }
        }

        foreach (var (at, cb) in heard)
        {
            if (cb.Method == "onStreamAudioProgressUpdated")
                report.StreamTexts.Add((at, cb.Args[3].AsString ?? "", cb.Args[2].AsInt));
            else if (cb.Method == "onStageCoroutineFinished")
                (report.Result, report.ResultAt) = (cb.Args[0].AsString, at);
        }
        return report;
    }

    /// <summary>The first place of the word at or after <paramref name="from"/>, else its first place.</summary>
    private static int FindWord(List<int> places, int from)
    {
        int i = places.BinarySearch(from);
        if (i < 0) i = ~i;
        return i < places.Count ? places[i] : places[0];
    }

    /// <summary>Words reported exactly once, in order, across the request; and of how many.</summary>
    public (int Good, int Total) ReportedOnceInOrder()
    {
        int good = 0, total = 0;
        foreach (var s in Segments)
        {
            total += s.Words.Length;
            var order = s.ReportedOrder;
            // In place: every report before it is of an earlier word, every one after of a later word.
            var count = new int[s.Words.Length];
            var at = new int[s.Words.Length];
            for (int k = 0; k < order.Count; k++) (count[order[k]], at[order[k]]) = (count[order[k]] + 1, k);
            var maxBefore = new int[order.Count + 1];
            maxBefore[0] = -1;
            for (int k = 0; k < order.Count; k++) maxBefore[k + 1] = Math.Max(maxBefore[k], order[k]);
            var minAfter = new int[order.Count + 1];
            minAfter[order.Count] = int.MaxValue;
            for (int k = order.Count - 1; k >= 0; k--) minAfter[k] = Math.Min(minAfter[k + 1], order[k]);
            for (int i = 0; i < s.Words.Length; i++)
                if (count[i] == 1 && maxBefore[at[i]] < i && minAfter[at[i] + 1] > i) good++;
        }
        return (good, total);
    }

    /// <summary>The lateness of every word report (seconds), in the order they came.</summary>
    public List<double> Lateness() => [.. Segments.SelectMany(s => s.WordReports).Where(m => m.Lateness is not null).Select(m => m.Lateness!.Value)];

    /// <summary>Silence between one segment's audio ending and the next one's starting, on the host's clock.</summary>
    public List<(int After, double Gap)> Joins()
    {
        var joins = new List<(int, double)>();
        for (int i = 0; i + 1 < Segments.Count; i++)
            if (Segments[i].Anchor is double a && Segments[i + 1].Anchor is double b)
                joins.Add((i + 1, b - (a + Segments[i].Length)));
        return joins;
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
