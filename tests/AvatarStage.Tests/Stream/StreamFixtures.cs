using System.Buffers.Binary;
using System.Text;
using AvatarStage.Engine;
using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Scenes;
using AvatarStage.HostBridge;
using AvatarStage.Media;
using AvatarStage.Stream;

namespace AvatarStage.Tests.Stream;

/// <summary>One stream progress report as the host received it.</summary>
public readonly record struct Report(int Id, int Segment, int State, string? Text, bool IsFinal, double Time);

/// <summary>Records as the host writes them: 80 ms chunks of a constant level, so the heard output shows any gap.</summary>
public static class Records
{
    public const float Level = 0.25f;

    public static string Chunk(float level = Level, int bytes = StreamRecordReader.ChunkBytes)
    {
        var pcm = new byte[bytes];
        short value = (short)(level * 32768);
        for (int i = 0; i + 1 < bytes; i += 2) BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i), value);
        return Convert.ToBase64String(pcm);
    }

    public static string One(int id, int sortId, string text = "", bool isFinal = false, string? audio = null) =>
        $$"""{"id":{{id}},"sortId":{{sortId}},"text":"{{text}}","audioData":"{{audio ?? Chunk()}}","isFinal":{{(isFinal ? "true" : "false")}}}""";

    public static string Array(IEnumerable<string> records) => "[" + string.Join(",", records) + "]";

    /// <summary>
    /// A stream of <paramref name="chunks"/> records (the last one final and empty) whose texts sit at the given
    /// sequence numbers, named "t{sortId}".
    /// </summary>
    public static List<string> Stream(int id, int chunks, params int[] textAt)
    {
        var list = new List<string>();
        for (int s = 1; s <= chunks; s++) list.Add(One(id, s, textAt.Contains(s) ? "t" + s : ""));
        list.Add(One(id, chunks + 1, isFinal: true, audio: ""));
        return list;
    }
}

/// <summary>A headless stage with the avatar's object (audio source, animator, lip sync and the stream player) and the media controller that moves its mouth.</summary>
public sealed class StreamStage : IDisposable
{
    public StreamStage(bool showLog = true)
    {
        Host = new HeadlessHost();
        Avatar = Host.Stage.CreateObject("Avatar");
        Source = Avatar.AddComponent<AudioSource>();
        Animator = Avatar.AddComponent<Animator>();
        Animator.AddParameter(StreamingPlayer.AnimatorStateParameter, AnimatorParameterType.Int);
        LipSync = Avatar.AddComponent<LipSync>(l => l.Source = Source);
        Host.Stage.CreateObject("AudioController").AddComponent<AudioController>(c => c.animator = Animator);
        Player = StreamingPlayer.Install(Avatar, showLog);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public SceneObject Avatar { get; }
    public AudioSource Source { get; }
    public Animator Animator { get; }
    public LipSync LipSync { get; }
    public StreamingPlayer Player { get; }

    public double Now => Host.Stage.Clock.TimeAsDouble;

    public int AnimatorState => Animator.GetInteger(StreamingPlayer.AnimatorStateParameter);

    public void Send(IEnumerable<string> records) => Player.StartStreamFromAndroid(Records.Array(records));

    public void Send(params string[] records) => Send((IEnumerable<string>)records);

    public List<Report> Reports => Host.Activity.CallsTo(HostCallbacks.StreamAudioProgressUpdated)
        .Select(c => new Report(c.Args[0].AsInt, c.Args[1].AsInt, c.Args[2].AsInt, c.Args[3].AsString, c.Args[4].AsBoolean, c.Time))
        .ToList();

    public bool LogHas(string text) => Host.LogLines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs until the stream has reported its end, or fails.</summary>
    public void RunToCompletion(int maxFrames = 60 * 120) =>
        Host.RunUntil(() => Reports.Any(r => r.State == (int)StreamState.Completed), maxFrames, "the completion report");

    public void Dispose() => Host.Dispose();
}
