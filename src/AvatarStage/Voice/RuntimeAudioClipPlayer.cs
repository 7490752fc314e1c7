using System.Globalization;
using System.Text;
using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Net;
using AvatarStage.HostBridge;
using AvatarStage.Media;
using AvatarStage.Stream;
using static AvatarStage.Voice.AudioProgressExposer;

namespace AvatarStage.Voice;

/// <summary>
/// Makes the avatar speak a voice request: cancels what was playing, checks the request, then plays its FLAC
/// segments one after another on the avatar's audio source while the tracker reports each word, and tells the host
/// when the request is over. Also carries the host's transport messages. Main thread.
/// </summary>
public partial class RuntimeAudioClipPlayer : Component, IVoiceSegmentPlayer
{
    /// <summary>The success text of a request that played to its end.</summary>
    public const string SuccessText = "success: 所有音频播放完成";

    private const string InfoPrefix = "[AudioPlayer] ";
    private const string ErrorPrefix = "[AudioPlayer ERROR] ";

    /// <summary>Gates information and error lines alike.</summary>
    public bool showDebugLogs = true;

    /// <summary>The avatar's voice output, the source the tracker watches. Looked up on the object at creation.</summary>
    public AudioSource? audioSource;

    /// <summary>The avatar's animator, taken from the tracker at creation.</summary>
    public Animator? animator;

    /// <summary>The streamed speech player, cancelled by every cancel.</summary>
    public StreamingPlayer? streamingPlayer;

    /// <summary>Raised while a cancel is working (and by the removal of all cached clips); every task of the player stops on it.</summary>
    public bool isCanceling;

    /// <summary>The URL of the segment now in turn; "" between requests.</summary>
    public string currentPlayingUrl = "";

    private AudioProgressExposer? _progressExposer;
    private LipSync? _lipSync;
    private bool isPlaying;
    private bool isPauseAudio;
    private bool _inCancel;
    private AudioClip? _waitedClip; // the clip the last completion wait watched, for what follows it

    string? IVoiceSegmentPlayer.CurrentPlayingUrl => currentPlayingUrl;

    /// <summary>Whether a segment's clip is playing or awaited by the completion wait.</summary>
    public bool IsPlayingSegment => isPlaying;

    /// <summary>Whether a host pause holds the completion wait.</summary>
    public bool IsPaused => isPauseAudio;

    /// <inheritdoc />
    protected override void Awake()
    {
        isPauseAudio = false;
        FindCompanions();
        _progressExposer?.ResetAllPlaybackStates();
    }

    // Companions added to the object after the player (the tracker comes after it, so that host messages both
    // define reach the player) are found here at the first message or frame.
    private void FindCompanions()
    {
        audioSource ??= GetComponent<AudioSource>();
        _progressExposer ??= GetComponent<AudioProgressExposer>();
        animator ??= _progressExposer?.m_Animator;
        _lipSync ??= GetComponent<LipSync>();
        streamingPlayer ??= GetComponent<StreamingPlayer>();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        bool hadTracker = _progressExposer is not null;
        FindCompanions();
        if (!hadTracker) _progressExposer?.ResetAllPlaybackStates();
    }

    /// <summary>The tracker, looked up again on the object whenever the kept one is gone.</summary>
    public AudioProgressExposer? GetProgressExposer()
    {
        if (!IsAlive(_progressExposer)) _progressExposer = GetComponent<AudioProgressExposer>();
        return IsAlive(_progressExposer) ? _progressExposer : null;
    }

    // ---- host messages ----

    /// <summary>Host message: a voice request (JSON). Cancels what was playing first.</summary>
    public void StartCoroutineFromAndroid(string? jsonParams)
    {
        FindCompanions();
        CancelPlayback();
        if (string.IsNullOrEmpty(jsonParams))
        {
            Refuse(VoiceRequestError.EmptyArgument);
            return;
        }
        Timing.MarkStageStart();
        var check = VoiceRequestIntake.Check(jsonParams);
        if (check.Error is { } error)
        {
            Refuse(error);
            return;
        }
        // Only a request that passed its checks takes the mouth off a playing video.
        try { SwitchMouthToSpeech(); }
        catch (Exception e)
        {
            Refuse(VoiceRequestError.Exception(e.Message));
            return;
        }
        var segments = check.Request!.voiceInfo!;
        int type = check.AudioType;
        _currentTrackingUrl = segments[0].audioUrl!;
        LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "开始处理请求: {0}, 开始时间: {1:F3}", _currentTrackingUrl, Timing.StageStartTime));
        if (GetProgressExposer() is { } tracker)
        {
            tracker.ResetAllPlaybackStates();
            tracker.SetAudioType(type);
        }
        StartTask(ProcessAudioSegments(segments, type > 0, type));
    }

    /// <summary>Host message: stops everything; its work is done when it returns.</summary>
    public void CancelPlayback()
    {
        FindCompanions();
        isPauseAudio = false;
        if (streamingPlayer is null) throw new InvalidOperationException($"{Describe()}: no StreamingPlayer to cancel");
        streamingPlayer.CancelStream();
        if (_lipSync is { Enabled: false } lipSync) lipSync.Enabled = true;
        LogInfo("===== 开始 CancelPlayback =====");
        if (isCanceling)
        {
            LogInfo("已经在取消过程中");
            return;
        }
        isCanceling = true;
        CancelRoutine();
    }

    /// <summary>Host message: pauses the voice and holds the completion wait.</summary>
    public void PauseAudio()
    {
        isPauseAudio = true;
        GetProgressExposer()?.PauseAllAudio();
    }

    /// <summary>Host message: resumes after a pause.</summary>
    public void PlayAudio()
    {
        isPauseAudio = false;
        GetProgressExposer()?.ReturnToPlayAudio();
    }

    /// <summary>Host message: stops the voice; the running request ends without a result callback.</summary>
    public void StopAudio()
    {
        FindCompanions();
        if (audioSource is null) return;
        audioSource.Stop();
        LogInfo("音频停止");
        isPlaying = false;
        GetProgressExposer()?.StopAudio();
    }

    /// <summary>Host message: the mouth follows the video's sound, which starts.</summary>
    public void PlayVideo() => MediaController()?.PlayVideo();

    /// <summary>Host message: the video's sound stops.</summary>
    public void StopVideo() => MediaController()?.StopVideo();

    private AudioController? MediaController() => AudioController.Instance(Stage);

    private void SwitchMouthToSpeech()
    {
        var controller = MediaController() ?? throw new InvalidOperationException("场景中没有 AudioController");
        controller.PlayAudio();
    }

    private void Refuse(VoiceRequestError error)
    {
        LogError(error.ErrorLine);
        CallBackToAndroid(error.CallbackText);
        if (error.RecordsFailedTiming) RecordTimingData(false, null);
    }

    // ---- cancel ----

    // Runs whole before CancelPlayback returns, so a new request always starts from a clean state.
    private void CancelRoutine()
    {
        _inCancel = true;
        try
        {
            var clip = audioSource?.Clip;
            LogInfo(new StringBuilder()
                .Append("取消状态: isPlaying=").Append(Bool(isPlaying)).Append(", ")
                .Append("audioSource.isPlaying=").Append(Bool(audioSource?.IsPlaying ?? false)).Append(", ")
                .Append("clip=").Append(clip?.Name).Append(", ")
                .Append("time=").Append(Num(audioSource?.Time ?? 0f)).Append(", ")
                .Append("缓存数=").Append(audioCache.Count).Append(", ")
                .Append("活动请求数=").Append(activeRequests.Count).ToString());
            // The tracker pauses and stops while the clip is still on the source, so the host hears the paused and
            // stopped reports of what was playing rather than nothing.
            if (GetProgressExposer() is { } tracker)
            {
                tracker.HandleForcedPause();
                tracker.StopAudio();
            }
            if (audioSource is not null)
            {
                audioSource.Stop();
                audioSource.Clip = null;
                LogInfo("音频源停止并清空 clip");
            }
            // Abort while the downloads are still ours: stopping the tasks releases them.
            foreach (var download in activeRequests.ToArray())
            {
                if (download.IsDone) continue;
                download.Abort();
                LogInfo("请求中止: " + download.Url);
            }
            StopAllTasks();
            LogInfo("所有协程停止");
            activeRequests.Clear();
            if (audioCache.Count > 0)
            {
                LogInfo("开始清理缓存: " + audioCache.Count.ToString(CultureInfo.InvariantCulture));
                ReleaseAllCached();
                LogInfo("缓存清理完成");
            }
            ReleaseUncachedClip();
            ForgetQueued();
            currentPlayingUrl = "";
            isPlaying = false;
            LogInfo("CancelPlayback 完成");
        }
        catch (Exception e)
        {
            LogError("CancelPlayback 异常: " + e.Message);
        }
        finally
        {
            _inCancel = false;
            isCanceling = false;
            LogInfo("CancelPlayback 最终完成");
        }
    }

    // ---- the request ----

    private IEnumerator<Wait> ProcessAudioSegments(VoiceInfo[] audioSegments, bool shouldPreload, int audioType)
    {
        if (isCanceling) yield break;
        int n = audioSegments.Length;
        LogInfo(string.Format(CultureInfo.InvariantCulture, "开始处理音频序列，共{0}段, 预加载: {1}, 音频类型: {2}", n, Bool(shouldPreload), audioType));
        for (int i = 0; i < n; i++)
        {
            if (isCanceling) yield break;
            var segment = audioSegments[i];
            string url = segment.audioUrl ?? "";
            bool last = i == n - 1;
            _currentTrackingUrl = url;
            if (shouldPreload && !last && !string.IsNullOrEmpty(audioSegments[i + 1].audioUrl))
            {
                string next = audioSegments[i + 1].audioUrl!;
                LogInfo("预加载下一段音频: " + next);
                PreloadAudio(next);
            }
            // A segment whose clip was queued behind the one before began its turn when its first sample was heard.
            bool began = _handedOver == i;
            _queued = null;
            _handedOver = -1;
            if (!began)
            {
                BeginTurn(segment, audioType, last);
                yield return Wait.For(StartTask(PlaySingleAudioSegment(segment, shouldPreload, audioType)));
                if (isCanceling) yield break;
            }
            var upNext = last ? null : new NextSegment(i + 1, audioSegments[i + 1], audioType, i + 1 == n - 1);
            if (upNext is not null && !shouldPreload) PrefetchShort(upNext.Url);
            yield return Wait.For(StartTask(WaitForAudioCompletion(upNext, shouldPreload)));
            var played = _waitedClip;
            _waitedClip = null;
            if (last)
            {
                // The host hears the request's end as soon as its last segment is complete: the stop report that
                // follows the clip's last milliseconds then carries no segment's URL.
                if (isCanceling) yield break;
                currentPlayingUrl = "";
                LogInfo("所有音频段播放完成");
                GetProgressExposer()?.ForceSendCompletedState();
                CallBackToAndroid(SuccessText);
            }
            yield return Wait.For(StartTask(_queued is { } q ? HandOver(q) : PlayOut(played)));
            if (shouldPreload && url.Length > 0)
            {
                RemoveAudioFromCache(url);
                LogInfo("播放完成，清理缓存: " + url);
            }
            else if (played is not null && ReferenceEquals(played, _uncachedClip))
            {
                ReleaseUncachedClip(); // short audio: nothing else holds the clip once its segment has played
            }
        }
    }

    // The steps that begin a segment's turn, before its clip is fetched or, when queued, once it is heard.
    private void BeginTurn(VoiceInfo segment, int audioType, bool last, bool queued = false)
    {
        string url = segment.audioUrl ?? "";
        if (GetProgressExposer() is { } tracker)
        {
            if (queued) tracker.ResetForQueuedClip();
            else tracker.ResetAllPlaybackStates();
            tracker.SetWordItems(segment.wordItems ?? []);
            tracker.SetAudioType(audioType);
            tracker.SetInSequencePlayback(true);
            tracker.SetIsLastSegmentInSequence(last);
            LogInfo($"设置序列播放状态: 序列中={Bool(true)}, 最后一段={Bool(last)}");
        }
        currentPlayingUrl = url;
        Timing.MarkStageStart();
        LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "开始播放音频: {0}, 开始时间: {1:F3}", url, Timing.StageStartTime));
    }

    private IEnumerator<Wait> PlaySingleAudioSegment(VoiceInfo segment, bool shouldPreload, int audioType)
    {
        string url = segment.audioUrl ?? "";
        if (isCanceling || url.Length == 0)
        {
            LogInfo("播放取消: " + (isCanceling ? "用户取消" : "URL为空"));
            RecordTimingData(false, null);
            yield break;
        }
        _currentTrackingUrl = url;
        var fetched = new FetchedClip();
        using var fetch = FetchSegmentClip(url, shouldPreload, fetched);
        while (fetch.MoveNext()) yield return fetch.Current;
        if (!fetched.Succeeded) yield break;
        if (fetched.Clip is { } clip && !isCanceling)
        {
            Timing.MarkPlayStart();
            PlayAudio(clip, segment.wordItems, url, audioType);
            LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "播放初始化完成: {0}, 耗时: {1:F3}秒", url, Timing.Since(Timing.PlayStartTime)));
            RecordTimingData(true, clip);
        }
        else
        {
            RecordTimingData(false, fetched.Clip);
        }
    }

    /// <summary>Starts a clip on the audio source after the tracker's start report.</summary>
    public void PlayAudio(AudioClip clip, WordItem[]? wordItems, string audioUrl, int audioType) =>
        StartClip(clip, wordItems, audioUrl, audioType, alreadyPlaying: false);

    // A queued clip already plays: the source is left as it is and only the reports of its start go out.
    private void StartClip(AudioClip clip, WordItem[]? wordItems, string audioUrl, int audioType, bool alreadyPlaying)
    {
        if (isCanceling) return;
        if (clip is null || clip.LoadState != AudioDataLoadState.Loaded)
        {
            LogError("音频未加载完成: " + audioUrl);
            return;
        }
        if (audioSource is null) return;
        if (!alreadyPlaying)
        {
            audioSource.Stop();
            audioSource.Clip = clip;
        }
        if (GetProgressExposer() is { } tracker)
        {
            tracker.SendAudioStartEvent(audioUrl);
            if (wordItems is not null) tracker.SetWordItems(wordItems);
            tracker.SetAudioType(audioType);
        }
        if (!alreadyPlaying) audioSource.Play();
        LogInfo(string.Format(CultureInfo.InvariantCulture, "播放FLAC音频: {0}, 时长: {1:F1}秒 | URL: {2}", clip.Name, clip.Length, audioUrl));
        isPlaying = true;
    }

    private IEnumerator<Wait> WaitForAudioCompletion(NextSegment? upNext = null, bool shouldPreload = false)
    {
        isPlaying = true;
        var waited = audioSource?.Clip;
        _waitedClip = waited;
        bool completed = false;
        float endStall = 0;
        while (isPlaying && !isCanceling)
        {
            if (isPauseAudio)
            {
                yield return Wait.While(() => isPauseAudio);
                if (!isPlaying || isCanceling) break;
            }
            var clip = audioSource?.Clip;
            if (audioSource is null || clip is null)
            {
                LogInfo("音频源或音频剪辑为空，停止播放");
                isPlaying = false;
                break;
            }
            if (!ReferenceEquals(clip, waited))
            {
                LogInfo("音频剪辑已更改，停止播放");
                isPlaying = false;
                break;
            }
            if (GetProgressExposer() is not { } tracker)
            {
                LogInfo("进度显示器为空，停止播放");
                isPlaying = false;
                break;
            }
            if (upNext is not null) TryQueueNext(upNext, waited, shouldPreload);
            float time = audioSource.Time;
            var state = tracker.GetAudioState(time, clip.Length);
            if (state == AudioState.Stopped)
            {
                isPlaying = false;
                break;
            }
            if (state == AudioState.Completed)
            {
                isPlaying = false;
                bool middle = tracker.IsInSequencePlayback() && !tracker.IsLastSegmentInSequence();
                if (!middle) completed = true;
                break;
            }
            if (time >= clip.Length - 0.1f)
            {
                endStall += Clock.DeltaTime;
                if (endStall > 1f)
                {
                    LogInfo("音频播放超时未完成，强制标记完成");
                    tracker.HandleStateChange(AudioState.Completed, time);
                    isPlaying = false;
                    break;
                }
            }
            else
            {
                endStall = 0;
            }
            yield return Wait.NextFrame;
        }
        if (completed) LogInfo("音频播放完成，触发Completed状态");
    }

    // Completion is declared within a few tens of milliseconds of the clip's end: let those be heard before the
    // next segment resets the source or the cache releases the clip.
    private IEnumerator<Wait> PlayOut(AudioClip? waited)
    {
        double until = Clock.TimeAsDouble + 0.25;
        while (!isCanceling && audioSource is { IsPlaying: true } source && waited is not null && ReferenceEquals(source.Clip, waited)
               && Clock.TimeAsDouble < until)
        {
            yield return Wait.NextFrame;
        }
    }

    // ---- the next segment, queued to start on the sample after the last one of the segment heard ----

    private sealed record NextSegment(int Index, VoiceInfo Segment, int AudioType, bool Last)
    {
        public string Url => Segment.audioUrl ?? "";
    }

    private sealed record QueuedSegment(NextSegment Next, AudioClip Clip);

    private QueuedSegment? _queued;
    private int _handedOver = -1;
    private bool _listening;

    /// <summary>The next segment's clip while it waits queued behind the one heard; null otherwise. Main thread.</summary>
    public AudioClip? QueuedSegmentClip => _queued is { } q && _handedOver != q.Next.Index ? q.Clip : null;

    /// <inheritdoc />
    public bool IsQueuedAhead(AudioClip clip) => _queued is { } q && ReferenceEquals(q.Clip, clip) && _handedOver != q.Next.Index;

    // The next segment's clip, as soon as it is at hand, goes on the source behind the one playing: the source
    // starts it on the output sample after the last one of this clip, whatever the device's latency, so the join
    // adds no silence. Its turn (the tracker's reset, its words, the URL, the start report) begins when the
    // listener hears its first sample.
    private void TryQueueNext(NextSegment next, AudioClip? playing, bool shouldPreload)
    {
        if (_queued is not null || isPauseAudio || audioSource is not { IsPlaying: true } source || playing is null
            || !ReferenceEquals(source.Clip, playing) || source.QueuedCount > 0) return;
        var clip = shouldPreload ? CachedReady(next.Url) : TakePrefetched(next.Url);
        if (clip is null) return;
        if (ReferenceEquals(clip, playing))
        {
            if (!shouldPreload) KeepPrefetched(next.Url, clip);
            return; // the same clip again: it starts from the cache at its own turn
        }
        if (shouldPreload) FromCache(next.Url);
        if (!_listening)
        {
            source.QueuedClipStarted += OnQueuedClipStarted;
            _listening = true;
        }
        source.PlayQueued(clip);
        _queued = new QueuedSegment(next, clip);
    }

    private AudioClip? CachedReady(string url) =>
        audioCache.TryGetValue(url, out var clip) && clip is { IsReleased: false, LoadState: AudioDataLoadState.Loaded } ? clip : null;

    private void OnQueuedClipStarted(AudioSource source)
    {
        if (_queued is not { } q || _handedOver == q.Next.Index || isCanceling || !ReferenceEquals(source.Clip, q.Clip)) return;
        _handedOver = q.Next.Index;
        string url = q.Next.Url;
        _currentTrackingUrl = url;
        if (!ReferenceEquals(_uncachedClip, q.Clip) && !IsCached(url))
        {
            ReleaseUncachedClip(); // the short segment before: its last sample has been heard
            _uncachedClip = q.Clip;
        }
        BeginTurn(q.Next.Segment, q.Next.AudioType, q.Next.Last, queued: true);
        Timing.MarkPlayStart();
        StartClip(q.Clip, q.Next.Segment.wordItems, url, q.Next.AudioType, alreadyPlaying: true);
        LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "播放初始化完成: {0}, 耗时: {1:F3}秒", url, Timing.Since(Timing.PlayStartTime)));
        RecordTimingData(true, q.Clip);
    }

    // Until the queued clip is heard (its turn then begins at once), or the source stops short of it: a queue
    // dropped by a command, and the next segment starts as if nothing had been queued.
    private IEnumerator<Wait> HandOver(QueuedSegment queued)
    {
        while (!isCanceling && _handedOver != queued.Next.Index)
        {
            if (isPauseAudio)
            {
                yield return Wait.While(() => isPauseAudio);
                continue;
            }
            if (audioSource is not { IsPlaying: true } source) break;
            if (ReferenceEquals(source.Clip, queued.Clip)) OnQueuedClipStarted(source); // heard since the source's update
            else yield return Wait.NextFrame;
        }
        if (_handedOver == queued.Next.Index) yield break;
        _queued = null;
        if (!IsCached(queued.Next.Url)) KeepPrefetched(queued.Next.Url, queued.Clip); // for the segment's own turn
    }

    // ---- the result callback ----

    /// <summary>Tells the host how the request ended: two tries on the activity, then the "AndroidBridge" object.</summary>
    public void CallBackToAndroid(string message)
    {
        if (isCanceling)
        {
            LogInfo("回调取消: 正在取消播放");
            return;
        }
        LogInfo("回调 Android: " + message);
        try
        {
            SendResult(message);
            return;
        }
        catch (Exception first)
        {
            LogError("调用 Android 回调失败: " + first.Message);
        }
        try
        {
            SendResult(message);
        }
        catch (Exception second)
        {
            LogError("备用回调方法也失败: " + second.Message);
            Stage.Find("AndroidBridge")?.SendMessage("OnAndroidCallback", message, SendMessageOptions.DontRequireReceiver);
        }
    }

    // Looked up anew for every call: the host may have replaced its activity since the request began.
    private void SendResult(string message)
    {
        var host = HostCallbacks.Lookup(Stage) ?? throw new HostCallException("no host activity");
        host.OnStageCoroutineFinished(message);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        RemoveAllFromCache();
        ReleaseUncachedClip();
        ForgetQueued();
        if (_listening && IsAlive(audioSource)) audioSource.QueuedClipStarted -= OnQueuedClipStarted;
    }

    // ---- log channels ----

    private void LogInfo(string message)
    {
        if (showDebugLogs) Log.Info(InfoPrefix + message);
    }

    private void LogError(string message)
    {
        if (showDebugLogs) Log.Error(ErrorPrefix + message);
    }

    private static string Bool(bool value) => value ? "True" : "False";

    private static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);
}
