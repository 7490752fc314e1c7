/*
 * Computes the two checksums from lookup tables built once, when the class is initialised. Crc8
 * folds one byte per step, while Crc16 folds sixteen at a time and finishes the remainder singly.
 * Both start from zero and keep no state between calls, so a checksum must be computed over its
 * whole range in one call; an empty span gives 0.
 */
using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace AvatarStage.Flac.Decoding;

/// <summary>CRC-8 (poly 0x07) over frame headers and CRC-16 (poly 0x8005) over whole frames, both MSB-first from zero.</summary>
internal static class Crc
{
    private static readonly byte[] Crc8Table = BuildCrc8();
    // Slice-by-16: table k maps a byte followed by k zero bytes, so sixteen bytes fold in one step.
    private static readonly ushort[] Crc16Tables = BuildCrc16();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte Crc8(ReadOnlySpan<byte> data)
    {
        byte crc = 0;
        foreach (byte b in data)
            crc = Crc8Table[crc ^ b];
        return crc;
    }

    /// <summary>
    /// The sixteen-byte step and the single-byte step must give the same result for the same bytes,
    /// so a change to the table layout has to reach both loops.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        // Table indices are bytes plus fixed offsets into a 4096-entry table, and reads stay inside
        // the span, so the unchecked loads below cannot leave either.
        ref ushort t = ref MemoryMarshal.GetArrayDataReference(Crc16Tables);
        ref byte p = ref MemoryMarshal.GetReference(data);
        int n = data.Length;
        uint crc = 0;
        int i = 0;
        for (; i + 16 <= n; i += 16)
        {
            ulong a = BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref p, i)));
            ulong b = BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref p, i + 8)));
            // The running CRC is 16 bits wide, so it only affects the first two bytes of the
            // block. The first byte has fifteen bytes after it and therefore uses table 15; the
            // last uses table 0.
            uint top = (uint)(a >> 48) ^ crc;
            crc = (uint)(Unsafe.Add(ref t, 15 * 256 + (int)(top >> 8)) ^ Unsafe.Add(ref t, 14 * 256 + (int)(top & 0xFF))
                ^ Unsafe.Add(ref t, 13 * 256 + (int)((a >> 40) & 0xFF)) ^ Unsafe.Add(ref t, 12 * 256 + (int)((a >> 32) & 0xFF))
                ^ Unsafe.Add(ref t, 11 * 256 + (int)((a >> 24) & 0xFF)) ^ Unsafe.Add(ref t, 10 * 256 + (int)((a >> 16) & 0xFF))
                ^ Unsafe.Add(ref t, 9 * 256 + (int)((a >> 8) & 0xFF)) ^ Unsafe.Add(ref t, 8 * 256 + (int)(a & 0xFF))
                ^ Unsafe.Add(ref t, 7 * 256 + (int)(b >> 56)) ^ Unsafe.Add(ref t, 6 * 256 + (int)((b >> 48) & 0xFF))
                ^ Unsafe.Add(ref t, 5 * 256 + (int)((b >> 40) & 0xFF)) ^ Unsafe.Add(ref t, 4 * 256 + (int)((b >> 32) & 0xFF))
                ^ Unsafe.Add(ref t, 3 * 256 + (int)((b >> 24) & 0xFF)) ^ Unsafe.Add(ref t, 2 * 256 + (int)((b >> 16) & 0xFF))
                ^ Unsafe.Add(ref t, 1 * 256 + (int)((b >> 8) & 0xFF)) ^ Unsafe.Add(ref t, (int)(b & 0xFF)));
        }
        // Takes the last 0 to 15 bytes. The mask keeps crc at 16 bits, so the next table index
        // stays within 0..255.
        for (; i < n; i++)
            crc = ((crc << 8) ^ Unsafe.Add(ref t, (int)((crc >> 8) ^ Unsafe.Add(ref p, i)))) & 0xFFFF;
        return (ushort)crc;
    }

    private static byte[] BuildCrc8()
    {
        var table = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            // For entry 1, seven shifts reach 0x80 and the eighth brings in the polynomial, giving
            // 0x07.
            int c = i;
            for (int b = 0; b < 8; b++)
                c = (c & 0x80) != 0 ? (c << 1) ^ 0x07 : c << 1;
            table[i] = (byte)c;
        }
        return table;
    }

    private static ushort[] BuildCrc16()
    {
        var t = new ushort[16 * 256];
        for (int i = 0; i < 256; i++)
        {
            // The byte starts in the top half of the register. Bits pushed above bit 15 are never
            // tested and drop out at the cast.
            int c = i << 8;
            for (int b = 0; b < 8; b++)
                c = (c & 0x8000) != 0 ? (c << 1) ^ 0x8005 : c << 1;
            t[i] = (ushort)c;
        }
        for (int k = 1; k < 16; k++)
        {
            for (int i = 0; i < 256; i++)
            {
                // Appends one more zero byte to the previous table's entry, so the tables must be
                // filled in rising order of k, after table 0.
                int prev = t[(k - 1) * 256 + i];
                t[k * 256 + i] = (ushort)((prev << 8) ^ t[prev >> 8]);
            }
        }
        return t;
    }
}
