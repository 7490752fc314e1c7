/*
 * Turns the bytes of one FLAC frame into integer samples, one array per channel. Decode parses the
 * header, makes room for the block and hands over to DecodeBody, which reads the subframes in
 * order, undoes the stereo coding and checks the CRC-16. Each subframe is read as warm-up samples
 * plus residuals, and Predictors then rebuilds the samples. Stereo-coded 32-bit audio takes a
 * separate path in long arithmetic, because its side channel needs 33 bits. Channel buffers,
 * coefficients and Header are overwritten by the next frame, so results must be used before Decode
 * is called again.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace AvatarStage.Flac.Decoding;

/// <summary>
/// Decodes one frame at a time into per-channel buffers it owns and reuses, so the steady state
/// allocates nothing. Not thread-safe: one decoder per thread.
/// </summary>
internal sealed class FrameDecoder
{
    private readonly FlacStreamInfo _info;
    /// <summary>
    /// Rented arrays can be longer than asked for, so their Length is a capacity; the number of
    /// valid samples is Header.BlockSize.
    /// </summary>
    private readonly int[][] _channels;
    /// <summary>
    /// Created at the first 32-bit stereo-coded frame and sized from the channel buffers, so it
    /// must be dropped whenever those are replaced.
    /// </summary>
    private long[][]? _wide;
    /// <summary>
    /// Holds the largest order a subframe can code: type 63 gives 63 - 31 = 32. ReadLpcHeader
    /// refills it for each LPC subframe.
    /// </summary>
    private readonly int[] _coefficients = new int[32];
    // Up to this order the unrolled 32-bit loops beat the four-sample blocks when their sums fit an int.
    private const int LpcBlockFrom = 12;

    public FrameDecoder(FlacStreamInfo info)
    {
        _info = info;
        _channels = new int[info.Channels][];
        // STREAMINFO's maximum is only where the buffers start: a frame larger than it makes them grow.
        int capacity = Math.Clamp(info.MaxBlockSize, 16, 65536);
        for (int c = 0; c < _channels.Length; c++)
            _channels[c] = ArrayPool<int>.Shared.Rent(capacity);
    }

    /// <summary>
    /// Old samples are not copied, so this may run only before a frame's subframes are read, as
    /// Decode does.
    /// </summary>
    private void Grow(int blockSize)
    {
        Release();
        for (int c = 0; c < _channels.Length; c++)
            _channels[c] = ArrayPool<int>.Shared.Rent(blockSize);
    }

    /// <summary>Gives the channel buffers back to the pool; the decoder is unusable after.</summary>
    public void Release()
    {
        for (int c = 0; c < _channels.Length; c++)
        {
            // An empty array marks a buffer already given back, so a second Release cannot return
            // the same array to the pool twice.
            if (_channels[c].Length > 0)
                ArrayPool<int>.Shared.Return(_channels[c]);
            _channels[c] = [];
        }
        _wide = null;
    }

    public FrameHeader Header { get; private set; }

    public int BlockSize => Header.BlockSize;

    /// <summary>
    /// The span is a view of the reused buffer, not a copy: the next Decode overwrites it, or
    /// returns its array to the pool when it has to grow.
    /// </summary>
    public ReadOnlySpan<int> Channel(int c) => _channels[c].AsSpan(0, Header.BlockSize);

    /// <summary>
    /// Inner arrays may run past BlockSize with leftover data, and growing swaps them for others,
    /// so fetch them again after each Decode.
    /// </summary>
    internal int[][] ChannelArrays => _channels;

    /// <summary>Upper bound on a frame's size; anything longer is treated as corrupt.</summary>
    public static int MaxFrameBytes(int blockSize, int channels) => blockSize * channels * 8 + 65536;

    /// <summary>Decodes the frame at the start of <paramref name="data"/>; returns its length in bytes.</summary>
    public int Decode(ReadOnlySpan<byte> data, long offset)
    {
        var header = FrameHeader.Parse(data, offset, _info);
        if (header.BlockSize > _channels[0].Length)
            Grow(header.BlockSize);
        // For 4096 samples in 2 channels the cap is 4096 * 2 * 8 + 65536 = 131072 bytes.
        int cap = MaxFrameBytes(header.BlockSize, header.Channels);
        bool capped = data.Length > cap;
        if (capped)
            data = data[..cap];
        try
        {
            // Must be set before the body is decoded, since ReadSubframeHeader checks predictor
            // orders against Header.BlockSize. After a failure it therefore describes the frame
            // that failed.
            Header = header;
            return DecodeBody(data, offset, header);
        }
        catch (FlacFormatException e) when (capped && e.IsTruncation)
        {
            // Running out of bytes in a span that was cut here means the frame passed the cap, not
            // that the input ended, so the error is restated. An uncut span keeps its truncation
            // error.
            throw new FlacFormatException($"frame longer than {cap} bytes", offset);
        }
    }

    private int DecodeBody(ReadOnlySpan<byte> data, long offset, in FrameHeader h)
    {
        var reader = new BitReader(data, offset);
        reader.SkipBytes(h.Length);
        int n = h.BlockSize;
        int bps = h.BitsPerSample;
        if (bps == 32 && h.Assignment != ChannelAssignment.Independent)
        {
            DecodeWideStereo(ref reader, h);
        }
        else
        {
            // A side channel is the difference of two samples and needs one more bit: at 16 bits,
            // 32767 - (-32768) = 65535 takes 17 signed bits.
            for (int c = 0; c < h.Channels; c++)
                DecodeSubframe(ref reader, _channels[c].AsSpan(0, n), bps + (IsSide(h.Assignment, c) ? 1 : 0));
            Decorrelate(h.Assignment, _channels[0].AsSpan(0, n), h.Channels > 1 ? _channels[1].AsSpan(0, n) : default, bps);
        }

        reader.AlignToByte();
        int end = reader.BytePosition;
        if (end + 2 > data.Length)
            Throw.Truncated("a frame footer", offset + data.Length);
        // The footer is big-endian, and its checksum covers everything before it, header included.
        // It is compared only after the samples are written, so the buffers hold unverified data
        // when this throws.
        ushort stored = (ushort)((data[end] << 8) | data[end + 1]);
        ushort computed = Crc.Crc16(data[..end]);
        if (stored != computed)
            Throw.Format($"frame CRC-16 is 0x{stored:X4}, computed 0x{computed:X4}", offset + end);
        return end + 2;
    }

    /// <summary>
    /// Right/side frames store the side channel first, so the extra bit moves to channel 0 there.
    /// </summary>
    private static bool IsSide(ChannelAssignment a, int channel) => a switch
    {
        ChannelAssignment.LeftSide or ChannelAssignment.MidSide => channel == 1,
        ChannelAssignment.RightSide => channel == 0,
        _ => false,
    };

    /// <summary>
    /// Works in place: c0 and c1 enter as coded and leave as left and right. Mono frames pass an
    /// empty c1 but are Independent, so they return at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Decorrelate(ChannelAssignment a, Span<int> c0, Span<int> c1, int bps)
    {
        if (a == ChannelAssignment.Independent)
            return;
        int n = Math.Min(c0.Length, c1.Length);
        ref int x = ref MemoryMarshal.GetReference(c0);
        ref int y = ref MemoryMarshal.GetReference(c1);
        int i = 0;
        // The vector loops take eight samples at a time and leave i at the first one not done. The
        // scalar switch below continues from there, and does the whole block when no vector loop
        // ran.
        if (Vector256.IsHardwareAccelerated)
        {
            // Int lanes are exact up to 24 bits: mid * 2 + side needs at most 26.
            switch (a)
            {
                case ChannelAssignment.LeftSide:
                    for (; i + 8 <= n; i += 8)
                        (Vector256.LoadUnsafe(ref x, (nuint)i) - Vector256.LoadUnsafe(ref y, (nuint)i)).StoreUnsafe(ref y, (nuint)i);
                    break;
                case ChannelAssignment.RightSide:
                    for (; i + 8 <= n; i += 8)
                        (Vector256.LoadUnsafe(ref x, (nuint)i) + Vector256.LoadUnsafe(ref y, (nuint)i)).StoreUnsafe(ref x, (nuint)i);
                    break;
                case ChannelAssignment.MidSide when bps <= 24:
                    for (; i + 8 <= n; i += 8)
                    {
                        var side = Vector256.LoadUnsafe(ref y, (nuint)i);
                        // Halving left + right into mid lost its low bit, which equals the low bit
                        // of left - right, so side supplies it. With left 5 and right 2, mid is 3
                        // and side 3: 3 * 2 | 1 = 7, then (7 + 3) >> 1 = 5 and (7 - 3) >> 1 = 2.
                        var mid = (Vector256.LoadUnsafe(ref x, (nuint)i) << 1) | (side & Vector256<int>.One);
                        Vector256.ShiftRightArithmetic(mid + side, 1).StoreUnsafe(ref x, (nuint)i);
                        Vector256.ShiftRightArithmetic(mid - side, 1).StoreUnsafe(ref y, (nuint)i);
                    }
                    break;
            }
        }
        switch (a)
        {
            case ChannelAssignment.LeftSide:
                for (; i < n; i++)
                    Unsafe.Add(ref y, i) = Unsafe.Add(ref x, i) - Unsafe.Add(ref y, i);
                break;
            case ChannelAssignment.RightSide:
                for (; i < n; i++)
                    Unsafe.Add(ref x, i) += Unsafe.Add(ref y, i);
                break;
            case ChannelAssignment.MidSide:
                for (; i < n; i++)
                {
                    // Long so 31-bit audio (32-bit mid, 32-bit side) cannot overflow the sum.
                    int side = Unsafe.Add(ref y, i);
                    long mid = ((long)Unsafe.Add(ref x, i) << 1) | (uint)(side & 1);
                    Unsafe.Add(ref x, i) = (int)((mid + side) >> 1);
                    Unsafe.Add(ref y, i) = (int)((mid - side) >> 1);
                }
                break;
        }
    }

    /// <summary>
    /// Returns the type, the bits left per coded sample and the wasted count that the caller must
    /// shift back in.
    /// </summary>
    private (int Type, int Bits, int Wasted) ReadSubframeHeader(ref BitReader r, int bps)
    {
        long at = r.Offset;
        if (r.ReadBits(1) != 0)
            Throw.Format("subframe padding bit is set", at);
        int type = (int)r.ReadBits(6);
        int wasted = 0;
        if (r.ReadBits(1) != 0)
        {
            // The unary value is one less than the count: bits 001 read as 2 and mean 3 wasted
            // bits, so a 16-bit subframe codes 13-bit samples. At least one bit must remain.
            uint w = r.ReadUnary();
            if (w >= (uint)bps - 1)
                Throw.Format($"{w + 1} wasted bits leave no bits of a {bps}-bit subframe", at);
            wasted = (int)w + 1;
        }
        // What passes is 0 (constant), 1 (verbatim), 8 to 12 (fixed predictor, order 0 to 4) and
        // 32 to 63 (LPC, order 1 to 32). The callers' switches rely on this, since their "< 32"
        // case would accept the reserved types too.
        if (type is >= 2 and < 8 or >= 13 and < 32)
            Throw.Format($"reserved subframe type {type}", at);
        if (type is >= 8 and < 13 or >= 32)
        {
            int order = type >= 32 ? type - 31 : type - 8;
            // Blocks can be shorter than the order, and the warm-up slice dst[..order] would then
            // run past the block.
            if (order > _channels[0].Length || order > Header.BlockSize)
                Throw.Format($"predictor order {order} exceeds block size {Header.BlockSize}", at);
        }
        return (type, bps - wasted, wasted);
    }

    /// <summary>
    /// dst serves as both input and output: warm-up samples fill the first order places, residuals
    /// the rest, and the predictor replaces the residuals with samples in place.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DecodeSubframe(ref BitReader r, Span<int> dst, int bps)
    {
        var (type, bits, wasted) = ReadSubframeHeader(ref r, bps);
        switch (type)
        {
            case 0:
                dst.Fill(r.ReadSigned(bits));
                break;
            case 1:
                r.ReadSignedBlock(dst, bits);
                break;
            case < 32:
            {
                int order = type - 8;
                r.ReadSignedBlock(dst[..order], bits);
                ReadResidual(ref r, dst, order);
                Predictors.RestoreFixed(dst, order);
                break;
            }
            default:
            {
                int order = type - 31;
                r.ReadSignedBlock(dst[..order], bits);
                var (precision, shift) = ReadLpcHeader(ref r, order);
                ReadResidual(ref r, dst, order);
                Span<int> coefs = _coefficients.AsSpan(0, order);
                // Sums fit an int when sample bits + coefficient bits + log2(order) stay within 32.
                bool narrow = bits + precision + BitOperations.Log2((uint)order) <= 32;
                // With 16-bit samples, 12-bit coefficients and order 8 the test gives 16 + 12 + 3
                // = 31, so int sums do; 24-bit samples give 39 and need a wider path. Rounding
                // log2 down is still enough, as each product is at most 2^(bits + precision - 2)
                // in size.
                if (order >= 4 && Predictors.BlockLpcSupported && (!narrow || order > LpcBlockFrom))
                    Predictors.RestoreLpcBlock(dst, coefs, shift);
                else if (narrow)
                    Predictors.RestoreLpc32(dst, coefs, shift);
                else
                    Predictors.RestoreLpc64(dst, coefs, shift);
                break;
            }
        }
        // Prediction ran on the shortened samples, so the shift comes after it, and before
        // Decorrelate, which needs both channels at full scale.
        if (wasted != 0)
        {
            for (int i = 0; i < dst.Length; i++)
                dst[i] <<= wasted;
        }
    }

    private (int Precision, int Shift) ReadLpcHeader(ref BitReader r, int order)
    {
        long at = r.Offset;
        int precision = (int)r.ReadBits(4) + 1;
        // The field stores precision minus one, so code 15 shows up here as 16.
        if (precision == 16)
            Throw.Format("forbidden LPC coefficient precision code 15", at);
        // Five signed bits span -16 to 15; after the check the shift is 0 to 15.
        int shift = r.ReadSigned(5);
        if (shift < 0)
            Throw.Format($"negative LPC shift {shift}", at);
        r.ReadSignedBlock(_coefficients.AsSpan(0, order), precision);
        return (precision, shift);
    }

    /// <summary>
    /// Fills dst from index order to its end; the warm-up samples before it are left alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadResidual(ref BitReader r, Span<int> dst, int order)
    {
        long at = r.Offset;
        uint method = r.ReadBits(2);
        if (method > 1)
            Throw.Format($"reserved residual coding method {method}", at);
        // The two methods differ only in parameter width. The all-ones value is the escape, which
        // leaves k at most 14 or 30, within what ReadRice accepts.
        int paramBits = method == 0 ? 4 : 5;
        uint escape = method == 0 ? 15u : 31u;
        int partitionOrder = (int)r.ReadBits(4);
        int n = dst.Length;
        int partitionSize = n >> partitionOrder;
        // The block must split evenly: 4100 >> 3 = 512, but 512 << 3 = 4096, so it is rejected. A
        // partition smaller than the order would make the first count negative.
        if ((partitionSize << partitionOrder) != n || partitionSize < order)
            Throw.Format($"partition order {partitionOrder} does not fit block size {n} with predictor order {order}", at);
        int pos = order;
        int partitions = 1 << partitionOrder;
        for (int p = 0; p < partitions; p++)
        {
            // Warm-up samples count towards the first partition: with size 512 and order 8 it
            // holds 504 residuals, and the counts then add up to the end of dst.
            int count = p == 0 ? partitionSize - order : partitionSize;
            uint k = r.ReadBits(paramBits);
            Span<int> part = dst.Slice(pos, count);
            // An escaped partition gives a 5-bit width and then plain signed values; width 0 means
            // all zeros.
            if (k == escape)
                r.ReadSignedBlock(part, (int)r.ReadBits(5));
            else
                r.ReadRice(part, (int)k);
            pos += count;
        }
    }

    private void DecodeWideStereo(ref BitReader r, in FrameHeader h)
    {
        int n = h.BlockSize;
        // Matching the channel buffers' capacity lets these arrays serve every later block that
        // needs no Grow.
        _wide ??= [new long[_channels[0].Length], new long[_channels[0].Length]];
        // The int channel buffers hold residuals during this loop and are overwritten with the
        // final samples below.
        for (int c = 0; c < 2; c++)
            DecodeSubframeWide(ref r, _wide[c].AsSpan(0, n), _channels[c].AsSpan(0, n), 32 + (IsSide(h.Assignment, c) ? 1 : 0));
        Span<long> a = _wide[0].AsSpan(0, n), b = _wide[1].AsSpan(0, n);
        Span<int> left = _channels[0].AsSpan(0, n), right = _channels[1].AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            long l, rr;
            switch (h.Assignment)
            {
                case ChannelAssignment.LeftSide: l = a[i]; rr = a[i] - b[i]; break;
                case ChannelAssignment.RightSide: rr = b[i]; l = a[i] + b[i]; break;
                default:
                    long mid = (a[i] << 1) | (b[i] & 1);
                    l = (mid + b[i]) >> 1;
                    rr = (mid - b[i]) >> 1;
                    break;
            }
            left[i] = (int)l;
            right[i] = (int)rr;
        }
    }

    // Side channel of 32-bit audio: samples need 33 bits, so this path keeps everything in long.
    private void DecodeSubframeWide(ref BitReader r, Span<long> dst, Span<int> residual, int bps)
    {
        // Both channels of the pair come through here, with bps 33 for the side channel and 32 for
        // the other.
        var (type, bits, wasted) = ReadSubframeHeader(ref r, bps);
        switch (type)
        {
            case 0:
                dst.Fill(r.ReadSigned64(bits));
                break;
            case 1:
                // Read one by one, as a value may have 33 bits and ReadSignedBlock writes ints.
                for (int i = 0; i < dst.Length; i++)
                    dst[i] = r.ReadSigned64(bits);
                break;
            case < 32:
            {
                int order = type - 8;
                for (int i = 0; i < order; i++)
                    dst[i] = r.ReadSigned64(bits);
                // Residuals land at the same indexes as the samples they correct, so the first
                // order entries of residual are stale and must not be used.
                ReadResidual(ref r, residual, order);
                Predictors.RestoreFixedWide(dst, residual, order);
                break;
            }
            default:
            {
                int order = type - 31;
                for (int i = 0; i < order; i++)
                    dst[i] = r.ReadSigned64(bits);
                // Precision only serves to choose between int and wider sums, a choice this path
                // does not have.
                var (_, shift) = ReadLpcHeader(ref r, order);
                ReadResidual(ref r, residual, order);
                Predictors.RestoreLpcWide(dst, residual, _coefficients.AsSpan(0, order), shift);
                break;
            }
        }
        if (wasted != 0)
        {
            for (int i = 0; i < dst.Length; i++)
                dst[i] <<= wasted;
        }
    }
}
