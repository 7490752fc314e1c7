using AvatarStage.Diagnostics;
using AvatarStage.Engine.Scenes;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Desktop.Tests;

/// <summary>The diagnostic overlays and the lip-sync profile screen as a person sees them in the real window.</summary>
[Collection("window")]
public sealed class DiagnosticsWindowTests(WindowFixture window)
{
    private void RequireWindow() => Skip.IfNot(window.WhyNoWindow is null, $"needs a display ({window.WhyNoWindow}); run under xvfb-run -a");

    private void Frames(int n) => window.Run(() => { for (int i = 0; i < n; i++) window.Host.RunFrame(); return 0; });

    /// <summary>
    /// Puts one overlay on a fresh object of the main scene, shoots the frame before and after, and takes the
    /// object and the frame-rate target away again. The avatar moves (it blinks and breathes), so the checks count
    /// changed pixels in regions rather than over the whole frame.
    /// </summary>
    private (Frame Before, Frame After) WithOverlay<T>(string name, Action<T>? setup = null, Action? then = null) where T : Component, new()
    {
        var stage = window.Host.Stage;
        int target = window.Run(() => stage.Clock.TargetFrameRate);
        var before = window.Shot(name + "-before");
        var obj = window.Run(() => stage.CreateObject("DiagnosticsUnderTest"));
        try
        {
            window.Run(() => obj.AddComponent<T>(c => setup?.Invoke(c)));
            Frames(2);
            window.Run(() => { then?.Invoke(); return 0; });
            Frames(20);
            return (before, window.Shot(name));
        }
        finally
        {
            window.Run(() => { stage.Destroy(obj); stage.Clock.TargetFrameRate = target; return 0; });
            Frames(2);
        }
    }

    internal static int Changed(Frame a, Frame b, int x0, int y0, int x1, int y1, int tolerance = 16)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var (p, q) = (a.At(x, y), b.At(x, y));
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > tolerance) n++;
        }
        return n;
    }

    // The wall at the right, away from the avatar and every overlay: it must not change.
    private static void WallUnchanged(Frame a, Frame b) => Assert.True(Changed(a, b, 1000, 120, 1270, 420) < 50, $"the wall changed ({b.Path})");

    [SkippableFact]
    public void The_performance_panel_darkens_the_top_left_corner_and_writes_its_figures_there()
    {
        RequireWindow();
        var (before, after) = WithOverlay<PerformanceMonitor>("diag-performance", m => m.updateInterval = 0.05f);
        int panel = 320 * 126;
        Assert.True(Changed(before, after, 10, 10, 330, 136) > panel * 9 / 10, $"the panel is not drawn ({after.Path})");
        Assert.True(Changed(before, after, 340, 150, 500, 300) < 50, $"the panel spills out of its corner ({after.Path})");
        // Light text on the dark panel.
        Assert.True(after.CountUnlike(new Raylib_cs.Color(0, 0, 0, 255), 15, 12, 320, 110, tolerance: 120) > 300 && after.CountUnlike(new Raylib_cs.Color(0, 0, 0, 255), 15, 118, 320, 134, tolerance: 120) > 50, $"no figures on the panel ({after.Path})");
        WallUnchanged(before, after);
    }

    [SkippableFact]
    public void The_log_panel_shows_lines_at_the_bottom_left()
    {
        RequireWindow();
        var (before, after) = WithOverlay<DebugGUI>("diag-log", then: () => { for (int i = 0; i < 6; i++) window.Host.Stage.Log.Warning("警告 " + i); });
        Assert.True(Changed(before, after, 10, 600, 500, 710) > 20_000, $"the log panel is not drawn ({after.Path})");
        Assert.True(Changed(before, after, 10, 120, 400, 400) < 50, $"the log panel spills upwards ({after.Path})");
        WallUnchanged(before, after);
    }

    [SkippableFact]
    public void The_frame_rate_line_is_drawn_on_screen_at_the_right()
    {
        RequireWindow();
        var (before, after) = WithOverlay<NewBehaviourScript>("diag-frame-rate-line", n => n.updateInterval = 0.05f);
        Assert.True(Changed(before, after, 1000, 680, 1280, 720) > 100, $"the line is not drawn ({after.Path})");
        WallUnchanged(before, after);
    }

    [SkippableFact]
    public void The_profile_screen_shows_its_panel_the_learned_bands_and_the_avatar()
    {
        RequireWindow();
        var stage = window.Host.Stage;
        try
        {
            window.Run(() =>
            {
                if (stage.Registry.IndexOf(LipSyncProfileScene.Name) < 0) stage.Registry.Add(LipSyncProfileScene.Definition);
                stage.Scenes.Load(LipSyncProfileScene.Name);
                return 0;
            });
            Frames(3);
            var empty = window.Shot("profile-empty");
            var screen = window.Run(() => stage.FindObjectOfType<LipSyncProfileScreen>()!);
            window.Run(() => { foreach (var v in LipSyncProfiles.Vowels) screen.PlaySample(v); return 0; });
            Frames(3);
            var learned = window.Shot("profile-learned");

            Assert.Contains(LipSyncProfileScreen.Title, window.Run(() => stage.Gui.DrawList.Texts.ToList()));
            // The bars of five vowels fill the right half of the panel's rows; the buttons stay as they were.
            Assert.True(Changed(empty, learned, 190, 66, 550, 456) > 20_000, $"no learned bars ({learned.Path})");
            Assert.True(Changed(empty, learned, 70, 66, 170, 100) < 50, $"the buttons moved ({learned.Path})");
            // The avatar stands right of the panel.
            Assert.True(learned.CountUnlike(learned.At(900, 100), 600, 150, 1100, 650) > 20_000, $"no avatar beside the panel ({learned.Path})");
        }
        finally
        {
            window.Run(() => { stage.Scenes.Load(MainScene.Name); return 0; });
            Frames(3);
        }
    }
}
