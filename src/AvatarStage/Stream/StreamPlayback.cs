using AvatarStage.Engine.Audio;

namespace AvatarStage.Stream;

/// <summary>
/// The stream player's playback loop, beside its ordering: starts each clip once the source is free, queues the
/// next on the source so it starts on the sample after the one before, sends each clip's texts as it is heard and
/// notices the stream's end. It runs as the player's frame tasks, so the player's cancel stops it. Main thread.
/// </summary>
internal sealed class StreamPlayback(StreamingPlayer player)
{
    private AudioClip? _current;    // ours, heard on the source
    private AudioClip? _handedOver; // ours, queued on the source behind _current; still the head of player.audioCacheClips
    private FrameTask? _sender;

    /// <summary>The clip of this stream heard on the source, or null.</summary>
    public AudioClip? Current => _current;

    /// <summary>Queues a cut behind the clips already made.</summary>
    public void Enqueue(CutAudio cut) => _uncut.Enqueue(cut);

    /// <summary>The word sender is gone (the player stopped its tasks).</summary>
    public void ForgetSender() => _sender = null;
    private bool _heldByPause;

    // Cuts wait here as samples, behind the clips already made; a clip is made only when the loop is about to
    // start or queue it, so taking a long stream in never fills a clip's worth of fresh memory per cut.
    private readonly Queue<CutAudio> _uncut = new();
    private float[] _widenScratch = [];

    /// <summary>Clips waiting to play: made (<see cref="player.audioCacheClips"/>) or still to make.</summary>
    public int WaitingClips => player.audioCacheClips.Count + _uncut.Count;

    private bool FinalConsumed => player.Ordering is { Buffer.isFinalSegmentReceived: true };

    /// <summary>
    /// The playback loop: starts the next clip once the source is free, and queues the clip after it on the source
    /// so that it starts at the sample where the one before ends. Each clip's reports begin when the listener
    /// hears its first sample. Runs for the component's life; a cancel restarts it.
    /// </summary>
    public IEnumerator<Wait> CheckCurrentProgress()
    {
        while (true)
        {
            var source = player.audioSource;
            if (_current is not null)
            {
                if (!EngineObject.IsAlive(source))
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
                    if (player.GetAnimatorState() != 1) player.SetAnimatorState(1); // resumed after the idle watcher rested it
                }
                if (_handedOver is not null && source.QueuedCount == 0) _handedOver = null; // a command dropped the queue
                if (_handedOver is null && player.isStreamingPlaying && WaitingClips > 0 && source.IsPlaying && NextClipMade())
                {
                    _handedOver = player.audioCacheClips.Peek();
                    source.PlayQueued(_handedOver);
                }
                yield return Wait.NextFrame;
                continue;
            }
            if (player.isStreamingPlaying && WaitingClips > 0 && EngineObject.IsAlive(source) && !source.IsPlaying && NextClipMade())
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
        var clip = player.audioCacheClips.Dequeue();
        _handedOver = null;
        _heldByPause = false;
        _current = clip;
        if (!alreadyPlaying) source.Clip = clip;
        player.Mouth?.FollowSpeech(true);

        // One sender at a time, bounded to the entries this clip was given: the one before stops here.
        player.StopTask(_sender);
        _sender = null;
        int ownEnd = player.Ordering?.Buffer.LastSendWordsortID.TryDequeue(out int count) == true ? count : player.audioTexts.Count;
        ownEnd = Math.Min(ownEnd, player.audioTexts.Count);
        int n = Math.Max(0, ownEnd - player.audioTextindex);
        float interval = clip.Length / n * 0.9f;
        player.LogMessage(StreamingPlayer.Fmt($"延时发送个数:{n},延时发送间隔：{interval}"));
        if (!alreadyPlaying) source.Play();
        _sender = player.StartTask(SendWords(n, Math.Clamp(interval, 0f, 100f), isLast));
        if (player.GetAnimatorState() != 1) player.SetAnimatorState(1);
    }

    private void FinishCurrent(AudioSource? source)
    {
        var clip = _current;
        _current = null;
        if (clip is null) return;
        if (EngineObject.IsAlive(source) && ReferenceEquals(source.Clip, clip)) source.Clip = null;
        if (player.Ordering is { } o) o.QueuedSamples = Math.Max(0, o.QueuedSamples - clip.Samples);
        clip.Release();
    }

    /// <summary>
    /// The word sender of one clip: its first entry at once, the others every <paramref name="delayTime"/>
    /// seconds. The last clip's sender then starts the completion check once every entry is reported.
    /// </summary>
    private IEnumerator<Wait> SendWords(int LastWordsortID, float delayTime, bool isLast)
    {
        int n = LastWordsortID, sent = 0, end = player.audioTextindex + n;
        while (true)
        {
            if (!(isLast || (player.isStreamingPlaying && sent < n))) yield break;
            if (FinalConsumed && player.audioTextindex >= player.audioTexts.Count)
            {
                player.StartTask(CheckComplete());
                yield break;
            }
            if (sent < n && player.audioTextindex < end && player.audioTextindex < player.audioTexts.Count)
            {
                ReportNextEntry();
                sent++;
                if (sent == n && !isLast)
                {
                    player.LogMessage(StreamingPlayer.Fmt($"延时已经发送{sent}个"));
                    yield break;
                }
            }
            yield return Wait.Seconds(delayTime);
        }
    }

    private void ReportNextEntry()
    {
        var entry = player.audioTexts[player.audioTextindex];
        player.SendStreamProgressToAndroid(player.currentAudioID, entry.sortId, (int)StreamState.Playing, entry.audioText, entry.isFinal);
        player.audioTextindex++;
    }

    /// <summary>The completion check: once the last clip has stopped, reports the end and cancels the stream.</summary>
    private IEnumerator<Wait> CheckComplete()
    {
        player.LogMessage("进入检测完成逻辑");
        while (true)
        {
            if (!player.isStreamingPlaying) yield break;
            if (FinalConsumed && WaitingClips == 0 && _current is null)
            {
                player.SendStreamProgressToAndroid(player.currentAudioID, 1, (int)StreamState.Completed, "", true);
                player.LogMessage("播放完成");
                player.CompleteStream();
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The idle watcher: sets the animator to 0 after half a second without sound.</summary>
    public IEnumerator<Wait> checkPlaying()
    {
        while (!player.isStreamingPlaying) yield return Wait.NextFrame;
        float last = player.Stage.Clock.Time;
        while (true)
        {
            if (player.audioSource is { IsPlaying: true }) last = player.Stage.Clock.Time;
            if (player.Stage.Clock.Time - last >= StreamingPlayer.IdleAfterSeconds && player.GetAnimatorState() != 0) player.SetAnimatorState(0);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Stops the source only while it plays one of this player's clips.</summary>
    public void StopOwnClipOnSource()
    {
        if (!EngineObject.IsAlive(player.audioSource)) return;
        var heard = player.audioSource.Clip;
        if (heard is not null && (ReferenceEquals(heard, _current) || ReferenceEquals(heard, _handedOver))) player.audioSource.Stop();
    }

    /// <summary>Releases every clip this player made that has not been released: on the source, queued, waiting.</summary>
    public void ReleaseOwnClips()
    {
        StopOwnClipOnSource();
        if (EngineObject.IsAlive(player.audioSource))
        {
            var heard = player.audioSource.Clip;
            if (heard is not null && (ReferenceEquals(heard, _current) || ReferenceEquals(heard, _handedOver))) player.audioSource.Clip = null;
        }
        _current?.Release();
        _current = null;
        _handedOver = null;
        while (player.audioCacheClips.TryDequeue(out var clip)) clip.Release();
        while (_uncut.TryDequeue(out var cut)) cut.Release();
    }

    /// <summary>
    /// Makes the clip of the oldest cut when none is made, so the next clip is ready to start or queue; false,
    /// logged, when it could not be made (its audio is kept and tried again next frame).
    /// </summary>
    private bool NextClipMade()
    {
        if (player.audioCacheClips.Count > 0) return true;
        if (!_uncut.TryPeek(out var cut)) return false;
        AudioClip clip;
        try
        {
            clip = cut.MakeClip(ref _widenScratch);
        }
        catch (Exception e)
        {
            player.LogError("错误，创建AudioClip失败: " + e.Message);
            return false;
        }
        _uncut.Dequeue();
        cut.Release();
        player.audioCacheClips.Enqueue(clip);
        if (player.ShowLog) player.LogMessage(StreamingPlayer.Fmt($"合成的音频长度为:{clip.Length}"));
        return true;
    }
}
