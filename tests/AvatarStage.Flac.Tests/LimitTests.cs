using AvatarStage.Testing;

namespace AvatarStage.Flac.Tests;

/// <summary>
/// A few kilobytes of constant frames decode to gigabytes: the whole-file decoders stop at their limit on decoded
/// samples before allocating room past it, and stop when cancelled.
/// </summary>
public sealed class LimitTests
{
    private const long Limit = 1 << 20;

    public static TheoryData<string, bool> EntryPoints => new()
    {
        // entry point, whether STREAMINFO declares the total (refused up front) or leaves it unknown (refused mid-stream)
        { "float", true }, { "float", false },
        { "int", true }, { "int", false },
    };

    private static object Decode(string entry, byte[] file, long maxSamples, CancellationToken cancel = default) => entry switch
    {
        "float" => FlacDecoder.Decode(file, maxSamples, cancel),
        _ => FlacDecoder.DecodeInt32(file, maxSamples, cancel),
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void A_bomb_is_refused_at_the_limit_having_allocated_little(string entry, bool declared)
    {
        // 2 channels × 20 frames × 65,535 = 2.6 Mi samples from 740 bytes.
        byte[] bomb = ConstantFlac.Build(20, channels: 2, declareTotal: declared);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FlacFormatException>(() => Decode(entry, bomb, Limit));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains($"limit of {Limit}", e.Message);
        Assert.InRange(allocated, 0, 2 * Limit * sizeof(int) + (1 << 20)); // the output grows by doubling, up to the limit
    }

    [Theory]
    [InlineData(16 * 65535, true)]
    [InlineData(16 * 65535 - 1, false)]
    public void Audio_exactly_at_the_limit_decodes(long maxSamples, bool decodes)
    {
        byte[] file = ConstantFlac.Build(16, declareTotal: false);
        if (decodes)
        {
            var audio = FlacDecoder.Decode(file, maxSamples);
            Assert.Equal(16 * 65535, audio.SampleFrames);
            Assert.All(audio.Samples.AsSpan(0, 100).ToArray(), s => Assert.Equal(1000 / 32768f, s));
        }
        else
        {
            Assert.Throws<FlacFormatException>(() => FlacDecoder.Decode(file, maxSamples));
        }
    }

    [Fact]
    public void The_default_limit_refuses_a_declared_64_Mi_and_one_frame()
    {
        byte[] bomb = ConstantFlac.Build(1025); // 67,173,375 mono samples from 14 KB
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FlacFormatException>(() => FlacDecoder.Decode(bomb));
        Assert.Contains($"limit of {FlacDecoder.DefaultMaxSamples}", e.Message);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void A_cancelled_decode_stops()
    {
        byte[] file = ConstantFlac.Build(20);
        Assert.ThrowsAny<OperationCanceledException>(() => Decode("float", file, long.MaxValue, new CancellationToken(canceled: true)));
    }

    [Fact]
    public void The_streaming_reader_has_no_limit_and_holds_one_frame()
    {
        byte[] bomb = ConstantFlac.Build(200, declareTotal: false); // 13 Mi samples
        using var reader = new FlacStreamReader(new MemoryStream(bomb));
        var buffer = new float[65535];
        long total = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n;
        while ((n = reader.Read(buffer)) > 0) total += n;
        Assert.Equal(200L * 65535, total);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 << 20);
    }
}
