using System.Runtime.InteropServices;
using AvatarStage.Engine.Audio;
using static AvatarStage.Stream.StreamEntity;

namespace AvatarStage.Stream;

public partial class StreamingPlayer
{
    private StreamOrdering? _ordering;
    private FrameTask? _loopTask;
    private int _endedStreamId = -1; // the stream the last cancel or completion ended

    /// <summary>
    /// Takes a decoded segment of the current stream, opening the stream's buffer when there is none: holds it
    /// until its turn and consumes what has become consumable. Main thread.
    /// </summary>
    public void AddSegmentToSortedCache(StreamAudioSegment segment)
    {
        ArgumentNullException.ThrowIfNull(segment);
        if (!streamBuffers.TryGetValue(segment.id, out var buffer) || _ordering is null || _ordering.Buffer != buffer)
        {
            buffer = OpenStream(segment.id);
        }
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

    private StreamBuffer OpenStream(int id)
    {
        AudioClipsLength = 0;
        transportTime = Clock.Time;
        WaittingTime = Clock.Time;
        if (id == _endedStreamId)
        {
            // A late record of the stream a cancel ended: the source may now speak a voice request begun after it.
            StopOwnClipOnSource();
        }
        else
        {
            _endedStreamId = -1;
            if (IsAlive(audioSource)) audioSource.Stop(); // a new stream silences whatever the avatar was saying
        }
        SetAnimatorState(0);
        var buffer = new StreamBuffer { streamId = id, nextExpectedSortId = 1 };
        streamBuffers[id] = buffer;
        _ordering = new StreamOrdering(buffer, audioTexts, new OrderingSink(this), DEFAULT_SAMPLE_RATE, CanMixCacheSize);
        LogMessage("初始化新的音频缓存，强制起始sortId: 1");
        audioTexts.Clear();
        audioTextindex = 0;
        LogMessage("发送音频开始标记");
        SendStreamProgressToAndroid(currentAudioID, 0, (int)StreamState.Loading, "", false);
        if (_loopTask is not { IsRunning: true }) _loopTask = StartTask(CheckCurrentProgress());
        StartTask(checkPlaying());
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
        _uncut.Enqueue(cut);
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
}
