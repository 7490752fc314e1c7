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
public class RuntimeAudioClipPlayer : Component
{
    /// <summary>The success text of a request that played to its end.</summary>
    public const string SuccessText = "success: 所有音频播放完成";

    private const string InfoPrefix = "[AudioPlayer] ";
    private const string ErrorPrefix = "[AudioPlayer ERROR] ";

    /// <summary>Gates information and error lines alike.</summary>
    public bool showDebugLogs = true;

    /// <summary>The avatar's voice output, the source the tracker watches. Looked up on the object at creation.</summary>
    public AudioSource? audioSource;

    /// <summary>The streamed speech player, cancelled by every cancel.</summary>
    public StreamingPlayer? streamingPlayer;

    /// <summary>Raised while a cancel is working (and by the removal of all cached clips); every task of the player stops on it.</summary>
    public bool isCanceling;

    /// <summary>The request playing, or the last one (ended); read-only for those that follow its segments.</summary>
    public VoiceRequestRun Run => _request?.Run ?? _noRun;

    /// <summary>The URL of the segment now in turn; "" between requests. Read from the request run.</summary>
    public string currentPlayingUrl => Run.Url;

    private AudioProgressExposer? _progressExposer;
    private bool _inCancel;
    private VoiceRequest? _request; // the request playing, or the last one
    private readonly VoiceRequestRun _noRun = new([], 0); // before the first request
    private StreamingPlayer? _heardStreams; // the stream player whose openings end our requests

    private VoiceSegmentCache? _cacheMade;
    private readonly VoiceCacheSettings _cacheSettings = new();
    private readonly LogChannel _lines;

    /// <summary>Creates the player with its default settings.</summary>
    public RuntimeAudioClipPlayer()
    {
        _lines = new LogChannel(() => Log, () => showDebugLogs, InfoPrefix, ErrorPrefix);
    }

    // Made at first use: it needs the stage, which a component gets once it is added.
    private VoiceSegmentCache Cache => _cacheMade ??= new VoiceSegmentCache(
        Stage, _cacheSettings, _lines, Timing(), () => isCanceling, StartTask, clip => _request?.Adopt(clip) == true);

    /// <summary>Whether a segment's clip is playing or awaited by the completion wait.</summary>
    public bool IsPlayingSegment => _request?.Doing == VoicePhase.Playing;

    /// <summary>Whether a host pause holds the completion wait.</summary>
    public bool IsPaused => _request?.IsPaused == true;

    /// <inheritdoc />
    protected override void Awake()
    {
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
            _progressExposer?.Follow(Run);
        }
        streamingPlayer ??= GetComponent<StreamingPlayer>();
        if (streamingPlayer is not null && !ReferenceEquals(_heardStreams, streamingPlayer))
        {
            if (_heardStreams is not null) _heardStreams.StreamOpening -= OnStreamOpening;
            streamingPlayer.StreamOpening += OnStreamOpening;
            _heardStreams = streamingPlayer;
        }
    }

    /// <summary>Whether a request is under way: accepted, and neither played to its end nor cancelled or stopped.</summary>
    public bool RequestInProgress => _request?.InProgress == true;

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
            _progressExposer?.Follow(Run);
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
        var request = new VoiceRequest(run);
        _request = request;
        Timing().CurrentTrackingUrl = run.Segments[0].audioUrl!;
        LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "开始处理请求: {0}, 开始时间: {1:F3}", Timing().CurrentTrackingUrl, Timing().StageStartTime));
        GetProgressExposer()?.Follow(run);
        request.Sequence = StartTask(ProcessAudioSegments(request));
    }

    /// <summary>Host message: stops everything; its work is done when it returns.</summary>
    public void CancelPlayback()
    {
        FindCompanions();
        _request?.Resume();
        if (streamingPlayer is null) throw new InvalidOperationException($"{Describe()}: no StreamingPlayer to cancel");
        streamingPlayer.CancelStream();
        CancelVoice();
    }

    // The cancel of this player's own work, for a request and for a stream that takes the voice over.
    private void CancelVoice()
    {
        _request?.Resume();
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
        _request?.Pause();
        GetProgressExposer()?.PauseAllAudio();
    }

    /// <summary>Host message: resumes after a pause; while the voice plays it changes nothing.</summary>
    public void PlayAudio()
    {
        _request?.Resume();
        GetProgressExposer()?.ReturnToPlayAudio();
    }

    /// <summary>Host message: stops the voice; the running request ends without a result callback.</summary>
    public void StopAudio()
    {
        FindCompanions();
        if (audioSource is null) return;
        audioSource.Stop();
        LogInfo("音频停止");
        if (_request is { Doing: VoicePhase.Playing } playing) playing.Enter(VoicePhase.Fetching); // the completion wait ends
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
                .Append("取消状态: isPlaying=").Append(Bool(IsPlayingSegment)).Append(", ")
                .Append("audioSource.isPlaying=").Append(Bool(audioSource?.IsPlaying ?? false)).Append(", ")
                .Append("clip=").Append(clip?.Name).Append(", ")
                .Append("time=").Append(Num(audioSource?.Time ?? 0f)).Append(", ")
                .Append("缓存数=").Append(Cache.Count).Append(", ")
                .Append("活动请求数=").Append(Cache.Downloads.Count).ToString());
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
            Cache.AbortAll(download => LogInfo("请求中止: " + download.Url));
            StopAllTasks();
            LogInfo("所有协程停止");
            if (Cache.Count > 0)
            {
                LogInfo("开始清理缓存: " + Cache.Count.ToString(CultureInfo.InvariantCulture));
                Cache.ReleaseAllCached();
                LogInfo("缓存清理完成");
            }
            _request?.Drop();
            Run.End();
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

    private IEnumerator<Wait> ProcessAudioSegments(VoiceRequest request)
    {
        var run = request.Run;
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
                BeginTurn(request, i, queued: false);
                yield return Wait.For(StartTask(PlaySingleAudioSegment(request, i, shouldPreload)));
                if (isCanceling) yield break;
            }
            if (run.Next is not null && !shouldPreload) FetchAhead(request, run.Index + 1);
            var waited = this.StartTask<AudioClip?>(done => WaitForAudioCompletion(request, shouldPreload, done));
            yield return Wait.For(waited);
            if (last)
            {
                // Usually ended already, by the tracker's completion report of the last clip; otherwise (the last
                // segment failed, or stopped short of its end) here.
                if (isCanceling) yield break;
                FinishRequest(run);
            }
            request.Enter(run.Ended ? VoicePhase.Ending : VoicePhase.HandingOver);
            yield return Wait.For(StartTask(run.QueuedAhead is { } queued ? HandOver(request, queued) : PlayOut(waited.Result)));
            if (shouldPreload && url.Length > 0)
            {
                RemoveAudioFromCache(url);
                LogInfo("播放完成，清理缓存: " + url);
            }
            request.Release(i); // a clip of the request's own: nothing else holds it once its segment has played
        }
        request.Enter(VoicePhase.Ended);
    }

    // The end of a request, decided once: at the completion report of its last clip (so the result follows that
    // report at once, and the stop report of the rewind after it carries no segment's URL), or at the end of the
    // sequence when that clip never completed. A request of which no segment played ends with an error.
    private void FinishRequest(VoiceRequestRun run)
    {
        if (run.Ended || !ReferenceEquals(run, Run)) return;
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
    private void BeginTurn(VoiceRequest request, int index, bool queued)
    {
        var run = request.Run;
        run.Enter(index);
        request.Enter(queued ? VoicePhase.Playing : VoicePhase.Fetching);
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

    private IEnumerator<Wait> PlaySingleAudioSegment(VoiceRequest request, int index, bool shouldPreload)
    {
        string url = request.Run.Segments[index].audioUrl ?? "";
        if (isCanceling || url.Length == 0)
        {
            LogInfo("播放取消: " + (isCanceling ? "用户取消" : "URL为空"));
            RecordTimingData(false, null);
            yield break;
        }
        // A short segment's turn waits for the fetch ahead of it and takes its clip; with none, it fetches as usual.
        while (!shouldPreload && request.FetchingAhead(index) && !isCanceling) yield return Wait.NextFrame;
        if (shouldPreload || request.OwnClip(index) is null)
        {
            if (isCanceling) yield break;
            var owner = shouldPreload ? ClipOwner.Cache : ClipOwner.Request;
            request.Release(index); // a clip left from a dropped queue is fetched again
            using var fetch = Cache.FetchSegmentClip(url, shouldPreload, clip => request.Hold(index, clip, owner));
            while (fetch.MoveNext()) yield return fetch.Current;
            if (request.ClipOf(index) is null) yield break; // failed: logged and recorded by the fetch
        }
        if (request.ClipOf(index) is { } fetched && !isCanceling)
        {
            Timing().MarkPlayStart();
            if (StartClip(fetched, url, alreadyPlaying: false))
            {
                request.Enter(VoicePhase.Playing);
                request.Run.MarkPlayed();
            }
            LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "播放初始化完成: {0}, 耗时: {1:F3}秒", url, Timing().Since(Timing().PlayStartTime)));
            RecordTimingData(true, fetched);
        }
        else
        {
            RecordTimingData(false, request.ClipOf(index));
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
        return true;
    }

    // The tracker decides the clip's end; this wait only watches for what ends it early. Its result is the clip it
    // watched, for the play-out after it.
    private IEnumerator<Wait> WaitForAudioCompletion(VoiceRequest request, bool shouldPreload, FrameTask<AudioClip?> done)
    {
        var run = request.Run;
        request.Enter(VoicePhase.Playing);
        var waited = audioSource?.Clip;
        done.SetResult(waited);
        int next = run.Next is null ? -1 : run.Index + 1;
        bool completed = false;
        while (request.Doing == VoicePhase.Playing && !isCanceling && !run.Ended)
        {
            if (request.IsPaused)
            {
                // A pause in the last clip's end zone completes the request: nothing is left to wait for then.
                yield return Wait.While(() => request.IsPaused && !run.Ended);
                if (request.Doing != VoicePhase.Playing || isCanceling || run.Ended) break;
            }
            var clip = audioSource?.Clip;
            if (audioSource is null || clip is null)
            {
                LogInfo("音频源或音频剪辑为空，停止播放");
                break;
            }
            if (!ReferenceEquals(clip, waited))
            {
                LogInfo("音频剪辑已更改，停止播放");
                break;
            }
            if (GetProgressExposer() is not { } tracker)
            {
                LogInfo("进度显示器为空，停止播放");
                break;
            }
            if (next >= 0) TryQueueNext(request, next, waited, shouldPreload);
            // The tracker decided the clip's end in its frame step, before this one.
            if (tracker.Facts is { End: not ClipEnd.Playing } facts && ReferenceEquals(facts.EndedClip, waited))
            {
                completed = facts.End == ClipEnd.Completed && !facts.Stalled;
                break;
            }
            yield return Wait.NextFrame;
        }
        request.Enter(VoicePhase.HandingOver);
        // A forced end of the last segment ended the request at once, before this step.
        if (GetProgressExposer()?.Facts is { Stalled: true } forced && ReferenceEquals(forced.EndedClip, waited)) LogInfo("音频播放超时未完成，强制标记完成");
        if (completed || run.Ended) LogInfo("音频播放完成，触发Completed状态");
    }

    // Let the completed clip's last milliseconds be heard before the next segment resets the source or the cache
    // releases the clip.
    private IEnumerator<Wait> PlayOut(AudioClip? waited)
    {
        while (!isCanceling && GetProgressExposer() is { } tracker && tracker.PlaysOut(waited)) yield return Wait.NextFrame;
    }

    // ---- the next segment: fetched ahead (short audio), then queued to start on the sample after the one heard ----

    private void FetchAhead(VoiceRequest request, int index)
    {
        string url = request.Run.Segments[index].audioUrl ?? "";
        if (isCanceling || url.Length == 0 || (request.AheadIndex == index && (request.FetchingAhead(index) || request.OwnClip(index) is not null))) return;
        request.FetchAhead(index, () => StartTask(Cache.FetchAhead(url,
            wanted: () => ReferenceEquals(_request, request) && request.AheadIndex == index && request.Phase != VoicePhase.Ended,
            got: clip => request.Hold(index, clip, ClipOwner.Request))));
    }

    private bool _listening;

    /// <summary>The next segment's clip while it waits queued behind the one heard; null otherwise. Main thread.</summary>
    public AudioClip? QueuedSegmentClip => Run.QueuedAhead;

    // The next segment's clip, as soon as it is at hand, goes on the source behind the one playing: the source
    // starts it on the output sample after the last one of this clip, whatever the device's latency, so the join
    // adds no silence. Its turn (the tracker's reset, its words, the URL, the start report) begins when the
    // listener hears its first sample.
    private void TryQueueNext(VoiceRequest request, int next, AudioClip? playing, bool shouldPreload)
    {
        var run = request.Run;
        if (run.QueuedAhead is not null || run.Index + 1 != next || request.IsPaused || audioSource is not { IsPlaying: true } source
            || playing is null || !ReferenceEquals(source.Clip, playing) || source.QueuedCount > 0) return;
        string url = run.Segments[next].audioUrl ?? "";
        var clip = shouldPreload ? Cache.CachedReady(url) : request.OwnClip(next);
        if (clip is null) return;
        if (ReferenceEquals(clip, playing)) return; // the same clip again: it starts from the cache at its own turn
        if (shouldPreload)
        {
            Cache.FromCache(url);
            request.Hold(next, clip, ClipOwner.Cache);
        }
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
        if (_request is not { Run: { QueuedAhead: { } clip } run } request || isCanceling || !ReferenceEquals(source.Clip, clip)) return;
        int index = run.Index + 1;
        string url = run.Segments[index].audioUrl ?? "";
        request.Release(run.Index); // the segment before: its last sample has been heard
        BeginTurn(request, index, queued: true);
        Timing().MarkPlayStart();
        if (StartClip(clip, url, alreadyPlaying: true)) run.MarkPlayed();
        LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "播放初始化完成: {0}, 耗时: {1:F3}秒", url, Timing().Since(Timing().PlayStartTime)));
        RecordTimingData(true, clip);
    }

    // Until the queued clip is heard (its turn then begins at once), or the source stops short of it: a queue
    // dropped by a command, and the next segment starts as if nothing had been queued (its clip stays held for it).
    private IEnumerator<Wait> HandOver(VoiceRequest request, AudioClip queued)
    {
        var run = request.Run;
        int next = run.Index + 1;
        while (!isCanceling && run.Index != next)
        {
            if (request.IsPaused)
            {
                yield return Wait.While(() => request.IsPaused);
                continue;
            }
            if (audioSource is not { IsPlaying: true } source) break;
            if (ReferenceEquals(source.Clip, queued)) OnQueuedClipStarted(source); // heard since the source's update
            else yield return Wait.NextFrame;
        }
        if (run.Index != next) run.QueueAhead(null);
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
        _request?.Drop();
        if (_listening && IsAlive(audioSource)) audioSource.QueuedClipStarted -= OnQueuedClipStarted;
        if (_heardStreams is not null) _heardStreams.StreamOpening -= OnStreamOpening;
    }

    // ---- the segment cache: the contract's members, kept by the player's VoiceSegmentCache ----

    /// <summary>Time limit of one download in seconds: its own time-out (whole seconds) and the waiting task's limit.</summary>
    public float maxDownloadTime
    {
        get => _cacheSettings.MaxDownloadTime;
        set => _cacheSettings.MaxDownloadTime = value;
    }

    /// <summary>Most entries the cache queue holds after a store.</summary>
    public int maxCacheSize
    {
        get => _cacheSettings.MaxCacheSize;
        set => _cacheSettings.MaxCacheSize = value;
    }

    /// <summary>Insertion order of the cache, oldest first; a URL stored twice stands in it twice.</summary>
    public Queue<string> cacheQueue => Cache.Order;

    /// <summary>Clips in the cache.</summary>
    public int CachedClipCount => Cache.Count;

    /// <summary>Downloads in flight, of segment fetches and preloads alike.</summary>
    public int ActiveRequestCount => Cache.Downloads.Count;

    /// <summary>Whether every download in flight has its outcome (the tasks observe it in their next step).</summary>
    public bool DownloadsSettled => Cache.DownloadsSettled;

    /// <summary>Whether a clip is cached under this exact URL.</summary>
    public bool IsCached(string audioUrl) => Cache.IsCached(audioUrl);

    /// <summary>Fetches the next segment of long audio into the cache ahead of its turn, with up to three attempts.</summary>
    public void PreloadAudio(string audioUrl) => Cache.PreloadAudio(audioUrl);

    /// <summary>Makes room and order before a store: evicts the oldest entry when full, moves a stored URL to the back.</summary>
    public void ManageAudioCache(string newAudioUrl) => Cache.ManageAudioCache(newAudioUrl);

    /// <summary>Evicts the oldest entry; a second occurrence of a URL removes nothing.</summary>
    public void RemoveOldestFromCache() => Cache.RemoveOldestFromCache();

    /// <summary>Removes one URL's clip, releasing it.</summary>
    public void RemoveAudioFromCache(string audioUrl) => Cache.RemoveAudioFromCache(audioUrl);

    /// <summary>
    /// Releases every cached clip and raises the cancelling mark, so every fetch, preload and sequence in flight stops.
    /// Outside a cancel (a stop), the running request is ended here and the mark lowered again, so later requests play.
    /// </summary>
    public void RemoveAllFromCache()
    {
        MediaController()?.Rest();
        isCanceling = true;
        Cache.ReleaseInOrder();
        if (_inCancel || IsDestroyed) return;
        StopAllTasks();
        Cache.AbortAll();
        _request?.Drop(); // the stopped request is over
        isCanceling = false;
    }

    // ---- timing records and the performance log channel ----

    /// <summary>Without it no record is made and no performance line is written.</summary>
    public bool enablePerformanceTracking
    {
        get => Timing().enablePerformanceTracking;
        set => Timing().enablePerformanceTracking = value;
    }

    /// <summary>Most records kept.</summary>
    public int maxTimingRecords
    {
        get => Timing().maxTimingRecords;
        set => Timing().maxTimingRecords = value;
    }

    private PlaybackTimingRecords? _timing;

    /// <summary>The player's timing records, made at the first call (the component is on its stage by then).</summary>
    public PlaybackTimingRecords Timing() =>
        _timing ??= new PlaybackTimingRecords(Clock, Log, Stage.Device, LogInfo, () => Clock.LocalNow);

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
