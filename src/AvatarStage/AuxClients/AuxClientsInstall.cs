using AvatarStage.Engine.Audio;

namespace AvatarStage.AuxClients;

/// <summary>Which trial clients and players a scene carries.</summary>
[Flags]
public enum AuxClientSet
{
    /// <summary>None: the trial parts are not in a scene unless asked for.</summary>
    None = 0,
    /// <summary>The event-stream client (it connects at once) and its dispatcher.</summary>
    SseClient = 1,
    /// <summary>The streaming manager with its player, and the keyboard demo controller.</summary>
    StreamingDemo = 2,
    /// <summary>The raw-file player with its panel.</summary>
    SimplePcm = 4,
    /// <summary>The compressed-audio download player (it plays a test tone until a download).</summary>
    DownloadPlayer = 8,
    /// <summary>The FLAC players (they load their URL at once).</summary>
    FlacPlayers = 16,
}

/// <summary>The trial parts <see cref="AuxClientsInstall.Install"/> made; null for those not asked for.</summary>
public sealed record AuxClientParts(
    AdvancedSSEClient? Sse,
    AudioStreamingManager? Streaming,
    StreamingDemoController? Demo,
    SimplePCMPlayer? Simple,
    AudioDownloadPlayer? Download,
    FlacUrlPlayer? Flac,
    TestModel? Model);

/// <summary>Puts the auxiliary clients and players in a scene, each on an object of its own.</summary>
public static class AuxClientsInstall
{
    /// <summary>
    /// Adds the parts in <paramref name="which"/> to <paramref name="scene"/>; the PCM players get their wave-outs from
    /// <paramref name="waveOut"/> (the engine's buffered output when null). Main thread, while the scene is built.
    /// </summary>
    public static AuxClientParts Install(Scene scene, AuxClientSet which, WaveOut.Maker? waveOut = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var maker = waveOut ?? WaveOut.Mixer;
        AdvancedSSEClient? sse = null;
        AudioStreamingManager? streaming = null;
        StreamingDemoController? demo = null;
        SimplePCMPlayer? simple = null;
        AudioDownloadPlayer? download = null;
        FlacUrlPlayer? flac = null;
        TestModel? model = null;
        if (which.HasFlag(AuxClientSet.SseClient))
            sse = scene.CreateObject("AdvancedSSEClient").AddComponent<AdvancedSSEClient>();
        if (which.HasFlag(AuxClientSet.StreamingDemo))
        {
            var obj = scene.CreateObject("AudioStreamingManager");
            streaming = obj.AddComponent<AudioStreamingManager>(m => { m.autoStart = false; m.outputFactory = maker; });
            demo = scene.CreateObject("StreamingDemoController").AddComponent<StreamingDemoController>(d => d.streamingManager = streaming);
        }
        if (which.HasFlag(AuxClientSet.SimplePcm))
            simple = scene.CreateObject("SimplePCMPlayer").AddComponent<SimplePCMPlayer>(p => p.outputFactory = maker);
        if (which.HasFlag(AuxClientSet.DownloadPlayer))
        {
            var obj = scene.CreateObject("AudioDownloadPlayer");
            obj.AddComponent<AudioSource>();
            download = obj.AddComponent<AudioDownloadPlayer>();
        }
        if (which.HasFlag(AuxClientSet.FlacPlayers))
        {
            var f = scene.CreateObject("FlacUrlPlayer");
            f.AddComponent<AudioSource>();
            flac = f.AddComponent<FlacUrlPlayer>();
            var t = scene.CreateObject("TestModel");
            t.AddComponent<AudioSource>();
            model = t.AddComponent<TestModel>();
        }
        return new AuxClientParts(sse, streaming, demo, simple, download, flac, model);
    }
}
