/*
 * Checks that a Singleton component holds one slot per stage: who gets it, what happens to a
 * duplicate, and when the slot is freed. Controller counts its lifecycle calls so that the tests
 * can tell an idle duplicate from an active holder.
 */
using AvatarStage.Common;
using AvatarStage.Engine;

namespace AvatarStage.Tests.Common;

public sealed class SingletonTests
{
    public sealed class Controller : Singleton<Controller>
    {
        public int Initialised, Enables, Started, Updated;
        protected override void OnSingletonInitialized() => Initialised++;
        protected override void OnEnable() => Enables++;
        protected override void Start() => Started++;
        protected override void Update() => Updated++;
    }

    [Fact]
    public void A_duplicate_removes_its_own_object_without_acting_and_the_next_one_takes_over_after_the_first_is_destroyed()
    {
        using var host = new HeadlessHost();
        var first = host.Stage.CreateObject("first").AddComponent<Controller>();
        var second = host.Stage.CreateObject("second").AddComponent<Controller>();
        host.RunFrame();
        Assert.Same(first, Controller.Instance(host.Stage));
        Assert.Same(first, second.instance);
        // One frame gives the holder one call of each hook. The duplicate must stay at zero
        // throughout, even for OnEnable, so it has to be recognised before its hooks run.
        Assert.Equal((1, 1, 1, 1), (first.Initialised, first.Enables, first.Started, first.Updated));
        Assert.Equal((0, 0, 0, 0), (second.Initialised, second.Enables, second.Started, second.Updated));
        Assert.Null(host.Stage.Find("second"));

        host.Stage.Destroy(first.SceneObject);
        Assert.Null(Controller.Instance(host.Stage)); // on its way out, it no longer holds the slot
        var third = host.Stage.CreateObject("third").AddComponent<Controller>();
        host.RunFrame();
        Assert.Same(third, Controller.Instance(host.Stage));
        Assert.Equal(1, third.Initialised);
    }

    /// <summary>
    /// The slot belongs to the stage, not to a static field shared by the process, so two stages
    /// can hold the same component type side by side.
    /// </summary>
    [Fact]
    public void Each_stage_keeps_its_own_instance()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        var a = one.Stage.CreateObject("c").AddComponent<Controller>();
        var b = two.Stage.CreateObject("c").AddComponent<Controller>();
        one.RunFrame();
        two.RunFrame();
        Assert.Same(a, Controller.Instance(one.Stage));
        Assert.Same(b, Controller.Instance(two.Stage));
        Assert.Equal((1, 1), (a.Updated, b.Updated));

        // Disposed early to see its slot emptied. The using declaration disposes it again at the
        // end, so a second Dispose has to be harmless.
        one.Dispose();
        Assert.Null(Controller.Instance(one.Stage));
        Assert.Same(b, Controller.Instance(two.Stage));
    }
}
