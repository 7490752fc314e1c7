using AvatarStage.Engine.Audio;
using Xunit.Abstractions;

namespace AvatarStage.Engine.Tests.Audio;

/// <summary>
/// The resampler's and the mixer's output for fixed inputs, hashed bit for bit. Every vector width sums each output
/// in the same order, so the hashes are the same with 512-bit vectors, with 256-bit ones and with none: CI runs these
/// tests under each (DOTNET_EnableAVX512=0, DOTNET_EnableHWIntrinsic=0), and a path that rounds differently on one of
/// them fails there.
/// </summary>
public sealed class OutputHashTests(ITestOutputHelper output)
{
    private const int OutRate = 48000;

    [Fact]
    public void The_resampler_gives_the_same_bits_at_every_vector_width()
    {
        var hash = new Fnv();
        foreach (int rate in new[] { 8000, 11025, 16000, 22050, 24000, 32000, 44100, 96000 })
            foreach (int channels in new[] { 1, 2 })
            {
                var kernel = ResampleKernel.Create(rate, OutRate);
                var rng = new Random(rate + channels);
                const int Outputs = 3001;
                int length = (int)((long)(Outputs - 1) * kernel.Step / kernel.Phases) + kernel.Taps + 1;
                var left = Noise(rng, length);
                var right = channels == 2 ? Noise(rng, length) : [];
                int phase = 0, at = 0;
                var outL = new float[Outputs];
                var outR = new float[channels == 2 ? Outputs : 0];
                // Calls of odd sizes, so whole groups, cycles and the padded ends of calls all run.
                for (int done = 0, k = 0; done < Outputs; k++)
                {
                    int n = Math.Min(Outputs - done, 1 + k * 37 % 211);
                    int need = (int)(((long)(n - 1) * kernel.Step + phase) / kernel.Phases) + kernel.Taps;
                    at += kernel.Filter(left.AsSpan(at, need), channels == 2 ? right.AsSpan(at, need) : default,
                        outL.AsSpan(done, n), channels == 2 ? outR.AsSpan(done, n) : default, n, ref phase);
                    done += n;
                }
                hash.Add(outL);
                hash.Add(outR);
            }
        output.WriteLine($"resampler hash {hash.Value:X16}");
        Assert.Equal(0xDDAB88B447F214A3UL, hash.Value);
    }

    [Fact]
    public void The_mixer_gives_the_same_bits_at_every_vector_width()
    {
        // A frame of 13.7 ms pulls buffers of 657 and 658 frames, so no pass lines up with a group or a block.
        using var host = new HeadlessHost(frameDelta: 0.0137);
        var rng = new Random(7);
        var sources = new List<AudioSource>();
        foreach (var (rate, channels, volume) in new[] { (16000, 1, 0.4f), (44100, 2, 0.3f), (22050, 1, 0.2f), (48000, 2, 0.2f), (96000, 2, 0.1f) })
        {
            var source = host.Stage.CreateObject($"s{rate}").AddComponent<AudioSource>();
            source.Clip = AudioClip.FromInterleaved("noise", Noise(rng, rate / 3 * channels), channels, rate);
            source.Loop = true;
            source.Volume = volume;
            source.Play();
            sources.Add(source);
        }
        host.RunFrames(20);
        sources[0].Pause();
        sources[1].Volume = 0.05f;
        host.RunFrames(5);
        sources[0].UnPause();
        sources[2].TimeSamples = 1234;
        host.RunFrames(20);

        var hash = new Fnv();
        hash.Add(host.AudioOut.Channel(0));
        hash.Add(host.AudioOut.Channel(1));
        output.WriteLine($"mixer hash {hash.Value:X16} over {host.AudioOut.Channel(0).Length} frames");
        Assert.Equal(0x0F57B880752F1011UL, hash.Value);
    }

    private static float[] Noise(Random rng, int length)
    {
        var data = new float[length];
        for (int i = 0; i < length; i++) data[i] = (float)(rng.NextDouble() - 0.5);
        return data;
    }

    /// <summary>64-bit FNV-1a over the samples' bits.</summary>
    private sealed class Fnv
    {
        public ulong Value { get; private set; } = 14695981039346656037;

        public void Add(ReadOnlySpan<float> samples)
        {
            foreach (float s in samples)
            {
                uint bits = BitConverter.SingleToUInt32Bits(s);
                for (int b = 0; b < 4; b++) Value = (Value ^ ((bits >> (8 * b)) & 0xFF)) * 1099511628211;
            }
        }
    }
}
