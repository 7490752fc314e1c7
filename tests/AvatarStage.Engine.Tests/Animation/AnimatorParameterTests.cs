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
        animator.AddParameter("state", AnimatorParameterType.Int).AddParameter("Jump", AnimatorParameterType.Trigger);
        Assert.Equal([new("state", AnimatorParameterType.Int), new("Jump", AnimatorParameterType.Trigger)], animator.Parameters);

        animator.SetInteger("state", 3);
        animator.SetTrigger("Jump");
        Assert.Equal(3, animator.GetInteger("state"));
        Assert.True(animator.ConsumeTrigger("Jump"));
        Assert.False(animator.ConsumeTrigger("Jump"));

        animator.SetInteger("missing", 1);
        animator.SetFloat("state", 2f);
        Assert.Equal(3, animator.GetInteger("state"));
        Assert.Equal(2, host.LogEntries.Count(e => e.Level == Engine.Logging.LogLevel.Warning));
    }
}
