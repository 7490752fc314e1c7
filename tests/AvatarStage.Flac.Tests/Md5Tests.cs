/*
 * Checks the incremental MD5 against published digests and the platform's hash. Most tests go
 * through Hash, which cuts the data into pieces of given sizes, appends them in turn and finishes
 * once. The digest must depend only on the bytes and not on the cuts, and finishing must leave the
 * object ready for a new message.
 */
using System.Security.Cryptography;
using System.Text;
using AvatarStage.Flac.Decoding;

namespace AvatarStage.Flac.Tests;

/// <summary>Our MD5 against RFC 1321's test suite and the platform's hash, fed whole and in ragged pieces.</summary>
public sealed class Md5Tests
{
    /// <summary>
    /// A piece of int.MaxValue passes each text in one call. The empty text skips the loop, so
    /// Finish runs with nothing appended.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Rfc_1321_test_suite(string text, string digest) =>
        Assert.Equal(digest, Hash(Encoding.ASCII.GetBytes(text), [int.MaxValue]));

    [Theory]
    [InlineData(55)] // padding fits the last block
    [InlineData(56)] // padding needs a second block
    [InlineData(64)]
    [InlineData(100_003)]
    public void Matches_the_platform_hash_whatever_the_pieces(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        string expected = Convert.ToHexStringLower(MD5.HashData(data));
        Assert.Equal(expected, Hash(data, [int.MaxValue]));
        // 1 and 63 together fill one 64-byte block, 64 is a block by itself, 65 spills over by one
        // byte, and 0 must change nothing.
        Assert.Equal(expected, Hash(data, [1, 63, 64, 65, 7, 0, 128]));
    }

    [Fact]
    public void Finish_starts_over()
    {
        var md5 = new Md5();
        Span<byte> hash = stackalloc byte[16];
        md5.Append("junk"u8);
        md5.Finish(hash);
        // The second digest must be that of "abc" alone; anything left from "junk" would change
        // it.
        md5.Append("abc"u8);
        md5.Finish(hash);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Convert.ToHexStringLower(hash));
    }

    // Appends in pieces of the given sizes, cycling, until the data runs out.
    private static string Hash(byte[] data, int[] pieces)
    {
        var md5 = new Md5();
        // A piece of 0 moves i but not at, so the list needs at least one positive size for the
        // loop to end.
        for (int at = 0, i = 0; at < data.Length; i++)
        {
            int n = (int)Math.Min((long)pieces[i % pieces.Length], data.Length - at);
            md5.Append(data.AsSpan(at, n));
            at += n;
        }
        var hash = new byte[16];
        md5.Finish(hash);
        return Convert.ToHexStringLower(hash);
    }
}
