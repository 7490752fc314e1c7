using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using AvatarStage.Desktop.Bridge;
using AvatarStage.Engine;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Scenes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace AvatarStage.Benchmarks.Bridge;

/// <summary>Takes the benchmark's message and stamps when the frame delivered it.</summary>
public sealed class StampReceiver : Component
{
    public long DeliveredAt;
    public int DeliveredFrame;

    public void Stamp()
    {
        DeliveredAt = Stopwatch.GetTimestamp();
        DeliveredFrame = Stage.Clock.FrameCount;
    }
}

/// <summary>
/// Latency through the real bridge on 127.0.0.1 with a real client socket. Callback: a host callback made on the
/// main thread until its frame is read by the client (target p99 ≤ 2 ms over 10,000). Message: a message sent by
/// the client, at a random point of the frame period, until a frame delivers it, with the stage stepping in real
/// time at 60 frames a second (target ≤ 1 frame). Each op records its own latency; the percentiles are printed at the end of the run, as BenchmarkDotNet's
/// own columns summarise iterations, not single ops.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10, invocationCount: 1000, id: "callbacks")]
public class BridgeLatencyBenchmarks
{
    private const double FramePeriod = 1.0 / 60;
    private HeadlessHost? _host;
    private HostBridgeServer? _server;
    private ClientWebSocket? _client;
    private StampReceiver? _receiver;
    private Task? _reading;
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly List<double> _latencies = new(20_000);
    private readonly List<int> _frames = new(20_000);
    private readonly List<double> _fromArrival = new(20_000);
    private byte[] _message = [];
    private long _arrivedAt;
    private double _nextFrameAt;
    private IHostActivity? _activity;
    private readonly Random _phase = new(1);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(installActivity: false);
        _host.AudioOut.Record = false;
        _host.Stage.Registry.Add("Bench", scene => _receiver = scene.CreateObject("Bench").AddComponent<StampReceiver>());
        _host.Stage.Scenes.Load("Bench");
        _host.RunFrame();
        _server = HostBridgeServer.Start(_host.Stage, 0, null, TextWriter.Null);
        _activity = _host.Stage.HostPlayer.CurrentActivity;
        _client = new ClientWebSocket();
        _client.ConnectAsync(new Uri(_server.Url), CancellationToken.None).GetAwaiter().GetResult();
        _reading = Task.Run(ReadAsync);
        _message = HostWire.WriteMessage(new HostMessage("Bench", "Stamp", null));
        _nextFrameAt = Now();
    }

    [Benchmark(Description = "callback in a frame -> its frame read by the client")]
    public void CallbackToSocket()
    {
        long start = Stopwatch.GetTimestamp();
        _activity!.Call("onAudioProgressUpdated", 1.25f, 1, 1, "蓝色", "http://127.0.0.1/s2.flac");
        _arrived.Wait();
        _latencies.Add(Stopwatch.GetElapsedTime(start, Volatile.Read(ref _arrivedAt)).TotalMilliseconds);
    }

    [Benchmark(Description = "message sent by the client -> delivered in a frame at 60 fps")]
    [InvocationCount(100)]
    public void MessageToDelivery()
    {
        // Arrive anywhere in the frame period, as a host's messages do.
        double sendAt = _nextFrameAt - FramePeriod + _phase.NextDouble() * FramePeriod;
        while (Now() < sendAt) Thread.SpinWait(20);
        int sentFrame = _host!.Stage.Clock.FrameCount;
        long start = Stopwatch.GetTimestamp();
        _receiver!.DeliveredFrame = -1;
        var send = _client!.SendAsync(_message, WebSocketMessageType.Text, true, CancellationToken.None);
        long arrivedAt = 0;
        while (_receiver.DeliveredFrame < 0)
        {
            // Real-time pacing: a frame every 1/60 s, spinning between them as a vsync'd loop would wait; the spin
            // also sees the moment the bridge queues the message, which is its arrival as the stage knows it.
            while (Now() < _nextFrameAt)
            {
                if (arrivedAt == 0 && _host.Stage.HostMessages.Count > 0) arrivedAt = Stopwatch.GetTimestamp();
                Thread.SpinWait(20);
            }
            if (arrivedAt == 0 && _host.Stage.HostMessages.Count > 0) arrivedAt = Stopwatch.GetTimestamp();
            _nextFrameAt += FramePeriod;
            if (Now() > _nextFrameAt) _nextFrameAt = Now() + FramePeriod; // fell behind: no catch-up burst
            _host.RunFrame();
        }
        send.GetAwaiter().GetResult();
        _latencies.Add(Stopwatch.GetElapsedTime(start, _receiver.DeliveredAt).TotalMilliseconds);
        _frames.Add(_receiver.DeliveredFrame - sentFrame);
        _fromArrival.Add(Stopwatch.GetElapsedTime(arrivedAt == 0 ? start : arrivedAt, _receiver.DeliveredAt).TotalMilliseconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The measured iterations are the last ones (10 x the invocation count); the warm-up ran before them.
        int count = _frames.Count > 0 ? 1_000 : 10_000;
        var measured = _latencies.Skip(Math.Max(0, _latencies.Count - count)).Order().ToArray();
        if (measured.Length > 0)
        {
            string line = string.Create(CultureInfo.InvariantCulture,
                $"// bridge latency over {measured.Length} ops: p50 {P(measured, 0.50):0.000} ms, p99 {P(measured, 0.99):0.000} ms, max {measured[^1]:0.000} ms");
            if (_frames.Count > 0)
            {
                var frames = _frames.Skip(Math.Max(0, _frames.Count - measured.Length)).ToArray();
                var arrival = _fromArrival.Skip(Math.Max(0, _fromArrival.Count - measured.Length)).Order().ToArray();
                line += string.Create(CultureInfo.InvariantCulture,
                    $" (from the client's send); from arrival on the stage's queue: p50 {P(arrival, 0.50):0.000} ms, p99 {P(arrival, 0.99):0.000} ms, max {arrival[^1]:0.000} ms; frames from send to delivery: max {frames.Max()}, share within 1 frame {frames.Count(f => f <= 1) / (double)frames.Length:P1}");
            }
            Console.WriteLine(line);
        }
        _client?.Abort();
        _client?.Dispose();
        try { _reading?.Wait(1000); } catch (AggregateException) { }
        _server?.Dispose();
        _host?.Dispose();
    }

    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var result = await _client!.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return;
                if (!result.EndOfMessage) continue;
                Volatile.Write(ref _arrivedAt, Stopwatch.GetTimestamp());
                _arrived.Release();
            }
        }
        catch (WebSocketException) { }
    }
}
