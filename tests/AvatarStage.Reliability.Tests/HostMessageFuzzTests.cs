using System.Text;
using System.Text.Json;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Logging;

namespace AvatarStage.Reliability.Tests;

/// <summary>
/// Every host message of the contract, with generated and mutated arguments, on the whole app in one stage: the
/// frame loop never dies, and afterwards the stage is whole (the main scene back, a normal request plays, nothing
/// left in flight). The wire's own reader gets the same inputs as frames and must answer each with a message or
/// an error, never an exception.
/// </summary>
public sealed class HostMessageFuzzTests(HarnessServer server) : IClassFixture<HarnessServer>
{
    // object, method, a valid argument to mutate (null: the method takes none)
    private (string Object, string Method, string? Valid)[] Receivers() =>
    [
        ("Avatar", "StartCoroutineFromAndroid", VoiceRequest()),
        ("Avatar", "CancelPlayback", null), ("Avatar", "PauseAudio", null), ("Avatar", "PlayAudio", null),
        ("Avatar", "StopAudio", null), ("Avatar", "PlayVideo", null), ("Avatar", "StopVideo", null),
        ("Avatar", "StartStreamFromAndroid", StreamRecords()), ("Avatar", "CancelStream", null),
        ("ResourceLoader", "ReceiveSteeringWheel", "{\"angle\":\"45\",\"padding\":\"0.5\"}"),
        ("ResourceLoader", "ReceiveTopTab", "2"), ("ResourceLoader", "ReceiveOtherButton", "131"),
        ("ResourceLoader", "Changegame", null), ("ResourceLoader", "Changeman", null), ("ResourceLoader", "ReloadResources", null),
        ("AndroidKeyReceiver", "ReceiveSteeringWheel", "30"), ("AndroidKeyReceiver", "ReceiveTopTab", "1"),
        ("AndroidKeyReceiver", "ReceiveOtherButton", "66"),
        ("ScenesManager", "LoadScene", "MainScene"), ("ceshidongzuo", "TriggerJumpFromExternal", null),
    ];

    private string VoiceRequest() => JsonSerializer.Serialize(new
    {
        type = "1",
        voiceInfo = new[]
        {
            new { audioUrl = server.Url("/seg/a"), wordItems = new[] { new { word = "天空", startTime = 0.0f, endTime = 0.05f } } },
            new { audioUrl = server.Url("/seg/b"), wordItems = new[] { new { word = "蓝色", startTime = 0.0f, endTime = 0.1f } } },
        },
    });

    private static string StreamRecords()
    {
        string audio = Convert.ToBase64String(new byte[2560]);
        return $"[{{\"id\":7,\"sortId\":1,\"text\":\"你好\",\"audioData\":\"{audio}\",\"isFinal\":false}},{{\"id\":7,\"sortId\":2,\"text\":\"\",\"audioData\":\"\",\"isFinal\":true}}]";
    }

    [Fact]
    public void Mutated_arguments_to_every_receiver_never_stop_the_frames_and_leave_the_stage_whole()
    {
        var mutator = new Mutator(Scale.Seed);
        var receivers = Receivers();
        int inputs = Scale.Count(1500, 30_000);
        using var stage = new InProcessStage();
        var failures = new Dictionary<string, int>();
        stage.Host.Stage.Log.ReceivedThreaded += e =>
        {
            if (e.Level != LogLevel.Exception) return;
            lock (failures) failures[e.Message.Split(':')[0]] = failures.GetValueOrDefault(e.Message.Split(':')[0]) + 1;
        };
        for (int i = 0; i < inputs; i++)
        {
            var (obj, method, valid) = receivers[mutator.Random.Next(receivers.Length)];
            string? arg = valid is null
                ? (mutator.Random.Next(4) == 0 ? mutator.Json("{}") : null)
                : mutator.Random.Next(6) == 0 ? valid : mutator.Json(valid);
            if (method == "LoadScene" && mutator.Random.Next(3) == 0) arg = new[] { "Fight", "Demo", "test", "1", "MainScene" }[mutator.Random.Next(5)];
            stage.Send(obj, method, arg);
            if (mutator.Random.Next(4) == 0) stage.RunFrames(1 + mutator.Random.Next(3));
        }
        stage.RunFrames(30);

        // Whole again: cancel what runs, then a normal request plays and nothing is left in flight.
        stage.Send("Avatar", "CancelPlayback");
        stage.Send("Avatar", "CancelStream");
        stage.AssertANormalRequestPlays(server);
        stage.RunUntil(() => stage.Player!.ActiveRequestCount == 0, "no download left", 600);
        Assert.True(SpinWait.SpinUntil(() => stage.Stage.Downloads.Running == 0, 10_000), "a transfer is still running");
        Scale.Figure("host messages: mutated inputs tried", inputs);
        Scale.Figure("host messages: failures the engine caught and logged", failures.Count == 0 ? "none" : string.Join(", ", failures.Select(f => $"{f.Key} ×{f.Value}")));
    }

    [Fact]
    public void The_wire_reader_answers_every_mutated_frame_with_a_message_or_an_error()
    {
        var mutator = new Mutator(Scale.Seed + 1);
        string valid = Encoding.UTF8.GetString(HostWire.WriteMessage(new HostMessage("Avatar", "StartCoroutineFromAndroid", VoiceRequest())));
        int inputs = Scale.Count(20_000, 500_000);
        int messages = 0;
        for (int i = 0; i < inputs; i++)
        {
            string text = mutator.Json(valid);
            // Invalid UTF-16 written out as UTF-8 replaces the lone half, as a careless host's encoder would.
            var frame = mutator.Random.Next(8) == 0 ? mutator.Bytes(Encoding.UTF8.GetBytes(text)) : Encoding.UTF8.GetBytes(text);
            var message = HostWire.ParseMessage(frame, out string? error);
            Assert.True(message is not null ^ error is not null, $"input {i} (seed {Scale.Seed + 1}): both or neither");
            if (message is not null) messages++;
        }
        Scale.Figure("wire reader: mutated frames tried", inputs);
        Scale.Figure("wire reader: frames that were still messages", messages);
    }
}
