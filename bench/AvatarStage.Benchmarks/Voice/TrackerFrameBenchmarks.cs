using AvatarStage.Engine;
using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.LipSync;
using AvatarStage.Voice;
using BenchmarkDotNet.Attributes;
using WordItem = AvatarStage.Voice.AudioProgressExposer.WordItem;

namespace AvatarStage.Benchmarks.Voice;

/// <summary>
/// The tracker's own per-frame step (state check, word check, last-word check, seek key) on a playing clip with a
/// 10,000-word list: inside a word (the current word holds) and in a gap (a full search that finds nothing).
/// No report goes out in these frames, as in almost every frame of a clip.
/// </summary>
[MemoryDiagnoser]
public class TrackerFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private SteppedTracker _tracker = null!;
    private AudioSource _source = null!;

    /// <summary>Where the clip is held: inside a word, or in a gap between two.</summary>
    [Params("in a word", "in a gap")]
    public string Position { get; set; } = "in a word";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.AudioOut.Record = false;
        var avatar = _host.Stage.CreateObject("Avatar");
        _source = avatar.AddComponent<AudioSource>();
        avatar.AddComponent<LipSync>(l => l.Source = _source);
        var animator = avatar.AddComponent<Animator>(a => a.AddParameter("state", AnimatorParameterType.Int));
        _tracker = avatar.AddComponent<SteppedTracker>(t =>
        {
            t.targetAudioSource = _source;
            t.m_Animator = animator;
            t.enableDebugLogs = false;
        });
        _host.RunFrame();

        // Words of 0.4 s with 0.3 s gaps: word i from 0.7 i, a gap from 0.7 i + 0.4.
        var words = new WordItem[10_000];
        for (int i = 0; i < words.Length; i++) words[i] = new WordItem { word = "w" + i, startTime = 0.7f * i, endTime = 0.7f * i + 0.4f };
        var clip = AudioClip.Create("long", 48000 * 60 * 2, 1, 48000, stream: false);
        _tracker.SetWordItems(words);
        _source.Clip = clip;
        _tracker.SendAudioStartEvent("bench");
        _source.Play();
        _host.RunSeconds(30.9); // word 44 reported and current
        _source.Time = Position == "in a word" ? 31.0f : 31.27f;
        _host.RunFrames(2); // no frame runs from here, so the heard time holds still while the tracker is stepped
        for (int i = 0; i < 1000; i++) _tracker.Step();
        if (_tracker.LastState != AudioProgressExposer.AudioState.Playing || !_source.IsPlaying)
            throw new InvalidOperationException("the clip is not playing: the benchmark would time an idle tracker");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void TrackerStep() => _tracker.Step();

    /// <summary>The tracker with its frame step callable, so the benchmark times it alone.</summary>
    public sealed class SteppedTracker : AudioProgressExposer
    {
        public void Step() => Update();
    }
}
