using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace AvatarStage.Flac.Decoding;

/// <summary>
/// MSB-first reader over one frame's bytes. Every read peeks a 64-bit big-endian window at the
/// current bit, so there is no refill state; reads past the end see zeros and then throw.
/// </summary>
internal ref struct BitReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly int _bitLength;
    // Reads with the bit position below this may load 8 bytes unchecked.
    private readonly int _fastLimit;
    private readonly long _baseOffset;
    private int _bitPos;

    public BitReader(ReadOnlySpan<byte> data, long baseOffset)
    {
        // Callers cap a frame's span well below 256 MiB, so bit positions fit an int.
        _data = data;
        _bitLength = data.Length * 8;
        _fastLimit = (data.Length - 7) * 8;
        _baseOffset = baseOffset;
        _bitPos = 0;
    }

    public readonly int BitPosition => _bitPos;

    public readonly int BytePosition => _bitPos >> 3;

    public readonly long Offset => _baseOffset + (_bitPos >> 3);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly ulong Peek(int pos)
    {
        if (pos < _fastLimit)
        {
            ulong raw = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref MemoryMarshal.GetReference(_data), pos >> 3));
            return BinaryPrimitives.ReverseEndianness(raw) << (pos & 7);
        }
        return PeekTail(pos);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly ulong PeekTail(int pos)
    {
        int start = pos >> 3;
        ulong v = 0;
        for (int i = 0; i < 8; i++)
        {
            int at = start + i;
            v = (v << 8) | (at < _data.Length ? _data[at] : 0u);
        }
        return v << (pos & 7);
    }

    /// <summary>Reads up to 32 bits as unsigned.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadBits(int count)
    {
        if (count == 0)
            return 0;
        uint v = (uint)(Peek(_bitPos) >> (64 - count));
        _bitPos += count;
        if (_bitPos > _bitLength)
            Throw.Truncated("a frame", Offset);
        return v;
    }

    /// <summary>Reads up to 32 bits as signed two's complement.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadSigned(int count)
    {
        if (count == 0)
            return 0;
        int shift = 32 - count;
        return (int)(ReadBits(count) << shift) >> shift;
    }

    /// <summary>Reads up to 33 bits as signed two's complement (side channel of 32-bit audio).</summary>
    public long ReadSigned64(int count)
    {
        if (count <= 32)
            return ReadSigned(count);
        ulong hi = ReadBits(count - 32);
        ulong v = (hi << 32) | ReadBits(32);
        int shift = 64 - count;
        return (long)(v << shift) >> shift;
    }

    /// <summary>Counts zero bits up to the next one bit and consumes both.</summary>
    public uint ReadUnary()
    {
        uint zeros = 0;
        while (true)
        {
            ulong w = Peek(_bitPos);
            int lz = BitOperations.LeadingZeroCount(w);
            // Only 57 bits of a window are sure to be real; beyond the data they are zero padding.
            if (lz < 57)
            {
                _bitPos += lz + 1;
                if (_bitPos > _bitLength)
                    Throw.Truncated("a frame", Offset);
                return zeros + (uint)lz;
            }
            _bitPos += 57;
            zeros += 57;
            if (_bitPos >= _bitLength)
                Throw.Truncated("a frame", Offset);
        }
    }

    public void SkipBytes(int count)
    {
        _bitPos += count * 8;
        if (_bitPos > _bitLength)
            Throw.Truncated("a frame", Offset);
    }

    public void AlignToByte() => _bitPos = (_bitPos + 7) & ~7;

    /// <summary>Decodes Rice-coded residuals with parameter <paramref name="k"/> (0..30) into <paramref name="dest"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReadRice(Span<int> dest, int k)
    {
        ref byte data = ref MemoryMarshal.GetReference(_data);
        ref int d = ref MemoryMarshal.GetReference(dest);
        int n = dest.Length;
        int pos = _bitPos;
        int fastLimit = _fastLimit;
        int i = 0;
        // Codes per window that nearly always fit 57 bits (k + 1 bits each plus a few of unary);
        // a fixed count makes the loop branches predictable, and one check per window catches the rare misfit.
        int batch = Math.Clamp(57 / (k + 4), 1, 8);
        while (i < n)
        {
            if (pos < fastLimit)
            {
                // Decode from one 57-bit window while codes fit, so the loop-carried chain is
                // count-leading-zeros and a shift, not a memory load per residual.
                ulong w = BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref data, pos >> 3))) << (pos & 7);
                if (i + batch <= n)
                {
                    ulong x = w;
                    int total = 0;
                    ref int o = ref Unsafe.Add(ref d, i);
                    for (int j = 0; j < batch; j++)
                    {
                        int q = BitOperations.LeadingZeroCount(x);
                        int used = q + 1 + k;
                        uint folded = (uint)(x >> (64 - used)) + ((uint)(q - 1) << k);
                        Unsafe.Add(ref o, j) = (int)(folded >> 1) ^ -(int)(folded & 1);
                        // A code past the window gives garbage here; the total below rejects the whole batch.
                        x <<= used;
                        total += used;
                    }
                    if (total <= 57)
                    {
                        i += batch;
                        pos += total;
                        continue;
                    }
                }
                int avail = 57;
                int before = i;
                while (i < n)
                {
                    int q = BitOperations.LeadingZeroCount(w);
                    int used = q + 1 + k;
                    if (used > avail)
                        break;
                    // The top 'used' bits read as 2^k + remainder, so adding (q - 1) << k gives q << k | remainder.
                    uint folded = (uint)(w >> (64 - used)) + ((uint)(q - 1) << k);
                    Unsafe.Add(ref d, i++) = (int)(folded >> 1) ^ -(int)(folded & 1);
                    w <<= used;
                    avail -= used;
                    pos += used;
                }
                if (i != before)
                    continue;
            }
            _bitPos = pos;
            Unsafe.Add(ref d, i++) = ReadRiceOne(k);
            pos = _bitPos;
        }
        _bitPos = pos;
    }

    // Out of line so the window loops above keep their registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ReadRiceOne(int k)
    {
        uint quotient = ReadUnary();
        uint v = (quotient << k) | ReadBits(k);
        return (int)(v >> 1) ^ -(int)(v & 1);
    }

    /// <summary>Reads <paramref name="dest"/>.Length fixed-width signed values (escaped partitions, verbatim subframes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReadSignedBlock(Span<int> dest, int bits)
    {
        if (bits == 0)
        {
            dest.Clear();
            return;
        }
        long end = _bitPos + (long)bits * dest.Length;
        if (end > _bitLength)
            Throw.Truncated("a frame", _baseOffset + _bitLength / 8);
        int shift = 32 - bits;
        int pos = _bitPos;
        for (int i = 0; i < dest.Length; i++)
        {
            uint v = (uint)(Peek(pos) >> (64 - bits));
            dest[i] = (int)(v << shift) >> shift;
            pos += bits;
        }
        _bitPos = pos;
    }
}
