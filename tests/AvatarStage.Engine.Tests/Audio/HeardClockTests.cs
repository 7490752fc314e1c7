using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine.Tests.Audio;

/// <summary>
/// A source's time on a device that reports when a sample is heard: it follows the device's latency, moves with the
/// frame rather than in the device's pulls, and never goes back.
/// </summary>
public sealed class HeardClockTests
{
    private const int Rate = 48000;
    private const double Fps = 60;

    /// <summary>
    /// A device that plays on in real time, keeps <see cref="Latency"/> seconds queued, pulls the mixer in periods
    /// and, at each pull, says which frame is heard then, off by up to a millisecond as a sound server's reports are.
    /// </summary>
    private sealed class FakeDevice(AudioMixer mixer, int periodFrames) : IAudioOutput
    {
        private readonly DeviceReportSlot _slot = new();
        private readonly float[] _buffer = new float[periodFrames * 2];
        private double _startedAt = double.NaN;
        private int _pulls;

        public double Latency { get; set; }
        public int SampleRate => Rate;
        public int Channels => 2;
        public double LatencySeconds => 0; // says nothing of its own: the reports tell
        public DeviceReport? LatestReport => _slot.Latest;

        /// <summary>The output frame the listener truly hears at <paramref name="now"/>.</summary>
        public double TrulyHeard(double now) => double.IsNaN(_startedAt) ? 0 : Math.Max(0, (now - _startedAt - Latency) * Rate);


        /// <summary>Pulls the periods due by <paramref name="now"/>, each reported at its own moment.</summary>
        public void RunTo(double now)
        {
            if (double.IsNaN(_startedAt)) _startedAt = now;
            while (true)
            {
                // The device reads on at its rate and pulls a period when it has read all it was given; what it
                // read is heard the latency later.
                double at = _startedAt + (double)mixer.FramesDelivered / Rate;
                if (at > now) return;
                mixer.Read(_buffer);
                double jitter = ((_pulls++ * 7919) % 21 - 10) / 10.0 * 0.001; // ±1 ms, repeatable
                double heard = TrulyHeard(at);
                _slot.Publish(heard > 0 ? new DeviceReport(at, heard + jitter * Rate) : new DeviceReport(at, 0, Running: false));
            }
        }

        public void OnFrame(double deltaSeconds) { }
        public void Dispose() { }
    }

    private sealed class DeviceHost : StageHost
    {
        private readonly VirtualRealTime _real;

        private DeviceHost(VirtualRealTime real, int periodFrames) : base(new StageOptions { RealTime = real })
        {
            _real = real;
            Device = new FakeDevice(Stage.Audio, periodFrames);
            AudioOutput = Device;
        }

        public DeviceHost(int periodFrames) : this(new VirtualRealTime(), periodFrames) { }

        public FakeDevice Device { get; }
        public double Now => _real.Now;

        protected override double NextDelta()
        {
            _real.Advance(1 / Fps);
            return 1 / Fps;
        }

        protected override void BeforeFrame() => Device.RunTo(_real.Now);
    }

    /// <summary>The source's time and the clip time truly heard, once a frame, from the frame a clip starts playing.</summary>
    private static List<(double Time, double Truth)> Play(DeviceHost host, double seconds, Action<int>? atFrame = null)
    {
        var source = host.Stage.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("long", Rate * 20, 1, Rate, stream: false);
        host.Run(3);
        long start = host.Stage.Audio.FramesDelivered; // the next pull begins the clip
        source.Play();
        var seen = new List<(double, double)>();
        for (int frame = 0; frame < seconds * Fps; frame++)
        {
            atFrame?.Invoke(frame);
            host.RunFrame();
            seen.Add((source.Time, Math.Max(0, host.Device.TrulyHeard(host.Now) - start) / Rate));
        }
        return seen;
    }

    [Theory]
    [InlineData(0.02, 720)]  // a short buffer, pulled in 15 ms periods
    [InlineData(0.1, 3360)]  // a long one, pulled in 70 ms periods: without the clock, time would stand and leap
    public void The_source_time_follows_the_device_latency_smoothly_and_never_goes_back(double latency, int period)
    {
        using var host = new DeviceHost(period);
        host.Device.Latency = latency;
        var seen = Play(host, 3);

        Assert.True(host.Stage.Audio.HeardFromDevice);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Time >= seen[i - 1].Time, $"back at frame {i}: {seen[i - 1].Time} → {seen[i].Time}");
        // From the first heard sample on: within 2 ms of the truth (reports are off by up to 1 ms), and each frame a
        // frame's worth of time, give or take the slew.
        int first = seen.FindIndex(s => s.Truth > 0.05);
        foreach (var (time, truth) in seen.Skip(first))
            Assert.InRange(time - truth, -0.002, 0.002);
        for (int i = first + 1; i < seen.Count; i++)
            Assert.InRange(seen[i].Time - seen[i - 1].Time, (1 - HeardClock.SlewRate) / Fps - 1e-4, (1 + HeardClock.SlewRate) / Fps + 1e-4);
    }

    [Fact]
    public void When_the_latency_grows_the_time_slows_down_to_it_instead_of_going_back()
    {
        using var host = new DeviceHost(720);
        host.Device.Latency = 0.02;
        var seen = Play(host, 4, frame => { if (frame == 60) host.Device.Latency = 0.1; });

        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Time >= seen[i - 1].Time, $"back at frame {i}");
        // 80 ms to lose at up to 10 % of real time: under a second, then on the truth again.
        foreach (var (time, truth) in seen.Skip(60 + 60)) Assert.InRange(time - truth, -0.002, 0.002);
        Assert.InRange(seen[61].Time - seen[60].Time, (1 - HeardClock.SlewRate) / Fps - 1e-4, 1 / Fps);
    }

    [Theory]
    [InlineData(0.02, 720)]
    [InlineData(0.1, 3360)]
    public void What_the_lip_sync_reads_ends_at_the_sample_the_source_reports_heard(double latency, int period)
    {
        using var host = new DeviceHost(period);
        host.Device.Latency = latency;
        var source = host.Stage.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioKit.CountingClip(Rate * 5);
        source.Play();
        var window = new float[1024];
        source.GetOutputData(window, 0); // the first ask starts the keeping
        int checks = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            host.Run(1);
            source.GetOutputData(window, 0);
            if (source.TimeSamples < window.Length) continue;
            // Mid-frame, the device has pulled on past the heard sample; the window still ends at it.
            Assert.True(host.Stage.Audio.FramesDelivered > host.Stage.Audio.HeardFrame);
            Assert.Equal(AudioKit.Count(source.TimeSamples - 1), window[^1]);
            Assert.Equal(AudioKit.Count(source.TimeSamples - window.Length), window[0]);
            checks++;
        }
        Assert.True(checks > 40, $"{checks} frames checked");
    }

    [Fact]
    public void A_report_that_has_not_started_playing_holds_the_clock_and_a_stall_is_not_run_on_for_ever()
    {
        var clock = new HeardClock(Rate);
        Assert.Equal(0, clock.Read(1.0, new DeviceReport(1.0, 0, Running: false), delivered: 4800));
        Assert.Equal(0, clock.Read(2.0, new DeviceReport(1.0, 0, Running: false), delivered: 4800)); // waiting to start
        Assert.Equal(480, clock.Read(2.01, new DeviceReport(2.0, 0), delivered: 48000), 6);         // playing: jumps to the report, runs on
        Assert.Equal(4800, clock.Read(2.5, new DeviceReport(2.0, 0), delivered: 4800));             // never past what was delivered
        double stalled = clock.Read(5.0, new DeviceReport(2.0, 0), delivered: 480_000);
        Assert.Equal(HeardClock.MaxRunOnSeconds * Rate, stalled, 6);                                 // no newer report: it stops
    }
}
