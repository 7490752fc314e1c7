using AvatarStage.Engine.Input;
using AvatarStage.Engine.Net;

namespace AvatarStage.AuxClients;

/// <summary>Drives an <see cref="AudioStreamingManager"/> from the keyboard (Space starts or stops, R restarts) and can load its text from a URL. Main thread.</summary>
public sealed class StreamingDemoController : Component
{
    /// <summary>Pieces a loaded or external text is cut into.</summary>
    public const int Division = 30;

    /// <summary>The manager; the scene's first when none is set.</summary>
    public AudioStreamingManager? streamingManager;

    /// <summary>Cut <see cref="externalBase64Data"/> at start.</summary>
    public bool useExternalData;

    /// <summary>Limit on each download, in whole seconds, so a server that stalls does not hold it for ever.</summary>
    public int timeoutSeconds = 60;

    /// <summary>Base64 PCM text given by the scene.</summary>
    public string externalBase64Data = "";

    /// <inheritdoc />
    protected override void Start()
    {
        streamingManager ??= Stage.FindObjectOfType<AudioStreamingManager>();
        if (useExternalData && !string.IsNullOrEmpty(externalBase64Data)) streamingManager?.SetStreamData(externalBase64Data, Division);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (streamingManager is not { } m) return;
        if (Input.GetKeyDown(Key.Space))
        {
            if (m.isStreaming) m.StopStreaming();
            else m.StartStreaming();
        }
        if (Input.GetKeyDown(Key.R))
        {
            m.StopStreaming();
            m.StartStreaming();
        }
    }

    /// <summary>Fetches base64 PCM text from <paramref name="url"/> and gives it to the manager.</summary>
    public void LoadFromURL(string url) => StartTask(Load(url ?? ""));

    private IEnumerator<Wait> Load(string url)
    {
        using var get = new WebGet(url) { Stage = Stage, Timeout = Math.Max(0, timeoutSeconds) };
        get.Send();
        yield return Wait.For(get);
        if (get.Result != DownloadResult.Success || get.Text is not { } text)
        {
            Log.Error("加载数据失败: " + get.Error);
            yield break;
        }
        if (streamingManager is null)
        {
            Log.Error("加载数据失败: no streaming manager");
            yield break;
        }
        streamingManager.SetStreamData(text, Division);
        Log.Info("Base64数据加载成功");
    }
}
