using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

using AvatarStage.HostSim.Files;

namespace AvatarStage.HostSim.Align;

/// <summary>
/// `align --lesson FILE`: every segment of a lesson re-timed from its own audio and its own words, the file replaced
/// once at the end. A segment that cannot be aligned keeps its timings and is named with the reason.
/// </summary>
internal static class LessonRetimer
{
    public static int Run(string lesson, TextWriter output, TextWriter errors)
    {
        if (!File.Exists(lesson)) throw new HostSimException($"{lesson}: no such file");
        JsonObject root;
        try { root = JsonNode.Parse(SafeFile.ReadText(lesson, SafeFile.DocumentBytes, "a lesson")) as JsonObject ?? throw new HostSimException($"{lesson}: not a JSON object"); }
        catch (JsonException e) { throw new HostSimException($"{lesson}: not JSON: {e.Message}"); }
        if (root["voiceInfo"] is not JsonArray segments || segments.Count == 0)
            throw new HostSimException($"{lesson}: no \"voiceInfo\" segments to re-time");
        string folder = Path.GetDirectoryName(Path.GetFullPath(lesson))!;

        var rows = new List<(string Segment, string Words, string Change)>();
        int failed = 0, retimed = 0;
        for (int n = 0; n < segments.Count; n++)
        {
            string name = $"{n + 1}";
            try
            {
                if (segments[n] is not JsonObject segment) throw new HostSimException("not a JSON object");
                name = $"{n + 1} {segment["audioUrl"]?.ToString() ?? "(no audioUrl)"}";
                double change = Retime(segment, folder, errors, name);
                rows.Add((name, $"{segment["wordItems"]!.AsArray().Count}", string.Create(CultureInfo.InvariantCulture, $"{change:0.000} s")));
                retimed++;
            }
            catch (Exception e) when (e is HostSimException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
                rows.Add((name, "–", $"left as it was: {e.Message}"));
                failed++;
            }
        }

        int width = Math.Max("segment".Length, rows.Max(r => r.Segment.Length));
        output.WriteLine($"{"segment".PadRight(width)}  words  largest change of a start");
        foreach (var (segment, words, change) in rows) output.WriteLine($"{segment.PadRight(width)}  {words,5}  {change}");
        // Nothing re-timed, nothing to write: the file stays as it was, byte for byte.
        if (retimed > 0) AlignCommand.WriteLesson(lesson, root);
        errors.WriteLine(failed == 0
            ? $"{retimed} segments re-timed in {lesson}"
            : $"{retimed} segments re-timed in {lesson}; {failed} left as they were");
        return failed == 0 ? Commands.Ok : Commands.Found;
    }

    /// <summary>Re-times one segment in place; the largest move of a word's start, in seconds.</summary>
    private static double Retime(JsonObject segment, string folder, TextWriter errors, string name)
    {
        if (segment["audioUrl"] is not JsonValue url || !url.TryGetValue(out string? audioUrl) || audioUrl.Length == 0)
            throw new HostSimException("no audioUrl");
        if (segment["wordItems"] is not JsonArray items || items.Count == 0) throw new HostSimException("no wordItems to time");
        var words = new string[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is not JsonObject item || item["word"] is not JsonValue w || !w.TryGetValue(out string? word))
                throw new HostSimException($"word {i + 1} has no \"word\" text");
            // As the app shows a word: white space inside it is dropped.
            word = string.Concat(word.Where(c => !char.IsWhiteSpace(c)));
            WordAligner.CheckText(word);
            if (word.Length == 0) throw new HostSimException($"word {i + 1} is empty");
            words[i] = word;
        }
        var (samples, rate) = AlignCommand.ReadMono(AudioPath(audioUrl, folder));
        var aligned = WordAligner.Align(samples, rate, words, WordAligner.VoiceFor(words));
        WordAligner.WarnDoubtful(aligned, errors, name);

        double change = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i]!.AsObject();
            if (item["startTime"] is JsonValue old && old.TryGetValue(out double before)) change = Math.Max(change, Math.Abs(aligned[i].Start - before));
            else change = Math.Max(change, aligned[i].Start);
            item["startTime"] = aligned[i].Start;
            item["endTime"] = aligned[i].End;
        }
        return change;
    }

    /// <summary>The local file a segment's URL names: relative to the lesson, or a file: URL; anything else is refused.</summary>
    private static string AudioPath(string url, string folder)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme.Length > 1)
        {
            if (!uri.IsFile) throw new HostSimException($"{url}: not a local file (download it beside the lesson and name it so)");
            return uri.LocalPath;
        }
        return Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(url)));
    }
}
