using AvatarStage.Engine.Audio;
using static AvatarStage.Engine.Tests.Audio.AudioKit;

namespace AvatarStage.Engine.Tests.Audio;

/// <summary>
/// A fixed clip's half-band planes, made once for every voice, stand in for the filtering a voice would do: what is
/// heard is the same to the bit whether they are ready or not, through loops, seeks, joins and changed samples.
/// </summary>
public sealed class HalfBandPlanesTests
{
    private const int OutRate = 48000;

    [Theory]
    [InlineData(8000, 1)]
    [InlineData(11025, 2)]
    [InlineData(16000, 1)]
    [InlineData(16000, 2)]
    [InlineData(22050, 1)]
    [InlineData(24000, 1)]
    [InlineData(32000, 2)]
    [InlineData(44100, 1)]
    [InlineData(44100, 2)]
    public void A_voice_plays_the_same_samples_with_its_clips_planes_as_without(int rate, int channels)
    {
        float[] a = Noise(rate, channels, 1), b = Noise(rate, channels, 2);
        var without = Play(rate, channels, a, b, planesFrom: null);
        var with = Play(rate, channels, a, b, planesFrom: (a, b));
        var wrong = Play(rate, channels, a, b, planesFrom: (b, a)); // planes of other samples: proof they are read

        for (int c = 0; c < 2; c++)
        {
            Assert.Equal(without[c], with[c]);
            Assert.NotEqual(without[c], wrong[c]);
        }
    }

    [Fact]
    public void Planes_are_made_within_their_bound_and_leave_it_with_their_clip()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        var first = AudioClip.FromInterleaved("first", Noise(16000, 1, 1), 1, 16000);
        var second = AudioClip.FromInterleaved("second", Noise(16000, 1, 2), 1, 16000);
        var planning = host.Stage.Audio.HalfBands;
        long size = HalfBandPlanes.SizeFor(first, host.Stage.Audio.KernelFor(16000));
        planning.MaxFloats = size;

        source.Clip = first;
        Assert.Equal(size, planning.InUse);
        source.Clip = second; // no room: it plays, filtered as it goes
        Assert.Equal(size, planning.InUse);
        Assert.True(SpinWait.SpinUntil(() => first.HalfBand is not null, TimeSpan.FromSeconds(30)), "the planes were never made");
        Assert.Null(second.HalfBand);

        first.Release();
        Assert.Null(first.HalfBand);
        Assert.Equal(0, planning.InUse);
        source.Clip = null;
        source.Clip = second;
        Assert.Equal(size, planning.InUse);
        Assert.True(SpinWait.SpinUntil(() => second.HalfBand is not null, TimeSpan.FromSeconds(30)), "the planes were never made");
    }

    private static float[] Noise(int rate, int channels, int seed)
    {
        var rng = new Random(seed);
        var data = new float[rate / 4 * channels];
        for (int i = 0; i < data.Length; i++) data[i] = (float)(rng.NextDouble() - 0.5);
        return data;
    }

    /// <summary>
    /// What is heard of clip A looping, sought into, its samples replaced by B's, then joined by a clip of A: with
    /// the clips' planes made from <paramref name="planesFrom"/> before playing, or with none.
    /// </summary>
    private static float[][] Play(int rate, int channels, float[] a, float[] b, (float[] First, float[] Then)? planesFrom)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        host.Stage.Audio.HalfBands.MaxFloats = 0; // only the planes made here
        var clip = AudioClip.FromInterleaved("a", a, channels, rate);
        var next = AudioClip.FromInterleaved("next", a, channels, rate);
        var kernel = host.Stage.Audio.KernelFor(rate);
        if (planesFrom is { } p)
        {
            clip.HalfBand = PlanesOf(p.First, clip, kernel);
            next.HalfBand = PlanesOf(p.First, next, kernel);
        }
        source.Loop = true;
        source.Clip = clip;
        source.Play();
        host.RunFrames(40); // past the loop's wrap
        source.Time = 0.1234f;
        host.RunFrames(7);
        clip.SetData(b, 0);
        if (planesFrom is { } q) clip.HalfBand = PlanesOf(q.Then, clip, kernel);
        host.RunFrames(9);
        source.Loop = false;
        source.PlayQueued(next);
        host.RunFrames(40);
        return [host.AudioOut.Channel(0), host.AudioOut.Channel(1)];
    }

    /// <summary>Planes made from <paramref name="samples"/>, given out as <paramref name="clip"/>'s at its present samples.</summary>
    private static HalfBandPlanes PlanesOf(float[] samples, AudioClip clip, ResampleKernel kernel)
    {
        var donor = AudioClip.FromInterleaved("donor", samples, clip.Channels, clip.Frequency);
        var made = HalfBandPlanes.Make(donor, kernel, donor.DataVersion)!;
        return made.WithVersion(clip.DataVersion);
    }
}
