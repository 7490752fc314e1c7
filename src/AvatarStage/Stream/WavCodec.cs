using System.Buffers.Binary;
using System.Text;

namespace AvatarStage.Stream;

/// <summary>
/// 16-bit PCM WAV files (RIFF WAVE with one PCM format chunk, a 44-byte header, little-endian) and the linear
/// resampling used before writing them. Pure; any thread.
/// </summary>
public static class WavCodec
{
    /// <summary>Bytes of the header before the samples.</summary>
    public const int HeaderBytes = 44;

    /// <summary>A whole WAV file of these interleaved values: each becomes the 16-bit integer of v × 32767, truncated toward zero.</summary>
    public static byte[] Encode(ReadOnlySpan<float> values, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        long dataLength = 2L * values.Length;
        if (dataLength > int.MaxValue - HeaderBytes) throw new ArgumentException($"{values.Length} values do not fit one WAV file", nameof(values));
        var file = new byte[HeaderBytes + dataLength];
        WriteHeader(file, channels, sampleRate, (int)dataLength);
        var data = file.AsSpan(HeaderBytes);
        for (int i = 0; i < values.Length; i++)
        {
            // Out-of-range values saturate rather than wrap around into loud clicks.
            float scaled = values[i] * 32767f;
            short s = scaled >= 32767f ? (short)32767 : scaled <= -32768f ? (short)-32768 : float.IsNaN(scaled) ? (short)0 : (short)scaled;
            BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], s);
        }
        return file;
    }

    /// <summary>Fills the 44-byte header at the start of <paramref name="header"/>.</summary>
    public static void WriteHeader(Span<byte> header, int channels, int sampleRate, int dataLength)
    {
        if (header.Length < HeaderBytes) throw new ArgumentException($"a header needs {HeaderBytes} bytes", nameof(header));
        WriteString(header, 0, "RIFF");
        WriteInt(header, 4, dataLength + 36);
        WriteString(header, 8, "WAVE");
        WriteString(header, 12, "fmt ");
        WriteInt(header, 16, 16);                       // format chunk size
        WriteShort(header, 20, 1);                      // PCM
        WriteShort(header, 22, (short)channels);
        WriteInt(header, 24, sampleRate);
        WriteInt(header, 28, sampleRate * channels * 2); // bytes per second
        WriteShort(header, 32, (short)(channels * 2));  // bytes per frame
        WriteShort(header, 34, 16);                     // bits per sample
        WriteString(header, 36, "data");
        WriteInt(header, 40, dataLength);
    }

    /// <summary>The text's UTF-8 bytes at <paramref name="offset"/>.</summary>
    public static void WriteString(Span<byte> header, int offset, string text) => Encoding.UTF8.GetBytes(text, header[offset..]);

    /// <summary>A 32-bit little-endian value at <paramref name="offset"/>.</summary>
    public static void WriteInt(Span<byte> header, int offset, int value) => BinaryPrimitives.WriteInt32LittleEndian(header[offset..], value);

    /// <summary>A 16-bit little-endian value at <paramref name="offset"/>.</summary>
    public static void WriteShort(Span<byte> header, int offset, short value) => BinaryPrimitives.WriteInt16LittleEndian(header[offset..], value);

    /// <summary>
    /// Frames of a resample to <paramref name="targetRate"/>: target × frames / source rate in single precision,
    /// rounded half to even, and at least one, since a clip cannot be empty.
    /// </summary>
    public static int ResampledFrames(int frames, int sourceRate, int targetRate)
    {
        float exact = (float)targetRate * frames / sourceRate;
        return (int)Math.Max(1f, MathF.Round(exact, MidpointRounding.ToEven));
    }

    /// <summary>
    /// Linear interpolation over the values taken as one flat sequence (interleaved channels are stretched as they
    /// are) into <paramref name="result"/>. With no source values the result is silence.
    /// </summary>
    public static void Stretch(ReadOnlySpan<float> source, Span<float> result)
    {
        int n = result.Length, length = source.Length;
        if (length == 0)
        {
            result.Clear();
            return;
        }
        for (int i = 0; i < n; i++)
        {
            float pos = (float)i / n * length;
            int j = (int)MathF.Floor(pos);
            result[i] = j < length - 1 ? source[j] + Math.Clamp(pos - j, 0f, 1f) * (source[j + 1] - source[j]) : source[length - 1];
        }
    }
}
