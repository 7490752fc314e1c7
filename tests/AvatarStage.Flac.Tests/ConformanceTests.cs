/*
 * Decodes the conformance files through the whole-file integer decoder, the streaming reader and
 * the float decoder, and requires the same samples from each. The integer result is the yardstick:
 * its stored digest has been checked during decoding, so the other paths are compared with it.
 * Five chosen files are also compared byte for byte with the reference tool, and a script builds
 * further files in a temporary folder for the large cases. TrickleStream feeds the streaming
 * reader short forward-only reads. Tests are skipped when the shared files or the tools are not
 * installed.
 */
namespace AvatarStage.Flac.Tests;

/// <summary>The conformance set: every file decodes and its STREAMINFO MD5 matches (the decoder throws otherwise).</summary>
public sealed class ConformanceTests
{
    /// <summary>
    /// Only names are listed here, so each file is a case of its own and its bytes are read when
    /// that case runs.
    /// </summary>
    public static TheoryData<string> Files() => new(TestFiles.SubsetNames());

    [SkippableTheory]
    [MemberData(nameof(Files))]
    public void Subset_file_decodes_with_matching_md5_by_every_path(string name)
    {
        TestFiles.SkipIfNoSubset();
        byte[] data = File.ReadAllBytes(Path.Combine(TestFiles.SubsetDir, name));

        var whole = FlacDecoder.DecodeInt32(data);
        var info = whole.StreamInfo;
        // A total of 0 in STREAMINFO means the length is unknown, so only a declared total can be
        // compared.
        if (info.TotalSamples != 0)
            Assert.Equal(info.TotalSamples, whole.SampleFrames);
        // SampleFrames counts per channel and Samples is interleaved: 1000 frames of stereo are
        // 2000 values.
        Assert.Equal(whole.SampleFrames * info.Channels, whole.Samples.Length);

        // The streaming reader, fed in awkward pieces, must give the same samples.
        using var reader = new FlacStreamReader(new TrickleStream(data, seed: name.Length));
        var streamed = new List<int>(whole.Samples.Length);
        // 4099 frames do not line up with a usual block size such as 4096, so a full buffer and a
        // block do not end together.
        var chunk = new int[4099 * info.Channels];
        int n;
        // A read may fill only part of the buffer, so just the first n values count; 0 means the
        // end.
        while ((n = reader.Read(chunk)) > 0)
            streamed.AddRange(chunk.AsSpan(0, n));
        Assert.True(whole.Samples.AsSpan().SequenceEqual(streamed.ToArray()), "stream reader differs from whole-file decode");

        var floats = FlacDecoder.Decode(data).Samples;
        // For 16 bits this is 1/32768, so -32768 becomes -1. The long shift keeps 1 << 31 positive
        // for 32-bit audio, and a power of two adds no rounding, which allows the exact comparison
        // below.
        float scale = 1f / (1L << (info.BitsPerSample - 1));
        for (int i = 0; i < floats.Length; i += 997)
            Assert.Equal(whole.Samples[i] * scale, floats[i]);
    }

    [SkippableTheory]
    [InlineData("01")] // 16-bit, fixed blocks
    [InlineData("23")] // 8-bit
    [InlineData("27")] // old-style variable block size
    [InlineData("32")] // 24-bit, escaped partitions
    [InlineData("43")] // 8 channels
    public void Samples_match_the_reference_decoder(string number)
    {
        TestFiles.SkipIfNoTools("flac");
        byte[] data = TestFiles.Subset(number);
        string dir = TestFiles.TempDir();
        string input = Path.Combine(dir, "in.flac");
        File.WriteAllBytes(input, data);
        // Raw output goes to stdout with no header, so it can be compared directly with the bytes
        // ToRawBytes lays out.
        byte[] reference = TestFiles.Run("flac", dir, "-d", "-s", "-c", "--force-raw-format", "--endian=little", "--sign=signed", input);
        Directory.Delete(dir, true);
        Assert.True(reference.AsSpan().SequenceEqual(TestFiles.ToRawBytes(FlacDecoder.DecodeInt32(data))));
    }

    /// <summary>The stand-ins make-extra.sh builds for the set's files too large to ship.</summary>
    [SkippableFact]
    public void Generated_stand_ins_for_the_large_files_decode_with_matching_md5()
    {
        TestFiles.SkipIfNoSubset();
        TestFiles.SkipIfNoTools("flac", "metaflac", "sox", "python3");
        string dir = TestFiles.TempDir();
        try
        {
            TestFiles.Run("bash", dir, Path.Combine(TestFiles.Shared!, "make-extra.sh"), dir);
            var files = Directory.GetFiles(dir, "*.flac");
            // Tied to what the script builds; it also keeps the loop below from passing on an
            // empty folder.
            Assert.Equal(9, files.Length);
            foreach (var file in files)
            {
                byte[] data = File.ReadAllBytes(file);
                var audio = FlacDecoder.DecodeInt32(data);
                // Without a stored digest there would be nothing to match, and a clean decode
                // would prove much less.
                Assert.True(audio.StreamInfo.HasMd5, file);
                using var reader = new FlacStreamReader(File.OpenRead(file));
                var buffer = new int[1 << 16];
                while (reader.Read(buffer) > 0)
                {
                }
                // SamplePosition counts frames per channel, so it reaches SampleFrames only after
                // the loop has drained the reader.
                Assert.Equal(audio.SampleFrames, reader.SamplePosition);
                if (file.Contains("x51"))
                    Assert.Equal(20000, reader.Tags.Count);
                if (file.Contains("x50"))
                    Assert.Equal(3_000_000, reader.Metadata.Pictures.Single().Data.Length);
                if (file.Contains("x48"))
                    Assert.True(reader.Metadata.SeekPoints.Count > 1000);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>A non-seekable stream that returns a few bytes per read, as a network body does.</summary>
internal sealed class TrickleStream(byte[] data, int seed) : Stream
{
    private readonly Random _random = new(seed);
    private int _pos;

    public override int Read(byte[] buffer, int offset, int count)
    {
        // The random part is at least 1, so 0 comes back only when the data has run out (or
        // nothing was asked for) and cannot be mistaken for an early end. The seed makes the split
        // points repeatable.
        int n = Math.Min(Math.Min(count, data.Length - _pos), _random.Next(1, 9000));
        Array.Copy(data, _pos, buffer, offset, n);
        _pos += n;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _pos; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
