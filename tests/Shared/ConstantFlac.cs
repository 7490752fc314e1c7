namespace AvatarStage.Testing;

/// <summary>
/// Writes a valid FLAC stream of constant-subframe frames: a dozen bytes per frame that decode to up to 65,535
/// samples per channel, the smallest file that decodes to the most audio. Linked into each project that needs one.
/// </summary>
internal static class ConstantFlac
{
    /// <summary>
    /// <paramref name="frames"/> frames of <paramref name="blockSize"/> samples per channel, 16-bit at
    /// <paramref name="sampleRate"/> (FLAC allows 1 to 1,048,575 Hz). <paramref name="declareTotal"/> false leaves the
    /// STREAMINFO total at 0 (unknown), as a streaming encoder may. <paramref name="rateInFrames"/> codes the rate in
    /// each frame header too (48000 Hz only), so the frames alone say it.
    /// </summary>
    public static byte[] Build(int frames, int channels = 1, int blockSize = 65535, bool declareTotal = true, int sampleRate = 48000,
        bool rateInFrames = false)
    {
        if (rateInFrames && sampleRate != 48000) throw new ArgumentException("only 48000 Hz is coded in frames here", nameof(sampleRate));
        var w = new List<byte>(42 + frames * 16);
        w.AddRange("fLaC"u8);
        w.AddRange([0x80, 0, 0, 34]); // last metadata block, type 0 (STREAMINFO), 34 bytes
        Put(w, blockSize, 2); // minimum block size
        Put(w, blockSize, 2); // maximum block size
        Put(w, 0, 3); // minimum frame size: unknown
        Put(w, 0, 3); // maximum frame size: unknown
        long total = declareTotal ? (long)frames * blockSize : 0;
        // 20 bits sample rate, 3 bits channels - 1, 5 bits bits per sample - 1, 36 bits total samples
        ulong packed = ((ulong)sampleRate << 44) | ((ulong)(channels - 1) << 41) | (15UL << 36) | (ulong)total;
        Put(w, (long)packed, 8);
        w.AddRange(new byte[16]); // MD5 all zero: not recorded
        for (int n = 0; n < frames; n++)
        {
            int start = w.Count;
            w.AddRange([0xFF, 0xF8]); // sync, fixed block size
            w.Add(rateInFrames ? (byte)0x7A : (byte)0x70); // block size: 16 bits after the number; rate: 48 kHz or from STREAMINFO
            w.Add((byte)(((channels - 1) << 4) | (4 << 1))); // independent channels, 16 bits per sample
            Utf8Number(w, n);
            Put(w, blockSize - 1, 2);
            w.Add(Crc8(w, start));
            for (int c = 0; c < channels; c++)
            {
                w.Add(0x00); // constant subframe, no wasted bits
                Put(w, 1000 * (c + 1), 2); // the value every sample holds
            }
            Put(w, Crc16(w, start), 2);
        }
        return [.. w];
    }

    private static void Put(List<byte> w, long value, int bytes)
    {
        for (int i = bytes - 1; i >= 0; i--) w.Add((byte)(value >> (8 * i)));
    }

    // The frame number in the extended UTF-8 coding frame headers use.
    private static void Utf8Number(List<byte> w, int n)
    {
        if (n < 0x80) { w.Add((byte)n); return; }
        int extra = n < 0x800 ? 1 : n < 0x10000 ? 2 : 3;
        byte lead = extra switch { 1 => 0xC0, 2 => 0xE0, _ => 0xF0 };
        w.Add((byte)(lead | (n >> (6 * extra))));
        for (int i = extra - 1; i >= 0; i--) w.Add((byte)(0x80 | ((n >> (6 * i)) & 0x3F)));
    }

    private static byte Crc8(List<byte> w, int start)
    {
        int crc = 0;
        for (int i = start; i < w.Count; i++)
        {
            crc ^= w[i];
            for (int b = 0; b < 8; b++) crc = (crc & 0x80) != 0 ? (crc << 1) ^ 0x07 : crc << 1;
            crc &= 0xFF;
        }
        return (byte)crc;
    }

    private static int Crc16(List<byte> w, int start)
    {
        int crc = 0;
        for (int i = start; i < w.Count; i++)
        {
            crc ^= w[i] << 8;
            for (int b = 0; b < 8; b++) crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x8005 : crc << 1;
            crc &= 0xFFFF;
        }
        return crc;
    }
}
