using System.Globalization;
using System.Text;
using System.Text.Json;
using AvatarStage.Engine.Json;

namespace AvatarStage.Voice;

/// <summary>Why a voice request was refused: the error line, the text for the host, and whether a failed timing record is due.</summary>
public sealed record VoiceRequestError(string ErrorLine, string CallbackText, bool RecordsFailedTiming)
{
    /// <summary>The argument was missing or empty.</summary>
    public static readonly VoiceRequestError EmptyArgument = new("接收到的JSON参数为空", "error: 参数为空", false);

    /// <summary>The text held no object, or no segments.</summary>
    public static readonly VoiceRequestError NoSegments = new("解析的音频参数为空或无音频信息", "error: 无有效音频信息", true);

    /// <summary>Some segment had no URL (a null segment has none).</summary>
    public static readonly VoiceRequestError EmptyUrl = new("音频段中存在空URL", "error: 音频段中有空URL", true);

    /// <summary>
    /// Some segment's URL was longer than <see cref="VoiceRequestIntake.MaxUrlBytes"/>. The line names the segment and
    /// the length, not the URL: every report of a segment carries its URL, and so would this line.
    /// </summary>
    public static VoiceRequestError UrlTooLong(int index, int bytes) =>
        new($"音频段URL过长: 第{index + 1}段, {bytes}字节, 上限{VoiceRequestIntake.MaxUrlBytes}字节", "error: 音频段URL过长", true);

    /// <summary>No segment of an accepted request could be played: every fetch or start failed.</summary>
    public static readonly VoiceRequestError NothingPlayed = new("所有音频段播放失败", "error: 所有音频段播放失败", false);

    /// <summary>The type was not the text of a 32-bit integer.</summary>
    public static VoiceRequestError BadType(string? typeText) => new("type解析失败: " + typeText, "error: type格式错误", true);

    /// <summary>Anything raised while parsing and checking, malformed JSON among others.</summary>
    public static VoiceRequestError Exception(string message) => new("解析异常: " + message, "error: 解析异常 - " + message, true);
}

/// <summary>The outcome of the checks: the request and its integer type, or the reason it was refused.</summary>
public readonly record struct VoiceRequestCheck(AudioParams? Request, int AudioType, VoiceRequestError? Error)
{
    /// <summary>True when the request passed every check.</summary>
    public bool IsAccepted => Error is null;
}

/// <summary>
/// The rules a voice request must pass before anything plays, in the order the intake applies them: argument
/// present, parse with segments, word normalisation, type an integer, every segment with a URL. Pure; any thread.
/// </summary>
public static class VoiceRequestIntake
{
    /// <summary>
    /// Longest segment URL taken, in UTF-8 bytes. Every progress report of a segment carries its URL, so a long one
    /// multiplies into every word's callback; 8 KiB is twice what common servers and proxies accept in a request line.
    /// </summary>
    public const int MaxUrlBytes = 8 * 1024;

    /// <summary>
    /// Checks a request. <paramref name="afterNormalise"/> runs between the word normalisation and the type check
    /// (the player switches the mouth to speech there); whatever it raises refuses the request like a parse error.
    /// </summary>
    public static VoiceRequestCheck Check(string? jsonParams, Action? afterNormalise = null)
    {
        if (string.IsNullOrEmpty(jsonParams)) return Refuse(VoiceRequestError.EmptyArgument);
        try
        {
            var request = JsonRecords.FromJson<AudioParams>(jsonParams, Common.SystemJson.Records);
            // The record reader drops null elements of a list; here a null stands for a segment without a URL.
            bool nullSegment = HasNullSegment(jsonParams);
            if (request?.voiceInfo is not { } segments || (segments.Length == 0 && !nullSegment)) return Refuse(VoiceRequestError.NoSegments);
            NormaliseWords(segments);
            afterNormalise?.Invoke();
            if (!TryParseType(request.type, out int type)) return Refuse(VoiceRequestError.BadType(request.type));
            if (nullSegment) return Refuse(VoiceRequestError.EmptyUrl);
            for (int i = 0; i < segments.Length; i++)
            {
                if (string.IsNullOrEmpty(segments[i]?.audioUrl)) return Refuse(VoiceRequestError.EmptyUrl);
            }
            for (int i = 0; i < segments.Length; i++)
            {
                int bytes = Encoding.UTF8.GetByteCount(segments[i].audioUrl!);
                if (bytes > MaxUrlBytes) return Refuse(VoiceRequestError.UrlTooLong(i, bytes));
            }
            return new VoiceRequestCheck(request, type, null);
        }
        catch (Exception e)
        {
            return Refuse(VoiceRequestError.Exception(e.Message));
        }
    }

    // Whether the top level's "voiceInfo" (the last one, as the record reader keeps the last of a repeated key) is an
    // array with a null element. Called on text the record reader has just read, so it is well formed.
    private static bool HasNullSegment(string json)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = 64 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
        bool found = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isSegments = reader.ValueTextEquals("voiceInfo");
            reader.Read();
            if (!isSegments || reader.TokenType != JsonTokenType.StartArray)
            {
                if (isSegments) found = false;
                reader.Skip();
                continue;
            }
            found = false;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType == JsonTokenType.Null) found = true;
                else reader.Skip();
            }
        }
        return found;
    }

    /// <summary>The type as a 32-bit integer: optional sign, white space at both ends, nothing else.</summary>
    public static bool TryParseType(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Trims each present, non-empty word and deletes every line feed and carriage return in it.</summary>
    public static void NormaliseWords(VoiceInfo?[] segments)
    {
        foreach (var segment in segments)
        {
            if (segment?.wordItems is not { } words) continue;
            foreach (var item in words)
            {
                if (item is null || string.IsNullOrEmpty(item.word)) continue;
                item.word = item.word.Trim().Replace("\n", "").Replace("\r", "");
            }
        }
    }

    private static VoiceRequestCheck Refuse(VoiceRequestError error) => new(null, 0, error);
}
