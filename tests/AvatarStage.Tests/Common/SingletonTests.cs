using AvatarStage.Common;
using AvatarStage.Engine;

namespace AvatarStage.Tests.Common;

public sealed class SingletonTests
{
    public sealed class Controller : Singleton<Controller>
    {
        public int Initialised;
        protected override void OnSingletonInitialized() => Initialised++;
    }

    [Fact]
    public void A_duplicate_removes_its_own_object_and_the_next_one_takes_over_after_the_first_is_destroyed()
    {
        using var host = new HeadlessHost();
        var first = host.Stage.CreateObject("first").AddComponent<Controller>();
        var second = host.Stage.CreateObject("second").AddComponent<Controller>();
        host.RunFrame();
        Assert.Same(first, Controller.instance);
        Assert.Equal((1, 0), (first.Initialised, second.Initialised));
        Assert.Null(host.Stage.Find("second"));

        host.Stage.Destroy(first.SceneObject);
        host.RunFrame();
        Assert.Null(Controller.instance);
        var third = host.Stage.CreateObject("third").AddComponent<Controller>();
        Assert.Same(third, Controller.instance);
    }

    [Fact]
    public void An_instance_of_a_disposed_stage_reads_as_none()
    {
        var host = new HeadlessHost();
        host.Stage.CreateObject("c").AddComponent<Controller>();
        host.Dispose();
        Assert.Null(Controller.instance);
    }
}
