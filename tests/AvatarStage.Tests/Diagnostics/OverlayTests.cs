/*
 * Runs the diagnostic overlays on a headless stage and checks what they measure, draw and log.
 * Each test builds its own HeadlessHost, gets an overlay into the scene and steps frames by hand,
 * so the frame length and the number of updates are known exactly. Results are read from the
 * component itself, from the GUI draw list of the last frame, or from the stage's clock and
 * application state. QuaternionNear supplies the tolerant comparison for the turning object.
 */
using System.Numerics;
using AvatarStage.Diagnostics;
using AvatarStage.Engine;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Tests.Diagnostics;

public sealed class OverlayTests
{
    [Fact]
    public void The_performance_panel_settles_on_a_steady_20_ms_frame_even_with_time_frozen_and_lifts_the_cap()
    {
        using var host = new HeadlessHost(0.02);
        // Set to something other than -1 first, so the later check proves that the monitor changed
        // it.
        host.Stage.Clock.TargetFrameRate = 30;
        host.Stage.Clock.TimeScale = 0; // the figures follow real frames, not game time
        var monitor = host.Stage.CreateObject("Diagnostics").AddComponent<PerformanceMonitor>();
        host.RunFrame();
        // From 0 the first step gives 0 + 0.1 × 0.02 = 0.002; the second adds 0.1 × 0.018 and
        // gives 0.0038.
        Assert.Equal(0.002f, monitor.SmoothedDeltaTime, 1e-6f); // a tenth of the gap per frame
        host.RunFrame();
        Assert.Equal(0.0038f, monitor.SmoothedDeltaTime, 1e-6f);
        Assert.Equal(-1, host.Stage.Clock.TargetFrameRate);

        // With 152 frames in all, the gap left is 0.02 × 0.9^152, about 2e-9 s, too small to show
        // in the rounded text.
        host.RunFrames(150);
        Assert.StartsWith("FPS: 50\nFrame: 20.0 ms\n\nTotal Memory: ", monitor.Text);
        Assert.Matches(@"\nSystem Memory: \d+\.\d MB\nMono Heap: \d+\.\d MB\nGPU Memory: 0\.0 MB$", monitor.Text);

        // 15 % of 720 would leave the last line below the panel: it grows to the seven lines.
        var panel = new Rect(10, 10, 1280 * 0.25f, 7 * 14 * 1.25f + 4);
        var commands = host.Stage.Gui.DrawList.Commands;
        Assert.Contains(commands, c => c.Kind == DrawKind.Rect && c.Rect == panel && c.Color == new Color(0, 0, 0, 0.7f));
        var text = host.Stage.Gui.DrawList.FindText("FPS: 50")!.Value;
        Assert.Equal(14, text.FontSize); // 2 % of 720, truncated
        // The text is inset by 5 at the sides and 2 at top and bottom: a 320 × 126.5 panel leaves
        // 310 × 122.5.
        Assert.Equal(new Rect(15, 12, panel.Width - 10, panel.Height - 4), text.Rect);
    }

    [Fact]
    public void The_frame_rate_line_asks_for_500_fps_turns_its_object_shows_on_screen_and_quits_on_escape()
    {
        using var host = new HeadlessHost(0.02);
        var obj = host.Stage.CreateObject("FrameRateLine");
        var line = obj.AddComponent<NewBehaviourScript>();
        host.RunFrames(90);
        Assert.Equal(500, host.Stage.Clock.TargetFrameRate);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), obj.Transform.LocalRotation, new QuaternionNear(1e-3f));
        host.RunFrames(60);
        Assert.Equal("20.0 ms (50 fps)", line.Text);
        var drawn = host.Stage.Gui.DrawList.FindText("20.0 ms")!.Value;
        Assert.Equal(Color.Black, drawn.Color);
        // Across, only the left edge must be on screen; down, the whole line must fit.
        Assert.True(drawn.Rect.X >= 0 && drawn.Rect.X < 1280 && drawn.Rect.Y >= 0 && drawn.Rect.YMax <= 720, $"off screen at {drawn.Rect}");

        Assert.False(host.Stage.Application.QuitRequested);
        host.Stage.Input.Tap(Key.Escape);
        host.RunFrame();
        Assert.True(host.Stage.Application.QuitRequested);
    }

    [Fact]
    public async Task The_log_collector_keeps_the_latest_1000_lines_from_any_thread_and_stops_when_disabled()
    {
        using var host = new HeadlessHost();
        var collector = host.Stage.CreateObject("Diagnostics").AddComponent<DebugGUI>();
        host.RunFrame();
        var log = host.Stage.Log;
        log.Warning("line 0");
        for (int i = 1; i <= 999; i++) log.Info("line " + i);
        Assert.Equal(1000, collector.Snapshot().Count);
        // Awaiting the task makes sure the entry was logged before the snapshot is taken.
        await Task.Run(() => log.Error("from a worker"));

        var lines = collector.Snapshot();
        Assert.Equal(1000, lines.Count);
        Assert.Equal("[Log] line 1", lines[0].message);
        Assert.Equal(new DebugGUI.LogEntry("[Error] from a worker", LogLevel.Error), lines[^1]);

        host.RunFrame();
        // The panel draws only the tail of the 1000 entries, with the newest at the bottom.
        Assert.Equal(collector.visibleLines, host.Stage.Gui.DrawList.Texts.Count());
        Assert.Equal("[Error] from a worker", host.Stage.Gui.DrawList.Texts.Last());

        collector.Enabled = false;
        log.Info("after");
        Assert.DoesNotContain(collector.Snapshot(), e => e.message == "[Log] after");
    }

    [Fact]
    public void Many_threads_logging_at_once_lose_no_line()
    {
        using var host = new HeadlessHost();
        var collector = host.Stage.CreateObject("Diagnostics").AddComponent<DebugGUI>();
        host.RunFrame();
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 100; i++) host.Stage.Log.Info($"t{t} {i}");
        });
        // 8 × 100 = 800 stays under the limit of 1000, so a missing line cannot be explained by
        // trimming. Parallel.For returns only when every thread's loop is done.
        Assert.Equal(800, collector.Snapshot().Count(e => e.message.StartsWith("[Log] t", StringComparison.Ordinal)));
    }

    [Fact]
    public void Install_puts_the_chosen_overlays_into_the_scene()
    {
        using var host = new HeadlessHost();
        host.Stage.Registry.Add("Overlays", scene => Overlays.Install(scene, DiagnosticOverlays.Performance | DiagnosticOverlays.Log | DiagnosticOverlays.FrameRateLine));
        host.Stage.Scenes.Load("Overlays");
        host.RunFrames(2);
        Assert.NotNull(host.Stage.FindObjectOfType<PerformanceMonitor>());
        Assert.NotNull(host.Stage.FindObjectOfType<DebugGUI>());
        // The frame rate line turns its own object, and it must sit on one with a different name
        // from the shared overlay object.
        Assert.NotEqual(Overlays.ObjectName, host.Stage.FindObjectOfType<NewBehaviourScript>()!.Name);
    }

    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between them, so a
    /// tolerance of 0.001 accepts turns up to about 5° apart.
    /// </summary>
    private sealed class QuaternionNear(float tolerance) : IEqualityComparer<Quaternion>
    {
        // q and −q are the same turn.
        public bool Equals(Quaternion a, Quaternion b) => Math.Abs(Math.Abs(Quaternion.Dot(a, b)) - 1f) < tolerance;
        /// <summary>
        /// Tolerant equality has no matching hash buckets; a constant keeps the rule that equal
        /// values have equal hashes.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }
}
