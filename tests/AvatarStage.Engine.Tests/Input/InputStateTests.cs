/*
 * Checks how key and pointer events sent to a stage's input are seen by code that polls once per
 * frame. Each test builds its own HeadlessHost, sends events through host.Stage.Input and calls
 * RunFrame to bring them into the polled state, so events must come before the frame that is to
 * show them. The touch tests read the Touches list after each frame, and the last one also draws a
 * GUI button through GuiProbe to count the clicks a finger causes.
 */
using System.Numerics;
using AvatarStage.Engine;
using AvatarStage.Engine.Input;

namespace AvatarStage.Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void Keys_are_held_pressed_and_released_per_frame_and_a_tap_inside_a_frame_counts()
    {
        using var host = new HeadlessHost();
        var input = host.Stage.Input;
        input.KeyDown(Key.T);
        host.RunFrame();
        // The tuples read held, went down, went up. Down and up hold for one frame each, while
        // held lasts from the press until the release.
        Assert.Equal((true, true, false), (input.GetKey(Key.T), input.GetKeyDown(Key.T), input.GetKeyUp(Key.T)));
        host.RunFrame();
        Assert.Equal((true, false, false), (input.GetKey(Key.T), input.GetKeyDown(Key.T), input.GetKeyUp(Key.T)));
        input.KeyUp(Key.T);
        host.RunFrame();
        Assert.Equal((false, false, true), (input.GetKey(Key.T), input.GetKeyDown(Key.T), input.GetKeyUp(Key.T)));

        // Press and release both land before the next frame, so that one frame must report both
        // edges; a comparison of the held state between frames alone would miss the key.
        input.Tap(Key.Y);
        host.RunFrame();
        Assert.True(input.GetKeyDown(Key.Y));
        Assert.True(input.GetKeyUp(Key.Y));
        host.RunFrame();
        Assert.False(input.GetKeyDown(Key.Y));
    }

    [Theory]
    [InlineData(Key.Keypad2, Key.Alpha2)]
    [InlineData(Key.Keypad4, Key.Alpha4)]
    [InlineData(Key.Keypad5, Key.Alpha5)]
    [InlineData(Key.Keypad6, Key.Alpha6)]
    [InlineData(Key.Keypad8, Key.Alpha8)]
    public void Keypad_digits_are_keys_of_their_own_apart_from_the_digit_row(Key keypad, Key row)
    {
        using var host = new HeadlessHost();
        var input = host.Stage.Input;
        input.KeyDown(keypad);
        host.RunFrame();
        Assert.Equal((true, true, false), (input.GetKey(keypad), input.GetKeyDown(keypad), input.GetKey(row)));
        // Swapping the two keys inside one frame shows that the release of one leaves the other's
        // held state alone.
        input.KeyDown(row);
        input.KeyUp(keypad);
        host.RunFrame();
        Assert.Equal((false, true, true), (input.GetKey(keypad), input.GetKeyUp(keypad), input.GetKey(row)));
    }

    [Fact]
    public void Touches_go_through_their_phases()
    {
        using var host = new HeadlessHost();
        var input = host.Stage.Input;
        var phases = new List<(TouchPhase, Vector2)>();
        void Frame(Vector2 pos, bool down)
        {
            input.SetPointer(0, pos, down);
            host.RunFrame();
            // Phase and delta are copied out right after the frame, because the next frame changes
            // what Touches reports.
            phases.AddRange(input.Touches.Select(t => (t.Phase, t.DeltaPosition)));
        }
        Frame(new(10, 10), true);
        Frame(new(10, 10), true);
        Frame(new(15, 12), true);
        Frame(new(15, 12), false);
        // The lifted finger is still listed as Ended in the fourth frame; it takes one more frame
        // without a pointer event to drop it.
        host.RunFrame();
        Assert.Equal(0, input.TouchCount);
        // Moved carries the step since the previous frame: (15, 12) minus (10, 10) is (5, 2).
        Assert.Equal([(TouchPhase.Began, Vector2.Zero), (TouchPhase.Stationary, Vector2.Zero), (TouchPhase.Moved, new Vector2(5, 2)), (TouchPhase.Ended, Vector2.Zero)], phases);
    }

    [Fact]
    public void A_finger_put_down_and_lifted_between_two_frames_begins_in_one_and_ends_in_the_next()
    {
        using var host = new HeadlessHost();
        var input = host.Stage.Input;
        int clicks = 0;
        var panel = host.Stage.CreateObject("Panel").AddComponent<GuiProbe>();
        panel.Draw = gui => { if (gui.Button(new AvatarStage.Engine.Gui.Rect(0, 0, 100, 100), "go")) clicks++; };
        host.RunFrame();

        // The button covers y 0 to 100 yet a pointer at y 670 hits it, so pointer and GUI
        // coordinates do not share a y axis.
        input.SetPointer(0, new(50, 670), true);
        input.SetPointer(0, new(50, 670), false);
        host.RunFrame();
        Assert.Equal([TouchPhase.Began], input.Touches.Select(t => t.Phase));
        host.RunFrame();
        Assert.Equal([TouchPhase.Ended], input.Touches.Select(t => t.Phase));
        host.RunFrame();
        Assert.Equal(0, input.TouchCount);
        // Spreading the touch over two frames must give the button one full press and release,
        // hence one click and not none or two.
        Assert.Equal(1, clicks);
    }

    private sealed class GuiProbe : AvatarStage.Engine.Scenes.Component
    {
        public Action<AvatarStage.Engine.Gui.ImmediateGui>? Draw;

        protected override void OnGUI() => Draw?.Invoke(Gui);
    }
}
