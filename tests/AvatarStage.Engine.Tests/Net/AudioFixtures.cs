using System.Buffers.Binary;

namespace AvatarStage.Engine.Tests.Net;

/// <summary>Audio files for the decoder and the download tests: real FLAC from the shared set, WAV and MP3 built here.</summary>
internal static class AudioFixtures
{
    /// <summary>A real FLAC file: 22,050 Hz stereo 16-bit, 109,266 samples. Skips the test when the shared set is absent.</summary>
    public static byte[] Flac
    {
        get
        {
            SkipIfNoFlac();
            return File.ReadAllBytes(Path.Combine(AvatarStage.Testing.SharedFlacFiles.Subset, "21 - samplerate 22050Hz.flac"));
        }
    }

    public static void SkipIfNoFlac() => Skip.If(AvatarStage.Testing.SharedFlacFiles.Root is null, AvatarStage.Testing.SharedFlacFiles.Absent);

    /// <summary>
    /// A WAV file: "RIFF" size "WAVE", a 'fmt ' chunk (tag, channels, rate, byte rate, block align, bits), an odd-sized
    /// 'LIST' chunk to skip (padded to even), then 'data'. Samples are written from <paramref name="values"/> in [-1, 1].
    /// </summary>
    public static byte[] Wav(float[] values, int channels, int rate, int bits, bool isFloat = false)
    {
        int bytes = bits / 8;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16);
        w.Write((short)(isFloat ? 3 : 1)); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bytes); w.Write((short)(channels * bytes)); w.Write((short)bits);
        w.Write("LIST"u8); w.Write(3); w.Write("abc"u8); w.Write((byte)0);
        w.Write("data"u8); w.Write(values.Length * bytes);
        foreach (var v in values)
        {
            switch (isFloat, bits)
            {
                case (true, 32): w.Write(v); break;
                case (true, _): w.Write((double)v); break;
                case (false, 8): w.Write((byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255)); break;
                case (false, 16): w.Write((short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue)); break;
                case (false, 24):
                    int s = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                    w.Write((byte)s); w.Write((byte)(s >> 8)); w.Write((byte)(s >> 16));
                    break;
                default: w.Write((int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
            }
        }
        var file = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), file.Length - 8);
        return file;
    }

    /// <summary>
    /// An MP3 of silent frames: each is a header FF FB 90 C4 (MPEG-1 layer III, no CRC, 128 kbit/s, 44.1 kHz, mono),
    /// 17 bytes of side information that are all zero (no Huffman data, so every granule decodes to silence) and zero
    /// padding up to the frame length 144 × 128000 / 44100 = 417 bytes.
    /// </summary>
    public static byte[] SilentMp3(int frames)
    {
        var file = new byte[417 * frames];
        for (int f = 0; f < frames; f++)
        {
            file[f * 417] = 0xFF; file[f * 417 + 1] = 0xFB; file[f * 417 + 2] = 0x90; file[f * 417 + 3] = 0xC4;
        }
        return file;
    }

    public static float[] Tone(int samples, int channels, double cyclesPerSample = 0.01)
    {
        var v = new float[samples * channels];
        for (int i = 0; i < samples; i++)
            for (int c = 0; c < channels; c++)
                v[i * channels + c] = (float)(0.5 * Math.Sin(2 * Math.PI * cyclesPerSample * i + c));
        return v;
    }
}
