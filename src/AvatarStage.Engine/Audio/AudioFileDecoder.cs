using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using AvatarStage.Flac;

namespace AvatarStage.Engine.Audio;

/// <summary>Container formats the decoder knows; a declared type is only a hint, the bytes decide.</summary>
public enum AudioType
{
    /// <summary>Not known (left to sniffing).</summary>
    Unknown,
    /// <summary>RIFF WAVE with PCM or float samples.</summary>
    Wav,
    /// <summary>MPEG audio (MP3), with or without an ID3v2 tag.</summary>
    Mpeg,
    /// <summary>FLAC.</summary>
    Flac,
}

/// <summary>Audio data that is corrupt, truncated or of no known format; the message says what was found and where.</summary>
public sealed class AudioFormatException : Exception
{
    /// <summary>Creates the exception.</summary>
    public AudioFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Turns a whole file's bytes into a clip: FLAC, WAV (8/16/24/32-bit PCM, 32/64-bit float) or MP3, recognised by
/// their first bytes. Any thread; the clip it returns is for the caller to hand to the main thread.
/// </summary>
public static class AudioFileDecoder
{
    /// <summary>The format the bytes start with, or <see cref="AudioType.Unknown"/>.</summary>
    public static AudioType Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 4 && data[..4].SequenceEqual("fLaC"u8)) return AudioType.Flac;
        // A FLAC stream cut out of a longer one starts straight at a frame's sync code (an MPEG header cannot start
        // so: those bits are its reserved layer); the decoder checks the header that follows.
        if (data.Length >= 6 && data[0] == 0xFF && (data[1] & 0xFE) == 0xF8) return AudioType.Flac;
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioType.Wav;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8) && data[3] is >= 2 and <= 4) return AudioType.Mpeg;
        if (data.Length >= 4 && IsMpegFrameHeader(data)) return AudioType.Mpeg;
        return AudioType.Unknown;
    }

    private static bool IsMpegFrameHeader(ReadOnlySpan<byte> h)
    {
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return false; // 11-bit frame sync
        int version = (h[1] >> 3) & 3, layer = (h[1] >> 1) & 3;
        int bitrate = h[2] >> 4, rate = (h[2] >> 2) & 3;
        return version != 1 && layer != 0 && bitrate != 0 && bitrate != 15 && rate != 3;
    }

    /// <summary>
    /// Default limit on decoded samples across all channels: 64 Mi, 256 MiB as floats, over 11 minutes of 48 kHz
    /// stereo. A small compressed file can describe far more audio than that.
    /// </summary>
    public const long DefaultMaxSamples = FlacDecoder.DefaultMaxSamples;

    /// <summary>
    /// Decodes the bytes into a fixed clip named <paramref name="name"/>; throws <see cref="AudioFormatException"/> for
    /// anything else, and for audio of more than <paramref name="maxSamples"/> samples (all channels together), found
    /// before their room is allocated. <paramref name="cancel"/> stops a decode in progress.
    /// </summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name, long maxSamples = DefaultMaxSamples, CancellationToken cancel = default) =>
        Decode(data, name, maxSamples, cancel, warn: null);

    /// <summary>
    /// As <see cref="Decode(ReadOnlySpan{byte}, string, long, CancellationToken)"/>; a file that plays though something
    /// in it was wrong (faulty FLAC metadata, say) is told to <paramref name="warn"/> once, in one line naming the clip.
    /// </summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name, long maxSamples, CancellationToken cancel, Action<string>? warn) =>
        Decode(data, name, maxSamples, cancel, warn, admit: null);

    /// <summary>
    /// <paramref name="admit"/>, when given, is asked before a FLAC decode holds more samples than it has admitted so
    /// far (the total it would hold then); false refuses the clip. So a budget counts the samples that decode, whatever
    /// the header said would.
    /// </summary>
    internal static AudioClip Decode(ReadOnlySpan<byte> data, string name, long maxSamples, CancellationToken cancel,
        Action<string>? warn, Func<long, bool>? admit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSamples);
        cancel.ThrowIfCancellationRequested();
        return Sniff(data) switch
        {
            AudioType.Flac => DecodeFlac(data, name, maxSamples, cancel, warn, admit),
            AudioType.Wav => DecodeWav(data, name, maxSamples, cancel),
            AudioType.Mpeg => DecodeMpeg(data.ToArray(), name, maxSamples, cancel),
            _ => throw new AudioFormatException($"not audio: found {Describe(data)} at 0 (expected FLAC, WAV or MP3)"),
        };
    }

    /// <summary>
    /// Compiles the decoders before the first clip needs them; a fresh process otherwise spends about 40 ms of the
    /// first voice segment's decode in the JIT. Call once at start-up, off the main thread:
    /// <c>_ = Task.Run(AudioFileDecoder.WarmUp);</c>. Any thread.
    /// </summary>
    public static void WarmUp()
    {
        FlacDecoder.WarmUp();
        // Then a clip's own path, the streaming decode into the clip's samples, on the decoder's built-in file.
        using var file = typeof(FlacDecoder).Assembly.GetManifestResourceStream("WarmUp.stereo.flac");
        if (file is null)
        {
            AudioClip.FromInterleaved("warm-up", new float[2 * 1024], 2, 22050).Release();
            return;
        }
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        Decode(bytes, "warm-up").Release();
    }

    /// <summary>The first bytes as text when printable, else in hex.</summary>
    internal static string Describe(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return "no data";
        var head = data[..Math.Min(4, data.Length)];
        foreach (var b in head)
        {
            if (b < 0x20 || b > 0x7E) return Convert.ToHexString(head);
        }
        return "'" + Encoding.ASCII.GetString(head) + "'";
    }

    private static unsafe AudioClip DecodeFlac(ReadOnlySpan<byte> data, string name, long maxSamples, CancellationToken cancel,
        Action<string>? warn, Func<long, bool>? admit)
    {
        float[] samples;
        int count;
        FlacMetadata metadata;
        fixed (byte* bytes = data)
        {
            using var input = new UnmanagedMemoryStream(bytes, data.Length);
            try
            {
                using var reader = new FlacStreamReader(input, leaveOpen: true);
                metadata = reader.Metadata;
                var info = reader.StreamInfo;
                // FLAC may declare 1 to 1,048,575 Hz: a rate no clip plays is refused from the header, before the decode.
                if (!IsClipRate(info.SampleRate)) throw new AudioFormatException($"FLAC: sample rate {info.SampleRate} Hz in STREAMINFO (a clip plays {MinRate} to {MaxRate} Hz)");
                // A declared total over the limit can only end in failure, so it fails before a frame is decoded.
                long declared = info.TotalSamples * info.Channels;
                if (declared > maxSamples)
                    throw new AudioFormatException($"FLAC: STREAMINFO declares {info.TotalSamples} samples per channel, {declared} in all, over the limit of {maxSamples} decoded samples");
                (samples, count) = ReadAll(reader, data.Length, maxSamples, cancel, admit);
            }
            catch (FlacFormatException e) { throw new AudioFormatException("FLAC: " + e.Message, e); }
        }
        if (count == 0) throw new AudioFormatException("FLAC: the stream holds no samples");
        if (warn is not null && metadata.Warnings.Count > 0)
            warn($"FLAC {name}: plays, though {string.Join("; ", metadata.Warnings)}");
        return AudioClip.FromInterleaved(name, samples.AsSpan(0, count), metadata.StreamInfo.Channels, metadata.StreamInfo.SampleRate);
    }

    // Decodes into an array that grows with what decodes, never past the limit; what a budget has not admitted is
    // never allocated. A declared total (already checked against the limit) sizes it at once: growing a bomb's
    // samples by doubling from what its few bytes suggest held up to twice the clip while it copied.
    private static (float[] Samples, int Count) ReadAll(FlacStreamReader reader, long audioBytes, long maxSamples,
        CancellationToken cancel, Func<long, bool>? admit)
    {
        var info = reader.StreamInfo;
        int channels = info.Channels;
        long max = Math.Min(maxSamples, Array.MaxLength) / channels * channels;
        long declared = info.TotalSamples * channels;
        long first = declared != 0 ? declared : audioBytes * 2 + 2048;
        var samples = new float[Grant(Math.Max(channels, Math.Min(first, max)) / channels * channels, 0)];
        int count = 0;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            if (count == samples.Length)
            {
                if (reader.ReadFrame() == 0) break;
                if (samples.Length >= max) throw new AudioFormatException($"FLAC: decoded audio exceeds the limit of {maxSamples} samples (all channels)");
                long grown = Math.Min(Math.Max(samples.Length * 2L, 16384), max) / channels * channels;
                Array.Resize(ref samples, Grant(grown, samples.Length));
            }
            int n = reader.Read(samples.AsSpan(count));
            if (n == 0) break;
            count += n;
        }
        return (samples, count);

        int Grant(long size, int current)
        {
            if (admit is null || admit(size)) return (int)size;
            // A smaller step may still fit where doubling does not.
            long step = Math.Min(current + Math.Max(65536L * channels, current / 8), size) / channels * channels;
            if (step > current && admit(step)) return (int)step;
            throw new AudioFormatException($"FLAC: decoded audio of more than {current} samples refused: the budget of decoded samples has no more room");
        }
    }

    private static AudioClip DecodeWav(ReadOnlySpan<byte> data, string name, long maxSamples, CancellationToken cancel)
    {
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) ThrowWav($"'fmt ' chunk of {size} bytes at {pos} is too short");
                var f = data.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE && size >= 40 && body + 26 <= data.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2)); // extensible: sub-format GUID starts with the tag
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) ThrowWav($"'data' chunk at {pos} comes before any 'fmt ' chunk");
                long available = data.Length - body;
                // 0 and 0xFFFFFFFF are what writers that could not seek back leave: take the rest of the file.
                long length = size is 0 or uint.MaxValue ? available : size;
                if (length > available) ThrowWav($"'data' chunk at {pos} declares {size} bytes but only {available} follow (truncated)");
                return WavSamples(data.Slice(body, (int)length), name, format, channels, rate, bits, blockAlign, maxSamples, cancel);
            }
            long next = body + (long)size + (size & 1); // chunks are padded to even length
            if (next > data.Length + 1L) // a missing pad byte at the very end is forgiven
                ThrowWav($"{Describe(id)} chunk at {pos} declares {size} bytes but only {data.Length - body} follow (truncated)");
            pos = (int)next;
        }
        ThrowWav(haveFormat ? "no 'data' chunk" : "no 'fmt ' chunk");
        return null;
    }

    private static AudioClip WavSamples(ReadOnlySpan<byte> d, string name, int format, int channels, int rate, int bits, int blockAlign,
        long maxSamples, CancellationToken cancel)
    {
        if (channels is < 1 or > 16) ThrowWav($"{channels} channels");
        if (!IsClipRate(rate)) ThrowWav($"sample rate {rate} Hz");
        bool pcm = format == 1, ieee = format == 3;
        if (!(pcm && bits is 8 or 16 or 24 or 32) && !(ieee && bits is 32 or 64))
            ThrowWav($"format tag {format} with {bits} bits per sample (PCM 8/16/24/32 or float 32/64 only)");
        int bytes = bits / 8;
        if (blockAlign != bytes * channels) ThrowWav($"block align {blockAlign} for {channels} channels of {bits} bits");
        int frames = d.Length / blockAlign;
        if (frames == 0) ThrowWav("the 'data' chunk holds no whole sample frame");
        if ((long)frames * channels > maxSamples) ThrowWav($"{(long)frames * channels} samples exceed the limit of {maxSamples} decoded samples");
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            if ((i & 0xFFFF) == 0) cancel.ThrowIfCancellationRequested();
            var s = d.Slice(i * bytes, bytes);
            samples[i] = (pcm, bits) switch
            {
                (true, 8) => (s[0] - 128) / 128f,
                (true, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (true, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                (true, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (false, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return AudioClip.FromInterleaved(name, samples, channels, rate);
    }

    private static AudioClip DecodeMpeg(byte[] data, string name, long maxSamples, CancellationToken cancel)
    {
        try
        {
            using var file = new NLayer.MpegFile(new MemoryStream(data, writable: false));
            int channels = file.Channels, rate = file.SampleRate;
            if (channels < 1 || !IsClipRate(rate)) throw new AudioFormatException($"MP3: {channels} channels at {rate} Hz");
            // Sized by what decodes, not by the input: random bytes behind a tag hold no audio at all.
            var all = new float[Math.Min(64 * 1024, maxSamples)];
            int count = 0;
            var buffer = new float[8192 * channels];
            int read;
            while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                long needed = (long)count + read;
                if (needed > maxSamples) throw new AudioFormatException($"MP3: decoded audio exceeds the limit of {maxSamples} samples (all channels)");
                if (needed > all.Length) Array.Resize(ref all, (int)Math.Min(Math.Max(needed, all.Length * 2L), Math.Min(maxSamples, Array.MaxLength)));
                buffer.AsSpan(0, read).CopyTo(all.AsSpan(count));
                count += read;
            }
            int whole = count / channels * channels;
            if (whole == 0) throw new AudioFormatException("MP3: no audio frame could be decoded");
            return AudioClip.FromInterleaved(name, all.AsSpan(0, whole), channels, rate);
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or EndOfStreamException or InvalidOperationException)
        {
            throw new AudioFormatException("MP3: " + e.Message, e);
        }
    }

    // The rates a clip takes (AudioClip.Create refuses others as a caller's mistake, which bad data is not).
    private const int MinRate = 1000, MaxRate = 384_000;

    private static bool IsClipRate(int rate) => rate is >= MinRate and <= MaxRate;

    [DoesNotReturn]
    private static void ThrowWav(string what) => throw new AudioFormatException("WAV: " + what);
}
