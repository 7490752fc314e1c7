/*
 * Hashes a byte stream that arrives in pieces of any length. Append passes whole 64-byte blocks to
 * Blocks straight from the caller's span and keeps the remainder in _pending; Finish pads that
 * remainder, hashes it and writes the digest. The four state words carry the chain from one Blocks
 * call to the next, so pieces must be appended in stream order. Between calls _pendingCount stays
 * within 0..63. FrameSequence appends each frame's packed samples here and compares the digest
 * with the one in STREAMINFO at the end.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace AvatarStage.Flac.Decoding;

/// <summary>
/// Incremental MD5 (RFC 1321) of the decoded samples. Our own rather than the platform's: the platform hash loads
/// and initialises a crypto library on first use, which cost a short clip's check more than its decoding.
/// </summary>
internal sealed class Md5
{
    private uint _a = 0x67452301, _b = 0xefcdab89, _c = 0x98badcfe, _d = 0x10325476;
    /// <summary>
    /// Only the first _pendingCount bytes mean anything; what lies behind them is left over from
    /// earlier blocks.
    /// </summary>
    private readonly byte[] _pending = new byte[64];
    private int _pendingCount;
    /// <summary>
    /// Counts bytes as they are appended, including those still waiting in _pending, because the
    /// padding must state the length of the whole message.
    /// </summary>
    private ulong _length;

    /// <summary>
    /// With 60 bytes pending, an append of 100 takes 4 to complete the block, hashes 64 more in
    /// place and leaves 32 pending.
    /// </summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        _length += (ulong)data.Length;
        if (_pendingCount > 0)
        {
            int take = Math.Min(64 - _pendingCount, data.Length);
            data[..take].CopyTo(_pending.AsSpan(_pendingCount));
            _pendingCount += take;
            data = data[take..];
            // The data is used up here and the block is still short; going on would set
            // _pendingCount to 0 and lose the bytes gathered so far.
            if (_pendingCount < 64) return;
            Blocks(_pending);
            _pendingCount = 0;
        }
        // Clearing the low six bits rounds down to a multiple of 64: 200 becomes 192, and the last
        // 8 bytes wait for the next call.
        int whole = data.Length & ~63;
        if (whole > 0) Blocks(data[..whole]);
        data[whole..].CopyTo(_pending);
        _pendingCount = data.Length - whole;
    }

    /// <summary>Writes the 16-byte digest and starts over.</summary>
    public void Finish(Span<byte> hash)
    {
        ulong bits = _length * 8;
        // Room for two blocks, the most that padding can need.
        Span<byte> tail = stackalloc byte[128];
        tail.Clear();
        _pending.AsSpan(0, _pendingCount).CopyTo(tail);
        tail[_pendingCount] = 0x80;
        // The 0x80 byte and the 8-byte length must fit behind the data: 55 pending bytes fill
        // exactly one block (55 + 1 + 8), while 56 need a second.
        int size = _pendingCount < 56 ? 64 : 128;
        BinaryPrimitives.WriteUInt64LittleEndian(tail[(size - 8)..], bits);
        Blocks(tail[..size]);
        // MD5 writes its state words least significant byte first, whatever the machine's own
        // order; the caller's span must hold 16 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(hash, _a);
        BinaryPrimitives.WriteUInt32LittleEndian(hash[4..], _b);
        BinaryPrimitives.WriteUInt32LittleEndian(hash[8..], _c);
        BinaryPrimitives.WriteUInt32LittleEndian(hash[12..], _d);
        (_a, _b, _c, _d, _pendingCount, _length) = (0x67452301, 0xefcdab89, 0x98badcfe, 0x10325476, 0, 0);
    }

    // The 64 steps written out (RFC 1321 §3.4): the round functions and rotations are constants, so each step is a
    // handful of instructions with no table lookups. Streaming decode of subset file 01: 3.9–4.0 ms written out,
    // 4.8–4.9 ms as the usual loop over tables of constants and shifts.
    private void Blocks(ReadOnlySpan<byte> data)
    {
        // The state is worked on in locals and stored back once after the last block. The data's
        // length must be a multiple of 64, or the last Slice throws.
        uint a = _a, b = _b, c = _c, d = _d;
        for (int at = 0; at < data.Length; at += 64)
        {
            var x = MemoryMarshal.Cast<byte, uint>(data.Slice(at, 64));
            uint x0 = Le(x[0]), x1 = Le(x[1]), x2 = Le(x[2]), x3 = Le(x[3]), x4 = Le(x[4]), x5 = Le(x[5]), x6 = Le(x[6]), x7 = Le(x[7]);
            uint x8 = Le(x[8]), x9 = Le(x[9]), x10 = Le(x[10]), x11 = Le(x[11]), x12 = Le(x[12]), x13 = Le(x[13]), x14 = Le(x[14]), x15 = Le(x[15]);
            uint aa = a, bb = b, cc = c, dd = d;

            // The four variables take turns as the target (a, d, c, b), and each step reads the
            // one just written, so steps cannot be reordered. This round takes the message words
            // in order.
            a = F(a, b, c, d, x0, 0xd76aa478, 7); d = F(d, a, b, c, x1, 0xe8c7b756, 12); c = F(c, d, a, b, x2, 0x242070db, 17); b = F(b, c, d, a, x3, 0xc1bdceee, 22);
            a = F(a, b, c, d, x4, 0xf57c0faf, 7); d = F(d, a, b, c, x5, 0x4787c62a, 12); c = F(c, d, a, b, x6, 0xa8304613, 17); b = F(b, c, d, a, x7, 0xfd469501, 22);
            a = F(a, b, c, d, x8, 0x698098d8, 7); d = F(d, a, b, c, x9, 0x8b44f7af, 12); c = F(c, d, a, b, x10, 0xffff5bb1, 17); b = F(b, c, d, a, x11, 0x895cd7be, 22);
            a = F(a, b, c, d, x12, 0x6b901122, 7); d = F(d, a, b, c, x13, 0xfd987193, 12); c = F(c, d, a, b, x14, 0xa679438e, 17); b = F(b, c, d, a, x15, 0x49b40821, 22);

            // The second round starts at word 1 and moves on by 5 modulo 16: 1, 6, 11, 0, 5 and so
            // on.
            a = G(a, b, c, d, x1, 0xf61e2562, 5); d = G(d, a, b, c, x6, 0xc040b340, 9); c = G(c, d, a, b, x11, 0x265e5a51, 14); b = G(b, c, d, a, x0, 0xe9b6c7aa, 20);
            a = G(a, b, c, d, x5, 0xd62f105d, 5); d = G(d, a, b, c, x10, 0x02441453, 9); c = G(c, d, a, b, x15, 0xd8a1e681, 14); b = G(b, c, d, a, x4, 0xe7d3fbc8, 20);
            a = G(a, b, c, d, x9, 0x21e1cde6, 5); d = G(d, a, b, c, x14, 0xc33707d6, 9); c = G(c, d, a, b, x3, 0xf4d50d87, 14); b = G(b, c, d, a, x8, 0x455a14ed, 20);
            a = G(a, b, c, d, x13, 0xa9e3e905, 5); d = G(d, a, b, c, x2, 0xfcefa3f8, 9); c = G(c, d, a, b, x7, 0x676f02d9, 14); b = G(b, c, d, a, x12, 0x8d2a4c8a, 20);

            // The third round starts at word 5 and moves on by 3 modulo 16: 5, 8, 11, 14, 1.
            a = H(a, b, c, d, x5, 0xfffa3942, 4); d = H(d, a, b, c, x8, 0x8771f681, 11); c = H(c, d, a, b, x11, 0x6d9d6122, 16); b = H(b, c, d, a, x14, 0xfde5380c, 23);
            a = H(a, b, c, d, x1, 0xa4beea44, 4); d = H(d, a, b, c, x4, 0x4bdecfa9, 11); c = H(c, d, a, b, x7, 0xf6bb4b60, 16); b = H(b, c, d, a, x10, 0xbebfbc70, 23);
            a = H(a, b, c, d, x13, 0x289b7ec6, 4); d = H(d, a, b, c, x0, 0xeaa127fa, 11); c = H(c, d, a, b, x3, 0xd4ef3085, 16); b = H(b, c, d, a, x6, 0x04881d05, 23);
            a = H(a, b, c, d, x9, 0xd9d4d039, 4); d = H(d, a, b, c, x12, 0xe6db99e5, 11); c = H(c, d, a, b, x15, 0x1fa27cf8, 16); b = H(b, c, d, a, x2, 0xc4ac5665, 23);

            // The fourth round starts at word 0 and moves on by 7 modulo 16: 0, 7, 14, 5, 12.
            a = I(a, b, c, d, x0, 0xf4292244, 6); d = I(d, a, b, c, x7, 0x432aff97, 10); c = I(c, d, a, b, x14, 0xab9423a7, 15); b = I(b, c, d, a, x5, 0xfc93a039, 21);
            a = I(a, b, c, d, x12, 0x655b59c3, 6); d = I(d, a, b, c, x3, 0x8f0ccc92, 10); c = I(c, d, a, b, x10, 0xffeff47d, 15); b = I(b, c, d, a, x1, 0x85845dd1, 21);
            a = I(a, b, c, d, x8, 0x6fa87e4f, 6); d = I(d, a, b, c, x15, 0xfe2ce6e0, 10); c = I(c, d, a, b, x6, 0xa3014314, 15); b = I(b, c, d, a, x13, 0x4e0811a1, 21);
            a = I(a, b, c, d, x4, 0xf7537e82, 6); d = I(d, a, b, c, x11, 0xbd3af235, 10); c = I(c, d, a, b, x2, 0x2ad7d2bb, 15); b = I(b, c, d, a, x9, 0xeb86d391, 21);

            // Adding the state from before the block chains it to all the blocks ahead of it.
            a += aa; b += bb; c += cc; d += dd;
        }
        (_a, _b, _c, _d) = (a, b, c, d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Le(uint v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    // Each step waits on the one before through b only: the message word, the constant and the terms in c and d are
    // added first, so the chain from b is as short as the round function allows.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint F(uint a, uint b, uint c, uint d, uint x, uint t, int s) => b + BitOperations.RotateLeft(a + x + t + (d ^ (b & (c ^ d))), s);

    /// <summary>
    /// c &amp; ~d and b &amp; d never have the same bit set, so adding them equals OR-ing them, and
    /// the half without b can be summed early.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint G(uint a, uint b, uint c, uint d, uint x, uint t, int s) => b + BitOperations.RotateLeft(a + x + t + (c & ~d) + (b & d), s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint H(uint a, uint b, uint c, uint d, uint x, uint t, int s) => b + BitOperations.RotateLeft(a + x + t + (b ^ (c ^ d)), s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint I(uint a, uint b, uint c, uint d, uint x, uint t, int s) => b + BitOperations.RotateLeft(a + x + t + (c ^ (b | ~d)), s);
}
