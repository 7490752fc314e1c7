/*
 * Checks that the decoder recognises FLAC, WAV and MPEG audio by its leading bytes, turns it into
 * clips with the right samples, and answers bad, oversized or cancelled input with the expected
 * exception. Most inputs are built in memory and then cut or patched at fixed offsets, so those
 * offsets must change together with the layout the builders write. The first value of each
 * member-data row is a label, used as the failure message or as the clip name. The memory tests
 * read the current thread's allocation counter, so they see only what is allocated on the calling
 * thread.
 */
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Tests.Net;

namespace AvatarStage.Engine.Tests.Audio;

public sealed class AudioFileDecoderTests
{
    /// <summary>
    /// RIFF alone does not decide: the form type at byte 8 must be WAVE. The FLAC frame and MPEG
    /// rows share their first eleven one bits, so later header bits tell them apart: 0xF8 has layer
    /// bits 00, which MPEG reserves, 0xEB has the reserved version 01, and 0xF0 in the third byte
    /// is bit-rate index 15, which is not allowed.
    /// </summary>
    public static TheoryData<string, byte[], AudioType> Sniffs => new()
    {
        { "FLAC", "fLaC\0\0\0\x22"u8.ToArray(), AudioType.Flac },
        { "FLAC frame with no metadata before it", new byte[] { 0xFF, 0xF8, 0x70, 0x08, 0x00, 0x0F }, AudioType.Flac },
        { "WAV", "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), AudioType.Wav },
        { "RIFF but AVI", "RIFF\0\0\0\0AVI LIST"u8.ToArray(), AudioType.Unknown },
        { "ID3v2.3 tag", "ID3\x03\0\0\0\0\0\0"u8.ToArray(), AudioType.Mpeg },
        { "MPEG-1 layer III frame", new byte[] { 0xFF, 0xFB, 0x90, 0xC4 }, AudioType.Mpeg },
        { "MPEG-2 layer III frame", new byte[] { 0xFF, 0xF3, 0x48, 0xC4 }, AudioType.Mpeg },
        { "sync with a reserved version", new byte[] { 0xFF, 0xEB, 0x90, 0xC4 }, AudioType.Unknown },
        { "sync with a bad bit rate", new byte[] { 0xFF, 0xFB, 0xF0, 0xC4 }, AudioType.Unknown },
        { "Ogg", "OggS\0\x02"u8.ToArray(), AudioType.Unknown },
        { "HTML", "<!DOCTYPE html>"u8.ToArray(), AudioType.Unknown },
        { "too short", "fLa"u8.ToArray(), AudioType.Unknown },
        { "empty", [], AudioType.Unknown },
    };

    [Theory]
    [MemberData(nameof(Sniffs))]
    public void The_format_is_sniffed_from_the_first_bytes(string what, byte[] head, AudioType expected) =>
        Assert.True(expected == AudioFileDecoder.Sniff(head), what);

    /// <summary>
    /// The step is the spacing of the values a depth can store, and rounding may miss by half of
    /// it. At 16 bits that allows about 0.0000153 plus 1e-7 for float arithmetic. For 32-bit
    /// integers the limit is the precision of a float, and float files get only the 1e-7.
    /// </summary>
    [Theory]
    [InlineData(8, false, 1.0 / 128)]
    [InlineData(16, false, 1.0 / 32768)]
    [InlineData(24, false, 1.0 / 8388608)]
    [InlineData(32, false, 1e-7)]
    [InlineData(32, true, 0)]
    [InlineData(64, true, 0)]
    public void Wav_of_each_depth_decodes_to_its_samples(int bits, bool isFloat, double step)
    {
        // 300 samples on each of 2 channels, interleaved, so 600 values come back while
        // clip.Samples counts 300.
        var values = AudioFixtures.Tone(300, 2);
        var clip = AudioFileDecoder.Decode(AudioFixtures.Wav(values, 2, 22050, bits, isFloat), "w");
        Assert.Equal((2, 22050, 300), (clip.Channels, clip.Frequency, clip.Samples));
        var back = new float[600];
        clip.GetData(back, 0);
        for (int i = 0; i < back.Length; i++) Assert.True(Math.Abs(back[i] - values[i]) <= step / 2 + 1e-7, $"sample {i}: {back[i]} vs {values[i]}");
    }

    /// <summary>
    /// In the WAV fixture, byte 34 holds the bit depth and a LIST chunk starts at 36 with its size
    /// at 40, so the first 36 bytes hold no samples at all. The truncated row needs 200 bytes for
    /// its 100 samples, more than the 150 it keeps.
    /// </summary>
    public static TheoryData<string, byte[], string> Corrupt => new()
    {
        { "truncated WAV", AudioFixtures.Wav(new float[100], 1, 16000, 16)[..150], "truncated" },
        { "WAV of 12-bit PCM", Patch(AudioFixtures.Wav(new float[10], 1, 16000, 16), 34, 12), "12 bits" },
        { "WAV without data", AudioFixtures.Wav(new float[10], 1, 16000, 16)[..36], "no 'data' chunk" },
        // A chunk size of 2^31 or more once overflowed the position and escaped as ArgumentOutOfRangeException.
        { "WAV chunk of 2^31 bytes", PatchUInt32(AudioFixtures.Wav(new float[10], 1, 16000, 16), 40, 0x8000_0000), "'LIST' chunk at 36 declares 2147483648 bytes" },
        { "WAV chunk of 2^32 - 1 bytes", PatchUInt32(AudioFixtures.Wav(new float[10], 1, 16000, 16), 40, uint.MaxValue), "declares 4294967295 bytes" },
        // Valid FLAC, but at rates a clip refuses with an argument error: bad data must stay a format error.
        { "FLAC at 1 MHz", AvatarStage.Testing.ConstantFlac.Build(1, blockSize: 4096, sampleRate: 1_000_000), "FLAC: sample rate 1000000 Hz" },
        { "FLAC at 500 Hz", AvatarStage.Testing.ConstantFlac.Build(1, blockSize: 4096, sampleRate: 500), "FLAC: sample rate 500 Hz" },
        { "HTML", "<html>"u8.ToArray(), "not audio: found '<htm' at 0" },
        { "binary junk", new byte[] { 1, 2, 3, 4, 5 }, "found 01020304 at 0" },
    };

    /// <summary>
    /// Changes the array in place and returns it only so that calls can nest. Pass a fresh array or
    /// a slice, which copies; a shared fixture would stay changed for other tests.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, byte value)
    {
        b[at] = value;
        return b;
    }

    /// <summary>
    /// WAV stores its sizes little-endian. This too writes into the array it is given.
    /// </summary>
    private static byte[] PatchUInt32(byte[] b, int at, uint value)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), value);
        return b;
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Bad_data_is_a_format_error_that_says_what_was_found(string what, byte[] data, string message)
    {
        // Assert.Throws wants this exact type, so an argument or index error that escapes the
        // decoder fails the test.
        var e = Assert.Throws<AudioFormatException>(() => AudioFileDecoder.Decode(data, what));
        Assert.Contains(message, e.Message);
    }

    [SkippableFact]
    public void A_real_flac_cut_short_with_a_broken_header_is_a_format_error()
    {
        // Byte 8 is the first of STREAMINFO's body, after the 4-byte marker and the 4-byte block
        // header. The slice copies, so the shared recording is not altered.
        byte[] data = Patch(AudioFixtures.Flac[..2000], 8, 0); // read before the assertion, so a missing set skips
        var e = Assert.Throws<AudioFormatException>(() => AudioFileDecoder.Decode(data, "corrupt FLAC"));
        Assert.Contains("FLAC", e.Message);
    }

    // Three frames of 4096 constant samples whose STREAMINFO declares only the first.
    private static byte[] FlacDeclaringOneFrameOfThree()
    {
        byte[] file = AvatarStage.Testing.ConstantFlac.Build(3, blockSize: 4096);
        // STREAMINFO's body starts at 8, and the eight bytes at its offset 10 pack the sample
        // rate, channels, bit depth and, in the low 36 bits, the total. Only those 36 bits are
        // replaced, so the stream still holds 3 * 4096 = 12288 samples but declares 4096.
        var total = file.AsSpan(8 + 10, 8);
        ulong packed = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(total);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(total, (packed & ~0xF_FFFF_FFFFUL) | 4096);
        return file;
    }

    [Theory]
    [InlineData("total too small", "STREAMINFO declares 4096 samples, the stream holds 12288")]
    [InlineData("no metadata at all", "no fLaC marker or metadata")]
    public void Flac_with_faulty_metadata_plays_every_sample_and_warns_once(string fault, string words)
    {
        // Cutting 42 bytes removes the marker (4), the block header (4) and STREAMINFO (34), so
        // the data begins at a frame. The rate must then stand in the frames themselves, as
        // nothing else is left to give it.
        byte[] data = fault == "total too small" ? FlacDeclaringOneFrameOfThree() : AvatarStage.Testing.ConstantFlac.Build(3, blockSize: 4096, rateInFrames: true)[42..];
        var warnings = new List<string>();
        var clip = AudioFileDecoder.Decode(data, "lesson-1.flac", AudioFileDecoder.DefaultMaxSamples, default, warnings.Add);
        Assert.Equal((1, 48000, 3 * 4096), (clip.Channels, clip.Frequency, clip.Samples));
        var line = Assert.Single(warnings);
        Assert.StartsWith("FLAC lesson-1.flac: plays, though ", line);
        Assert.Contains(words, line);
    }

    [Fact]
    public void A_flac_decode_asks_for_room_as_its_samples_come_and_stops_where_it_is_refused()
    {
        // With no declared total the decoder cannot ask for everything at once. The 40 frames hold
        // 163,840 samples, so the refusal above 100,000 comes before the end.
        byte[] data = AvatarStage.Testing.ConstantFlac.Build(40, blockSize: 4096, declareTotal: false);
        var asked = new List<long>();
        var e = Assert.Throws<AudioFormatException>(() =>
            AudioFileDecoder.Decode(data, "x", AudioFileDecoder.DefaultMaxSamples, default, null, n => { asked.Add(n); return n <= 100_000; }));
        Assert.Contains("refused", e.Message);
        Assert.InRange(asked[0], 1, 16384); // the first room is sized by the bytes at hand, not the limit
        Assert.Equal(asked.Order(), asked); // each request is for more than the last

        // Room for twice the 163,840 samples is granted, so a buffer that grows in steps may
        // overshoot the length, yet the clip must still be exactly that long.
        var clip = AudioFileDecoder.Decode(data, "x", AudioFileDecoder.DefaultMaxSamples, default, null, n => n <= 40 * 4096 * 2);
        Assert.Equal(40 * 4096, clip.Samples);
    }

    /// <summary>
    /// The WAV row is one value over: 2000 values in stereo are only 1000 per channel, so a count
    /// per channel would let it through. The MP3's 20 frames of 1152 samples come to about 23,000
    /// against 5000.
    /// </summary>
    public static TheoryData<string, byte[], long> OverTheLimit => new()
    {
        // what, data, limit on decoded samples (all channels): each decodes to more than the limit
        { "FLAC declaring its total", AvatarStage.Testing.ConstantFlac.Build(20, channels: 2), 1 << 20 },
        { "FLAC of unknown total", AvatarStage.Testing.ConstantFlac.Build(20, channels: 2, declareTotal: false), 1 << 20 },
        { "FLAC over the default limit", AvatarStage.Testing.ConstantFlac.Build(1025), AudioFileDecoder.DefaultMaxSamples },
        { "WAV", AudioFixtures.Wav(new float[2000], 2, 16000, 16), 1999 },
        { "MP3", AudioFixtures.SilentMp3(20), 5000 },
    };

    [Theory]
    [MemberData(nameof(OverTheLimit))]
    public void Audio_over_the_sample_limit_is_a_format_error_naming_it(string what, byte[] data, long limit)
    {
        // Read after the input was built, so only the decode and the assertions count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<AudioFormatException>(() => AudioFileDecoder.Decode(data, what, limit));
        Assert.Contains($"limit of {limit}", e.Message);
        // Allows two floats for each permitted sample plus 4 MiB, and stops growing at 2^20
        // samples, so a large limit gets no more than 12 MiB. Reserving the whole limit before
        // finding the excess would go over.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, Math.Min(limit, 1 << 20) * 2 * sizeof(float) + (4 << 20));
    }

    [Theory]
    [InlineData("FLAC")]
    [InlineData("WAV")]
    [InlineData("MP3")]
    public void A_cancelled_decode_stops(string format)
    {
        byte[] data = format switch
        {
            "FLAC" => AvatarStage.Testing.ConstantFlac.Build(20),
            "WAV" => AudioFixtures.Wav(new float[2000], 2, 16000, 16),
            _ => AudioFixtures.SilentMp3(20),
        };
        // The input is sound and the token is cancelled beforehand, so only the token can end the
        // decode. ThrowsAny also takes derived types such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => AudioFileDecoder.Decode(data, format, cancel: new CancellationToken(canceled: true)));
    }

    [Fact]
    public void Mp3_room_grows_with_what_decodes_not_with_the_input()
    {
        // An ID3v2.4 tag header of no length, then random bytes: no audio, and once room for eight samples per input byte.
        var data = new byte[8 << 20];
        // The fixed seed gives the same bytes on each run. The tag is copied in afterwards, or the
        // random bytes would overwrite it.
        new Random(7).NextBytes(data);
        "ID3\x04\0\0\0\0\0\0"u8.CopyTo(data);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Random bytes may happen to hold something that decodes, so both a clip and a format
        // error are accepted; only the memory is judged.
        try { AudioFileDecoder.Decode(data, "junk"); }
        catch (AudioFormatException) { }
        // 64 MiB is 8 bytes for each input byte, whereas eight float samples per byte would take
        // 256 MiB.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L << 20);
    }

    [Fact]
    public void Silent_mp3_frames_decode_to_silence_at_their_rate()
    {
        var clip = AudioFileDecoder.Decode(AudioFixtures.SilentMp3(20), "s");
        Assert.Equal((1, 44100), (clip.Channels, clip.Frequency));
        // An MPEG-1 layer III frame holds 1152 samples. Up to two of the 20 frames may be missing
        // from the result, so 20,736 to 23,040 samples pass.
        Assert.InRange(clip.Samples, 1152 * 18, 1152 * 20);
        var all = new float[clip.Samples];
        clip.GetData(all, 0);
        Assert.All(all, v => Assert.Equal(0f, v));
    }

    [SkippableFact]
    public void A_sox_made_24_bit_wav_matches_its_flac_encoding()
    {
        Skip.IfNot(Tool.Exists("sox") && Tool.Exists("flac"), "needs sox and flac");
        string dir = Directory.CreateTempSubdirectory("wav").FullName;
        try
        {
            string wav = Path.Combine(dir, "t.wav"), flac = Path.Combine(dir, "t.flac");
            Tool.Run("sox", $"-n -r 32000 -b 24 -c 2 {wav} synth 0.2 sine 440 sine 1200 gain -3");
            Tool.Run("flac", $"-s -f -o {flac} {wav}");
            var a = AudioFileDecoder.Decode(File.ReadAllBytes(wav), "a");
            var b = AudioFileDecoder.Decode(File.ReadAllBytes(flac), "b");
            Assert.Equal((a.Channels, a.Frequency, a.Samples), (b.Channels, b.Frequency, b.Samples));
            var x = new float[a.Samples * 2];
            var y = new float[b.Samples * 2];
            a.GetData(x, 0);
            b.GetData(y, 0);
            // Compared without tolerance: FLAC is lossless, and a float holds any 24-bit sample
            // exactly, so both paths must give the same numbers.
            Assert.Equal(x, y);
        }
        finally { Directory.Delete(dir, true); }
    }
}

internal static class Tool
{
    public static bool Exists(string name) => AvatarStage.Testing.SystemTools.IsInstalled(name);

    /// <summary>
    /// Runs a tool to its end and turns a non-zero exit code into an exception that carries its
    /// error output, so a failed tool is not taken for a decoder fault.
    /// </summary>
    public static void Run(string name, string args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(name, args) { RedirectStandardError = true })!;
        // Read to the end before waiting: a tool that filled the pipe would block on writing, and
        // WaitForExit would then never return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{name} {args}: {err}");
    }
}
