using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using AvatarStage.Common;
using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.LipSync;
using AvatarStage.HostBridge;
using AvatarStage.Media;
using AvatarStage.Stream;

namespace AvatarStage.Voice;

/// <summary>
/// The word progress tracker of the avatar's voice playback. Each frame it classifies the watched source's playback,
/// reports state changes and every word of the clip (once, in order, repairing words passed between frames) to the
/// host through onAudioProgressUpdated, and asks the mouth's owner (the media controller) for speaking, idle and the
/// lip sync off after the last word. It stands aside while streamed speech plays. Every member is for the main thread.
/// </summary>
public class AudioProgressExposer : Component, IWordReportTarget
{
    /// <summary>One word with its timing in seconds from the start of its segment's audio.</summary>
    public sealed class WordItem
    {
        /// <summary>The text reported when the word is spoken.</summary>
        public string? word;

        /// <summary>When the word begins, in seconds of the segment's playback time.</summary>
        public float startTime;

        /// <summary>When the word ends, on the same scale.</summary>
        public float endTime;
    }

    /// <summary>The tracker's playback states; the numbers are the report's state argument.</summary>
    public enum AudioState
    {
        /// <summary>Nothing plays.</summary>
        Stopped = 0,
        /// <summary>The clip plays.</summary>
        Playing = 1,
        /// <summary>Paused inside the clip.</summary>
        Paused = 2,
        /// <summary>Within the tolerance of the clip's end.</summary>
        Completed = 3,
        /// <summary>Loading (the repair report's state number).</summary>
        Loading = 4,
        /// <summary>A failure.</summary>
        Error = 5,
    }

    private const string LogPrefix = "[AudioProgressExposer] ";

    // Audio Settings
    /// <summary>The audio source the avatar speaks through.</summary>
    public AudioSource? targetAudioSource;

    /// <summary>How long before the first word's start it may be reported, in seconds.</summary>
    public float firstWordBuffer = 0.05f;

    /// <summary>End zone of a clip, lead of the mid-word check and base of the search margin, in seconds.</summary>
    public float timeTolerance = 0.05f;

    /// <summary>Whether information lines are logged; errors always are.</summary>
    public bool enableDebugLogs = true;

    // Word Detection Settings
    /// <summary>Enables the mid-word check and the repair of skipped words.</summary>
    public bool autoFixMissingWords = true;

    /// <summary>Smallest gap before a word found further on for which the words jumped over are repaired, in seconds.</summary>
    public float minFixTimeDiff = 0.01f;

    /// <summary>How long before the current word's end the mid-word check may move on, in seconds.</summary>
    public float middleWordPreCheckTime = 0.005f;

    /// <summary>The avatar's animator, with the integer parameter "state"; the media controller writes it.</summary>
    public Animator? m_Animator;

    private AudioController? _mouth;
    private HostCallbacks? _currentActivity;

    private bool _initialized; // the host's activity was found; until then nothing is sent
    private readonly WordTimeline _timeline;
    private AudioState _lastState = AudioState.Stopped;
    private Marks _marks;
    private AudioClip? _endingClip;
    private VoiceRequestRun? _run; // the request whose URL the reports carry
    private ClipFacts _facts = ClipFacts.None;
    private float _endStall;       // seconds the clip in turn has stood just short of its end zone
    private readonly float _state0Cooldown = 0.5f;
    private float _lastState0Time = -1f;
    private readonly StringBuilder _stringBuilder = new();
    private float _lastHeardTime; // playback time of the last frame that saw the clip play, for the repair at a stop

    // What the tracker has seen: once in its life (PlayedAny) and of the clip it watches (the rest, cleared by a reset).
    [Flags]
    private enum Marks : byte
    {
        None = 0,
        PlayedAny = 1,          // a clip has played; stops are reported only after it
        Completed = 2,          // the clip has completed (GetIsAudioCompleted)
        CompletionSettled = 4,  // its completion was reported, or is not to be
        Cancelling = 8,         // a forced pause: no completion is reported for it
        OfClip = Completed | CompletionSettled | Cancelling,
    }

    private bool Has(Marks mark) => (_marks & mark) != 0;

    private void Set(Marks mark, bool on = true) => _marks = on ? _marks | mark : _marks & ~mark;

    private bool isInitializing => !_initialized;

    /// <summary>Creates the tracker with its default settings.</summary>
    public AudioProgressExposer()
    {
        _timeline = new WordTimeline(this);
        _lines = new LogChannel(() => Log, () => enableDebugLogs, LogPrefix, gatesErrors: false);
    }

    private readonly LogChannel _lines;

    /// <summary>The state last handled.</summary>
    public AudioState LastState => _lastState;

    /// <inheritdoc />
    protected override void Start() => Initialize();

    /// <inheritdoc />
    protected override void Update()
    {
        CheckAudioStateAndProgress();
        checkSendLastWord();
        if (Input.GetKeyDown(Engine.Input.Key.Z)) SeekTo(5f); // debug seek key
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ResetAllPlaybackStates();
        LogMessage("组件销毁完成");
    }

    private void Initialize()
    {
        if (_initialized) return;
        _currentActivity = HostCallbacks.Lookup(Stage);
        if (_currentActivity is null)
        {
            LogError("Android初始化失败: the host has set no current activity");
            return;
        }
        _initialized = true;
        _timeline.IsSendFirstWord = false;
        LogMessage("Android初始化成功");
    }

    private bool StreamingPlays => Mouth is { StreamSpeaks: true };

    // The scene's media controller, the one writer of the mouth; looked up again whenever the kept one is gone.
    private AudioController? Mouth => EngineObject.IsAlive(_mouth) ? _mouth : _mouth = AudioController.Instance(Stage);

    private AudioSource? Source => EngineObject.IsAlive(targetAudioSource) ? targetAudioSource : null;

    private WordDetectionSettings Settings =>
        new(firstWordBuffer, timeTolerance, autoFixMissingWords, minFixTimeDiff, middleWordPreCheckTime);

    // A clip the voice player queued behind the one heard, heard before the player has begun its turn: its word
    // list and URL are not here yet, so it is not classified until they are.
    private bool AwaitsItsTurn(AudioClip clip) => _run?.QueuedAhead is { } ahead && ReferenceEquals(ahead, clip);

    /// <summary>
    /// The facts of the watched clip: its audio type and place in a request, and its end once decided. The voice
    /// player's completion wait reads the end here rather than judging the clip again. Main thread.
    /// </summary>
    public ClipFacts Facts => _facts;

    private int AudioTypeNow => _facts.AudioType;

    private bool InSequenceNow => _facts.InSequence;

    private bool LastSegmentNow => _facts.IsLastSegment;

    private bool MiddleSegment => _facts.MiddleSegment;

    private void CheckAudioStateAndProgress()
    {
        if (Source is not { } source || source.Clip is not { } clip || StreamingPlays || AwaitsItsTurn(clip)) return;
        if (_endingClip is { } ending)
        {
            if (PlaysOut(ending)) return; // the completed clip's last milliseconds
            _endingClip = null;
            if (ReferenceEquals(clip, ending))
            {
                source.Stop();
                source.Time = 0;
            }
        }
        float t = source.Time, length = clip.Length;
        var s = GetAudioState(t, length);
        if (s == AudioState.Completed)
        {
            Complete(clip, t, stalled: false);
            _lastState = AudioState.Completed;
            return;
        }
        if (s != _lastState)
        {
            HandleStateChange(s, t);
            _lastState = s;
        }
        if (s == AudioState.Stopped)
        {
            if (_facts.End != ClipEnd.Stopped || !ReferenceEquals(_facts.EndedClip, clip)) Decide(ClipEnd.Stopped, clip, stalled: false);
            return;
        }
        if (_facts.End != ClipEnd.Playing) Decide(ClipEnd.Playing, null, stalled: false);
        if (s == AudioState.Playing && _timeline.Count > 0)
        {
            CheckForNewWord(source.Time);
        }
        if (Stalls(s, t, length)) Complete(clip, t, stalled: true);
    }

    // The clip's end, decided here once for the tracker's reports and the voice player's wait alike. Whether it was a
    // middle segment is read before the reset that a reported completion makes.
    [MethodImpl(MethodImplOptions.NoInlining)] // rare: kept out of the frame step's hot path
    private void Complete(AudioClip clip, float t, bool stalled)
    {
        var end = MiddleSegment ? ClipEnd.SegmentDone : ClipEnd.Completed;
        HandleStateChange(AudioState.Completed, t);
        Decide(end, clip, stalled);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Decide(ClipEnd end, AudioClip? clip, bool stalled) => _facts = _facts with { End = end, EndedClip = clip, Stalled = stalled };

    // Only from the per-frame check, which has already stood aside for streamed speech and an empty word list.
    private void CheckForNewWord(float currentTime)
    {
        _lastHeardTime = currentTime;
        _timeline.CheckForNewWord(currentTime, Settings);
    }

    // Left out of line: inlined into the frame step it made that step about 10 % slower (TrackerFrameBenchmarks).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void checkSendLastWord()
    {
        if (Source is not { } source || source.Clip is not { } clip || _timeline.Words is not { Length: > 0 } words || StreamingPlays || AwaitsItsTurn(clip)) return;
        if (source.Time > words[^1].endTime)
        {
            if (Mouth is { MouthState: not 0 }) SetAnimator(0);
            Mouth?.FollowSpeech(false);
        }
        else
        {
            Mouth?.FollowSpeech(true);
        }
    }

    /// <summary>Classifies a playback position of a clip of that length.</summary>
    public AudioState GetAudioState(float progress, float clipLength)
    {
        if (clipLength <= 0) return AudioState.Stopped;
        if (progress >= clipLength - timeTolerance) return AudioState.Completed;
        if (Source is { IsPlaying: true }) return AudioState.Playing;
        if (progress > 0) return AudioState.Paused;
        return AudioState.Stopped;
    }

    // A voice segment whose playback stands within 0.1 s of its end, short of the end zone, for over a second of
    // frames will not reach it (a source that stopped advancing): its end is forced.
    private bool Stalls(AudioState state, float progress, float clipLength)
    {
        if (!_facts.InTurn || progress < clipLength - 0.1f)
        {
            _endStall = 0;
            return false;
        }
        return state == AudioState.Playing && (_endStall += Clock.DeltaTime) > 1f;
    }

    /// <summary>
    /// Whether <paramref name="clip"/> is still heard on the source: a completion is declared within the tolerance of
    /// the clip's end, and what resets the source after it (the tracker's rewind, the next segment's turn, the cache's
    /// release) waits until this is false. Main thread.
    /// </summary>
    public bool PlaysOut(AudioClip? clip) => clip is not null && Source is { IsPlaying: true } source && ReferenceEquals(source.Clip, clip);

    /// <summary>The state machine: reports the change to <paramref name="newState"/> at playback time <paramref name="rawTime"/>.</summary>
    public void HandleStateChange(AudioState newState, float rawTime)
    {
        if (newState == _lastState) return;
        var clip = Source?.Clip;
        LogMessage(Format("状态变化: {0} -> {1}, 时间: {2:F3}/{3}", _lastState, newState, rawTime,
            clip is null ? "" : clip.Length.ToString("F3", CultureInfo.InvariantCulture)));

        // Words the clip passed but the check has not reported yet go out before its end is reported.
        if (newState is AudioState.Completed or AudioState.Stopped && _lastState is AudioState.Playing or AudioState.Paused
            && _timeline.Count > 0 && !StreamingPlays)
        {
            float reached = newState == AudioState.Completed ? (clip?.Length ?? rawTime) : _lastHeardTime;
            _timeline.RepairPassedWords(MathF.Max(reached, rawTime), timeTolerance);
        }

        if (newState == AudioState.Playing) SetAnimator(1);
        bool middleSegment = MiddleSegment;
        bool shouldSendComplete = newState == AudioState.Completed && !Has(Marks.CompletionSettled) && !Has(Marks.Cancelling) && !middleSegment;
        LogMessage("ShouldSendComplete:" + (shouldSendComplete ? "True" : "False"));

        switch (newState)
        {
            case AudioState.Stopped:
                if (!isInitializing && Has(Marks.PlayedAny) && Clock.Time - _lastState0Time > _state0Cooldown)
                {
                    SendProgressToAndroid(rawTime, (int)AudioState.Stopped, AudioTypeNow, "", CurrentPlayingUrl);
                    _lastState0Time = Clock.Time;
                    LogMessage("发送停止状态state=0");
                }
                // The rewind after a reported completion must not let the request's forced completion go out again.
                if (!InSequenceNow && _lastState != AudioState.Completed) Set(Marks.CompletionSettled, false);
                break;

            case AudioState.Completed:
                _stringBuilder.Clear();
                _timeline.AppendSentWords(_stringBuilder);
                if (shouldSendComplete)
                {
                    LogMessage(_stringBuilder.ToString().Trim());
                    SendProgressToAndroid(rawTime, (int)AudioState.Completed, AudioTypeNow, "", CurrentPlayingUrl);
                    Set(Marks.CompletionSettled | Marks.Completed);
                    LogMessage("发送完成状态state=3--------------------------------");
                    // The request's result follows this report at once, before the rewind below reports the stop.
                    if (_facts.InTurn) _run!.SegmentCompleted();
                    ResetAllPlaybackStates(letClipEnd: true);
                    SetAnimator(0);
                }
                Set(Marks.Completed);
                if (middleSegment) LogMessage("序列中间片段完成，等待下一段");
                else Set(Marks.CompletionSettled);
                break;

            default:
                SendProgressToAndroid(rawTime, (int)newState, AudioTypeNow, "", CurrentPlayingUrl);
                LogMessage(Format("发送目前状态state={0}", (int)newState));
                if (newState == AudioState.Playing)
                {
                    if (!InSequenceNow) Set(Marks.CompletionSettled, false);
                    _timeline.LastSentWord = "";
                    Set(Marks.PlayedAny);
                    Set(Marks.Completed | Marks.Cancelling, false);
                }
                break;
        }
        _lastState = newState;
    }

    /// <summary>Replaces the word list; the per-clip progress is the caller's to reset first.</summary>
    public void SetWordItems(WordItem[]? newWordItems)
    {
        _timeline.Words = WithoutHoles(newWordItems);
        LogMessage(Format("设置单词项: {0}个", newWordItems?.Length ?? 0));
    }

    // A null entry (a JSON null in the list) becomes an empty word where it stands: it keeps the indices and the
    // time order, is never reported, and cannot fault the frame step.
    private static WordItem[]? WithoutHoles(WordItem[]? words)
    {
        if (words is null || Array.IndexOf(words, null) < 0) return words;
        var copy = new WordItem[words.Length];
        float t = 0f;
        for (int i = 0; i < words.Length; i++)
        {
            copy[i] = words[i] ?? new WordItem { word = "", startTime = t, endTime = t };
            t = copy[i].endTime;
        }
        return copy;
    }

    /// <summary>
    /// The request whose segment URL the reports carry from now on (null: none). The voice player hands over each
    /// request's run as it begins. Main thread.
    /// </summary>
    public void Follow(VoiceRequestRun? run)
    {
        _run = run;
        if (run is null && _facts.InTurn) _facts = _facts with { InTurn = false };
    }

    /// <summary>
    /// Follows <paramref name="run"/> and begins the turn of its segment in turn: resets the per-clip state (for a
    /// clip queued behind the one before, the source plays on) and takes the segment's words; its audio type and
    /// place in the request are read from the run until the next reset. Main thread.
    /// </summary>
    public void BeginSegment(VoiceRequestRun run, bool queued)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.Segment is null) throw new ArgumentException("the run has no segment in turn", nameof(run));
        _run = run;
        ResetAllPlaybackStates(letClipEnd: false, leaveSource: queued);
        _facts = ClipFacts.TurnOf(run);
        SetWordItems(run.Words);
        LogMessage(Format("设置音频类型: {0}", run.ReportedAudioType));
        LogMessage("设置序列播放模式: True");
        LogMessage("设置是否为序列最后一段: " + (run.IsLast ? "True" : "False"));
    }

    /// <summary>Sets the audio type the reports carry: 1 for a type above 0, else 0.</summary>
    public void SetAudioType(int type)
    {
        _facts = _facts with { AudioType = type > 0 ? 1 : 0 };
        LogMessage(Format("设置音频类型: {0}", _facts.AudioType));
    }

    /// <summary>Sends the start report of the clip at <paramref name="audioUrl"/>, initialising first if need be.</summary>
    public void SendAudioStartEvent(string? audioUrl)
    {
        if (!_initialized) Initialize();
        SendProgressToAndroid(0f, (int)AudioState.Playing, AudioTypeNow, "", audioUrl);
        LogMessage("发送音频开始事件: " + audioUrl);
    }

    /// <summary>Resets the per-clip state and rewinds the audio source; the word list and the bookmark stay.</summary>
    public void ResetAllPlaybackStates() => ResetAllPlaybackStates(letClipEnd: false);

    // Completion is declared within the tolerance of the clip's end; stopping there would cut the last
    // milliseconds of speech, so a completion lets the clip play out and rewinds it once it has ended.
    private void ResetAllPlaybackStates(bool letClipEnd, bool leaveSource = false)
    {
        _timeline.ResetProgress();
        _lastState = AudioState.Stopped;
        Set(Marks.OfClip, false);
        _lastHeardTime = 0;
        _endingClip = null;
        _facts = ClipFacts.None;
        _endStall = 0;
        if (!leaveSource && Source is { } source)
        {
            if (letClipEnd && PlaysOut(source.Clip) && source.Clip!.Length - source.Time <= timeTolerance + 0.001f)
            {
                _endingClip = source.Clip;
            }
            else
            {
                source.Stop();
                source.Time = 0;
            }
        }
        LogMessage("所有播放状态已重置");
    }

    /// <summary>Whether the current clip has completed.</summary>
    public bool GetIsAudioCompleted() => Has(Marks.Completed);

    private string? CurrentPlayingUrl => _run?.Url;

    private void SendProgressToAndroid(float progress, int state, int audioType, string word, string? audioUrl)
    {
        if (!_initialized || _currentActivity is null) return;
        try
        {
            _currentActivity.OnAudioProgressUpdated(progress, state, audioType, word, audioUrl);
        }
        catch (Exception e)
        {
            LogError("发送到Android失败: " + e.Message);
        }
    }

    // The mouth's "state": 1 speaking, 0 idle.
    private void SetAnimator(int value)
    {
        if (Mouth is not { } mouth || !(value == 1 ? mouth.Speak() : mouth.Rest())) return;
        LogMessage(Format("设置动画参数: {0} = {1}", AudioController.StateParameter, value));
    }

    private void LogMessage(string message) => _lines.Info(message);

    private void LogError(string error) => _lines.Error(error);

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    float IWordReportTarget.PlaybackTime => Source?.Time ?? 0f;

    int IWordReportTarget.AudioType => AudioTypeNow;

    bool IWordReportTarget.LogsEnabled => enableDebugLogs;

    void IWordReportTarget.SendWordReport(float progress, string word) =>
        SendProgressToAndroid(progress, (int)AudioState.Playing, AudioTypeNow, word, CurrentPlayingUrl);

    void IWordReportTarget.SendRepairReport(float progress, string word) =>
        SendProgressToAndroid(progress, (int)AudioState.Loading, AudioTypeNow, word, CurrentPlayingUrl);

    void IWordReportTarget.Log(string message) => LogMessage(message);

    // ---- transport ----

    // Pause, resume, stop, the forced pause and completion, seeking and the sequence flags: the operations the voice
    // segment player calls from outside the per-frame check, each leaving the host's report stream consistent.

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
        SetAnimator(0);
        LogMessage(Format("暂停后的音频索引: {0}", _timeline.CurrentWordIndex));
    }

    /// <summary>
    /// Resumes playback. The bookmark is put back only when it belongs to the clip now on the source: a bookmark from
    /// an earlier clip (perhaps released since) would replay the wrong audio, so the source's own clip goes on instead.
    /// </summary>
    public void ReturnToPlayAudio()
    {
        if (Source is not { } source) return;
        if (source.IsPlaying)
        {
            // Going back to the bookmark would replay audio whose words were already reported.
            LogMessage("音频正在播放，忽略恢复播放");
            return;
        }
        if (PauseAudioClip is { IsReleased: false } bookmarked && ReferenceEquals(bookmarked, source.Clip)) SeekTo(SeekAudioTime);
        source.Play();
        LogMessage("播放音频");
        LogMessage(Format("播放后的音频索引: {0}", _timeline.CurrentWordIndex));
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
        if (_lastState != AudioState.Stopped)
        {
            SendProgressToAndroid(Source?.Time ?? 0f, (int)AudioState.Stopped, AudioTypeNow, "", CurrentPlayingUrl);
            _lastState0Time = Clock.Time;
            LogMessage("发送停止状态state=0");
        }
        Set(Marks.Completed, false);
        ResetAllPlaybackStates(letClipEnd: false, leaveSource: true);
        if (Source is { } source) source.Time = 0;
    }

    /// <summary>Pauses for a cancel: no completion is reported for this clip afterwards.</summary>
    public void HandleForcedPause()
    {
        Set(Marks.Cancelling);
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
        if (Has(Marks.CompletionSettled)) return;
        SendProgressToAndroid(Source?.Time ?? 0f, (int)AudioState.Completed, AudioTypeNow, "", CurrentPlayingUrl);
        Set(Marks.CompletionSettled | Marks.Completed);
        SetAnimator(0);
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
        _facts = _facts with { InSequence = isInSequence };
        LogMessage("设置序列播放模式: " + (isInSequence ? "True" : "False"));
    }

    /// <summary>Marks the clip as the last segment of its request.</summary>
    public void SetIsLastSegmentInSequence(bool isLast)
    {
        _facts = _facts with { IsLastSegment = isLast };
        LogMessage("设置是否为序列最后一段: " + (isLast ? "True" : "False"));
    }

    /// <summary>Whether the clip is one segment of a multi-segment request.</summary>
    public bool IsInSequencePlayback() => InSequenceNow;

    /// <summary>Whether the clip is the last segment of its request.</summary>
    public bool IsLastSegmentInSequence() => LastSegmentNow;

    /// <summary>Forgets the reports from <paramref name="fromIndex"/> on, so playback reports those words again.</summary>
    public void ClearSentStateFromIndex(int fromIndex) => _timeline.ClearSentStateFromIndex(fromIndex);
}
