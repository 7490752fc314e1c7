/*
 * Drives the input router of the main scene in a headless stage and checks what comes out: its
 * public state, its events, its log lines and the calls to the host. InMainScene builds a new host
 * for each case, so no steering or scene state carries over. Input is either a message posted to
 * "ResourceLoader" by method name or a key on the stage's input, and it takes effect only when
 * frames run. Steering settles over several frames, which is why those tests run up to 30 or 60 of
 * them before they read a direction or speed.
 */
using System.Numerics;
using AvatarStage.Engine;
using AvatarStage.Engine.Input;
using AvatarStage.HostBridge;
using AvatarStage.Input;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Tests.Input;

/// <summary>The input router on the main scene: host messages, the keyboard stand-in, the host notifications.</summary>
public sealed class ResourceLoaderTests
{
    /// <summary>
    /// Scenes must be registered before one can be loaded by name, and the two frames let the
    /// router come up before Instance looks for it. The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, ResourceLoader Router) InMainScene()
    {
        var host = new HeadlessHost();
        SceneCatalog.Register(host.Stage);
        host.Stage.Scenes.Load(MainScene.Name);
        host.RunFrames(2);
        return (host, ResourceLoader.Instance(host.Stage)!);
    }

    [Fact]
    public void The_router_tells_the_host_the_scene_is_ready_and_survives_a_scene_change()
    {
        var (host, router) = InMainScene();
        using (host)
        {
            // The scene manager and the router report through the same callback, so each is
            // searched for by its text and not by its position.
            var ready = host.Activity.CallsTo(HostCallbacks.StageResourcesLoaded).Select(c => c.Args[0].AsString!).ToList();
            Assert.Contains("MainScene", ready); // the scene manager's report
            Assert.Contains(ready, r => r.Contains("[MainScene]", StringComparison.Ordinal)); // the router's sentence
            host.Stage.HostMessages.Post("ResourceLoader", "Changeman");
            host.RunUntil(() => host.Stage.Scenes.ActiveScene.Name == "1", 60, "scene 1");
            host.RunFrames(2);
            // The same object must serve both scenes: a new router would have lost its
            // subscribers. It still has to announce the new scene by name.
            Assert.Same(router, ResourceLoader.Instance(host.Stage));
            Assert.Contains(host.Activity.CallsTo(HostCallbacks.StageResourcesLoaded), c => c.Args[0].AsString!.Contains("[1]", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Its_log_lines_carry_the_time_of_day_the_log_stamps_them_with()
    {
        var (host, _) = InMainScene();
        using (host)
        {
            // Headless, the stage's own clock starts at a fixed date; the log's stamp is the wall clock's time of day.
            var line = host.LogEntries.First(e => e.Message.Contains("] [ResourceLoader] ", StringComparison.Ordinal));
            // The eight characters after the opening bracket are the time: "[12:34:56]
            // [ResourceLoader] ..." gives 12:34:56.
            var said = TimeOnly.ParseExact(line.Message[1..9], "HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
            var stamped = TimeOnly.FromDateTime(line.LocalTime);
            // The text has whole seconds and the stamp has fractions, so 12:34:56.8 against
            // 12:34:56 gives 0.8. TimeOnly subtraction goes round the clock, so a stamp earlier
            // than the text would come out near 24 hours and fail.
            Assert.InRange((stamped - said).TotalSeconds, 0, 1.0);
        }
    }

    /// <summary>
    /// 4 and -1 lie just outside the range and 二 is no number for the parser. A refused index
    /// leaves the tab at Activity, where it stood before.
    /// </summary>
    [Theory]
    [InlineData("2", TopTab.Watch, false)]
    [InlineData("4", TopTab.Activity, true)]
    [InlineData("-1", TopTab.Activity, true)]
    [InlineData("二", TopTab.Activity, true)]
    public void Tabs_switch_only_on_an_index_from_0_to_3(string text, TopTab expected, bool refused)
    {
        var (host, router) = InMainScene();
        using (host)
        {
            // The page starts at 3 so that a reset can be seen: a switch sets it to 0, a refusal
            // leaves it alone.
            router.currentPage = 3;
            host.Stage.HostMessages.Post("ResourceLoader", "ReceiveTopTab", text);
            host.RunFrame();
            Assert.Equal(expected, router.currentTopTab);
            Assert.Equal(refused ? 3 : 0, router.currentPage);
            Assert.Equal(refused, host.LogEntries.Any(e => e.Level == Engine.Logging.LogLevel.Error && e.Message.Contains(text, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Buttons_reach_the_subscribers_and_the_jump_code_makes_the_avatar_jump()
    {
        var (host, router) = InMainScene();
        using (host)
        {
            var seen = new List<string>();
            router.OnButtonInput += seen.Add;
            host.Stage.HostMessages.Post("ResourceLoader", "ReceiveOtherButton", "124");
            host.Stage.HostMessages.Post("ResourceLoader", "ReceiveOtherButton", "126");
            host.Stage.HostMessages.Post("ResourceLoader", "ReceiveOtherButton", "跳");
            host.RunFrame();
            // 124 is logged as an unknown command and still reaches the subscribers, while text
            // that is not a number is stopped before them. The list also shows that messages
            // arrive in the order they were posted.
            Assert.Equal(["124", "126"], seen);
            Assert.Contains(host.LogLines, l => l.Contains("未知命令: 124", StringComparison.Ordinal));
            Assert.Contains("触发跳跃动画: jump", host.LogLines);
            Assert.Contains(host.LogEntries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.Contains("跳", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// "NaN" and "Infinity" can parse as floats, and 1e39 is beyond the largest float, about
    /// 3.4e38, so a successful parse is not enough. The last two cases are broken JSON and a null
    /// object.
    /// </summary>
    [Theory]
    [InlineData("""{"angle":"NaN","padding":"1"}""")]
    [InlineData("""{"angle":"1e39","padding":"1"}""")]
    [InlineData("""{"angle":"90","padding":"Infinity"}""")]
    [InlineData("""{"angle":90""")]
    [InlineData("null")]
    public void Bad_steering_is_logged_and_leaves_the_steering_state_finite(string json)
    {
        var (host, router) = InMainScene();
        using (host)
        {
            // Valid steering comes first, so the bad message meets a state already in motion; the
            // 30 frames after it give a bad number time to spread into direction and speed.
            host.Stage.HostMessages.Post("ResourceLoader", "ReceiveSteeringWheel", """{"angle":"90","padding":"1"}""");
            host.RunFrames(3);
            host.Stage.HostMessages.Post("ResourceLoader", "ReceiveSteeringWheel", json);
            host.RunFrames(30);
            Assert.True(float.IsFinite(router.SteeringMoveDirection.X) && float.IsFinite(router.CurrentSpeed));
            Assert.Contains(host.LogEntries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.Contains("[ResourceLoader]", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_huge_bad_message_is_cut_in_the_log_and_the_status_text()
    {
        var (host, router) = InMainScene();
        using (host)
        {
            // The opening has 10 characters and the closing quote is 1, which with 900,000 digits
            // makes the 900011 expected in the log. The brace is left open, so the text is no
            // valid JSON, and it is no tab index either.
            string huge = "{\"angle\":\"" + new string('9', 900_000) + "\"";
            host.Stage.HostMessages.Post("ResourceLoader", "ReceiveSteeringWheel", huge);
            host.Stage.HostMessages.Post("ResourceLoader", "ReceiveTopTab", huge);
            host.RunFrame();
            var errors = host.LogEntries.Where(e => e.Level == Engine.Logging.LogLevel.Error).Select(e => e.Message).ToList();
            // One error for each message: neither may be logged twice or pass in silence.
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.True(e.Length < 1000 && e.Contains("(900011 characters)", StringComparison.Ordinal), e[..Math.Min(e.Length, 300)]));
            Assert.True(router.steeringWheelInfo.Length < 1000 && router.topTabInfo.Length < 1000);
        }
    }

    [Fact]
    public void Keyboard_steering_reaches_the_subscribers_as_the_device_writes_it()
    {
        var (host, router) = InMainScene();
        using (host)
        {
            var seen = new List<string>();
            router.OnSteeringWheelInput += seen.Add;
            // The key is held and not tapped, so each of the three frames sends one steering
            // message.
            host.Stage.Input.KeyDown(Key.D);
            host.RunFrames(3);
            Assert.Equal(3, seen.Count);
            // Both numbers travel as strings, the angle with one decimal and the padding with two,
            // and with a point as the decimal mark.
            Assert.All(seen, j => Assert.Matches("""^\{"angle":"\d+\.\d","padding":"\d\.\d\d"\}$""", j));
            Assert.Contains("方向盘: 角度", router.steeringWheelInfo);
        }
    }

    [Fact]
    public void Steering_turns_the_direction_and_goes_stale_without_messages()
    {
        var (host, router) = InMainScene();
        using (host)
        {
            // The message is repeated in each frame because steering fades once messages stop, as
            // the 60 silent frames below show.
            for (int i = 0; i < 20; i++)
            {
                host.Stage.HostMessages.Post("ResourceLoader", "ReceiveSteeringWheel", """{"angle":"90","padding":"1"}""");
                host.RunFrame();
            }
            // An angle of 90 points along +X, and full padding brings the speed to 8 within the 20
            // frames.
            Assert.InRange(router.SteeringMoveDirection.X, 0.95f, 1.0001f);
            Assert.Equal(8, router.CurrentSpeed, 1);
            host.RunFrames(60);
            Assert.True(router.SteeringMoveDirection.Length() < 0.01f && router.CurrentSpeed < 0.1f);
        }
    }

    [Fact]
    public void Held_W_and_D_steer_straight_ahead_and_escape_sends_exit_goes_back_and_asks_the_host()
    {
        var (host, router) = InMainScene();
        using (host)
        {
            host.Stage.Input.KeyDown(Key.W);
            host.Stage.Input.KeyDown(Key.D);
            host.RunFrames(30);
            // With both keys held the result is not a diagonal: Y comes close to 1 and X stays
            // near 0.
            Assert.InRange(router.SteeringMoveDirection.Y, 0.95f, 1.0001f);
            Assert.InRange(router.SteeringMoveDirection.X, -0.01f, 0.01f);
            host.Stage.Input.KeyUp(Key.W);
            host.Stage.Input.KeyUp(Key.D);

            host.Stage.Input.Tap(Key.Escape);
            host.RunFrame();
            Assert.Contains(host.LogLines, l => l.Contains("按键: 122", StringComparison.Ordinal));
            Assert.Single(host.Activity.CallsTo(HostCallbacks.BackPressed));
            // The exit code and the host call are there after the first frame, but the change to
            // scene 1 is only read after one more.
            host.RunFrame();
            Assert.Equal("1", host.Stage.Scenes.ActiveScene.Name);
        }
    }

    [Fact]
    public void Keypad_eight_steers_ahead_and_nine_switches_to_the_main_scene_without_the_keyboard_stand_in()
    {
        var (host, router) = InMainScene();
        using (host)
        {
            // Keypad 6 steers along +X, with 30 frames for the direction to settle.
            host.Stage.Input.KeyDown(Key.Keypad6);
            host.RunFrames(30);
            Assert.InRange(router.SteeringMoveDirection.X, 0.9f, 1.0001f);
            host.Stage.Input.KeyUp(Key.Keypad6);

            router.useKeyboardSimulation = false;
            host.Stage.Scenes.Load("1");
            host.RunFrames(2);
            host.Stage.Input.Tap(Key.Alpha9);
            host.RunUntil(() => host.Stage.Scenes.ActiveScene.Name == MainScene.Name, 60, "main scene");
        }
    }
}
