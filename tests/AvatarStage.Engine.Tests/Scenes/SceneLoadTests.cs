/*
 * Drives a background scene load frame by frame on a headless host and checks when its progress,
 * its activation and a task waiting on it move on. Nothing advances between calls to RunFrame, so
 * each expected value belongs to an exact frame. LifecycleProbeHost, declared at the end, gives
 * tasks a component to run on, and other test classes use it too.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Tasks;

namespace AvatarStage.Engine.Tests.Scenes;

public sealed class SceneLoadTests
{
    [Fact]
    public void Background_load_reports_progress_holds_at_0_9_and_activates_when_allowed()
    {
        using var host = new HeadlessHost();
        host.Stage.Registry.Add("Big", s => s.CreateObject("big"), loadFrames: 4);
        var op = host.Stage.Scenes.LoadAsync("Big")!;
        op.AllowSceneActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;

        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.RunFrame();
            seen.Add(MathF.Round(op.Progress, 3));
        }
        // Four load frames share the first 0.9 of the progress, 0.9 / 4 = 0.225 each; the last two
        // frames show it held there while activation is refused.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f], seen);
        Assert.False(op.IsDone);
        Assert.Null(host.Stage.Find("big"));

        op.AllowSceneActivation = true;
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(host.Stage.Find("big"));
        Assert.Equal("Big", host.Stage.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_task_waiting_for_a_load_resumes_in_the_frame_after_activation()
    {
        using var host = new HeadlessHost();
        host.Stage.Registry.Add("Next", s => s.CreateObject("next"), loadFrames: 2);
        var runner = host.Stage.CreateObject("runner");
        // The runner has to outlive the scene change, because a task ends with its component.
        host.Stage.DontDestroyOnLoad(runner);
        int resumedAt = -1;
        runner.AddComponent<LifecycleProbeHost>().StartTask(Routine());
        host.RunFrames(4);
        Assert.Equal(3, resumedAt); // activated at the end of frame 2

        IEnumerator<Wait> Routine()
        {
            var op = host.Stage.Scenes.LoadAsync("Next")!;
            yield return Wait.For(op);
            resumedAt = host.Stage.Clock.FrameCount;
        }
    }
}

/// <summary>A component with no behaviour of its own, for starting tasks.</summary>
public sealed class LifecycleProbeHost : Component;
