using System.Globalization;
using AvatarStage.Common;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.Net;

namespace AvatarStage.AuxClients;

/// <summary>
/// A trial player: downloads a compressed audio file (MP3 by default) into a clip, keeps it per URL and plays it on
/// the object's audio source; until then the source plays an endless 440 Hz test tone. P plays the source again.
/// One per stage. Main thread, except the tone reader, which the audio thread calls.
/// </summary>
public sealed class AudioDownloadPlayer : Singleton<AudioDownloadPlayer>
{
    /// <summary>Samples (and rate) of the one-second test tone.</summary>
    public const int ToneSamples = 44100;

    /// <summary>The file <see cref="DownloadAudio"/> fetches; on this machine until it is set, so nothing is fetched from outside unasked.</summary>
    public string defaultAudioUrl = "http://127.0.0.1/audio/sample.mp3";

    /// <summary>Limit on each download, in whole seconds, so a server that stalls does not hold it for ever.</summary>
    public int timeoutSeconds = 60;

    /// <summary>Clips downloaded so far, by URL. Released with the component.</summary>
    public readonly Dictionary<string, AudioClip> audioCache = [];

    /// <summary>Taken from the object when the component first becomes active.</summary>
    public AudioSource? audioSource;

    /// <summary>The last downloaded clip.</summary>
    public AudioClip? downloadedClip;

    /// <summary>The URL <see cref="PlayAudio"/> looks up in the cache.</summary>
    public string audioUrl = "";

    /// <summary>Set when <see cref="PlayAudio"/> starts the source.</summary>
    public bool isPlaying;

    private readonly float[] _tone = new float[ToneSamples];
    private int _readIndex; // audio thread only
    private AudioClip? _toneClip;
    private bool _begun;
    private readonly HashSet<AudioClipDownload> _inFlight = [];

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_begun) return;
        _begun = true;
        audioSource = GetComponent<AudioSource>();
        for (int i = 0; i < ToneSamples; i++) _tone[i] = (float)Math.Sin(2 * Math.PI * 440 * i / ToneSamples);
        _toneClip = AudioClip.Create("DynamicPCM", ToneSamples, 1, ToneSamples, stream: true, OnAudioRead);
        if (audioSource is null)
        {
            Log.Error("AudioDownloadPlayer: no audio source on its object", this);
            return;
        }
        audioSource.Clip = _toneClip;
        audioSource.Play();
    }

    /// <summary>Fills <paramref name="data"/> with the tone from where the last read stopped, round and round. Audio thread.</summary>
    public void OnAudioRead(float[] data)
    {
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = _tone[_readIndex];
            if (++_readIndex == ToneSamples) _readIndex = 0;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.P)) audioSource?.Play();
    }

    /// <summary>Downloads <see cref="defaultAudioUrl"/> and plays it.</summary>
    public void DownloadAudio()
    {
        audioUrl = defaultAudioUrl;
        StartTask(DownloadAudioTask(audioUrl, audioSource));
    }

    /// <summary>Downloads <paramref name="url"/> into the cache and plays it. The source argument is not used: the component's own plays.</summary>
    public IEnumerator<Wait> DownloadAudioTask(string url, AudioSource? source)
    {
        Log.Info("开始下载");
        using var download = new AudioClipDownload(url) { Stage = Stage, Timeout = Math.Max(0, timeoutSeconds) };
        _inFlight.Add(download);
        try
        {
            download.Send();
            yield return Wait.For(download);
        }
        finally { _inFlight.Remove(download); }
        if (download.Result != DownloadResult.Success || download.TakeClip() is not { } clip)
        {
            Log.Info("下载失败:error");
            Log.Warning("下载失败: " + download.Error);
            yield break;
        }
        if (audioCache.TryGetValue(url, out var old) && !ReferenceEquals(old, clip)) old.Release();
        audioCache[url] = clip;
        downloadedClip = clip;
        Log.Info(Fmt($"采样率: {clip.Frequency} Hz"));
        Log.Info(Fmt($"声道数: {clip.Channels}"));
        Log.Info(Fmt($"采样点数: {clip.Samples}"));
        Log.Info(Fmt($"长度: {clip.Length} 秒"));
        Log.Info(Fmt($"估算比特率: {EstimatedKbps(clip.Samples, clip.Channels, clip.Length)} kbps"));
        Log.Info(Fmt($"Correct audio length: {(float)clip.Samples / clip.Frequency} seconds"));
        PlayAudio();
    }

    /// <summary>Bit rate of the clip as 16-bit PCM, in kbit/s.</summary>
    public static float EstimatedKbps(int samples, int channels, float lengthSeconds) =>
        lengthSeconds > 0 ? (long)samples * channels * 16 / lengthSeconds / 1000 : 0;

    /// <summary>Puts the cached clip of <see cref="audioUrl"/> on the source, if there is one, and plays whatever the source holds.</summary>
    public void PlayAudio()
    {
        if (audioSource is null) return;
        if (audioCache.TryGetValue(audioUrl, out var cached) && !cached.IsReleased)
        {
            Log.Info("从缓存获取音频: " + audioUrl);
            audioSource.Clip = cached;
        }
        if (audioSource.Clip is not null)
        {
            audioSource.Play();
            isPlaying = true;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (var d in _inFlight) d.Dispose();
        foreach (var clip in audioCache.Values) clip.Release();
        audioCache.Clear();
        downloadedClip?.Release();
        _toneClip?.Release();
        base.OnDestroy();
    }

    private static string Fmt(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
