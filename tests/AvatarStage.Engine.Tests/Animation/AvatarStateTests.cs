/*
 * Runs the avatar's state machine frame by frame on a headless host and checks which state it is
 * in and how the rig moves. Make builds a small avatar with a root and a head and hands both the
 * host and the animator to the test. The tests set the "state" integer or the "jump" trigger,
 * which take effect when a frame runs, and then read the current state and the transforms.
 */
using AvatarStage.Engine.Animation;

namespace AvatarStage.Engine.Tests.Animation;

public sealed class AvatarStateTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, Engine.Scenes.SceneObject Root) Make()
    {
        var host = new HeadlessHost();
        var avatar = host.Stage.CreateObject("Avatar");
        var root = host.Stage.CreateObject("Rig", avatar);
        var head = host.Stage.CreateObject("Head", root);
        var animator = avatar.AddComponent<Animator>();
        // Only the root and the head are given; the null rig parts show that the states run
        // without them.
        animator.UseAvatarStates(new AvatarRig(root, null, head, null, null));
        return (host, animator, root);
    }

    [Fact]
    public void The_jump_trigger_plays_a_whole_arc_from_any_state_and_returns_to_the_state_the_integer_asks_for()
    {
        var (host, animator, root) = Make();
        using (host)
        {
            animator.SetInteger("state", 1);
            host.RunFrames(30);
            Assert.Equal(AvatarState.Speaking, animator.CurrentState);

            animator.SetTrigger("jump");
            var heights = new List<float>();
            for (int i = 0; i < 54; i++) // 0.9 s at 60 fps
            {
                host.RunFrame();
                Assert.Equal(AvatarState.Jump, animator.CurrentState);
                heights.Add(root.Transform.LocalPosition.Y);
                if (i == 10) animator.SetInteger("state", 3); // the integer changes mid-air: the jump still ends first
            }
            // The trigger is used up by the jump, so it cannot start a second one.
            Assert.False(animator.IsTriggerSet("jump"));
            Assert.InRange(heights.Min(), -0.06f, -0.03f);               // the crouch
            Assert.InRange(heights.Max(), AvatarStateMachine.JumpHeight * 0.97f, AvatarStateMachine.JumpHeight + 1e-3f);
            int top = heights.IndexOf(heights.Max());
            // The index is turned into seconds: frames 24 to 30 give 0.40 to 0.50 s.
            Assert.InRange(top * (1 / 60f), 0.40f, 0.50f);               // the apex halfway through the flight
            // Compared to two decimals, so a tiny remaining offset still counts as landed.
            Assert.Equal(0f, heights[^1], 2);                           // landed
            // One frame after the arc the integer set in mid-air takes over: 3 gives Video, not
            // the Speaking state the jump began from.
            host.RunFrame();
            Assert.Equal(AvatarState.Video, animator.CurrentState);
        }
    }

    /// <summary>
    /// The value 2 has no state of its own here and falls back to Idle.
    /// </summary>
    [Theory]
    [InlineData(0, AvatarState.Idle)]
    [InlineData(1, AvatarState.Speaking)]
    [InlineData(3, AvatarState.Video)]
    [InlineData(2, AvatarState.Idle)]
    public void The_state_integer_picks_the_state(int value, AvatarState expected)
    {
        var (host, animator, _) = Make();
        using (host)
        {
            animator.SetInteger("state", value);
            host.RunFrame();
            Assert.Equal(expected, animator.CurrentState);
        }
    }

    [Fact]
    public void Speaking_nods_the_head_and_idle_holds_it_still()
    {
        // Returns how far the head's X rotation ranges over 120 frames, two seconds at 60 fps.
        // Each call makes its own host, so the two states cannot affect each other.
        float Swing(int state)
        {
            var (host, animator, root) = Make();
            using (host)
            {
                animator.SetInteger("state", state);
                var head = root.Children[0].Transform;
                float min = float.MaxValue, max = float.MinValue;
                for (int i = 0; i < 120; i++)
                {
                    host.RunFrame();
                    float x = head.LocalRotation.X;
                    (min, max) = (Math.Min(min, x), Math.Max(max, x));
                }
                return max - min;
            }
        }
        // Idle must come first to nothing at four decimals, which shows that the swing measured
        // below is the nod itself.
        Assert.Equal(0f, Swing(0), 4);
        Assert.True(Swing(1) > 0.03f);
    }
}
