/*
 * Covers what happens between building a host and its first frames: start-up hooks run, then the
 * named start scene is loaded from the registry. The tests register scenes and hooks first,
 * because the first frame triggers start-up and hooks are refused afterwards. Results are read
 * from a journal, the stage's objects and the host's log.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Logging;

namespace AvatarStage.Engine.Tests.Hosting;

/// <summary>Start-up: the hooks, then the start scene.</summary>
public sealed class StageApplicationTests
{
    private sealed class Woken : Component
    {
        /// <summary>
        /// The engine creates the component, so the test can't pass it a list. An AsyncLocal gives
        /// the running test its own journal, and a Woken made where none is set writes nothing.
        /// </summary>
        public static readonly AsyncLocal<List<string>?> Journal = new();
        protected override void Awake() => Journal.Value?.Add($"awake frame={Stage.Clock.FrameCount}");
    }

    [Fact]
    public void Hooks_run_once_in_order_before_the_first_frame_then_the_start_scene_loads()
    {
        var journal = Woken.Journal.Value = [];
        using var host = new HeadlessHost();
        host.Stage.Registry.Add("Start", s => s.CreateObject("start").AddComponent<Woken>());
        host.Stage.Application.StartScene = "Start";
        host.Stage.Application.AddStartupHook(s => journal.Add($"hook 1 frame={s.Clock.FrameCount} splash={s.Rendering.Splash.IsShowing}"));
        host.Stage.Application.AddStartupHook(s => { journal.Add("hook 2"); s.Rendering.Splash.Stop(); });

        host.RunFrames(3);
        // The hooks still see frame 0, while the scene's object wakes in frame 1. Three frames run
        // but each entry appears once, so start-up doesn't repeat.
        Assert.Equal(["hook 1 frame=0 splash=True", "hook 2", "awake frame=1"], journal);
        Assert.NotNull(host.Stage.Find("start"));
        Assert.False(host.Stage.Rendering.Splash.IsShowing);
        Assert.Throws<InvalidOperationException>(() => host.Stage.Application.AddStartupHook(_ => { }));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_start_up_goes_on()
    {
        using var host = new HeadlessHost();
        host.Stage.Registry.Add("Start", s => s.CreateObject("start"));
        host.Stage.Application.StartScene = "Start";
        bool second = false;
        // A method group and a lambda are both used because the log words them differently: a
        // named method is reported by class and method, a lambda only by the class that holds it.
        host.Stage.Application.AddStartupHook(Throwing);
        host.Stage.Application.AddStartupHook(_ => throw new InvalidOperationException("nor here"));
        host.Stage.Application.AddStartupHook(_ => second = true);
        host.RunFrame();
        Assert.True(second);
        Assert.NotNull(host.Stage.Find("start"));
        var errors = host.LogEntries.Where(e => e.IsFailure).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith($"Start-up hook {nameof(StageApplicationTests)}.{nameof(Throwing)} failed", errors[0]);
        Assert.StartsWith($"Start-up hook in {nameof(StageApplicationTests)} failed", errors[1]);
    }

    private static void Throwing(Stage stage) => throw new InvalidOperationException("no splash here");

    [Fact]
    public void An_unknown_start_scene_is_logged_by_the_loader_and_the_frames_go_on()
    {
        using var host = new HeadlessHost();
        host.Stage.Application.StartScene = "Nowhere";
        host.RunFrames(2);
        Assert.Contains("Scene 'Nowhere' couldn't be loaded because it is not in the build list", host.LogLines);
        // A missing scene costs no frame: both requested frames are counted.
        Assert.Equal(2, host.Stage.Clock.FrameCount);
    }
}
