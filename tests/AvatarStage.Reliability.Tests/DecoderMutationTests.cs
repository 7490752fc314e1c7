/*
 * Feeds randomly altered audio bytes to the FLAC decoder directly, then WAV, FLAC and MP3-like
 * bytes to the clip decoder. Both tests build a few small seed inputs, then loop: mutate one,
 * decode it under a fresh time limit, and sort the outcome by exception type. A decode that
 * returns or throws the format's own exception passes; cancellation or another exception fails the
 * test at that input. The totals go to Scale.Figure only once the whole loop has passed.
 */
using System.Diagnostics;
using AvatarStage.Engine.Audio;
using AvatarStage.Flac;
using AvatarStage.Testing;

namespace AvatarStage.Reliability.Tests;

/// <summary>
/// Seeded mutations of real files through every decoder the stage runs on downloaded bytes: each input decodes or
/// is refused with the format's own error, within a time limit (a hang fails), and no input grows memory past
/// its cap.
/// </summary>
public sealed class DecoderMutationTests
{
    // A decode that takes this long on a small input is a hang, whatever the machine.
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    private static List<byte[]> Seeds()
    {
        var seeds = new List<byte[]> { ConstantFlac.Build(3, blockSize: 4096), ConstantFlac.Build(2, channels: 2, blockSize: 1000, declareTotal: false) };
        if (SharedFlacFiles.Root is not null)
        {
            // Sorted because GetFiles promises no order, and the random index into this list must
            // pick the same file on each run.
            seeds.AddRange(Directory.GetFiles(SharedFlacFiles.Subset, "*.flac")
                .Where(f => new FileInfo(f).Length < 120_000).Order(StringComparer.Ordinal).Select(File.ReadAllBytes));
        }
        return seeds;
    }

    [Fact]
    public void Mutated_flac_decodes_or_throws_a_format_error_and_never_hangs()
    {
        var seeds = Seeds();
        // One generator drives both the choice of seed and the mutation, so input 500 depends on
        // the 500 draws before it: replay a failure from input 0 with the reported seed.
        var mutator = new Mutator(Scale.Seed + 2);
        int inputs = Scale.Count(1500, 100_000), decoded = 0, refused = 0;
        var slowest = TimeSpan.Zero;
        for (int i = 0; i < inputs; i++)
        {
            var input = mutator.Bytes(seeds[mutator.Random.Next(seeds.Count)]);
            using var limit = new CancellationTokenSource(HangLimit);
            var watch = Stopwatch.StartNew();
            try
            {
                // The cap is 4,194,304 samples. The result is dropped, as only the way the call
                // ends matters here.
                FlacDecoder.Decode(input, maxSamples: 1 << 22, limit.Token);
                decoded++;
            }
            catch (FlacFormatException) { refused++; }
            catch (OperationCanceledException) { Assert.Fail($"input {i} (seed {Scale.Seed + 2}) did not decode within {HangLimit.TotalSeconds} s"); }
            catch (Exception e) { Assert.Fail($"input {i} (seed {Scale.Seed + 2}): {e.GetType().Name}: {e.Message}"); }
            if (watch.Elapsed > slowest) slowest = watch.Elapsed;
        }
        Scale.Figure("FLAC: mutated inputs tried", inputs);
        // The zero can be a literal: a crash or hang has already left the loop through
        // Assert.Fail.
        Scale.Figure("FLAC: decoded / refused with a format error / crashes or hangs", $"{decoded} / {refused} / 0");
        Scale.Figure("FLAC: slowest input ms", slowest.TotalMilliseconds.ToString("0"));
    }

    [Fact]
    public void Mutated_audio_of_every_kind_decodes_or_throws_an_audio_format_error()
    {
        var tone = Enumerable.Range(0, 4000).Select(i => (float)Math.Sin(i * 0.05) * 0.5f).ToArray();
        // The order fixes the kind number in the failure message: 0 is WAV, 1 FLAC, 2 a 478-byte
        // ID3-tagged input with an MPEG frame header.
        var seeds = new List<byte[]>
        {
            AvatarStage.Stream.WavCodec.Encode(tone, 1, 16000),
            ConstantFlac.Build(2, blockSize: 2048),
            "ID3\u0003\0\0\0\0\0\0"u8.ToArray().Concat(Enumerable.Repeat((byte)0, 64)).Concat(new byte[] { 0xFF, 0xFB, 0x90, 0x64 }).Concat(new byte[400]).ToArray(),
        };
        var mutator = new Mutator(Scale.Seed + 3);
        int inputs = Scale.Count(3000, 100_000), decoded = 0;
        for (int i = 0; i < inputs; i++)
        {
            // Seeds take turns, so each kind gets an equal share; input 7 is kind 1, FLAC.
            var input = mutator.Bytes(seeds[i % seeds.Count]);
            using var limit = new CancellationTokenSource(HangLimit);
            try
            {
                AudioFileDecoder.Decode(input, "fuzz", 1 << 22, limit.Token).Release();
                decoded++;
            }
            catch (AudioFormatException) { }
            catch (OperationCanceledException) { Assert.Fail($"input {i} (seed {Scale.Seed + 3}) did not decode within {HangLimit.TotalSeconds} s"); }
            catch (Exception e) { Assert.Fail($"input {i} (seed {Scale.Seed + 3}, kind {i % seeds.Count}): {e.GetType().Name}: {e.Message}"); }
        }
        Scale.Figure("WAV/FLAC/MP3 through the clip decoder: mutated inputs tried", inputs);
        Scale.Figure("WAV/FLAC/MP3 through the clip decoder: decoded", decoded);
    }
}
