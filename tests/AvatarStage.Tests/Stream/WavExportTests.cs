/*
 * Checks the player's two kinds of export: clips encoded as 16-bit WAV, and the lines of saved
 * text written to several places. ReadWav is the independent decoder for the encoding tests; it
 * asserts the header before returning samples, so a layout error fails there first. Files go under
 * the stage's persistent data folder, and each test gets its own stage, disposed after it.
 */
using System.Buffers.Binary;
using System.Text;
using AvatarStage.Engine.Audio;
using AvatarStage.Stream;

namespace AvatarStage.Tests.Stream;

public sealed class WavExportTests : IDisposable
{
    private readonly StreamStage _s = new();

    public void Dispose() => _s.Dispose();

    private static (int Channels, int Rate, short[] Samples) ReadWav(byte[] file)
    {
        // Every header field, checked against the one layout written.
        Assert.Equal("RIFF", Encoding.ASCII.GetString(file, 0, 4));
        // The RIFF size counts everything after its own first 8 bytes, so it is the data length
        // plus 36. Six mono samples give 12 bytes of data, a RIFF size of 48 and a file of 56
        // bytes.
        int dataLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40));
        Assert.Equal(dataLength + 36, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(file, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(20)));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24));
        // Bytes per second, then bytes per frame: 32,000 and 2 for 16 kHz mono.
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(28)));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(file, 36, 4));
        Assert.Equal(44 + dataLength, file.Length);
        var samples = new short[dataLength / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + 2 * i));
        return (channels, rate, samples);
    }

    [Fact]
    public void A_16_kHz_mono_clip_is_saved_without_resampling_and_reads_back_sample_for_sample()
    {
        var clip = AudioClip.FromInterleaved("c", [1f, -1f, 0.5f, -0.25f, 0.99999f, 1.5f], 1, 16000);
        _s.Player.SaveAudioClipToStreamingAssets(clip, "take1");
        string path = Path.Combine(_s.Host.Stage.Paths.PersistentData, "take1.wav");
        var (channels, rate, samples) = ReadWav(File.ReadAllBytes(path));
        Assert.Equal((1, 16000), (channels, rate));
        // Values are clamped to ±1, multiplied by 32767 and cut toward zero: 0.5 gives 16383.5 and
        // so 16383, -0.25 gives -8191, and 1.5 ends at 32767. Rounding to nearest would break
        // these numbers.
        Assert.Equal([32767, -32767, 16383, -8191, 32766, 32767], samples);
        Assert.True(_s.LogHas("音频文件已保存到: " + path));
    }

    [Fact]
    public void Other_rates_are_resampled_to_16_kHz_mono_by_linear_interpolation()
    {
        var clip = AudioClip.FromInterleaved("c", [0f, 0.5f, -0.5f], 1, 8000);
        var (channels, rate, samples) = ReadWav(_s.Player.EncodeAudioClipToWAV(clip, 16000, 1));
        Assert.Equal((1, 16000), (channels, rate));
        // Doubling the rate reads the source at positions 0, 0.5, 1, 1.5, 2 and 2.5. Position 1.5
        // lies midway between 0.5 and -0.5 and gives 0; 2.5 is past the last frame, which is held.
        short[] expected = [0, (short)(0.25f * 32767), (short)(0.5f * 32767), 0, (short)(-0.5f * 32767), (short)(-0.5f * 32767)];
        Assert.Equal(expected, samples);

        // Three frames at 48 kHz become one, read at position 0. The result is 0.75, not the mean
        // of the three.
        var one = _s.Player.ResampleAudioClip(AudioClip.FromInterleaved("c", [0.75f, 0.1f, 0.1f], 1, 48000), 16000, 1);
        var value = new float[1];
        one.GetData(value, 0);
        Assert.Equal((1, 0.75f), (one.Samples, value[0]));
        Assert.Equal("ResampledClip", one.Name);

        // Shorter than one frame at the new rate: one frame, not an empty clip.
        Assert.Equal(1, _s.Player.ResampleAudioClip(AudioClip.FromInterleaved("c", [0.3f], 1, 48000), 16000, 1).Samples);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("..")]
    public void A_file_name_that_is_not_plain_is_refused(string name) =>
        Assert.Throws<ArgumentException>(() => _s.Player.SaveAudioClipToStreamingAssets(AudioClip.FromInterleaved("c", [0f], 1, 16000), name));

    [Fact]
    public void The_text_lines_go_to_every_target_that_can_be_written_and_a_failing_one_is_logged()
    {
        string root = _s.Host.Stage.Paths.PersistentData;
        // A plain file standing where a folder is needed makes the bad target fail on any system.
        string blocker = Path.Combine(root, "a-file");
        File.WriteAllText(blocker, "");
        // The folder "new" does not exist yet, so the save has to create it.
        string good = Path.Combine(root, "new", "audiosave.txt");
        string bad = Path.Combine(blocker, "audiosave.txt");
        // The bad target comes first, so the good file exists only if the save carries on after a
        // failure.
        _s.Player.audioSaveTargets = [bad, good];
        // Three chunks, of which two carry text, hence two lines.
        _s.Send(Records.Stream(9, 3, 1, 2));

        _s.Player.SaveAudioFileMultipleLocations(_s.Player.AudioSave);
        var lines = File.ReadAllLines(good);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("t2", lines[1]);
        Assert.True(_s.LogHas("无法保存到 " + bad + ": "));
        Assert.True(_s.LogHas("成功保存到: " + good));
        Assert.True(_s.LogHas($"ADB 命令: adb pull \"{good}\" \""));
    }
}
