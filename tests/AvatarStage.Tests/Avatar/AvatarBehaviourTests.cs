/*
 * Checks the behaviours attached to the avatar figure by running real frames on a headless stage.
 * Each test calls Figure for a new host and avatar, adds one component to the avatar object, feeds
 * it time, pointer input or direct calls, then reads blend-shape weights, the transform or the
 * log. The test owns the host and disposes it through the using block.
 */
using System.Numerics;
using AvatarStage.Avatar;
using AvatarStage.Engine;
using AvatarStage.Engine.Animation;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Logging;

namespace AvatarStage.Tests.Avatar;

/// <summary>Blinking, the jump with its half-second block, touch turning and pinching, the lip-sync log.</summary>
public sealed class AvatarBehaviourTests
{
    /// <summary>
    /// The scene builder hands the parts out through a captured variable, so the scene must be
    /// registered and loaded before they can be returned. One frame is run so that tests start from
    /// a figure that has already been updated once.
    /// </summary>
    private static (HeadlessHost Host, AvatarParts Avatar) Figure()
    {
        var host = new HeadlessHost();
        AvatarParts? parts = null;
        host.Stage.Registry.Add("figure", scene => parts = AvatarFigure.Build(scene));
        host.Stage.Scenes.Load("figure");
        host.RunFrame();
        return (host, parts!);
    }

    [Fact]
    public void A_blink_closes_both_eyes_and_opens_them_again_every_interval()
    {
        var (host, avatar) = Figure();
        using (host)
        {
            var blink = avatar.Avatar.AddComponent<BlinkController>(b => { b.skinnedMeshRenderer = avatar.Face; b.blinkInterval = 1; });
            var trace = new List<(float, float)>();
            for (int i = 0; i < 150; i++)
            {
                host.RunFrame();
                trace.Add((avatar.Face.GetBlendShapeWeight(0), avatar.Face.GetBlendShapeWeight(1)));
            }
            // Both eyes must carry the same weight in every frame, so the later checks need to
            // look at only one.
            Assert.All(trace, w => Assert.Equal(w.Item1, w.Item2));
            Assert.Contains(trace, w => w.Item1 == 100);     // the opening half starts fully closed
            Assert.Equal(0, trace[^1].Item1);
            // Pairs each frame with the next and counts the steps from zero to above zero, so a
            // blink counts once however many frames it lasts.
            int closings = trace.Zip(trace.Skip(1)).Count(p => p.First.Item1 == 0 && p.Second.Item1 > 0);
            Assert.Equal(2, closings); // 2.5 s at one blink a second, the first after a second
        }
    }

    /// <summary>
    /// Calls fall at 0, 0.3 and 0.6 s. The one at 0.3 s is dropped and must not restart the block:
    /// if it did, the block would last until 0.8 s and swallow the third. The third comes by object
    /// and method name through HostMessages, so renaming either would break it.
    /// </summary>
    [Fact]
    public void Jumps_within_half_a_second_are_dropped()
    {
        var (host, avatar) = Figure();
        using (host)
        {
            var jump = avatar.Avatar.AddComponent<ceshidongzuo>();
            jump.PlayJumpAnimation();
            host.RunSeconds(0.3);
            jump.PlayJumpAnimation(); // dropped
            host.RunSeconds(0.3);
            host.Stage.HostMessages.Post("Avatar", "TriggerJumpFromExternal");
            host.RunFrame();
            Assert.Equal(2, host.LogLines.Count(l => l == "触发跳跃动画: jump"));
        }
    }

    [Fact]
    public void A_trigger_name_that_is_a_bool_parameter_counts_as_missing()
    {
        var (host, avatar) = Figure();
        using (host)
        {
            // The name exists but with the wrong type, so a check by name alone would let it
            // through. The jump must be refused without raising isJumping.
            avatar.Animator.AddParameter("hop", AnimatorParameterType.Bool);
            var jump = avatar.Avatar.AddComponent<ceshidongzuo>(j => j.jumpTriggerName = "hop");
            jump.PlayJumpAnimation();
            Assert.False(jump.isJumping);
            Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Error && e.Message == "Animator中不存在名为 hop 的Trigger参数" && ReferenceEquals(e.Context, avatar.Avatar));
        }
    }

    [Fact]
    public void One_finger_turns_and_two_fingers_pinch_within_the_limits()
    {
        var (host, avatar) = Figure();
        using (host)
        {
            var turn = avatar.Avatar.AddComponent<RotateAndScale>();
            var input = host.Stage.Input;
            input.SetPointer(0, new Vector2(100, 100), true);
            host.RunFrame();
            input.SetPointer(0, new Vector2(130, 100), true);
            host.RunFrame();
            float yaw = Engine.Rendering.Transform.ToEuler(avatar.Avatar.Transform.Rotation).Y;
            // The angle may come back as 330 instead of -30, so it is folded into the signed range
            // first. Dragging 30 px to the right turns the figure by -30, one degree per pixel.
            Assert.Equal(-30, yaw > 180 ? yaw - 360 : yaw, 1);
            Assert.Equal(Vector3.One, avatar.Avatar.Transform.LocalScale);

            input.SetPointer(1, new Vector2(300, 100), true); // touch 1 begins: only remembered
            host.RunFrame();
            var rotation = avatar.Avatar.Transform.Rotation;
            // The first finger rests at x = 130, so the gap grows from 170 to 270 px; 100 px for
            // 0.5 makes 0.005 per pixel. The next move adds 62 × 0.005 = 0.31, and a step past the
            // limit is ignored, not clamped to it. While two fingers are down the rotation must
            // not change.
            input.SetPointer(1, new Vector2(400, 100), true); // spread by 100 px: +0.5
            host.RunFrame();
            Assert.Equal(1.5f, avatar.Avatar.Transform.LocalScale.Z, 3);
            Assert.Equal(rotation, avatar.Avatar.Transform.Rotation);
            input.SetPointer(1, new Vector2(462, 100), true); // +0.31 would give 1.81: refused whole
            host.RunFrame();
            Assert.Equal(new Vector3(1.5f), avatar.Avatar.Transform.LocalScale);
        }
    }

    [Fact]
    public void The_lip_sync_log_is_silent_at_volume_zero()
    {
        var (host, avatar) = Figure();
        using (host)
        {
            var log = avatar.Avatar.AddComponent<DebugPrintLipSyncInfo>();
            // The callback is called directly, so no audio is needed. The printed figure is the
            // second argument, 0.25, not the third.
            log.OnLipSyncUpdate(new LipSyncInfo(Phoneme.A, 0f, 0f));
            log.OnLipSyncUpdate(new LipSyncInfo(Phoneme.O, 0.25f, 0.3f));
            Assert.Equal(["PHENOME: O, VOL: 0.25 "], host.LogLines.Where(l => l.StartsWith("PHENOME", StringComparison.Ordinal)));
        }
    }
}
