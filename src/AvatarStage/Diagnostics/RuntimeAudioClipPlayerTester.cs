using AvatarStage.Engine.Assets;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.Net;
using AvatarStage.Stream;
using AvatarStage.Voice;
using static AvatarStage.Stream.StreamEntity;

namespace AvatarStage.Diagnostics;

/// <summary>
/// A developer's console on the avatar that exercises both speech paths without a host: it sends a test voice
/// request to the voice player, and feeds the stream player a prepared stream at start, a ready message (V) or a
/// long PCM text cut into 80 ms records, one a frame (L). Keys and a small panel drive it. Main thread.
/// </summary>
public sealed class RuntimeAudioClipPlayerTester : Component
{
    /// <summary>Title of the panel.</summary>
    public const string PanelTitle = "音频播放测试控制";

    /// <summary>Stream id of the prepared stream.</summary>
    public const int PreparedStreamId = 1;

    /// <summary>Stream id of the segmented simulation.</summary>
    public const int SegmentedStreamId = 2;

    /// <summary>A voice request, sent by <see cref="StartTest"/>. Required.</summary>
    public TextAsset? testJsonFile;

    /// <summary>Base64 of a long stretch of 16-bit mono PCM at 16000 Hz, cut into records by the simulation. Required.</summary>
    public TextAsset? testStreamJsonFile;

    /// <summary>A ready argument for the stream player, sent whole by key V. Required.</summary>
    public TextAsset? testAllFile;

    /// <summary>A JSON array of stream records whose audio is sent as one prepared stream at start.</summary>
    public TextAsset? jasontext;

    /// <summary>Start the voice test by itself after <see cref="startDelay"/>.</summary>
    public bool autoStartTest;

    /// <summary>Delay of the automatic voice test, in seconds.</summary>
    public float startDelay = 1f;

    /// <summary>File under the shipped-assets folder read by the file check.</summary>
    public string filePath = "outputLong.pcm";

    /// <summary>
    /// Put in front of relative segment URLs of the test request (a content server's root, say
    /// "http://127.0.0.1:5123/"); absolute URLs are sent as they are. None sends the request unchanged.
    /// </summary>
    public string? baseUrl;

    /// <summary>The voice player of the same object.</summary>
    public RuntimeAudioClipPlayer? _player;

    /// <summary>The stream player of the same object.</summary>
    public StreamingPlayer? streamingPlayer;

    /// <summary>The texts of the three required files.</summary>
    public string _testJson = "", _streamJson = "", _testAllstreamJson = "";

    /// <summary>The one record every send fills in whole and serialises.</summary>
    public StreamAudioParams streamAudioParams = new();

    /// <summary>Base64 of each record cut by the last segmented simulation, by index.</summary>
    public string[] result = [];

    /// <summary>Base64 of the file read by the file check.</summary>
    public string audioData = "";

    private static readonly Key[] Keys = [Key.Space, Key.X, Key.J, Key.G, Key.Z, Key.V, Key.N, Key.L];

    /// <inheritdoc />
    protected override void Start()
    {
        _player = GetComponent<RuntimeAudioClipPlayer>();
        streamingPlayer = GetComponent<StreamingPlayer>();
        foreach (var (file, set) in new (TextAsset?, Action<string>)[]
                 {
                     (testJsonFile, t => _testJson = t), (testStreamJsonFile, t => _streamJson = t), (testAllFile, t => _testAllstreamJson = t),
                 })
        {
            if (file is null)
            {
                Log.Error("请拖入测试JSON文件", this);
                return;
            }
            set(file.Text);
            Log.Info($"已加载测试JSON，长度: {file.Text.Length} 字符", this);
        }
        if (autoStartTest) StartTask(StartTestWithDelay());
        StartTask(LoadAudio());
        ok();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        foreach (var key in Keys)
        {
            if (!Input.GetKeyDown(key)) continue;
            switch (key)
            {
                case Key.Space: StartTest(); break;
                case Key.X: ClearCacheTest(); break;
                case Key.J: ContinuteTest(); break;
                case Key.G: PauseTest(); break;
                case Key.Z: StartTask(LoadAudio()); break;
                case Key.V: SendToStream(_testAllstreamJson); break;
                case Key.N: streamingPlayer?.CancelStream(); break;
                case Key.L: StartTask(TestCombind()); break;
            }
            return; // one key a frame
        }
    }

    /// <inheritdoc />
    protected override void OnGUI()
    {
        Gui.BeginArea(new Rect(10, 10, 300, 200));
        Gui.LayoutLabel(PanelTitle);
        if (Gui.LayoutButton("开始测试 (Space)")) StartTest();
        if (Gui.LayoutButton("暂停测试 (G)")) PauseTest();
        if (Gui.LayoutButton("继续测试(J)")) ContinuteTest();
        if (Gui.LayoutButton("清理缓存 (X)")) ClearCacheTest();
        Gui.EndArea();
    }

    /// <summary>Sends the test voice request to the voice player.</summary>
    public void StartTest()
    {
        if (string.IsNullOrEmpty(_testJson))
        {
            Log.Error("测试JSON为空", this);
            return;
        }
        Log.Info("开始测试音频播放...", this);
        string request;
        try
        {
            request = TestStreams.ResolveSegmentUrls(_testJson, baseUrl);
        }
        catch (Exception e) when (e is ArgumentException or System.Text.Json.JsonException)
        {
            // The player checks the request itself and tells the host; a base URL it cannot apply is the console's own fault.
            Log.Warning("测试请求的地址未改写: " + e.Message, this);
            request = _testJson;
        }
        _player?.StartCoroutineFromAndroid(request);
    }

    /// <summary>Cancels the voice player's playback and clears its cache.</summary>
    public void ClearCacheTest()
    {
        Log.Info("清理所有音频缓存", this);
        _player?.CancelPlayback();
    }

    /// <summary>Pauses the voice player (key G).</summary>
    public void PauseTest() => _player?.PauseAudio();

    /// <summary>Resumes the voice player (key J).</summary>
    public void ContinuteTest() => _player?.PlayAudio();

    /// <summary>Sends the prepared stream of <see cref="jasontext"/>, numbered from 1; nothing without entries.</summary>
    public void ok()
    {
        if (jasontext is null) return;
        List<string> audio;
        try
        {
            audio = TestStreams.ReadPreparedAudio(jasontext.Text);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error("预置流数据无法解析: " + e.Message, this);
            return;
        }
        int i = 0;
        foreach (var r in TestStreams.Prepared(audio.Count)) Send(PreparedStreamId, r, audio[i++]);
    }

    private IEnumerator<Wait> StartTestWithDelay()
    {
        yield return Wait.Seconds(startDelay);
        StartTest();
    }

    private IEnumerator<Wait> LoadAudio()
    {
        StreamingAssetRequest request;
        try
        {
            request = new StreamingAssetRequest(Stage.Paths, filePath);
        }
        catch (ArgumentException e)
        {
            Log.Error("加载文件失败: " + e.Message, this);
            yield break;
        }
        using (request)
        {
            request.Send();
            yield return Wait.For(request);
            if (request.Result == DownloadResult.Success && request.Bytes is { } bytes)
            {
                Log.Info(request.Text ?? "", this);
                audioData = Convert.ToBase64String(bytes);
                Log.Info("Base64 字符串: " + audioData, this);
            }
            else
            {
                Log.Error("加载文件失败: " + request.Error, this);
            }
        }
    }

    private IEnumerator<Wait> TestCombind()
    {
        byte[] data = Convert.FromBase64String(_streamJson.Trim()); // not base64: the task ends here and the engine logs why
        int count = TestStreams.PieceCount(data.Length);
        result = new string[Math.Max(1, count)];
        Log.Info($"总数据长度: {data.Length}字节, 每段时长: 0.08秒, 每段字节数: {TestStreams.BytesPerRecord}, 总段数: {count}", this);
        foreach (var r in TestStreams.Cut(data.Length))
        {
            string base64 = Convert.ToBase64String(data, r.Offset, r.Length);
            result[r.SortId - 1] = base64;
            Log.Info("次数", this);
            Send(SegmentedStreamId, r, base64);
            Log.Info($"发送第 {r.SortId}/{count} 段, sortId: {r.SortId}, 字节长度: {r.Length}", this);
            yield return Wait.NextFrame;
        }
        Log.Info("发送完毕", this);
    }

    private void Send(int id, TestRecord r, string base64)
    {
        // Every field is set before each send, so two simulations sharing the record never send a mixed one.
        streamAudioParams.id = id;
        streamAudioParams.sortId = r.SortId;
        streamAudioParams.text = r.Text;
        streamAudioParams.audioData = base64;
        streamAudioParams.isFinal = r.IsFinal;
        SendToStream(TestStreams.Serialize(streamAudioParams));
    }

    private void SendToStream(string message)
    {
        if (streamingPlayer is null) Log.Warning("没有流式播放器", this);
        else streamingPlayer.StartStreamFromAndroid(message);
    }

    /// <summary>
    /// Puts a console on the avatar (which must carry the voice and stream players) with the test files under
    /// <c>test-requests/</c> of the shipped assets; <paramref name="baseUrl"/> is the content server the request's
    /// relative segment URLs are under.
    /// </summary>
    public static RuntimeAudioClipPlayerTester Install(SceneObject avatar, string? baseUrl = null)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var paths = avatar.Stage.Paths;
        TextAsset? Load(string name)
        {
            try { return TextAsset.FromStreamingAssets(paths, TestFiles.Folder + "/" + name); }
            catch (FileNotFoundException) { return null; } // the console says which file is missing
        }
        return avatar.AddComponent<RuntimeAudioClipPlayerTester>(t =>
        {
            t.testJsonFile = Load(TestFiles.VoiceRequest);
            t.testStreamJsonFile = Load(TestFiles.StreamPcm);
            t.testAllFile = Load(TestFiles.StreamMessage);
            t.jasontext = Load(TestFiles.PreparedStream);
            t.filePath = TestFiles.Folder + "/" + TestFiles.Pcm;
            t.baseUrl = baseUrl;
        });
    }
}

/// <summary>The console's test files in the shipped assets.</summary>
public static class TestFiles
{
    /// <summary>Folder under the shipped assets.</summary>
    public const string Folder = "test-requests";

    /// <summary>A voice request whose segment URLs are relative to the lesson's content server.</summary>
    public const string VoiceRequest = "voice-request.json";

    /// <summary>Base64 of 16 kHz mono PCM, for the segmented simulation.</summary>
    public const string StreamPcm = "stream-pcm.txt";

    /// <summary>A whole stream message (an array of records).</summary>
    public const string StreamMessage = "stream-message.json";

    /// <summary>An array of records for the prepared stream.</summary>
    public const string PreparedStream = "prepared-stream.json";

    /// <summary>Raw PCM read by the file check.</summary>
    public const string Pcm = "short.pcm";
}
