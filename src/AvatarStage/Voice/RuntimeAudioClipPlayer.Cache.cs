using System.Globalization;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Net;

namespace AvatarStage.Voice;

// Segment fetch, preload and the first-in-first-out clip cache of long audio.
public partial class RuntimeAudioClipPlayer
{
    /// <summary>Time limit of one download in seconds: its own time-out (whole seconds) and the waiting task's limit.</summary>
    public float maxDownloadTime = 300f;

    /// <summary>Most entries the cache queue holds after a store.</summary>
    public int maxCacheSize = 10;

    /// <summary>Insertion order of the cache, oldest first; a URL stored twice stands in it twice.</summary>
    public readonly Queue<string> cacheQueue = new();

    private readonly Dictionary<string, AudioClip> audioCache = new(StringComparer.Ordinal);
    private readonly List<AudioClipDownload> activeRequests = [];

    // A short-audio clip is never cached, so the player releases it itself once its segment is over.
    private AudioClip? _uncachedClip;

    /// <summary>Clips in the cache.</summary>
    public int CachedClipCount => audioCache.Count;

    /// <summary>Downloads in flight, of segment fetches and preloads alike.</summary>
    public int ActiveRequestCount => activeRequests.Count;

    /// <summary>Whether every download in flight has its outcome (the tasks observe it in their next step).</summary>
    public bool DownloadsSettled => activeRequests.TrueForAll(d => d.IsDone);

    /// <summary>Whether a clip is cached under this exact URL.</summary>
    public bool IsCached(string audioUrl) => audioCache.ContainsKey(audioUrl);

    private sealed class FetchedClip
    {
        public AudioClip? Clip;
        public bool Succeeded;
    }

    private IEnumerator<Wait> FetchSegmentClip(string url, bool isLong, FetchedClip result)
    {
        if (isLong && FromCache(url) is { } cached)
        {
            result.Clip = cached;
            result.Succeeded = true;
            yield break;
        }

        if (!isLong)
        {
            using var ahead = AdoptPrefetched(url, result);
            while (ahead.MoveNext()) yield return ahead.Current;
            if (result.Succeeded || isCanceling) yield break;
        }

        Timing.MarkDownloadStart();
        LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "开始下载FLAC: {0}, 开始时间: {1:F3}", url, Timing.DownloadStartTime));
        var download = StartDownload(url, out double sentAt);
        try
        {
            while (!download.IsDone)
            {
                if (isCanceling)
                {
                    download.Abort();
                    activeRequests.Remove(download);
                    LogInfo("下载取消: " + url);
                    RecordTimingData(false, null);
                    yield break;
                }
                if (Clock.TimeAsDouble - sentAt > maxDownloadTime)
                {
                    LogError("下载超时: " + url);
                    activeRequests.Remove(download);
                    RecordTimingData(false, null);
                    yield break;
                }
                yield return Wait.NextFrame;
            }
            LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "下载完成: {0}, 耗时: {1:F3}秒", url, Timing.Since(Timing.DownloadStartTime)));
            activeRequests.Remove(download);
            if (download.Result != DownloadResult.Success)
            {
                LogError("下载失败: " + download.Error);
                RecordTimingData(false, null);
                yield break;
            }
            Timing.MarkDecodeStart();
            var clip = download.Clip;
            LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "解码完成: {0}, 耗时: {1:F3}秒", url, Timing.Since(Timing.DecodeStartTime)));
            if (clip is null || clip.LoadState != AudioDataLoadState.Loaded)
            {
                LogError("音频解码失败或加载状态不正确");
                RecordTimingData(false, null);
                yield break;
            }
            if (isLong)
            {
                StoreInCache(url, clip);
                LogInfo("成功解码FLAC: " + url);
            }
            else
            {
                ReleaseUncachedClip();
                _uncachedClip = clip;
                LogInfo("成功下载FLAC: " + url);
            }
            result.Clip = clip;
            result.Succeeded = true;
        }
        finally
        {
            activeRequests.Remove(download);
            download.Dispose();
        }
    }

    // ---- short audio fetched ahead ----

    // A short segment is still never cached: its clip is fetched while the segment before plays and is held here,
    // by this one slot, until its own turn takes it (or a cancel releases it).
    private string? _prefetchUrl;
    private AudioClip? _prefetchedClip;
    private bool _prefetching;

    private void PrefetchShort(string url)
    {
        if (isCanceling || url.Length == 0 || (_prefetchUrl == url && (_prefetching || _prefetchedClip is not null))) return;
        ReleasePrefetched();
        _prefetchUrl = url;
        _prefetching = true;
        StartTask(Prefetch(url));
    }

    private IEnumerator<Wait> Prefetch(string url)
    {
        var download = StartDownload(url, out double sentAt);
        try
        {
            while (!download.IsDone)
            {
                if (isCanceling || _prefetchUrl != url || Clock.TimeAsDouble - sentAt > maxDownloadTime)
                {
                    download.Abort();
                    yield break;
                }
                yield return Wait.NextFrame;
            }
            activeRequests.Remove(download);
            if (_prefetchUrl == url && download.Result == DownloadResult.Success && download.Clip is { LoadState: AudioDataLoadState.Loaded } clip)
            {
                _prefetchedClip = clip;
                LogInfo("成功下载FLAC: " + url);
            }
        }
        finally
        {
            if (_prefetchUrl == url) _prefetching = false;
            activeRequests.Remove(download);
            download.Dispose();
        }
    }

    /// <summary>The clip fetched ahead for <paramref name="url"/>, now the caller's; null when there is none (yet).</summary>
    private AudioClip? TakePrefetched(string url)
    {
        if (_prefetchUrl != url || _prefetchedClip is not { } clip) return null;
        _prefetchedClip = null;
        _prefetchUrl = null;
        return clip.IsReleased ? null : clip;
    }

    private void KeepPrefetched(string url, AudioClip clip)
    {
        ReleasePrefetched();
        _prefetchUrl = url;
        _prefetchedClip = clip;
    }

    // A segment's turn waits for the fetch ahead of its URL and takes its clip; with none, it fetches as usual.
    private IEnumerator<Wait> AdoptPrefetched(string url, FetchedClip result)
    {
        while (_prefetchUrl == url && _prefetching && !isCanceling) yield return Wait.NextFrame;
        if (TakePrefetched(url) is not { } clip) yield break;
        ReleaseUncachedClip();
        _uncachedClip = clip;
        result.Clip = clip;
        result.Succeeded = true;
    }

    private void ReleasePrefetched()
    {
        _prefetchedClip?.Release();
        _prefetchedClip = null;
        _prefetchUrl = null;
        _prefetching = false;
    }

    // The queued clip belongs to the cache (long audio) or to the queue alone (short audio, taken from the fetch ahead).
    private void ForgetQueued()
    {
        if (_run is { QueuedAhead: { } clip } run && !IsCached(run.Next?.audioUrl ?? "") && !ReferenceEquals(clip, _uncachedClip)) clip.Release();
        _run.QueueAhead(null);
        ReleasePrefetched();
    }

    private AudioClip? FromCache(string url)
    {
        if (!audioCache.TryGetValue(url, out var cached)) return null;
        if (cached.IsReleased)
        {
            audioCache.Remove(url); // released behind our back: reads as absent, so fetch it again
            return null;
        }
        LogInfo("从缓存获取音频: " + url);
        Timing.MarkDecodeStart();
        cached.LoadAudioData();
        Timing.MarkPlayStart();
        LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "缓存音频解码耗时: {0:F3}秒", Timing.PlayStartTime - Timing.DecodeStartTime));
        return cached;
    }

    private AudioClipDownload StartDownload(string url, out double sentAt)
    {
        var download = new AudioClipDownload(url, AudioType.Flac) { Stage = Stage };
        activeRequests.Add(download);
        download.Timeout = (int)maxDownloadTime;
        download.Send();
        sentAt = Clock.TimeAsDouble;
        return download;
    }

    /// <summary>Fetches the next segment of long audio into the cache ahead of its turn, with up to three attempts.</summary>
    public void PreloadAudio(string audioUrl)
    {
        if (isCanceling || string.IsNullOrEmpty(audioUrl)) return;
        if (audioCache.ContainsKey(audioUrl))
        {
            LogInfo("音频已预加载: " + audioUrl);
            return;
        }
        StartTask(DownloadAndCacheAudioWithRetry(audioUrl, 3));
    }

    private IEnumerator<Wait> DownloadAndCacheAudioWithRetry(string audioUrl, int retryCount)
    {
        while (retryCount > 0)
        {
            if (isCanceling) yield break;
            LogInfo(string.Format(CultureInfo.InvariantCulture, "预加载FLAC音频 (尝试 {0}/3): {1}", 4 - retryCount, audioUrl));
            var download = StartDownload(audioUrl, out double sentAt);
            try
            {
                while (!download.IsDone)
                {
                    if (isCanceling)
                    {
                        download.Abort();
                        yield break;
                    }
                    if (Clock.TimeAsDouble - sentAt > maxDownloadTime)
                    {
                        LogInfo("预加载超时，重试: " + audioUrl);
                        download.Abort();
                        activeRequests.Remove(download);
                        retryCount--;
                        yield return Wait.Seconds(1);
                        break;
                    }
                    yield return Wait.NextFrame;
                }
                if (isCanceling)
                {
                    download.Abort();
                    yield break;
                }
                activeRequests.Remove(download);
                if (download.Result == DownloadResult.Success && download.Clip is { LoadState: AudioDataLoadState.Loaded } clip)
                {
                    StoreInCache(audioUrl, clip);
                    LogInfo("预加载成功: " + audioUrl);
                    yield break;
                }
                LogInfo("预加载失败，剩余重试次数: " + retryCount.ToString(CultureInfo.InvariantCulture));
                retryCount--;
            }
            finally
            {
                activeRequests.Remove(download);
                download.Dispose();
            }
        }
        if (retryCount == 0 && !isCanceling) LogError("预加载FLAC音频失败，已尝试3次: " + audioUrl);
    }

    private void StoreInCache(string url, AudioClip clip)
    {
        ManageAudioCache(url);
        if (audioCache.TryGetValue(url, out var old) && !ReferenceEquals(old, clip)) ReleaseReplaced(old);
        audioCache[url] = clip;
        cacheQueue.Enqueue(url);
    }

    // A segment fetch that missed an unfinished preload can be playing the clip the preload now replaces.
    private void ReleaseReplaced(AudioClip old)
    {
        if (audioSource is not null && ReferenceEquals(audioSource.Clip, old))
        {
            ReleaseUncachedClip();
            _uncachedClip = old;
            return;
        }
        old.Release();
    }

    /// <summary>Makes room and order before a store: evicts the oldest entry when full, moves a stored URL to the back.</summary>
    public void ManageAudioCache(string newAudioUrl)
    {
        if (cacheQueue.Count >= maxCacheSize) RemoveOldestFromCache();
        if (audioCache.ContainsKey(newAudioUrl))
        {
            RebuildQueueWithout(newAudioUrl);
            cacheQueue.Enqueue(newAudioUrl);
        }
    }

    /// <summary>Evicts the oldest entry; a second occurrence of a URL removes nothing.</summary>
    public void RemoveOldestFromCache()
    {
        if (!cacheQueue.TryDequeue(out var url)) return;
        if (audioCache.Remove(url, out var clip))
        {
            clip.Release();
            LogInfo("移除缓存: " + url);
        }
    }

    /// <summary>Removes one URL's clip, releasing it.</summary>
    public void RemoveAudioFromCache(string audioUrl)
    {
        if (string.IsNullOrEmpty(audioUrl) || !audioCache.Remove(audioUrl, out var clip)) return;
        clip.Release();
        LogInfo("移除缓存: " + audioUrl);
        RebuildQueueWithout(audioUrl);
    }

    /// <summary>
    /// Releases every cached clip and raises the cancelling mark, so every fetch, preload and sequence in flight stops.
    /// Outside a cancel (the tracker's stop), the running request is ended here and the mark lowered again, so
    /// later requests play.
    /// </summary>
    public void RemoveAllFromCache()
    {
        MediaController()?.Rest();
        isCanceling = true;
        while (cacheQueue.TryDequeue(out var url))
        {
            if (audioCache.Remove(url, out var clip))
            {
                clip.Release();
                LogInfo("移除缓存: " + url);
            }
        }
        if (_inCancel || IsDestroyed) return;
        StopAllTasks();
        AbortActiveRequests();
        ForgetQueued();
        ReleaseUncachedClip(); // the stopped short segment's: its request is over
        isPlaying = false;
        isCanceling = false;
    }

    private void RebuildQueueWithout(string url)
    {
        int count = cacheQueue.Count;
        for (int i = 0; i < count; i++)
        {
            var u = cacheQueue.Dequeue();
            if (u != url) cacheQueue.Enqueue(u);
        }
    }

    private void ReleaseAllCached()
    {
        foreach (var clip in audioCache.Values) clip.Release();
        audioCache.Clear();
        cacheQueue.Clear();
    }

    private void AbortActiveRequests()
    {
        foreach (var download in activeRequests.ToArray()) download.Abort();
        activeRequests.Clear();
    }

    private void ReleaseUncachedClip()
    {
        _uncachedClip?.Release();
        _uncachedClip = null;
    }
}
