/*
 * Drives the audio-loading components on a headless stage and checks the clips they make, the
 * lines they log and the clips they release. xUnit shares one AuxServer across the class but
 * builds a new test object for each test, so stage, log and persistent folder start fresh each
 * time. A test adds its component through Add, which may already start a load, then pumps frames
 * until a flag or log line shows the outcome. Log lines are matched word for word or by prefix, so
 * rewording a message in a component breaks tests here.
 */
using AvatarStage.AuxClients;
using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Tests.AuxClients;

public sealed class UrlAudioLoaderTests(AuxServer server) : IClassFixture<AuxServer>, IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The AudioSource goes on first so that a component looking for one at startup finds it. The
    /// configure callback is passed into AddComponent because startup code already uses the fields:
    /// the FLAC test sees a load of its configured url running as soon as Add returns.
    /// </summary>
    private T Add<T>(Action<T>? configure = null, string name = "player") where T : Component, new()
    {
        var obj = _host.Stage.CreateObject(name);
        obj.AddComponent<AudioSource>();
        return obj.AddComponent(configure);
    }

    private bool Logged(string line) => _host.LogLines.Contains(line);

    /// <summary>
    /// Rebuilt from the log at each read, so a Pump condition can poll it while frames run.
    /// </summary>
    private List<string> Errors => _host.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    /// <summary>
    /// Asks for 50000 samples from a 44100-sample tone, so data[44100] must be sample 0 again and
    /// data[49999] sample 5899. The buffer holds 440 whole cycles, so the wrap joins without a jump
    /// in phase. No play call is made: the generated clip is already on the source once the
    /// component is added.
    /// </summary>
    [Fact]
    public void The_tone_reader_wraps_round_the_one_second_buffer()
    {
        var player = Add<AudioDownloadPlayer>();
        var data = new float[50000];
        player.OnAudioRead(data);
        for (int i = 0; i < data.Length; i++)
        {
            int k = i < 44100 ? i : i - 44100;
            Assert.Equal((float)Math.Sin(2 * Math.PI * 440 * k / 44100), data[i], 6);
        }
        Assert.Equal("DynamicPCM", player.audioSource!.Clip!.Name);
    }

    [Fact]
    public void A_downloaded_mp3_is_described_cached_and_played_and_a_second_download_releases_the_first_clip()
    {
        var player = Add<AudioDownloadPlayer>();
        string url = server.File("tone.mp3", AuxFixtures.Mp3, "audio/mpeg");
        // Playback looks the clip up by audioUrl, not by the address given to the download, so the
        // two must match for the cached mp3 to be played instead of the tone.
        player.audioUrl = url;
        player.StartTask(player.DownloadAudioTask(url, null));
        _host.Pump(() => player.isPlaying, "the mp3 to play");

        var first = player.audioCache[url];
        Assert.Same(first, player.audioSource!.Clip);
        Assert.True(player.audioSource.IsPlaying);
        Assert.Equal((16000, 1), (first.Frequency, first.Channels));
        Assert.InRange(first.Samples, 32000, 32000 + 2 * 1152); // the encoder pads the ends
        Assert.True(Logged("采样率: 16000 Hz") && Logged("声道数: 1") && Logged($"采样点数: {first.Samples}"));
        Assert.True(Logged("从缓存获取音频: " + url));
        Assert.True(Logged("估算比特率: 256 kbps")); // 16 bits × rate, whatever the padding

        // Cleared by hand, since the flag left over from the first playback would end the next
        // Pump before the second download had done anything.
        player.isPlaying = false;
        player.StartTask(player.DownloadAudioTask(url, null));
        _host.Pump(() => player.isPlaying, "the second download");
        Assert.True(first.IsReleased);
        Assert.NotSame(first, player.audioCache[url]);

        // The replacement clip is still owned by the player, so destroying the object must free
        // what the cache holds at that point.
        var kept = player.audioCache[url];
        _host.Stage.Destroy(player.SceneObject);
        _host.RunFrame();
        Assert.True(kept.IsReleased);
    }

    /// <summary>
    /// The rate is samples × channels × 16 / seconds / 1000: 160000 × 1 × 16 / 10 / 1000 = 256, and
    /// 441000 × 2 × 16 / 10 / 1000 = 1411.2. A clip of zero length must give 0, not the NaN of 0 /
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(160000, 1, 10f, 256f)] // 10 s of 16 kHz mono
    [InlineData(441000, 2, 10f, 1411.2f)]
    [InlineData(0, 1, 0f, 0f)]
    public void The_estimated_bit_rate_is_that_of_16_bit_pcm(int samples, int channels, float seconds, float kbps) =>
        Assert.Equal(kbps, AudioDownloadPlayer.EstimatedKbps(samples, channels, seconds), 3);

    /// <summary>
    /// A failed download must leave no cache entry behind. The fallback to the tone happens inside
    /// PlayAudio itself, as no frame runs between the call and the checks.
    /// </summary>
    [Fact]
    public void A_failed_download_plays_nothing_new_and_play_without_a_cached_url_replays_the_tone()
    {
        var player = Add<AudioDownloadPlayer>();
        player.StartTask(player.DownloadAudioTask(server.Status(404), null));
        _host.Pump(() => Logged("下载失败:error"), "the failure");
        Assert.Empty(player.audioCache);
        player.audioUrl = "http://127.0.0.1:1/none.mp3";
        player.PlayAudio();
        Assert.Equal("DynamicPCM", player.audioSource!.Clip!.Name);
        Assert.True(player.isPlaying);
    }

    /// <summary>
    /// The duplicate is gone only after a frame has run, yet its instance property already leads to
    /// the first player, so code holding the wrong component still reaches the right one.
    /// </summary>
    [Fact]
    public void A_second_download_player_removes_its_own_object_and_the_slot_stays_with_the_first()
    {
        var first = Add<AudioDownloadPlayer>(name: "a");
        var second = Add<AudioDownloadPlayer>(name: "b");
        _host.RunFrame();
        Assert.Same(first, AudioDownloadPlayer.Instance(_host.Stage));
        Assert.Same(first, second.instance);
        Assert.Null(_host.Stage.Find("b"));
        Assert.NotNull(_host.Stage.Find("a"));
    }

    [Fact]
    public void The_flac_player_decodes_a_stereo_file_into_frames_per_channel_plays_it_once_and_refuses_a_second_load()
    {
        string url = server.File("tone.flac", AuxFixtures.Flac, "audio/flac");
        var player = Add<FlacUrlPlayer>(p => p.flacUrl = url);
        Assert.True(player.isLoading);
        // The exact list fixes the order of startup: the state line is logged before the loading
        // flag is raised, hence isLoading: False here and True on the repeated call. That repeated
        // call must log nothing further, which shows it was turned away.
        Assert.Equal(["11111", "PlayFlacFromUrl called, isLoading: False, isPlaying: False", "开始加载FLAC: " + url, "1111122"], _host.LogLines);
        player.PlayFlacFromUrl();
        Assert.Equal("PlayFlacFromUrl called, isLoading: True, isPlaying: False", _host.LogLines[^1]);

        var source = player.GetComponent<AudioSource>()!;
        _host.Pump(() => source.IsPlaying, "the flac to play");
        var clip = source.Clip!;
        // Samples counts frames per channel: 44100 at 44100 Hz is one second. Counting interleaved
        // values would give 88200 and a clip twice as long.
        Assert.Equal(("FLAC_Stream", 44100, 2, 44100), (clip.Name, clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(1f, source.Volume); // 50 is held to full volume
        Assert.True(Logged("FLAC信息: 采样率 44100, 声道 2") && Logged("解码进度: 100%") && Logged("开始播放FLAC，时长: 1秒"));

        _host.Pump(() => Logged("播放结束"), "the end of playback");
        Assert.False(player.isLoading);
        _host.Stage.Destroy(player.SceneObject);
        _host.RunFrame();
        Assert.True(clip.IsReleased);
    }

    /// <summary>
    /// The prefix tells which stage failed. The mp3 and the halved FLAC both arrive whole over HTTP
    /// and fail in the decoder, while the 404 fails before any decoding.
    /// </summary>
    public static TheoryData<string, string> FlacFailures => new()
    {
        { "not-flac", "FLAC解码失败: " },
        { "missing", "下载失败: " },
        { "cut", "FLAC解码失败: " },
    };

    [Theory]
    [MemberData(nameof(FlacFailures))]
    public void A_flac_load_that_fails_clears_the_loading_flag_and_lets_a_new_load_start(string kind, string error)
    {
        string url = kind switch
        {
            "not-flac" => server.File("x.mp3", AuxFixtures.Mp3),
            "cut" => server.File("cut.flac", AuxFixtures.Flac[..(AuxFixtures.Flac.Length / 2)]),
            _ => server.Status(404),
        };
        var player = Add<FlacUrlPlayer>(p => p.flacUrl = url);
        _host.Pump(() => !player.isLoading, "the load to end");
        Assert.StartsWith(error, Assert.Single(Errors));
        Assert.Null(player.GetComponent<AudioSource>()!.Clip);
        // A failed load must also leave no task on the stage, and the flag must be down, or the
        // next PlayFlacFromUrl would be refused as a second load.
        Assert.Equal(0, _host.Stage.TaskCount);
        player.PlayFlacFromUrl();
        Assert.True(player.isLoading);
    }

    /// <summary>
    /// No frame runs between start and stop, so it is StopFlac that clears the flag and ends the
    /// task, not a connection that failed first.
    /// </summary>
    [Fact]
    public void Stopping_the_flac_player_mid_download_ends_its_task_and_clears_the_flag()
    {
        var player = Add<FlacUrlPlayer>(p => p.flacUrl = "http://127.0.0.1:1/none.flac");
        player.StopFlac();
        Assert.False(player.isLoading);
        Assert.Equal(0, _host.Stage.TaskCount);
    }

    [Fact]
    public void The_test_model_plays_a_flac_and_a_changed_url_releases_the_old_clip()
    {
        string url = server.File("model.flac", AuxFixtures.Flac, "audio/flac");
        var model = Add<TestModel>(m => m.flacAudioUrl = url);
        var source = model.audioSource!;
        _host.Pump(() => source.IsPlaying, "the flac to play");
        var first = source.Clip!;
        Assert.Contains(_host.LogLines, l => l.StartsWith("音频时间为------1,当前播放时间为:"));

        // The old clip is released within the call, before the new download has any result. When
        // that download then fails, the source is left with no clip instead of a released one.
        model.ChangeAudioUrl(server.Status(500));
        Assert.True(first.IsReleased);
        _host.Pump(() => Errors.Count > 0, "the failure");
        Assert.StartsWith("FLAC download failed: ", Errors.Single());
        Assert.Null(source.Clip);
    }

    /// <summary>
    /// Creates the object directly because Add would supply the AudioSource whose absence is
    /// tested.
    /// </summary>
    [Fact]
    public void The_test_model_without_a_source_says_so_and_does_nothing()
    {
        _host.Stage.CreateObject("bare").AddComponent<TestModel>();
        _host.RunFrame();
        Assert.Equal(["No AudioSource found!"], Errors);
        Assert.Equal(0, _host.Stage.TaskCount);
    }

    /// <summary>
    /// Samples are little-endian 16-bit values divided by 32768: 00 80 is -32768, giving -1, and FF
    /// 7F is 32767. Five mono bytes make two samples. Seven stereo bytes make one frame of four,
    /// and the complete sample 00 40 is dropped with the rest because its partner is cut short.
    /// </summary>
    [Theory]
    [InlineData(1, 16000, new byte[] { 0x00, 0x80, 0xFF, 0x7F, 0x01 }, new[] { -1f, 32767 / 32768f })] // a trailing odd byte is dropped
    [InlineData(2, 44100, new byte[] { 0x00, 0x80, 0xFF, 0x7F, 0x00, 0x40, 0x00 }, new[] { -1f, 32767 / 32768f })] // and a part frame
    public void A_raw_pcm_clip_has_one_slot_per_sample_at_the_files_own_format(int channels, int rate, byte[] pcm, float[] samples)
    {
        string path = Path.Combine(_host.Stage.Paths.PersistentData, "raw.pcm");
        File.WriteAllBytes(path, pcm);
        var test = Add<AUdioPCMTest>(t => { t.filePath = path; t.channels = channels; t.sampleRate = rate; });
        var clip = test.clip!;
        Assert.Equal((samples.Length / channels, channels, rate), (clip.Samples, clip.Channels, clip.Frequency));
        var read = new float[samples.Length];
        clip.GetData(read, 0);
        Assert.Equal(samples, read);

        // Space loads the file again, which must free the old clip and put a new one in its place.
        _host.Stage.Input.Tap(Engine.Input.Key.Space);
        _host.RunFrame();
        Assert.True(clip.IsReleased);
        Assert.NotSame(clip, test.clip);
    }

    /// <summary>
    /// The read error is caught and logged during startup, so Add returns normally and the clip
    /// stays null.
    /// </summary>
    [Fact]
    public void A_missing_pcm_file_is_an_error_line_and_no_clip()
    {
        var test = Add<AUdioPCMTest>(t => t.filePath = Path.Combine(_host.Stage.Paths.PersistentData, "none.pcm"));
        Assert.Null(test.clip);
        Assert.StartsWith("PCM文件读取失败: ", Assert.Single(Errors));
    }
}
