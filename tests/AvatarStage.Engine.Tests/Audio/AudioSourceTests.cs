using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Scenes;
using static AvatarStage.Engine.Tests.Audio.AudioKit;

namespace AvatarStage.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>Clip positions of the non-silent heard samples of channel 0, in the order heard.</summary>
    private static List<int> HeardPositions(HeadlessHost host)
    {
        var list = new List<int>();
        foreach (var v in host.AudioOut.Channel(0))
        {
            if (v != 0) list.Add((int)Math.Round(v * 8192) - 1);
        }
        return list;
    }

    [Fact]
    public void Play_reports_playing_at_once_and_time_follows_the_heard_samples_to_the_end()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        source.Clip = CountingClip(4800); // 0.1 s
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        host.RunFrames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(1440, source.TimeSamples);
        Assert.Equal(0.03f, source.Time, 5);

        host.RunFrames(7);
        Assert.False(source.IsPlaying);
        Assert.Equal(4800, source.TimeSamples); // held at the end, so the end reads as complete
        var heard = HeardPositions(host);
        Assert.Equal(4800, heard.Count);
        for (int i = 0; i < heard.Count; i++) Assert.Equal(i % 4096, heard[i]);

        source.Play(); // from the end, Play starts over
        host.RunFrame();
        Assert.Equal(480, source.TimeSamples);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_without_a_gap_or_a_repeat()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        source.Clip = CountingClip(48000);
        source.Play();
        host.RunFrames(5);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.Equal(2400, source.TimeSamples);
        host.RunFrames(4);
        Assert.Equal(2400, source.TimeSamples);
        int ramp = host.Stage.Audio.RampFrames;
        Assert.All(host.AudioOut.Channel(0)[(2400 + ramp - 1)..], v => Assert.Equal(0f, v)); // silent once faded out

        source.UnPause();
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.Equal(2400 + 960, source.TimeSamples);
        // The fade-out plays on past the pause; the resume goes back to the paused sample and fades in from there.
        var heard = HeardCounts(host, 2400, 9 * 480);
        Assert.Equal(Enumerable.Range(0, 2400).Concat(Enumerable.Range(2400 + ramp, 960 - ramp)), heard);
    }

    [Fact]
    public void Seeking_moves_what_is_heard_next_and_clamps_to_the_clip()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        source.Clip = CountingClip(48000);
        source.Play();
        host.RunFrame();
        source.Time = 0.5f;
        Assert.Equal(0.5f, source.Time); // the seek reads at once
        host.RunFrame();
        var heard = HeardCounts(host, 480); // what played fades out while the sought place fades in
        Assert.Equal((24000 + host.Stage.Audio.RampFrames) % 4096, heard[480]);
        Assert.Equal(24480, source.TimeSamples);

        source.Time = -3;
        Assert.Equal(0, source.TimeSamples);
        source.TimeSamples = 999_999;
        host.RunFrame();
        Assert.Equal(48000, source.TimeSamples);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Seek_while_stopped_then_play_starts_at_the_sought_time()
    {
        // The resume order of the tracker: same clip again, seek, start.
        var (host, source) = HostWithSource();
        using var _ = host;
        var clip = CountingClip(48000);
        source.Clip = clip;
        source.Play();
        host.RunFrames(3);
        source.Pause();
        source.Clip = clip; // the same clip keeps the paused position
        source.Time = 0.25f;
        source.Play();
        host.RunFrame();
        Assert.Equal(12000 + 480, source.TimeSamples);
        Assert.Equal((12000 + host.Stage.Audio.RampFrames) % 4096, HeardCounts(host, 1440)[1440]);
    }

    [Fact]
    public void Stop_rewinds_and_silences_at_the_next_buffer()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        source.Clip = CountingClip(48000);
        source.Play();
        host.RunFrames(2);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        host.RunFrames(2);
        Assert.Equal(0, source.TimeSamples);
        Assert.Equal(960, HeardCounts(host, 960).Count);
        Assert.All(host.AudioOut.Channel(0)[(960 + host.Stage.Audio.RampFrames - 1)..], v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// A full-scale step would click: on a steady level the heard output may move by no more than the level over the
    /// fade's frames from one sample to the next, through the fade-out, the silence and (after a pause) the fade-in,
    /// while the reported time stays where the command put it.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    public void Pause_stop_and_resume_ramp_the_gain_and_leave_the_reported_time_alone(bool stop, int channels)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        const float level = 0.5f;
        source.Clip = AudioClip.FromInterleaved("level", Enumerable.Repeat(level, 48000 * channels).ToArray(), channels, 48000);
        source.Play();
        host.RunFrames(5);
        if (stop) source.Stop(); else source.Pause();
        int held = stop ? 0 : 2400;
        Assert.Equal(held, source.TimeSamples);
        host.RunFrame(); // the fade
        Assert.Equal(held, source.TimeSamples);
        host.RunFrames(3);
        Assert.Equal(held, source.TimeSamples);
        if (stop) source.Play(); else source.UnPause();
        host.RunFrames(3);
        Assert.Equal(held + 3 * 480, source.TimeSamples);

        int ramp = host.Stage.Audio.RampFrames;
        for (int c = 0; c < channels; c++)
        {
            var heard = host.AudioOut.Channel(c);
            Assert.Equal(0f, heard[2400 + ramp - 1]);
            Assert.Equal(0f, heard[9 * 480 - 1]);
            double largest = 0;
            int end = stop ? 9 * 480 : 9 * 480 + ramp; // a stopped clip starts again with its own first sample
            for (int i = 1; i < end; i++) largest = Math.Max(largest, Math.Abs(heard[i] - heard[i - 1]));
            Assert.True(largest <= level / ramp + 1e-6, $"channel {c}: a step of {largest:g3}");
            // The clip's own start has no fade; after a pause the level is back at full once faded in.
            Assert.Equal(level, heard[stop ? 9 * 480 : 9 * 480 + ramp], 6);
        }
    }

    [Fact]
    public void Device_latency_delays_the_reported_time_and_end_by_exactly_that_much()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        host.AudioOut.LatencySeconds = 0.05; // 2400 frames
        source.Clip = CountingClip(4800);
        source.Play();
        host.RunFrames(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples); // nothing heard yet
        host.RunFrames(2);
        Assert.Equal(480, source.TimeSamples);
        host.RunFrames(8); // the mixer is done after 10 frames; the listener after 15
        Assert.True(source.IsPlaying);
        Assert.Equal(4320, source.TimeSamples);
        host.RunFrame();
        Assert.False(source.IsPlaying);
        Assert.Equal(4800, source.TimeSamples);
    }

    [Fact]
    public void A_looping_clip_wraps_its_time_and_keeps_playing()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        source.Clip = CountingClip(1000);
        source.Loop = true;
        source.Play();
        host.RunFrames(5); // 2400 frames = 2 loops and 400
        Assert.True(source.IsPlaying);
        Assert.Equal(400, source.TimeSamples);
        var heard = HeardPositions(host);
        Assert.Equal(2400, heard.Count);
        Assert.Equal(Enumerable.Range(0, 2400).Select(i => i % 1000), heard);
    }

    [Fact]
    public void Releasing_the_playing_clip_makes_it_absent_and_silences_the_source()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        var clip = CountingClip(48000);
        source.Clip = clip;
        source.Play();
        host.RunFrame();
        clip.Release();
        Assert.False(EngineObject.IsAlive(clip));
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.False(clip.LoadAudioData());
        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        host.RunFrames(2);
        Assert.Equal(480, HeardPositions(host).Count);
        source.Play(); // nothing to play
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.25f, false, 0.25f)]
    [InlineData(3f, false, 1f)] // clamped
    [InlineData(1f, true, 0f)]
    public void Volume_and_mute_scale_what_is_heard(float volume, bool mute, float gain)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        source.Clip = AudioClip.FromInterleaved("dc", Enumerable.Repeat(0.5f, 4800).ToArray(), 1, 48000);
        source.Volume = volume;
        source.Mute = mute;
        source.Play();
        host.RunFrame();
        Assert.All(host.AudioOut.Heard.ToArray(), v => Assert.Equal(0.5f * gain, v, 6));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Sources_mix_and_channels_map_mono_to_both_and_stereo_left_right()
    {
        var (host, mono) = HostWithSource();
        using var _ = host;
        var stereo = host.Stage.CreateObject("stereo").AddComponent<AudioSource>();
        mono.Clip = AudioClip.FromInterleaved("m", Enumerable.Repeat(0.1f, 480).ToArray(), 1, 48000);
        var lr = new float[960];
        for (int i = 0; i < 480; i++) { lr[2 * i] = 0.2f; lr[2 * i + 1] = -0.3f; }
        stereo.Clip = AudioClip.FromInterleaved("s", lr, 2, 48000);
        float[] output = new float[256];
        stereo.GetOutputData(output, 1);
        mono.Play();
        stereo.Play();
        host.RunFrame();
        Assert.All(host.AudioOut.Channel(0), v => Assert.Equal(0.3f, v, 6));
        Assert.All(host.AudioOut.Channel(1), v => Assert.Equal(-0.2f, v, 6));
        stereo.GetOutputData(output, 1);
        Assert.All(output, v => Assert.Equal(-0.3f, v, 6));
    }

    /// <summary>
    /// A source keeps its output from the first ask on, as far back as the longest ask: what it gives is the heard
    /// output (latency included), silence before it was kept, and a longer ask keeps what was kept already.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    public void Output_data_is_the_heard_output_from_the_first_ask_on(double latency)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        host.AudioOut.LatencySeconds = latency;
        source.Clip = CountingClip(48000);
        source.Play();
        host.RunFrames(12);
        var shortAsk = new float[256];
        source.GetOutputData(shortAsk, 0);
        Assert.All(shortAsk, v => Assert.Equal(0f, v)); // nothing kept yet
        host.RunFrame();

        int lag = (int)Math.Round(latency * 48000);
        float[] Expected(int n)
        {
            var heard = host.AudioOut.Channel(0);
            int end = heard.Length - lag, kept = Math.Clamp(end - 12 * 480, 0, n);
            return [.. new float[n - kept], .. heard[(end - kept)..end]];
        }
        source.GetOutputData(shortAsk, 0);
        Assert.Equal(Expected(256), shortAsk);
        var longAsk = new float[8192];
        source.GetOutputData(longAsk, 0); // the ring grows; what it kept stays
        Assert.Equal(Expected(8192), longAsk);
        host.RunFrame();
        source.GetOutputData(longAsk, 0);
        Assert.Equal(Expected(8192), longAsk);
        host.RunFrames(30);
        source.GetOutputData(longAsk, 0);
        Assert.Equal(Expected(8192), longAsk);
        Assert.DoesNotContain(0f, longAsk);
    }

    [Fact]
    public void A_streamed_clip_plays_what_its_reader_hands_out()
    {
        var (host, source) = HostWithSource(frameDelta: 0.1);
        using var _ = host;
        int next = 0, positioned = -1;
        var clip = AudioClip.Create("DynamicPCM", 48000, 1, 48000, stream: true,
            data => { for (int i = 0; i < data.Length; i++) data[i] = Count(next++); },
            pos => { positioned = pos; next = pos; });
        source.Clip = clip;
        source.Play();
        host.RunFrames(3);
        Assert.Equal(0, positioned);
        Assert.Equal(Enumerable.Range(0, 14400).Select(i => i % 4096), HeardPositions(host));
        source.TimeSamples = 30000;
        host.RunFrame();
        Assert.Equal(30000, positioned);
        Assert.Equal((30000 + host.Stage.Audio.RampFrames) % 4096, HeardCounts(host, 14400)[14400]);
        host.RunFrames(3);
        Assert.False(source.IsPlaying); // a streamed clip ends at its length unless it loops
    }

    [Theory]
    [InlineData(480)]
    [InlineData(96)] // buffers shorter than the fade
    public void A_paused_stream_resumes_on_its_paused_sample_without_reading_its_reader_again(int bufferFrames)
    {
        // The fade plays past the pause; going back must not need the reader to seek, since many cannot.
        var (host, source) = HostWithSource(frameDelta: bufferFrames / 48000.0);
        int framesOf(int samples) => samples / bufferFrames;
        using var _ = host;
        int next = 0;
        var positioned = new List<int>();
        source.Clip = AudioClip.Create("stream", 48000, 1, 48000, stream: true,
            data => { for (int i = 0; i < data.Length; i++) data[i] = Count(next++); }, positioned.Add);
        source.Play();
        host.RunFrames(framesOf(2400));
        source.Pause();
        host.RunFrames(framesOf(960));
        source.UnPause();
        host.RunFrames(framesOf(1440));
        int ramp = host.Stage.Audio.RampFrames;
        Assert.Equal(Enumerable.Range(0, 2400).Concat(Enumerable.Range(2400 + ramp, 1440 - ramp)).Select(i => i % 4096),
            HeardCounts(host, 2400, 3360));
        Assert.Equal([0], positioned);
    }

    [Fact]
    public void Destroying_the_source_removes_its_voice()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        source.Clip = CountingClip(48000);
        source.Play();
        host.RunFrame();
        Assert.Equal(1, host.Stage.Audio.VoiceCount);
        host.Stage.Destroy(source.SceneObject);
        host.RunFrames(2);
        Assert.Equal(0, host.Stage.Audio.VoiceCount);
        Assert.Equal(480, HeardPositions(host).Count);
    }
}
