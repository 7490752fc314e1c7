/*
 * Checks the decoder on inputs built during the test, so expected values come from the reference
 * tools, an untouched copy of the same file or bytes written by hand. Two tests make audio with
 * sox and encode it with flac inside a temporary directory that a finally block deletes. Others
 * take a subset file, put a tag or metadata blocks before its audio, and compare the samples with
 * those of the unpatched file. Several also run FlacStreamReader over the same bytes, so
 * whole-file and streaming decoding are held to one result. Without the tools or the subset, the
 * tests needing them are skipped.
 */
using System.Buffers.Binary;

namespace AvatarStage.Flac.Tests;

/// <summary>Cases the conformance set lacks, made with the reference tools at test time or patched in code.</summary>
public sealed class FixtureTests
{
    /// <summary>Encodes a sox-made signal with the reference encoder and compares our samples with its decoder's.</summary>
    [SkippableTheory]
    [InlineData(32, 2, "sine 440 sine 443", "-m")]          // 33-bit side channel, mid/side
    [InlineData(32, 2, "sine 440 sine 443", "--lax -l 32")] // 32-bit, LPC order 32
    [InlineData(24, 1, "pinknoise", "--lax -l 32 -b 16384")]
    [InlineData(16, 2, "sine 300 pinknoise", "--lax -b 65535 -l 12")]
    [InlineData(8, 2, "sine 440 sine 443", "-8 -m")]
    public void Encoded_fixture_matches_reference_decoder(int bits, int channels, string synth, string flags)
    {
        TestFiles.SkipIfNoTools("flac", "sox");
        string dir = TestFiles.TempDir();
        try
        {
            string wav = Path.Combine(dir, "in.wav"), flac = Path.Combine(dir, "in.flac");
            // The synth words are split into separate arguments, so "sine 440 sine 443" gives each
            // of two channels its own tone and leaves a small, non-zero side signal.
            TestFiles.Run("sox", dir, ["-q", "-n", "-r", "48000", "-b", bits.ToString(), "-c", channels.ToString(), wav, "synth", "1", .. synth.Split(' '), "vol", "0.9"]);
            TestFiles.Run("flac", dir, ["-s", "-f", .. flags.Split(' '), wav, "-o", flac]);
            // Signed little-endian raw output is the layout ToRawBytes builds, so bytes can be
            // compared without parsing a header. One second of 32-bit stereo is 48,000 * 2 * 4 =
            // 384,000 bytes.
            byte[] reference = TestFiles.Run("flac", dir, "-d", "-s", "-c", "--force-raw-format", "--endian=little", "--sign=signed", flac);
            var audio = FlacDecoder.DecodeInt32(File.ReadAllBytes(flac));
            Assert.Equal(bits, audio.BitsPerSample);
            Assert.True(reference.AsSpan().SequenceEqual(TestFiles.ToRawBytes(audio)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void Cuesheet_and_tags_are_exposed()
    {
        TestFiles.SkipIfNoTools("flac", "sox");
        string dir = TestFiles.TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "c.cue"), "FILE \"x.wav\" WAVE\n  TRACK 01 AUDIO\n    ISRC ABCDE1234567\n    INDEX 01 00:00:00\n");
            TestFiles.Run("sox", dir, "-q", "-n", "-r", "44100", "-b", "16", "-c", "2", "in.wav", "synth", "1", "sine", "440");
            TestFiles.Run("flac", dir, "-s", "-f", "--cuesheet=c.cue", "-T", "TITLE=Lesson één", "-T", "title=second", "in.wav", "-o", "in.flac");
            var meta = FlacDecoder.Decode(File.ReadAllBytes(Path.Combine(dir, "in.flac"))).Metadata;
            var cue = Assert.IsType<FlacCueSheet>(meta.CueSheet);
            // The cue text lists one track; 170 is the lead-out track number that the FLAC format
            // gives a CD cue sheet.
            Assert.Equal([1, 170], cue.Tracks.Select(t => t.Number));
            Assert.Equal("ABCDE1234567", cue.Tracks[0].Isrc);
            // Two tags match when case is ignored, and GetTag must return the one written first.
            // The accented letters also check UTF-8 decoding.
            Assert.Equal("Lesson één", meta.GetTag("title"));
            Assert.Equal(2, meta.Tags.Count(t => t.Key.Equals("TITLE", StringComparison.OrdinalIgnoreCase)));
            Assert.NotNull(meta.Vendor);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void Id3v2_tag_before_the_marker_is_skipped()
    {
        byte[] flac = TestFiles.Subset("47");
        // A 10-byte ID3v2 header and 300 zero bytes of body. The size field counts the body alone,
        // so "fLaC" starts at byte 310.
        var tag = new byte[10 + 300];
        "ID3"u8.CopyTo(tag);
        tag[3] = 4;
        tag[9] = 300 & 0x7F;       // syncsafe size 300 = 2 * 128 + 44
        tag[8] = 300 >> 7;
        byte[] withTag = [.. tag, .. flac];
        Assert.Equal(FlacDecoder.DecodeInt32(flac).Samples, FlacDecoder.DecodeInt32(withTag).Samples);
        // No Read call is needed: constructing the reader must already get past the tag and parse
        // STREAMINFO.
        using var reader = new FlacStreamReader(new TrickleStream(withTag, 5));
        Assert.Equal(48000, reader.StreamInfo.SampleRate);
    }

    /// <summary>APPLICATION, a reserved kind and PADDING inserted after STREAMINFO: read or skipped by length.</summary>
    [SkippableFact]
    public void Application_reserved_and_padding_blocks_are_read_or_skipped()
    {
        byte[] flac = TestFiles.Subset("47");
        // Join sets the last-block flag again from the new order. File 47 has only STREAMINFO, so
        // the padding becomes the last block, with header bytes 81 01 86 A0 (100,000 = 0x0186A0).
        byte[] patched = MetadataBlocks.AfterStreamInfo(flac,
            new Block(2, [.. "ATCH"u8, 1, 2, 3]),
            new Block(100, new byte[77]),    // reserved kind: skipped by its length
            new Block(1, new byte[100_000])); // padding

        var audio = FlacDecoder.DecodeInt32(patched);
        Assert.Equal(FlacDecoder.DecodeInt32(flac).Samples, audio.Samples);
        var app = Assert.Single(audio.Metadata.Applications);
        Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian("ATCH"u8), app.Id);
        // The first four body bytes are the id, so Data holds just the three that follow.
        Assert.Equal([1, 2, 3], app.Data.ToArray());

        using var reader = new FlacStreamReader(new TrickleStream(patched, 9));
        var buffer = new int[10000];
        long total = 0;
        int n;
        while ((n = reader.Read(buffer)) > 0)
            total += n;
        // Read returns a count in the same unit as Samples.Length, so the sum shows that streaming
        // lost nothing after the inserted blocks.
        Assert.Equal(audio.Samples.Length, total);
    }

    /// <summary>The CLI's check reads STREAMINFO and at most one tag: a 4 MB picture costs it a seek, not 4 MB.</summary>
    [SkippableFact]
    public void A_reader_told_to_keep_one_tag_skips_the_rest_unread()
    {
        byte[] flac = TestFiles.Subset("47");
        // A Vorbis comment string: a 32-bit little-endian length in bytes, not characters, then
        // UTF-8 text. "TITLE=x" becomes 7, 0, 0, 0 and seven bytes. BitConverter uses the
        // machine's byte order, so this relies on a little-endian one.
        static byte[] Field(string s) => [.. BitConverter.GetBytes(System.Text.Encoding.UTF8.GetByteCount(s)), .. System.Text.Encoding.UTF8.GetBytes(s)];
        // The 24 zeros are two empty strings (4-byte lengths) and four 4-byte numbers; 0, 0x40, 0,
        // 0 is the big-endian data length, 0x400000 = 4 MiB. It must equal the array that follows.
        byte[] patched = MetadataBlocks.AfterStreamInfo(flac,
            new Block(6, [0, 0, 0, 3, .. new byte[24], 0, 0x40, 0, 0, .. new byte[4 << 20]]), // a picture of 4 MiB
            new Block(4, [.. Field("vendor"), 3, 0, 0, 0, .. Field("TITLE=x"), .. Field("waveformatextensible_channel_mask=0x4"), .. Field("ARTIST=y")]));

        // Taken after the patched file is built, so its own megabytes don't count. The counter
        // covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var lean = new FlacStreamReader(new MemoryStream(patched), leaveOpen: false, onlyTag: "WAVEFORMATEXTENSIBLE_CHANNEL_MASK");
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Empty(lean.Metadata.Pictures);
        // The tag is stored in lower case and asked for in upper case, so the filter must ignore
        // case.
        Assert.Equal("0x4", Assert.Single(lean.Tags).Value);
        var buffer = new int[4096];
        // Reading to the end shows that the audio still decodes after the skipped blocks.
        while (lean.Read(buffer) > 0)
        {
        }

        // The control: a reader with no filter finds three tags and the whole picture, so the lean
        // result comes from filtering.
        using var full = new FlacStreamReader(new MemoryStream(patched));
        Assert.Equal(3, full.Tags.Count);
        Assert.Equal(4 << 20, Assert.Single(full.Metadata.Pictures).Data.Length);
    }

    [SkippableFact]
    public void Picture_block_is_parsed()
    {
        var meta = FlacDecoder.ReadMetadata(TestFiles.Subset("57"));
        var picture = Assert.Single(meta.Pictures);
        Assert.Equal("image/png", picture.MediaType);
        Assert.True(picture.Width > 0 && picture.Data.Length > 100);
        Assert.True(picture.Data.Span.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']));
    }

    /// <summary>
    /// There is no assertion; the test fails if WarmUp throws.
    /// </summary>
    [Fact]
    public void The_warm_up_files_are_built_in_and_decode_cleanly() => FlacDecoder.WarmUp();
}
