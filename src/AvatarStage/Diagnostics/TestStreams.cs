using System.Text.Json;
using System.Text.Json.Nodes;
using static AvatarStage.Stream.StreamEntity;

namespace AvatarStage.Diagnostics;

/// <summary>One record the test console sends: where it sits in the stream and the bytes of PCM it carries.</summary>
public readonly record struct TestRecord(int SortId, string Text, int Offset, int Length, bool IsFinal);

/// <summary>
/// The rules of the test console's two stream feeds and of its test requests, without a stage: how a long PCM
/// text is cut into 80 ms records, how a prepared list is numbered, and how relative segment URLs are resolved.
/// </summary>
public static class TestStreams
{
    /// <summary>0.08 s of 16-bit mono PCM at 16000 Hz.</summary>
    public const int BytesPerRecord = 2560;

    /// <summary>Number of pieces the cut makes of <paramref name="total"/> bytes: ceil(total / 2560).</summary>
    public static int PieceCount(int total) => (int)((total + (long)BytesPerRecord - 1) / BytesPerRecord);

    /// <summary>
    /// The records of a segmented stream of <paramref name="total"/> bytes, one per 2560-byte piece, numbered from 1
    /// with their index as text. An odd byte at the end is dropped (samples are two bytes). The last record is final
    /// even when its piece holds less than a sample, or when there is no data at all, since a stream without a
    /// final record never ends.
    /// </summary>
    public static IEnumerable<TestRecord> Cut(int total)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(total);
        int count = Math.Max(1, PieceCount(total));
        int position = 0;
        for (int i = 0; i < count; i++)
        {
            bool last = i == count - 1;
            int size = last ? total - position : BytesPerRecord;
            int even = size & ~1;
            yield return new TestRecord(i + 1, i.ToString(System.Globalization.CultureInfo.InvariantCulture), position, even, last);
            position += even;
        }
    }

    /// <summary>
    /// A prepared stream of <paramref name="count"/> records, numbered from 1: every
    /// fourth entry carries its index as a marker text, and the last is final and carries none.
    /// </summary>
    public static IEnumerable<TestRecord> Prepared(int count)
    {
        for (int i = 0; i < count; i++)
        {
            bool last = i == count - 1;
            string text = !last && i % 4 == 0 ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            yield return new TestRecord(i + 1, text, 0, 0, last);
        }
    }

    /// <summary>
    /// Reads a prepared stream file: a JSON array of stream records, of which only <c>audioData</c> is used.
    /// Null entries are dropped. Throws <see cref="JsonException"/> for text that is not such an array.
    /// </summary>
    public static List<string> ReadPreparedAudio(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var wrapper = Engine.Json.JsonRecords.FromJson<StreamAudioParamsWrapper>("{\"items\":" + json + "}", Common.SystemJson.Records);
        var audio = new List<string>();
        foreach (var item in wrapper?.items ?? []) audio.Add(item.audioData ?? "");
        return audio;
    }

    /// <summary>One record serialised alone, keys in the order id, sortId, text, audioData, isFinal.</summary>
    public static string Serialize(StreamAudioParams record) => Engine.Json.JsonRecords.ToJson(record, Common.SystemJson.Records);

    /// <summary>
    /// The voice request with every relative <c>audioUrl</c> put under <paramref name="baseUrl"/>, so test requests
    /// can name a content server's files without knowing its port. Absolute http(s) URLs and the rest of the
    /// request are left as they are; without a base URL the text comes back unchanged.
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object.</exception>
    /// <exception cref="ArgumentException">The base URL is not an absolute http(s) URL.</exception>
    public static string ResolveSegmentUrls(string requestJson, string? baseUrl)
    {
        ArgumentNullException.ThrowIfNull(requestJson);
        if (string.IsNullOrEmpty(baseUrl)) return requestJson;
        if (!Uri.TryCreate(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/", UriKind.Absolute, out var root) || (root.Scheme != Uri.UriSchemeHttp && root.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the base URL '{baseUrl}' is not an absolute http or https URL", nameof(baseUrl));
        var request = JsonNode.Parse(requestJson) as JsonObject ?? throw new JsonException("the voice request is not a JSON object");
        if (request["voiceInfo"] is JsonArray segments)
        {
            foreach (var segment in segments)
            {
                if (segment is not JsonObject s || s["audioUrl"] is not JsonValue v || !v.TryGetValue(out string? url) || url.Length == 0) continue;
                if (Uri.TryCreate(url, UriKind.Absolute, out var abs) && (abs.Scheme == Uri.UriSchemeHttp || abs.Scheme == Uri.UriSchemeHttps)) continue;
                s["audioUrl"] = new Uri(root, url.TrimStart('/')).AbsoluteUri;
            }
        }
        return request.ToJsonString();
    }
}
