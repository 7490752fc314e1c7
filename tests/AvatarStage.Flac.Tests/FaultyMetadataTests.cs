/*
 * Make turns the name of a fault into a file, by patching the metadata blocks of one shared clip
 * and joining them to its untouched audio. The result goes to three readers: the flac tool through
 * ReferencePasses, FlacDecoder with the whole array, and FlacStreamReader through Stream. Both of
 * our decoders must agree with each other on samples, warnings and error text. The clip is made
 * once, on first use, and the patch helpers copy a block's body before changing it, so later tests
 * see it intact. The last tests build their streams with ConstantFlac and can run without the
 * tools.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace AvatarStage.Flac.Tests;

/// <summary>
/// Files whose metadata is wrong but whose audio is intact, as a content server's tagging tools leave them: made with
/// the `flac` tool and patched here. Where the reference decoder's `flac -t` passes such a file, ours plays every
/// sample and says once what was wrong; where it refuses, ours refuses with the reason.
/// </summary>
public sealed class FaultyMetadataTests
{
    // A 2 s 16 kHz mono clip in 4096-sample blocks; `flac` writes STREAMINFO, SEEKTABLE, VORBIS_COMMENT, PADDING.
    private static readonly Lazy<(List<Block> Blocks, byte[] Audio)> Clip = new(() =>
    {
        string dir = TestFiles.TempDir();
        try
        {
            // 2 s at 16000 Hz is 32000 samples, the number the expected warnings and errors quote.
            TestFiles.Run("sox", dir, "-q", "-n", "-r", "16000", "-b", "16", "-c", "1", "in.wav", "synth", "2", "sine", "300-900", "vol", "0.5");
            // 32000 samples make seven full blocks of 4096 and a last one of 3328. The tag gives
            // OverrunField a comment to damage.
            TestFiles.Run("flac", dir, "-s", "-f", "-b", "4096", "-T", "TITLE=lesson", "in.wav", "-o", "in.flac");
            return MetadataBlocks.Split(File.ReadAllBytes(Path.Combine(dir, "in.flac")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    });

    // STREAMINFO with one field changed: block sizes at 0 and 2, then rate (20 bits), channels - 1 (3), bits - 1 (5), total (36).
    private static Block StreamInfo(Block b, int? blockSize = null, int? rate = null, int? channels = null, int? bits = null, long? total = null)
    {
        // Cloned because the body belongs to the shared clip.
        byte[] s = (byte[])b.Body.Clone();
        if (blockSize is int size)
        {
            BinaryPrimitives.WriteUInt16BigEndian(s, (ushort)size);
            BinaryPrimitives.WriteUInt16BigEndian(s.AsSpan(2), (ushort)size);
        }
        // From the top, the 64 bits are rate (63-44), channels - 1 (43-41), bits - 1 (40-36) and
        // total (35-0). Each line below clears its own field and ORs in the new value, so bits: 24
        // stores 23. Values are not masked: one too large for its field would spill into the next.
        ulong p = BinaryPrimitives.ReadUInt64BigEndian(s.AsSpan(10));
        if (rate is int r) p = (p & ~(0xFFFFFUL << 44)) | ((ulong)r << 44);
        if (channels is int c) p = (p & ~(7UL << 41)) | ((ulong)(c - 1) << 41);
        if (bits is int d) p = (p & ~(31UL << 36)) | ((ulong)(d - 1) << 36);
        if (total is long t) p = (p & ~0xF_FFFF_FFFFUL) | (ulong)t;
        BinaryPrimitives.WriteUInt64BigEndian(s.AsSpan(10), p);
        return b with { Body = s };
    }

    // The first comment's length runs past the end of its block.
    private static Block OverrunField(Block tags)
    {
        byte[] s = (byte[])tags.Body.Clone();
        // The block starts with a 4-byte vendor length, the vendor string and a 4-byte comment
        // count; the first comment's length follows. With a vendor string of 32 bytes it would be
        // at 4 + 32 + 4 = 40.
        int field = 4 + BinaryPrimitives.ReadInt32LittleEndian(s) + 4;
        // The comment text starts at field + 4, so claiming the whole block's length overruns its
        // end by exactly field + 4 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(s.AsSpan(field), s.Length);
        return tags with { Body = s };
    }

    private static byte[] Make(string fault)
    {
        // Must come before Clip.Value: Lazy keeps an exception thrown by its factory, so a first
        // use without the tools would fail every later one as well.
        TestFiles.SkipIfNoTools("flac", "sox");
        var (blocks, audio) = Clip.Value;
        var si = blocks[0];
        var rest = blocks.Skip(1).ToList();
        // Type 4 is VORBIS_COMMENT; Single also confirms that the clip has exactly one.
        var tags = rest.Single(b => b.Type == 4);
        // The names are the keys used in the InlineData rows, and an unknown one throws rather
        // than quietly testing an intact file. Against the real 32000 samples, a total of 20000 is
        // too small and 40000 too large.
        return fault switch
        {
            "none" => MetadataBlocks.Join(blocks, audio),
            "max block size under a frame's" => MetadataBlocks.Join([StreamInfo(si, blockSize: 1024), .. rest], audio),
            "block sizes 0" => MetadataBlocks.Join([StreamInfo(si, blockSize: 0), .. rest], audio),
            "total too small" => MetadataBlocks.Join([StreamInfo(si, total: 20000), .. rest], audio),
            "sample rate 0" => MetadataBlocks.Join([StreamInfo(si, rate: 0), .. rest], audio),
            "unreadable VORBIS_COMMENT" => MetadataBlocks.Join([si, .. rest.Select(b => b.Type == 4 ? OverrunField(b) : b)], audio),
            "VORBIS_COMMENT before STREAMINFO" => MetadataBlocks.Join([tags, si, .. rest.Where(b => b != tags)], audio),
            "no STREAMINFO" => MetadataBlocks.Join(rest, audio),
            "no metadata at all" => MetadataBlocks.Join([], audio, marker: false),
            "channels disagree" => MetadataBlocks.Join([StreamInfo(si, channels: 2), .. rest], audio),
            "bit depth disagrees" => MetadataBlocks.Join([StreamInfo(si, bits: 24), .. rest], audio),
            "sample rate disagrees" => MetadataBlocks.Join([StreamInfo(si, rate: 8000), .. rest], audio),
            "total too large" => MetadataBlocks.Join([StreamInfo(si, total: 40000), .. rest], audio),
            _ => throw new ArgumentException(fault),
        };
    }

    /// <summary>
    /// Needs the flac tool, so callers go through Make, which skips without it, or ask HasTool
    /// first.
    /// </summary>
    private static bool ReferencePasses(byte[] file)
    {
        string dir = TestFiles.TempDir();
        try
        {
            string path = Path.Combine(dir, "x.flac");
            File.WriteAllBytes(path, file);
            using var p = Process.Start(new ProcessStartInfo("flac", ["-t", "-s", path]) { RedirectStandardError = true })!;
            // Drained before waiting, since a child blocked on a full error pipe would never exit.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static (int[] Samples, IReadOnlyList<string> Warnings) Stream(byte[] file)
    {
        using var reader = new FlacStreamReader(new TrickleStream(file, 1000));
        var all = new List<int>();
        // Smaller than a 4096-sample block, so the samples of one block are spread over several
        // reads.
        var buffer = new int[3000];
        int n;
        while ((n = reader.Read(buffer)) > 0)
            all.AddRange(buffer.AsSpan(0, n));
        // Warnings are taken after the last read, because a wrong total can be noticed only once
        // the stream has ended.
        return ([.. all], reader.Metadata.Warnings);
    }

    [SkippableTheory]
    [InlineData("max block size under a frame's", "larger than the STREAMINFO maximum of 1024")]
    [InlineData("block sizes 0", "block sizes 0..0 are impossible")]
    [InlineData("total too small", "declares 20000 samples, the stream holds 32000")]
    [InlineData("sample rate 0", "16000 Hz is taken from the first frame")]
    [InlineData("unreadable VORBIS_COMMENT", "VORBIS_COMMENT block unreadable and ignored")]
    [InlineData("VORBIS_COMMENT before STREAMINFO", "type 4 comes before STREAMINFO (at byte 4)")]
    [InlineData("no STREAMINFO", "no STREAMINFO block")]
    [InlineData("no metadata at all", "no fLaC marker or metadata")]
    public void Faulty_metadata_over_intact_audio_plays_every_sample_and_says_what_was_wrong(string fault, string warning)
    {
        byte[] file = Make(fault);
        // Checks the fixture before our decoder: the rule under test holds only for files the
        // reference accepts.
        Assert.True(ReferencePasses(file), "the fixture should be one the reference decoder passes");
        int[] expected = FlacDecoder.DecodeInt32(Make("none")).Samples;

        var whole = FlacDecoder.DecodeInt32(file);
        Assert.Equal(expected, whole.Samples);
        // Has to hold even where STREAMINFO says otherwise: with its rate set to 0, the 16000
        // comes from the first frame.
        Assert.Equal((16000, 1, 16), (whole.SampleRate, whole.Channels, whole.BitsPerSample));
        Assert.Contains(whole.Metadata.Warnings, w => w.Contains(warning));

        var (streamed, warnings) = Stream(file);
        Assert.Equal(expected, streamed);
        // Compares the whole lists, so both decoders must give the same warnings in the same
        // order.
        Assert.Equal(whole.Metadata.Warnings, warnings);
        if (fault == "unreadable VORBIS_COMMENT")
            Assert.Empty(whole.Metadata.Tags); // nothing half-read is kept
    }

    [SkippableFact]
    public void Intact_file_has_no_warnings()
    {
        // Guards the baseline: the faulty files are compared with the samples of this unpatched
        // one.
        var audio = FlacDecoder.DecodeInt32(Make("none"));
        Assert.Empty(audio.Metadata.Warnings);
        Assert.Equal("lesson", audio.Metadata.GetTag("TITLE"));
    }

    [SkippableTheory]
    [InlineData("channels disagree", "frame has 1 channels, STREAMINFO 2")]
    [InlineData("bit depth disagrees", "frame has 16 bits per sample, STREAMINFO 24")]
    [InlineData("sample rate disagrees", "frame has a sample rate of 16000 Hz, STREAMINFO 8000 Hz")]
    [InlineData("total too large", "stream ends after 32000 of the 40000 samples")]
    public void Frames_that_contradict_STREAMINFO_are_refused_with_the_reason(string fault, string reason)
    {
        byte[] file = Make(fault);
        Assert.False(ReferencePasses(file), "the reference decoder refuses this fixture too");
        var e = Assert.Throws<FlacFormatException>(() => FlacDecoder.DecodeInt32(file));
        Assert.Contains(reason, e.Message);
        // An error from opening the reader or from any read counts, as both happen inside Stream.
        var streamed = Assert.Throws<FlacFormatException>(() => Stream(file));
        Assert.Equal(e.Message, streamed.Message);
    }

    [Fact]
    public void Blocks_of_65536_samples_with_block_sizes_0_in_STREAMINFO_decode()
    {
        // The frame header can code 65536, STREAMINFO's 16-bit fields cannot: such a writer leaves them 0.
        byte[] file = AvatarStage.Testing.ConstantFlac.Build(3, blockSize: 65536);
        var audio = FlacDecoder.DecodeInt32(file);
        // 65536 is one more than a 16-bit field can hold; three such blocks make 196608 samples.
        Assert.Equal(3 * 65536, audio.SampleFrames);
        Assert.All(audio.Samples, s => Assert.Equal(1000, s));
        Assert.Contains(audio.Metadata.Warnings, w => w.Contains("frame of 65536 samples"));
        // The reference check is an extra here, so the test still runs without the tool.
        if (TestFiles.HasTool("flac"))
            Assert.True(ReferencePasses(file));
    }

    [Fact]
    public void A_stream_that_starts_at_a_frame_which_leaves_its_depth_to_STREAMINFO_is_refused()
    {
        byte[] file = AvatarStage.Testing.ConstantFlac.Build(2, blockSize: 4096);
        // The first frame starts at 42, after the marker (4), the block header (4) and STREAMINFO
        // (34). In its byte 3 the mask 0xF1 clears only the three depth bits.
        file[42 + 3] &= 0xF1; // bit depth code 0: "as STREAMINFO says"
        // The header's checksum has to match the changed byte, or the frame would be refused for
        // that instead of its missing depth.
        file[42 + 7] = AvatarStage.Flac.Decoding.Crc.Crc8(file.AsSpan(42, 7));
        var e = Assert.Throws<FlacFormatException>(() => FlacDecoder.DecodeInt32(file[42..]));
        Assert.Contains("no STREAMINFO block, and the first frame leaves its bit depth to it", e.Message);
        // Counted from the start of the sliced array: byte 3 is the one that holds the depth code.
        Assert.Equal(3, e.Offset);
    }

    [Fact]
    public void Bytes_past_the_declared_total_that_are_not_a_frame_end_the_stream()
    {
        // A tag-like tail after the last frame is not audio, and not a fault either.
        byte[] file = [.. AvatarStage.Testing.ConstantFlac.Build(2, blockSize: 4096), .. "TAG"u8, .. new byte[125]];
        // 128 bytes follow the last frame, and decoding must stop at 8192 samples without a
        // warning about them.
        var audio = FlacDecoder.DecodeInt32(file);
        Assert.Equal(2 * 4096, audio.SampleFrames);
        Assert.Empty(audio.Metadata.Warnings);
    }
}
