using System.Numerics;
using AvatarStage.Desktop.Demo;
using AvatarStage.Diagnostics;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Rendering;
using AvatarStage.Scenes.Definitions;
using AvatarStage.Spectrum;

namespace AvatarStage.Desktop.Tests;

/// <summary>
/// Every scene as the demo run shows it, demo panel installed: no button or text lies under anything drawn after it.
/// Texts are measured as the painter lays them out, so a wide label box with a short text does not count.
/// </summary>
[Collection("window")]
public sealed class SceneObstructionWindowTests(WindowFixture window)
{
    public static TheoryData<string> Scenes => [StartScene.Name, MainScene.Name, MenuScenes.FightName, MenuScenes.DemoName, MenuScenes.CharacterName, MenuScenes.TestName, LipSyncProfileScene.Name];

    private void RequireWindow() => Skip.IfNot(window.WhyNoWindow is null, $"needs a display ({window.WhyNoWindow}); run under xvfb-run -a");

    [SkippableTheory]
    [MemberData(nameof(Scenes))]
    public void No_button_or_text_is_covered(string scene)
    {
        RequireWindow();
        var covered = WithDemo(scene, 10, () => Obstructions(scene));
        Assert.True(covered.Count == 0, $"in \"{scene}\": {string.Join("; ", covered)}");
    }

    [SkippableFact]
    public void The_main_scene_view_fits_the_part_of_the_window_the_panel_leaves_free()
    {
        RequireWindow();
        var (panel, avatarX, bars, outside) = WithDemo(MainScene.Name, 5, () =>
        {
            var stage = window.Host.Stage;
            var area = stage.FindObjectOfType<DemoPanel>()!.Area;
            var camera = stage.Rendering.MainCamera!;
            int w = stage.Gui.ScreenWidth, h = stage.Gui.ScreenHeight;
            float x = camera.WorldToScreenPoint(stage.Find("Avatar")!.Transform.Position, w, h).X;
            var holder = stage.Find(SpectrumDisplay.HolderName)!;
            var renderers = stage.Rendering.Renderers.Where(r => r.SceneObject.Parent == holder).ToList();
            // Each bar's eight corners must land in the free part of the window.
            var off = renderers.Where(r => Corners(r.Transform.WorldMatrix)
                .Select(p => camera.WorldToScreenPoint(p, w, h))
                .Any(p => p.X < 0 || p.X > area.X || p.Y < 0 || p.Y > h)).Count();
            return (area, x, renderers.Count, off);
        });
        Assert.True(bars >= 16, $"{bars} spectrum bars");
        Assert.Equal(0, outside);
        Assert.InRange(avatarX, panel.X / 2 - 20, panel.X / 2 + 20); // centred in what the panel leaves free
    }

    // Installs the demo as the app's default run does, loads the scene, runs some frames and looks; then puts the shared
    // window back as the other tests expect it (the main scene, no demo, the host slot as it was, and no object kept
    // across loads that this scene made, such as the key receiver's overlay: each scene is looked at as entered fresh).
    private T WithDemo<T>(string scene, int frames, Func<T> look) => window.Run(() =>
    {
        var stage = window.Host.Stage;
        var activity = stage.HostPlayer.CurrentActivity;
        var kept = stage.Scenes.DontDestroyOnLoadScene.RootObjects.ToHashSet();
        var demo = DemoLesson.Install(stage);
        demo.Panel.startDelay = float.MaxValue; // the panel is what is looked at, not the lesson
        try
        {
            stage.Scenes.Load(scene);
            for (int i = 0; i < frames; i++) window.Host.RunFrame();
            return look();
        }
        finally
        {
            foreach (var o in stage.Scenes.DontDestroyOnLoadScene.RootObjects.Where(o => !kept.Contains(o)).ToList()) stage.Destroy(o);
            stage.HostPlayer.CurrentActivity = activity;
            stage.Scenes.Load(MainScene.Name);
            window.Host.RunFrame();
            window.Host.RunFrame();
            demo.Dispose();
        }
    });

    private List<string> Obstructions(string scene)
    {
        var stage = window.Host.Stage;
        var painter = window.Host.Painter!;
        var commands = stage.Gui.DrawList.Commands;
        Assert.NotEmpty(stage.Gui.DrawList.Texts);
        // "test": the frame-rate overlay sits at (10, 10) and the key receiver's box at (20, 20); both places are fixed.
        bool monitor = stage.FindObjectOfType<PerformanceMonitor>() is not null;
        var found = new List<string>();
        for (int i = 0; i < commands.Count; i++)
        {
            var under = commands[i];
            bool isText = under.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(under.Text);
            if (!isText && under.Widget != WidgetKind.Button) continue;
            var r = isText ? painter.InkRect(under) : under.Rect;
            for (int j = i + 1; j < commands.Count; j++)
            {
                var over = commands[j];
                // A text drawn over a button is the button's own label; only fills cover a button.
                if (over.Kind == DrawKind.Text && !isText) continue;
                if (over.Kind == DrawKind.Text && string.IsNullOrWhiteSpace(over.Text)) continue;
                var o = over.Kind == DrawKind.Text ? painter.InkRect(over) : over.Rect;
                if (monitor && (o.X, o.Y) == (10, 10)) continue;
                float dx = Math.Min(r.XMax, o.XMax) - Math.Max(r.X, o.X), dy = Math.Min(r.YMax, o.YMax) - Math.Max(r.Y, o.Y);
                if (dx > 1 && dy > 1) found.Add($"{Describe(under)} under {Describe(over)}");
            }
        }
        return found;
    }

    private static string Describe(DrawCommand c) => c.Text is { } t ? $"\"{t}\" at {c.Rect}" : $"{c.Widget} at {c.Rect}";

    private static IEnumerable<Vector3> Corners(Matrix4x4 world)
    {
        for (int k = 0; k < 8; k++)
            yield return Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), world);
    }
}
