using AvatarStage.Desktop.Audio;
using AvatarStage.Engine;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Desktop.Tests;

/// <summary>The sound-server output on a real server: its reports drive the heard clock at the device's pace.</summary>
public sealed class SoundServerOutputTests
{
    [Fact]
    public void Without_a_sound_server_the_output_says_why_instead_of_opening()
    {
        using var stage = new Stage(new StageOptions { RealTime = new WallClock() });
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
        double deadline = clock.Now + 20;
        while (clock.Now < deadline && (playingSince is null || clock.Now < playingSince + 1.5))
        {
            double now = clock.Now;
            mixer.SyncHeard(output, now);
            seen.Add((now, mixer.HeardFrame, mixer.FramesDelivered));
            if (playingSince is null && output!.LatestReport is { Running: true }) playingSince = now;
            Thread.Sleep(5);
        }
        Assert.True(playingSince is not null, "the server never started playing the stream within 20 s");
        Assert.True(mixer.HeardFromDevice);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Heard >= seen[i - 1].Heard, $"back at read {i}");

        // Over the last second: the device's pace (48,000 frames a second, give or take the slew and the sleeps'
        // spread), and what is heard lies behind what was delivered by the server's latency, never ahead.
        var last = seen[^1];
        var second = seen.Last(s => s.Now <= last.Now - 1.0);
        double rate = (last.Heard - second.Heard) / (last.Now - second.Now);
        Assert.InRange(rate, 48000 * 0.95, 48000 * 1.05);
        foreach (var s in seen.Where(s => s.Now >= second.Now))
            Assert.InRange((s.Delivered - s.Heard) / 48.0, 0.5, 500); // ms
        Assert.InRange(output!.LatencySeconds, 0.001, 0.5);
    }
}
