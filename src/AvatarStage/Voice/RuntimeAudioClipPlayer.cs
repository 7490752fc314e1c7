using System.Globalization;
using System.Text;
using AvatarStage.Common;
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
public class RuntimeAudioClipPlayer : Component, IVoiceSegmentPlayer
{
    /// <summary>The success text of a request that played to its end.</summary>
    public const string SuccessText = "success: 所有音频播放完成";

    private const string InfoPrefix = "[AudioPlayer] ";
    private const string ErrorPrefix = "[AudioPlayer ERROR] ";

    /// <summary>Gates information and error lines alike.</summary>
    public bool showDebugLogs = true;

    /// <summary>The avatar's voice output, the source the tracker watches. Looked up on the object at creation.</summary>
    public AudioSource? audioSource;

    /// <summary>The avatar's animator, taken from the tracker at creation; the media controller writes it.</summary>
    public Animator? animator;

    /// <summary>The streamed speech player, cancelled by every cancel.</summary>
    public StreamingPlayer? streamingPlayer;

    /// <summary>Raised while a cancel is working (and by the removal of all cached clips); every task of the player stops on it.</summary>
    public bool isCanceling;

    /// <summary>The request playing, or the last one (ended); read-only for those that follow its segments.</summary>
    public VoiceRequestRun Run => _run;

    /// <summary>The URL of the segment now in turn; "" between requests. Read from the request run.</summary>
    public string currentPlayingUrl => _run.Url;

    private AudioProgressExposer? _progressExposer;
    private bool isPlaying;
    private bool isPauseAudio;
    private bool _inCancel;
    private AudioClip? _waitedClip; // the clip the last completion wait watched, for what follows it
    private VoiceRequestRun _run = new([], 0); // the request playing (or the last one, ended)
    private FrameTask? _sequence;
    private StreamingPlayer? _heardStreams; // the stream player whose openings end our requests

    private readonly VoiceSegmentCache _cache;
    private readonly LogChannel _lines;

    /// <summary>Creates the player with its default settings.</summary>
    public RuntimeAudioClipPlayer()
    {
        _cache = new VoiceSegmentCache(this);
        cacheQueue = _cache.Order;
        _lines = new LogChannel(() => Log, () => showDebugLogs, InfoPrefix, ErrorPrefix);
    }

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
        if (_progressExposer is null)
        {
            _progressExposer = GetComponent<AudioProgressExposer>();
            _progressExposer?.Follow(_run);
        }
        animator ??= _progressExposer?.m_Animator;
        streamingPlayer ??= GetComponent<StreamingPlayer>();
        if (streamingPlayer is not null && !ReferenceEquals(_heardStreams, streamingPlayer))
        {
            if (_heardStreams is not null) _heardStreams.StreamOpening -= OnStreamOpening;
            streamingPlayer.StreamOpening += OnStreamOpening;
            _heardStreams = streamingPlayer;
        }
    }

    /// <summary>Whether a request is under way: accepted, and neither played to its end nor cancelled or stopped.</summary>
    public bool RequestInProgress => _sequence is { IsRunning: true } && !_run.Ended;

    // The newest speech wins, as a request cancels a stream: a stream that opens ends the request in progress as a
    // cancel does, with its reports, and nothing of the request plays after it.
    private void OnStreamOpening()
    {
        if (!RequestInProgress) return;
        LogInfo("流式语音开始，取消当前语音请求");
        CancelVoice();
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
        if (!IsAlive(_progressExposer))
        {
            _progressExposer = GetComponent<AudioProgressExposer>();
            _progressExposer?.Follow(_run);
        }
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
        Timing().MarkStageStart();
        // The mouth goes to speech once the request has parsed, before its type and URLs are checked.
        var check = VoiceRequestIntake.Check(jsonParams, SwitchMouthToSpeech);
        if (check.Error is { } error)
        {
            Refuse(error);
            return;
        }
        var run = new VoiceRequestRun(check.Request!.voiceInfo!, check.AudioType, FinishRequest);
        _run = run;
        Timing().CurrentTrackingUrl = run.Segments[0].audioUrl!;
        LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "开始处理请求: {0}, 开始时间: {1:F3}", Timing().CurrentTrackingUrl, Timing().StageStartTime));
        GetProgressExposer()?.Follow(run);
        _sequence = StartTask(ProcessAudioSegments(run));
    }

    /// <summary>Host message: stops everything; its work is done when it returns.</summary>
    public void CancelPlayback()
    {
        FindCompanions();
        isPauseAudio = false;
        if (streamingPlayer is null) throw new InvalidOperationException($"{Describe()}: no StreamingPlayer to cancel");
        streamingPlayer.CancelStream();
        CancelVoice();
    }

    // The cancel of this player's own work, for a request and for a stream that takes the voice over.
    private void CancelVoice()
    {
        isPauseAudio = false;
        MediaController()?.FollowSpeech(true);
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

    /// <summary>Host message: resumes after a pause; while the voice plays it changes nothing.</summary>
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
        if (GetProgressExposer() is not { } tracker) return;
        tracker.ReportStopped();
        RemoveAllFromCache(); // the request ends with its stop report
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
                .Append("缓存数=").Append(_cache.Count).Append(", ")
                .Append("活动请求数=").Append(_cache.Downloads.Count).ToString());
            // The tracker pauses and stops while the clip is still on the source, so the host hears the paused and
            // stopped reports of what was playing rather than nothing.
            var tracker = GetProgressExposer();
            tracker?.HandleForcedPause();
            audioSource?.Stop();
            if (tracker is not null)
            {
                tracker.ReportStopped();
                RemoveAllFromCache();
            }
            if (audioSource is not null)
            {
                audioSource.Clip = null;
                LogInfo("音频源停止并清空 clip");
            }
            // Abort while the downloads are still ours: stopping the tasks releases them.
            foreach (var download in _cache.Downloads.ToArray())
            {
                if (download.IsDone) continue;
                download.Abort();
                LogInfo("请求中止: " + download.Url);
            }
            StopAllTasks();
            LogInfo("所有协程停止");
            _cache.ClearDownloads();
            if (_cache.Count > 0)
            {
                LogInfo("开始清理缓存: " + _cache.Count.ToString(CultureInfo.InvariantCulture));
                _cache.ReleaseAllCached();
                LogInfo("缓存清理完成");
            }
            _cache.ReleaseUncachedClip();
            ForgetQueued();
            _run.End();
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

    private IEnumerator<Wait> ProcessAudioSegments(VoiceRequestRun run)
    {
        if (isCanceling) yield break;
        int n = run.Segments.Count;
        bool shouldPreload = run.IsLong;
        LogInfo(string.Format(CultureInfo.InvariantCulture, "开始处理音频序列，共{0}段, 预加载: {1}, 音频类型: {2}", n, Bool(shouldPreload), run.AudioType));
        for (int i = 0; i < n; i++)
        {
            if (isCanceling) yield break;
            var segment = run.Segments[i];
            string url = segment.audioUrl ?? "";
            bool last = i == n - 1;
            if (shouldPreload && !last && !string.IsNullOrEmpty(run.Segments[i + 1].audioUrl))
            {
                string next = run.Segments[i + 1].audioUrl!;
                LogInfo("预加载下一段音频: " + next);
                PreloadAudio(next);
            }
            // A segment whose clip was queued behind the one before began its turn when its first sample was heard.
            if (run.Index != i)
            {
                BeginTurn(run, i, queued: false);
                yield return Wait.For(StartTask(PlaySingleAudioSegment(segment, shouldPreload)));
                if (isCanceling) yield break;
            }
            if (run.Next is { } upNext && !shouldPreload) _cache.PrefetchShort(upNext.audioUrl ?? "");
            yield return Wait.For(StartTask(WaitForAudioCompletion(run, shouldPreload)));
            var played = _waitedClip;
            _waitedClip = null;
            if (last)
            {
                // Usually ended already, by the tracker's completion report of the last clip; otherwise (the last
                // segment failed, or stopped short of its end) here.
                if (isCanceling) yield break;
                FinishRequest(run);
            }
            yield return Wait.For(StartTask(run.QueuedAhead is { } queued ? HandOver(run, queued) : PlayOut(played)));
            if (shouldPreload && url.Length > 0)
            {
                RemoveAudioFromCache(url);
                LogInfo("播放完成，清理缓存: " + url);
            }
            else if (played is not null && ReferenceEquals(played, _cache.UncachedClip))
            {
                _cache.ReleaseUncachedClip(); // short audio: nothing else holds the clip once its segment has played
            }
        }
    }

    // The end of a request, decided once: at the completion report of its last clip (so the result follows that
    // report at once, and the stop report of the rewind after it carries no segment's URL), or at the end of the
    // sequence when that clip never completed. A request of which no segment played ends with an error.
    private void FinishRequest(VoiceRequestRun run)
    {
        if (run.Ended || !ReferenceEquals(run, _run)) return;
        run.End();
        GetProgressExposer()?.ForceSendCompletedState();
        if (run.PlayedAny)
        {
            LogInfo("所有音频段播放完成");
            CallBackToAndroid(SuccessText);
            return;
        }
        LogError(VoiceRequestError.NothingPlayed.ErrorLine);
        CallBackToAndroid(VoiceRequestError.NothingPlayed.CallbackText);
    }

    // The steps that begin a segment's turn, before its clip is fetched or, when queued, once it is heard.
    private void BeginTurn(VoiceRequestRun run, int index, bool queued)
    {
        run.Enter(index);
        string url = run.Url;
        Timing().CurrentTrackingUrl = url;
        if (GetProgressExposer() is { } tracker)
        {
            tracker.BeginSegment(run, queued);
            LogInfo($"设置序列播放状态: 序列中={Bool(true)}, 最后一段={Bool(run.IsLast)}");
        }
        Timing().MarkStageStart();
        LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "开始播放音频: {0}, 开始时间: {1:F3}", url, Timing().StageStartTime));
    }

    private IEnumerator<Wait> PlaySingleAudioSegment(VoiceInfo segment, bool shouldPreload)
    {
        string url = segment.audioUrl ?? "";
        if (isCanceling || url.Length == 0)
        {
            LogInfo("播放取消: " + (isCanceling ? "用户取消" : "URL为空"));
            RecordTimingData(false, null);
            yield break;
        }
        var fetched = new VoiceSegmentCache.FetchedClip();
        using var fetch = _cache.FetchSegmentClip(url, shouldPreload, fetched);
        while (fetch.MoveNext()) yield return fetch.Current;
        if (!fetched.Succeeded) yield break;
        if (fetched.Clip is { } clip && !isCanceling)
        {
            Timing().MarkPlayStart();
            if (StartClip(clip, url, alreadyPlaying: false)) _run.MarkPlayed();
            LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "播放初始化完成: {0}, 耗时: {1:F3}秒", url, Timing().Since(Timing().PlayStartTime)));
            RecordTimingData(true, clip);
        }
        else
        {
            RecordTimingData(false, fetched.Clip);
        }
    }

    /// <summary>
    /// Starts a clip on the audio source after the tracker's start report, then gives the tracker these words and
    /// this audio type: for a clip played outside a request's turns (a turn's segment carries its own). Main thread.
    /// </summary>
    public void PlayAudio(AudioClip clip, WordItem[]? wordItems, string audioUrl, int audioType) =>
        _ = StartClip(clip, audioUrl, alreadyPlaying: false, tracker =>
        {
            if (wordItems is not null) tracker.SetWordItems(wordItems);
            tracker.SetAudioType(audioType);
        });

    // A queued clip already plays: the source is left as it is and only the reports of its start go out.
    private bool StartClip(AudioClip clip, string audioUrl, bool alreadyPlaying, Action<AudioProgressExposer>? afterStartReport = null)
    {
        if (isCanceling) return false;
        if (clip is null || clip.LoadState != AudioDataLoadState.Loaded)
        {
            LogError("音频未加载完成: " + audioUrl);
            return false;
        }
        if (audioSource is null) return false;
        if (!alreadyPlaying)
        {
            audioSource.Stop();
            audioSource.Clip = clip;
        }
        if (GetProgressExposer() is { } tracker)
        {
            tracker.SendAudioStartEvent(audioUrl);
            afterStartReport?.Invoke(tracker);
        }
        if (!alreadyPlaying) audioSource.Play();
        LogInfo(string.Format(CultureInfo.InvariantCulture, "播放FLAC音频: {0}, 时长: {1:F1}秒 | URL: {2}", clip.Name, clip.Length, audioUrl));
        isPlaying = true;
        return true;
    }

    // The tracker judges the clip's end; this wait only watches for what ends it early.
    private IEnumerator<Wait> WaitForAudioCompletion(VoiceRequestRun run, bool shouldPreload)
    {
        isPlaying = true;
        var waited = audioSource?.Clip;
        _waitedClip = waited;
        int next = run.Next is null ? -1 : run.Index + 1;
        bool completed = false;
        while (isPlaying && !isCanceling && !run.Ended)
        {
            if (isPauseAudio)
            {
                // A pause in the last clip's end zone completes the request: nothing is left to wait for then.
                yield return Wait.While(() => isPauseAudio && !run.Ended);
                if (!isPlaying || isCanceling || run.Ended) break;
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
            if (next >= 0) TryQueueNext(run, next, waited, shouldPreload);
            float time = audioSource.Time;
            var end = tracker.JudgeClip(time, clip.Length);
            if (end == ClipEnd.Stalled)
            {
                LogInfo("音频播放超时未完成，强制标记完成");
                tracker.HandleStateChange(AudioState.Completed, time);
            }
            if (end != ClipEnd.Playing)
            {
                isPlaying = false;
                completed = end == ClipEnd.Completed;
                break;
            }
            yield return Wait.NextFrame;
        }
        isPlaying = false;
        if (completed || run.Ended) LogInfo("音频播放完成，触发Completed状态");
    }

    // Let the completed clip's last milliseconds be heard before the next segment resets the source or the cache
    // releases the clip.
    private IEnumerator<Wait> PlayOut(AudioClip? waited)
    {
        while (!isCanceling && GetProgressExposer() is { } tracker && tracker.PlaysOut(waited)) yield return Wait.NextFrame;
    }

    // ---- the next segment, queued to start on the sample after the last one of the segment heard ----

    private bool _listening;

    /// <summary>The next segment's clip while it waits queued behind the one heard; null otherwise. Main thread.</summary>
    public AudioClip? QueuedSegmentClip => _run.QueuedAhead;

    /// <inheritdoc />
    public bool IsQueuedAhead(AudioClip clip) => _run.QueuedAhead is { } queued && ReferenceEquals(queued, clip);

    // The next segment's clip, as soon as it is at hand, goes on the source behind the one playing: the source
    // starts it on the output sample after the last one of this clip, whatever the device's latency, so the join
    // adds no silence. Its turn (the tracker's reset, its words, the URL, the start report) begins when the
    // listener hears its first sample.
    private void TryQueueNext(VoiceRequestRun run, int next, AudioClip? playing, bool shouldPreload)
    {
        if (run.QueuedAhead is not null || run.Index + 1 != next || isPauseAudio || audioSource is not { IsPlaying: true } source
            || playing is null || !ReferenceEquals(source.Clip, playing) || source.QueuedCount > 0) return;
        string url = run.Segments[next].audioUrl ?? "";
        var clip = shouldPreload ? _cache.CachedReady(url) : _cache.TakePrefetched(url);
        if (clip is null) return;
        if (ReferenceEquals(clip, playing))
        {
            if (!shouldPreload) _cache.KeepPrefetched(url, clip);
            return; // the same clip again: it starts from the cache at its own turn
        }
        if (shouldPreload) _cache.FromCache(url);
        if (!_listening)
        {
            source.QueuedClipStarted += OnQueuedClipStarted;
            _listening = true;
        }
        source.PlayQueued(clip);
        run.QueueAhead(clip);
    }


    private void OnQueuedClipStarted(AudioSource source)
    {
        if (_run is not { QueuedAhead: { } clip } run || isCanceling || !ReferenceEquals(source.Clip, clip)) return;
        int index = run.Index + 1;
        string url = run.Segments[index].audioUrl ?? "";
        if (!ReferenceEquals(_cache.UncachedClip, clip) && !IsCached(url))
        {
            _cache.ReleaseUncachedClip(); // the short segment before: its last sample has been heard
            _cache.UncachedClip = clip;
        }
        BeginTurn(run, index, queued: true);
        Timing().MarkPlayStart();
        if (StartClip(clip, url, alreadyPlaying: true)) run.MarkPlayed();
        LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "播放初始化完成: {0}, 耗时: {1:F3}秒", url, Timing().Since(Timing().PlayStartTime)));
        RecordTimingData(true, clip);
    }

    // Until the queued clip is heard (its turn then begins at once), or the source stops short of it: a queue
    // dropped by a command, and the next segment starts as if nothing had been queued.
    private IEnumerator<Wait> HandOver(VoiceRequestRun run, AudioClip queued)
    {
        int next = run.Index + 1;
        while (!isCanceling && run.Index != next)
        {
            if (isPauseAudio)
            {
                yield return Wait.While(() => isPauseAudio);
                continue;
            }
            if (audioSource is not { IsPlaying: true } source) break;
            if (ReferenceEquals(source.Clip, queued)) OnQueuedClipStarted(source); // heard since the source's update
            else yield return Wait.NextFrame;
        }
        if (run.Index == next) yield break;
        run.QueueAhead(null);
        string url = run.Segments[next].audioUrl ?? "";
        if (!IsCached(url)) _cache.KeepPrefetched(url, queued); // for the segment's own turn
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
        _cache.ReleaseUncachedClip();
        ForgetQueued();
        if (_listening && IsAlive(audioSource)) audioSource.QueuedClipStarted -= OnQueuedClipStarted;
        if (_heardStreams is not null) _heardStreams.StreamOpening -= OnStreamOpening;
    }

    // ---- the segment cache: the contract's members, kept by the player's VoiceSegmentCache ----

    /// <summary>Time limit of one download in seconds: its own time-out (whole seconds) and the waiting task's limit.</summary>
    public float maxDownloadTime = 300f;

    /// <summary>Most entries the cache queue holds after a store.</summary>
    public int maxCacheSize = 10;

    /// <summary>Insertion order of the cache, oldest first; a URL stored twice stands in it twice.</summary>
    public readonly Queue<string> cacheQueue;

    /// <summary>Clips in the cache.</summary>
    public int CachedClipCount => _cache.Count;

    /// <summary>Downloads in flight, of segment fetches and preloads alike.</summary>
    public int ActiveRequestCount => _cache.Downloads.Count;

    /// <summary>Whether every download in flight has its outcome (the tasks observe it in their next step).</summary>
    public bool DownloadsSettled => _cache.DownloadsSettled;

    /// <summary>Whether a clip is cached under this exact URL.</summary>
    public bool IsCached(string audioUrl) => _cache.IsCached(audioUrl);

    /// <summary>Fetches the next segment of long audio into the cache ahead of its turn, with up to three attempts.</summary>
    public void PreloadAudio(string audioUrl) => _cache.PreloadAudio(audioUrl);

    /// <summary>Makes room and order before a store: evicts the oldest entry when full, moves a stored URL to the back.</summary>
    public void ManageAudioCache(string newAudioUrl) => _cache.ManageAudioCache(newAudioUrl);

    /// <summary>Evicts the oldest entry; a second occurrence of a URL removes nothing.</summary>
    public void RemoveOldestFromCache() => _cache.RemoveOldestFromCache();

    /// <summary>Removes one URL's clip, releasing it.</summary>
    public void RemoveAudioFromCache(string audioUrl) => _cache.RemoveAudioFromCache(audioUrl);

    /// <summary>
    /// Releases every cached clip and raises the cancelling mark, so every fetch, preload and sequence in flight stops.
    /// Outside a cancel (a stop), the running request is ended here and the mark lowered again, so later requests play.
    /// </summary>
    public void RemoveAllFromCache()
    {
        MediaController()?.Rest();
        isCanceling = true;
        _cache.ReleaseInOrder();
        if (_inCancel || IsDestroyed) return;
        StopAllTasks();
        _cache.AbortActiveRequests();
        ForgetQueued();
        _cache.ReleaseUncachedClip(); // the stopped short segment's: its request is over
        isPlaying = false;
        isCanceling = false;
    }

    // The queued clip belongs to the cache (long audio) or to the queue alone (short audio, taken from the fetch ahead).
    private void ForgetQueued()
    {
        if (_run is { QueuedAhead: { } clip } run && !_cache.IsCached(run.Next?.audioUrl ?? "") && !ReferenceEquals(clip, _cache.UncachedClip)) clip.Release();
        _run.QueueAhead(null);
        _cache.ReleasePrefetched();
    }

    // ---- timing records and the performance log channel ----

    /// <summary>Without it no record is made and no performance line is written.</summary>
    public bool enablePerformanceTracking = true;

    /// <summary>Most records kept.</summary>
    public int maxTimingRecords = 50;

    private PlaybackTimingRecords? _timing;

    /// <summary>Applies the player's two timing settings to its records (made at the first call) and returns them.</summary>
    public PlaybackTimingRecords Timing()
    {
        _timing ??= new PlaybackTimingRecords(Clock, Log, Stage.Device, LogInfo, () => Clock.LocalNow);
        _timing.enablePerformanceTracking = enablePerformanceTracking;
        _timing.maxTimingRecords = maxTimingRecords;
        return _timing;
    }

    /// <summary>The last records, oldest first.</summary>
    public IReadOnlyList<TimingRecord> timingRecords => Timing().timingRecords;

    /// <summary>Writes a performance line while tracking is on.</summary>
    public void LogPerformanceInfo(string msg) => Timing().LogPerformanceInfo(msg);

    /// <summary>Records one segment's (or refused request's) timing and writes it to the log.</summary>
    public void RecordTimingData(bool isSuccess, AudioClip? clip) => Timing().RecordTimingData(isSuccess, clip);

    /// <summary>Writes every kept record as comma-separated performance lines. Nothing in the system calls it.</summary>
    public void ExportPerformanceData() => Timing().ExportPerformanceData();

    // ---- log channels ----

    internal void LogInfo(string message) => _lines.Info(message);

    internal void LogError(string message) => _lines.Error(message);

    private static string Bool(bool value) => value ? "True" : "False";

    private static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);
}
