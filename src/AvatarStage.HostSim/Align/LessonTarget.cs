using System.Text.Json.Nodes;
using AvatarStage.HostSim.Files;

namespace AvatarStage.HostSim.Align;

/// <summary>The segment of a lesson that a recording's words go into, and the lesson's root to write back.</summary>
internal sealed record LessonTarget(JsonObject Root, JsonObject Segment, int Number)
{
    /// <summary>
    /// The segment whose URL, resolved against the lesson's folder as the stage's folder server resolves it, is
    /// the audio file itself; <paramref name="number"/> (1-based, one past the last adds a segment) overrides.
    /// None or several is refused with the segments listed: a guess could overwrite another recording's words.
    /// </summary>
    public static LessonTarget Find(string lesson, string audioFile, int? number)
    {
        if (lesson.Length == 0) throw new HostSimException("--lesson: an empty file name");
        if (FileStat.Of(lesson, follow: true).SameFileAs(FileStat.Of(audioFile, follow: true)))
            throw new HostSimException($"--lesson {lesson} is the recording {audioFile}: not writing over it");
        string folder = Path.GetDirectoryName(Path.GetFullPath(lesson))!;
        string url = Path.GetRelativePath(folder, Path.GetFullPath(audioFile)).Replace('\\', '/');
        if (FileStat.Of(lesson, follow: true).Kind == FileKind.Missing && FileStat.Of(lesson, follow: false).Kind == FileKind.Missing)
        {
            if (number is not (null or 1)) throw new HostSimException($"--segment {number}: {lesson} does not exist yet; its first segment is 1");
            var first = new JsonObject { ["audioUrl"] = url };
            return new LessonTarget(new JsonObject { ["type"] = "1", ["voiceInfo"] = new JsonArray(first) }, first, 1);
        }
        var doc = JsonInput.Parse(SafeFile.ReadText(lesson, SafeFile.DocumentBytes, "a lesson"), lesson);
        var segments = VoiceRequest.Segments(doc);
        var root = (JsonObject)doc.Root!;
        if (root["voiceInfo"] is not JsonArray list) root["voiceInfo"] = list = [];
        string listing = segments.Count == 0 ? "  (no segments)" : string.Join("\n", segments.Select((s, i) => $"  {i + 1}: {(s.Url.Length > 0 ? s.Url : "(no audioUrl)")}"));
        if (number is int n)
        {
            if (n < 1 || n > segments.Count + 1)
                throw new HostSimException($"--segment {n}: {lesson} has {segments.Count} segment(s); give 1 to {segments.Count + 1} ({segments.Count + 1} adds one)");
            if (n == segments.Count + 1) return Added(root, list, url);
            if (segments[n - 1].Node is { } chosen) return new LessonTarget(root, chosen, n);
            var replaced = new JsonObject { ["audioUrl"] = url };
            list[n - 1] = replaced;
            return new LessonTarget(root, replaced, n);
        }
        var audio = FileStat.Of(audioFile, follow: true);
        var matches = segments.Select((s, i) => (s, i)).Where(x => LocalPath(x.s.Url, folder) is string p && FileStat.Of(p, follow: true).SameFileAs(audio)).ToList();
        if (matches.Count == 1) return new LessonTarget(root, matches[0].s.Node!, matches[0].i + 1);
        throw new HostSimException(matches.Count == 0
            ? $"{lesson}: no segment's audioUrl is {url}; pick one with --segment N, or add one with --segment {segments.Count + 1}:\n{listing}"
            : $"{lesson}: segments {string.Join(", ", matches.Select(m => m.i + 1))} all name {url}; pick one with --segment N:\n{listing}");
    }

    private static LessonTarget Added(JsonObject root, JsonArray list, string url)
    {
        var segment = new JsonObject { ["audioUrl"] = url };
        list.Add((JsonNode)segment); // the node overload: the generic one would serialise by reflection
        return new LessonTarget(root, segment, list.Count);
    }

    /// <summary>The file a segment URL stands for beside the lesson; null for a URL of another scheme.</summary>
    internal static string? LocalPath(string url, string folder)
    {
        if (url.Length == 0) return null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute)) return absolute.IsFile ? absolute.LocalPath : null;
        return Uri.TryCreate(new Uri(Path.TrimEndingDirectorySeparator(folder) + "/"), url, out var resolved) && resolved.IsFile ? resolved.LocalPath : null;
    }
}
