/*
 * Feeds damaged FLAC data to both decoders and checks how they fail. The named corruptions each
 * patch or cut a fresh copy of file 47, then require the whole-file decoder and FlacStreamReader
 * to throw the same reason at the same offset. Another test declares an enormous total and bounds
 * the memory spent before the refusal. The last applies seeded random mutations and accepts either
 * a decode or a FlacFormatException, within time limits. Byte positions assume STREAMINFO's body
 * starts at byte 8, after the 4-byte marker and a 4-byte block header.
 */
using System.Diagnostics;
using AvatarStage.Flac.Decoding;

namespace AvatarStage.Flac.Tests;

/// <summary>Bad input must give a <see cref="FlacFormatException"/> that says what and where, promptly.</summary>
public sealed class RobustnessTests
{
    // File 47 has only STREAMINFO, so its first frame starts at byte 42.
    private const int FirstFrame = 42;

    /// <summary>
    /// Reads the file anew on each call, so a test may patch the array in place. It skips the test
    /// when the subset is absent.
    /// </summary>
    private static byte[] Sample() => TestFiles.Subset("47");

    /// <summary>
    /// Decodes the first frame and returns the length the frame decoder reports for it. Call it on
    /// intact data, since a damaged frame would throw here instead of in the code under test.
    /// </summary>
    private static int FirstFrameLength(byte[] data)
    {
        var info = FlacDecoder.ReadMetadata(data).StreamInfo;
        return new FrameDecoder(info).Decode(data.AsSpan(FirstFrame), FirstFrame);
    }

    /// <summary>
    /// The name picks the case in the test's switch; a row without one would leave the file intact
    /// and fail at Assert.Throws. An upper bound of long.MaxValue means anywhere up to the end of
    /// the file.
    /// </summary>
    public static TheoryData<string, string, long, long> Corruptions() => new()
    {
        // name, expected words in the message, offset range
        { "marker", "not FLAC", 0, 0 },
        { "truncated metadata", "data ends inside", 0, 42 },
        { "header crc", "CRC-8", FirstFrame, FirstFrame + 16 },
        { "frame crc", "CRC-16", FirstFrame, 100_000 },
        { "md5", "MD5", 100_000, long.MaxValue },
        { "huge total", "STREAMINFO declares", 100_000, long.MaxValue },
        { "channels disagree", "channels, STREAMINFO", FirstFrame, FirstFrame + 4 },
        { "truncated frame", "data ends inside", FirstFrame, long.MaxValue },
        { "forbidden block type", "forbidden", 4, 4 },
        { "reserved channel code", "reserved channel", FirstFrame, FirstFrame + 4 },
    };

    [SkippableTheory]
    [MemberData(nameof(Corruptions))]
    public void Corruption_is_reported_with_its_place(string name, string words, long from, long to)
    {
        byte[] d = Sample();
        switch (name)
        {
            case "marker": d[0] = (byte)'O'; break;
            // STREAMINFO ends at byte 42, so 30 bytes stop inside it.
            case "truncated metadata": d = d[..30]; break;
            case "header crc": d[FirstFrame + 4] ^= 0x01; break; // frame number byte; sync and codes stay valid
            // The frame's last byte belongs to its CRC-16, so the samples stay intact and only the
            // check fails.
            case "frame crc": d[FirstFrame + FirstFrameLength(d) - 1] ^= 0x40; break;
            // The MD5 starts 18 bytes into STREAMINFO. A mismatch shows only once the audio is
            // decoded, hence the late offset expected.
            case "md5": d[8 + 18] ^= 0xFF; break;
            case "huge total": d[8 + 13] &= 0xF0; d[8 + 14] = 0; d[8 + 15] = d[8 + 16] = d[8 + 17] = 0xFF; break; // 2^24 - 1: more than the stream holds, under the decoding limit
            // The field stores channels minus one, so flipping its lowest bit turns stereo (1)
            // into mono (0) while the frames stay unchanged.
            case "channels disagree": d[8 + 12] ^= 0x02; break; // STREAMINFO's channel count, bits 43..41
            case "truncated frame": d = d[..(FirstFrame + FirstFrameLength(d) / 2)]; break;
            case "forbidden block type": d[4] = 0x7F; break;
            // Channel codes 0 to 10 are defined and 11 (0xB) is the first reserved one. The
            // header's CRC-8 is left stale, so the reserved code must be reported before that
            // checksum.
            case "reserved channel code": d[FirstFrame + 3] = (byte)((d[FirstFrame + 3] & 0x0F) | 0xB0); break;
        }

        var whole = Assert.Throws<FlacFormatException>(() => FlacDecoder.DecodeInt32(d));
        Assert.Contains(words, whole.Message);
        Assert.InRange(whole.Offset, from, Math.Min(to, d.Length));

        // The constructor sits inside the lambda because metadata errors may surface there, before
        // any Read.
        var streamed = Assert.Throws<FlacFormatException>(() =>
        {
            using var reader = new FlacStreamReader(new MemoryStream(d));
            var buffer = new float[8192];
            while (reader.Read(buffer) > 0)
            {
            }
        });
        Assert.Equal(whole.Reason, streamed.Reason);
        Assert.Equal(whole.Offset, streamed.Offset);
    }

    [SkippableFact]
    public void Huge_declared_total_does_not_preallocate()
    {
        byte[] d = Sample();
        // Sets all 36 bits of the total: the low four of byte 13 and the four bytes after it.
        d[8 + 13] |= 0x0F;
        d[8 + 14] = d[8 + 15] = d[8 + 16] = d[8 + 17] = 0xFF;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<FlacFormatException>(() => FlacDecoder.Decode(d));
        // The audio is ~230k samples; a capacity taken from the 2^36 total would be hundreds of GB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20);
    }

    /// <summary>Seeded bit flips, truncations and spliced frames: decode or throw FlacFormatException, promptly.</summary>
    [SkippableTheory]
    [InlineData("13", 1)]
    [InlineData("38", 2)]
    [InlineData("64", 3)]
    public void Mutated_files_decode_or_throw_format_errors_promptly(string number, int seed)
    {
        byte[] original = TestFiles.Subset(number);
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        int rejected = 0;
        for (int round = 0; round < 150; round++)
        {
            // The kinds rotate, giving 50 rounds each of bit flips, truncation and splicing.
            byte[] m = Mutate(original, random, round % 3);
            var one = Stopwatch.StartNew();
            // Runs as a task so that an endless loop fails at the 20-second wait instead of
            // hanging the run. An exception other than FlacFormatException comes out of Wait and
            // fails the test too.
            var work = Task.Run(() =>
            {
                // Both results are stored before they are combined, so the streaming reader runs
                // even when the whole-file decoder has rejected the input.
                bool wholeOk = Accepts(() => FlacDecoder.DecodeInt32(m));
                bool streamOk = Accepts(() =>
                {
                    using var reader = new FlacStreamReader(new MemoryStream(m));
                    var buffer = new int[4096];
                    while (reader.Read(buffer) > 0)
                    {
                    }
                });
                return wholeOk && streamOk;
            });
            Assert.True(work.Wait(TimeSpan.FromSeconds(20)), $"round {round} did not finish");
            if (!work.Result)
                rejected++;
            Assert.True(one.Elapsed < TimeSpan.FromSeconds(10), $"round {round} took {one.Elapsed}");
        }
        // Some mutations may be harmless, but a decoder that lets a third of them through is not
        // checking its input.
        Assert.True(rejected > 100, $"only {rejected} of 150 mutations were caught");
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2));
    }

    private static bool Accepts(Action decode)
    {
        try
        {
            decode();
            return true;
        }
        catch (FlacFormatException)
        {
            return false;
        }
    }

    private static byte[] Mutate(byte[] original, Random random, int kind)
    {
        byte[] m = (byte[])original.Clone();
        switch (kind)
        {
            case 0:
                for (int i = random.Next(1, 4); i > 0; i--)
                {
                    int at = random.Next(m.Length);
                    m[at] ^= (byte)(1 << random.Next(8));
                }
                return m;
            case 1:
                // The length runs from 0 to one below the full size, so an empty file is possible.
                return m[..random.Next(m.Length)];
            default:
            {
                // Copy a run of bytes from one place over another, so frames are cut and joined.
                int len = random.Next(16, 20000);
                // The file must be at least 42 bytes longer than the run, or Next throws: 20,041
                // bytes for the longest run of 19,999.
                int from = random.Next(m.Length - len);
                // Starting at 42 keeps the marker and STREAMINFO intact.
                int to = random.Next(FirstFrame, m.Length - len);
                Array.Copy(original, from, m, to, len);
                return m;
            }
        }
    }
}
