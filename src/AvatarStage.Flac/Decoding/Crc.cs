using System.Runtime.CompilerServices;
using System.Buffers.Binary;

namespace AvatarStage.Flac.Decoding;

/// <summary>CRC-8 (poly 0x07) over frame headers and CRC-16 (poly 0x8005) over whole frames, both MSB-first from zero.</summary>
internal static class Crc
{
    private static readonly byte[] Crc8Table = BuildCrc8();
    // Slice-by-8: table k maps a byte followed by k zero bytes, so eight bytes fold in one step.
    private static readonly ushort[] Crc16Tables = BuildCrc16();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte Crc8(ReadOnlySpan<byte> data)
    {
        byte crc = 0;
        foreach (byte b in data)
            crc = Crc8Table[crc ^ b];
        return crc;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        ushort[] t = Crc16Tables;
        uint crc = 0;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            ulong w = BinaryPrimitives.ReadUInt64BigEndian(data.Slice(i, 8));
            uint top = (uint)(w >> 48) ^ crc;
            crc = (uint)(t[7 * 256 + (top >> 8)] ^ t[6 * 256 + (top & 0xFF)]
                ^ t[5 * 256 + (int)((w >> 40) & 0xFF)] ^ t[4 * 256 + (int)((w >> 32) & 0xFF)]
                ^ t[3 * 256 + (int)((w >> 24) & 0xFF)] ^ t[2 * 256 + (int)((w >> 16) & 0xFF)]
                ^ t[1 * 256 + (int)((w >> 8) & 0xFF)] ^ t[(int)(w & 0xFF)]);
        }
        for (; i < data.Length; i++)
            crc = ((crc << 8) ^ t[(crc >> 8) ^ data[i]]) & 0xFFFF;
        return (ushort)crc;
    }

    private static byte[] BuildCrc8()
    {
        var table = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            int c = i;
            for (int b = 0; b < 8; b++)
                c = (c & 0x80) != 0 ? (c << 1) ^ 0x07 : c << 1;
            table[i] = (byte)c;
        }
        return table;
    }

    private static ushort[] BuildCrc16()
    {
        var t = new ushort[8 * 256];
        for (int i = 0; i < 256; i++)
        {
            int c = i << 8;
            for (int b = 0; b < 8; b++)
                c = (c & 0x8000) != 0 ? (c << 1) ^ 0x8005 : c << 1;
            t[i] = (ushort)c;
        }
        for (int k = 1; k < 8; k++)
        {
            for (int i = 0; i < 256; i++)
            {
                int prev = t[(k - 1) * 256 + i];
                t[k * 256 + i] = (ushort)((prev << 8) ^ t[prev >> 8]);
            }
        }
        return t;
    }
}
