using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;
using System.Text.Json;
using static AvatarStage.Stream.StreamEntity;

namespace AvatarStage.Stream;

/// <summary>Receives one record read from the host's argument, with the base64 of its audio still undecoded.</summary>
public delegate void StreamRecordHandler(StreamAudioParams record, ReadOnlySpan<byte> audioBase64);

/// <summary>
/// Reads the argument of the stream host message: a JSON array of records (a lone record object counts as a batch
/// of one), keys matched exactly, unknown keys skipped, a number or boolean read as text where a text is expected.
/// The whole message is read before the first record is handed over: a message cut off, or one with an element
/// that is not a record or a field of the wrong type, hands over none. The audio's base64 is handed over as the
/// UTF-8 bytes of the message, so a record costs no string of its audio. Pure; any thread.
/// </summary>
public static class StreamRecordReader
{
    /// <summary>Bytes of one chunk: 1280 samples of 16-bit mono PCM, 80 ms at 16 kHz.</summary>
    public const int ChunkBytes = 2560;

    /// <summary>Samples of one chunk.</summary>
    public const int ChunkSamples = 1280;

    /// <summary>Longest argument read, in characters (about 18,000 records); a longer one is refused whole.</summary>
    public const int MaxMessageChars = 64 * 1024 * 1024;

    /// <summary>
    /// Reads <paramref name="json"/> and calls <paramref name="onRecord"/> for each record in array order. Throws
    /// <see cref="JsonException"/>, before any record is handed over, for text that is not JSON, not an array or
    /// object, or that holds an element that is not a record or a field of the wrong type.
    /// </summary>
    public static int Read(string json, StreamRecordHandler onRecord)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(onRecord);
        if (json.Length > MaxMessageChars) throw new JsonException($"message of {json.Length} characters is longer than {MaxMessageChars}");
        // One pooled buffer of the message's UTF-8: the records are handed over from it once the whole has been read.
        int length = Encoding.UTF8.GetByteCount(json);
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
        try
        {
            int written = Encoding.UTF8.GetBytes(json, utf8);
            return Read(utf8.AsSpan(0, written), onRecord);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    /// <inheritdoc cref="Read(string, StreamRecordHandler)"/>
    public static int Read(ReadOnlySpan<byte> utf8, StreamRecordHandler onRecord)
    {
        ArgumentNullException.ThrowIfNull(onRecord);
        var taken = new Taken();
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read()) throw new JsonException("empty message");
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                ReadElement(ref reader, 0, ref taken);
            }
            else if (reader.TokenType == JsonTokenType.StartArray)
            {
                for (int index = 0; ; index++)
                {
                    if (!reader.Read()) throw new JsonException("unterminated array");
                    if (reader.TokenType == JsonTokenType.EndArray) break;
                    ReadElement(ref reader, index, ref taken);
                }
            }
            else
            {
                throw new JsonException($"expected an array of records, found {reader.TokenType}");
            }
            if (reader.Read()) throw new JsonException($"unexpected {reader.TokenType} after the records");

            for (int i = 0; i < taken.Count; i++)
            {
                var r = taken.Items![i];
                onRecord(r.Record, r.Unescaped is { } own ? own : utf8.Slice(r.AudioStart, r.AudioLength));
            }
            return taken.Count;
        }
        finally
        {
            taken.Return();
        }
    }

    private readonly record struct TakenRecord(StreamAudioParams Record, int AudioStart, int AudioLength, byte[]? Unescaped);

    /// <summary>The records read so far, in a pooled array: none is handed over until the whole message has been read.</summary>
    private struct Taken
    {
        public TakenRecord[]? Items;
        public int Count;

        public void Add(TakenRecord record)
        {
            Items ??= ArrayPool<TakenRecord>.Shared.Rent(16);
            if (Count == Items.Length)
            {
                var grown = ArrayPool<TakenRecord>.Shared.Rent(2 * Count);
                Items.AsSpan(0, Count).CopyTo(grown);
                ArrayPool<TakenRecord>.Shared.Return(Items, clearArray: true);
                Items = grown;
            }
            Items[Count++] = record;
        }

        public readonly void Return()
        {
            if (Items is not null) ArrayPool<TakenRecord>.Shared.Return(Items, clearArray: true);
        }
    }

    private static void ReadElement(ref Utf8JsonReader reader, int index, ref Taken taken)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"element {index} is {Describe(reader.TokenType)}, not a record");
        var record = new StreamAudioParams();
        int audioStart = 0, audioLength = 0;
        byte[]? unescaped = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? key = null;
            if (reader.ValueTextEquals("id"u8)) key = "id";
            else if (reader.ValueTextEquals("sortId"u8)) key = "sortId";
            else if (reader.ValueTextEquals("text"u8)) key = "text";
            else if (reader.ValueTextEquals("audioData"u8)) key = "audioData";
            else if (reader.ValueTextEquals("isFinal"u8)) key = "isFinal";
            reader.Read();
            var token = reader.TokenType;
            switch (key)
            {
                case "id" when token == JsonTokenType.Number && reader.TryGetInt32(out int id):
                    record.id = id;
                    break;
                case "sortId" when token == JsonTokenType.Number && reader.TryGetInt32(out int sortId):
                    record.sortId = sortId;
                    break;
                case "text" when token is JsonTokenType.String:
                    record.text = reader.GetString();
                    break;
                case "text" when token is JsonTokenType.Number:
                    record.text = Encoding.UTF8.GetString(reader.ValueSpan);
                    break;
                case "text" when token is JsonTokenType.True or JsonTokenType.False:
                    record.text = token == JsonTokenType.True ? "true" : "false";
                    break;
                case "text" or "audioData" when token is JsonTokenType.Null:
                    if (key == "text") record.text = null;
                    else (audioStart, audioLength, unescaped) = (0, 0, null);
                    break;
                case "audioData" when token is JsonTokenType.String:
                    if (reader.ValueIsEscaped)
                    {
                        unescaped = Encoding.UTF8.GetBytes(reader.GetString()!);
                        audioLength = unescaped.Length;
                    }
                    else
                    {
                        unescaped = null;
                        audioStart = (int)reader.TokenStartIndex + 1; // past the opening quote
                        audioLength = reader.ValueSpan.Length;
                    }
                    break;
                case "isFinal" when token is JsonTokenType.True or JsonTokenType.False:
                    record.isFinal = token == JsonTokenType.True;
                    break;
                case null:
                    reader.Skip();
                    break;
                default:
                    throw new JsonException($"\"{key}\" of element {index} cannot be {Describe(token)}");
            }
        }
        taken.Add(new TakenRecord(record, audioStart, audioLength, unescaped));
    }

    // 1/32768 is a power of two, so multiplying gives exactly the quotient; eight samples at a time.
    private static void Convert16(ReadOnlySpan<byte> bytes, Span<float> samples)
    {
        const float scale = 1f / 32768;
        int i = 0;
        if (BitConverter.IsLittleEndian && Vector256.IsHardwareAccelerated)
        {
            var values = MemoryMarshal.Cast<byte, short>(bytes);
            var factor = Vector256.Create(scale);
            for (; i + 16 <= samples.Length; i += 16)
            {
                var (low, high) = Vector256.Widen(Vector256.Create<short>(values[i..]));
                (Vector256.ConvertToSingle(low) * factor).CopyTo(samples[i..]);
                (Vector256.ConvertToSingle(high) * factor).CopyTo(samples[(i + 8)..]);
            }
        }
        for (; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(2 * i)..]) * scale;
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    /// <summary>
    /// Decodes standard base64 (padding required, white space ignored) into <paramref name="scratch"/>, growing it
    /// when needed; returns the byte count. Throws <see cref="FormatException"/> for text that is not base64.
    /// </summary>
    public static int DecodeBase64(ReadOnlySpan<byte> base64, ref byte[] scratch)
    {
        if (base64.IsEmpty) return 0;
        int max = Base64.GetMaxDecodedFromUtf8Length(base64.Length);
        if (scratch.Length < max) scratch = new byte[Math.Max(max, ChunkBytes)];
        var status = Base64.DecodeFromUtf8(base64, scratch, out _, out int written);
        if (status == OperationStatus.Done) return written;
        // The exact rules and message of the framework's decoder, on the rare text the fast one refuses.
        var bytes = Convert.FromBase64String(Encoding.UTF8.GetString(base64));
        if (scratch.Length < bytes.Length) scratch = new byte[bytes.Length];
        bytes.CopyTo(scratch, 0);
        return bytes.Length;
    }

    /// <summary>
    /// Converts one chunk of PCM to samples: 16-bit values over 32768, 32-bit over 2147483648, little-endian.
    /// False, with 80 ms of silence, for a length other than one chunk; an empty input gives no samples.
    /// Throws <see cref="ArgumentException"/> "不支持的位深度" for another depth.
    /// </summary>
    public static bool TryConvert(ReadOnlySpan<byte> bytes, int bitsPerSample, out float[] samples) =>
        TryConvert(bytes, bitsPerSample, null, out samples);

    /// <summary>As <see cref="TryConvert(ReadOnlySpan{byte}, int, out float[])"/>, writing into <paramref name="reuse"/> when it is one chunk long.</summary>
    public static bool TryConvert(ReadOnlySpan<byte> bytes, int bitsPerSample, float[]? reuse, out float[] samples)
    {
        if (bytes.IsEmpty)
        {
            samples = [];
            return true;
        }
        int width = bitsPerSample / 8;
        if (bytes.Length != ChunkBytes || width == 0 || ChunkBytes % width != 0)
        {
            samples = reuse is { Length: ChunkSamples } ? reuse : new float[ChunkSamples];
            Array.Clear(samples);
            return false;
        }
        int n = ChunkBytes / width;
        samples = reuse is not null && reuse.Length == n ? reuse : new float[n];
        switch (bitsPerSample)
        {
            case 16:
                Convert16(bytes, samples);
                break;
            case 32:
                for (int i = 0; i < n; i++) samples[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(bytes[(4 * i)..]) / 2147483648.0);
                break;
            default:
                throw new ArgumentException("不支持的位深度", nameof(bitsPerSample));
        }
        return true;
    }
}
