/*
 * Checks the calls the stage sends to its host: the method name and the type, value and order of
 * the arguments. One theory runs through a table of senders and compares the single call the
 * headless activity recorded. The other test covers a stage without an activity and a call that
 * fails.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Host;
using AvatarStage.HostBridge;

namespace AvatarStage.Tests.HostBridge;

public sealed class HostCallbacksTests
{
    /// <summary>
    /// The expected arguments are text that includes the type, so a float 0 and an int 0 are told
    /// apart, and a null string must still go out as a String.
    /// </summary>
    public static TheoryData<Action<HostCallbacks>, string, string[]> Senders => new()
    {
        // what the system sends, the host method, the arguments as the host receives them
        { c => c.OnAudioProgressUpdated(0, 1, 0, "词", "http://a/1.flac"), "onAudioProgressUpdated",
            ["float 0", "int 1", "int 0", "String \"词\"", "String \"http://a/1.flac\""] },
        { c => c.OnAudioProgressUpdated(1.25f, 3, 1, null, null), "onAudioProgressUpdated",
            ["float 1.25", "int 3", "int 1", "String null", "String null"] },
        { c => c.OnStreamAudioProgressUpdated(7, 2, 1, "你好", true), "onStreamAudioProgressUpdated",
            ["int 7", "int 2", "int 1", "String \"你好\"", "boolean true"] },
        { c => c.OnStageCoroutineFinished("success: 所有音频播放完成"), "onStageCoroutineFinished", ["String \"success: 所有音频播放完成\""] },
        { c => c.OnStageResourcesLoaded("MainScene"), "onStageResourcesLoaded", ["String \"MainScene\""] },
        { c => c.TestBackPressed(), "TestBackPressed", [] },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public void Each_callback_goes_out_with_its_java_types_in_order(Action<HostCallbacks> send, string method, string[] args)
    {
        using var host = new HeadlessHost();
        send(HostCallbacks.Lookup(host.Stage)!);
        // Exactly one call is allowed, so a sender that also notified something else would fail
        // here.
        var call = Assert.Single(host.Activity.Calls);
        Assert.Equal(method, call.Method);
        Assert.Equal(args, call.Args.Select(a => a.ToString()));
    }

    [Fact]
    public void Without_a_host_activity_there_is_nothing_to_call_and_a_failed_call_throws_to_its_sender()
    {
        using var bare = new HeadlessHost(installActivity: false);
        Assert.Null(HostCallbacks.Lookup(bare.Stage));

        using var host = new HeadlessHost();
        host.Activity.FailWhen = _ => true;
        Assert.Throws<HostCallException>(() => HostCallbacks.Lookup(host.Stage)!.TestBackPressed());
        // The call that threw was not recorded either.
        Assert.Empty(host.Activity.Calls);
    }
}
