using System.Text.Json;
using AvatarStage.Engine;
using AvatarStage.Engine.Host;
using AvatarStage.HostBridge;
using AvatarStage.Scenes.Definitions;
using AvatarStage.Voice;

namespace AvatarStage.Tests.Voice;

/// <summary>The main scene on a headless host, with helpers to send voice requests and read what the host got.</summary>
internal sealed class VoiceStage : IDisposable
{
    public VoiceStage(double frameDelta = 1.0 / 60)
    {
        Host = new HeadlessHost(frameDelta);
        Host.Stage.Registry.Add(MainScene.Name, scene => Parts = MainScene.Build(scene));
        Host.Stage.Scenes.Load(MainScene.Name);
        Host.RunFrame();
        Host.AudioOut.Record = false;
    }

    public HeadlessHost Host { get; }

    public MainSceneParts Parts { get; private set; } = null!;

    public RuntimeAudioClipPlayer Player => Parts.Player;

    public void Send(string method, string? arg = null) => Host.Stage.HostMessages.Post("Avatar", method, arg);

    public void Request(int type, params (string Url, (string Word, float Start, float End)[] Words)[] segments) =>
        Send("StartCoroutineFromAndroid", Json(type, segments));

    public static string Json(int type, params (string Url, (string Word, float Start, float End)[] Words)[] segments) =>
        JsonSerializer.Serialize(new
        {
            type = type.ToString(),
            voiceInfo = segments.Select(s => new
            {
                audioUrl = s.Url,
                wordItems = s.Words.Select(w => new { word = w.Word, startTime = w.Start, endTime = w.End }).ToArray(),
            }).ToArray(),
        });

    /// <summary>
    /// Runs frames until the condition holds. Before each frame it gives a download in flight up to
    /// <paramref name="networkMs"/> of wall time to finish, so virtual frames do not race past the loopback network.
    /// </summary>
    public int RunUntil(Func<bool> condition, string what, int maxFrames = 3000, int networkMs = 2000) =>
        Host.RunUntil(() =>
        {
            if (condition()) return true;
            SpinWait.SpinUntil(() => Player.DownloadsSettled, networkMs);
            return false;
        }, maxFrames, what);

    public void RunFrames(int frames, int networkMs = 2000)
    {
        for (int i = 0; i < frames; i++)
        {
            SpinWait.SpinUntil(() => Player.DownloadsSettled, networkMs);
            Host.RunFrame();
        }
    }

    public IReadOnlyList<HostCallback> Finished => Host.Activity.CallsTo(HostCallbacks.StageCoroutineFinished);

    public IReadOnlyList<HostCallback> Progress => Host.Activity.CallsTo(HostCallbacks.AudioProgressUpdated);

    /// <summary>The words of word reports (state 1) and repair reports (state 4), in order.</summary>
    public List<string> Words => Progress
        .Where(c => c.Args[3].AsString is { Length: > 0 })
        .Select(c => c.Args[3].AsString!)
        .ToList();

    public IEnumerable<string> PlayerLines => Host.LogLines.Where(l => l.StartsWith("[AudioPlayer", StringComparison.Ordinal));

    public bool Logged(string line) => Host.LogLines.Contains(line);

    public void Dispose() => Host.Dispose();
}
