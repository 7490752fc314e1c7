using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using AvatarStage.Common;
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
public class StreamingPlayer : Component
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
    internal AudioController? Mouth => IsAlive(_mouth) ? _mouth : _mouth = AudioController.Instance(Stage);

    /// <summary>Ordering state by stream id; holds at most the current stream's buffer.</summary>
    public Dictionary<int, StreamBuffer> streamBuffers = [];

    /// <summary>Plays the clips; the one on the same object unless set.</summary>
    public AudioSource? audioSource;

    /// <summary>Id of the current stream; −1 when idle.</summary>
    public int currentAudioID = -1;

    /// <summary>Clips made and waiting to play, oldest first; the cuts behind them get their clips as the loop reaches them.</summary>
    public Queue<AudioClip> audioCacheClips => _playback.Clips;

    /// <summary>Text entries of the current stream, in consumption order.</summary>
    public readonly List<AudioText> audioTexts = [];

    /// <summary>Index in <see cref="audioTexts"/> of the next entry to report; the playback loop moves it.</summary>
    public int audioTextindex
    {
        get => _playback.TextIndex;
        set => _playback.TextIndex = value;
    }

    /// <summary>Rate of the host's PCM.</summary>
    public float DEFAULT_SAMPLE_RATE = 16000;

    /// <summary>Channel count of the host's PCM.</summary>
    public float DEFAULT_CHANNELS = 1;

    /// <summary>A clip is cut before a text once strictly more than this many seconds are buffered.</summary>
    public float CanMixCacheSize = 2.4f;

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
    private readonly StreamPlayback _playback;
    private byte[] _decodeScratch = new byte[StreamPcm.ChunkBytes];
    private StreamRecordHandler? _onRecord;

    /// <summary>Creates the player with its default settings.</summary>
    public StreamingPlayer()
    {
        _lines = new LogChannel(() => Log, () => ShowLog, "");
        _playback = new StreamPlayback(new StreamPlaybackInputs
        {
            Time = () => Clock.Time,
            Source = () => audioSource,
            Streaming = () => isStreamingPlaying,
            Ordering = () => _ordering,
            Texts = audioTexts,
            Mouth = () => Mouth,
            Report = (sortId, state, text, isFinal) => SendStreamProgressToAndroid(currentAudioID, sortId, state, text, isFinal),
            Completed = CompleteStream,
            StartTask = StartTask,
            StopTask = StopTask,
            Lines = _lines,
            ShowLog = () => ShowLog,
        });
    }

    private readonly LogChannel _lines;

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
        // Stragglers of a cancelled stream opened the current one; a number the cancelled stream had already seen
        // means the host has started the id over.
        bool restart = _lateStream && next == current && segment.sortId <= _cancelledHighestSortId;
        if (current != -1 && (next != current || restart))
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
        if (!StreamPcm.TryConvert(bytes, bitsPerSample, reuse, out var samples)) LogMessage(Fmt($"问题音频长度:{bytes.Length}"));
        if (reuse is not null && !ReferenceEquals(samples, reuse)) ReturnChunk(reuse);
        return samples;
    }

    // Chunks the ordering is done with come back here, so a stream taken in order allocates no samples per record.
    private readonly Stack<float[]> _chunkPool = new();
    private const int MaxPooledChunks = 64;

    private float[] RentChunk() => _chunkPool.TryPop(out var chunk) ? chunk : new float[StreamPcm.ChunkSamples];

    private void ReturnChunk(float[] chunk)
    {
        if (chunk.Length == StreamPcm.ChunkSamples && _chunkPool.Count < MaxPooledChunks) _chunkPool.Push(chunk);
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
    public void LogMessage(string message) => _lines.Info(message);

    /// <summary>An error line, when <see cref="ShowLog"/> is set.</summary>
    public void LogError(string message) => _lines.Error(message);

    internal static string Fmt(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts a stream player on the avatar's object, beside its audio source, animator and lip sync.</summary>
    public static StreamingPlayer Install(SceneObject avatar, bool showLog = false) =>
        avatar.AddComponent<StreamingPlayer>(p => p.ShowLog = showLog);

    // ---- ordering and cutting, kept by a StreamOrdering ----

    private StreamOrdering? _ordering;

    /// <summary>The current stream's ordering; null when idle.</summary>
    internal StreamOrdering? Ordering => _ordering;
    private FrameTask? _loopTask;
    private int _highestSortId;         // of the current stream's records
    private int _cancelledStreamId = -1; // the stream the last cancel cut short, whose records may still straggle in
    private int _cancelledHighestSortId;
    private bool _lateStream;            // the current stream was opened by such a straggler

    /// <summary>
    /// Raised as a stream opens, before it silences the source: a voice request under way ends then, as the newest
    /// speech wins. Not raised for the late records of a cancelled stream, which leave the voice alone. Main thread.
    /// </summary>
    public event Action? StreamOpening;

    /// <summary>
    /// Takes a decoded segment of the current stream, opening the stream's buffer when there is none: holds it
    /// until its turn and consumes what has become consumable. Main thread.
    /// </summary>
    public void AddSegmentToSortedCache(StreamAudioSegment segment)
    {
        ArgumentNullException.ThrowIfNull(segment);
        if (!streamBuffers.TryGetValue(segment.id, out var buffer) || _ordering is null || _ordering.Buffer != buffer)
        {
            buffer = OpenStream(segment.id, segment.sortId);
        }
        _highestSortId = Math.Max(_highestSortId, segment.sortId);
        int before = buffer.nextExpectedSortId;
        try
        {
            _ordering!.Add(segment);
        }
        finally
        {
            // Progress is stamped when it happens, so the watchdog's 15 s run from the last record consumed.
            if (buffer.nextExpectedSortId != before) WaittingTime = Clock.Time;
            if (_ordering!.HasCut) isStreamingPlaying = true;
        }
    }

    private StreamBuffer OpenStream(int id, int sortId)
    {
        AudioClipsLength = 0;
        transportTime = Clock.Time;
        WaittingTime = Clock.Time;
        _highestSortId = 0;
        // A record numbered past all the cancelled stream had received was on its way when the cancel came: the
        // source may now speak a voice request begun after it. A number it had already seen starts the id over.
        _lateStream = id == _cancelledStreamId && sortId > _cancelledHighestSortId;
        if (_lateStream)
        {
            _playback.StopOwnClipOnSource();
        }
        else
        {
            _cancelledStreamId = -1;
            StreamOpening?.Invoke();
            if (IsAlive(audioSource)) audioSource.Stop(); // a new stream silences whatever the avatar was saying
        }
        Mouth?.Rest();
        var buffer = new StreamBuffer { streamId = id, nextExpectedSortId = 1 };
        streamBuffers[id] = buffer;
        _ordering = new StreamOrdering(buffer, audioTexts, new OrderingSink(this), DEFAULT_SAMPLE_RATE, CanMixCacheSize);
        LogMessage("初始化新的音频缓存，强制起始sortId: 1");
        audioTexts.Clear();
        audioTextindex = 0;
        LogMessage("发送音频开始标记");
        SendStreamProgressToAndroid(currentAudioID, 0, (int)StreamState.Loading, "", false);
        if (_loopTask is not { IsRunning: true }) _loopTask = StartTask(_playback.CheckCurrentProgress());
        StartTask(_playback.checkPlaying());
        StartTask(CheckLateOrLost());
        return buffer;
    }

    /// <summary>Consumes what is consumable of the stream <paramref name="audioId"/>, if it is the current one.</summary>
    public void ProcessConsecutiveSegments(int audioId)
    {
        if (_ordering is { } o && o.Buffer.streamId == audioId) o.ConsumeConsecutive();
    }

    /// <summary>Seconds of audio buffered in <paramref name="buffer"/> and not yet cut.</summary>
    public float CalculateBufferedDuration(StreamBuffer buffer) =>
        buffer.accumulatedPcmData.Count / DEFAULT_SAMPLE_RATE / DEFAULT_CHANNELS;

    /// <summary>Cuts what the current stream has buffered into a clip and queues it; nothing when nothing is buffered.</summary>
    public void createAudio()
    {
        if (streamBuffers.TryGetValue(currentAudioID, out var buffer) && buffer.accumulatedPcmData.Count > 0) Cut(buffer);
    }

    private bool Cut(StreamBuffer buffer)
    {
        var samples = CollectionsMarshal.AsSpan(buffer.accumulatedPcmData);
        CutAudio cut;
        try
        {
            cut = CutAudio.Keep(samples, (int)DEFAULT_CHANNELS, (int)DEFAULT_SAMPLE_RATE, "CurrentPlayingID" + buffer.streamId);
        }
        catch (Exception e)
        {
            LogError("错误，创建AudioClip失败: " + e.Message);
            return false;
        }
        _playback.Enqueue(cut);
        AudioClipsLength += cut.Length;
        if (ShowLog) LogMessage(Fmt($"累计时长{AudioClipsLength}"));
        buffer.accumulatedPcmData.Clear();
        if (ShowLog) LogMessage(Fmt($"当前音频的长度为：{cut.Length}"));
        return true;
    }

    /// <summary>A fixed clip of these samples, or null (logged) when none could be made.</summary>
    public AudioClip? CreateAudioClipFromPCM(float[] pcmData, int sampleRate, int channels, string name) =>
        CreateAudioClipFromPCM(pcmData.AsSpan(), sampleRate, channels, name);

    private AudioClip? CreateAudioClipFromPCM(ReadOnlySpan<float> pcmData, int sampleRate, int channels, string name)
    {
        try
        {
            var clip = AudioClip.Create(name, pcmData.Length / Math.Max(1, channels), channels, sampleRate, stream: false);
            clip.SetData(pcmData, 0);
            if (ShowLog) LogMessage(Fmt($"合成的音频长度为:{clip.Length}"));
            return clip;
        }
        catch (Exception e)
        {
            LogError("错误，创建AudioClip失败: " + e.Message);
            return null;
        }
    }

    /// <summary>The late/lost watchdog: gives the stream up after more than 15 s without in-order progress.</summary>
    private IEnumerator<Wait> CheckLateOrLost()
    {
        int expected = 1;
        WaittingTime = Clock.Time;
        while (true)
        {
            if (!streamBuffers.TryGetValue(currentAudioID, out var buffer) || buffer.isFinalSegmentReceived) yield break;
            if (expected != buffer.nextExpectedSortId)
            {
                expected = buffer.nextExpectedSortId; // its time was stamped as it was consumed
            }
            else if (Clock.Time - WaittingTime > LateOrLostSeconds)
            {
                LogError(Fmt($"错误，超过{Clock.Time - WaittingTime}秒没有收到期望sortId{buffer.nextExpectedSortId}了，currentAudioID：{currentAudioID}，取消播放"));
                CancelStream();
                SendStreamProgressToAndroid(-1, 0, (int)StreamState.Completed, "", false);
                yield break;
            }
            // Once a second, but not past the moment the stream is due to be given up.
            float due = LateOrLostSeconds - (Clock.Time - WaittingTime);
            yield return Wait.Seconds(Math.Clamp(due + 0.001f, 0.001f, 1f));
        }
    }

    /// <summary>Empties the buffered samples of stream <paramref name="id"/>.</summary>
    public void ClearPcmCacheByID(int id)
    {
        if (streamBuffers.TryGetValue(id, out var buffer)) buffer.accumulatedPcmData.Clear();
    }

    /// <summary>Clears every stream buffer and removes them all.</summary>
    public void ClearStreamBuffers()
    {
        foreach (var buffer in streamBuffers.Values)
        {
            buffer.accumulatedPcmData.Clear();
            buffer.pendingSegments.Clear();
            buffer.LastSendWordsortID.Clear();
            buffer.streamId = -1;
            buffer.isFinalSegmentReceived = false;
            buffer.nextExpectedSortId = 0;
            buffer.finalSortId = 0;
            buffer.NullTextSum = 0;
            buffer.lastisNull = false;
        }
        streamBuffers.Clear();
        _ordering = null;
    }

    private void KeepText(AudioText entry)
    {
        if (AudioSave.Count >= MaxAudioSaveLines) AudioSave.RemoveRange(0, MaxAudioSaveLines / 10);
        AudioSave.Add(Fmt($"{currentAudioID}\t{entry.sortId}\t{entry.SendingTime:0.###}\t{entry.isFinal}\t{entry.audioText}"));
    }

    private sealed class OrderingSink(StreamingPlayer player) : IStreamOrderingSink
    {
        public bool Cut(StreamBuffer buffer) => player.Cut(buffer);

        public void FinalConsumed(StreamBuffer buffer, StreamAudioSegment segment)
        {
            player.LogMessage(Fmt($"累计时长推完总花费时间{player.Clock.Time - player.transportTime}"));
            player.LogMessage(Fmt($"收到最终片段sortId{segment.sortId}标记,不再接收此ID的数据"));
        }

        public void TextKept(AudioText entry) => player.KeepText(entry);

        public void CuttingBeforeText(int nextExpectedSortId) => player.LogMessage(Fmt($"下一个期望{nextExpectedSortId}"));

        public void Refused(StreamAudioSegment segment, string reason) =>
            player.LogError(Fmt($"错误，丢弃流 {segment.id} 的片段 (sortId: {segment.sortId}): {reason}"));

        public void AfterFinal(StreamBuffer buffer, StreamAudioSegment segment) =>
            player.LogMessage(Fmt($"流 {buffer.streamId} 已经收到最终片段，忽略后续片段 (sortId: {segment.sortId})"));

        public void Done(StreamAudioSegment segment)
        {
            player.ReturnChunk(segment.pcmData);
            segment.pcmData = [];
        }
    }

    // ---- playback, run by a StreamPlayback ----

    /// <summary>Name of the animator's integer parameter that the media controller writes.</summary>
    public const string AnimatorStateParameter = AudioController.StateParameter;

    /// <summary>Seconds of silence after which the speaking animation stops.</summary>
    public const float IdleAfterSeconds = 0.5f;

    /// <summary>
    /// Cancels the current stream: stops its audio, reports state 0 if text entries were left unreported, drops its
    /// clips and buffers, and leaves the player idle. Host message and public call; main thread.
    /// </summary>
    public void CancelStream() => EndStream(cutShort: true);

    // A completion ends the stream as a cancel does, but leaves no records to straggle in: its id opens afresh.
    private void EndStream(bool cutShort)
    {
        try
        {
            StopAllTasks();
            _loopTask = null;
            _playback.ForgetSender();
            WaittingTime = Clock.Time;
            _playback.StopOwnClipOnSource();
            if (streamBuffers.TryGetValue(currentAudioID, out var buffer) && audioTextindex < audioTexts.Count)
            {
                var entry = audioTexts[audioTextindex];
                SendStreamProgressToAndroid(currentAudioID, entry.sortId, (int)StreamState.Stop, "", false);
                LogMessage(Fmt($"发送中断位置sortId：{entry.sortId},音频ID：{currentAudioID},文本：{entry.audioText},isFinalReceived：{buffer.isFinalSegmentReceived}"));
            }
            _playback.ReleaseOwnClips();
            ClearStreamBuffers();
            audioTexts.Clear();
            audioTextindex = 0;
            Mouth?.Rest();
            isStreamingPlaying = false;
            if (currentAudioID != -1)
            {
                _cancelledStreamId = cutShort ? currentAudioID : -1;
                _cancelledHighestSortId = _lateStream ? Math.Max(_cancelledHighestSortId, _highestSortId) : _highestSortId;
            }
            _lateStream = false;
            currentAudioID = -1;
            _loopTask = StartTask(_playback.CheckCurrentProgress());
        }
        catch (Exception e)
        {
            LogError("错误，取消播放时发生错误: " + e.Message);
        }
    }

    /// <summary>Moves within the stream's clip on the source, clamped to it; a clip of another player is left alone.</summary>
    public void SeekTo(float timeInSeconds)
    {
        if (!IsAlive(audioSource) || _playback.Current is not { } current || !ReferenceEquals(audioSource.Clip, current)) return;
        audioSource.Time = Math.Clamp(float.IsNaN(timeInSeconds) ? 0 : timeInSeconds, 0f, current.Length);
    }

    /// <summary>Drops the queued clips, clears the buffers and the texts.</summary>
    protected override void OnDestroy()
    {
        try { _playback.ReleaseOwnClips(); }
        catch (ObjectDisposedException) { } // the source went first
        ClearStreamBuffers();
        audioTexts.Clear();
    }

    private void DropQueuedClips() => _playback.ReleaseOwnClips();

    /// <summary>Ends the stream that has played to its end.</summary>
    internal void CompleteStream() => EndStream(cutShort: false);

    // ---- export: the contract's members, written by WavExport ----

    /// <summary>
    /// Where <see cref="SaveAudioFileMultipleLocations"/> writes, in order; null until first used, then the
    /// persistent data folder, the two device download folders and <see cref="DeveloperFolder"/>.
    /// </summary>
    public List<string>? audioSaveTargets;

    /// <summary>The folder on a developer's machine for the text file, and the pull command's destination.</summary>
    public string DeveloperFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "AvatarStage");

    /// <summary>
    /// Saves a clip as a 16 kHz mono WAV file named <paramref name="fileName"/>.wav in the persistent data folder
    /// (the shipped assets are read-only here), replacing any file there. Failures reach the caller. Main thread.
    /// </summary>
    public void SaveAudioClipToStreamingAssets(AudioClip clip, string fileName) =>
        LogMessage("音频文件已保存到: " + WavExport.SaveClip(clip, Stage.Paths.PersistentData, fileName));

    /// <summary>A whole WAV file of the clip at this rate and channel count, resampled when they differ.</summary>
    public byte[] EncodeAudioClipToWAV(AudioClip clip, int targetSampleRate, int targetChannels) => WavExport.Encode(clip, targetSampleRate, targetChannels);

    /// <summary>A new clip "ResampledClip" at this rate and channel count, by linear interpolation; the caller releases it.</summary>
    public AudioClip ResampleAudioClip(AudioClip clip, int targetSampleRate, int targetChannels) => WavExport.Resample(clip, targetSampleRate, targetChannels);

    /// <summary>A whole WAV file of the clip at its own rate and channel count.</summary>
    public byte[] ConvertToWAV(AudioClip clip) => WavExport.ToWav(clip);

    /// <summary>Writes the 44-byte header to <paramref name="stream"/>.</summary>
    public static void WriteWAVHeader(System.IO.Stream stream, int channels, int sampleRate, int dataLength) =>
        WavExport.WriteHeader(stream, channels, sampleRate, dataLength);

    /// <summary>
    /// Writes the lines, one per line, to each target in turn, replacing what was there; a target that fails is
    /// logged and the next one is tried. The device folders are tried only on a device that has them. Main thread.
    /// </summary>
    public void SaveAudioFileMultipleLocations(List<string>? AudioSave)
    {
        audioSaveTargets ??= [Path.Combine(Stage.Paths.PersistentData, "audiosave.txt"), .. WavExport.DeviceTargets, Path.Combine(DeveloperFolder, "audiosave.txt")];
        WavExport.SaveLines(audioSaveTargets, AudioSave ?? [], DeveloperFolder, LogMessage);
    }
}
