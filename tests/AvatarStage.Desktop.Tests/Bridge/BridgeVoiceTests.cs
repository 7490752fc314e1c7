/*
 * Plays a two-segment voice request end to end: it goes in through a bridge client, the main scene
 * fetches the audio over HTTP, and the finishing callback comes back over the bridge. xUnit runs
 * InitializeAsync before the test, so the content server is listening and its address can be
 * written into the request. The sender disconnects straight after sending, and a second client
 * watches for the end.
 */
using AvatarStage.Serving;
using AvatarStage.Testing;
using AvatarStage.Stream;
using AvatarStage.Engine.Host;
using AvatarStage.Scenes.Definitions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AvatarStage.Desktop.Tests.Bridge;

/// <summary>A voice request through the bridge against the main scene and a real content server.</summary>
public sealed class BridgeVoiceTests : IAsyncLifetime
{
    private WebApplication? _content;
    private string _base = "";

    public async Task InitializeAsync()
    {
        var app = Loopback.Build();
        // The route carries the length wanted, so /seg/0.4 answers with 0.4 s of audio and no
        // files are needed.
        app.MapGet("/seg/{seconds:double}", (double seconds) => Results.Bytes(Wav(seconds), "audio/wav"));
        await app.StartAsync();
        _content = app;
        _base = Loopback.BaseUrl(app);
    }

    public async Task DisposeAsync()
    {
        if (_content is not null) await _content.DisposeAsync();
    }

    [Fact]
    public void A_request_plays_to_its_end_and_a_client_that_left_midway_costs_the_stage_nothing()
    {
        using var rig = new BridgeRig(stage =>
        {
            SceneCatalog.Register(stage);
            stage.Scenes.Load(MainScene.Name);
        });
        string request = $$"""
            {"type":"0","voiceInfo":[
              {"audioUrl":"{{_base}}/seg/0.4","wordItems":[{"word":"你","startTime":0.0,"endTime":0.2},{"word":"好","startTime":0.2,"endTime":0.4}]},
              {"audioUrl":"{{_base}}/seg/0.3","wordItems":[]}]}
            """;

        var leaver = rig.Connect();
        using var stayer = rig.Connect();
        rig.Pump(leaver.SendAsync(new HostMessage("Avatar", "StartCoroutineFromAndroid", request)), "send request");
        // Abort drops the connection without a close handshake, as a crashed client would.
        leaver.Socket.Abort();
        leaver.Dispose();

        string done = rig.Pump(stayer.WaitForAsync(t => t.Contains("onStageCoroutineFinished")), "request finished");
        var finished = ((HostWireCallback)HostWire.ParseFrame(done)).Callback;
        Assert.Equal([HostValue.String("success: 所有音频播放完成")], finished.Args);
        // 0.4 s and 0.3 s played one after the other take at least 0.7 s of stage time.
        Assert.True(finished.Time >= 0.7, $"finished at {finished.Time} s, before both segments could be heard");
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Level == Engine.Logging.LogLevel.Error);
        rig.Pump(Task.Run(async () => { while (rig.Server.ClientCount != 1) await Task.Delay(5); }), "the leaver is let go");
    }

    /// <summary>A 16 kHz mono 16-bit WAV of a quiet tone.</summary>
    private static byte[] Wav(double seconds)
    {
        // Rounding guards against a product just under a whole number: 0.3 s must give 4800
        // samples, not 4799.
        var tone = new float[(int)Math.Round(seconds * 16000)];
        for (int i = 0; i < tone.Length; i++) tone[i] = (float)(3000.0 / 32767 * Math.Sin(2 * Math.PI * 220 * i / 16000));
        return WavCodec.Encode(tone, 1, 16000);
    }
}
