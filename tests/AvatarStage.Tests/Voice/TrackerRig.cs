using AvatarStage.Engine;
using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Scenes;
using AvatarStage.HostBridge;
using AvatarStage.Media;
using AvatarStage.Stream;
using AvatarStage.Voice;
using WordItem = AvatarStage.Voice.AudioProgressExposer.WordItem;

namespace AvatarStage.Tests.Voice;

/// <summary>One onAudioProgressUpdated call as the host got it.</summary>
public sealed record Report(float Progress, int State, int AudioType, string? Word, string? Url, int Frame)
{
    public bool IsWord => State == 1 && !string.IsNullOrEmpty(Word);
    public bool IsRepair => State == 4;
}

/// <summary>Stands in for the voice segment player: a one-segment request run at its turn, whose URL the reports carry.</summary>
public sealed class FakeVoicePlayer : Component
{
    public VoiceRequestRun Run { get; private set; } = new([], 0);

    public string currentPlayingUrl => Run.Url;

    public void Plays(string url)
    {
        Run = new VoiceRequestRun([new VoiceInfo { audioUrl = url }], 0);
        Run.Enter(0);
    }
}

/// <summary>
/// The avatar's object as the tracker sees it, headless: an audio source on the virtual output, the lip sync, an
/// animator with "state", a stand-in voice player and the tracker, in that order, and the scene's media controller,
/// which moves the mouth. Clips are a quiet generated tone.
/// </summary>
public sealed class TrackerRig : IDisposable
{
    public const string Url = "http://127.0.0.1/lesson/1.flac";
    public const int Rate = 48000;

    public TrackerRig(double frameDelta = 1.0 / 60, bool withPlayer = true, bool withStreaming = false, bool installActivity = true)
    {
        Host = new HeadlessHost(frameDelta, installActivity: installActivity);
        Avatar = Host.Stage.CreateObject("Avatar");
        Source = Avatar.AddComponent<AudioSource>();
        LipSync = Avatar.AddComponent<LipSync>(l => l.Source = Source);
        Animator = Avatar.AddComponent<Animator>(a => a.AddParameter("state", AnimatorParameterType.Int));
        Mouth = Host.Stage.CreateObject("AudioController").AddComponent<AudioController>(c => c.animator = Animator);
        if (withPlayer) Player = Avatar.AddComponent<FakeVoicePlayer>(p => p.Plays(Url));
        if (withStreaming) Streaming = Avatar.AddComponent<StreamingPlayer>();
        Tracker = Avatar.AddComponent<AudioProgressExposer>(t =>
        {
            t.targetAudioSource = Source;
            t.m_Animator = Animator;
        });
        if (Player is not null) Tracker.Follow(Player.Run);
        Host.RunFrame(); // Start: the tracker finds its companions and the host
    }

    public HeadlessHost Host { get; }
    public SceneObject Avatar { get; }
    public AudioSource Source { get; }
    public LipSync LipSync { get; }
    public Animator Animator { get; }
    public AudioController Mouth { get; }
    public FakeVoicePlayer? Player { get; }
    public StreamingPlayer? Streaming { get; }
    public AudioProgressExposer Tracker { get; }

    public static AudioClip Clip(float seconds, string name = "segment")
    {
        int n = (int)Math.Round(seconds * Rate);
        return AudioClip.Create(name, n, 1, Rate, stream: false, pcmReader: data =>
        {
            for (int i = 0; i < data.Length; i++) data[i] = 0.1f * MathF.Sin(i * 0.05f);
        });
    }

    /// <summary>Words of <paramref name="length"/> seconds each with <paramref name="gap"/> between, from <paramref name="first"/> on, named w0, w1, ...</summary>
    public static WordItem[] Words(int count, float first, float length, float gap)
    {
        var words = new WordItem[count];
        float t = first;
        for (int i = 0; i < count; i++)
        {
            words[i] = new WordItem { word = "w" + i, startTime = t, endTime = t + length };
            t += length + gap;
        }
        return words;
    }

    /// <summary>Starts a clip as the voice player does: reset, words and type, start report, play.</summary>
    public AudioClip StartClip(float seconds, WordItem[]? words, int audioType = 0)
    {
        var clip = Clip(seconds);
        Tracker.ResetAllPlaybackStates();
        Tracker.SetWordItems(words);
        Tracker.SetAudioType(audioType);
        Source.Stop();
        Source.Clip = clip;
        Tracker.SendAudioStartEvent(Url);
        Tracker.SetWordItems(words);
        Tracker.SetAudioType(audioType);
        Source.Play();
        return clip;
    }

    public IReadOnlyList<Report> Reports => Host.Activity.CallsTo(HostCallbacks.AudioProgressUpdated).Select(c => new Report(
        c.Args[0].AsFloat, c.Args[1].AsInt, c.Args[2].AsInt, c.Args[3].AsString, c.Args[4].AsString, c.Frame)).ToList();

    /// <summary>The words the host received by word or repair report, in order.</summary>
    public List<string?> WordsHeard() => Reports.Where(r => r.IsWord || r.IsRepair).Select(r => r.Word).ToList();

    /// <summary>The state reports (empty word), as state numbers in order.</summary>
    public List<int> States() => Reports.Where(r => string.IsNullOrEmpty(r.Word)).Select(r => r.State).ToList();

    public IEnumerable<string> TrackerLines => Host.LogLines.Where(l => l.StartsWith("[AudioProgressExposer] ")).Select(l => l["[AudioProgressExposer] ".Length..]);

    public void RunUntilCompleted(int maxFrames = 2000) =>
        Host.RunUntil(() => Reports.Any(r => r.State == 3), maxFrames, "completed report");

    public void Dispose() => Host.Dispose();
}
