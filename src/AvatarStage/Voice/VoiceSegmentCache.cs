using System.Globalization;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Net;

namespace AvatarStage.Voice;

/// <summary>
/// The voice player's segment clips: a segment's fetch, the preload of long audio with its retries, the
/// first-in-first-out cache of long audio, the short segment fetched ahead and the clip of the short segment playing.
/// Its downloads run as the player's frame tasks, so the player's cancel stops them, and they stop on its cancelling
/// mark. The player's contract members forward here. Main thread.
/// </summary>
internal sealed class VoiceSegmentCache(RuntimeAudioClipPlayer player)
{
    /// <summary>Insertion order of the cache, oldest first; a URL stored twice stands in it twice.</summary>
    public Queue<string> Order { get; } = new();

    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioClipDownload> _downloads = [];

    // A short-audio clip is never cached, so the player releases it itself once its segment is over.
    public AudioClip? UncachedClip;

    /// <summary>Clips in the cache.</summary>
    public int Count => _clips.Count;

    /// <summary>Downloads in flight, of segment fetches and preloads alike, oldest first.</summary>
    public IReadOnlyList<AudioClipDownload> Downloads => _downloads;

    /// <summary>Whether every download in flight has its outcome (the tasks observe it in their next step).</summary>
    public bool DownloadsSettled => _downloads.TrueForAll(d => d.IsDone);

    /// <summary>Whether a clip is cached under this exact URL.</summary>
    public bool IsCached(string audioUrl) => _clips.ContainsKey(audioUrl);

    public sealed class FetchedClip
    {
        public AudioClip? Clip;
        public bool Succeeded;
    }

    public IEnumerator<Wait> FetchSegmentClip(string url, bool isLong, FetchedClip result)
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
            if (result.Succeeded || player.isCanceling) yield break;
        }

        player.Timing().MarkDownloadStart();
        player.LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "开始下载FLAC: {0}, 开始时间: {1:F3}", url, player.Timing().DownloadStartTime));
        var download = StartDownload(url, out double sentAt);
        try
        {
            while (!download.IsDone)
            {
                if (player.isCanceling)
                {
                    download.Abort();
                    _downloads.Remove(download);
                    player.LogInfo("下载取消: " + url);
                    player.RecordTimingData(false, null);
                    yield break;
                }
                if (player.Stage.Clock.TimeAsDouble - sentAt > player.maxDownloadTime)
                {
                    player.LogError("下载超时: " + url);
                    _downloads.Remove(download);
                    player.RecordTimingData(false, null);
                    yield break;
                }
                yield return Wait.NextFrame;
            }
            player.LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "下载完成: {0}, 耗时: {1:F3}秒", url, player.Timing().Since(player.Timing().DownloadStartTime)));
            _downloads.Remove(download);
            if (download.Result != DownloadResult.Success)
            {
                player.LogError("下载失败: " + download.Error);
                player.RecordTimingData(false, null);
                yield break;
            }
            player.Timing().MarkDecodeStart();
            var clip = download.TakeClip();
            player.LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "解码完成: {0}, 耗时: {1:F3}秒", url, player.Timing().Since(player.Timing().DecodeStartTime)));
            if (clip is null || clip.LoadState != AudioDataLoadState.Loaded)
            {
                player.LogError("音频解码失败或加载状态不正确");
                player.RecordTimingData(false, null);
                yield break;
            }
            if (isLong)
            {
                StoreInCache(url, clip);
                player.LogInfo("成功解码FLAC: " + url);
            }
            else
            {
                ReleaseUncachedClip();
                UncachedClip = clip;
                player.LogInfo("成功下载FLAC: " + url);
            }
            result.Clip = clip;
            result.Succeeded = true;
        }
        finally
        {
            _downloads.Remove(download);
            download.Dispose();
        }
    }

    // ---- short audio fetched ahead ----

    // A short segment is still never cached: its clip is fetched while the segment before plays and is held here,
    // by this one slot, until its own turn takes it (or a cancel releases it).
    private string? _prefetchUrl;
    private AudioClip? _prefetchedClip;
    private bool _prefetching;

    public void PrefetchShort(string url)
    {
        if (player.isCanceling || url.Length == 0 || (_prefetchUrl == url && (_prefetching || _prefetchedClip is not null))) return;
        ReleasePrefetched();
        _prefetchUrl = url;
        _prefetching = true;
        player.StartTask(Prefetch(url));
    }

    private IEnumerator<Wait> Prefetch(string url)
    {
        var download = StartDownload(url, out double sentAt);
        try
        {
            while (!download.IsDone)
            {
                if (player.isCanceling || _prefetchUrl != url || player.Stage.Clock.TimeAsDouble - sentAt > player.maxDownloadTime)
                {
                    download.Abort();
                    yield break;
                }
                yield return Wait.NextFrame;
            }
            _downloads.Remove(download);
            if (_prefetchUrl == url && download.Result == DownloadResult.Success && download.TakeClip() is { LoadState: AudioDataLoadState.Loaded } clip)
            {
                _prefetchedClip = clip;
                player.LogInfo("成功下载FLAC: " + url);
            }
        }
        finally
        {
            if (_prefetchUrl == url) _prefetching = false;
            _downloads.Remove(download);
            download.Dispose();
        }
    }

    /// <summary>The clip fetched ahead for <paramref name="url"/>, now the caller's; null when there is none (yet).</summary>
    public AudioClip? TakePrefetched(string url)
    {
        if (_prefetchUrl != url || _prefetchedClip is not { } clip) return null;
        _prefetchedClip = null;
        _prefetchUrl = null;
        return clip.IsReleased ? null : clip;
    }

    public void KeepPrefetched(string url, AudioClip clip)
    {
        ReleasePrefetched();
        _prefetchUrl = url;
        _prefetchedClip = clip;
    }

    // A segment's turn waits for the fetch ahead of its URL and takes its clip; with none, it fetches as usual.
    private IEnumerator<Wait> AdoptPrefetched(string url, FetchedClip result)
    {
        while (_prefetchUrl == url && _prefetching && !player.isCanceling) yield return Wait.NextFrame;
        if (TakePrefetched(url) is not { } clip) yield break;
        ReleaseUncachedClip();
        UncachedClip = clip;
        result.Clip = clip;
        result.Succeeded = true;
    }

    public void ReleasePrefetched()
    {
        _prefetchedClip?.Release();
        _prefetchedClip = null;
        _prefetchUrl = null;
        _prefetching = false;
    }

    /// <summary>The cached clip of <paramref name="url"/> when it is there and loaded; the cache keeps it.</summary>
    public AudioClip? CachedReady(string url) =>
        _clips.TryGetValue(url, out var clip) && clip is { IsReleased: false, LoadState: AudioDataLoadState.Loaded } ? clip : null;

    public AudioClip? FromCache(string url)
    {
        if (!_clips.TryGetValue(url, out var cached)) return null;
        if (cached.IsReleased)
        {
            _clips.Remove(url); // released behind our back: reads as absent, so fetch it again
            return null;
        }
        player.LogInfo("从缓存获取音频: " + url);
        player.Timing().MarkDecodeStart();
        cached.LoadAudioData();
        player.Timing().MarkPlayStart();
        player.LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "缓存音频解码耗时: {0:F3}秒", player.Timing().PlayStartTime - player.Timing().DecodeStartTime));
        return cached;
    }

    private AudioClipDownload StartDownload(string url, out double sentAt)
    {
        var download = new AudioClipDownload(url, AudioType.Flac) { Stage = player.Stage };
        _downloads.Add(download);
        download.Timeout = (int)player.maxDownloadTime;
        download.Send();
        sentAt = player.Stage.Clock.TimeAsDouble;
        return download;
    }

    /// <summary>Fetches the next segment of long audio into the cache ahead of its turn, with up to three attempts.</summary>
    public void PreloadAudio(string audioUrl)
    {
        if (player.isCanceling || string.IsNullOrEmpty(audioUrl)) return;
        if (_clips.ContainsKey(audioUrl))
        {
            player.LogInfo("音频已预加载: " + audioUrl);
            return;
        }
        player.StartTask(DownloadAndCacheAudioWithRetry(audioUrl, 3));
    }

    private IEnumerator<Wait> DownloadAndCacheAudioWithRetry(string audioUrl, int retryCount)
    {
        while (retryCount > 0)
        {
            if (player.isCanceling) yield break;
            player.LogInfo(string.Format(CultureInfo.InvariantCulture, "预加载FLAC音频 (尝试 {0}/3): {1}", 4 - retryCount, audioUrl));
            var download = StartDownload(audioUrl, out double sentAt);
            bool timedOut = false;
            try
            {
                while (!download.IsDone)
                {
                    if (player.isCanceling)
                    {
                        download.Abort();
                        yield break;
                    }
                    if (player.Stage.Clock.TimeAsDouble - sentAt > player.maxDownloadTime)
                    {
                        player.LogInfo("预加载超时，重试: " + audioUrl);
                        download.Abort();
                        _downloads.Remove(download);
                        timedOut = true;
                        retryCount--;
                        yield return Wait.Seconds(1);
                        break;
                    }
                    yield return Wait.NextFrame;
                }
                if (player.isCanceling)
                {
                    download.Abort();
                    yield break;
                }
                _downloads.Remove(download);
                if (download.Result == DownloadResult.Success && download.TakeClip() is { LoadState: AudioDataLoadState.Loaded } clip)
                {
                    StoreInCache(audioUrl, clip);
                    player.LogInfo("预加载成功: " + audioUrl);
                    yield break;
                }
                player.LogInfo("预加载失败，剩余重试次数: " + retryCount.ToString(CultureInfo.InvariantCulture));
                // The line above is the host's to match as it stands; why the attempt failed follows on a line of its own.
                player.LogInfo("预加载失败原因: " + PreloadFailure(download, timedOut));
                retryCount--;
            }
            finally
            {
                _downloads.Remove(download);
                download.Dispose();
            }
        }
        if (retryCount == 0 && !player.isCanceling) player.LogError("预加载FLAC音频失败，已尝试3次: " + audioUrl);
    }

    // In the words of the segment fetch's own failure lines: the download's error, its time-out, or a clip that did not load.
    private string PreloadFailure(AudioClipDownload download, bool timedOut) =>
        timedOut ? string.Format(CultureInfo.InvariantCulture, "下载超时 ({0} 秒)", player.maxDownloadTime)
        : download.Result != DownloadResult.Success ? download.Error ?? download.Result.ToString()
        : "音频解码失败或加载状态不正确";

    public void StoreInCache(string url, AudioClip clip)
    {
        ManageAudioCache(url);
        if (_clips.TryGetValue(url, out var old) && !ReferenceEquals(old, clip)) ReleaseReplaced(old);
        _clips[url] = clip;
        Order.Enqueue(url);
    }

    // A segment fetch that missed an unfinished preload can be playing the clip the preload now replaces.
    private void ReleaseReplaced(AudioClip old)
    {
        if (player.audioSource is not null && ReferenceEquals(player.audioSource.Clip, old))
        {
            ReleaseUncachedClip();
            UncachedClip = old;
            return;
        }
        old.Release();
    }

    /// <summary>Makes room and order before a store: evicts the oldest entry when full, moves a stored URL to the back.</summary>
    public void ManageAudioCache(string newAudioUrl)
    {
        if (Order.Count >= player.maxCacheSize) RemoveOldestFromCache();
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
            player.LogInfo("移除缓存: " + url);
        }
    }

    /// <summary>Removes one URL's clip, releasing it.</summary>
    public void RemoveAudioFromCache(string audioUrl)
    {
        if (string.IsNullOrEmpty(audioUrl) || !_clips.Remove(audioUrl, out var clip)) return;
        clip.Release();
        player.LogInfo("移除缓存: " + audioUrl);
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
                player.LogInfo("移除缓存: " + url);
            }
        }
    }

    public void ReleaseAllCached()
    {
        foreach (var clip in _clips.Values) clip.Release();
        _clips.Clear();
        Order.Clear();
    }

    /// <summary>Forgets the downloads in flight; the caller has aborted them.</summary>
    public void ClearDownloads() => _downloads.Clear();

    public void AbortActiveRequests()
    {
        foreach (var download in _downloads.ToArray()) download.Abort();
        _downloads.Clear();
    }

    public void ReleaseUncachedClip()
    {
        UncachedClip?.Release();
        UncachedClip = null;
    }
}
