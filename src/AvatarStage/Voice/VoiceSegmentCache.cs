using System.Globalization;
using AvatarStage.Common;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Net;

namespace AvatarStage.Voice;

/// <summary>The cache's two settings, which the voice player's scene fields forward to.</summary>
internal sealed class VoiceCacheSettings
{
    /// <summary>Time limit of one download in seconds: its own time-out (whole seconds) and the wait's limit.</summary>
    public float MaxDownloadTime = 300f;

    /// <summary>Most entries the cache queue holds after a store.</summary>
    public int MaxCacheSize = 10;
}

/// <summary>
/// The voice player's downloads and its first-in-first-out cache of long audio: a segment's fetch, the fetch ahead
/// of a short segment, the preload of long audio with its retries. Every download goes through one wait. The
/// downloads run as frame tasks of the player (started by <c>startTask</c>), so its cancel stops them, and each
/// stops at the cancelled mark. Main thread.
/// </summary>
internal sealed class VoiceSegmentCache(
    Stage stage,
    VoiceCacheSettings settings,
    LogChannel lines,
    PlaybackTimingRecords timing,
    Func<bool> cancelled,
    Func<IEnumerator<Wait>, FrameTask> startTask,
    Func<AudioClip, bool> adoptReplaced)
{
    /// <summary>Insertion order of the cache, oldest first; a URL stored twice stands in it twice.</summary>
    public Queue<string> Order { get; } = new();

    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioClipDownload> _downloads = [];

    /// <summary>Clips in the cache.</summary>
    public int Count => _clips.Count;

    /// <summary>Downloads in flight, of segment fetches, fetches ahead and preloads alike, oldest first.</summary>
    public IReadOnlyList<AudioClipDownload> Downloads => _downloads;

    /// <summary>Whether every download in flight has its outcome (the tasks observe it in their next step).</summary>
    public bool DownloadsSettled => _downloads.TrueForAll(d => d.IsDone);

    /// <summary>Whether a clip is cached under this exact URL.</summary>
    public bool IsCached(string audioUrl) => _clips.ContainsKey(audioUrl);

    // ---- the one download wait ----

    private enum Ending : byte { Done, Abandoned, TimedOut }

    // One download in flight and how its wait ended.
    private sealed class Transfer(AudioClipDownload download, double sentAt)
    {
        public readonly AudioClipDownload Download = download;
        public readonly double SentAt = sentAt;
        public Ending End;
    }

    private Transfer Send(string url)
    {
        var download = new AudioClipDownload(url, AudioType.Flac) { Stage = stage };
        _downloads.Add(download);
        download.Timeout = (int)settings.MaxDownloadTime;
        download.Send();
        return new Transfer(download, stage.Clock.TimeAsDouble);
    }

    // Until the download is done, abandoned (a cancel, or no longer wanted: aborted) or over its time.
    private IEnumerator<Wait> Await(Transfer transfer, Func<bool>? unwanted = null)
    {
        var download = transfer.Download;
        while (!download.IsDone)
        {
            if (cancelled() || unwanted?.Invoke() == true)
            {
                download.Abort();
                transfer.End = Ending.Abandoned;
                yield break;
            }
            if (stage.Clock.TimeAsDouble - transfer.SentAt > settings.MaxDownloadTime)
            {
                transfer.End = Ending.TimedOut;
                yield break;
            }
            yield return Wait.NextFrame;
        }
        transfer.End = Ending.Done;
    }

    private void Forget(Transfer transfer)
    {
        _downloads.Remove(transfer.Download);
        transfer.Download.Dispose();
    }

    // ---- a segment's fetch ----

    /// <summary>
    /// Fetches segment clip <paramref name="url"/>: long audio from the cache when it is there, else downloaded (and
    /// cached when long), and hands it to <paramref name="got"/>; a failure is logged with its failed timing record.
    /// </summary>
    public IEnumerator<Wait> FetchSegmentClip(string url, bool isLong, Action<AudioClip> got)
    {
        if (isLong && FromCache(url) is { } cached)
        {
            got(cached);
            yield break;
        }
        timing.MarkDownloadStart();
        timing.LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "开始下载FLAC: {0}, 开始时间: {1:F3}", url, timing.DownloadStartTime));
        var transfer = Send(url);
        try
        {
            using (var wait = Await(transfer))
                while (wait.MoveNext()) yield return wait.Current;
            var download = transfer.Download;
            if (transfer.End == Ending.Abandoned)
            {
                lines.Info("下载取消: " + url);
                Fail();
                yield break;
            }
            if (transfer.End == Ending.TimedOut)
            {
                lines.Error("下载超时: " + url);
                Fail();
                yield break;
            }
            timing.LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "下载完成: {0}, 耗时: {1:F3}秒", url, timing.Since(timing.DownloadStartTime)));
            _downloads.Remove(download);
            if (download.Result != DownloadResult.Success)
            {
                lines.Error("下载失败: " + download.Error);
                Fail();
                yield break;
            }
            timing.MarkDecodeStart();
            var clip = download.TakeClip();
            timing.LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "解码完成: {0}, 耗时: {1:F3}秒", url, timing.Since(timing.DecodeStartTime)));
            if (clip is null || clip.LoadState != AudioDataLoadState.Loaded)
            {
                lines.Error("音频解码失败或加载状态不正确");
                Fail();
                yield break;
            }
            if (isLong)
            {
                StoreInCache(url, clip);
                lines.Info("成功解码FLAC: " + url);
            }
            else
            {
                lines.Info("成功下载FLAC: " + url);
            }
            got(clip);
        }
        finally
        {
            Forget(transfer);
        }

        void Fail()
        {
            _downloads.Remove(transfer.Download);
            timing.RecordTimingData(false, null);
        }
    }

    /// <summary>
    /// Fetches a short segment's clip ahead of its turn, quietly: <paramref name="got"/> takes the clip unless the
    /// download failed, timed out or was no longer <paramref name="wanted"/>.
    /// </summary>
    public IEnumerator<Wait> FetchAhead(string url, Func<bool> wanted, Action<AudioClip> got)
    {
        var transfer = Send(url);
        try
        {
            using (var wait = Await(transfer, () => !wanted()))
                while (wait.MoveNext()) yield return wait.Current;
            if (transfer.End == Ending.TimedOut) transfer.Download.Abort();
            _downloads.Remove(transfer.Download);
            if (transfer.End == Ending.Done && wanted() && transfer.Download.Result == DownloadResult.Success
                && transfer.Download.TakeClip() is { LoadState: AudioDataLoadState.Loaded } clip)
            {
                got(clip);
                lines.Info("成功下载FLAC: " + url);
            }
        }
        finally
        {
            Forget(transfer);
        }
    }

    /// <summary>The cached clip of <paramref name="url"/> when it is there and loaded; the cache keeps it.</summary>
    public AudioClip? CachedReady(string url) =>
        _clips.TryGetValue(url, out var clip) && clip is { IsReleased: false, LoadState: AudioDataLoadState.Loaded } ? clip : null;

    /// <summary>The cached clip of <paramref name="url"/>, its data made sure of, with its log and timing lines; null when not cached.</summary>
    public AudioClip? FromCache(string url)
    {
        if (!_clips.TryGetValue(url, out var cached)) return null;
        if (cached.IsReleased)
        {
            _clips.Remove(url); // released behind our back: reads as absent, so fetch it again
            return null;
        }
        lines.Info("从缓存获取音频: " + url);
        timing.MarkDecodeStart();
        cached.LoadAudioData();
        timing.MarkPlayStart();
        timing.LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "缓存音频解码耗时: {0:F3}秒", timing.PlayStartTime - timing.DecodeStartTime));
        return cached;
    }

    // ---- preload ----

    /// <summary>Fetches the next segment of long audio into the cache ahead of its turn, with up to three attempts.</summary>
    public void PreloadAudio(string audioUrl)
    {
        if (cancelled() || string.IsNullOrEmpty(audioUrl)) return;
        if (_clips.ContainsKey(audioUrl))
        {
            lines.Info("音频已预加载: " + audioUrl);
            return;
        }
        startTask(DownloadAndCacheAudioWithRetry(audioUrl, 3));
    }

    // An attempt that times out costs two counts: one at the time-out and one when its aborted result is judged.
    private IEnumerator<Wait> DownloadAndCacheAudioWithRetry(string audioUrl, int retryCount)
    {
        while (retryCount > 0)
        {
            if (cancelled()) yield break;
            lines.Info(string.Format(CultureInfo.InvariantCulture, "预加载FLAC音频 (尝试 {0}/3): {1}", 4 - retryCount, audioUrl));
            var transfer = Send(audioUrl);
            try
            {
                using (var wait = Await(transfer))
                    while (wait.MoveNext()) yield return wait.Current;
                var download = transfer.Download;
                if (transfer.End == Ending.Abandoned) yield break;
                if (transfer.End == Ending.TimedOut)
                {
                    lines.Info("预加载超时，重试: " + audioUrl);
                    download.Abort();
                    _downloads.Remove(download);
                    retryCount--;
                    yield return Wait.Seconds(1);
                }
                if (cancelled())
                {
                    download.Abort();
                    yield break;
                }
                _downloads.Remove(download);
                if (download.Result == DownloadResult.Success && download.TakeClip() is { LoadState: AudioDataLoadState.Loaded } clip)
                {
                    StoreInCache(audioUrl, clip);
                    lines.Info("预加载成功: " + audioUrl);
                    yield break;
                }
                lines.Info("预加载失败，剩余重试次数: " + retryCount.ToString(CultureInfo.InvariantCulture));
                // The line above is the host's to match as it stands; why the attempt failed follows on a line of its own.
                lines.Info("预加载失败原因: " + PreloadFailure(download, transfer.End == Ending.TimedOut));
                retryCount--;
            }
            finally
            {
                Forget(transfer);
            }
        }
        if (retryCount == 0 && !cancelled()) lines.Error("预加载FLAC音频失败，已尝试3次: " + audioUrl);
    }

    // In the words of the segment fetch's own failure lines: the download's error, its time-out, or a clip that did not load.
    private string PreloadFailure(AudioClipDownload download, bool timedOut) =>
        timedOut ? string.Format(CultureInfo.InvariantCulture, "下载超时 ({0} 秒)", settings.MaxDownloadTime)
        : download.Result != DownloadResult.Success ? download.Error ?? download.Result.ToString()
        : "音频解码失败或加载状态不正确";

    // ---- the cache ----

    public void StoreInCache(string url, AudioClip clip)
    {
        ManageAudioCache(url);
        // A segment fetch that missed an unfinished preload may be playing the clip this one replaces: its
        // request then releases it.
        if (_clips.TryGetValue(url, out var old) && !ReferenceEquals(old, clip) && !adoptReplaced(old)) old.Release();
        _clips[url] = clip;
        Order.Enqueue(url);
    }

    /// <summary>Makes room and order before a store: evicts the oldest entry when full, moves a stored URL to the back.</summary>
    public void ManageAudioCache(string newAudioUrl)
    {
        if (Order.Count >= settings.MaxCacheSize) RemoveOldestFromCache();
        if (_clips.ContainsKey(newAudioUrl))
        {
            RebuildQueueWithout(newAudioUrl);
            Order.Enqueue(newAudioUrl);
        }
    }

    /// <summary>Evicts the oldest entry; a second occurrence of a URL removes nothing.</summary>
    public void RemoveOldestFromCache()
    {
        if (!Order.TryDequeue(out var url)) return;
        if (_clips.Remove(url, out var clip))
        {
            clip.Release();
            lines.Info("移除缓存: " + url);
        }
    }

    /// <summary>Removes one URL's clip, releasing it.</summary>
    public void RemoveAudioFromCache(string audioUrl)
    {
        if (string.IsNullOrEmpty(audioUrl) || !_clips.Remove(audioUrl, out var clip)) return;
        clip.Release();
        lines.Info("移除缓存: " + audioUrl);
        RebuildQueueWithout(audioUrl);
    }

    private void RebuildQueueWithout(string url)
    {
        int count = Order.Count;
        for (int i = 0; i < count; i++)
        {
            var u = Order.Dequeue();
            if (u != url) Order.Enqueue(u);
        }
    }

    /// <summary>Releases the clips in the order of the queue, each with its log line, emptying the queue.</summary>
    public void ReleaseInOrder()
    {
        while (Order.TryDequeue(out var url))
        {
            if (_clips.Remove(url, out var clip))
            {
                clip.Release();
                lines.Info("移除缓存: " + url);
            }
        }
    }

    public void ReleaseAllCached()
    {
        foreach (var clip in _clips.Values) clip.Release();
        _clips.Clear();
        Order.Clear();
    }

    /// <summary>Aborts every download in flight, telling <paramref name="aborted"/> of each one not yet done, and forgets them.</summary>
    public void AbortAll(Action<AudioClipDownload>? aborted = null)
    {
        foreach (var download in _downloads.ToArray())
        {
            if (aborted is not null && download.IsDone) continue;
            download.Abort();
            aborted?.Invoke(download);
        }
        _downloads.Clear();
    }
}
