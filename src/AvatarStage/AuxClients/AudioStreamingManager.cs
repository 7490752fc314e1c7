using System.Globalization;
using AvatarStage.Engine.Assets;
using AvatarStage.Engine.Gui;

namespace AvatarStage.AuxClients;

/// <summary>
/// Imitates a network stream: cuts one long base64 PCM text into pieces and feeds them, after random pauses, to a
/// <see cref="PCMStreamPlayer"/> it puts on its own object; drives an optional start and stop button. Main thread.
/// </summary>
public sealed class AudioStreamingManager : Component
{
    /// <summary>The base64 PCM text (its name notwithstanding, the whole text is base64).</summary>
    public TextAsset? testStreamJsonFile;

    /// <summary>Pieces the text is cut into.</summary>
    public int chunkDivision = 10;

    /// <summary>Least pause before a piece, in seconds.</summary>
    public float minDelay;

    /// <summary>Longest pause before a piece, in seconds (not reached).</summary>
    public float maxDelay = 1;

    /// <summary>Starts streaming when the component starts.</summary>
    public bool autoStart = true;

    /// <summary>Format given to the player.</summary>
    public int sampleRate = 16000, channels = 1, bitsPerSample = 16;

    /// <summary>Optional buttons, wired to start and stop.</summary>
    public UiButton? startButton, stopButton;

    /// <summary>Makes the player's output; the engine's buffered output unless the scene sets another.</summary>
    public WaveOut.Maker outputFactory = WaveOut.Mixer;

    /// <summary>Seed of the pauses' random numbers; null for a fresh seed each feed.</summary>
    public int? randomSeed;

    /// <summary>The player on this object, made at start.</summary>
    public PCMStreamPlayer? streamPlayer;

    /// <summary>The pieces.</summary>
    public string[] pcmChunks = [];

    /// <summary>The feed is running.</summary>
    public bool isStreaming;

    /// <summary>Pieces to send, and pieces sent in this feed.</summary>
    public int totalChunks, sentChunks;

    private FrameTask? _feed;

    /// <inheritdoc />
    protected override void Start()
    {
        streamPlayer = SceneObject.AddComponent<PCMStreamPlayer>(p => p.outputFactory = outputFactory);
        streamPlayer.Initialize(sampleRate, channels, bitsPerSample);
        streamPlayer.OnPlaybackStarted += PlayerStarted;
        streamPlayer.OnPlaybackStopped += PlayerStopped;
        streamPlayer.OnPlaybackError += PlayerFailed;
        RefreshButtons();
        startButton?.AddListener(StartStreaming);
        stopButton?.AddListener(StopStreaming);
        if (testStreamJsonFile is not null) Cut(testStreamJsonFile.Text, chunkDivision, "音频数据预处理完成，共{0}个数据块");
        if (autoStart) StartStreaming();
    }

    /// <inheritdoc />
    protected override void Update() => RefreshButtons();

    /// <summary>Cuts this text instead, into <paramref name="division"/> pieces.</summary>
    public void SetStreamData(string base64Data, int division)
    {
        chunkDivision = division;
        Cut(base64Data ?? "", division, "自定义音频数据预处理完成，共{0}个数据块");
    }

    /// <summary>Cuts this text asset instead, into <paramref name="division"/> pieces.</summary>
    public void SetStreamData(TextAsset? jsonFile, int division)
    {
        testStreamJsonFile = jsonFile;
        chunkDivision = division;
        if (jsonFile is null)
        {
            Log.Error("未设置测试流JSON文件");
            return;
        }
        Cut(jsonFile.Text, division, "音频数据预处理完成，共{0}个数据块");
    }

    private void Cut(string text, int division, string done)
    {
        if (division < 1)
        {
            Log.Error(Fmt($"数据块数必须至少为1: {division}"));
            return;
        }
        pcmChunks = Base64Pieces.Cut(text, division);
        totalChunks = pcmChunks.Length;
        Log.Info(string.Format(CultureInfo.InvariantCulture, done, totalChunks));
    }

    /// <summary>Starts feeding the pieces from the first.</summary>
    public void StartStreaming()
    {
        if (isStreaming) return;
        if (streamPlayer is not { isInitialized: true } player)
        {
            Log.Warning("音频播放器未初始化");
            return;
        }
        if (pcmChunks.Length == 0)
        {
            Log.Warning("没有可播放的音频数据");
            return;
        }
        player.StartPlayback();
        sentChunks = 0;
        isStreaming = true;
        _feed = StartTask(Feed(player, pcmChunks));
        RefreshButtons();
    }

    /// <summary>Stops the feed and the player.</summary>
    public void StopStreaming()
    {
        if (!isStreaming) return;
        StopTask(_feed);
        _feed = null;
        streamPlayer?.StopPlayback();
        isStreaming = false;
        RefreshButtons();
        Log.Info(Fmt($"流传输停止，已发送 {sentChunks}/{totalChunks} 个数据块"));
    }

    private IEnumerator<Wait> Feed(PCMStreamPlayer player, string[] pieces)
    {
        var random = randomSeed is { } seed ? new Random(seed) : new Random();
        for (int i = 0; ; i++)
        {
            if (i >= pieces.Length || !player.isPlaying)
            {
                Log.Info("所有音频数据块已发送完成");
                isStreaming = false;
                _feed = null;
                RefreshButtons();
                yield break;
            }
            float delay = minDelay + (float)random.NextDouble() * (maxDelay - minDelay);
            yield return delay > 0 ? Wait.Seconds(delay) : Wait.NextFrame;
            // A piece that would overflow the player's queue waits for the queue to drain.
            long bytes = pieces[i].Length / 4 * 3L;
            if (bytes <= player.MaxQueuedBytes)
                yield return Wait.While(() => player.isPlaying && player.QueuedBytes + bytes > player.MaxQueuedBytes);
            Log.Info(Fmt($"发送数据块 {i + 1}/{pieces.Length}, 延迟: {delay:F2}秒"));
            player.AddBase64PCMData(pieces[i]);
            sentChunks++;
        }
    }

    private void PlayerStarted()
    {
        Log.Info("音频播放开始");
        RefreshButtons();
    }

    private void PlayerStopped()
    {
        Log.Info("音频播放停止");
        RefreshButtons();
    }

    private void PlayerFailed(Exception e)
    {
        Log.Error("音频播放错误: " + e.Message);
        StopStreaming();
    }

    private void RefreshButtons()
    {
        if (startButton is not null) startButton.Interactable = !isStreaming && streamPlayer is { isInitialized: true };
        if (stopButton is not null) stopButton.Interactable = isStreaming;
    }

    /// <summary>(streaming, sent, total, sent ÷ total or 0).</summary>
    public (bool isStreaming, int sent, int total, float progress) GetStreamStatus() =>
        (isStreaming, sentChunks, totalChunks, totalChunks > 0 ? (float)sentChunks / totalChunks : 0f);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        StopStreaming();
        startButton?.RemoveListener(StartStreaming);
        stopButton?.RemoveListener(StopStreaming);
        if (streamPlayer is { } p)
        {
            p.OnPlaybackStarted -= PlayerStarted;
            p.OnPlaybackStopped -= PlayerStopped;
            p.OnPlaybackError -= PlayerFailed;
        }
    }

    private static string Fmt(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
