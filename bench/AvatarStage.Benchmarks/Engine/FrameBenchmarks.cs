using AvatarStage.Engine;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Tasks;
using BenchmarkDotNet.Attributes;

namespace AvatarStage.Benchmarks.Engine;

/// <summary>One headless frame of a busy scene: 1,000 objects, 1,000 updating components, 10,000 tasks waiting on the next frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.AudioOut.Record = false; // tests keep the heard audio; a running app does not
        _host.Stage.Registry.Add("Busy", scene =>
        {
            for (int i = 0; i < 1000; i++) scene.CreateObject("obj" + i).AddComponent<Spinner>();
        });
        _host.Stage.Scenes.Load("Busy");
        _host.RunFrames(2);
        foreach (var spinner in _host.Stage.FindObjectsOfType<Spinner>())
        {
            for (int t = 0; t < 10; t++) spinner.StartTask(spinner.EveryFrame());
        }
        _host.RunFrames(10); // let lists and caches reach their steady size
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();

    private sealed class Spinner : Component
    {
        public int Ticks;
        public int TaskTicks;

        protected override void Update() => Ticks++;

        public IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                TaskTicks++;
                yield return Wait.NextFrame;
            }
        }
    }
}
