/*
 * Drives the shared window through a jump, a walk and the change from start scene to main scene,
 * and judges the result from screenshots as well as scene state. Work on the stage goes through
 * window.Run, while input arrives as host messages and shows its effect only after more frames
 * have run. The window and its stage outlive each test, so the first test puts the avatar back
 * where it stood, and the second ends in the main scene.
 */
using AvatarStage.Avatar;
using AvatarStage.Engine.Gui;
using AvatarStage.Scenes;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Desktop.Tests;

/// <summary>What a person sees of the device input and the scene flow, in the real window.</summary>
[Collection("window")]
public sealed class SceneFlowWindowTests(WindowFixture window)
{
    private void RequireWindow() => Skip.IfNot(window.WhyNoWindow is null, $"needs a display ({window.WhyNoWindow}); run under xvfb-run -a");

    /// <summary>
    /// Runs the whole batch in one call on the window's thread; the 0 is there only because Run is
    /// given a function that returns a value.
    /// </summary>
    private void Frames(int n) => window.Run(() => { for (int i = 0; i < n; i++) window.Host.RunFrame(); return 0; });

    private void Post(string obj, string method, string arg) => window.Host.Stage.HostMessages.Post(obj, method, arg);

    [SkippableFact]
    public void A_jump_and_a_steering_input_visibly_move_the_avatar()
    {
        RequireWindow();
        window.Run(() => window.Host.Stage.Clock.TimeScale = 1);
        var avatar = window.Run(() => window.Host.Stage.Find("Avatar")!);
        // Saved before any input, because both the walked distance and the restore in the finally
        // block are measured from here.
        var home = window.Run(() => (avatar.Transform.Position, avatar.Transform.Rotation));
        try
        {
            var still = window.Shot("flow-still");
            Post("ResourceLoader", "ReceiveOtherButton", "126");
            Frames(12); // about the top of the jump
            var jumping = window.Shot("flow-jump");
            var jump = still.Diff(jumping);
            Assert.True(jump.Count > 2000, $"the jump changed {jump.Count} pixels ({jumping.Path})");
            Assert.InRange(jump.X0, 400, 880); // around the avatar, not across the screen

            Frames(60); // land
            // A fresh baseline after landing, so the next difference shows the walk and nothing
            // left of the jump.
            var landed = window.Shot("flow-landed");
            // The steering message is sent again before every frame, because input that is not
            // renewed goes stale.
            for (int i = 0; i < 45; i++)
            {
                Post("ResourceLoader", "ReceiveSteeringWheel", """{"angle":"90","padding":"1"}""");
                Frames(1);
            }
            var walked = window.Shot("flow-walked");
            var walk = landed.Diff(walked);
            Assert.True(walk.Count > 2000, $"steering changed {walk.Count} pixels ({walked.Path})");
            // The pixel count shows only that something moved; the position shows that it moved
            // towards positive x.
            float x = window.Run(() => avatar.Transform.Position.X);
            Assert.True(x > home.Position.X + 0.3f, $"the avatar walked to x={x}");
        }
        finally
        {
            window.Run(() => { avatar.Transform.Position = home.Position; avatar.Transform.Rotation = home.Rotation; return 0; });
            Frames(20); // let the steering go stale before the next test
        }
    }

    [SkippableFact]
    public void The_start_scene_draws_the_loaders_progress_bar_and_hands_over_to_the_main_scene()
    {
        RequireWindow();
        window.Run(() => window.Host.Stage.Clock.TimeScale = 1);
        window.Run(() => window.Host.Stage.Scenes.Load(StartScene.Name));
        Frames(2);
        var loader = window.Run(() => window.Host.Stage.FindObjectOfType<EnhancedSceneLoader>()!);
        // Stops at the first frame with progress of 0.3 or more, so the shot catches the bar
        // partly filled.
        window.Run(() => { while (loader.CurrentProgress < 0.3f) window.Host.RunFrame(); return 0; });
        var shot = window.Shot("start-loading");
        var bar = loader.progressSlider!;
        var fill = bar.FillColor;
        var filled = new Raylib_cs.Color((byte)(fill.R * 255), (byte)(fill.G * 255), (byte)(fill.B * 255), (byte)255);
        var r = bar.Rect;
        // CountUnlike returns the pixels that do not match the fill colour, so green holds the
        // unfilled part and area - green the filled part. For a bar of 1000 pixels filled to 0.3,
        // green is about 700, and the remaining 300 lies between the limits 200 and 800.
        int green = shot.CountUnlike(filled, (int)r.X, (int)r.Y, (int)r.XMax, (int)r.YMax, tolerance: 40);
        int area = (int)(r.Width * r.Height);
        Assert.InRange(area - green, area / 5, area * 4 / 5); // part of the bar is filled, part is not
        var percent = window.Run(() => loader.progressText!.Text);
        Assert.Contains(window.Run(() => window.Host.Stage.Gui.DrawList.Texts.ToList()), t => t == percent);

        // Ends as soon as the main scene is active; after 600 frames it gives up, and the name
        // check below fails instead of the test hanging.
        window.Run(() => { for (int i = 0; i < 600 && window.Host.Stage.Scenes.ActiveScene.Name != MainScene.Name; i++) window.Host.RunFrame(); return 0; });
        Frames(2);
        Assert.Equal(MainScene.Name, window.Run(() => window.Host.Stage.Scenes.ActiveScene.Name));
        Assert.NotNull(window.Run(() => window.Host.Stage.FindObjectOfType<BlinkController>()));
    }
}
