using AvatarStage.Engine;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Tasks;
using BenchmarkDotNet.Attributes;

namespace AvatarStage.Benchmarks.Engine;

/// <summary>
/// One headless frame of a scene that holds nothing but frame tasks: a million asleep on
/// <c>Wait.Seconds</c> of 10 to 1,000 s (about 17 fall due in each frame at 60 fps), or ten thousand resuming
/// on <c>Wait.NextFrame</c>. <see cref="EmptyFrame"/> is the same host with no task, so the differences are the
/// scheduler's share.
/// </summary>
[MemoryDiagnoser]
public class FrameTaskBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => _host = MakeHost(_ => { });

    [GlobalSetup(Target = nameof(MillionSleeping))]
    public void SetupSleeping()
    {
        var random = new Random(1);
        _host = MakeHost(owners =>
        {
            foreach (var owner in owners)
            {
                for (int t = 0; t < 1000; t++) owner.StartTask(Sleeper.Loop(random));
            }
        });
        // Move past the shortest sleep so that tasks fall due every frame, then back to 60 fps.
        _host.FrameDelta = 1;
        _host.RunFrames(20);
        _host.FrameDelta = 1.0 / 60;
        _host.RunFrames(10);
    }

    [GlobalSetup(Target = nameof(TenThousandEveryFrame))]
    public void SetupEveryFrame() => _host = MakeHost(owners =>
    {
        foreach (var owner in owners.Take(1000))
        {
            for (int t = 0; t < 10; t++) owner.StartTask(Sleeper.EveryFrame());
        }
    });

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host.RunFrame();

    [Benchmark(Description = "1M tasks on Wait.Seconds(10-1000)")]
    public void MillionSleeping() => _host.RunFrame();

    [Benchmark(Description = "10k tasks on Wait.NextFrame")]
    public void TenThousandEveryFrame() => _host.RunFrame();

    private static HeadlessHost MakeHost(Action<IReadOnlyList<Sleeper>> startTasks)
    {
        var host = new HeadlessHost();
        host.AudioOut.Record = false; // tests keep the heard audio; a running app does not
        var owners = new List<Sleeper>();
        for (int i = 0; i < 1000; i++) owners.Add(host.Stage.CreateObject("obj" + i).AddComponent<Sleeper>());
        startTasks(owners);
        host.RunFrames(10);
        return host;
    }

    private sealed class Sleeper : Component
    {
        public static IEnumerator<Wait> Loop(Random random)
        {
            while (true) yield return Wait.Seconds(10 + random.NextDouble() * 990);
        }

        public static IEnumerator<Wait> EveryFrame()
        {
            while (true) yield return Wait.NextFrame;
        }
    }
}
