using System.Diagnostics;
using System.Text.Json;

namespace AvatarStage.Reliability.Tests;

/// <summary>
/// The voice player and the stream player on a server that misbehaves every way HTTP can, and a soak of
/// requests, streams, cancels, pauses, preloads and scene loads. After each: the request ended, the segment
/// that could play did, and nothing is left: no clip held, no download or transfer, no frame task beyond rest.
/// </summary>
[Collection(nameof(AloneCollection))] // its heap and RSS figures are the process's, so nothing else may run beside it
public sealed class PlaybackUnderFaultsTests(HarnessServer server) : IClassFixture<HarnessServer>
{
    public static TheoryData<string> Faults =>
        ["/slow", "/trickle", "/stall", "/reset", "/truncated", "/lie", "/status/404", "/status/500", "/bomb/f", "http://127.0.0.1:1/refused.flac"];

    private static string Request(params (string Url, string Word)[] segments) => JsonSerializer.Serialize(new
    {
        type = "1", // long audio: the next segment is preloaded while one plays
        voiceInfo = segments.Select(s => new { audioUrl = s.Url, wordItems = new[] { new { word = s.Word, startTime = 0.0f, endTime = 0.05f } } }).ToArray(),
    });

    private static string Stream(int id, int records)
    {
        string audio = Convert.ToBase64String(new byte[2560]);
        var items = Enumerable.Range(1, records).Select(n => new { id, sortId = n, text = n == 1 ? "流" + id : "", audioData = audio, isFinal = n == records });
        return JsonSerializer.Serialize(items);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_segment_is_abandoned_the_next_plays_and_nothing_is_left(string fault)
    {
        using var stage = new InProcessStage { NetworkMs = 50 };
        var player = stage.Player!;
        player.maxDownloadTime = 3; // engine seconds: the stalled segment's wait, short so the test is
        stage.Stage.Downloads.DecodedSamples.MaxSamples = 1 << 20; // a bomb is refused here, as a near-bomb is by default
        int rest = AtRest(stage);
        string url = fault.StartsWith("http") ? fault : server.Url(fault);
        // The stream comes first: the request cancels it (a stream opened during a request would end the request).
        stage.Send("Avatar", "StartStreamFromAndroid", Stream(1, 6));
        stage.Send("Avatar", "StartCoroutineFromAndroid", Request((url, "坏"), (server.Url("/seg/after"), "好")));
        stage.RunUntil(() => stage.Host.Activity.CallsTo("onStageCoroutineFinished").Count > 0, "the request's end", 3000);
        Assert.Contains(stage.Host.Activity.CallsTo("onAudioProgressUpdated"), c => c.Args[4].AsString == server.Url("/seg/after"));
        AssertNothingLeft(stage, rest);
    }

    [Fact]
    public void A_soak_of_requests_streams_cancels_pauses_preloads_and_scene_loads_leaves_nothing_and_memory_flat()
    {
        var random = new Random(Scale.Seed + 4);
        int cycles = Scale.Count(80, 3000), requests = 0, streams = 0;
        using var stage = new InProcessStage { NetworkMs = 200 };
        int rest = AtRest(stage);
        long warm = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < cycles; i++)
        {
            if (i == cycles / 10) warm = SettledHeap();
            switch (random.Next(10))
            {
                case 0 or 1 or 2:
                    var segments = Enumerable.Range(0, 1 + random.Next(3))
                        .Select(k => (random.Next(8) == 0 ? server.Url("/status/500") : server.Url($"/seg/{i}-{k}"), "词" + k)).ToArray();
                    stage.Send("Avatar", "StartCoroutineFromAndroid", Request(segments));
                    requests++;
                    break;
                case 3 or 4:
                    stage.Send("Avatar", "StartStreamFromAndroid", Stream(i, 2 + random.Next(40)));
                    streams++;
                    break;
                case 5: stage.Send("Avatar", random.Next(2) == 0 ? "CancelPlayback" : "CancelStream"); break;
                case 6: stage.Send("Avatar", random.Next(2) == 0 ? "PauseAudio" : "PlayAudio"); break;
                case 7: stage.Player?.PreloadAudio(server.Url($"/seg/p{i}")); break;
                case 8: stage.Send("Avatar", "StopAudio"); break;
                default:
                    if (random.Next(4) == 0) stage.Send("ScenesManager", "LoadScene", random.Next(2) == 0 ? "Fight" : "MainScene");
                    break;
            }
            stage.RunFrames(1 + random.Next(40));
        }
        stage.AssertANormalRequestPlays(server);
        rest = AtRest(stage);
        AssertNothingLeft(stage, rest);
        long end = SettledHeap();
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Scale.Figure("soak: cycles / voice requests / streams", $"{cycles} / {requests} / {streams}");
        Scale.Figure("soak: frames", stage.Stage.Clock.FrameCount);
        Scale.Figure("soak: wall s", watch.Elapsed.TotalSeconds.ToString("0.0"));
        Scale.Figure("soak: managed heap after warm-up / at end KiB", $"{warm >> 10} / {end >> 10}");
        Scale.Figure("soak: peak RSS of the test process MiB", peak >> 20);
        Assert.True(end - warm < 32L << 20, $"managed heap grew {(end - warm) >> 20} MiB over the soak");
    }

    private static int AtRest(InProcessStage stage)
    {
        stage.Send("Avatar", "CancelPlayback");
        stage.Send("Avatar", "CancelStream");
        stage.RunFrames(3);
        return stage.Stage.TaskCount;
    }

    private static void AssertNothingLeft(InProcessStage stage, int restTasks)
    {
        stage.Send("Avatar", "CancelPlayback");
        stage.Send("Avatar", "CancelStream");
        stage.RunUntil(() => stage.Player!.ActiveRequestCount == 0 && stage.Stage.TaskCount <= restTasks, $"at rest ({restTasks} tasks)", 1200);
        // An aborted transfer counts until its worker lets go of it, which is wall time, not frames.
        Assert.True(SpinWait.SpinUntil(() => stage.Stage.Downloads.Running == 0, 10_000), "a transfer still runs");
        Assert.Equal(0, stage.Player!.CachedClipCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(0, stage.Stage.Downloads.DecodedSamples.HeldClips);
    }

    private static long SettledHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

/// <summary>Tests whose figures are the whole process's: they run after the others, one at a time.</summary>
[CollectionDefinition(nameof(AloneCollection), DisableParallelization = true)]
public sealed class AloneCollection;
