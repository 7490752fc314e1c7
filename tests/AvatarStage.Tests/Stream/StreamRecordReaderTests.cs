/*
 * Checks how StreamRecordReader turns JSON text into records passed to a callback, and how
 * StreamPcm and DecodeBase64 turn audio into samples and bytes. A message is all or nothing: the
 * failure tests collect records in a list and expect nothing added to it after the throw.
 * Undecodable audio is the exception, since its record is still handed over, with empty audio and
 * a non-null fourth callback argument. Long inputs built by Message and Straddling cross the
 * reader's window and are compared with what JsonNode makes of the same text.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using AvatarStage.Stream;
using static AvatarStage.Stream.StreamEntity;

namespace AvatarStage.Tests.Stream;

public sealed class StreamRecordReaderTests
{
    /// <summary>
    /// Encodes the audio inside the callback, so the results compare by value and hold no reference
    /// to the buffer passed in. The fourth callback argument is dropped, so a caller that cares
    /// about undecodable audio must call the reader itself.
    /// </summary>
    private static List<(StreamAudioParams Record, string Audio)> Read(string json)
    {
        var records = new List<(StreamAudioParams, string)>();
        StreamRecordReader.Read(json, (r, _, pcm, _) => records.Add((r, Convert.ToBase64String(pcm))));
        return records;
    }

    [Fact]
    public void An_array_is_read_in_order_with_exact_keys_lenient_text_and_unknown_keys_skipped()
    {
        var records = Read("""
            [{"id":3,"sortId":1,"text":"你好","audioData":"AAA=","isFinal":false,"extra":{"a":[1,2]}},
             {"id":3,"sortId":2,"text":42,"Id":9,"isFinal":true},
             {"sortId":3,"text":null,"audioData":"A\u0041A="}]
            """);
        Assert.Equal([(3, 1, "你好", "AAA=", false), (3, 2, "42", "", true), (0, 3, null, "AAA=", false)],
            records.Select(r => (r.Record.id, r.Record.sortId, r.Record.text, r.Audio, r.Record.isFinal)));
    }

    [Fact]
    public void A_lone_record_is_a_batch_of_one() =>
        Assert.Equal(5, Read("""{"id":1,"sortId":5,"audioData":""}""").Single().Record.sortId);

    // A message that cannot be read whole hands over no record, not even those before the fault: cut off inside
    // the array or an element, an element that is not a record, a field of the wrong type, trailing text.
    public static TheoryData<string> Unreadable => new()
    {
        "",
        "   ",
        "42",
        "\"text\"",
        """[{"id":1,"sortId":1},{"id":1,"sortId":2},{"id":1,"sortId":""",
        """[{"id":1,"sortId":1},{"id":1,"sortId":2}""",
        """[{"id":1,"sortId":1}] [""",
        """[{"id":1,"sortId":1}, 1, "x", null, []]""",
        """[{"id":1,"sortId":1}, {"id":1,"sortId":"7"}]""",
        """[{"id":"1","sortId":1}, {"id":1,"sortId":2}]""",
        """[{"id":1,"sortId":1}, {"id":1,"sortId":1.5}]""",
        """[{"id":1,"sortId":1}, {"id":1,"sortId":2147483648}]""",
        """[{"id":1,"sortId":1}, {"id":1,"sortId":2,"isFinal":"yes"}]""",
        """[{"id":1,"sortId":1}, {"id":1,"sortId":2,"audioData":7}]""",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_message_that_cannot_be_read_whole_throws_before_handing_over_any_record(string json)
    {
        var records = new List<int>();
        // ThrowsAny accepts types derived from JsonException, which System.Text.Json throws for
        // syntax errors; Throws would demand the exact type.
        Assert.ThrowsAny<JsonException>(() => StreamRecordReader.Read(json, (r, _, _, _) => records.Add(r.sortId)));
        Assert.Empty(records);
    }

    // Messages past the reader's window of 128 Ki characters: records, multi-byte text and a surrogate pair cross
    // its edges, and one record is longer than the window. Each must read as the whole text parsed at once does.
    public static TheoryData<string> LongMessages => new()
    {
        Message(3000, i => i % 3 == 0 ? "第" + i + "句😀" : ""),
        Message(40, i => i == 7 ? new string('字', 300_000) + "😀" : "x"),
        "\n " + Message(2500, i => i % 2 == 0 ? "\\u4e2d" + i : "") + " \n",
        Straddling("[{\"id\":1,\"sortId\":1,\"text\":\""), // the pair's halves on either side of the first edge
    };

    /// <summary>
    /// Pads the text so that head and padding fill 131,071 characters. The emoji's high surrogate
    /// then takes index 131,071, the last in the first window, and its low surrogate index 131,072,
    /// the first in the next.
    /// </summary>
    private static string Straddling(string head) =>
        head + new string('a', 128 * 1024 - 1 - head.Length) + "😀\",\"audioData\":\"AAA=\",\"isFinal\":true}]";

    private static string Message(int records, Func<int, string> text) => "[" + string.Join(",", Enumerable.Range(1, records).Select(i =>
        $$"""{"id":1,"sortId":{{i}},"text":"{{text(i)}}","audioData":"{{Convert.ToBase64String(BitConverter.GetBytes(i * 7919L))}}","isFinal":{{(i == records ? "true" : "false")}}}""")) + "]";

    [Theory]
    [MemberData(nameof(LongMessages))]
    public void A_long_message_reads_as_its_whole_text_does(string json)
    {
        // Absent fields are mapped to the reader's defaults, and the audio is decoded and encoded
        // again so that both sides compare the same form.
        var whole = JsonNode.Parse(json)!.AsArray().Select(n => (
            (int)n!["sortId"]!,
            (string?)n["text"],
            n["audioData"] is { } audio ? Convert.ToBase64String(Convert.FromBase64String((string)audio!)) : "",
            n["isFinal"] is { } final && (bool)final)).ToList();
        var records = Read(json);
        Assert.Equal(whole, records.Select(r => (r.Record.sortId, r.Record.text, r.Audio, r.Record.isFinal)));
    }

    [Fact]
    public void A_syntax_error_far_into_a_long_message_throws_before_any_record_is_handed_over()
    {
        string json = Message(3000, _ => "");
        // The 2,000 records kept take about 151,000 characters, so the missing sortId value lies
        // beyond the first window of 131,072, when earlier records have already been parsed.
        json = json[..json.IndexOf("{\"id\":1,\"sortId\":2001,", StringComparison.Ordinal)] + "{\"id\":1,\"sortId\":}]";
        var records = new List<int>();
        Assert.ThrowsAny<JsonException>(() => StreamRecordReader.Read(json, (r, _, _, _) => records.Add(r.sortId)));
        Assert.Empty(records);
    }

    // A message as long as the bridge lets in: audio one byte longer each record (so records start and end at every
    // alignment), some of 20 KB, bad and empty audio between.
    [Fact]
    public void The_longest_message_hands_over_each_records_audio_exactly_and_none_when_cut_off()
    {
        const int BridgeLimit = 1024 * 1024;
        var rng = new Random(21);
        var expected = new List<(int SortId, string Audio, bool Bad)>();
        var json = new StringBuilder("[");
        for (int i = 1; json.Length <= BridgeLimit; i++)
        {
            var pcm = new byte[i % 100 == 0 ? 20_000 + i % 7 : 1 + i];
            rng.NextBytes(pcm);
            // Record 97 gets undecodable audio and record 91 an empty string. Both are expected
            // with empty audio, and the bad flag alone tells them apart.
            string audio = i % 97 == 0 ? "not base64!" : i % 91 == 0 ? "" : Convert.ToBase64String(pcm);
            bool bad = audio == "not base64!";
            expected.Add((i, bad || audio == "" ? "" : audio, bad));
            json.Append(i > 1 ? "," : "").Append($$"""{"id":1,"sortId":{{i}},"text":"第{{i}}句","audioData":"{{audio}}"}""");
        }
        string whole = json.Append(']').ToString();

        var records = new List<(int, string, bool)>();
        StreamRecordReader.Read(whole, (r, _, pcm, bad) => records.Add((r.sortId, Convert.ToBase64String(pcm), bad is not null)));
        Assert.Equal(expected, records);
        // Dropping the last two characters, "}]", leaves the final record open. The list still
        // holds the first read's records, so an unchanged count shows that nothing was added.
        Assert.ThrowsAny<JsonException>(() => StreamRecordReader.Read(whole[..^2], (r, _, _, _) => records.Add((r.sortId, "", false))));
        Assert.Equal(expected.Count, records.Count);
    }

    [Fact]
    public void Sixteen_bit_samples_are_divided_by_32768_and_other_lengths_become_80_ms_of_silence()
    {
        // 2,560 bytes are 1,280 16-bit samples, or 80 ms at 16 kHz; read as 32-bit they make 640.
        // Samples are little-endian, so 0x00 0x80 is −32768.
        var bytes = new byte[2560];
        bytes[0] = 0x00; bytes[1] = 0x80; // −32768
        bytes[2] = 0xFF; bytes[3] = 0x7F; // 32767
        bytes[4] = 0x00; bytes[5] = 0x40; // 16384
        Assert.True(StreamPcm.TryConvert(bytes, 16, out var samples));
        Assert.Equal([-1f, 32767 / 32768f, 0.5f], samples[..3]);
        Assert.Equal(1280, samples.Length);

        Assert.True(StreamPcm.TryConvert(bytes, 32, out var wide));
        Assert.Equal(640, wide.Length);
        Assert.True(StreamPcm.TryConvert([], 16, out var none));
        Assert.Empty(none);
        foreach (int length in new[] { 1, 2558, 2562 })
        {
            // A false result still fills the out array with 1,280 zeros, so the caller has
            // something to play. Empty input is different: it succeeds with no samples.
            Assert.False(StreamPcm.TryConvert(new byte[length], 16, out var silence));
            Assert.Equal(new float[1280], silence);
        }
        // The split removes the parameter name that ArgumentException appends to its message.
        Assert.Equal("不支持的位深度", Assert.Throws<ArgumentException>(() => StreamPcm.TryConvert(bytes, 8, out _)).Message.Split(" (")[0]);
    }

    [Theory]
    [InlineData("AAECAw==", 4)]
    [InlineData("AAEC Aw==", 4)]
    [InlineData("", 0)]
    public void Base64_decodes_with_white_space_ignored(string text, int bytes)
    {
        var scratch = new byte[4];
        Assert.Equal(bytes, StreamRecordReader.DecodeBase64(Encoding.UTF8.GetBytes(text), ref scratch));
    }

    [Theory]
    [InlineData("AAECAw=")]
    [InlineData("AA*CAw==")]
    [InlineData("AAECAw==AA")]
    public void Text_that_is_not_base64_throws_a_format_error(string text)
    {
        // Starts from an empty buffer; it is passed by ref, so the decoder may replace it. The
        // inputs cover incomplete padding, a character outside the alphabet and data after the
        // padding.
        var scratch = Array.Empty<byte>();
        Assert.Throws<FormatException>(() => StreamRecordReader.DecodeBase64(Encoding.UTF8.GetBytes(text), ref scratch));
    }
}
