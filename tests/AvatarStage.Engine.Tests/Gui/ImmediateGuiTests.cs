/*
 * Drives the immediate-mode GUI and the retained widgets through a headless host and checks the
 * draw list, the clicks and the log. Most tests hand a drawing delegate to Make, which attaches it
 * to a Panel; each frame the stage calls OnGUI and the delegate draws. Touches are set on the
 * input before a frame and take effect when that frame runs, so a press and its lift need a frame
 * each. The draw list is read after the frame that filled it.
 */
using System.Numerics;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Tests.Gui;

public sealed class ImmediateGuiTests
{
    /// <summary>
    /// Lets a test supply its GUI code as a delegate; with none set, the pass draws nothing.
    /// </summary>
    private sealed class Panel : Component
    {
        public Action<ImmediateGui>? Draw;
        public int Clicks;

        protected override void OnGUI() => Draw?.Invoke(Gui);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Panel Panel) Make(Action<ImmediateGui> draw)
    {
        var host = new HeadlessHost();
        var panel = host.Stage.CreateObject("Panel").AddComponent<Panel>();
        panel.Draw = draw;
        return (host, panel);
    }

    // Touches count from the bottom of the 720-pixel screen; the GUI from the top.
    private static Vector2 Touch(float x, float guiY) => new(x, 720 - guiY);

    [Fact]
    public void Labels_and_boxes_inside_areas_are_recorded_at_screen_positions_with_their_style()
    {
        var style = new GuiStyle { FontSize = 24, WordWrap = true, Alignment = TextAnchor.MiddleCenter, Padding = RectOffset.All(10) };
        var (host, _) = Make(gui =>
        {
            gui.Box(new Rect(20, 20, 400, 150), "接收到的按键信息", style);
            gui.BeginArea(new Rect(100, 200, 300, 200));
            gui.Label(new Rect(10, 5, 200, 30), "状态: 播放中");
            gui.EndArea();
            gui.Label(new Rect(1, 2, 3, 4), "after");
        });
        using (host)
        {
            host.RunFrame();
            var list = host.Stage.Gui.DrawList;
            Assert.Equal(["接收到的按键信息", "状态: 播放中", "after"], list.Texts);
            var title = list.FindText("按键")!.Value;
            // The padding of 10 comes off each side: 20 + 10 for the position, 400 - 20 and 150 -
            // 20 for the size.
            Assert.Equal(new Rect(30, 30, 380, 130), title.Rect); // padding applied
            Assert.Equal((24, true, TextAnchor.MiddleCenter), (title.FontSize, title.WordWrap, title.Alignment));
            // Positions inside an area count from its corner: 100 + 10 and 200 + 5. The label
            // after EndArea is back at plain screen positions.
            Assert.Equal(new Rect(110, 205, 200, 30), list.FindText("状态")!.Value.Rect);
            Assert.Equal(new Rect(1, 2, 3, 4), list.FindText("after")!.Value.Rect);

            host.RunFrame(); // the list is per pass, not cumulative
            Assert.Equal(3, list.Texts.Count());
        }
    }

    [Theory]
    [InlineData(50, 50, 60, 55, true)]    // down and up on the button
    [InlineData(300, 300, 60, 55, false)] // pressed elsewhere, dragged onto it
    [InlineData(50, 50, 300, 300, false)] // pressed on it, dragged off
    public void A_button_clicks_in_the_frame_a_touch_that_began_on_it_is_lifted_on_it(float downX, float downY, float upX, float upY, bool clicks)
    {
        int clicked = 0;
        // The delegate runs once per pass, so clicked counts the passes in which Button returned
        // true.
        var (host, _) = Make(gui => { if (gui.Button(new Rect(20, 20, 100, 60), "开始测试 (Space)")) clicked++; });
        using (host)
        {
            var input = host.Stage.Input;
            input.SetPointer(0, Touch(downX, downY), down: true);
            host.RunFrame();
            // The pointer moves while still down, in a frame of its own, so the drag is seen
            // before the lift.
            input.SetPointer(0, Touch(upX, upY), down: true);
            host.RunFrame();
            Assert.Equal(0, clicked);
            input.SetPointer(0, Touch(upX, upY), down: false);
            host.RunFrame();
            Assert.Equal(clicks ? 1 : 0, clicked);
            // Idle frames after the lift must not repeat the click.
            host.RunFrames(2);
            Assert.Equal(clicks ? 1 : 0, clicked);
        }
    }

    [Fact]
    public void Layout_elements_stack_down_their_area_and_a_missing_EndArea_is_reported()
    {
        var (host, _) = Make(gui =>
        {
            gui.BeginArea(new Rect(10, 10, 300, 200));
            gui.LayoutLabel("音频播放测试控制");
            gui.LayoutButton("开始测试 (Space)");
            gui.LayoutButton("暂停测试 (G)");
            gui.EndArea();
            // Left open on purpose: the log line checked at the end comes from this area.
            gui.BeginArea(new Rect(0, 0, 10, 10));
        });
        using (host)
        {
            host.RunFrame();
            var list = host.Stage.Gui.DrawList;
            // A button may add commands other than its text, so only text is kept. That leaves the
            // label and the two captions, in call order.
            var rects = list.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Rect).ToArray();
            Assert.All(rects, r => Assert.True(r.X >= 10 && r.XMax <= 310));
            Assert.True(rects[0].YMax <= rects[1].Y && rects[1].YMax <= rects[2].Y, "stacked top to bottom without overlap");
            Assert.Contains(host.LogLines, l => l.Contains("not ended"));
        }
    }

    [Fact]
    public void Retained_widgets_draw_into_the_same_list_and_react_to_touches()
    {
        using var host = new HeadlessHost();
        var obj = host.Stage.CreateObject("UI");
        var text = obj.AddComponent<UiText>(t => { t.Text = "50%"; t.Rect = new Rect(0, 100, 100, 30); });
        var button = obj.AddComponent<UiButton>(b => { b.Text = "开始"; b.Rect = new Rect(0, 0, 100, 40); });
        var slider = obj.AddComponent<UiSlider>(s => s.Rect = new Rect(200, 0, 100, 20));
        int clicks = 0;
        // Null until the event fires, which tells a missing event from one that reports 0.
        float? changed = null;
        button.AddListener(() => clicks++);
        slider.OnValueChanged += v => changed = v;

        var input = host.Stage.Input;
        input.SetPointer(0, Touch(50, 20), true);
        host.RunFrame();
        input.SetPointer(0, Touch(50, 20), false);
        host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.Contains("50%", host.Stage.Gui.DrawList.Texts);

        // The same press and lift as before must now leave the count at 1.
        button.Interactable = false;
        input.SetPointer(0, Touch(50, 20), true);
        host.RunFrame();
        input.SetPointer(0, Touch(50, 20), false);
        host.RunFrame();
        Assert.Equal(1, clicks);

        // Pressed near the left end and dragged. The slider spans x from 200 to 300, so 275 gives
        // (275 - 200) / 100 = 0.75. The press has to start on the slider for the drag to belong to
        // it.
        input.SetPointer(1, Touch(210, 10), true);
        host.RunFrame();
        input.SetPointer(1, Touch(275, 10), true);
        host.RunFrame();
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, changed!.Value, 3);
        // Values set from code are held to the slider's range as well, here at its top of 1.
        slider.Value = 7;
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Gui_calls_outside_a_pass_are_ignored_with_a_warning()
    {
        using var host = new HeadlessHost();
        // A finished pass comes first, so the call below arrives after a pass and not merely
        // before the first one.
        host.RunFrame();
        host.Stage.Gui.Label(new Rect(0, 0, 10, 10), "late");
        Assert.DoesNotContain("late", host.Stage.Gui.DrawList.Texts);
        Assert.Contains(host.LogLines, l => l.Contains("outside OnGUI"));
    }
}
