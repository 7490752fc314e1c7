using System.Text.Json.Nodes;
using AvatarStage.HostSim.Files;

namespace AvatarStage.HostSim;

/// <summary>A word as the stage reports it: trimmed, and with line breaks taken out.</summary>
internal sealed record RequestWord(string Word, double Start, double End)
{
    public static string Normalise(string? word) => (word ?? "").Trim().Replace("\n", "").Replace("\r", "");
}

internal sealed record RequestSegment(JsonObject? Node, string Url, RequestWord[] Words);

/// <summary>
/// A voice request's segments, its shape checked as it is read: a value of the wrong kind is refused with its
/// place, not met later as a crash. What the stage accepts but plays wrong is for `check` to find.
/// </summary>
internal static class VoiceRequest
{
    public static List<RequestSegment> Segments(JsonInput doc)
    {
        if (doc.Root is not JsonObject root)
            throw doc.Wrong(doc.Root, $"the request is {JsonInput.Kind(doc.Root)}; expected an object {{\"type\":…,\"voiceInfo\":[…]}}");
        var segments = new List<RequestSegment>();
        foreach (var s in doc.Optional<JsonArray>(root, "voiceInfo", "an array of segments") ?? [])
        {
            if (s is null)
            {
                segments.Add(new RequestSegment(null, "", []));
                continue;
            }
            if (s is not JsonObject segment) throw doc.Wrong(s, $"{s.GetPath()} is {JsonInput.Kind(s)}; expected a segment object");
            string url = doc.OptionalString(segment, "audioUrl") ?? "";
            var words = new List<RequestWord>();
            foreach (var w in doc.Optional<JsonArray>(segment, "wordItems", "an array of words") ?? [])
            {
                if (w is null)
                {
                    words.Add(new RequestWord("", 0, 0));
                    continue;
                }
                if (w is not JsonObject word) throw doc.Wrong(w, $"{w.GetPath()} is {JsonInput.Kind(w)}; expected a word object");
                words.Add(new RequestWord(RequestWord.Normalise(doc.OptionalString(word, "word")),
                    doc.OptionalNumber(word, "startTime") ?? 0, doc.OptionalNumber(word, "endTime") ?? 0));
            }
            segments.Add(new RequestSegment(segment, url, [.. words]));
        }
        return segments;
    }
}
