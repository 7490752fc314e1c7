/*
 * Reads the header at the start of a FLAC frame and rejects it if a field is reserved, the data
 * ends early or the CRC-8 differs. Parse and ParseStandalone share ParseFields; the first supplies
 * the stream's rate and depth and then compares the result with STREAMINFO, the second has only
 * the header to go by. Fields are read strictly in order, because the coded number, block size and
 * sample rate vary in length and each moves the start of the next. Failures carry the offset in
 * the stream, built from the caller's offset and the position in the span.
 */
using System.Buffers.Binary;

namespace AvatarStage.Flac.Decoding;

/// <summary>
/// LeftSide stores left then side, RightSide side then right, MidSide mid then side, where side is
/// left minus right. Independent covers any channel count coded without such a pairing.
/// </summary>
internal enum ChannelAssignment { Independent, LeftSide, RightSide, MidSide }

/// <summary>A parsed frame header (RFC 9639 §9.1), checked against STREAMINFO and its CRC-8.</summary>
internal readonly struct FrameHeader
{
    /// <summary>
    /// Indexed by the 4-bit rate code. ParseFields looks up codes 1 to 11 here, works out 0 and 12
    /// to 14 itself and rejects 15.
    /// </summary>
    private static readonly int[] SampleRates = [0, 88200, 176400, 192000, 8000, 16000, 22050, 24000, 32000, 44100, 48000, 96000];
    /// <summary>
    /// Indexed by the 3-bit depth code; code 0 takes the stream's depth instead, and code 3 is
    /// rejected before the lookup.
    /// </summary>
    private static readonly int[] BitDepths = [0, 8, 12, 0, 16, 20, 24, 32];

    public int BlockSize { get; init; }
    public int SampleRate { get; init; }
    public int Channels { get; init; }
    public ChannelAssignment Assignment { get; init; }
    public int BitsPerSample { get; init; }
    public bool VariableBlockSize { get; init; }
    /// <summary>Frame number (fixed block size) or first sample number (variable).</summary>
    public ulong CodedNumber { get; init; }
    /// <summary>
    /// Bytes from the sync code through the CRC-8, which is where the first subframe starts.
    /// </summary>
    public int Length { get; init; }

    /// <summary>True when <paramref name="data"/> starts with a frame sync code (either blocking strategy).</summary>
    public static bool IsSync(ReadOnlySpan<byte> data) => data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xFE) == 0xF8;

    /// <summary>Parses and checks a frame header against the stream's facts.</summary>
    public static FrameHeader Parse(ReadOnlySpan<byte> d, long offset, FlacStreamInfo info)
    {
        // A header that leaves rate or depth to STREAMINFO gets those very values, so it passes
        // the comparisons below.
        var h = ParseFields(d, offset, info.SampleRate, info.BitsPerSample);
        // FrameDecoder has one buffer per STREAMINFO channel and indexes them by the frame's
        // count, so the two must agree.
        if (h.Channels != info.Channels)
            Throw.Format($"frame has {h.Channels} channels, STREAMINFO {info.Channels}", offset + 3);
        if (h.BitsPerSample != info.BitsPerSample)
            Throw.Format($"frame has {h.BitsPerSample} bits per sample, STREAMINFO {info.BitsPerSample}", offset + 3);
        // A clip plays at one rate: a frame that states another would play at the wrong speed.
        if (h.SampleRate != info.SampleRate && info.SampleRate != 0 && h.SampleRate != 0)
            Throw.Format($"frame has a sample rate of {h.SampleRate} Hz, STREAMINFO {info.SampleRate} Hz", offset + 2);
        return h;
    }

    /// <summary>
    /// Parses a frame header with no stream facts to lean on: a rate or depth the header leaves to STREAMINFO reads 0.
    /// <paramref name="context"/> leads the message of a failure, so it says why this frame was being read.
    /// </summary>
    public static FrameHeader ParseStandalone(ReadOnlySpan<byte> d, long offset, string context)
    {
        try
        {
            return ParseFields(d, offset, 0, 0);
        }
        catch (FlacFormatException e) when (context.Length > 0)
        {
            // The context is joined on as it is, so it must bring its own trailing space. The
            // offset of the first failure is kept.
            throw new FlacFormatException(context + "the first frame's header is unreadable: " + e.Reason, e.Offset);
        }
    }

    /// <summary>True when the block size is 65536, which the header can code but STREAMINFO cannot hold.</summary>
    public bool IsOversizeBlock => BlockSize == 65536;

    private static FrameHeader ParseFields(ReadOnlySpan<byte> d, long offset, int streamRate, int streamBits)
    {
        // The shortest header is four fixed bytes, a one-byte coded number and the CRC-8. Longer
        // forms are checked as they are met.
        if (d.Length < 6)
            Throw.Truncated("a frame header", offset + d.Length);
        if (d[0] != 0xFF || (d[1] & 0xFE) != 0xF8)
            Throw.Format($"expected a frame sync code, found 0x{d[0]:X2}{d[1]:X2}", offset);
        bool variable = (d[1] & 1) != 0;
        // For example, bytes 0xC9 0x18 give block size code 12 (256 << 4 = 4096), rate code 9
        // (44100), channel code 1 (2 channels) and depth code 4 (16 bits).
        int bsCode = d[2] >> 4;
        int srCode = d[2] & 15;
        int chCode = d[3] >> 4;
        int bpsCode = (d[3] >> 1) & 7;
        if (bsCode == 0)
            Throw.Format("reserved block size code 0", offset + 2);
        if (srCode == 15)
            Throw.Format("forbidden sample rate code 15", offset + 2);
        if (chCode > 10)
            Throw.Format($"reserved channel assignment {chCode}", offset + 3);
        if (bpsCode == 3)
            Throw.Format("reserved bit depth code 3", offset + 3);
        if ((d[3] & 1) != 0)
            Throw.Format("reserved frame header bit is set", offset + 3);

        // The number is coded like UTF-8, extended to seven bytes: the lead byte's leading ones
        // tell how many bytes follow, and each of those adds six bits. 0xC4 0x80 gives (4 << 6) |
        // 0 = 256.
        int pos = 4;
        int first = d[pos++];
        int extra;
        ulong number;
        if (first < 0x80) { extra = 0; number = (ulong)first; }
        else if ((first & 0xE0) == 0xC0) { extra = 1; number = (ulong)(first & 0x1F); }
        else if ((first & 0xF0) == 0xE0) { extra = 2; number = (ulong)(first & 0x0F); }
        else if ((first & 0xF8) == 0xF0) { extra = 3; number = (ulong)(first & 0x07); }
        else if ((first & 0xFC) == 0xF8) { extra = 4; number = (ulong)(first & 0x03); }
        else if ((first & 0xFE) == 0xFC) { extra = 5; number = (ulong)(first & 0x01); }
        else if (first == 0xFE) { extra = 6; number = 0; }
        else return Throw.Format<FrameHeader>($"invalid coded number lead byte 0x{first:X2}", offset + 4);
        // Five continuation bytes carry 1 + 30 = 31 bits. The 36-bit form with lead byte 0xFE is
        // left to sample numbers.
        if (!variable && extra > 5)
            Throw.Format("frame number longer than 31 bits", offset + 4);
        // Covers all continuation bytes plus one byte after them, so the loop can index without
        // further checks.
        if (pos + extra + 1 > d.Length)
            Throw.Truncated("a frame header", offset + d.Length);
        for (int i = 0; i < extra; i++)
        {
            int b = d[pos++];
            if ((b & 0xC0) != 0x80)
                Throw.Format($"invalid coded number continuation byte 0x{b:X2}", offset + pos - 1);
            number = (number << 6) | (uint)(b & 0x3F);
        }

        int blockSize;
        switch (bsCode)
        {
            case 1: blockSize = 192; break;
            // Code 0 was rejected above, so this takes 2 to 5: 576, 1152, 2304 and 4608.
            case <= 5: blockSize = 576 << (bsCode - 2); break;
            case 6:
                Need(d, pos, 1, offset);
                // Stored minus one, so a byte codes 1 to 256 samples.
                blockSize = d[pos++] + 1;
                break;
            case 7:
                Need(d, pos, 2, offset);
                blockSize = BinaryPrimitives.ReadUInt16BigEndian(d[pos..]) + 1;
                pos += 2; // 65536 is forbidden, yet decodes like any other size: FrameSequence notes it
                break;
            default: blockSize = 256 << (bsCode - 8); break;
        }

        int sampleRate;
        // Must follow the block size switch, as any extra rate bytes come after the extra block
        // size bytes.
        switch (srCode)
        {
            case 0: sampleRate = streamRate; break;
            case 12:
                Need(d, pos, 1, offset);
                sampleRate = d[pos++] * 1000;
                break;
            case 13:
            case 14:
                Need(d, pos, 2, offset);
                // Code 13 counts in Hz and 14 in tens of Hz, so 4410 under code 14 is 44100.
                sampleRate = BinaryPrimitives.ReadUInt16BigEndian(d[pos..]) * (srCode == 14 ? 10 : 1);
                pos += 2;
                break;
            default: sampleRate = SampleRates[srCode]; break;
        }

        // pos now stands on the CRC-8, which covers every byte before it.
        Need(d, pos, 1, offset);
        byte crc = Crc.Crc8(d[..pos]);
        if (crc != d[pos])
            Throw.Format($"frame header CRC-8 is 0x{d[pos]:X2}, computed 0x{crc:X2}", offset + pos);

        // Codes 0 to 7 are one to eight independent channels; 8 to 10 are the stereo pairings.
        int channels = chCode <= 7 ? chCode + 1 : 2;
        int bits = bpsCode == 0 ? streamBits : BitDepths[bpsCode];

        return new FrameHeader
        {
            BlockSize = blockSize,
            SampleRate = sampleRate,
            Channels = channels,
            Assignment = chCode switch { 8 => ChannelAssignment.LeftSide, 9 => ChannelAssignment.RightSide, 10 => ChannelAssignment.MidSide, _ => ChannelAssignment.Independent },
            BitsPerSample = bits,
            VariableBlockSize = variable,
            CodedNumber = number,
            Length = pos + 1,
        };
    }

    /// <summary>
    /// Reports the end of the data as the place of failure, not the field that did not fit.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> d, int pos, int count, long offset)
    {
        if (pos + count > d.Length)
            Throw.Truncated("a frame header", offset + d.Length);
    }
}
