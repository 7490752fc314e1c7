using AvatarStage.Engine.Audio;
using Xunit.Abstractions;
using static AvatarStage.Engine.Tests.Audio.AudioKit;

namespace AvatarStage.Engine.Tests.Audio;

/// <summary>
/// Each command a source takes, landing on the peak of a 1 kHz tone at amplitude 0.5: the heard wave never steps by
/// more than twice the tone's own largest sample-to-sample step. A command that cut the wave or stepped its gain would
/// jump by up to 15 times that.
/// </summary>
public sealed class ClickFreeCommandTests(ITestOutputHelper output)
{
    private const int Rate = 48000;
    private const double Hz = 1000;
    private const int PeakAt = 12; // a quarter period: buffers of 480 frames begin on the tone's positive peak

    private static readonly double ToneStep = 0.5 * 2 * Math.Sin(Math.PI * Hz / Rate);

    public enum Command { Volume, Mute, Unmute, Seek, PlayWhilePlaying, PlayAndSeek, OtherClip, OtherClipAndPlay, NullClip, StopOtherClipPlay, Pause, UnPause, Stop }

    public static TheoryData<Command, int> Cases()
    {
        var data = new TheoryData<Command, int>();
        foreach (var command in Enum.GetValues<Command>())
        {
            data.Add(command, 480);
            data.Add(command, 96); // buffers shorter than a fade: the fade spans several
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_command_on_the_peak_of_a_tone_steps_the_wave_by_at_most_twice_the_tone_step(Command command, int bufferFrames)
    {
        var (host, source) = HostWithSource(frameDelta: bufferFrames / (double)Rate);
        using var _ = host;
        var a = AudioClip.FromInterleaved("a", Sine(Rate, Rate, Hz), 1, Rate);
        var b = AudioClip.FromInterleaved("b", Sine(Rate, Rate, Hz), 1, Rate); // starts on a zero crossing, as speech does
        source.Clip = a;
        source.TimeSamples = PeakAt;
        source.Play();
        if (command == Command.Unmute) source.Mute = true;
        if (command == Command.UnPause) { host.RunFrames(2400 / bufferFrames); source.Pause(); }
        host.RunFrames(4800 / bufferFrames);

        switch (command)
        {
            case Command.Volume: source.Volume = 0.2f; break;
            case Command.Mute: source.Mute = true; break;
            case Command.Unmute: source.Mute = false; break;
            case Command.Seek: source.TimeSamples = PeakAt + 24; break; // the opposite peak
            case Command.PlayWhilePlaying: source.Play(); break;
            case Command.PlayAndSeek: source.Play(); source.TimeSamples = PeakAt + 24; break; // two jumps in one buffer
            case Command.OtherClip: source.Clip = b; break;
            case Command.OtherClipAndPlay: source.Clip = b; source.Play(); break;
            case Command.NullClip: source.Clip = null; break;
            case Command.StopOtherClipPlay: source.Stop(); source.Clip = b; source.Play(); break;
            case Command.Pause: source.Pause(); break;
            case Command.UnPause: source.UnPause(); break;
            case Command.Stop: source.Stop(); break;
        }
        host.RunFrames(4800 / bufferFrames);

        var heard = host.AudioOut.Channel(0);
        int commandAt = 2 * 4800 + (command == Command.UnPause ? 2400 : 0) - 4800;
        double largest = 0;
        int at = 0;
        for (int i = 1; i < heard.Length; i++)
        {
            double step = Math.Abs(heard[i] - heard[i - 1]);
            if (step > largest) (largest, at) = (step, i);
        }
        output.WriteLine($"{command}, {bufferFrames}-frame buffers: largest step {largest / ToneStep:0.00}× the tone's");
        Assert.True(largest <= 2 * ToneStep,
            $"{command}: a step of {largest / ToneStep:0.00}× the tone's at frame {at} (command at {commandAt})");
        Assert.True(heard.AsSpan(commandAt).ToArray().Any(v => v != 0),
            "the tone was heard after the command"); // guards against a harness that hears nothing
    }

    [Fact]
    public void Stop_then_another_clip_and_play_in_one_frame_lets_the_stop_fade_out_in_full()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        var tone = AudioClip.FromInterleaved("tone", Sine(Rate, Rate, Hz), 1, Rate);
        var silent = AudioClip.FromInterleaved("silence", new float[Rate], 1, Rate);
        source.Clip = tone;
        source.TimeSamples = PeakAt;
        source.Play();
        host.RunFrames(5);
        source.Stop();
        source.Clip = silent;
        source.Play();
        host.RunFrames(2);

        // What is heard after the commands is the tone's fade alone: it lasts the whole fade and falls steadily.
        int ramp = host.Stage.Audio.RampFrames;
        var heard = host.AudioOut.Channel(0).AsSpan(2400);
        var peaks = new List<double>();
        for (int p = 0; p + 48 <= ramp + 48; p += 48)
        {
            double peak = 0;
            foreach (float v in heard.Slice(p, 48)) peak = Math.Max(peak, Math.Abs(v));
            peaks.Add(peak);
        }
        Assert.True(peaks[^2] > 0, "the fade was cut short");
        for (int i = 1; i < peaks.Count; i++) Assert.True(peaks[i] < peaks[i - 1], $"period {i} of the fade is not quieter");
        Assert.All(heard[(ramp + 1)..].ToArray(), v => Assert.Equal(0f, v));
        Assert.True(source.IsPlaying);
        Assert.Same(silent, source.Clip);
    }

    [Fact]
    public void The_new_place_after_a_seek_is_heard_on_the_commands_buffer()
    {
        // The jump crossfades rather than waiting for the fade-out, so the heard clock stays on the samples played.
        var (host, source) = HostWithSource();
        using var _ = host;
        source.Clip = CountingClip(48000);
        source.Play();
        host.RunFrames(2);
        source.TimeSamples = 30000;
        host.RunFrames(2);
        Assert.Equal(30960, source.TimeSamples);
        int ramp = host.Stage.Audio.RampFrames;
        var heard = HeardCounts(host, 960);
        Assert.Equal(Enumerable.Range(30000 + ramp, 960 - ramp).Select(i => i % 4096), heard.Skip(960));
    }
}
