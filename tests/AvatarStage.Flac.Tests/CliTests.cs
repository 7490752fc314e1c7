/*
 * Runs the FLAC command in-process and judges it by exit code, standard output and standard error.
 * Run captures all three, and faulty inputs are written to a temporary directory that the test
 * deletes afterwards. Tests built on the reference files get them through SubsetPath, which skips
 * the test when they are absent; the length test makes its own stream with ConstantFlac. DataChunk
 * lets WAV files be compared by their samples, whatever their headers hold.
 */
using System.Buffers.Binary;
using AvatarStage.Flac.Cli;

namespace AvatarStage.Flac.Tests;

public sealed class CliTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AvatarStage.Flac.Cli.Cli.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Finds a reference file by the number its name begins with. Single throws if no file or more
    /// than one has that number.
    /// </summary>
    private static string SubsetPath(string number)
    {
        TestFiles.SkipIfNoSubset();
        return Directory.GetFiles(TestFiles.SubsetDir, number + " - *.flac").Single();
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("--stream")]
    public void Test_prints_OK_and_the_stream_facts(string mode)
    {
        string[] args = mode == "" ? ["test", SubsetPath("22")] : ["test", SubsetPath("22"), mode];
        var (code, output, _) = Run(args);
        Assert.Equal(Cli.Cli.Ok, code);
        Assert.StartsWith("OK", output);
        Assert.Contains("44100 Hz, 2 ch, 12 bit", output);
    }

    [SkippableFact]
    public void Invalid_file_exits_1_with_one_line_naming_the_byte()
    {
        string dir = TestFiles.TempDir();
        string bad = Path.Combine(dir, "bad.flac");
        byte[] data = File.ReadAllBytes(SubsetPath("47"));
        // Flips one bit and keeps the length. Byte 60 lies past the marker and STREAMINFO, which
        // take up the first 42 bytes.
        data[60] ^= 0x10;
        File.WriteAllBytes(bad, data);
        var (code, _, err) = Run("test", bad);
        Directory.Delete(dir, true);
        Assert.Equal(Cli.Cli.InvalidFlac, code);
        // The trailing newline is trimmed first, or Split would count an empty second line.
        Assert.Single(err.TrimEnd().Split('\n'));
        Assert.Contains("at byte", err);
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("--stream")]
    public void Test_checks_every_file_and_exits_with_the_worst(string mode)
    {
        string dir = TestFiles.TempDir();
        try
        {
            string good = SubsetPath("22"), bad = Path.Combine(dir, "bad.flac"), missing = Path.Combine(dir, "none.flac");
            byte[] data = File.ReadAllBytes(SubsetPath("47"));
            data[60] ^= 0x10;
            File.WriteAllBytes(bad, data);
            string[] files = [good, bad, good];
            var (code, output, err) = Run(["test", .. files, .. mode == "" ? Array.Empty<string>() : [mode]]);
            Assert.Equal(Cli.Cli.InvalidFlac, code);
            var lines = output.TrimEnd().Split('\n');
            Assert.Equal(2, lines.Length); // the good file twice, the bad one not, and checking went on past it
            // With several files each OK line starts with the path, unlike the single-file output,
            // which starts with OK.
            Assert.All(lines, l => Assert.StartsWith($"{good}: OK, 44100 Hz, 2 ch, 12 bit", l));
            Assert.StartsWith($"{bad}: ", err);

            Assert.Equal(Cli.Cli.Usage, Run("test", good, missing, bad).Code); // a file error outranks bad FLAC
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Faulty_metadata_is_a_warning_and_decode_states_the_length_that_decoded()
    {
        // Three frames of 4096 samples under a STREAMINFO that declares one.
        byte[] file = AvatarStage.Testing.ConstantFlac.Build(3, blockSize: 4096);
        // Offset 18 is the 4-byte marker, the 4-byte block header and 10 bytes of STREAMINFO. The
        // low 36 bits of this word are the total sample count; the mask replaces them alone and
        // keeps rate, channels and depth.
        ulong packed = BinaryPrimitives.ReadUInt64BigEndian(file.AsSpan(18));
        BinaryPrimitives.WriteUInt64BigEndian(file.AsSpan(18), (packed & ~0xF_FFFF_FFFFUL) | 4096);
        string dir = TestFiles.TempDir();
        try
        {
            string flac = Path.Combine(dir, "short-total.flac"), wav = Path.Combine(dir, "out.wav");
            File.WriteAllBytes(flac, file);
            var (code, output, err) = Run("test", flac);
            Assert.Equal(Cli.Cli.Ok, code);
            Assert.Contains("12288 samples", output);
            // The mismatch goes to standard error while the exit code stays Ok. It is placed at
            // the file's length because the true count is known only at the end of the stream.
            Assert.Equal($"{flac}: warning: STREAMINFO declares 4096 samples, the stream holds 12288 (at byte {file.Length})", err.TrimEnd());

            Assert.Equal(Cli.Cli.Ok, Run("decode", flac, wav).Code);
            // Two bytes a sample make 24576 bytes; trusting the declared 4096 samples would give
            // only 8192.
            Assert.Equal(12288 * 2, DataChunk(File.ReadAllBytes(wav)).Length);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData]
    [InlineData("test")]
    [InlineData("test", "a.flac", "--parallel")]
    [InlineData("decode", "only-one-arg.flac")]
    [InlineData("frobnicate", "a", "b")]
    public void Usage_errors_exit_2(params string[] args) => Assert.Equal(Cli.Cli.Usage, Run(args).Code);

    [Fact]
    public void Missing_file_is_a_usage_error_not_a_crash() =>
        Assert.Equal(Cli.Cli.Usage, Run("test", "/nonexistent/x.flac").Code);

    [SkippableTheory]
    [InlineData("01", false)] // 16-bit stereo: plain PCM, byte-identical to the reference decoder's WAV
    [InlineData("29", true)]  // 24-bit: WAVE_FORMAT_EXTENSIBLE
    [InlineData("41", true)]  // 6 channels
    public void Decode_writes_a_wav_with_the_stream_depth(string number, bool extensible)
    {
        TestFiles.SkipIfNoTools("flac");
        string dir = TestFiles.TempDir();
        try
        {
            string ours = Path.Combine(dir, "ours.wav"), theirs = Path.Combine(dir, "theirs.wav");
            Assert.Equal(Cli.Cli.Ok, Run("decode", SubsetPath(number), ours).Code);
            TestFiles.Run("flac", dir, "-d", "-s", "-f", SubsetPath(number), "-o", theirs);
            byte[] a = File.ReadAllBytes(ours), b = File.ReadAllBytes(theirs);
            // The format tag follows the 12-byte RIFF header and the 8-byte header of the fmt
            // chunk: 1 is plain PCM, 0xFFFE the extensible form.
            Assert.Equal(extensible ? 0xFFFE : 1, BinaryPrimitives.ReadUInt16LittleEndian(a.AsSpan(20)));
            // Whole files are compared only for plain PCM; for the extensible form just the sample
            // data has to agree.
            if (!extensible)
                Assert.Equal(b, a);
            Assert.True(DataChunk(a).SequenceEqual(DataChunk(b)), "sample data differs from the reference decoder");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Returns a view into the given array, not a copy, and throws when no data chunk is found.
    /// </summary>
    private static ReadOnlySpan<byte> DataChunk(byte[] wav)
    {
        // Skips "RIFF", the file size and "WAVE" to reach the first chunk.
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            if (wav.AsSpan(pos, 4).SequenceEqual("data"u8))
                return wav.AsSpan(pos + 8, size);
            // Chunks are padded to an even length: one of 5 bytes takes 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
