using AvatarStage.Engine.Audio;

namespace AvatarStage.Voice;

// Pause, resume, stop, the forced pause and completion, seeking and the sequence flags: the operations the voice
// segment player calls from outside the per-frame check, each leaving the host's report stream consistent.
public partial class AudioProgressExposer
{
    /// <summary>Playback time at the last pause of a playing source.</summary>
    public float SeekAudioTime;

    /// <summary>Clip on the source at the last pause of a playing source.</summary>
    public AudioClip? PauseAudioClip;

    /// <summary>Pauses a playing source, bookmarks where it was and reports the state it is left in.</summary>
    public void PauseAllAudio()
    {
        Mouth?.FollowSpeech(true);
        if (Source is not { IsPlaying: true } source) return;
        SeekAudioTime = source.Time;
        PauseAudioClip = source.Clip;
        source.Pause();
        LogMessage("暂停音频");
        float t = source.Time;
        HandleStateChange(GetAudioState(t, source.Clip?.Length ?? 0f), t);
        SetAnimator(StateParameter, 0);
        LogMessage(Format("暂停后的音频索引: {0}", timeline.CurrentWordIndex));
    }

    /// <summary>
    /// Resumes playback. The bookmark is put back only when it belongs to the clip now on the source: a bookmark from
    /// an earlier clip (perhaps released since) would replay the wrong audio, so the source's own clip goes on instead.
    /// </summary>
    public void ReturnToPlayAudio()
    {
        if (Source is not { } source) return;
        if (PauseAudioClip is { IsReleased: false } bookmarked && ReferenceEquals(bookmarked, source.Clip)) SeekTo(SeekAudioTime);
        if (source.IsPlaying) return;
        source.Play();
        LogMessage("播放音频");
        LogMessage(Format("播放后的音频索引: {0}", timeline.CurrentWordIndex));
    }

    /// <summary>Stops the source, reports the stop unless already stopped, and resets.</summary>
    public void StopAudio()
    {
        if (Source is not { } source) return;
        source.Stop();
        ReportStopped();
    }

    /// <summary>
    /// For a source its owner has just stopped: reports the stop unless already stopped, and resets the per-clip
    /// state. The voice player's stop and cancel call it, so the source is stopped once. Main thread.
    /// </summary>
    public void ReportStopped()
    {
        if (lastState != AudioState.Stopped)
        {
            SendProgressToAndroid(Source?.Time ?? 0f, (int)AudioState.Stopped, AudioTypeNow, "", CurrentPlayingUrl);
            lastState0Time = Clock.Time;
            LogMessage("发送停止状态state=0");
        }
        isAudioCompleted = false;
        ResetAllPlaybackStates(letClipEnd: false, leaveSource: true);
        if (Source is { } source) source.Time = 0;
    }

    /// <summary>Pauses for a cancel: no completion is reported for this clip afterwards.</summary>
    public void HandleForcedPause()
    {
        isCanceling = true;
        var source = Source;
        if (source is { IsPlaying: true })
        {
            source.Pause();
            LogMessage("强制暂停音频");
        }
        float t = source?.Time ?? 0f;
        float length = source?.Clip?.Length ?? 0f;
        var mapped = GetAudioState(t, length) switch
        {
            AudioState.Completed => AudioState.Completed,
            AudioState.Stopped => AudioState.Stopped,
            _ => AudioState.Paused,
        };
        HandleStateChange(mapped, t);
        LogMessage("强制暂停处理完成，状态: " + mapped);
    }

    /// <summary>Reports completion at the end of a request, unless the clip already did.</summary>
    public void ForceSendCompletedState()
    {
        if (hasSentCompletedState) return;
        SendProgressToAndroid(Source?.Time ?? 0f, (int)AudioState.Completed, AudioTypeNow, "", CurrentPlayingUrl);
        hasSentCompletedState = true;
        isAudioCompleted = true;
        SetAnimator(StateParameter, 0);
        LogMessage("强制发送完成状态state=3");
    }

    /// <summary>Moves playback to <paramref name="timeInSeconds"/>, held within the clip; the word checks catch up.</summary>
    public void SeekTo(float timeInSeconds)
    {
        if (Source is not { } source || source.Clip is not { } clip) return;
        float t = float.IsNaN(timeInSeconds) ? 0f : Math.Clamp(timeInSeconds, 0f, clip.Length);
        source.Time = t;
    }

    /// <summary>Marks the clip as one segment of a multi-segment request.</summary>
    public void SetInSequencePlayback(bool isInSequence)
    {
        isInSequencePlayback = isInSequence;
        LogMessage("设置序列播放模式: " + (isInSequence ? "True" : "False"));
    }

    /// <summary>Marks the clip as the last segment of its request.</summary>
    public void SetIsLastSegmentInSequence(bool isLast)
    {
        isLastSegmentInSequence = isLast;
        LogMessage("设置是否为序列最后一段: " + (isLast ? "True" : "False"));
    }

    /// <summary>Whether the clip is one segment of a multi-segment request.</summary>
    public bool IsInSequencePlayback() => InSequenceNow;

    /// <summary>Whether the clip is the last segment of its request.</summary>
    public bool IsLastSegmentInSequence() => LastSegmentNow;

    /// <summary>Forgets the reports from <paramref name="fromIndex"/> on, so playback reports those words again.</summary>
    public void ClearSentStateFromIndex(int fromIndex) => timeline.ClearSentStateFromIndex(fromIndex);
}
