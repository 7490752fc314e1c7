/*
 * Opens the sound-server output on a private server, or on an address where none listens, and
 * checks the clock and the word reports that depend on it. All timing is wall time, because the
 * clock under test follows what a device reports as played. The pace test calls SyncHeard on the
 * mixer by hand, while the outage test runs a whole stage through RealTimeHost and plays a lesson
 * from a local lesson server. Tests that need a server skip with its reason when one cannot be
 * started.
 */
using System.Text.Json.Nodes;
using AvatarStage.Desktop.Audio;
using AvatarStage.Desktop.Demo;
using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Timing;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Desktop.Tests;

/// <summary>The sound-server output on a real server: its reports drive the heard clock at the device's pace.</summary>
public sealed class SoundServerOutputTests
{
    [Fact]
    public void Without_a_sound_server_the_output_says_why_instead_of_opening()
    {
        using var stage = new Stage(new StageOptions { RealTime = new WallClock() });
        // The socket's folder carries this process's id and is not created here, so the address
        // leads to no server even on a machine that runs one.
        string missing = "unix:" + Path.Combine(Path.GetTempPath(), $"avatarstage-no-server-{Environment.ProcessId}", "pulse.sock");
        var output = PulseAudioOutput.TryOpen(stage.Audio, stage.Clock.Source, stage.Log, out string why, missing);
        Assert.Null(output);
        Assert.Matches("no sound server|not installed", why);
    }

    [SkippableFact]
    public void On_a_sound_server_the_heard_clock_runs_with_the_device_behind_what_was_delivered_and_never_back()
    {
        using var server = PrivateSoundServer.TryStart(out string why);
        Skip.If(server is null, why);
        var clock = new WallClock();
        using var stage = new Stage(new StageOptions { RealTime = clock });
        var mixer = stage.Audio;
        using var output = PulseAudioOutput.TryOpen(mixer, clock, stage.Log, out why, server!.Address);
        Assert.True(output is not null, why);

        // Read the clock as the host does before each frame, every few milliseconds of wall time, until a second
        // and a half after the device began playing (it may take a second or two to start).
        var seen = new List<(double Now, long Heard, long Delivered)>();
        double? playingSince = null;
        // Bounds the loop when no report says Running: playingSince then stays null, and the
        // assertion after the loop names the cause.
        double deadline = clock.Now + 20;
        while (clock.Now < deadline && (playingSince is null || clock.Now < playingSince + 1.5))
        {
            // One reading serves both the sync and the recorded sample, so the rate worked out
            // below divides frames by the very times the mixer was given.
            double now = clock.Now;
            mixer.SyncHeard(output, now);
            seen.Add((now, mixer.HeardFrame, mixer.FramesDelivered));
            if (playingSince is null && output!.LatestReport is { Running: true }) playingSince = now;
            Thread.Sleep(5);
        }
        Assert.True(playingSince is not null, "the server never started playing the stream within 20 s");
        Assert.True(mixer.HeardFromDevice);
        // Equal neighbours pass, since the heard frame may stand still between two reads; only a
        // step back fails.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Heard >= seen[i - 1].Heard, $"back at read {i}");

        // Over the last second: the device's pace (48,000 frames a second, give or take the slew and the sleeps'
        // spread), and what is heard lies behind what was delivered by the server's latency, never ahead.
        var last = seen[^1];
        // The loop runs 1.5 s past the first Running report, so this sample lies about half a
        // second after it and the start-up stays out of the rate. With playing seen at 10.0 and a
        // last read at 11.5, it is the last read at or before 10.5.
        var second = seen.Last(s => s.Now <= last.Now - 1.0);
        double rate = (last.Heard - second.Heard) / (last.Now - second.Now);
        Assert.InRange(rate, 48000 * 0.95, 48000 * 1.05);
        // At 48 frames a millisecond the allowed gap of 0.5 to 500 ms is 24 to 24,000 frames.
        foreach (var s in seen.Where(s => s.Now >= second.Now))
            Assert.InRange((s.Delivered - s.Heard) / 48.0, 0.5, 500); // ms
        Assert.InRange(output!.LatencySeconds, 0.001, 0.5);
    }

    [SkippableFact]
    public void A_sound_server_that_dies_mid_lesson_costs_no_word_and_the_sound_comes_back_when_it_returns()
    {
        using var server = PrivateSoundServer.TryStart(out string why);
        Skip.If(server is null, why);
        using var lessons = LessonServer.Start(DemoLesson.FindLessonFolder());
        var (request, words) = Lesson(lessons.BaseUrl);
        var clock = new WallClock();
        using var host = new RealTimeHost(clock);
        var calls = new RecordingHostActivity(host.Stage.Clock);
        host.Stage.HostPlayer.CurrentActivity = calls;
        var warnings = new List<string>();
        host.Stage.Log.Received += e => { if (e.Level >= LogLevel.Warning) warnings.Add(e.Message); };
        SceneCatalog.Register(host.Stage);
        host.Stage.Scenes.Load(MainScene.Name);
        var output = PulseAudioOutput.TryOpen(host.Stage.Audio, clock, host.Stage.Log, out why, server!.Address);
        Assert.True(output is not null, why);
        host.Use(output!);

        // Rebuilt from the recorded calls each time, so a later call sees the words reported
        // since. Progress calls with a null or empty word are left out, or they would break the
        // final comparison with the lesson's words.
        string[] Heard() => [.. calls.CallsTo("onAudioProgressUpdated").Select(c => c.Args[3].AsString).Where(w => w is { Length: > 0 })!];
        host.RunUntil(() => calls.CallsTo("onStageResourcesLoaded").Count > 0, 30, "the main scene");
        host.Stage.HostMessages.Post("Avatar", "StartCoroutineFromAndroid", request);
        // Waiting for three words makes sure the kill lands while the lesson is being spoken.
        host.RunUntil(() => Heard().Length >= 3, 30, "the lesson's third word");

        server.Kill();
        // Counted after the kill, so the words that must follow were reported without a server.
        int atKill = Heard().Length;
        host.RunFor(2);
        Assert.True(Heard().Length > atKill, "no word reported while the server was away: the heard clock stood still");
        Assert.False(output!.OnServer);
        Assert.Single(warnings, w => w.Contains("the sound server went away"));

        Assert.True(server.Restart(out why), why);
        host.RunUntil(() => output.OnServer, 30, "the output back on the server");
        // Started only once the output is back, so the peak can come only from sound played after
        // the outage.
        using var recording = server.RecordMonitor();
        host.RunUntil(() => calls.CallsTo("onStageCoroutineFinished").Count > 0, 60, "the lesson's end");

        // Compares the whole sequence: a word lost, repeated or out of order around the outage
        // fails here.
        Assert.Equal(words, Heard());
        Assert.Equal([HostValue.String("success: 所有音频播放完成")], calls.CallsTo("onStageCoroutineFinished").Single().Args);
        Assert.Equal(1, output.Outages);
        if (recording is not null) Assert.True(recording.StopAndPeak() > 1000, "the sink's monitor heard nothing after the server came back");
    }

    /// <summary>
    /// Points each segment's audioUrl at the lesson server and returns the request with its words,
    /// segment by segment, which is the order in which they should be reported.
    /// </summary>
    private static (string Request, string[] Words) Lesson(Uri baseUrl)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(DemoLesson.FindLessonFolder(), DemoLesson.RequestFile)))!;
        var words = new List<string>();
        foreach (var segment in root["voiceInfo"]!.AsArray())
        {
            segment!["audioUrl"] = new Uri(baseUrl, segment["audioUrl"]!.GetValue<string>()).AbsoluteUri;
            words.AddRange(segment["wordItems"]!.AsArray().Select(w => w!["word"]!.GetValue<string>()));
        }
        return (root.ToJsonString(), [.. words]);
    }

    /// <summary>The stage in real time on a given output, without a window: frames at about 60 a second.</summary>
    private sealed class RealTimeHost(WallClock clock) : StageHost(new StageOptions { RealTime = clock })
    {
        private double _last = clock.Now;

        public void Use(IAudioOutput output) => AudioOutput = output;

        public void RunFor(double seconds)
        {
            double end = clock.Now + seconds;
            while (clock.Now < end) RunFrame();
        }

        public void RunUntil(Func<bool> done, double seconds, string what)
        {
            double end = clock.Now + seconds;
            // The condition is asked before each frame, so one already met runs no frame, and a
            // time-out shows only between frames.
            while (!done())
            {
                if (clock.Now > end) throw new TimeoutException($"{what}: not within {seconds} s of wall time");
                RunFrame();
            }
        }

        protected override double NextDelta()
        {
            // Sleeps only for what is left of the frame: after 10 ms of work, about 6.7 ms of the
            // 16.7.
            double wait = _last + 1.0 / 60 - clock.Now;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            double now = clock.Now;
            // A stall of 0.4 s advances the stage by 0.25 s; the rest is dropped, as _last takes
            // the real time. The lower bound keeps the step above zero.
            double delta = Math.Clamp(now - _last, 1e-4, 0.25);
            _last = now;
            return delta;
        }
    }
}
