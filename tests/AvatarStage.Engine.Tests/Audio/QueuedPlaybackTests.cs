using AvatarStage.Engine.Audio;
using static AvatarStage.Engine.Tests.Audio.AudioKit;

namespace AvatarStage.Engine.Tests.Audio;

public sealed class QueuedPlaybackTests
{
    /// <summary>A clip holding counting samples <paramref name="from"/> … from + samples − 1, so a chain of them counts on.</summary>
    private static AudioClip Counting(int from, int samples, string name)
    {
        var data = new float[samples];
        for (int i = 0; i < samples; i++) data[i] = Count(from + i);
        return AudioClip.FromInterleaved(name, data, 1, 48000);
    }

    [Theory]
    [InlineData(0.0, 1234, 3000, false)]
    [InlineData(0.0123, 1234, 3000, false)] // 590 frames: the listener is inside the buffer where the clips meet
    [InlineData(0.05, 4800, 700, true)]     // queued before anything is heard; the first clip ends on a buffer edge
    [InlineData(0.0123, 300, 200, true)]    // shorter than a buffer: both inside one
    public void A_queued_clip_follows_with_no_gap_and_the_source_reports_the_clip_heard(double latency, int lengthA, int lengthB, bool queueAtOnce)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        host.AudioOut.LatencySeconds = latency;
        var a = Counting(0, lengthA, "a");
        var b = Counting(lengthA, lengthB, "b");
        int announced = 0;
        source.QueuedClipStarted += s => { announced++; Assert.Same(b, s.Clip); };
        source.Clip = a;
        source.Play();
        if (queueAtOnce) source.PlayQueued(b);
        else
        {
            host.RunFrame();
            source.PlayQueued(b);
        }
        Assert.Same(a, source.Clip);
        Assert.Equal(1, source.QueuedCount);

        const long start = 0; // the first buffer holds the first sample of a
        for (int frame = 0; source.IsPlaying; frame++)
        {
            Assert.True(frame < 200, "never ended");
            long heard = host.Stage.Audio.HeardFrame - start;
            if (heard < lengthA)
            {
                Assert.Same(a, source.Clip);
                Assert.Equal(Math.Max(0, heard), source.TimeSamples);
            }
            else
            {
                Assert.Same(b, source.Clip);
                Assert.Equal(heard - lengthA, source.TimeSamples);
                Assert.Equal(0, source.QueuedCount);
            }
            host.RunFrame();
        }
        Assert.Same(b, source.Clip);
        Assert.Equal(lengthB, source.TimeSamples);
        Assert.Equal(1, source.QueuedClipsStarted);
        Assert.Equal(1, announced);

        var heardSamples = host.AudioOut.Channel(0);
        for (int i = 0; i < lengthA + lengthB; i++)
        {
            if (heardSamples[i] != Count(i)) Assert.Fail($"output frame {i}: {heardSamples[i]}, expected {Count(i)}");
        }
        Assert.All(heardSamples[(lengthA + lengthB)..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Resampled_and_streamed_clips_chain_without_a_silent_sample()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        host.AudioOut.LatencySeconds = 0.03;
        var speech = AudioClip.FromInterleaved("16k", Enumerable.Repeat(0.5f, 1600).ToArray(), 1, 16000);   // 4800 out
        var music = AudioClip.FromInterleaved("44k", Enumerable.Repeat(0.5f, 2 * 4410).ToArray(), 2, 44100); // 4800 out
        int positioned = -1;
        var streamed = AudioClip.Create("stream", 2400, 1, 48000, stream: true,
            data => Array.Fill(data, 0.5f), pos => positioned = pos);                                 // 2400 out
        source.Clip = speech;
        source.Play();
        source.PlayQueued(music);
        source.PlayQueued(streamed);
        Assert.Equal(2, source.QueuedCount);
        host.RunUntil(() => !source.IsPlaying, 100, "end of the chain");
        Assert.Same(streamed, source.Clip);
        Assert.Equal(2, source.QueuedClipsStarted);
        Assert.Equal(0, positioned);

        var heard = host.AudioOut.Channel(0);
        int first = Array.FindIndex(heard, v => v != 0), last = Array.FindLastIndex(heard, v => v != 0);
        Assert.InRange(last - first + 1, 12000 - 8, 12000 + 8);
        // The filters start and end each resampled clip with a half-window ramp, but nothing goes silent between.
        for (int i = first; i <= last; i++)
        {
            if (Math.Abs(heard[i]) < 0.1f) Assert.Fail($"output frame {i} is {heard[i]}");
        }
    }

    [Fact]
    public void Queuing_on_a_stopped_or_ended_source_plays_at_once()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        var a = Counting(0, 480, "a");
        source.PlayQueued(a);
        Assert.Same(a, source.Clip);
        Assert.True(source.IsPlaying);
        host.RunFrames(3);
        Assert.False(source.IsPlaying);

        source.PlayQueued(a); // the same clip again, from its start
        Assert.True(source.IsPlaying);
        host.RunFrame();
        Assert.Equal(Enumerable.Range(0, 480).Concat(Enumerable.Range(0, 480)),
            host.AudioOut.Channel(0).Where(v => v != 0).Select(v => (int)Math.Round(v * 8192) - 1));
        Assert.Equal(0, source.QueuedClipsStarted);
    }

    [Fact]
    public void Stop_and_setting_the_clip_drop_the_queue()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        var a = Counting(0, 4800, "a");
        var b = Counting(100, 4800, "b");
        source.Clip = a;
        source.Play();
        source.PlayQueued(b);
        host.RunFrame();
        source.Stop();
        Assert.Equal(0, source.QueuedCount);
        host.RunFrames(12);
        int fadeOut = host.Stage.Audio.RampFrames - 1; // its last frame is silent
        Assert.Equal(480 + fadeOut, host.AudioOut.Channel(0).Count(v => v != 0));

        source.Play();
        source.PlayQueued(b);
        source.Clip = a; // same clip: it keeps playing, the queue goes
        host.RunFrames(12);
        Assert.Same(a, source.Clip);
        Assert.Equal(480 + fadeOut + 4800, host.AudioOut.Channel(0).Count(v => v != 0));

        source.Play();
        for (int i = 0; i < AudioSource.MaxQueued; i++) source.PlayQueued(b);
        Assert.Throws<InvalidOperationException>(() => source.PlayQueued(b));
    }

    public enum HandOverCommand { Pause, Seek, Play, Stop, SetSameClip }

    /// <summary>
    /// Clip a (3000 samples) is followed by b (1000); with 2400 frames of latency, after 7 frames the mixer has put
    /// out a and 360 samples of b while the listener is at sample 960 of a. A command then acts on a as heard.
    /// </summary>
    [Theory]
    [InlineData(HandOverCommand.Pause, 960, 4000)]      // resumes at the heard sample of a, then b from its start
    [InlineData(HandOverCommand.Seek, 200, 4000)]
    [InlineData(HandOverCommand.Play, 0, 4000)]         // playing: restarts a
    [InlineData(HandOverCommand.Stop, 0, 3000)]         // the next Play is a again, with nothing queued
    [InlineData(HandOverCommand.SetSameClip, 960, 3000)] // a keeps its heard position, the queue goes
    public void A_command_in_the_hand_over_acts_on_the_clip_heard(HandOverCommand command, int resumeAt, int resumeEnd)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        host.AudioOut.LatencySeconds = 0.05;
        var a = Counting(0, 3000, "a");
        var b = Counting(3000, 1000, "b");
        int announced = 0;
        source.QueuedClipStarted += _ => announced++;
        source.Clip = a;
        source.Play();
        source.PlayQueued(b);
        host.RunFrames(7);
        Assert.Equal(3360, host.AudioOut.FramesReceived);
        Assert.Same(a, source.Clip);
        Assert.Equal(960, source.TimeSamples);

        switch (command)
        {
            case HandOverCommand.Pause:
                source.Pause();
                host.RunFrames(10); // well past the frame where b first reached the device
                Assert.False(source.IsPlaying);
                Assert.Same(a, source.Clip);
                Assert.Equal(960, source.TimeSamples);
                Assert.Equal(1, source.QueuedCount);
                Assert.Equal(0, announced);
                source.UnPause();
                break;
            case HandOverCommand.Seek:
                source.TimeSamples = 200;
                Assert.Equal(200, source.TimeSamples);
                break;
            case HandOverCommand.Play:
                source.Play();
                break;
            case HandOverCommand.Stop:
                source.Stop();
                host.RunFrames(10);
                Assert.False(source.IsPlaying);
                Assert.Same(a, source.Clip);
                Assert.Equal(0, source.TimeSamples);
                source.Play();
                break;
            case HandOverCommand.SetSameClip:
                source.Clip = a;
                Assert.Equal(0, source.QueuedCount);
                break;
        }
        host.RunUntil(() => !source.IsPlaying, 100, "end of playback");

        // Heard: what the mixer had put out before the command (a, then the start of b), then the new course. A pause
        // fades out from the command's buffer and in again on resume (17 frames in); a stop fades out; the jumps fade
        // what played out while the new course fades in (or, from a clip's start, plays over the fade).
        int[] fades = command switch { HandOverCommand.Pause => [3360, 8160], _ => [3360] };
        int fadeIn = command == HandOverCommand.Stop ? 0 : host.Stage.Audio.RampFrames;
        var expected = Enumerable.Range(0, 3360).Concat(Enumerable.Range(resumeAt + fadeIn, resumeEnd - resumeAt - fadeIn));
        Assert.Equal(expected, HeardCounts(host, fades));
        bool bPlayed = resumeEnd > 3000;
        Assert.Same(bPlayed ? b : a, source.Clip);
        Assert.Equal(bPlayed ? 1000 : 3000, source.TimeSamples);
        Assert.Equal(bPlayed ? 1 : 0, source.QueuedClipsStarted);
        Assert.Equal(bPlayed ? 1 : 0, announced);
    }

    [Fact]
    public void A_pause_in_the_hand_over_queues_again_every_clip_the_mixer_had_started()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        host.AudioOut.LatencySeconds = 0.05;
        var a = Counting(0, 3000, "a");
        int read = 0;
        var b = AudioClip.Create("b", 200, 1, 48000, stream: true, chunk =>
        {
            for (int i = 0; i < chunk.Length; i++) chunk[i] = read < 200 ? Count(3000 + read++) : 0;
        }, pos => read = pos);
        var c = Counting(3200, 800, "c");
        source.Clip = a;
        source.Play();
        source.PlayQueued(b);
        source.PlayQueued(c);
        host.RunFrames(7); // the mixer is inside c, the listener at sample 960 of a
        source.Pause();
        host.RunFrames(10);
        Assert.Same(a, source.Clip);
        Assert.Equal(2, source.QueuedCount);
        source.UnPause();
        host.RunUntil(() => !source.IsPlaying, 100, "end of the chain");

        int ramp = host.Stage.Audio.RampFrames;
        var expected = Enumerable.Range(0, 3360).Concat(Enumerable.Range(960 + ramp, 4000 - 960 - ramp));
        Assert.Equal(expected, HeardCounts(host, 3360, 8160));
        Assert.Same(c, source.Clip);
        Assert.Equal(2, source.QueuedClipsStarted);
    }

    /// <summary>
    /// A sine split over two queued clips of one rate plays as one sine: near the join the heard samples stray from
    /// the ideal tone no more than anywhere else inside the chain.
    /// </summary>
    [Theory]
    [InlineData(16000, 1, 3333, false)]
    [InlineData(16000, 2, 4160, false)] // the join lands on a buffer edge
    [InlineData(16000, 1, 2500, true)]  // streamed: the look ahead into the next clip is read once
    [InlineData(44100, 1, 2205, false)] // the join falls between output instants
    [InlineData(22050, 2, 1234, true)]
    public void A_tone_split_over_queued_clips_of_one_rate_is_continuous_at_the_join(int rate, int channels, int split, bool streamed)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        const double hz = 440;
        int total = rate / 2;
        var data = new float[total * channels];
        for (int i = 0; i < total; i++)
        for (int c = 0; c < channels; c++)
            data[i * channels + c] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate + c));
        var positioned = new List<int>();
        var a = Part("a", data.AsSpan(0, split * channels).ToArray(), channels, rate, streamed, positioned);
        var b = Part("b", data.AsSpan(split * channels).ToArray(), channels, rate, streamed, positioned);
        source.Clip = a;
        source.Play();
        source.PlayQueued(b);
        host.RunUntil(() => !source.IsPlaying, 200, "end of the chain");

        int outTotal = (int)((long)total * 48000 / rate), join = (int)Math.Ceiling((double)split * 48000 / rate);
        const int edge = 200, near = 64; // the ramps at the chain's ends; the frames around the join
        for (int c = 0; c < channels; c++)
        {
            var heard = host.AudioOut.Channel(c);
            double atJoin = 0, elsewhere = 0;
            for (int i = edge; i < outTotal - edge; i++)
            {
                double deviation = Math.Abs(heard[i] - 0.5 * Math.Sin(2 * Math.PI * hz * i / 48000 + c));
                if (Math.Abs(i - join) < near) atJoin = Math.Max(atJoin, deviation);
                else elsewhere = Math.Max(elsewhere, deviation);
            }
            Assert.True(atJoin <= elsewhere * 1.5 + 1e-6, $"channel {c}: {atJoin:g3} at the join, {elsewhere:g3} elsewhere");
        }
        Assert.Equal(streamed ? [0, 0] : [], positioned); // each stream read once, straight through
    }

    private static AudioClip Part(string name, float[] interleaved, int channels, int rate, bool streamed, List<int> positioned)
    {
        if (!streamed) return AudioClip.FromInterleaved(name, interleaved, channels, rate);
        int frames = interleaved.Length / channels, next = 0;
        return AudioClip.Create(name, frames, channels, rate, stream: true, chunk =>
        {
            int n = Math.Clamp(interleaved.Length - next, 0, chunk.Length);
            interleaved.AsSpan(next, n).CopyTo(chunk);
            next += n;
        }, pos =>
        {
            positioned.Add(pos);
            next = pos * channels;
        });
    }
}
