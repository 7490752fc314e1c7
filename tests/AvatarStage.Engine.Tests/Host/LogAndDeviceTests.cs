/*
 * Checks how a stage's log hands messages to its two kinds of listener, and that a headless host
 * offers a data folder and plausible device figures. The log test drives one worker thread and
 * then a frame, comparing thread ids to see where each listener ran.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Logging;

namespace AvatarStage.Engine.Tests.Host;

public sealed class LogAndDeviceTests
{
    [Fact]
    public void Lines_from_other_threads_reach_threaded_listeners_at_once_and_main_thread_listeners_at_the_next_frame()
    {
        using var host = new HeadlessHost();
        var log = host.Stage.Log;
        int mainThread = Environment.CurrentManagedThreadId;
        var threaded = new List<(string, int)>();
        var main = new List<(string, int)>();
        log.ReceivedThreaded += e => { lock (threaded) threaded.Add((e.Message, Environment.CurrentManagedThreadId)); };
        log.Received += e => main.Add((e.Message, Environment.CurrentManagedThreadId));
        // Throws on each delivery after the recording listener, so the run also shows that a
        // failing listener breaks neither the frame nor the caller of Info.
        log.Received += _ => throw new InvalidOperationException("a broken listener");

        var worker = new Thread(() => log.Warning("来自线程"));
        worker.Start();
        worker.Join();
        Assert.Single(threaded);
        Assert.NotEqual(mainThread, threaded[0].Item2);
        Assert.Empty(main);

        host.RunFrame();
        Assert.Equal([("来自线程", mainThread)], main);
        // No frame follows: a message logged on the main thread reaches Received before Info
        // returns.
        log.Info("main");
        Assert.Equal(("main", mainThread), main[^1]);
    }

    [Fact]
    public void Folders_and_device_facts_are_there()
    {
        using var host = new HeadlessHost();
        Assert.True(Directory.Exists(host.Stage.Paths.PersistentData));
        Assert.False(string.IsNullOrWhiteSpace(host.Stage.Device.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(host.Stage.Device.DeviceModel));
        var memory = host.Stage.Device.ReadMemory();
        Assert.True(memory.ManagedHeapBytes > 0 && memory.WorkingSetBytes > 0);
    }
}
