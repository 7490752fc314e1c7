/*
 * Pins down how an animator treats its declared parameters and how it answers wrong names or
 * kinds. Each test builds a headless host with one animator, calls the setters and then reads back
 * the values and the host's log. Bad calls must not throw or alter a value, only log a warning.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Animation;

namespace AvatarStage.Engine.Tests.Animation;

public sealed class AnimatorParameterTests
{
    [Fact]
    public void Parameters_are_listed_with_their_kind_and_unknown_or_mistyped_ones_only_warn()
    {
        using var host = new HeadlessHost();
        var animator = host.Stage.CreateObject("Avatar").AddComponent<Animator>();
        // AddParameter returns the animator, so calls chain, and the list keeps the order of
        // adding.
        animator.AddParameter("state", AnimatorParameterType.Int).AddParameter("Jump", AnimatorParameterType.Trigger);
        Assert.Equal([new("state", AnimatorParameterType.Int), new("Jump", AnimatorParameterType.Trigger)], animator.Parameters);

        animator.SetInteger("state", 3);
        animator.SetTrigger("Jump");
        Assert.Equal(3, animator.GetInteger("state"));
        Assert.True(animator.ConsumeTrigger("Jump"));
        // Consuming a trigger clears it, so the second call finds nothing.
        Assert.False(animator.ConsumeTrigger("Jump"));

        animator.SetInteger("missing", 1);
        animator.SetFloat("state", 2f);
        Assert.Equal(3, animator.GetInteger("state"));
        // One warning for the unknown name and one for setting a float on an int; the valid calls
        // above add none.
        Assert.Equal(2, host.LogEntries.Count(e => e.Level == Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_huge_unknown_parameter_name_is_cut_in_the_warning()
    {
        using var host = new HeadlessHost();
        var animator = host.Stage.CreateObject("Avatar").AddComponent<Animator>();
        animator.SetInteger(new string('x', 900_000), 1);
        var line = Assert.Single(host.LogEntries, e => e.Level == Engine.Logging.LogLevel.Warning).Message;
        Assert.True(line.Length < 400, $"{line.Length} characters");
        Assert.Contains("(900000 characters)", line);
    }
}
