using System.Globalization;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Net;

namespace AvatarStage.AuxClients;

/// <summary>A trial player: downloads a FLAC file as a clip and plays it; the host can point it at another URL. Main thread.</summary>
public sealed class TestModel : Component
{
    /// <summary>Plays the clip; the one on the object when none is set.</summary>
    public AudioSource? audioSource;

    /// <summary>The file to play (a textbook recording on the content server); on this machine until it is set, so nothing is fetched from outside unasked.</summary>
    public string flacAudioUrl = "http://127.0.0.1/largemodel/textbook_audio/1";

    /// <summary>Limit on each download, in whole seconds, so a server that stalls does not hold it for ever.</summary>
    public int timeoutSeconds = 60;

    private AudioClip? _clip;
    private bool _begun;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_begun) return;
        _begun = true;
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource is null)
        {
            Log.Error("No AudioSource found!");
            return;
        }
        StartTask(Load(audioSource));
    }

    /// <summary>Stops the sound and any download, drops the clip and loads <see cref="flacAudioUrl"/> again.</summary>
    public void ReloadAudio()
    {
        StopAllTasks();
        if (audioSource is null) return;
        if (audioSource.IsPlaying) audioSource.Stop();
        audioSource.Clip = null;
        _clip?.Release();
        _clip = null;
        StartTask(Load(audioSource));
    }

    /// <summary>Plays another file instead. Host message.</summary>
    public void ChangeAudioUrl(string newUrl)
    {
        flacAudioUrl = newUrl ?? "";
        ReloadAudio();
    }

    private IEnumerator<Wait> Load(AudioSource source)
    {
        Log.Info("Starting FLAC audio download...");
        using var download = new AudioClipDownload(flacAudioUrl, AudioType.Flac) { Stage = Stage, Timeout = Math.Max(0, timeoutSeconds) };
        download.Send();
        yield return Wait.For(download);
        if (download.Result != DownloadResult.Success || download.TakeClip() is not { } clip)
        {
            Log.Error("FLAC download failed: " + download.Error);
            yield break;
        }
        var previous = _clip;
        _clip = clip;
        source.Clip = clip;
        previous?.Release();
        source.Play();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "音频时间为------{0},当前播放时间为:{1}", clip.Length, source.Time));
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _clip?.Release();
}
