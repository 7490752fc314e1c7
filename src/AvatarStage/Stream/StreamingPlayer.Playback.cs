using AvatarStage.Engine.Audio;

namespace AvatarStage.Stream;

public partial class StreamingPlayer
{
    /// <summary>Name of the animator's integer parameter shared with the voice tracker.</summary>
    public const string AnimatorStateParameter = "state";

    /// <summary>Seconds of silence after which the speaking animation stops.</summary>
    public const float IdleAfterSeconds = 0.5f;

    private AudioClip? _current;    // ours, heard on the source
    private AudioClip? _handedOver; // ours, queued on the source behind _current; still the head of audioCacheClips
    private FrameTask? _sender;
    private bool _heldByPause;

    // Cuts wait here as samples, behind the clips already made; a clip is made only when the loop is about to
    // start or queue it, so taking a long stream in never fills a clip's worth of fresh memory per cut.
    private readonly Queue<CutAudio> _uncut = new();
    private float[] _widenScratch = [];

    /// <summary>Clips waiting to play: made (<see cref="audioCacheClips"/>) or still to make.</summary>
    private int WaitingClips => audioCacheClips.Count + _uncut.Count;

    private bool FinalConsumed => _ordering is { Buffer.isFinalSegmentReceived: true };

    /// <summary>
    /// The playback loop: starts the next clip once the source is free, and queues the clip after it on the source
    /// so that it starts at the sample where the one before ends. Each clip's reports begin when the listener
    /// hears its first sample. Runs for the component's life; a cancel restarts it.
    /// </summary>
    private IEnumerator<Wait> CheckCurrentProgress()
    {
        while (true)
        {
            var source = audioSource;
            if (_current is not null)
            {
                if (!IsAlive(source))
                {
                    FinishCurrent(source);
                    continue;
                }
                var heard = source.Clip;
                if (_handedOver is not null && ReferenceEquals(heard, _handedOver))
                {
                    FinishCurrent(source);
                    StartNextClip(source, alreadyPlaying: true);
                    continue;
                }
                if (!ReferenceEquals(heard, _current) || !IsInProgress(source, _current))
                {
                    FinishCurrent(source);
                    continue; // the next clip starts in this same frame
                }
                if (!source.IsPlaying) _heldByPause = true;
                else if (_heldByPause)
                {
                    _heldByPause = false;
                    if (GetAnimatorState() != 1) SetAnimatorState(1); // resumed after the idle watcher rested it
                }
                if (_handedOver is not null && source.QueuedCount == 0) _handedOver = null; // a command dropped the queue
                if (_handedOver is null && isStreamingPlaying && WaitingClips > 0 && source.IsPlaying && NextClipMade())
                {
                    _handedOver = audioCacheClips.Peek();
                    source.PlayQueued(_handedOver);
                }
                yield return Wait.NextFrame;
                continue;
            }
            if (isStreamingPlaying && WaitingClips > 0 && IsAlive(source) && !source.IsPlaying && NextClipMade())
            {
                StartNextClip(source, alreadyPlaying: false);
                continue;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Playing, or paused part-way (the host's pause holds the stream; the resume goes on from there).</summary>
    private static bool IsInProgress(AudioSource source, AudioClip clip)
    {
        if (source.IsPlaying) return true;
        int at = source.TimeSamples;
        return at > 0 && at < clip.Samples;
    }

    private void StartNextClip(AudioSource source, bool alreadyPlaying)
    {
        bool isLast = FinalConsumed && WaitingClips == 1;
        var clip = audioCacheClips.Dequeue();
        _handedOver = null;
        _heldByPause = false;
        _current = clip;
        if (!alreadyPlaying) source.Clip = clip;
        Mouth?.FollowSpeech(true);

        // One sender at a time, bounded to the entries this clip was given: the one before stops here.
        StopTask(_sender);
        _sender = null;
        int ownEnd = _ordering?.Buffer.LastSendWordsortID.TryDequeue(out int count) == true ? count : audioTexts.Count;
        ownEnd = Math.Min(ownEnd, audioTexts.Count);
        int n = Math.Max(0, ownEnd - audioTextindex);
        float interval = clip.Length / n * 0.9f;
        LogMessage(Fmt($"延时发送个数:{n},延时发送间隔：{interval}"));
        if (!alreadyPlaying) source.Play();
        _sender = StartTask(SendWords(n, Math.Clamp(interval, 0f, 100f), isLast));
        if (GetAnimatorState() != 1) SetAnimatorState(1);
    }

    private void FinishCurrent(AudioSource? source)
    {
        var clip = _current;
        _current = null;
        if (clip is null) return;
        if (IsAlive(source) && ReferenceEquals(source.Clip, clip)) source.Clip = null;
        if (_ordering is { } o) o.QueuedSamples = Math.Max(0, o.QueuedSamples - clip.Samples);
        clip.Release();
        try
        {
            _ordering?.ConsumeConsecutive(); // segments held back while too much waited to play
            if (_ordering is { HasCut: true }) isStreamingPlaying = true;
        }
        catch (StreamCutException e)
        {
            LogError("错误，解析流数据时出错: " + e.Message);
        }
    }

    /// <summary>
    /// The word sender of one clip: its first entry at once, the others every <paramref name="delayTime"/>
    /// seconds. The last clip's sender then starts the completion check once every entry is reported.
    /// </summary>
    private IEnumerator<Wait> SendWords(int LastWordsortID, float delayTime, bool isLast)
    {
        int n = LastWordsortID, sent = 0, end = audioTextindex + n;
        while (true)
        {
            if (!(isLast || (isStreamingPlaying && sent < n))) yield break;
            if (FinalConsumed && audioTextindex >= audioTexts.Count)
            {
                StartTask(CheckComplete());
                yield break;
            }
            if (sent < n && audioTextindex < end && audioTextindex < audioTexts.Count)
            {
                ReportNextEntry();
                sent++;
                if (sent == n && !isLast)
                {
                    LogMessage(Fmt($"延时已经发送{sent}个"));
                    yield break;
                }
            }
            yield return Wait.Seconds(delayTime);
        }
    }

    private void ReportNextEntry()
    {
        var entry = audioTexts[audioTextindex];
        SendStreamProgressToAndroid(currentAudioID, entry.sortId, (int)StreamState.Playing, entry.audioText, entry.isFinal);
        audioTextindex++;
    }

    /// <summary>The completion check: once the last clip has stopped, reports the end and cancels the stream.</summary>
    private IEnumerator<Wait> CheckComplete()
    {
        LogMessage("进入检测完成逻辑");
        while (true)
        {
            if (!isStreamingPlaying) yield break;
            if (FinalConsumed && WaitingClips == 0 && _current is null)
            {
                SendStreamProgressToAndroid(currentAudioID, 1, (int)StreamState.Completed, "", true);
                LogMessage("播放完成");
                CancelStream();
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The idle watcher: sets the animator to 0 after half a second without sound.</summary>
    private IEnumerator<Wait> checkPlaying()
    {
        while (!isStreamingPlaying) yield return Wait.NextFrame;
        float last = Clock.Time;
        while (true)
        {
            if (audioSource is { IsPlaying: true }) last = Clock.Time;
            if (Clock.Time - last >= IdleAfterSeconds && GetAnimatorState() != 0) SetAnimatorState(0);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Cancels the current stream: stops its audio, reports state 0 if text entries were left unreported, drops its
    /// clips and buffers, and leaves the player idle. Host message and public call; main thread.
    /// </summary>
    public void CancelStream()
    {
        try
        {
            StopAllTasks();
            _loopTask = null;
            _sender = null;
            WaittingTime = Clock.Time;
            StopOwnClipOnSource();
            if (streamBuffers.TryGetValue(currentAudioID, out var buffer) && audioTextindex < audioTexts.Count)
            {
                var entry = audioTexts[audioTextindex];
                SendStreamProgressToAndroid(currentAudioID, entry.sortId, (int)StreamState.Stop, "", false);
                LogMessage(Fmt($"发送中断位置sortId：{entry.sortId},音频ID：{currentAudioID},文本：{entry.audioText},isFinalReceived：{buffer.isFinalSegmentReceived}"));
            }
            ReleaseOwnClips();
            ClearStreamBuffers();
            audioTexts.Clear();
            audioTextindex = 0;
            SetAnimatorState(0);
            isStreamingPlaying = false;
            if (currentAudioID != -1) _endedStreamId = currentAudioID;
            currentAudioID = -1;
            _loopTask = StartTask(CheckCurrentProgress());
        }
        catch (Exception e)
        {
            LogError("错误，取消播放时发生错误: " + e.Message);
        }
    }

    /// <summary>Moves within the stream's clip on the source, clamped to it; a clip of another player is left alone.</summary>
    public void SeekTo(float timeInSeconds)
    {
        if (!IsAlive(audioSource) || _current is null || !ReferenceEquals(audioSource.Clip, _current)) return;
        audioSource.Time = Math.Clamp(float.IsNaN(timeInSeconds) ? 0 : timeInSeconds, 0f, _current.Length);
    }

    /// <summary>Drops the queued clips, clears the buffers and the texts.</summary>
    protected override void OnDestroy()
    {
        try { ReleaseOwnClips(); }
        catch (ObjectDisposedException) { } // the source went first
        ClearStreamBuffers();
        audioTexts.Clear();
    }

    /// <summary>Stops the source only while it plays one of this player's clips.</summary>
    private void StopOwnClipOnSource()
    {
        if (!IsAlive(audioSource)) return;
        var heard = audioSource.Clip;
        if (heard is not null && (ReferenceEquals(heard, _current) || ReferenceEquals(heard, _handedOver))) audioSource.Stop();
    }

    /// <summary>Releases every clip this player made that has not been released: on the source, queued, waiting.</summary>
    private void ReleaseOwnClips()
    {
        StopOwnClipOnSource();
        if (IsAlive(audioSource))
        {
            var heard = audioSource.Clip;
            if (heard is not null && (ReferenceEquals(heard, _current) || ReferenceEquals(heard, _handedOver))) audioSource.Clip = null;
        }
        _current?.Release();
        _current = null;
        _handedOver = null;
        while (audioCacheClips.TryDequeue(out var clip)) clip.Release();
        while (_uncut.TryDequeue(out var cut)) cut.Release();
    }

    /// <summary>
    /// Makes the clip of the oldest cut when none is made, so the next clip is ready to start or queue; false,
    /// logged, when it could not be made (its audio is kept and tried again next frame).
    /// </summary>
    private bool NextClipMade()
    {
        if (audioCacheClips.Count > 0) return true;
        if (!_uncut.TryPeek(out var cut)) return false;
        AudioClip clip;
        try
        {
            clip = cut.MakeClip(ref _widenScratch);
        }
        catch (Exception e)
        {
            LogError("错误，创建AudioClip失败: " + e.Message);
            return false;
        }
        _uncut.Dequeue();
        cut.Release();
        audioCacheClips.Enqueue(clip);
        if (ShowLog) LogMessage(Fmt($"合成的音频长度为:{clip.Length}"));
        return true;
    }

    private void DropQueuedClips() => ReleaseOwnClips();

    private int GetAnimatorState() => Mouth?.MouthState ?? 0;

    private void SetAnimatorState(int value)
    {
        if (value == 1) Mouth?.Speak();
        else Mouth?.Rest();
    }
}
