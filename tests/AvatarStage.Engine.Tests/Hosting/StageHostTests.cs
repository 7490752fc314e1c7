/*
 * Tests the frame loop shared by hosts, and the silent audio outputs that stand where a sound
 * device would be. ProbeHost overrides the template's steps and journals them, while Recorder lets
 * a test run code inside a stage update. The remaining tests use HeadlessHost to check quitting,
 * running for a span of engine time, and how many samples an output pulls from the mixer.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine.Tests.Hosting;

/// <summary>The frame template every host runs on, and the two silent outputs.</summary>
public sealed class StageHostTests
{
    /// <summary>A host that writes down what the template calls, in order.</summary>
    private sealed class ProbeHost : StageHost
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// The output needs a reference to this host, which can't be passed to the base
        /// constructor, so it is assigned once the base has been built.
        /// </summary>
        public ProbeHost() : base(new StageOptions()) => AudioOutput = new ProbeOutput(this);

        protected override double NextDelta() { Calls.Add("delta"); return 0.02; }
        protected override void BeforeFrame() => Calls.Add("before");
        protected override void AfterFrame() => Calls.Add("after");

        private sealed class ProbeOutput(ProbeHost host) : IAudioOutput
        {
            public int SampleRate => 48000;
            public int Channels => 2;
            /// <summary>
            /// At 48000 samples a second, 0.01 s is the 480 frames of latency that the update
            /// reports.
            /// </summary>
            public double LatencySeconds => 0.01;
            public void OnFrame(double deltaSeconds) => host.Calls.Add($"audio {deltaSeconds}");
            public void Dispose() { }
        }
    }

    private sealed class Recorder : Component
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void A_frame_runs_the_hosts_delta_and_hooks_around_the_stages_frame_and_its_audio()
    {
        using var host = new ProbeHost();
        host.Stage.CreateObject("r").AddComponent<Recorder>().OnUpdate = () =>
            host.Calls.Add($"update dt={host.Stage.Clock.DeltaTime} latency={host.Stage.Audio.OutputLatencyFrames}");
        host.RunFrame();
        // The list fixes the order: the delta is asked for first, the stage updates between the
        // two hooks, and audio is pulled after the update but before AfterFrame, with the same
        // 0.02 s.
        Assert.Equal(["delta", "before", "update dt=0.02 latency=480", "audio 0.02", "after"], host.Calls);
    }

    [Fact]
    public void Run_stops_after_the_frame_in_which_quitting_was_asked_for()
    {
        using var host = new ProbeHost();
        host.Stage.CreateObject("r").AddComponent<Recorder>().OnUpdate = () =>
        {
            if (host.Stage.Clock.FrameCount == 3) host.Stage.Application.Quit();
        };
        // Run returns the number of frames it ran. The quit comes during frame 3, which is still
        // completed, so the result is 3 and not 100.
        Assert.Equal(3, host.Run(frames: 100));
        Assert.Equal(0, host.Run()); // the request stands
        Assert.Equal(3, host.Stage.Application.QuitFrame);
    }

    [Fact]
    public void A_headless_run_records_a_quit_request_and_goes_on()
    {
        using var host = new HeadlessHost();
        host.Stage.CreateObject("r").AddComponent<Recorder>().OnUpdate = () =>
        {
            if (host.Stage.Clock.FrameCount is 2 or 4) host.Stage.Application.Quit();
        };
        Assert.Equal(6, host.Run(frames: 6));
        Assert.True(host.Stage.Application.QuitRequested);
        // Frames 2 and 4 both ask, giving two requests, but QuitFrame keeps the first one's frame.
        Assert.Equal((2, 2), (host.Stage.Application.QuitRequests, host.Stage.Application.QuitFrame));
    }

    /// <summary>
    /// A headless frame advances 1/60 s before scaling. At half speed it adds 1/120 s of engine
    /// time, so one second takes 120 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    public void RunSeconds_runs_until_that_much_engine_time_has_passed(float timeScale, int frames)
    {
        using var host = new HeadlessHost();
        host.Stage.Clock.TimeScale = timeScale;
        Assert.Equal(frames, host.RunSeconds(1));
    }

    [Fact]
    public void RunSeconds_fails_with_a_message_when_engine_time_stands_still()
    {
        using var host = new HeadlessHost();
        host.Stage.Clock.TimeScale = 0;
        var e = Assert.Throws<TimeoutException>(() => host.RunSeconds(2));
        Assert.Equal("2 s of engine time did not hold within 6000 frames (frame 6000, t=0 s)", e.Message);
        Assert.Throws<TimeoutException>(() => host.RunSeconds(1, maxFrames: 10));
        // The first call gives up after 6000 frames and the second after its own limit of 10. The
        // frames of both failed waits stay counted.
        Assert.Equal(6010, host.Stage.Clock.FrameCount);
    }

    [Fact]
    public void The_output_paced_by_real_time_pulls_what_a_device_would_have_played_and_drops_a_long_stall()
    {
        var mixer = new AudioMixer(48000);
        var time = new VirtualRealTime();
        var output = VirtualAudioOutput.PacedBy(mixer, time);
        var received = new List<long>();
        void Frame(double realSeconds, double frameDelta)
        {
            time.Advance(realSeconds);
            output.OnFrame(frameDelta); // the frame's own delta does not matter, only real time
            received.Add(output.FramesReceived);
        }

        Frame(0, 1.0 / 60);        // the first frame starts the clock
        Frame(0.010, 1.0 / 60);
        Frame(0.1, 0.25);
        Frame(2.0, 0.25);          // a stall: only a quarter second is made up
        Frame(0.010, 1.0 / 60);
        // Running totals at 48000 Hz: nothing at the start, 0.010 s adds 480, 0.1 s adds 4800, the
        // 2 s stall is cut to 0.25 s and adds 12000, and the last 0.010 s adds 480.
        Assert.Equal([0L, 480, 5280, 17280, 17760], received);
        // The stall was worth 96000 frames, of which 12000 were pulled. The other 84000 are
        // counted as skipped.
        Assert.Equal(48000L * 2 - 12000, output.FramesSkipped);
        Assert.Empty(output.Blocks); // a stand-in for a device keeps nothing unless asked
    }

    [Fact]
    public void The_frame_paced_output_carries_rounding_so_a_second_of_frames_is_a_second_of_samples()
    {
        // A seventh of a second is 6857.14 samples. Cutting the fraction off in each frame would
        // give 7 × 6857 = 47999, so the remainder has to be carried over to reach 48000.
        using var host = new HeadlessHost(frameDelta: 1.0 / 7);
        host.RunFrames(7);
        Assert.Equal(48000, host.AudioOut.FramesReceived);
        Assert.Equal(7, host.AudioOut.Blocks.Count);
    }
}
