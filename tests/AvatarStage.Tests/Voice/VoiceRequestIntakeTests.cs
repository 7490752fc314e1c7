/*
 * Feeds request JSON straight to VoiceRequestIntake.Check, with no stage or server, and pins which
 * requests are accepted, what text the host gets for a refused one and how an accepted one is
 * normalised. The table of cases drives the refusal test, where a null callback text marks an
 * accepted request. The other tests look at the log line, the type number, the cleaned words and
 * the step that runs before the type check.
 */
using AvatarStage.Voice;

namespace AvatarStage.Tests.Voice;

public sealed class VoiceRequestIntakeTests
{
    private const string Url = "http://127.0.0.1/a.flac";

    /// <summary>
    /// The long URL sits in the second segment, behind a valid one, so a refusal shows that the
    /// check goes past the first and can name the segment it failed on.
    /// </summary>
    private static string WithSecondUrl(string url) => $$"""{"type":"0","voiceInfo":[{"audioUrl":"a"},{"audioUrl":"{{url}}"}]}""";

    /// <summary>
    /// Rows with two faults fix the order of the rules: a bad type is reported before a null
    /// segment. The URL limit counts UTF-8 bytes, not characters: 2731 characters of 3 bytes each
    /// make 8193, one over 8192. When voiceInfo occurs twice the later one counts, so a null in the
    /// earlier one does no harm.
    /// </summary>
    public static TheoryData<string, string?, string?> Refusals => new()
    {
        // case, request text, callback text (null: accepted)
        { "missing argument", null, "error: 参数为空" },
        { "empty argument", "", "error: 参数为空" },
        { "no object at all", "null", "error: 无有效音频信息" },
        { "no voiceInfo", """{"type":"1"}""", "error: 无有效音频信息" },
        { "empty voiceInfo", """{"type":"1","voiceInfo":[]}""", "error: 无有效音频信息" },
        { "type 1.5", """{"type":"1.5","voiceInfo":[{"audioUrl":"u"}]}""", "error: type格式错误" },
        { "empty type", """{"type":"","voiceInfo":[{"audioUrl":"u"}]}""", "error: type格式错误" },
        { "missing type", """{"voiceInfo":[{"audioUrl":"u"}]}""", "error: type格式错误" },
        { "type beyond 32 bits", """{"type":"2147483648","voiceInfo":[{"audioUrl":"u"}]}""", "error: type格式错误" },
        { "third segment without a URL", """{"type":"1","voiceInfo":[{"audioUrl":"a"},{"audioUrl":"b"},{"audioUrl":""}]}""", "error: 音频段中有空URL" },
        { "segment with no audioUrl key", """{"type":"0","voiceInfo":[{"wordItems":[]}]}""", "error: 音频段中有空URL" },
        { "a null segment after a valid one", """{"type":"0","voiceInfo":[{"audioUrl":"a"},null]}""", "error: 音频段中有空URL" },
        { "a null segment alone", """{"type":"0","voiceInfo":[null]}""", "error: 音频段中有空URL" },
        { "a null segment and a bad type", """{"type":"x","voiceInfo":[null]}""", "error: type格式错误" },
        { "a null in an earlier voiceInfo the later one replaces", """{"type":"0","voiceInfo":[null],"voiceInfo":[{"audioUrl":"a"}]}""", null },
        { "a null word list entry is no null segment", """{"type":"0","voiceInfo":[{"audioUrl":"a","wordItems":[null]}]}""", null },
        { "URL of 8 KiB", WithSecondUrl(new string('u', 8192)), null },
        { "URL one byte over 8 KiB", WithSecondUrl(new string('u', 8193)), "error: 音频段URL过长" },
        { "URL over 8 KiB in UTF-8 only", WithSecondUrl(new string('字', 2731)), "error: 音频段URL过长" },
        { "cut off in the middle", """{"type":"1","voiceInfo":[{"audioUrl":""", "error: 解析异常 - " },
        { "signed type with blanks", """{"type":" -3 ","voiceInfo":[{"audioUrl":"u"}]}""", null },
        { "type as a JSON number", """{"type":2,"voiceInfo":[{"audioUrl":"u"}]}""", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Requests_are_refused_with_the_host_text_of_the_first_failed_rule(string @case, string? json, string? callback)
    {
        var check = VoiceRequestIntake.Check(json);
        if (callback is null)
        {
            Assert.True(check.IsAccepted, @case);
            return;
        }
        Assert.False(check.IsAccepted, @case);
        // Only the start is compared, because a parse error goes on with the parser's own message.
        Assert.StartsWith(callback, check.Error!.CallbackText);
        // A null or empty argument is the one kind of refusal that records no failed timing; every
        // other row expects it.
        Assert.Equal(json is null or "" ? false : true, check.Error.RecordsFailedTiming);
    }

    [Fact]
    public void Error_lines_carry_the_type_text_and_the_parse_message()
    {
        // The log line quotes the type as it was sent, while the callback text only says that its
        // format is wrong.
        Assert.Equal("type解析失败: 1.5", VoiceRequestIntake.Check("""{"type":"1.5","voiceInfo":[{"audioUrl":"u"}]}""").Error!.ErrorLine);
        string longUrl = WithSecondUrl(new string('u', 9001));
        // Segments are counted from 1 here, so index 1 reads as 第2段, and the length given is in
        // bytes.
        Assert.Equal("音频段URL过长: 第2段, 9001字节, 上限8192字节", VoiceRequestIntake.Check(longUrl).Error!.ErrorLine);
        var broken = VoiceRequestIntake.Check("""{"type":"1","voiceInfo":[""").Error!;
        Assert.StartsWith("解析异常: ", broken.ErrorLine);
        // Both texts must carry the same parser message, each behind its own prefix.
        Assert.Equal("error: 解析异常 - " + broken.ErrorLine["解析异常: ".Length..], broken.CallbackText);
    }

    [Theory]
    [InlineData("2", 2)]
    [InlineData("1", 1)]
    [InlineData("0", 0)]
    [InlineData("-3", -3)]
    [InlineData("+7", 7)]
    public void The_integer_type_is_passed_on_whole(string type, int expected)
    {
        var check = VoiceRequestIntake.Check($$"""{"type":"{{type}}","voiceInfo":[{"audioUrl":"{{Url}}"}]}""");
        Assert.Equal(expected, check.AudioType);
    }

    [Fact]
    public void Words_are_trimmed_and_lose_line_breaks_while_empty_ones_stay_empty()
    {
        // The raw string leaves \n and \r\n as JSON escapes, so the parser turns them into real
        // line breaks. These are removed without a blank in their place: "a\r\nb " becomes "ab".
        var check = VoiceRequestIntake.Check($$"""
            {"type":"1","voiceInfo":[
              {"audioUrl":"{{Url}}","wordItems":[
                {"word":" 你\n","startTime":0,"endTime":0.3},
                {"word":"\r\n","startTime":0.3,"endTime":0.4},
                {"word":"a\r\nb ","startTime":0.4,"endTime":0.5},
                {"word":"   ","startTime":0.5,"endTime":0.6},
                {"startTime":0.6,"endTime":0.7}]},
              {"audioUrl":"{{Url}}"}]}
            """);
        Assert.True(check.IsAccepted);
        // All five entries stay in place, blank ones as empty strings and the one without a word
        // key as null, so the indexes still match the request.
        Assert.Equal(["你", "", "ab", "", null], check.Request!.voiceInfo![0].wordItems!.Select(w => w.word));
        Assert.Null(check.Request.voiceInfo[1].wordItems);
    }

    [Fact]
    public void A_failure_of_the_step_between_normalising_and_the_type_check_refuses_the_request()
    {
        // The type "x" would be refused too, so getting the exception's message instead proves
        // that the step runs before the type check and that its exception becomes a refusal rather
        // than reaching the caller.
        var check = VoiceRequestIntake.Check("""{"type":"x","voiceInfo":[{"audioUrl":"u"}]}""", () => throw new NullReferenceException("no media controller"));
        Assert.Equal("error: 解析异常 - no media controller", check.Error!.CallbackText);
    }
}
