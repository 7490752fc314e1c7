/*
 * Checks the real window's output by comparing screenshots: the main scene, Chinese text, mouth
 * and eyelid shapes, and the fallback when a font file is missing. The typical test freezes the
 * stage, takes a shot, changes one thing, takes another and looks at how many pixels differ and
 * where. Stage and face changes are handed to the fixture's Run because the GL context belongs to
 * the window's thread. All tests share one window and scene, so a test that moves the face sets
 * the weights back to 0.
 */
using AvatarStage.Avatar;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Logging;
using Raylib_cs;

namespace AvatarStage.Desktop.Tests;

[Collection("window")]
public sealed class WindowTests(WindowFixture window)
{
    private void RequireWindow() => Skip.IfNot(window.WhyNoWindow is null, $"needs a display ({window.WhyNoWindow}); run under xvfb-run -a");

    /// <summary>
    /// Looked up at each use instead of being cached, and called from inside Run so that the lookup
    /// happens on the window's thread.
    /// </summary>
    private FaceMesh Face => window.Host.Stage.FindObjectOfType<FaceMesh>()!;

    /// <summary>Holds the pose still and takes the mouth away from the drivers, so only the test moves it.</summary>
    private void Freeze()
    {
        // Nothing here undoes the freeze: the time scale stays at 0 and the drivers stay disabled
        // for later tests on the same scene, so a test that needs running time must set the scale
        // itself.
        window.Run(() =>
        {
            window.Host.Stage.Clock.TimeScale = 0;
            foreach (var d in window.Host.Stage.FindObjectsOfType<BlendShapeDriver>()) d.Enabled = false;
            return 0;
        });
    }

    [SkippableFact]
    public void The_main_scene_frame_shows_the_avatar_against_the_sky_and_ground()
    {
        RequireWindow();
        var frame = window.Shot("main");
        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        var sky = frame.At(1200, 100);
        var ground = frame.At(1200, 700);
        Assert.NotEqual(sky, ground);
        Assert.True(frame.DistinctColours() > 200, $"{frame.DistinctColours()} colours: a blank or flat frame");
        // The avatar stands in the middle: most of a box around it is neither sky nor ground.
        int figure = 0;
        // Every fourth pixel of a 160 by 380 box: 40 columns by 95 rows make 3800 samples, of
        // which more than 2280 must be unlike both sky and ground.
        for (int y = 180; y < 560; y += 4)
        for (int x = 560; x < 720; x += 4)
        {
            var c = frame.At(x, y);
            if (!Near(c, sky) && !Near(c, ground)) figure++;
        }
        Assert.True(figure > 0.6 * (95 * 40), $"only {figure} avatar samples in the middle ({frame.Path})");
        Assert.True(window.Host.DrawnObjects > 20);
        // The window counts its framebuffers and the font atlas: at least one 1280×720 colour buffer.
        Assert.True(window.Run(() => window.Host.Stage.Device.ReadMemory().GraphicsMemoryBytes) >= 1280L * 720 * 4);
    }

    [SkippableFact]
    public void A_chinese_label_renders_real_glyphs_in_the_bundled_font()
    {
        RequireWindow();
        Assert.True(window.Host.FontLoaded);
        // Without the freeze the avatar would move between shots, and neither the zero difference
        // nor the row limit at the end could hold.
        Freeze();
        var title = window.Run(() => window.Host.Stage.FindObjectOfType<UiText>()!);
        window.Run(() => title.Text = "你好小朋友");
        var a = window.Shot("label-a");
        window.Run(() => title.Text = "学习写汉字");
        var b = window.Shot("label-b");
        // Going back to the first text shows that the picture depends on the text alone: the third
        // shot must match the first.
        window.Run(() => title.Text = "你好小朋友");
        var a2 = window.Shot("label-a2");
        var sky = a.At(1200, 100);
        // Counts pixels unlike the sky in a 280 by 48 box around the label, 13,440 in all, so the
        // upper limit of 8000 rules out a filled box.
        int ink = a.CountUnlike(sky, 20, 16, 300, 64);
        Assert.InRange(ink, 800, 8000); // five 36-pixel characters: strokes, not empty and not solid boxes
        // Missing glyphs all draw the same placeholder; real ones differ from character to character.
        var diff = a.Diff(b);
        Assert.True(diff.Count > 400, $"'你好小朋友' and '学习写汉字' look alike ({diff.Count} pixels differ): boxes?");
        Assert.Equal(0, a.Diff(a2).Count);
        Assert.True(diff.Y1 < 80, "only the label changed");
    }

    [SkippableFact]
    public void A_mouth_blend_shape_weight_visibly_opens_the_mouth()
    {
        RequireWindow();
        Freeze();
        int shape = window.Run(() => Face.GetBlendShapeIndex("A"));
        window.Run(() => { Face.SetBlendShapeWeight(shape, 0); return 0; });
        var closed = window.Shot("mouth-closed");
        window.Run(() => { Face.SetBlendShapeWeight(shape, 100); return 0; });
        var open = window.Shot("mouth-open");
        // Reset before the asserts, so that a failing one does not leave the mouth open in the
        // shared window.
        window.Run(() => { Face.SetBlendShapeWeight(shape, 0); return 0; });

        var diff = closed.Diff(open);
        // Comes before the position checks because with no changed pixel Diff returns int.MaxValue
        // and -1 as its bounds, which would hide the real cause.
        Assert.True(diff.Count > 300, $"{diff.Count} pixels changed ({closed.Path} vs {open.Path})");
        // All of the change is in the lower face: mid-screen, in the head's lower half.
        Assert.InRange(diff.X0, 560, 720);
        // The window is 1280 wide, so 560 to 720 is 80 pixels either side of the centre.
        Assert.InRange(diff.X1, 560, 720);
        Assert.InRange(diff.Y0, 250, 360);
        Assert.InRange(diff.Y1, 250, 360);
    }

    [SkippableFact]
    public void Blinking_shows_as_closed_eyelids()
    {
        RequireWindow();
        Freeze();
        var open = window.Shot("eyes-open");
        window.Run(() => { Face.SetBlendShapeWeight(AvatarFigure.BlinkLeft, 100); Face.SetBlendShapeWeight(AvatarFigure.BlinkRight, 100); return 0; });
        var shut = window.Shot("eyes-shut");
        // The eyelids too are opened again before anything can fail.
        window.Run(() => { Face.SetBlendShapeWeight(AvatarFigure.BlinkLeft, 0); Face.SetBlendShapeWeight(AvatarFigure.BlinkRight, 0); return 0; });
        var diff = open.Diff(shut);
        Assert.True(diff.Count > 300, $"{diff.Count} pixels changed");
        // Y1 is the lowest changed row, so this bounds the whole change from below.
        Assert.True(diff.Y1 < 300, "the change is at eye height, above the mouth");
    }

    [SkippableFact]
    public void A_missing_font_file_is_logged_and_falls_back_to_the_built_in_font()
    {
        RequireWindow();
        // The painter is built on the window's thread and disposed there when the lambda returns,
        // so FontLoaded is read out first. The handler is attached before the font is loaded, or
        // the message would be missed.
        var (loaded, lines) = window.Run(() =>
        {
            var log = new Log();
            var messages = new List<string>();
            log.ReceivedThreaded += e => messages.Add(e.Message);
            using var painter = new GuiPainter(log, FontFile.Load("/nonexistent/font.otf", log));
            return (painter.FontLoaded, messages);
        });
        Assert.False(loaded);
        Assert.Contains(lines, l => l.Contains("/nonexistent/font.otf") && l.Contains("not found"));
    }

    /// <summary>
    /// The limit holds for each channel separately: a difference of 30 in just one makes the
    /// colours unlike.
    /// </summary>
    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 30 && Math.Abs(a.G - b.G) < 30 && Math.Abs(a.B - b.B) < 30;
}
