using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace AvatarStage.Desktop.Demo;

/// <summary>One word of the lesson with its time inside its sentence's audio.</summary>
public sealed record LessonWord(string Text, float Start, float End);

/// <summary>One sentence of the lesson: one audio segment and its words.</summary>
public sealed record LessonSentence(string AudioUrl, IReadOnlyList<LessonWord> Words)
{
    /// <summary>The sentence as shown.</summary>
    public string Text => string.Concat(Words.Select(w => w.Text));

    /// <summary>Seconds of speech (the end of the last word).</summary>
    public float Length => Words.Count == 0 ? 0 : Words[^1].End;
}

/// <summary>
/// The lesson as the demo host knows it: the voice request with its segment URLs made absolute against the
/// content server, and the look-up from a word report to the word on the page. Pure; main thread.
/// </summary>
public sealed class LessonScript
{
    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly float[] _offsets;

    private LessonScript(string requestJson, IReadOnlyList<LessonSentence> sentences)
    {
        RequestJson = requestJson;
        Sentences = sentences;
        _offsets = new float[sentences.Count];
        float at = 0;
        for (int i = 0; i < sentences.Count; i++)
        {
            _offsets[i] = at;
            at += sentences[i].Length;
        }
        Length = at;
    }

    /// <summary>The voice request to send, with absolute URLs.</summary>
    public string RequestJson { get; }

    /// <summary>The sentences in playing order.</summary>
    public IReadOnlyList<LessonSentence> Sentences { get; }

    /// <summary>Seconds of speech in the whole lesson.</summary>
    public float Length { get; }

    /// <summary>Reads a voice request and resolves its segment URLs against <paramref name="baseUrl"/>. Throws <see cref="FormatException"/> for a request that is not one.</summary>
    public static LessonScript Parse(string requestJson, Uri baseUrl)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(requestJson); }
        catch (JsonException e) { throw new FormatException($"lesson is not JSON: {e.Message}", e); }
        if (root?["voiceInfo"] is not JsonArray segments || segments.Count == 0) throw new FormatException("lesson has no voiceInfo");
        var sentences = new List<LessonSentence>();
        foreach (var segment in segments)
        {
            string url = segment?["audioUrl"]?.GetValue<string>() ?? throw new FormatException("lesson segment without audioUrl");
            string absolute = new Uri(baseUrl, url).AbsoluteUri;
            segment!["audioUrl"] = absolute;
            var words = new List<LessonWord>();
            if (segment["wordItems"] is JsonArray items)
            {
                foreach (var item in items)
                {
                    words.Add(new LessonWord(
                        item?["word"]?.GetValue<string>() ?? "",
                        item?["startTime"]?.GetValue<float>() ?? 0,
                        item?["endTime"]?.GetValue<float>() ?? 0));
                }
            }
            sentences.Add(new LessonSentence(absolute, words));
        }
        return new LessonScript(root.ToJsonString(WriteOptions), sentences);
    }

    /// <summary>The sentence playing the segment at this URL, or -1.</summary>
    public int SentenceOf(string? audioUrl)
    {
        for (int i = 0; i < Sentences.Count; i++)
        {
            if (Sentences[i].AudioUrl == audioUrl) return i;
        }
        return -1;
    }

    /// <summary>
    /// The word a report names: among the sentence's words of that text, the one whose time holds the report's
    /// position, else the first after the word shown last, else the first. Words repeat ("的"), so text alone is not enough.
    /// </summary>
    public int WordOf(int sentence, string word, float position, int shownLast)
    {
        if (sentence < 0 || sentence >= Sentences.Count || string.IsNullOrEmpty(word)) return -1;
        var words = Sentences[sentence].Words;
        int first = -1, after = -1;
        for (int i = 0; i < words.Count; i++)
        {
            if (words[i].Text != word) continue;
            if (position >= words[i].Start - 0.05f && position <= words[i].End + 0.05f) return i;
            if (first < 0) first = i;
            if (after < 0 && i > shownLast) after = i;
        }
        return after >= 0 ? after : first;
    }

    /// <summary>Fraction of the lesson heard at this position in this sentence, 0 to 1.</summary>
    public float Fraction(int sentence, float position)
    {
        if (sentence < 0 || Length <= 0) return 0;
        return Math.Clamp((_offsets[sentence] + Math.Clamp(position, 0, Sentences[sentence].Length)) / Length, 0, 1);
    }
}
