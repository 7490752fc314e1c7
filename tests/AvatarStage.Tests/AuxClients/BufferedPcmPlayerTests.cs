/*
 * Checks how PCM travels from bytes, Base64 text, files and URLs to a wave output. Conversion and
 * cutting are tested as pure functions; the players and the streaming manager run as components on
 * a HeadlessHost, whose frames move engine time. Output factories go in through the AddComponent
 * callback, before the component initialises. The usual output is a RecordingWaveOut, which drains
 * at the format's byte rate on the stage clock, so played bytes can be compared exactly.
 */
using AvatarStage.AuxClients;
using AvatarStage.Engine;
using AvatarStage.Engine.Assets;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Storage;

namespace AvatarStage.Tests.AuxClients;

public sealed class PcmConversionTests
{
    /// <summary>
    /// Pairs are read low byte first: 00 80 is 0x8000, or -32768, which gives exactly -1. The
    /// positive end stops just short of 1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x80 }, new[] { -1f })]
    [InlineData(new byte[] { 0xFF, 0x7F, 0x00, 0x00 }, new[] { 32767 / 32768f, 0f })]
    [InlineData(new byte[] { 0x01, 0x00, 0x05 }, new[] { 1 / 32768f })] // a trailing odd byte is ignored
    public void Bytes_to_floats_divide_signed_16_bit_values_by_32768(byte[] bytes, float[] floats) =>
        Assert.Equal(floats, PCMStreamPlayer.ConvertByteToFloat(bytes));

    /// <summary>
    /// 1.5 is clamped to 1 and becomes 32767, 0x7FFF, so FF 7F; 0.5 is cut to 16383, 0x3FFF. NaN
    /// has to come out as silence, since clamping alone lets it through.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0xFF, 0x7F)]
    [InlineData(-1.5f, 0x01, 0x80)] // -32767: up by 32767, not 32768
    [InlineData(0.5f, 0xFF, 0x3F)] // 16383.5 truncated
    [InlineData(float.NaN, 0x00, 0x00)]
    public void Floats_to_16_bit_are_clamped_scaled_by_32767_and_truncated(float sample, byte lo, byte hi) =>
        Assert.Equal([lo, hi], PcmFeed.ConvertFloatToBytes([sample], 16));

    /// <summary>
    /// Clamping still applies at 32 bits: -3 comes out as -1, while 0.25 keeps its exact bits.
    /// </summary>
    [Fact]
    public void Floats_for_a_32_bit_output_stay_floats() =>
        Assert.Equal(BitConverter.GetBytes(-1f).Concat(BitConverter.GetBytes(0.25f)), PcmFeed.ConvertFloatToBytes([-3f, 0.25f], 32));

    /// <summary>
    /// 1000 characters are 250 groups; 250 / 3 is 83, so two pieces have 332 characters and the
    /// last has 84 groups, 336.
    /// </summary>
    [Theory]
    [InlineData(1000, 10, new[] { 100, 100, 100, 100, 100, 100, 100, 100, 100, 100 })]
    [InlineData(1000, 3, new[] { 332, 332, 336 })] // whole groups of four, the rest to the last
    [InlineData(8, 5, new[] { 4, 4 })] // fewer groups than pieces: one piece a group
    [InlineData(0, 4, new int[0])]
    public void Base64_is_cut_between_whole_groups(int length, int division, int[] lengths)
    {
        // Three bytes make one group of four characters, so 750 bytes encode to exactly 1000
        // characters without padding.
        var bytes = Enumerable.Range(0, length / 4 * 3).Select(i => (byte)(i * 7)).ToArray();
        string text = Convert.ToBase64String(bytes);
        var pieces = Base64Pieces.Cut(text, division);
        Assert.Equal(lengths, pieces.Select(p => p.Length));
        Assert.Equal(bytes, pieces.SelectMany(Convert.FromBase64String));
    }

    [Fact]
    public void A_division_below_one_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Base64Pieces.Cut("AAAA", 0));
}

public sealed class PCMStreamPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The format is 16 kHz mono: 32,000 bytes a second at 16 bits, so the recording output's
    /// two-second buffer holds 64,000.
    /// </summary>
    private PCMStreamPlayer Player(int bits = 16, WaveOut.Maker? maker = null)
    {
        var p = _host.Stage.CreateObject("pcm").AddComponent<PCMStreamPlayer>(p => p.outputFactory = maker ?? RecordingWaveOut.Make);
        p.Initialize(16000, 1, bits);
        return p;
    }

    private static RecordingWaveOut Out(PCMStreamPlayer p) => (RecordingWaveOut)p.Output!;

    /// <summary>
    /// Data added before StartPlayback is thrown away, not kept for later. Of the 96,000 bytes
    /// added afterwards, one frame moves 64,000 into the output and 32,000 stay queued until it
    /// drains.
    /// </summary>
    [Fact]
    public void Data_is_taken_only_while_playing_and_each_frame_moves_what_the_buffer_has_room_for()
    {
        var p = Player();
        p.AddPCMData(new byte[100]);
        p.AddBase64PCMData("AAAA");
        _host.RunFrame();
        Assert.Equal(0, p.QueuedBytes);

        p.StartPlayback();
        Out(p).Record = true;
        var three = Enumerable.Range(0, 96_000).Select(i => (byte)i).ToArray(); // 3 s, more than the buffer holds
        p.AddPCMData(three);
        _host.RunFrame();
        Assert.Equal(64_000, p.GetBufferStatus().bytes);
        Assert.Equal(2f, p.GetBufferStatus().seconds);
        _host.RunSeconds(4);
        Assert.Equal(0, Out(p).DiscardedBytes);
        Assert.Equal(three, Out(p).Played);

        p.AddBase64PCMData("not base64!");
        Assert.Contains(_host.LogEntries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Base64解码失败: "));
    }

    /// <summary>
    /// No frame runs here, so nothing leaves the queue. Ten bytes are free when eleven arrive, and
    /// DroppedBytes grows by 11, not by 1.
    /// </summary>
    [Fact]
    public void The_queue_is_bounded_and_a_chunk_that_does_not_fit_is_dropped_whole()
    {
        var p = Player();
        p.StartPlayback();
        p.AddPCMData(new byte[p.MaxQueuedBytes - 10]);
        p.AddPCMData(new byte[11]);
        Assert.Equal(p.MaxQueuedBytes - 10, p.QueuedBytes);
        Assert.Equal(11, p.DroppedBytes);
    }

    /// <summary>
    /// Initialize does not throw on a bad format: it raises OnPlaybackError once, logs the cause
    /// and leaves isInitialized false. StartPlayback then logs a message.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(8)]
    [InlineData(0)]
    public void Bit_depths_other_than_16_and_32_fail_initialisation(int bits)
    {
        var p = _host.Stage.CreateObject("pcm").AddComponent<PCMStreamPlayer>();
        var errors = new List<Exception>();
        p.OnPlaybackError += errors.Add;
        p.Initialize(16000, 1, bits);
        Assert.False(p.isInitialized);
        Assert.Single(errors);
        Assert.Contains(_host.LogLines, l => l.StartsWith("音频播放器初始化失败: ") && l.Contains("16 (integer) or 32 (float)"));
        p.StartPlayback();
        Assert.Equal("播放器未初始化，请先调用Initialize方法", _host.LogLines[^1]);
    }

    [Fact]
    public void A_32_bit_player_writes_float_samples()
    {
        var p = Player(32);
        p.StartPlayback();
        p.AddPCMData([0.5f, -2f]);
        _host.RunFrame();
        Assert.Equal(8, p.GetBufferStatus().bytes);
    }

    /// <summary>
    /// Fail raises Stopped on the thread that calls it, so the player has to hold the notice until
    /// a frame runs. Listeners hear the stop before its error.
    /// </summary>
    [Fact]
    public void A_failure_raised_on_the_output_thread_reaches_the_listeners_on_the_main_thread_at_the_next_frame()
    {
        var p = Player();
        p.StartPlayback();
        int main = Environment.CurrentManagedThreadId;
        var heard = new List<(string What, int Thread)>();
        p.OnPlaybackStopped += () => heard.Add(("stopped", Environment.CurrentManagedThreadId));
        p.OnPlaybackError += e => heard.Add((e.Message, Environment.CurrentManagedThreadId));
        var device = new Thread(() => Out(p).Fail(new IOException("device lost")));
        device.Start();
        // After the join the failure has surely been raised, so an empty list means the notice was
        // held back, not that it is late.
        device.Join();
        Assert.Empty(heard);
        Assert.True(p.isPlaying);

        _host.RunFrame();
        Assert.Equal([("stopped", main), ("device lost", main)], heard);
        Assert.False(p.isPlaying);
        Assert.Contains("播放错误: device lost", _host.LogLines);
    }

    /// <summary>
    /// With the mixer, the notice of the first stop arrives after the second StartPlayback. Taken
    /// as a new stop it would end the new playback and raise OnPlaybackStopped again.
    /// </summary>
    [Theory]
    [InlineData(false)] // the recording stand-in raises its notice at once, as a device thread may at any time
    [InlineData(true)] // the engine's output raises it at the start of the next frame
    public void The_notice_of_an_explicit_stop_neither_tells_the_listeners_twice_nor_stops_the_next_playback(bool engine)
    {
        var p = Player(maker: engine ? WaveOut.Mixer : RecordingWaveOut.Make);
        int stops = 0;
        p.OnPlaybackStopped += () => stops++;
        p.StartPlayback();
        p.StopPlayback();
        p.StartPlayback();
        _host.RunFrames(2);
        Assert.True(p.isPlaying);
        Assert.Equal(1, stops);
        p.AddPCMData(new byte[320]);
        _host.RunFrame();
        Assert.Equal(PcmPlaybackState.Playing, p.Output!.State);
    }

    /// <summary>
    /// A sine of amplitude 0.5 exceeds 0.1 about 87% of the time, so near 41,800 of 48,000 samples
    /// are expected, inside the range of 19,200 to 52,800. Without conversion from 16 to 48 kHz,
    /// the 16,000 samples would give about 14,000 and fail.
    /// </summary>
    [Fact]
    public void Through_the_engines_output_the_chunks_are_heard_on_the_stage_output()
    {
        var p = Player(maker: WaveOut.Mixer);
        p.StartPlayback();
        p.AddPCMData(Enumerable.Range(0, 16000).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 440 * i / 16000))).ToArray());
        _host.RunSeconds(1.2);
        var heard = _host.AudioOut.Channel(0);
        int loud = heard.Count(v => Math.Abs(v) > 0.1f);
        Assert.InRange(loud, 0.5 * 48000 * 0.8, 48000 * 1.1); // about a second of a half-scale tone at the 48 kHz output
        Assert.Equal(0, p.GetBufferStatus().bytes);
    }
}

public sealed class AudioStreamingManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // 1.5 s of 16 kHz mono, a length that no piece count divides evenly.
    private static readonly byte[] Pcm = Enumerable.Range(0, 48_002).Select(i => (byte)(i * 31 + (i >> 8))).ToArray();

    /// <summary>
    /// Defaults are set first and configure runs last, so a test can override them. The frame lets
    /// the component start; with autoStart on and data present, it is streaming on return.
    /// </summary>
    private AudioStreamingManager Manager(Action<AudioStreamingManager>? configure = null)
    {
        var m = _host.Stage.CreateObject("stream").AddComponent<AudioStreamingManager>(m =>
        {
            m.testStreamJsonFile = new TextAsset("stream", Convert.ToBase64String(Pcm));
            m.randomSeed = 5;
            m.outputFactory = RecordingWaveOut.Make;
            configure?.Invoke(m);
        });
        _host.RunFrame();
        return m;
    }

    /// <summary>
    /// 48,002 bytes make 16,001 Base64 groups. Divided by 7 that is 2,285, so six pieces carry
    /// 6,855 bytes and the last one the remaining 6,872.
    /// </summary>
    [Fact]
    public void Every_piece_decodes_and_arrives_in_order_after_a_pause_below_the_longest()
    {
        var m = Manager(m => m.chunkDivision = 7);
        var output = (RecordingWaveOut)m.streamPlayer!.Output!;
        output.Record = true;
        Assert.True(m.isStreaming);
        Assert.Contains("音频数据预处理完成，共7个数据块", _host.LogLines);
        _host.RunUntil(() => !m.isStreaming, 1000);
        // Streaming can end while audio is still buffered; two seconds cover the whole 1.5 s.
        _host.RunSeconds(2);

        Assert.Equal(Pcm, output.Played);
        var sends = _host.LogLines.Where(l => l.StartsWith("发送数据块 ")).ToList();
        Assert.Equal(7, sends.Count);
        Assert.All(sends, l => Assert.InRange(double.Parse(l[(l.IndexOf("延迟: ") + 4)..^1]), 0, 0.999));
        Assert.Equal((false, 7, 7, 1f), m.GetStreamStatus());
        Assert.DoesNotContain(_host.LogEntries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Here the player is stopped, not the manager, which finds out when it next has a piece to
    /// send. The feed ends with its normal completion line, and the count is 2 or 3, depending on
    /// whether that piece was still counted.
    /// </summary>
    [Fact]
    public void Stopping_the_player_ends_the_feed_at_the_next_piece()
    {
        var m = Manager();
        _host.RunUntil(() => m.sentChunks == 2, 600);
        m.streamPlayer!.StopPlayback();
        _host.RunUntil(() => !m.isStreaming, 600);
        Assert.Equal("所有音频数据块已发送完成", _host.LogLines.Last(l => !l.StartsWith("发送数据块")));
        Assert.InRange(m.sentChunks, 2, 3);
    }

    /// <summary>
    /// The 1/10 in the log line comes from the default chunkDivision. The buttons are made before
    /// the manager because its callback assigns them, and each tap needs a frame before its effect
    /// can be checked.
    /// </summary>
    [Fact]
    public void Space_twice_starts_then_stops_streaming_with_the_counts_and_the_buttons_follow()
    {
        var start = _host.Stage.CreateObject("start").AddComponent<Engine.Gui.UiButton>();
        var stop = _host.Stage.CreateObject("stop").AddComponent<Engine.Gui.UiButton>();
        var m = Manager(m => { m.autoStart = false; m.startButton = start; m.stopButton = stop; });
        _host.Stage.CreateObject("demo").AddComponent<StreamingDemoController>();
        _host.RunFrame();
        Assert.True(start.Interactable && !stop.Interactable);

        _host.Stage.Input.Tap(Key.Space);
        _host.RunFrame();
        Assert.True(m.isStreaming && !start.Interactable && stop.Interactable);
        _host.RunUntil(() => m.sentChunks == 1, 600);
        _host.Stage.Input.Tap(Key.Space);
        _host.RunFrame();
        Assert.False(m.isStreaming);
        Assert.Contains("流传输停止，已发送 1/10 个数据块", _host.LogLines);
        Assert.Equal(2, _host.LogLines.Count(l => l == "音频播放停止")); // the player's line and the manager's, once each
        stop.Click(); // not streaming: nothing
        start.Click();
        Assert.True(m.isStreaming);
    }

    /// <summary>
    /// No file at start, a division of 0 and a null asset are each logged; none throws or starts a
    /// stream.
    /// </summary>
    [Fact]
    public void Without_pieces_or_with_a_zero_division_nothing_streams()
    {
        var m = Manager(m => { m.testStreamJsonFile = null; });
        Assert.Contains("没有可播放的音频数据", _host.LogLines);
        m.SetStreamData("AAAA", 0);
        Assert.Contains(_host.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains(": 0"));
        m.SetStreamData((TextAsset?)null, 3);
        Assert.Contains("未设置测试流JSON文件", _host.LogLines);
        Assert.False(m.isStreaming);
    }
}

/// <summary>
/// Each test has its own temporary directory as asset root, where plain file names are looked up;
/// the server is shared by the class.
/// </summary>
public sealed class SimplePCMPlayerTests(AuxServer server) : IClassFixture<AuxServer>, IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("aux-assets").FullName;
    private HeadlessHost? _host;

    private HeadlessHost Host => _host ??= new HeadlessHost(paths: new AppPaths(Path.Combine(_assets, "data"), _assets));

    public void Dispose()
    {
        // The host goes first, since its data folder lies inside the directory deleted next.
        _host?.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    /// <summary>
    /// i * 13 alone repeats every 256 bytes; adding one more for each 512 makes a lost or swapped
    /// 512-byte block show.
    /// </summary>
    private static byte[] Pcm(int bytes) => Enumerable.Range(0, bytes).Select(i => (byte)(i * 13 + (i >> 9))).ToArray();

    private SimplePCMPlayer Player(string file, bool loop = false, WaveOut.Maker? maker = null)
    {
        var p = Host.Stage.CreateObject("simple").AddComponent<SimplePCMPlayer>(p => { p.audioFileName = file; p.loop = loop; p.outputFactory = maker ?? RecordingWaveOut.Make; });
        Host.RunFrame();
        return p;
    }

    /// <summary>
    /// 160,123 bytes are about five seconds against a two-second buffer, so the task has to keep
    /// feeding while the output drains. One bulk write would end sooner and discard the excess.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_longer_than_the_buffer_plays_whole_without_overflow(bool engine)
    {
        var pcm = Pcm(5 * 32000 + 123);
        File.WriteAllBytes(Path.Combine(_assets, "output.pcm"), pcm);
        var p = Player("output.pcm", maker: engine ? WaveOut.Mixer : null);
        var task = p.StartTask(p.LoadAndPlayAudio());
        int frames = Host.RunUntil(() => !task.IsRunning, 2000);

        Assert.Equal(0, p.Output!.DiscardedBytes);
        Assert.InRange(frames * Host.FrameDelta, 5, 5.5); // fed as it plays, not all at once
        if (p.Output is RecordingWaveOut output) Assert.Equal(pcm[..^1], output.Played); // the odd last byte is no frame
        Assert.Contains($"音频文件加载完成，大小: {pcm.Length} bytes", Host.LogLines);
        Assert.Contains("音频播放完成", Host.LogLines);
    }

    /// <summary>
    /// Two replay lines with TaskCount still 1 show that the task repeats its own body instead of
    /// starting another for each round.
    /// </summary>
    [Fact]
    public void A_url_is_fetched_rather_than_looked_for_on_disk_and_a_loop_replays_inside_one_task()
    {
        var pcm = Pcm(16000);
        string url = server.File("speech.pcm", pcm);
        var p = Player(url, loop: true);
        var task = p.StartTask(p.LoadAndPlayAudio());
        Host.Pump(() => Host.LogLines.Count(l => l == "循环播放音频") == 2, "two replays");
        Assert.Equal(1, Host.Stage.TaskCount);
        p.StopPlayback();
        Host.RunUntil(() => !task.IsRunning, 100);
        // Take leaves out whatever the third round played before the stop.
        Assert.Equal(pcm.Concat(pcm), ((RecordingWaveOut)p.Output!).Played.Take(2 * pcm.Length));
        Assert.Equal(0, Host.Stage.TaskCount);
    }

    /// <summary>
    /// The name changes straight after the first StartTask, so the test relies on the first load
    /// having read it by then. Listeners get the same texts, in the same order, as the error log.
    /// </summary>
    [Fact]
    public void A_missing_file_and_a_failed_fetch_are_errors_told_to_the_listeners()
    {
        var p = Player("none.pcm");
        var told = new List<string>();
        p.OnPlaybackError += told.Add;
        p.StartTask(p.LoadAndPlayAudio());
        p.audioFileName = server.Status(404);
        var fetch = p.StartTask(p.LoadAndPlayAudio());
        Host.Pump(() => !fetch.IsRunning, "the fetch");
        Assert.Equal("音频文件不存在: " + Path.Combine(_assets, "none.pcm"), told[0]);
        Assert.StartsWith("加载音频文件失败: ", told[1]);
        Assert.Equal(told, Host.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.False(p.IsPlaying);
    }

    /// <summary>
    /// No load is started, so the panel is read in its idle state.
    /// </summary>
    [Fact]
    public void The_panel_shows_the_state_and_the_play_button()
    {
        File.WriteAllBytes(Path.Combine(_assets, "output.pcm"), Pcm(3200));
        var p = Player("output.pcm");
        var labels = Host.Stage.Gui.DrawList.Texts.ToList();
        Assert.Contains("状态: 已停止", labels);
        Assert.Contains("缓冲: 0 bytes (0.00s)", labels);
        Assert.Contains("播放", labels);
    }
}

public sealed class AuxClientsInstallTests
{
    /// <summary>
    /// The maker is called once for the streaming player and once for the simple one, hence 2.
    /// Parts outside the set come back null, and installing starts no stream.
    /// </summary>
    [Fact]
    public void Install_adds_only_the_parts_asked_for_and_hands_the_wave_out_maker_to_the_pcm_players()
    {
        using var host = new HeadlessHost();
        int made = 0;
        WaveOut.Maker counting = (stage, rate, ch, bits) => { made++; return WaveOut.Mixer(stage, rate, ch, bits); };
        var parts = AuxClientsInstall.Install(host.Stage.Scenes.ActiveScene, AuxClientSet.StreamingDemo | AuxClientSet.SimplePcm, counting);
        host.RunFrame();
        Assert.Null(parts.Sse);
        Assert.Null(parts.Download);
        Assert.Same(parts.Streaming, parts.Demo!.streamingManager);
        Assert.True(parts.Streaming!.streamPlayer!.isInitialized && parts.Simple!.IsInitialized);
        Assert.Equal(2, made);
        Assert.False(parts.Streaming.isStreaming);
    }
}
