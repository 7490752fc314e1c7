/*
 * Covers the test streams and the on-screen test panel of the audio player. The first tests check
 * plain functions that cut PCM into numbered records and complete segment addresses; the others
 * run the panel component in a whole headless stage. There the path is the same each time: the
 * component is added with small made-up assets, a frame or more lets it start, a key tap or click
 * may trigger an action, and frames run until the effect shows. Results are read from the log and
 * from the calls recorded for the host, where StreamEnded looks for a stream's end.
 */
using System.Numerics;
using System.Text.Json;
using AvatarStage.Diagnostics;
using AvatarStage.Engine.Assets;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.Json;
using AvatarStage.Engine.Logging;
using AvatarStage.HostBridge;
using AvatarStage.Stream;
using AvatarStage.Tests.Voice;
using AvatarStage.Voice;

namespace AvatarStage.Tests.Diagnostics;

/// <summary>
/// xunit creates one SegmentServer for the whole class, so a test that counts hits needs a clip
/// name of its own.
/// </summary>
public sealed class RuntimeAudioClipPlayerTesterTests(SegmentServer server) : IClassFixture<SegmentServer>
{
    // Each row: bytes of PCM, then the byte length of every record sent. Records are numbered from 1 and the last
    // is always final, even when its piece holds less than a sample or there is no data at all.
    [Theory]
    [InlineData(6000, new[] { 2560, 2560, 880 })]
    [InlineData(5121, new[] { 2560, 2560, 0 })] // one byte left: an empty final record still ends the stream
    [InlineData(881, new[] { 880 })]            // an odd last byte is dropped
    [InlineData(2560, new[] { 2560 })]
    [InlineData(0, new[] { 0 })]
    public void The_segmented_stream_is_cut_into_80_ms_records_numbered_from_1_ending_on_a_final_record(int total, int[] lengths)
    {
        // A full record is 2560 bytes, or 1280 samples of 16 bits, which last 80 ms at 16 kHz. For
        // 5121 bytes two records take 5120, and the single byte left is no whole sample, so the
        // third record has length 0.
        var records = TestStreams.Cut(total).ToList();
        Assert.Equal(lengths, records.Select(r => r.Length));
        Assert.Equal(Enumerable.Range(1, lengths.Length), records.Select(r => r.SortId));
        // Text counts from 0 while SortId counts from 1: the record with SortId 1 carries "0".
        Assert.Equal(Enumerable.Range(0, lengths.Length).Select(i => i.ToString()), records.Select(r => r.Text));
        Assert.Equal(lengths.Select((_, i) => i == lengths.Length - 1), records.Select(r => r.IsFinal));
        // An offset is the sum of the lengths before it: 0, 2560 and 5120 for the 6000-byte row.
        Assert.Equal(Enumerable.Range(0, lengths.Length).Select(i => lengths.Take(i).Sum()), records.Select(r => r.Offset));
    }

    [Fact]
    public void The_prepared_stream_is_numbered_from_1_with_a_marker_every_fourth_entry_and_a_final_last()
    {
        var records = TestStreams.Prepared(9).ToList();
        Assert.Equal(Enumerable.Range(1, 9), records.Select(r => r.SortId));
        // Indexes 0 and 4 carry a marker. Index 8 is a multiple of four as well, but it is the
        // final entry and its text stays empty.
        Assert.Equal(["0", "", "", "", "4", "", "", "", ""], records.Select(r => r.Text));
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i == 8), records.Select(r => r.IsFinal));
        // No entries give no records at all, unlike Cut, which still sends one empty final record
        // for no data.
        Assert.Empty(TestStreams.Prepared(0));
    }

    [Fact]
    public void Relative_segment_urls_go_under_the_base_url_and_absolute_ones_stay()
    {
        // The three addresses cover a bare name, a leading slash and an absolute address; the
        // first two must end up with exactly one slash after the base.
        const string request = """{"type":"0","voiceInfo":[{"audioUrl":"a.flac","wordItems":[]},{"audioUrl":"/lesson/b.flac"},{"audioUrl":"https://x.test/c.flac"}]}""";
        var resolved = JsonRecords.FromJson<AudioParams>(TestStreams.ResolveSegmentUrls(request, "http://127.0.0.1:5000"), AvatarStage.Common.SystemJson.Records)!;
        Assert.Equal(["http://127.0.0.1:5000/a.flac", "http://127.0.0.1:5000/lesson/b.flac", "https://x.test/c.flac"], resolved.voiceInfo!.Select(v => v.audioUrl));
        Assert.Equal("0", resolved.type);
        // With no base address the text comes back unchanged.
        Assert.Equal(request, TestStreams.ResolveSegmentUrls(request, null));
        // The base must be a web address, so a file: address is refused; the line after it shows
        // that the request itself must be a JSON object.
        Assert.Throws<ArgumentException>(() => TestStreams.ResolveSegmentUrls(request, "file:///etc/"));
        Assert.Throws<JsonException>(() => TestStreams.ResolveSegmentUrls("[1]", "http://127.0.0.1/"));
    }

    [Fact]
    public void The_panel_shows_its_title_and_buttons_and_a_click_on_start_plays_the_request_from_the_base_url()
    {
        using var s = new VoiceStage();
        // The returned address is not used: the request names the clip by a relative path, so it
        // can only be fetched if the base address is applied.
        server.Tone("console-a", 0.5);
        var tester = Install(s, Request("seg/console-a"), server.BaseUrl);
        s.Host.RunFrame();

        // Texts drawn before the panel's title are skipped; from there on the list must match
        // exactly, so one more label would fail the test.
        var texts = s.Host.Stage.Gui.DrawList.Texts.SkipWhile(t => t != RuntimeAudioClipPlayerTester.PanelTitle).ToList();
        Assert.Equal([RuntimeAudioClipPlayerTester.PanelTitle, "开始测试 (Space)", "暂停测试 (G)", "继续测试(J)", "清理缓存 (X)"], texts);
        var start = s.Host.Stage.Gui.DrawList.FindText("开始测试")!.Value.Rect;
        Click(s.Host, start.X + start.Width / 2, start.Y + start.Height / 2);

        s.RunUntil(() => s.Finished.Count > 0, "the test request ends");
        // Single also proves that the request reported its end once only.
        Assert.Equal(RuntimeAudioClipPlayer.SuccessText, s.Finished.Single().Args[0].AsString);
        Assert.Equal(1, server.Hits("/seg/console-a"));
        Assert.Contains("开始测试音频播放...", s.Host.LogLines);
        Assert.NotNull(tester);
    }

    [Fact]
    public void Space_and_X_in_one_frame_only_start_the_test()
    {
        using var s = new VoiceStage();
        Install(s, Request("seg/none"), server.BaseUrl);
        s.Host.RunFrame();
        // Both taps come before the same RunFrame, so the panel sees them together and has to
        // choose one.
        s.Host.Stage.Input.Tap(Key.Space);
        s.Host.Stage.Input.Tap(Key.X);
        s.Host.RunFrame();
        Assert.Contains("开始测试音频播放...", s.Host.LogLines);
        Assert.DoesNotContain("清理所有音频缓存", s.Host.LogLines);
    }

    // One record of data (the case the watchdog used to cancel), a piece under a sample at the end, and many records:
    // each segmented stream plays to its end.
    [Theory]
    [InlineData(1000)]
    [InlineData(5121)]
    [InlineData(30_000)]
    public void A_segmented_simulation_plays_to_the_end_of_its_stream(int bytes)
    {
        using var s = new VoiceStage();
        // 1000 bytes fit in one record, 5121 end on an empty third one, and 30,000 make eleven
        // full records and a last one of 1840 bytes.
        var tester = Install(s, Request("seg/none"), null, pcm: Convert.ToBase64String(Pcm(bytes)));
        s.Host.RunFrame();
        s.Host.Stage.Input.Tap(Key.L);
        s.Host.RunUntil(() => StreamEnded(s, RuntimeAudioClipPlayerTester.SegmentedStreamId), 1200, "the simulated stream ends");

        Assert.Equal(TestStreams.PieceCount(bytes), tester.result.Length);
        Assert.Contains("发送完毕", s.Host.LogLines);
        // Install names a file that does not exist, so the failed file load is the one failure
        // allowed here.
        Assert.DoesNotContain(s.Host.LogEntries, e => e.IsFailure && !e.Message.StartsWith("加载文件失败", StringComparison.Ordinal));
    }

    [Fact]
    public void PCM_text_that_is_not_base64_ends_the_simulation_before_it_sends_anything()
    {
        using var s = new VoiceStage();
        Install(s, Request("seg/none"), null, pcm: "not base64!");
        s.Host.RunFrame();
        s.Host.Stage.Input.Tap(Key.L);
        s.Host.RunFrames(3);
        // The decoding error does not reach the test as an exception; it has to be looked for in
        // the log.
        Assert.Contains(s.Host.LogEntries, e => e.Level == LogLevel.Exception && e.Message.Contains("FormatException", StringComparison.Ordinal));
        // Install got no prepared stream, so progress calls could not come from that one either.
        Assert.Empty(s.Host.Activity.CallsTo(HostCallbacks.StreamAudioProgressUpdated));
        Assert.DoesNotContain("发送完毕", s.Host.LogLines);
    }

    [Fact]
    public void The_prepared_stream_plays_from_its_first_entry_to_its_end()
    {
        using var s = new VoiceStage();
        var prepared = "[" + string.Join(",", Enumerable.Range(0, 6).Select(_ => $$"""{"audioData":"{{Convert.ToBase64String(Pcm(2560))}}"}""")) + "]";
        Install(s, Request("seg/none"), null, prepared: prepared);
        // No key is tapped: the prepared stream starts by itself when the component starts.
        s.Host.RunUntil(() => StreamEnded(s, RuntimeAudioClipPlayerTester.PreparedStreamId), 1200, "the prepared stream ends");
        var texts = s.Host.Activity.CallsTo(HostCallbacks.StreamAudioProgressUpdated).Select(c => c.Args[3].AsString).Where(t => t != "");
        // Six entries have markers at indexes 0 and 4 only; equality also rules out a marker
        // reported twice.
        Assert.Equal(["0", "4"], texts);
    }

    [Fact]
    public void A_missing_file_stops_the_start_up_before_the_prepared_stream_and_the_file_check()
    {
        using var s = new VoiceStage();
        var avatar = s.Parts.Avatar.Avatar;
        // The component is added directly because the Install helper fills in each required asset,
        // and here two are left out. The prepared text is valid, so the absence of progress calls
        // shows that start-up stopped before it.
        avatar.AddComponent<RuntimeAudioClipPlayerTester>(t =>
        {
            t.testJsonFile = new TextAsset("req", Request("seg/none"));
            t.jasontext = new TextAsset("prep", $$"""[{"audioData":"{{Convert.ToBase64String(Pcm(2560))}}"}]""");
        });
        s.Host.RunFrames(3);
        Assert.Contains("请拖入测试JSON文件", s.Host.LogLines);
        Assert.DoesNotContain(s.Host.LogLines, l => l.StartsWith("加载文件失败", StringComparison.Ordinal));
        Assert.Empty(s.Host.Activity.CallsTo(HostCallbacks.StreamAudioProgressUpdated));
    }

    [Fact]
    public void The_shipped_test_files_load_and_their_stream_message_plays_to_its_end()
    {
        using var s = new VoiceStage();
        var tester = RuntimeAudioClipPlayerTester.Install(s.Parts.Avatar.Avatar, "http://127.0.0.1:1/");
        s.Host.RunFrame();
        Assert.NotNull(tester.testJsonFile);
        Assert.NotNull(tester.testStreamJsonFile);
        Assert.NotNull(tester.testAllFile);
        Assert.NotNull(tester.jasontext);
        var request = JsonRecords.FromJson<AudioParams>(TestStreams.ResolveSegmentUrls(tester._testJson, tester.baseUrl), AvatarStage.Common.SystemJson.Records)!;
        Assert.All(request.voiceInfo!, v => Assert.StartsWith("http://127.0.0.1:1/", v.audioUrl));
        // The shipped message must be longer than one record, so that playing it exercises more
        // than a single piece.
        Assert.True(Convert.FromBase64String(tester._streamJson).Length > TestStreams.BytesPerRecord);

        // The file is read on the thread pool: give it wall time between frames, or a busy machine's pool loses the race.
        s.Host.RunUntil(() => SpinWait.SpinUntil(() => !string.IsNullOrEmpty(tester.audioData), 10), 600, "the file check reads its file");
        // V is tapped only after the prepared stream has ended, so the two streams do not overlap.
        s.Host.RunUntil(() => StreamEnded(s, RuntimeAudioClipPlayerTester.PreparedStreamId), 1800, "the shipped prepared stream ends");
        s.Host.Stage.Input.Tap(Key.V);
        // This 3 is the id of the shipped message's stream; the state that means ended is checked
        // inside StreamEnded.
        s.Host.RunUntil(() => StreamEnded(s, 3), 1800, "the shipped stream message ends");
    }

    /// <summary>
    /// A null pcm gives one full record of sound, and a null prepared leaves the prepared stream
    /// out. The file path leads nowhere on purpose, so tests that look for failures must allow for
    /// that log entry.
    /// </summary>
    private static RuntimeAudioClipPlayerTester Install(VoiceStage s, string request, string? baseUrl, string? pcm = null, string? prepared = null) =>
        s.Parts.Avatar.Avatar.AddComponent<RuntimeAudioClipPlayerTester>(t =>
        {
            t.testJsonFile = new TextAsset("req", request);
            t.testStreamJsonFile = new TextAsset("pcm", pcm ?? Convert.ToBase64String(Pcm(2560)));
            t.testAllFile = new TextAsset("all", "[]");
            t.jasontext = prepared is null ? null : new TextAsset("prep", prepared);
            t.filePath = "no-such-file.pcm";
            t.baseUrl = baseUrl;
        });

    /// <summary>
    /// The single word ends at 0.4 s, inside the 0.5 s tone that the click test plays.
    /// </summary>
    private static string Request(string url) =>
        $$"""{"type":"0","voiceInfo":[{"audioUrl":"{{url}}","wordItems":[{"word":"你好","startTime":0,"endTime":0.4}]}]}""";

    /// <summary>
    /// Writes a 16-bit sine, about 255 Hz at 16 kHz since the phase grows by 0.1 per sample. With
    /// an odd count the last byte stays 0, which gives the half sample some cases need.
    /// </summary>
    private static byte[] Pcm(int bytes)
    {
        var pcm = new byte[bytes];
        for (int i = 0; i + 1 < bytes; i += 2) BitConverter.TryWriteBytes(pcm.AsSpan(i), (short)(8000 * Math.Sin(i * 0.05)));
        return pcm;
    }

    /// <summary>
    /// In a progress call argument 0 is the stream's id and argument 2 its state, where 3 is taken
    /// as ended. The search covers the calls recorded so far, so an end that came in an earlier
    /// frame still counts.
    /// </summary>
    private static bool StreamEnded(VoiceStage s, int id) =>
        s.Host.Activity.CallsTo(HostCallbacks.StreamAudioProgressUpdated).Any(c => c.Args[0].AsInt == id && c.Args[2].AsInt == 3);

    /// <summary>
    /// The panel's y counts from the top, so it is flipped against the screen height. Press and
    /// release get a frame each, so that the panel sees the pointer go down and then up.
    /// </summary>
    private static void Click(Engine.HeadlessHost host, float x, float guiY)
    {
        var at = new Vector2(x, host.Stage.Gui.ScreenHeight - guiY); // touches count from the bottom
        host.Stage.Input.SetPointer(0, at, down: true);
        host.RunFrame();
        host.Stage.Input.SetPointer(0, at, down: false);
        host.RunFrame();
    }
}
