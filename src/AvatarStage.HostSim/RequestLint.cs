using System.Globalization;
using System.Text;
using System.Text.Json;
using AvatarStage.Engine.Json;
using AvatarStage.Flac;

namespace AvatarStage.HostSim;

/// <summary>One problem in a voice request; segment and word are 1-based when given.</summary>
internal sealed record Finding(int? Segment, int? Word, string Text)
{
    public override string ToString() =>
        (Segment, Word) switch
        {
            (null, _) => Text,
            (int s, null) => $"segment {s}: {Text}",
            (int s, int w) => $"segment {s}, word {w}: {Text}",
        };
}

/// <summary>
/// Checks a voice request as a lesson author needs it checked: what the stage's intake refuses, and what the intake
/// lets through but plays wrong (times out of order, words past the end of the audio, audio that is not FLAC).
/// The records mirror the request's JSON, read by the engine's reader as the stage reads them.
/// </summary>
internal static class RequestLint
{
    // Word times are written to a few decimals; a word may end a hair past the last sample.
    private const float Slack = 0.01f;
    // What the stage's download takes at most; a segment above it could never play.
    private const long MaxAudioBytes = AvatarStage.Engine.Net.WebDownload.DefaultMaxBodyBytes;
    private static readonly TimeSpan FetchLimit = TimeSpan.FromSeconds(20);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public sealed class Request
    {
        public string? type;
        public Segment?[]? voiceInfo;
    }

    public sealed class Segment
    {
        public string? audioUrl;
        public Word?[]? wordItems;
    }

    public sealed class Word
    {
        public string? word;
        public float startTime;
        public float endTime;
    }

    /// <summary>
    /// Every finding of a request file's bytes: text the bridge would refuse (not UTF-8) is a finding in itself,
    /// since a reader that replaces bad bytes would check a request other than the one sent.
    /// </summary>
    public static async Task<List<Finding>> CheckAsync(byte[] utf8, string baseFolder, HttpClient http, CancellationToken ct)
    {
        string json;
        try { json = StrictUtf8.GetString(utf8); }
        catch (DecoderFallbackException e)
        {
            string at = e.Index >= 0 ? $" at byte {e.Index}" : "";
            string bytes = e.BytesUnknown is { Length: > 0 } b ? $" (0x{Convert.ToHexString(b)})" : "";
            return [new(null, null, $"not valid UTF-8{bytes}{at}: the bridge refuses such text")];
        }
        if (json.StartsWith('\uFEFF')) json = json[1..];
        return await CheckAsync(json, baseFolder, http, ct).ConfigureAwait(false);
    }

    /// <summary>Every finding, in segment and word order. Relative URLs are files beside the request.</summary>
    public static async Task<List<Finding>> CheckAsync(string json, string baseFolder, HttpClient http, CancellationToken ct)
    {
        var findings = new List<Finding>();
        if (string.IsNullOrWhiteSpace(json))
        {
            findings.Add(new(null, null, "the request is empty"));
            return findings;
        }
        // The stage's reader turns a number into a string and takes one of two equal keys: an author is told of both, with the line.
        try { VoiceRequest.Segments(Files.JsonInput.Parse(json, null)); }
        catch (HostSimException e)
        {
            findings.Add(new(null, null, e.Message));
            return findings;
        }
        Request? request;
        try { request = JsonRecords.FromJson<Request>(json, HostSimJson.Records); }
        catch (JsonException e)
        {
            findings.Add(new(null, null, $"not valid JSON: {e.Message}"));
            return findings;
        }
        if (request?.voiceInfo is not { Length: > 0 } segments)
        {
            findings.Add(new(null, null, "no segments: \"voiceInfo\" is missing or empty"));
            return findings;
        }
        if (!int.TryParse(request.type, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            findings.Add(new(null, null, $"\"type\" must be the text of a 32-bit integer, found {(request.type is null ? "nothing" : $"'{request.type}'")}"));

        for (int s = 0; s < segments.Length; s++)
        {
            var segment = segments[s];
            if (segment is null)
            {
                findings.Add(new(s + 1, null, "segment is null"));
                continue;
            }
            var words = segment.wordItems ?? [];
            CheckWords(s, words, findings);
            if (string.IsNullOrEmpty(segment.audioUrl))
            {
                findings.Add(new(s + 1, null, "no audioUrl"));
                continue;
            }
            double? length = await AudioLengthAsync(s, segment.audioUrl, baseFolder, http, findings, ct).ConfigureAwait(false);
            if (length is null) continue;
            for (int w = 0; w < words.Length; w++)
            {
                if (words[w] is { } word && word.endTime > length + Slack)
                    findings.Add(new(s + 1, w + 1, $"'{word.word}' ends at {word.endTime:0.###} s, after the audio's end at {length:0.###} s"));
            }
        }
        return findings;
    }

    private static void CheckWords(int s, Word?[] words, List<Finding> findings)
    {
        Word? previous = null;
        for (int w = 0; w < words.Length; w++)
        {
            var word = words[w];
            if (word is null)
            {
                findings.Add(new(s + 1, w + 1, "word is null"));
                continue;
            }
            string text = RequestWord.Normalise(word.word);
            if (text.Length == 0) findings.Add(new(s + 1, w + 1, "empty word: it will never be reported"));
            if (word.startTime < 0) findings.Add(new(s + 1, w + 1, $"'{text}' starts before the audio ({word.startTime:0.###} s)"));
            if (word.startTime > word.endTime)
                findings.Add(new(s + 1, w + 1, $"'{text}' starts at {word.startTime:0.###} s, after its end at {word.endTime:0.###} s"));
            if (previous is not null && word.startTime < previous.startTime)
                findings.Add(new(s + 1, w + 1, $"'{text}' starts at {word.startTime:0.###} s, before the previous word's start at {previous.startTime:0.###} s"));
            previous = word;
        }
    }

    private static async Task<double?> AudioLengthAsync(int s, string url, string baseFolder, HttpClient http, List<Finding> findings, CancellationToken ct)
    {
        byte[]? bytes;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            bytes = await FetchAsync(s, url, uri, http, findings, ct).ConfigureAwait(false);
            if (bytes is null) return null;
        }
        else if (uri is not null && uri.IsAbsoluteUri && !uri.IsFile)
        {
            findings.Add(new(s + 1, null, $"{url}: only http and https are fetched"));
            return null;
        }
        else
        {
            string path = uri is { IsFile: true } ? uri.LocalPath : Path.Combine(baseFolder, url);
            if (!File.Exists(path))
            {
                findings.Add(new(s + 1, null, $"{url}: no such file beside the request ({path})"));
                return null;
            }
            // Devices, pipes and the kernel's files report no size (and /dev/zero never ends, a pipe may never
            // answer): only a regular file with something in it is read, and never more than a segment may be.
            long size = new FileInfo(path).Length;
            if (size == 0)
            {
                findings.Add(new(s + 1, null, $"{url}: empty, or not a regular file ({path})"));
                return null;
            }
            if (size > MaxAudioBytes)
            {
                findings.Add(new(s + 1, null, $"{url} is above {MaxAudioBytes >> 20} MiB"));
                return null;
            }
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.Asynchronous);
            bytes = await ReadCappedAsync(file, ct).ConfigureAwait(false);
            if (bytes is null)
            {
                findings.Add(new(s + 1, null, $"{url} is above {MaxAudioBytes >> 20} MiB"));
                return null;
            }
        }
        try
        {
            var audio = FlacDecoder.Decode(bytes);
            return (double)audio.SampleFrames / audio.SampleRate;
        }
        catch (FlacFormatException e)
        {
            findings.Add(new(s + 1, null, $"{url} is not valid FLAC: {e.Message}"));
            return null;
        }
    }

    // The body streamed with the same cap as a file, and the whole fetch under one time limit (a server may send
    // headers at once and then the body a byte a minute).
    private static async Task<byte[]?> FetchAsync(int s, string url, Uri uri, HttpClient http, List<Finding> findings, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(FetchLimit);
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                findings.Add(new(s + 1, null, $"{url} answers {(int)response.StatusCode} {response.ReasonPhrase}"));
                return null;
            }
            byte[]? body = response.Content.Headers.ContentLength > MaxAudioBytes
                ? null
                : await ReadCappedAsync(await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false), limit.Token).ConfigureAwait(false);
            if (body is null) findings.Add(new(s + 1, null, $"{url} is above {MaxAudioBytes >> 20} MiB"));
            return body;
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            findings.Add(new(s + 1, null, $"{url} does not answer in full within {FetchLimit.TotalSeconds:0} s"));
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            findings.Add(new(s + 1, null, $"{url} does not answer: {e.Message}"));
            return null;
        }
    }

    /// <summary>The whole stream, or null when it holds more than <see cref="MaxAudioBytes"/>.</summary>
    private static async Task<byte[]?> ReadCappedAsync(Stream stream, CancellationToken ct)
    {
        using var body = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) return body.ToArray();
            if (body.Length + n > MaxAudioBytes) return null;
            body.Write(chunk, 0, n);
        }
    }
}
