/*
 * Checks how BufferedPcmOutput turns raw PCM bytes into heard samples: the format's sizes and
 * refusals, buffering, fades and stop notices. The playback tests make an output on a
 * HeadlessHost's audio, add bytes built mostly by Pcm16 or Pcm32, run frames and then read what
 * AudioOut recorded. With a frame delta of 0.01 s one frame puts out 480 samples a channel at 48
 * kHz, and positions in the heard array are counted from that. Playing uses bytes up only as
 * frames run, so the order of Play, AddSamples and RunFrame decides the expected counts.
 */
using System.Buffers.Binary;
using AvatarStage.Engine.Audio;
using static AvatarStage.Engine.Tests.Audio.AudioKit;

namespace AvatarStage.Engine.Tests.Audio;

public sealed class BufferedPcmOutputTests
{
    /// <summary>
    /// Written low byte first whatever the machine's own order, so 0x0102 becomes 02 01; the test
    /// that starts inside a sample counts on this layout.
    /// </summary>
    private static byte[] Pcm16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), samples[i]);
        return bytes;
    }

    private static byte[] Pcm32(float[] samples)
    {
        var bytes = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i), samples[i]);
        return bytes;
    }

    /// <summary>
    /// A frame is channels times bytes per sample, and the byte rate is that times the sample rate:
    /// 2 channels of 32 bits make 8 bytes, and 8 × 44100 = 352800.
    /// </summary>
    [Theory]
    [InlineData(16000, 1, 16, 2, 32000)]
    [InlineData(44100, 2, 32, 8, 352800)]
    [InlineData(48000, 8, 16, 16, 768000)]
    public void The_format_gives_frame_size_byte_rate_and_a_two_second_buffer(int rate, int channels, int bits, int block, int perSecond)
    {
        using var host = new HeadlessHost();
        using var output = new BufferedPcmOutput(host.Stage.Audio, rate, channels, bits);
        Assert.Equal((block, perSecond, 2 * perSecond), (output.BlockAlign, output.AverageBytesPerSecond, output.BufferLength));
        Assert.Equal(PcmPlaybackState.Stopped, output.State);
    }

    /// <summary>
    /// Each row spoils one value and leaves the others playable: the bit depth in the first two,
    /// then the rate, then too few and too many channels. Eight channels pass in the test above,
    /// nine do not.
    /// </summary>
    [Theory]
    [InlineData(16000, 1, 8)]
    [InlineData(16000, 1, 24)]
    [InlineData(999, 1, 16)]
    [InlineData(16000, 0, 16)]
    [InlineData(16000, 9, 32)]
    public void A_format_it_cannot_play_is_refused(int rate, int channels, int bits)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => new BufferedPcmOutput(host.Stage.Audio, rate, channels, bits));
    }

    /// <summary>At the output rate the heard samples are the bytes' values: 16-bit over 32768, floats as they are, times the volume.</summary>
    [Theory]
    [InlineData(16, 2, 1f)]
    [InlineData(32, 1, 1f)]
    [InlineData(16, 1, 0.5f)]
    public void Bytes_play_as_their_samples(int bits, int channels, float volume)
    {
        using var host = new HeadlessHost(frameDelta: 0.01);
        using var output = new BufferedPcmOutput(host.Stage.Audio, 48000, channels, bits);
        int frames = 960;
        var values = new float[frames * channels];
        // Magnitudes run from 1/1024 to 1000/1024, so times 32768 they are whole numbers up to
        // 32000. The 16-bit conversion loses nothing and the comparison needs no tolerance.
        for (int i = 0; i < values.Length; i++) values[i] = (i % 2 == 0 ? -1 : 1) * (i % 1000 + 1) / 1024f;
        byte[] bytes = bits == 16 ? Pcm16([.. values.Select(v => (short)(v * 32768))]) : Pcm32(values);
        output.Volume = volume;
        output.Play();
        Assert.Equal(bytes.Length, output.AddSamples(bytes));
        host.RunFrames(3);
        for (int c = 0; c < 2; c++)
        {
            // Mono is expected on both output channels, so Math.Min reads channel 0 again for the
            // second. Three frames put out 1440 samples: 960 from the bytes, then 480 of silence.
            var expected = Enumerable.Range(0, frames).Select(f => values[f * channels + Math.Min(c, channels - 1)] * volume)
                .Concat(new float[480]);
            Assert.Equal(expected, host.AudioOut.Channel(c));
        }
        Assert.Equal(0, output.BufferedBytes);
    }

    [Fact]
    public void A_stream_at_another_rate_fed_in_pieces_that_split_samples_plays_as_one_tone()
    {
        using var host = new HeadlessHost(frameDelta: 0.01);
        using var output = new BufferedPcmOutput(host.Stage.Audio, 16000, 1, 16);
        var tone = Pcm16([.. Sine(16000, 16000, 440).Select(v => (short)(v * 32768))]);
        output.Play();
        // A piece holds 500.5 samples, about 31 ms, while a frame plays 10 ms, so bytes pile up.
        // The whole tone is 32000 bytes, half of the two-second buffer, so nothing is discarded.
        for (int at = 0; at < tone.Length; at += 1001)
        {
            output.AddSamples(tone.AsSpan(at, Math.Min(1001, tone.Length - at))); // odd pieces: a sample in two
            host.RunFrame();
        }
        host.RunUntil(() => output.BufferedBytes == 0, 300, "the buffer to play out");
        var heard = host.AudioOut.Channel(0);
        var (amplitude, residual) = FitSine(heard.AsSpan(1000, 44000), 48000, 440);
        Assert.InRange(amplitude, 0.495, 0.505);
        Assert.True(residual < 0.002, $"residual {residual:g3}");
    }

    [Fact]
    public void Bytes_past_two_seconds_are_discarded_in_whole_frames()
    {
        using var host = new HeadlessHost(frameDelta: 0.01);
        using var output = new BufferedPcmOutput(host.Stage.Audio, 48000, 1, 16);
        // 96000 samples are 192000 bytes, exactly the buffer's size. Read from the second byte on,
        // the repeating 02 01 becomes 01 02, which is the sample 0x0201.
        var steady = Pcm16([.. Enumerable.Repeat((short)0x0102, 96000)]);
        Assert.Equal(steady.Length - 1, output.AddSamples(steady.AsSpan(1))); // starts and ends in a sample
        Assert.Equal(1, output.AddSamples([0x02, 0xAA, 0xBB])); // the byte that ends the last sample fits
        Assert.Equal(0, output.AddSamples([0xCC])); // dropped with the next byte, so frames stay whole
        Assert.Equal((192000, 3L), (output.BufferedBytes, output.DiscardedBytes));

        output.Play();
        host.RunFrame();
        // 0xDD is the second half of the frame whose first byte was dropped, so it goes too,
        // although there is room by now. Keeping it would shift the later samples by a byte; 04 03
        // then reads as 0x0304.
        Assert.Equal(2, output.AddSamples([0xDD, 0x04, 0x03]));
        Assert.Equal(4, output.DiscardedBytes);
        host.RunFrames(201);
        var heard = host.AudioOut.Channel(0);
        Assert.All(heard[..96000], v => Assert.Equal(0x0201 / 32768f, v)); // the samples begin at the second byte
        Assert.Equal(0x0304 / 32768f, heard[96000]);
        Assert.All(heard[96001..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Pause_holds_the_buffer_and_fades_out_then_play_fades_in_and_goes_on()
    {
        using var host = new HeadlessHost(frameDelta: 0.01);
        using var output = new BufferedPcmOutput(host.Stage.Audio, 48000, 1, 16);
        output.AddSamples(Pcm16([.. Enumerable.Repeat((short)16384, 48000)]));
        output.Play();
        host.RunFrames(5);
        output.Pause();
        host.RunFrame();
        // Read after the frame that fades out, so the count to be held does not depend on what the
        // fade itself takes from the buffer.
        int held = output.BufferedBytes;
        host.RunFrames(3);
        Assert.Equal(PcmPlaybackState.Paused, output.State);
        Assert.Equal(held, output.BufferedBytes);
        output.Play();
        host.RunFrames(3);
        Assert.Equal(held - 3 * 960, output.BufferedBytes);

        int ramp = host.Stage.Audio.RampFrames;
        var heard = host.AudioOut.Channel(0);
        // The pause comes after 5 frames, at sample 2400, and play resumes after 9, at 4320.
        // Silence must fill the space from the last sample of the fade-out to the first of the
        // fade-in.
        Assert.All(heard[(2400 + ramp - 1)..(9 * 480)], v => Assert.Equal(0f, v));
        Assert.Equal(0.5f, heard[9 * 480 + ramp]);
        for (int i = 1; i < heard.Length; i++) Assert.True(Math.Abs(heard[i] - heard[i - 1]) <= 0.5f / ramp + 1e-6, $"a step at {i}");
    }

    [Fact]
    public void Stop_is_noticed_on_the_next_frame_once_and_clear_empties_the_buffer_at_once()
    {
        using var host = new HeadlessHost(frameDelta: 0.01);
        // Not in a using statement, because the test disposes of the output itself while it is
        // playing.
        var output = new BufferedPcmOutput(host.Stage.Audio, 48000, 1, 16);
        var notices = new List<Exception?>();
        output.Stopped += notices.Add;
        output.AddSamples(Pcm16([.. Enumerable.Repeat((short)1000, 48000)]));
        output.Play();
        host.RunFrame();
        output.Stop();
        output.Stop();
        Assert.Empty(notices); // handed to the next frame, not raised inside the call
        host.RunFrame();
        Assert.Equal([null], notices);
        host.RunFrame();
        Assert.Single(notices);

        output.ClearBuffer();
        Assert.Equal(0, output.BufferedBytes);
        var fresh = Pcm16([.. Enumerable.Repeat((short)-2000, 96000)]);
        Assert.Equal(fresh.Length, output.AddSamples(fresh)); // a whole buffer fits at once after a clear
        output.Play();
        host.RunFrame();
        // The new samples are at full level through the whole frame, so a start after a clear has
        // no fade-in and none of the old 1000s are left.
        Assert.All(host.AudioOut.Channel(0)[^480..], v => Assert.Equal(-2000 / 32768f, v));

        output.Dispose();
        host.RunFrame();
        Assert.Equal(2, notices.Count);
        // Disposing while playing gives a second notice and still fades out: only the part of the
        // last 480 samples after the ramp has to be silent.
        Assert.All(host.AudioOut.Channel(0)[^(480 - host.Stage.Audio.RampFrames)..], v => Assert.Equal(0f, v));
        Assert.Throws<ObjectDisposedException>(() => output.AddSamples([0, 0]));
    }
}
