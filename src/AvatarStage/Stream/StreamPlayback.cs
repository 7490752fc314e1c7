using AvatarStage.Common;
using AvatarStage.Engine.Audio;
using AvatarStage.Media;
using static AvatarStage.Stream.StreamEntity;

namespace AvatarStage.Stream;

/// <summary>What the stream's playback loop works with, each given by the stream player.</summary>
internal sealed class StreamPlaybackInputs
{
    /// <summary>Engine time now, for the idle watcher.</summary>
    public required Func<float> Time { get; init; }

    /// <summary>The source the clips play on (the player's, which the scene may change).</summary>
    public required Func<AudioSource?> Source { get; init; }

    /// <summary>Whether streamed speech plays.</summary>
    public required Func<bool> Streaming { get; init; }

    /// <summary>The current stream's ordering; null when idle.</summary>
    public required Func<StreamOrdering?> Ordering { get; init; }

    /// <summary>The current stream's text entries, in consumption order (the ordering appends to it).</summary>
    public required List<AudioText> Texts { get; init; }

    /// <summary>The mouth's owner, the scene's media controller.</summary>
    public required Func<AudioController?> Mouth { get; init; }

    /// <summary>Sends one progress report of the current stream: sort id, state, text, final.</summary>
    public required Action<int, int, string?, bool> Report { get; init; }

    /// <summary>Ends the stream that has played to its end.</summary>
    public required Action Completed { get; init; }

    /// <summary>Starts and stops the player's frame tasks, so that its cancel stops the loop's too.</summary>
    public required Func<IEnumerator<Wait>, FrameTask> StartTask { get; init; }

    /// <summary>Stops one of them.</summary>
    public required Action<FrameTask?> StopTask { get; init; }

    /// <summary>The player's log lines.</summary>
    public required LogChannel Lines { get; init; }

    /// <summary>Whether the player's log lines go out, so that the costly ones are not formatted for nothing.</summary>
    public required Func<bool> ShowLog { get; init; }
}

/// <summary>
/// The stream player's playback loop, beside its ordering: starts each clip once the source is free, queues the
/// next on the source so it starts on the sample after the one before, sends each clip's texts as it is heard and
/// notices the stream's end. It runs as the player's frame tasks, so the player's cancel stops it. Main thread.
/// </summary>
internal sealed class StreamPlayback(StreamPlaybackInputs inputs)
{
    private AudioClip? _current;    // ours, heard on the source
    private AudioClip? _handedOver; // ours, queued on the source behind _current; still the head of Clips
    private FrameTask? _sender;

    /// <summary>Clips made and waiting to play, oldest first.</summary>
    public Queue<AudioClip> Clips { get; } = new();

    /// <summary>Index in the texts of the next entry to report.</summary>
    public int TextIndex { get; set; }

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

    /// <summary>Clips waiting to play: made (<see cref="Clips"/>) or still to make.</summary>
    public int WaitingClips => Clips.Count + _uncut.Count;

    private bool FinalConsumed => inputs.Ordering() is { Buffer.isFinalSegmentReceived: true };

    private List<AudioText> Texts => inputs.Texts;

    private int MouthState => inputs.Mouth()?.MouthState ?? 0;

    private void Speak() => inputs.Mouth()?.Speak();

    private void Rest() => inputs.Mouth()?.Rest();

    /// <summary>
    /// The playback loop: starts the next clip once the source is free, and queues the clip after it on the source
    /// so that it starts at the sample where the one before ends. Each clip's reports begin when the listener
    /// hears its first sample. Runs for the component's life; a cancel restarts it.
    /// </summary>
    public IEnumerator<Wait> CheckCurrentProgress()
    {
        while (true)
        {
            var source = inputs.Source();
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
                    if (MouthState != 1) Speak(); // resumed after the idle watcher rested it
                }
                if (_handedOver is not null && source.QueuedCount == 0) _handedOver = null; // a command dropped the queue
                if (_handedOver is null && inputs.Streaming() && WaitingClips > 0 && source.IsPlaying && NextClipMade())
                {
                    _handedOver = Clips.Peek();
                    source.PlayQueued(_handedOver);
                }
                yield return Wait.NextFrame;
                continue;
            }
            if (inputs.Streaming() && WaitingClips > 0 && EngineObject.IsAlive(source) && !source.IsPlaying && NextClipMade())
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
        var clip = Clips.Dequeue();
        _handedOver = null;
        _heldByPause = false;
        _current = clip;
        if (!alreadyPlaying) source.Clip = clip;
        inputs.Mouth()?.FollowSpeech(true);

        // One sender at a time, bounded to the entries this clip was given: the one before stops here.
        inputs.StopTask(_sender);
        _sender = null;
        int ownEnd = inputs.Ordering()?.Buffer.LastSendWordsortID.TryDequeue(out int count) == true ? count : Texts.Count;
        ownEnd = Math.Min(ownEnd, Texts.Count);
        int n = Math.Max(0, ownEnd - TextIndex);
        float interval = clip.Length / n * 0.9f;
        inputs.Lines.Info(StreamingPlayer.Fmt($"延时发送个数:{n},延时发送间隔：{interval}"));
        if (!alreadyPlaying) source.Play();
        _sender = inputs.StartTask(SendWords(n, Math.Clamp(interval, 0f, 100f), isLast));
        if (MouthState != 1) Speak();
    }

    private void FinishCurrent(AudioSource? source)
    {
        var clip = _current;
        _current = null;
        if (clip is null) return;
        if (EngineObject.IsAlive(source) && ReferenceEquals(source.Clip, clip)) source.Clip = null;
        if (inputs.Ordering() is { } o) o.QueuedSamples = Math.Max(0, o.QueuedSamples - clip.Samples);
        clip.Release();
    }

    /// <summary>
    /// The word sender of one clip: its first entry at once, the others every <paramref name="delayTime"/>
    /// seconds. The last clip's sender then starts the completion check once every entry is reported.
    /// </summary>
    private IEnumerator<Wait> SendWords(int LastWordsortID, float delayTime, bool isLast)
    {
        int n = LastWordsortID, sent = 0, end = TextIndex + n;
        while (true)
        {
            if (!(isLast || (inputs.Streaming() && sent < n))) yield break;
            if (FinalConsumed && TextIndex >= Texts.Count)
            {
                inputs.StartTask(CheckComplete());
                yield break;
            }
            if (sent < n && TextIndex < end && TextIndex < Texts.Count)
            {
                ReportNextEntry();
                sent++;
                if (sent == n && !isLast)
                {
                    inputs.Lines.Info(StreamingPlayer.Fmt($"延时已经发送{sent}个"));
                    yield break;
                }
            }
            yield return Wait.Seconds(delayTime);
        }
    }

    private void ReportNextEntry()
    {
        var entry = Texts[TextIndex];
        inputs.Report(entry.sortId, (int)StreamState.Playing, entry.audioText, entry.isFinal);
        TextIndex++;
    }

    /// <summary>The completion check: once the last clip has stopped, reports the end and cancels the stream.</summary>
    private IEnumerator<Wait> CheckComplete()
    {
        inputs.Lines.Info("进入检测完成逻辑");
        while (true)
        {
            if (!inputs.Streaming()) yield break;
            if (FinalConsumed && WaitingClips == 0 && _current is null)
            {
                inputs.Report(1, (int)StreamState.Completed, "", true);
                inputs.Lines.Info("播放完成");
                inputs.Completed();
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The idle watcher: sets the animator to 0 after half a second without sound.</summary>
    public IEnumerator<Wait> checkPlaying()
    {
        while (!inputs.Streaming()) yield return Wait.NextFrame;
        float last = inputs.Time();
        while (true)
        {
            if (inputs.Source() is { IsPlaying: true }) last = inputs.Time();
            if (inputs.Time() - last >= StreamingPlayer.IdleAfterSeconds && MouthState != 0) Rest();
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Stops the source only while it plays one of this player's clips.</summary>
    public void StopOwnClipOnSource()
    {
        if (inputs.Source() is not { } source || !EngineObject.IsAlive(source)) return;
        var heard = source.Clip;
        if (heard is not null && (ReferenceEquals(heard, _current) || ReferenceEquals(heard, _handedOver))) source.Stop();
    }

    /// <summary>Releases every clip this player made that has not been released: on the source, queued, waiting.</summary>
    public void ReleaseOwnClips()
    {
        StopOwnClipOnSource();
        if (inputs.Source() is { } source && EngineObject.IsAlive(source))
        {
            var heard = source.Clip;
            if (heard is not null && (ReferenceEquals(heard, _current) || ReferenceEquals(heard, _handedOver))) source.Clip = null;
        }
        _current?.Release();
        _current = null;
        _handedOver = null;
        while (Clips.TryDequeue(out var clip)) clip.Release();
        while (_uncut.TryDequeue(out var cut)) cut.Release();
    }

    /// <summary>
    /// Makes the clip of the oldest cut when none is made, so the next clip is ready to start or queue; false,
    /// logged, when it could not be made (its audio is kept and tried again next frame).
    /// </summary>
    private bool NextClipMade()
    {
        if (Clips.Count > 0) return true;
        if (!_uncut.TryPeek(out var cut)) return false;
        AudioClip clip;
        try
        {
            clip = cut.MakeClip(ref _widenScratch);
        }
        catch (Exception e)
        {
            inputs.Lines.Error("错误，创建AudioClip失败: " + e.Message);
            return false;
        }
        _uncut.Dequeue();
        cut.Release();
        Clips.Enqueue(clip);
        if (inputs.ShowLog()) inputs.Lines.Info(StreamingPlayer.Fmt($"合成的音频长度为:{clip.Length}"));
        return true;
    }
}
