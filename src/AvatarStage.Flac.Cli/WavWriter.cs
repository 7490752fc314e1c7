using System.Buffers.Binary;
using System.Globalization;
using AvatarStage.Flac;

namespace AvatarStage.Flac.Cli;

/// <summary>RIFF/WAVE output at the stream's bit depth; WAVE_FORMAT_EXTENSIBLE when plain PCM cannot say it.</summary>
public static class WavWriter
{
    // Speaker masks for the FLAC channel orders of RFC 9639 §9.1.3, by channel count.
    private static readonly uint[] DefaultMasks = [0, 0x4, 0x3, 0x7, 0x33, 0x37, 0x3F, 0x70F, 0x63F];

    /// <summary>
    /// Writes the reader's samples as they decode; returns the sample frames written. The header states STREAMINFO's
    /// total and is put right at the end when the stream held another count and the output can seek.
    /// </summary>
    public static long Write(Stream output, FlacStreamReader reader)
    {
        var info = reader.StreamInfo;
        int channels = info.Channels;
        int bits = info.BitsPerSample;
        int width = (bits + 7) / 8;
        int shift = width * 8 - bits; // WAV keeps odd depths left-justified in their container
        uint mask = ChannelMask(reader.Metadata, channels);
        bool extensible = channels > 2 || bits > 16 || shift != 0 || mask != DefaultMasks[channels];
        long start = output.CanSeek ? output.Position : 0;
        var header = Header(info, width, mask, extensible, info.TotalSamples * channels * width);
        output.Write(header);

        const int Frames = 4096;
        var samples = new int[Frames * channels];
        var chunk = new byte[samples.Length * width];
        long written = 0;
        int n;
        bool packed16 = width == 2 && shift == 0 && System.Runtime.Intrinsics.X86.Avx2.IsSupported;
        while ((n = reader.Read(samples)) > 0)
        {
            // Interleaved 16-bit samples are laid out as one mono channel would be for the MD5: one vector pass.
            if (packed16)
                AvatarStage.Flac.Decoding.Md5Packer.PackMono16(samples.AsSpan(0, n), chunk);
            for (int j = packed16 ? n : 0; j < n; j++)
            {
                int v = samples[j] << shift;
                int at = j * width;
                switch (width)
                {
                    case 1: chunk[at] = (byte)(v + 128); break; // 8-bit WAV is unsigned
                    case 2: BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(at), (short)v); break;
                    case 3: chunk[at] = (byte)v; chunk[at + 1] = (byte)(v >> 8); chunk[at + 2] = (byte)(v >> 16); break;
                    default: BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(at), v); break;
                }
            }
            written += n;
            if (written * width + 80 > uint.MaxValue)
                throw new IOException("audio too long for a WAV file");
            output.Write(chunk, 0, n * width);
        }
        long frames = written / channels;
        if (frames != info.TotalSamples && output.CanSeek)
        {
            output.Position = start;
            output.Write(Header(info, width, mask, extensible, written * width));
            output.Position = output.Length;
        }
        return frames;
    }

    private static byte[] Header(FlacStreamInfo info, int width, uint mask, bool extensible, long dataBytes)
    {
        int channels = info.Channels;
        int fmtLength = extensible ? 40 : 16;
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 80);
        var header = new byte[12 + 8 + fmtLength + 8];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(4 + 8 + fmtLength + 8 + data));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], fmtLength);
        var f = h[20..];
        BinaryPrimitives.WriteUInt16LittleEndian(f, extensible ? (ushort)0xFFFE : (ushort)1);
        BinaryPrimitives.WriteUInt16LittleEndian(f[2..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], info.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(f[8..], info.SampleRate * channels * width);
        BinaryPrimitives.WriteUInt16LittleEndian(f[12..], (ushort)(channels * width));
        BinaryPrimitives.WriteUInt16LittleEndian(f[14..], (ushort)(width * 8));
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(f[16..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(f[18..], (ushort)info.BitsPerSample);
            BinaryPrimitives.WriteUInt32LittleEndian(f[20..], mask);
            // KSDATAFORMAT_SUBTYPE_PCM {00000001-0000-0010-8000-00aa00389b71}
            ReadOnlySpan<byte> pcm = [1, 0, 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71];
            pcm.CopyTo(f[24..]);
        }
        "data"u8.CopyTo(h[(20 + fmtLength)..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(24 + fmtLength)..], data);
        return header;
    }

    /// <summary>The one tag a WAV takes from the stream: which speakers its channels are for.</summary>
    public const string ChannelMaskTag = "WAVEFORMATEXTENSIBLE_CHANNEL_MASK";

    private static uint ChannelMask(FlacMetadata metadata, int channels)
    {
        string? tag = metadata.GetTag(ChannelMaskTag);
        if (tag is not null && tag.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            && uint.TryParse(tag.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint mask)
            && uint.PopCount(mask) == channels)
            return mask;
        return DefaultMasks[channels];
    }
}
