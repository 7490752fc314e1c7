/*
 * Runs the whole chain, from sound on the avatar's source through the analyser to the bars, with
 * the stream player installed beside it. Install adds the display to a StreamStage and counts the
 * analyser's update events in _passes. Tests then play a synthetic voice or send stream records,
 * run frames, and compare bar heights and the growth of that count. Install must come first, as
 * _parts is null until then.
 */
using AvatarStage.Engine.Audio;
using AvatarStage.Spectrum;
using AvatarStage.Tests.Stream;

namespace AvatarStage.Tests.Spectrum;

/// <summary>The driver on an avatar that carries the stream player: bars follow a voice clip and streamed speech.</summary>
public sealed class SpeechSpectrumDriverTests : IDisposable
{
    private readonly StreamStage _s = new(showLog: false);
    private SpectrumParts _parts = null!;
    private int _passes;

    public void Dispose() => _s.Dispose();

    private void Install(bool show = true)
    {
        _parts = SpectrumDisplay.Install(_s.Avatar, _s.Source, show);
        // Subscribes before the first frame, so that a pass made in that frame would be counted
        // too.
        _parts.Analyser.OnMelSpectrumUpdated += _ => _passes++;
        _s.Host.RunFrame();
    }

    /// <summary>
    /// Reads the current row on each call, so it follows rebuilds but throws while spectrumBars is
    /// null. Use it only when the bars are shown.
    /// </summary>
    private float[] Heights => _parts.Analyser.spectrumBars!.Select(SpectrumRig.Height).ToArray();

    /// <summary>A voiced sound: a 180 Hz fundamental with harmonics falling off, for half a second.</summary>
    private void PlayVoice(double seconds = 0.5)
    {
        int rate = _s.Source.SampleRate;
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / rate, v = 0;
            // Thirty harmonics of 180 Hz reach 5,400 Hz, and harmonic h has amplitude 0.4 / h,
            // which is why the low bars come out much taller.
            for (int h = 1; h <= 30; h++) v += 0.4 / h * Math.Sin(2 * Math.PI * 180 * h * t);
            samples[i] = (float)v;
        }
        _s.Source.Clip = AudioClip.FromInterleaved("voice", samples, 1, rate);
        _s.Source.Play();
    }

    [Fact]
    public void Bars_rise_unevenly_with_a_voice_clip_each_frame_it_plays_and_come_to_rest_after_it()
    {
        Install();
        Assert.All(Heights, h => Assert.Equal(0.01f, h));
        PlayVoice();
        _s.Host.RunFrames(10);
        var speaking = Heights;
        // Ten frames should give one pass each; the range leaves room for one frame in which the
        // sound is not heard yet.
        Assert.InRange(_passes, 9, 10);
        Assert.True(speaking.Count(h => h > 1f) >= 8, string.Join(" ", speaking));
        Assert.True(speaking.Max() > 4 * speaking.Where(h => h > 0.01f).Min(), string.Join(" ", speaking)); // low harmonics tower over the top ones

        _s.Host.RunUntil(() => !_s.Source.IsPlaying, 120);
        int passes = _passes;
        _s.Host.RunFrames(3);
        // With the source stopped, three more frames must add no pass, yet the bars must stand at
        // 0.01. The drop to rest therefore cannot rely on further passes.
        Assert.Equal(passes, _passes);
        Assert.All(Heights, h => Assert.Equal(0.01f, h));
    }

    [Fact]
    public void Streamed_speech_on_the_avatars_source_drives_the_bars_too()
    {
        Install();
        // Forty chunks of 80 ms make 3.2 s of speech, with a text on the first one and an empty
        // final record after them.
        _s.Send(Records.Stream(3, 40, 1));
        _s.Host.RunUntil(() => _s.Player.isStreamingPlaying && _s.Source.IsPlaying, 60);
        _s.Host.RunFrames(30);
        Assert.InRange(_passes, 29, 31);
        // The chunks hold a constant level, which has little energy above zero hertz, so one bar
        // off the floor is all that can be asked.
        Assert.Contains(Heights, h => h > 0.01f);
        Assert.Contains(_s.Host.LogLines, l => l.StartsWith("梅尔频谱状态: 帧数: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_setting_takes_the_bars_away_and_back_and_the_analyser_rests_meanwhile()
    {
        Install();
        // Three seconds keep the voice playing through the hiding and the return; a clip that
        // ended meanwhile would leave the last height check with nothing to show.
        PlayVoice(seconds: 3);
        _s.Host.RunFrames(3);
        _parts.Driver.showSpectrum = false;
        _s.Host.RunFrames(2);
        int passes = _passes;
        _s.Host.RunFrames(10);
        Assert.Equal(passes, _passes);
        Assert.DoesNotContain(SpectrumRig.Descendants(_parts.Holder), o => !o.IsDestroyed);

        _parts.Driver.showSpectrum = true;
        _s.Host.RunFrames(5);
        Assert.Equal(32, SpectrumRig.Descendants(_parts.Holder).Count(o => !o.IsDestroyed));
        Assert.True(_passes > passes);
        Assert.Contains(Heights, h => h > 1f);
    }

    [Fact]
    public void Installed_hidden_it_builds_no_bars_until_the_setting_turns_them_on()
    {
        Install(show: false);
        PlayVoice();
        _s.Host.RunFrames(5);
        // The holder exists even when installed hidden; it just has no children.
        Assert.Empty(_parts.Holder.Children);
        Assert.Equal(0, _passes);
        _parts.Driver.showSpectrum = true;
        _s.Host.RunFrame();
        Assert.Equal(32, _parts.Holder.Children.Count);
    }

    [Fact]
    public void The_analyser_takes_the_rate_that_matches_the_engines_spectrum_and_sits_under_the_avatar()
    {
        Install();
        Assert.Equal(24000, _parts.Analyser.sampleRate); // a 48 kHz output
        // The bars hang on a holder of their own, so counting what lies below it leaves out the
        // avatar's other children.
        Assert.Same(_s.Avatar, _parts.Holder.Parent);
        Assert.Same(_s.Player, _parts.Analyser.streamingPlayer);
        Assert.Same(_s.Source, _parts.Analyser.audioSource);
    }
}
