using System.Globalization;
using System.Text;
using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.LipSync;
using AvatarStage.HostBridge;
using AvatarStage.Media;
using static AvatarStage.Stream.StreamEntity;

namespace AvatarStage.Stream;

/// <summary>
/// The streamed speech player of the avatar: takes the host's PCM records in, orders them, cuts them into clips,
/// plays the clips back to back on the avatar's audio source and reports each text at its turn. Every member is
/// for the main thread: host messages and frame tasks.
/// </summary>
public partial class StreamingPlayer : Component
{
    /// <summary>True while streamed speech plays; the media controller hears of each setting, and the voice tracker stands aside then.</summary>
    public bool isStreamingPlaying
    {
        get => _streaming;
        set
        {
            _streaming = value;
            Mouth?.StreamPlays(this, value);
        }
    }

    private bool _streaming;
    private AudioController? _mouth;

    // The scene's media controller, the one writer of the mouth; looked up again whenever the kept one is gone.
    private AudioController? Mouth => IsAlive(_mouth) ? _mouth : _mouth = AudioController.Instance(Stage);

    /// <summary>Ordering state by stream id; holds at most the current stream's buffer.</summary>
    public Dictionary<int, StreamBuffer> streamBuffers = [];

    /// <summary>Plays the clips; the one on the same object unless set.</summary>
    public AudioSource? audioSource;

    /// <summary>Id of the current stream; −1 when idle.</summary>
    public int currentAudioID = -1;

    /// <summary>Clips made and waiting to play, oldest first; the cuts behind them get their clips as the loop reaches them.</summary>
    public Queue<AudioClip> audioCacheClips = new();

    /// <summary>Text entries of the current stream, in consumption order.</summary>
    public List<AudioText> audioTexts = [];

    /// <summary>Index in <see cref="audioTexts"/> of the next entry to report.</summary>
    public int audioTextindex;

    /// <summary>Rate of the host's PCM.</summary>
    public float DEFAULT_SAMPLE_RATE = 16000;

    /// <summary>Channel count of the host's PCM.</summary>
    public float DEFAULT_CHANNELS = 1;

    /// <summary>A clip is cut before a text once strictly more than this many seconds are buffered.</summary>
    public float CanMixCacheSize = 2.4f;

    /// <summary>The avatar's animator; its integer "state" is 1 while a clip speaks (the media controller writes it). The one on the same object unless set.</summary>
    public Animator? animator;

    /// <summary>Engine time of the current stream's last progress, for the late/lost watchdog.</summary>
    public float WaittingTime;

    /// <summary>Engine time the current stream was opened.</summary>
    public float transportTime;

    /// <summary>Total length of the clips cut for the current stream, in seconds.</summary>
    public float AudioClipsLength;

    /// <summary>One line per kept text entry, for <see cref="SaveAudioFileMultipleLocations"/>; never emptied.</summary>
    public List<string> AudioSave = [];

    /// <summary>Gates all of the component's log lines.</summary>
    public bool ShowLog;

    /// <summary>The lip-sync component, re-enabled (by the media controller) when a clip starts; the one on the same object unless set.</summary>
    public LipSync? lipSync;

    /// <summary>Seconds without in-order progress after which the watchdog gives a stream up.</summary>
    public const float LateOrLostSeconds = 15f;

    /// <summary>Most lines kept in <see cref="AudioSave"/>; the oldest go first past it.</summary>
    public const int MaxAudioSaveLines = 10_000;

    private HostCallbacks? _host;
    private byte[] _decodeScratch = new byte[StreamRecordReader.ChunkBytes];
    private StreamRecordHandler? _onRecord;

    /// <summary>Looks up the host activity and the collaborators on the same object.</summary>
    protected override void Awake()
    {
        _host = HostCallbacks.Lookup(Stage);
        if (_host is not null) LogMessage("Android通信环境初始化完成");
        else LogMessage("Android通信环境初始化失败:" + "no host activity is set");
        lipSync ??= GetComponent<LipSync>();
        isStreamingPlaying = false;
        currentAudioID = -1;
        audioSource ??= GetComponent<AudioSource>();
        animator ??= GetComponent<Voice.AudioProgressExposer>()?.m_Animator ?? GetComponent<Animator>(); // the tracker's, as both drive "state"
        _onRecord = OnRecord;
    }

    /// <summary>
    /// Host message: a JSON array of stream records (a lone record is taken as a batch of one). Records are taken
    /// in array order once the whole message has been read; a message that cannot be read takes none in and only
    /// logs, and a record whose audio cannot be decoded is dropped alone. The stream goes on. Main thread.
    /// </summary>
    public void StartStreamFromAndroid(string? jsonStreamParam)
    {
        try
        {
            if (string.IsNullOrEmpty(jsonStreamParam)) throw new FormatException("the message is empty");
            StreamRecordReader.Read(jsonStreamParam, _onRecord!);
        }
        catch (Exception e)
        {
            // Nothing of an unreadable message was taken in; a fault while ordering keeps what came before it.
            LogError("错误，解析流数据时出错: " + e.Message);
        }
    }

    /// <summary>Decodes one record and hands it to the ordering buffer. Main thread.</summary>
    public void ProcessSingleAudioSegment(StreamAudioParams record)
    {
        ArgumentNullException.ThrowIfNull(record);
        byte[] base64 = string.IsNullOrEmpty(record.audioData) ? [] : Encoding.UTF8.GetBytes(record.audioData);
        int n = 0;
        string? bad = null;
        try { n = StreamRecordReader.DecodeBase64(base64, ref _decodeScratch); }
        catch (FormatException e) { bad = e.Message; }
        OnRecord(record, base64.Length > 0, _decodeScratch.AsSpan(0, n), bad);
    }

    private void OnRecord(StreamAudioParams record, bool hasAudio, ReadOnlySpan<byte> pcm, string? badAudio)
    {
        if (ShowLog)
        {
            if (!string.IsNullOrEmpty(record.text)) LogMessage(Fmt($"收到了sortId为：{record.sortId},收到的text为：{record.text}"));
            LogMessage(Fmt($"收到的sortId为：{record.sortId}"));
            if (record.sortId == 1) LogMessage("已经收到sortID：1");
            LogMessage(Fmt($"收到的isFinal为：{record.isFinal}"));
        }
        StreamAudioSegment segment;
        try
        {
            if (badAudio is not null) throw new FormatException(badAudio);
            float[] samples;
            if (hasAudio || record.isFinal)
            {
                samples = ConvertByteToFloat(pcm, 16, pcm.IsEmpty ? null : RentChunk());
            }
            else
            {
                samples = RentChunk();
                Array.Clear(samples);
            }
            segment = new StreamAudioSegment
            {
                id = record.id, sortId = record.sortId, text = record.text, pcmData = samples, isFinal = record.isFinal,
                sampleRate = (int)DEFAULT_SAMPLE_RATE, channels = (int)DEFAULT_CHANNELS,
            };
        }
        catch (Exception e)
        {
            // The record is lost; the stream and the message's other records go on.
            LogError("错误，解析单个音频数据时出错: " + e.Message);
            return;
        }
        ChooseStream(segment);
    }

    private void ChooseStream(StreamAudioSegment segment)
    {
        int current = currentAudioID, next = segment.id;
        if (current != -1 && next != current)
        {
            currentAudioID = next;
            ClearPcmCacheByID(current);
            ClearStreamBuffers();
            DropQueuedClips();
            StopAllTasks();
            _loopTask = null;
            LogMessage("停止协程");
        }
        else
        {
            currentAudioID = next;
        }
        try
        {
            AddSegmentToSortedCache(segment);
        }
        catch (StreamCutException e)
        {
            // The segment itself was consumed; its audio stays buffered for the next cut.
            LogError("错误，解析流数据时出错: " + e.Message);
        }
    }

    /// <summary>Converts one chunk of PCM bytes to samples; a chunk of the wrong length becomes 80 ms of silence.</summary>
    public float[] ConvertByteToFloat(byte[]? bytes, int bitsPerSample) => ConvertByteToFloat(bytes.AsSpan(), bitsPerSample, null);

    private float[] ConvertByteToFloat(ReadOnlySpan<byte> bytes, int bitsPerSample, float[]? reuse)
    {
        if (!StreamRecordReader.TryConvert(bytes, bitsPerSample, reuse, out var samples)) LogMessage(Fmt($"问题音频长度:{bytes.Length}"));
        if (reuse is not null && !ReferenceEquals(samples, reuse)) ReturnChunk(reuse);
        return samples;
    }

    // Chunks the ordering is done with come back here, so a stream taken in order allocates no samples per record.
    private readonly Stack<float[]> _chunkPool = new();
    private const int MaxPooledChunks = 64;

    private float[] RentChunk() => _chunkPool.TryPop(out var chunk) ? chunk : new float[StreamRecordReader.ChunkSamples];

    private void ReturnChunk(float[] chunk)
    {
        if (chunk.Length == StreamRecordReader.ChunkSamples && _chunkPool.Count < MaxPooledChunks) _chunkPool.Push(chunk);
    }

    /// <summary>That many zeros.</summary>
    public static float[] GenerateSilence(int sampleCount) => new float[Math.Max(0, sampleCount)];

    /// <summary>Logs one progress report and sends it to the host; a failed call loses only that report.</summary>
    public void SendStreamProgressToAndroid(int id, int segmentIndex, int state, string? text, bool isFinal)
    {
        LogMessage(Fmt($"发送流进度: ID={id}, 段={segmentIndex}, 状态={state}, 文本='{text}', Final={isFinal}"));
        if (_host is null) return;
        try
        {
            _host.OnStreamAudioProgressUpdated(id, segmentIndex, state, text ?? "", isFinal);
        }
        catch (Exception e)
        {
            LogError("发送流进度失败: " + e.Message);
        }
    }

    /// <summary>An information line, when <see cref="ShowLog"/> is set.</summary>
    public void LogMessage(string message)
    {
        if (ShowLog) Log.Info(message);
    }

    /// <summary>An error line, when <see cref="ShowLog"/> is set.</summary>
    public void LogError(string message)
    {
        if (ShowLog) Log.Error(message);
    }

    private static string Fmt(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts a stream player on the avatar's object, beside its audio source, animator and lip sync.</summary>
    public static StreamingPlayer Install(SceneObject avatar, bool showLog = false) =>
        avatar.AddComponent<StreamingPlayer>(p => p.ShowLog = showLog);
}
