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
        int silentFrom = (int)host.AudioOut.FramesReceived - 4 * 480;
        Assert.All(host.AudioOut.Channel(0)[silentFrom..], v => Assert.Equal(0f, v));

        source.UnPause();
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.Equal(2400 + 960, source.TimeSamples);
        var heard = HeardPositions(host);
        Assert.Equal(Enumerable.Range(0, 3360), heard);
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
        var heard = HeardPositions(host);
        Assert.Equal((24000 % 4096), heard[480]);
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
        Assert.Equal(12000 % 4096, HeardPositions(host)[1440]);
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
        Assert.Equal(960, HeardPositions(host).Count);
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
        mono.Play();
        stereo.Play();
        host.RunFrame();
        Assert.All(host.AudioOut.Channel(0), v => Assert.Equal(0.3f, v, 6));
        Assert.All(host.AudioOut.Channel(1), v => Assert.Equal(-0.2f, v, 6));
        float[] output = new float[256];
        stereo.GetOutputData(output, 1);
        Assert.All(output, v => Assert.Equal(-0.3f, v, 6));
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
        Assert.Equal(30000 % 4096, HeardPositions(host)[14400]);
        host.RunFrames(3);
        Assert.False(source.IsPlaying); // a streamed clip ends at its length unless it loops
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
