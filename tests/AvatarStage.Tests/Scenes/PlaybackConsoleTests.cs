/*
 * Loads the main scene on a headless host with or without playback console options and checks what
 * they add to it. With options, the console and trial players are in the scene, and a space key
 * press starts a request that is followed to its end report. The segment server is shared by the
 * class, so its tones must be registered before a scene that fetches them is loaded.
 */
using AvatarStage.AuxClients;
using AvatarStage.Diagnostics;
using AvatarStage.Engine;
using AvatarStage.Engine.Input;
using AvatarStage.HostBridge;
using AvatarStage.Scenes.Definitions;
using AvatarStage.Tests.Voice;
using AvatarStage.Voice;

namespace AvatarStage.Tests.Scenes;

/// <summary>The main scene with the playback console and the trial players, as the app's --console puts them there.</summary>
public sealed class PlaybackConsoleTests(SegmentServer server) : IClassFixture<SegmentServer>
{
    /// <summary>
    /// Null options leave the console and its trial players out of the scene. The caller owns the
    /// returned host and must dispose it.
    /// </summary>
    private static HeadlessHost LoadMainScene(PlaybackConsoleOptions? console)
    {
        var host = new HeadlessHost();
        SceneCatalog.Register(host.Stage, console);
        host.Stage.Scenes.Load(MainScene.Name);
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void With_the_console_the_main_scene_plays_its_test_request_from_the_content_server_and_carries_the_trial_players()
    {
        foreach (var name in new[] { "s1.flac", "s2.flac", "s3.flac" }) server.Tone(name, 0.3);
        using var host = LoadMainScene(new PlaybackConsoleOptions(server.Url("/seg/")));
        var avatar = host.Stage.Find("Avatar")!;
        Assert.NotNull(avatar.GetComponent<RuntimeAudioClipPlayerTester>());
        Assert.Contains(RuntimeAudioClipPlayerTester.PanelTitle, host.Stage.Gui.DrawList.Texts);
        Assert.Equal(server.Url("/seg/s1.flac"), host.Stage.FindObjectOfType<FlacUrlPlayer>()!.flacUrl);
        Assert.Equal(server.Url("/seg/s1.flac"), host.Stage.FindObjectOfType<TestModel>()!.flacAudioUrl);
        Assert.NotNull(host.Stage.FindObjectOfType<StreamingDemoController>());
        Assert.NotNull(host.Stage.FindObjectOfType<AudioDownloadPlayer>());
        // Two hits are awaited because both FLAC players were given s1.flac.
        Assert.True(SpinWait.SpinUntil(() => server.Hits("/seg/s1.flac") >= 2, 10_000), "the FLAC trial players fetch their segment");

        host.Stage.Input.Tap(Key.Space);
        host.RunUntil(() =>
        {
            // Downloads run in real time while frames are simulated, so each check waits up to two
            // seconds for them; otherwise the 3000 frames could run out first.
            SpinWait.SpinUntil(() => avatar.GetComponent<RuntimeAudioClipPlayer>()!.DownloadsSettled, 2000);
            return host.Activity.CallsTo(HostCallbacks.StageCoroutineFinished).Count > 0;
        }, 3000, "the console's request ends");
        Assert.Equal(RuntimeAudioClipPlayer.SuccessText, host.Activity.CallsTo(HostCallbacks.StageCoroutineFinished).Single().Args[0].AsString);
        // s1.flac is left out of the count because the trial players fetch it too.
        Assert.Equal((1, 1), (server.Hits("/seg/s2.flac"), server.Hits("/seg/s3.flac")));
    }

    [Fact]
    public void Without_a_content_server_every_trial_player_s_address_stays_on_this_machine()
    {
        using var host = LoadMainScene(new PlaybackConsoleOptions(null));
        string[] urls = [host.Stage.FindObjectOfType<FlacUrlPlayer>()!.flacUrl, host.Stage.FindObjectOfType<TestModel>()!.flacAudioUrl,
            host.Stage.FindObjectOfType<AudioDownloadPlayer>()!.defaultAudioUrl];
        // Only the host part is compared, so port and path may differ.
        Assert.All(urls, url => Assert.Equal("127.0.0.1", new Uri(url).Host));
    }

    [Fact]
    public void Without_the_console_the_main_scene_has_none_of_it()
    {
        using var host = LoadMainScene(null);
        Assert.Null(host.Stage.FindObjectOfType<RuntimeAudioClipPlayerTester>());
        Assert.Null(host.Stage.FindObjectOfType<FlacUrlPlayer>());
        Assert.DoesNotContain(RuntimeAudioClipPlayerTester.PanelTitle, host.Stage.Gui.DrawList.Texts);
    }
}
