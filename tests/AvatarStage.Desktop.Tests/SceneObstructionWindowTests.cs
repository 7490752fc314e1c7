/*
 * Judges what scenes look like from the GUI's draw list and the camera's projection, without
 * comparing pixels. The tests share one window through WindowFixture, so each does its work inside
 * window.Run and puts back what it changed. WithDemo installs the demo, loads a scene, runs
 * frames, calls the given look function and cleans up. Obstructions compares the commands of the
 * last frame with those drawn after them, and PanelFaults adds checks of the panel's edges and
 * labels. Faults are gathered as text, and the assertions expect those lists to be empty.
 */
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

    /// <summary>
    /// Must come first in each test: without a display it skips, before window.Host is touched.
    /// </summary>
    private void RequireWindow() => Skip.IfNot(window.WhyNoWindow is null, $"needs a display ({window.WhyNoWindow}); run under xvfb-run -a");

    [SkippableTheory]
    [MemberData(nameof(Scenes))]
    public void No_button_or_text_is_covered(string scene)
    {
        RequireWindow();
        // The look function runs inside WithDemo, while the scene is still loaded; afterwards the
        // draw list belongs to the main scene again.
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
            // The panel sits at the right, so its left edge, area.X, is also the width left free
            // for the scene.
            var area = stage.FindObjectOfType<DemoPanel>()!.Area;
            var camera = stage.Rendering.MainCamera!;
            int w = stage.Gui.ScreenWidth, h = stage.Gui.ScreenHeight;
            float x = camera.WorldToScreenPoint(stage.Find("Avatar")!.Transform.Position, w, h).X;
            var holder = stage.Find(SpectrumDisplay.HolderName)!;
            // Only direct children of the holder count as bars.
            var renderers = stage.Rendering.Renderers.Where(r => r.SceneObject.Parent == holder).ToList();
            // Each bar's eight corners must land in the free part of the window.
            var off = renderers.Where(r => Corners(r.Transform.WorldMatrix)
                .Select(p => camera.WorldToScreenPoint(p, w, h))
                .Any(p => p.X < 0 || p.X > area.X || p.Y < 0 || p.Y > h)).Count();
            return (area, x, renderers.Count, off);
        });
        // Guards the next check: if no bars were found, none could be outside, and it would pass
        // for nothing.
        Assert.True(bars >= 16, $"{bars} spectrum bars");
        Assert.Equal(0, outside);
        // Half of panel.X is the middle of the free part. With the panel starting at 900, the
        // avatar may stand between 430 and 470.
        Assert.InRange(avatarX, panel.X / 2 - 20, panel.X / 2 + 20); // centred in what the panel leaves free
    }

    /// <summary>
    /// Only 1280 × 400 is lower than 480, so it is the one size at which the test insists that the
    /// panel scrolls.
    /// </summary>
    public static TheoryData<int, int> PanelSizes => new() { { 640, 480 }, { 800, 600 }, { 1280, 400 }, { 1280, 720 } };

    [SkippableTheory]
    [MemberData(nameof(PanelSizes))]
    public void The_demo_panel_fits_the_window_its_buttons_hold_their_labels_and_what_does_not_fit_scrolls(int width, int height)
    {
        RequireWindow();
        Resize(width, height);
        try
        {
            var (before, after, scrolled, callbacks) = WithDemo(MainScene.Name, 5, () =>
            {
                var stage = window.Host.Stage;
                var panel = stage.FindObjectOfType<DemoPanel>()!;
                // Resize gives up silently after its tries, so this confirms that the GUI really
                // has the requested size before anything is measured.
                Assert.Equal((width, height), (stage.Gui.ScreenWidth, stage.Gui.ScreenHeight));
                // Taken before the wheel moves, since PanelFaults reads the current draw list and
                // the frames below replace it.
                var before = PanelFaults(panel);
                // The wheel scrolls the panel to its end, and the callbacks come into view.
                stage.Input.Scroll(-1000);
                window.Host.RunFrame();
                window.Host.RunFrame();
                return (before, PanelFaults(panel), panel.Scroll, stage.Gui.DrawList.Texts.Contains("Callbacks"));
            });
            Assert.True(before.Count == 0, $"at {width}×{height}: {string.Join("; ", before)}");
            Assert.True(after.Count == 0, $"at {width}×{height}, scrolled {scrolled}: {string.Join("; ", after)}");
            Assert.True(callbacks, $"at {width}×{height} the callback list cannot be brought into view");
            if (height < 480) Assert.True(scrolled > 0, "the panel's content is taller than the window, yet it does not scroll");
        }
        finally { Resize(1280, 720); }
    }

    /// <summary>
    /// A window system may apply a new size late, so frames run until the reported size matches, 30
    /// at most. The frame after the loop draws the GUI once more at the size reached. The returned
    /// 0 is there only because window.Run expects a result.
    /// </summary>
    private void Resize(int width, int height) => window.Run(() =>
    {
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 30 && (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()) != (width, height); i++) window.Host.RunFrame();
        window.Host.RunFrame();
        return 0;
    });

    // Everything the panel draws: inside the panel and the window, each button's label inside its button, nothing
    // over a text or button.
    private List<string> PanelFaults(DemoPanel panel)
    {
        var stage = window.Host.Stage;
        var painter = window.Host.Painter!;
        var area = panel.Area;
        // Starts from the overlaps found in the whole frame, then adds the panel's own faults to
        // the same list.
        var found = Obstructions(MainScene.Name);
        // Commands that start more than half a pixel left of the panel are taken to belong to the
        // scene. A command counts as the panel's by its position alone.
        foreach (var c in stage.Gui.DrawList.Commands.Where(c => c.Rect.X >= area.X - 0.5f))
        {
            bool text = c.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(c.Text);
            // A label's rectangle may be wider than its letters, so texts are measured by their
            // ink and everything else by its rectangle.
            var r = text ? painter.InkRect(c) : c.Rect;
            // One pixel of slack on each side absorbs rounding. The upper limit is the window's
            // top and not area.Y.
            if (r.X < area.X - 1 || r.XMax > area.XMax + 1 || r.Y < -1 || r.YMax > area.YMax + 1) found.Add($"{Describe(c)} (ink {r}) passes the panel's edge {area}");
            // For a button's label the command's rectangle is the button itself, so ink beyond its
            // left or right side means the label is too long.
            if (text && c.Widget == WidgetKind.Button && (r.X < c.Rect.X - 1 || r.XMax > c.Rect.XMax + 1)) found.Add($"{Describe(c)} runs out of its button (ink {r})");
        }
        return found;
    }

    [SkippableTheory]
    [InlineData(LipSyncProfileScene.Name)]
    [InlineData(MenuScenes.CharacterName)]
    public void No_panel_or_button_covers_the_avatar(string scene)
    {
        RequireWindow();
        var covered = WithDemo(scene, 5, () =>
        {
            var stage = window.Host.Stage;
            var avatar = stage.Find("Avatar")!;
            var camera = stage.Rendering.MainCamera!;
            int w = stage.Gui.ScreenWidth, h = stage.Gui.ScreenHeight;
            // Takes the renderers on the avatar object or anywhere below it, and turns each into a
            // rectangle on the screen.
            var parts = stage.Rendering.Renderers.Where(r => Under(r.SceneObject, avatar)).Select(r =>
            {
                // Projects the eight corners of the part's box and takes the smallest and largest
                // x and y. The result encloses the part and can be larger than its visible shape,
                // so the overlap test is on the strict side.
                var p = Corners(r.Transform.WorldMatrix).Select(c => camera.WorldToScreenPoint(c, w, h)).ToList();
                float x0 = p.Min(q => q.X), x1 = p.Max(q => q.X), y0 = p.Min(q => q.Y), y1 = p.Max(q => q.Y);
                return (r.SceneObject.Name, Rect: new Rect(x0, y0, x1 - x0, y1 - y0));
            }).ToList();
            // Without enough parts the overlap search would find nothing and pass, so a missing
            // avatar has to fail here.
            Assert.True(parts.Count >= 6, $"{parts.Count} parts of the avatar drawn");
            // Only filled rectangles with an alpha above 0.1 count as cover; fainter fills and
            // texts are ignored. Each part is compared with each such rectangle.
            return stage.Gui.DrawList.Commands
                .Where(c => c.Kind == DrawKind.Rect && c.Color.A > 0.1f)
                .SelectMany(c => parts.Where(part => part.Rect.Overlaps(c.Rect)).Select(part => $"{part.Name} {part.Rect} under {Describe(c)}"))
                .ToList();
        });
        Assert.True(covered.Count == 0, string.Join("; ", covered));
    }

    /// <summary>
    /// Climbs the parents from the object itself, so the root counts as under itself. Running out
    /// of parents gives false.
    /// </summary>
    private static bool Under(AvatarStage.Engine.Scenes.SceneObject? o, AvatarStage.Engine.Scenes.SceneObject root)
    {
        for (; o is not null; o = o.Parent) if (o == root) return true;
        return false;
    }

    [SkippableTheory]
    [InlineData(MenuScenes.CharacterName)]
    [InlineData(MainScene.Name)]
    [InlineData(MenuScenes.FightName)]
    public void The_key_receiver_that_outlives_test_leaves_later_scenes_uncovered(string later)
    {
        RequireWindow();
        var (inTest, after) = window.Run(() =>
        {
            var stage = window.Host.Stage;
            // Remembers what was already kept across loads. Whatever is there later and not in
            // this set was made during the test and is removed at the end.
            var kept = stage.Scenes.DontDestroyOnLoadScene.RootObjects.ToHashSet();
            try
            {
                stage.Scenes.Load(MenuScenes.TestName);
                window.Host.RunFrame();
                window.Host.RunFrame();
                // Proves that the box is drawn in its own scene; otherwise its absence later would
                // show nothing.
                bool shown = stage.Gui.DrawList.Texts.Contains("接收到的按键信息");
                stage.Scenes.Load(later);
                window.Host.RunFrame();
                window.Host.RunFrame();
                // The box ends at 20 + 400 = 420 and 20 + 150 = 170; a margin of 20 gives 440 by
                // 190.
                var corner = new Rect(0, 0, 440, 190); // the box at (20, 20), 400 × 150, and a margin
                // Looks for the receiver's texts by their wording and keeps those that touch the
                // corner, so the same words elsewhere in a scene are no fault.
                var drawn = stage.Gui.DrawList.Commands
                    .Where(c => c.Text is { } t && (t.StartsWith("方向盘", StringComparison.Ordinal) || t.StartsWith("顶部标签", StringComparison.Ordinal) || t == "接收到的按键信息"))
                    .Where(c => c.Rect.Overlaps(corner))
                    .Select(c => c.Text!).ToList();
                return (shown, drawn);
            }
            finally
            {
                // Copied to a list first, so that destroying objects does not disturb the
                // collection being walked.
                foreach (var o in stage.Scenes.DontDestroyOnLoadScene.RootObjects.Where(o => !kept.Contains(o)).ToList()) stage.Destroy(o);
                stage.Scenes.Load(MainScene.Name);
                window.Host.RunFrame();
                window.Host.RunFrame();
            }
        });
        Assert.True(inTest, "the receiver's box is not drawn in \"test\"");
        Assert.True(after.Count == 0, $"in \"{later}\" after \"test\": {string.Join(", ", after)}");
    }

    // Installs the demo as the app's default run does, loads the scene, runs some frames and looks; then puts the shared
    // window back as the other tests expect it (the main scene, no demo, the host slot as it was, and no object kept
    // across loads that this scene made, such as the key receiver's overlay: each scene is looked at as entered fresh).
    private T WithDemo<T>(string scene, int frames, Func<T> look) => window.Run(() =>
    {
        var stage = window.Host.Stage;
        // Both the host slot and the set of kept objects are recorded before Install, so whatever
        // the demo adds or replaces can be told from what was there.
        var activity = stage.HostPlayer.CurrentActivity;
        var kept = stage.Scenes.DontDestroyOnLoadScene.RootObjects.ToHashSet();
        var demo = DemoLesson.Install(stage);
        // A delay this long keeps the lesson from starting within the few frames a test runs.
        demo.Panel.startDelay = float.MaxValue; // the panel is what is looked at, not the lesson
        try
        {
            stage.Scenes.Load(scene);
            for (int i = 0; i < frames; i++) window.Host.RunFrame();
            return look();
        }
        finally
        {
            // Runs even when look throws or an assertion in it fails, because the next test uses
            // the same window. Objects the demo left go first, then the slot is restored and the
            // main scene drawn, and the demo is disposed last.
            foreach (var o in stage.Scenes.DontDestroyOnLoadScene.RootObjects.Where(o => !kept.Contains(o)).ToList()) stage.Destroy(o);
            stage.HostPlayer.CurrentActivity = activity;
            stage.Scenes.Load(MainScene.Name);
            window.Host.RunFrame();
            window.Host.RunFrame();
            demo.Dispose();
        }
    });

    /// <summary>
    /// Commands are listed in drawing order, so one with a higher index lies on top. Each visible
    /// text or button is compared with everything after it. It reads the frame drawn last, so
    /// callers must have run one.
    /// </summary>
    private List<string> Obstructions(string scene)
    {
        var stage = window.Host.Stage;
        var painter = window.Host.Painter!;
        var commands = stage.Gui.DrawList.Commands;
        // An empty frame has no overlaps either, so a scene that drew no text must fail instead of
        // passing.
        Assert.NotEmpty(stage.Gui.DrawList.Texts);
        var found = new List<string>();
        for (int i = 0; i < commands.Count; i++)
        {
            var under = commands[i];
            bool isText = under.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(under.Text);
            // Only visible texts and buttons can be victims; plain boxes and blank texts may be
            // covered freely.
            if (!isText && under.Widget != WidgetKind.Button) continue;
            var r = isText ? painter.InkRect(under) : under.Rect;
            for (int j = i + 1; j < commands.Count; j++)
            {
                var over = commands[j];
                // A text drawn over a button is the button's own label; only fills cover a button.
                if (over.Kind == DrawKind.Text && !isText) continue;
                if (over.Kind == DrawKind.Text && string.IsNullOrWhiteSpace(over.Text)) continue;
                var o = over.Kind == DrawKind.Text ? painter.InkRect(over) : over.Rect;
                // Overlap is the smaller right edge minus the larger left edge, and likewise
                // downwards. Spans 10 to 50 and 40 to 90 share 50 - 40 = 10; a negative result is
                // a gap. Requiring more than 1 both ways lets neighbours touch.
                float dx = Math.Min(r.XMax, o.XMax) - Math.Max(r.X, o.X), dy = Math.Min(r.YMax, o.YMax) - Math.Max(r.Y, o.Y);
                if (dx > 1 && dy > 1) found.Add($"{Describe(under)} under {Describe(over)}");
            }
        }
        return found;
    }

    /// <summary>
    /// Commands without text are named by their widget kind, so a fault can still be located by its
    /// rectangle.
    /// </summary>
    private static string Describe(DrawCommand c) => c.Text is { } t ? $"\"{t}\" at {c.Rect}" : $"{c.Widget} at {c.Rect}";

    /// <summary>
    /// Gives the corners of a cube of side 1 around the origin, moved by the world matrix, so it
    /// fits meshes of that size. The three low bits of k choose the sides: k = 5 is binary 101 and
    /// gives (0.5, -0.5, 0.5).
    /// </summary>
    private static IEnumerable<Vector3> Corners(Matrix4x4 world)
    {
        for (int k = 0; k < 8; k++)
            yield return Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), world);
    }
}
