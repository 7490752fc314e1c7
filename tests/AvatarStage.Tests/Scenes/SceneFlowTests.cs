/*
 * Drives scene changes, the progress loader and the input overlay through a headless host and
 * checks the state they leave. Catalog supplies a host with the scenes registered, and a test then
 * loads a scene, calls the loader or posts a host message. Loads and messages take effect as
 * frames run, so frames come between a request and its check. Progress is sampled inside the
 * RunUntil condition, which records one entry per poll before deciding whether to stop.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Scenes;
using AvatarStage.HostBridge;
using AvatarStage.Input;
using AvatarStage.Scenes;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Tests.Scenes;

/// <summary>The start scene's hand-over through the progress loader, the scene manager's reports, the overlay.</summary>
public sealed class SceneFlowTests
{
    private static HeadlessHost Catalog()
    {
        var host = new HeadlessHost();
        SceneCatalog.Register(host.Stage);
        return host;
    }

    /// <summary>
    /// Lists the first argument of each resources-loaded call the host has recorded. Callers that
    /// wait for a new report call this again on every poll.
    /// </summary>
    private static IEnumerable<string?> Ready(HeadlessHost host) =>
        host.Activity.CallsTo(HostCallbacks.StageResourcesLoaded).Select(c => c.Args[0].AsString);

    [Fact]
    public void The_start_scene_hands_over_to_the_main_scene_behind_a_bar_that_never_passes_100_percent()
    {
        using var host = Catalog();
        host.Stage.Scenes.Load(SceneCatalog.StartSceneName);
        host.RunFrame();
        var loader = host.Stage.FindObjectOfType<EnhancedSceneLoader>()!;
        var percent = loader.progressText!;
        var shown = new List<string>();
        var states = new List<LoadingState>();
        var progress = new List<float>();
        host.RunUntil(() =>
        {
            // The loader is destroyed together with the start scene, so its fields are read only
            // while it is alive.
            if (EngineObject.IsAlive(loader))
            {
                shown.Add(percent.Text);
                states.Add(loader.CurrentState);
                progress.Add(loader.CurrentProgress);
            }
            return host.Stage.Scenes.ActiveScene.Name == MainScene.Name;
        }, 2000, "the main scene");

        // IndexOf gives the number of polls before the state first shows, and −1 if it never does,
        // which also falls outside the range.
        Assert.InRange(states.IndexOf(LoadingState.CheckingResources), 50, 70); // the load starts a second in
        // The loader belongs to the start scene, so it ends with it once "MainScene" activates.
        LoadingState[] order = [LoadingState.Idle, LoadingState.CheckingResources, LoadingState.LoadingScene, LoadingState.Initializing, LoadingState.Finalizing];
        // Distinct keeps the order of first appearance, so comparing with a prefix of the expected
        // order catches a skipped or early state. A prefix is enough because the loader can be
        // gone before its last state is sampled; four states mean it got at least as far as
        // Initializing.
        var seen = states.Distinct().ToArray();
        Assert.True(seen.Length >= 4);
        Assert.Equal(order[..seen.Length], seen);
        Assert.All(shown, s => Assert.InRange(int.Parse(s.TrimEnd('%')), 0, 100));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Without this, a bar stuck near 0 would pass the range checks above.
        Assert.Contains(shown, s => int.Parse(s.TrimEnd('%')) >= 90);
        host.RunFrames(2);
        Assert.Equal(["MainScene"], Ready(host).Where(r => r == "MainScene"));
    }

    [Fact]
    public void LoadScene_reports_the_main_scene_again_but_no_other_and_an_unknown_name_keeps_the_scene()
    {
        using var host = Catalog();
        host.Stage.Scenes.Load(MainScene.Name);
        host.RunFrames(3);
        Assert.Single(Ready(host), r => r == "MainScene");

        host.Stage.HostMessages.Post("ScenesManager", "LoadScene", "Fight");
        host.RunUntil(() => host.Stage.Scenes.ActiveScene.Name == "Fight", 60, "Fight");
        // This name is not registered. Five frames leave time for a wrong switch to show before
        // the active scene is read.
        host.Stage.HostMessages.Post("ScenesManager", "LoadScene", "不存在");
        host.RunFrames(5);
        Assert.Equal("Fight", host.Stage.Scenes.ActiveScene.Name);
        // Still one report: loading Fight added none for the main scene.
        Assert.Single(Ready(host), r => r == "MainScene");

        host.Stage.HostMessages.Post("ScenesManager", "LoadScene", "MainScene");
        host.RunUntil(() => Ready(host).Count(r => r == "MainScene") == 2, 60, "second report");
        // The extra frames give a third report the chance to arrive before the count is checked.
        host.RunFrames(5);
        Assert.Equal(2, Ready(host).Count(r => r == "MainScene")); // the duplicate manager in the new scene stays silent
        Assert.Single(host.Stage.FindObjectsOfType<ScenesManager>());
    }

    // A load slow enough that its progress passes through every multiplier band, where 1.3 × the band up to 0.8
    // once took the bar past full before the scene was in.
    [Fact]
    public void A_slow_load_keeps_the_progress_within_0_and_1_and_below_full_until_the_scene_is_in()
    {
        using var host = Catalog();
        // The 600 load frames fit well inside the 3000 allowed to RunUntil below.
        host.Stage.Registry.Add(new SceneDefinition("Slow", _ => { }, LoadFrames: 600));
        host.RunFrame();
        var loader = EnhancedSceneLoader.Instance(host.Stage);
        var progress = new List<(float Value, bool Loaded)>();
        loader.PreloadScene("Slow", null);
        host.RunUntil(() =>
        {
            // The value and the active scene are taken in the same poll, so the check below can
            // tell a full bar before activation from one after it.
            progress.Add((loader.CurrentProgress, host.Stage.Scenes.ActiveScene.Name == "Slow"));
            return !loader.IsLoading;
        }, 3000, "the load");
        Assert.All(progress, p => Assert.InRange(p.Value, 0f, 1f));
        Assert.All(progress.Where(p => !p.Loaded), p => Assert.True(p.Value < 1f));
        Assert.Equal(1f, loader.CurrentProgress);
    }

    [Fact]
    public void The_loader_refuses_a_second_load_and_an_unknown_scene()
    {
        using var host = Catalog();
        host.RunFrame();
        var loader = EnhancedSceneLoader.Instance(host.Stage);
        // The callbacks add 1, 10 and 100, so the sum tells which of them ran: a total of 11 would
        // mean the refused second load had completed too.
        int completed = 0;
        loader.PreloadScene("Fight", () => completed++);
        loader.PreloadScene("Demo", () => completed += 10);
        Assert.True(loader.IsLoading);
        host.RunUntil(() => !loader.IsLoading, 2000, "the load");
        loader.PreloadScene("不存在", () => completed += 100);
        Assert.Equal(1, completed);
        // The unknown name must leave the state and progress of the finished Fight load as they
        // were.
        Assert.Equal(LoadingState.Completed, loader.CurrentState);
        Assert.Equal(1f, loader.CurrentProgress);
        Assert.Contains("已有场景正在加载中: Fight", host.LogLines);
        Assert.Contains("场景不存在: 不存在", host.LogLines);
    }

    /// <summary>
    /// Index 1 has a name; 7 and −1 lie outside the named tabs and must give the unknown label
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData("7", "顶部标签: 未知标签 (索引: 7)")]
    [InlineData("-1", "顶部标签: 未知标签 (索引: -1)")]
    [InlineData("1", "顶部标签: 习题 (索引: 1)")]
    public void The_overlay_names_the_tabs(string index, string line)
    {
        using var host = Catalog();
        host.Stage.Scenes.Load("test");
        host.RunFrame();
        host.Stage.HostMessages.Post("AndroidKeyReceiver", "ReceiveTopTab", index);
        host.RunFrame();
        Assert.Equal(line, AndroidKeyReceiver.Instance(host.Stage)!.topTabInfo);
        Assert.Contains(host.Stage.Gui.DrawList.Commands, c => c.Text == line);
    }

    [Fact]
    public void The_overlay_moves_a_third_of_the_way_per_angle_at_30_fps_and_ignores_what_is_not_a_number()
    {
        // The frame step is set to 1/30 s because the expected movement depends on it.
        var host = new HeadlessHost(1.0 / 30);
        using (host)
        {
            SceneCatalog.Register(host.Stage);
            host.Stage.HostMessages.Post("AndroidKeyReceiver", "ReceiveSteeringWheel", "90"); // no overlay yet: dropped
            host.Stage.Scenes.Load("test");
            host.RunFrames(2);
            Assert.Equal("方向盘: 未收到数据", AndroidKeyReceiver.Instance(host.Stage)!.steeringWheelInfo);
            host.Stage.HostMessages.Post("AndroidKeyReceiver", "ReceiveSteeringWheel", "90");
            host.RunFrame();
            // RunningDirection runs one more frame, yet the value must still be a single step of
            // 0.333. A second step of a third of the remainder would give 0.556.
            Assert.Equal(1 / 3f, RunningDirection(host).X, 3);
            host.Stage.HostMessages.Post("AndroidKeyReceiver", "ReceiveSteeringWheel", "东");
            host.RunFrame();
            // The text that is not a number leaves the last good angle on display.
            Assert.Equal("方向盘: 90°", AndroidKeyReceiver.Instance(host.Stage)!.steeringWheelInfo);
        }
    }

    // The static direction reads the overlay of the stage whose frame runs; outside a frame, ask from inside one.
    private static System.Numerics.Vector2 RunningDirection(HeadlessHost host)
    {
        // Adds a probe object to the stage and runs one frame, so a call also advances the stage.
        // The result stays at zero unless the probe's Update runs in that frame.
        System.Numerics.Vector2 d = default;
        var probe = host.Stage.CreateObject("probe").AddComponent<Probe>();
        probe.Read = () => d = AndroidKeyReceiver.SteeringMoveDirection;
        host.RunFrame();
        return d;
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Assigned after the component is added, so Update has to tolerate it being null.
        /// </summary>
        public Action? Read;
        protected override void Update() => Read?.Invoke();
    }
}
