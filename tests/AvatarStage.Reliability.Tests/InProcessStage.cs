using AvatarStage.Engine;
using AvatarStage.Engine.Host;
using AvatarStage.Scenes.Definitions;
using AvatarStage.Voice;

namespace AvatarStage.Reliability.Tests;

/// <summary>
/// Every built-in scene on a headless host, started in the main scene, as the app runs it. Frames step in
/// virtual time; before each, a download in flight gets some wall time, so frames do not race the loopback network.
/// </summary>
internal sealed class InProcessStage : IDisposable
{
    public InProcessStage()
    {
        Host = new HeadlessHost();
        Host.AudioOut.Record = false;
        Host.Stage.Downloads.DecodedSamples.MaxSamples = HarnessServer.SmallBudget;
        SceneCatalog.Register(Host.Stage);
        Host.Stage.Scenes.Load(MainScene.Name);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public Stage Stage => Host.Stage;

    /// <summary>The voice player of the scene loaded now, or null outside the main scene.</summary>
    public RuntimeAudioClipPlayer? Player => Stage.FindObjectOfType<RuntimeAudioClipPlayer>();

    public void Send(string obj, string method, string? arg = null) => Stage.HostMessages.Post(obj, method, arg);

    /// <summary>Wall time a frame gives a download in flight; a server that stalls on purpose wants it short.</summary>
    public int NetworkMs { get; set; } = 2000;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunUntil(Func<bool> condition, string what, int maxFrames = 3000) =>
        Host.RunUntil(() =>
        {
            if (condition()) return true;
            SpinWait.SpinUntil(() => Player?.DownloadsSettled ?? true, NetworkMs);
            return false;
        }, maxFrames, what);

    private void Step()
    {
        SpinWait.SpinUntil(() => Player?.DownloadsSettled ?? true, NetworkMs);
        Host.RunFrame();
    }

    public int Finished(string text) => Host.Activity.CallsTo("onStageCoroutineFinished").Count(c => c.Args[0].AsString == text);

    /// <summary>Back to the main scene, then a normal request must play to its end with its one word reported.</summary>
    public void AssertANormalRequestPlays(HarnessServer server)
    {
        RunFrames(2); // anything still queued takes effect first
        if (Stage.Scenes.ActiveScene.Name != MainScene.Name || Player is null)
        {
            int loaded = Host.Activity.CallsTo("onStageResourcesLoaded").Count;
            Send("ScenesManager", "LoadScene", MainScene.Name);
            RunUntil(() => Host.Activity.CallsTo("onStageResourcesLoaded").Count > loaded && Player is not null, "back in the main scene");
            RunFrames(2);
        }
        int before = Finished("success: 所有音频播放完成");
        int words = Host.Activity.CallsTo("onAudioProgressUpdated").Count(c => c.Args[3].AsString == "你好");
        Send("Avatar", "StartCoroutineFromAndroid", HostClient.VoiceRequest(server.Url("/seg")));
        RunUntil(() => Finished("success: 所有音频播放完成") > before, "the normal request's success", 1200);
        Assert.True(Host.Activity.CallsTo("onAudioProgressUpdated").Count(c => c.Args[3].AsString == "你好") > words, "the word was not reported");
    }

    public void Dispose() => Host.Dispose();
}
