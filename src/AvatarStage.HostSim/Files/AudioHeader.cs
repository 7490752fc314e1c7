using System.Buffers.Binary;

namespace AvatarStage.HostSim.Files;

/// <summary>
/// What a recording's first bytes say of it, before any of it is decoded: a FLAC file's STREAMINFO, a WAV file's
/// format and data size. <see cref="Frames"/> is null where the header does not tell (a FLAC total of 0, a WAV
/// written to a pipe, a data chunk beyond the bytes given).
/// </summary>
internal readonly record struct AudioHeader(bool IsWav, int Rate, int Channels, int BytesPerSample, long? Frames, long? DataEnd)
{
    public double? Seconds => Frames is long f && Rate > 0 ? (double)f / Rate : null;

    public static AudioHeader? Read(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 4 && head[..4].SequenceEqual("fLaC"u8)) return Flac(head);
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8)) return Wav(head);
        return null;
    }

    private static AudioHeader? Flac(ReadOnlySpan<byte> head)
    {
        // STREAMINFO comes first in a well-made file; a faulty one may put it later, or leave it out.
        for (int at = 4; at + 4 <= head.Length;)
        {
            int type = head[at] & 0x7F, length = head[at + 1] << 16 | head[at + 2] << 8 | head[at + 3];
            bool last = (head[at] & 0x80) != 0;
            if (type == 0 && length >= 34 && at + 4 + 34 <= head.Length)
            {
                var info = head.Slice(at + 4 + 10, 8);
                ulong bits = BinaryPrimitives.ReadUInt64BigEndian(info);
                int rate = (int)(bits >> 44), channels = (int)(bits >> 41 & 7) + 1, depth = (int)(bits >> 36 & 31) + 1;
                long total = (long)(bits & 0xF_FFFF_FFFF);
                if (rate == 0) return null;
                return new AudioHeader(false, rate, channels, (depth + 7) / 8, total == 0 ? null : total, null);
            }
            if (last || type == 127) break;
            at += 4 + length;
        }
        return null;
    }

    private static AudioHeader? Wav(ReadOnlySpan<byte> head)
    {
        int rate = 0, channels = 0, blockAlign = 0, bits = 0;
        for (long at = 12; at + 8 <= head.Length;)
        {
            var id = head.Slice((int)at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice((int)at + 4, 4));
            if (id.SequenceEqual("fmt "u8) && at + 8 + 16 <= head.Length)
            {
                var f = head.Slice((int)at + 8, 16);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (rate <= 0 || channels <= 0 || blockAlign <= 0) return null;
                // 0 and 0xFFFFFFFF are what writers that could not seek back leave: the size is unknown.
                bool known = size is not (0 or uint.MaxValue);
                return new AudioHeader(true, rate, channels, Math.Max(1, bits / 8), known ? size / blockAlign : null, known ? at + 8 + size : null);
            }
            at += 8 + (long)size + (size & 1);
        }
        return rate > 0 && channels > 0 ? new AudioHeader(true, rate, channels, Math.Max(1, bits / 8), null, null) : null;
    }
}
