using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using static AvatarStage.Stream.StreamEntity;

namespace AvatarStage.Stream;

/// <summary>
/// Receives one record read from the host's argument with its audio decoded from base64: <paramref name="hasAudio"/>
/// is false when its <c>audioData</c> is absent or empty, and <paramref name="badAudio"/> says why when it is not
/// base64 (<paramref name="pcm"/> is then empty).
/// </summary>
public delegate void StreamRecordHandler(StreamAudioParams record, bool hasAudio, ReadOnlySpan<byte> pcm, string? badAudio);

/// <summary>
/// Reads the argument of the stream host message: a JSON array of records (a lone record object counts as a batch
/// of one), keys matched exactly, unknown keys skipped, a number or boolean read as text where a text is expected.
/// The whole message is read before the first record is handed over: a message cut off, or one with an element
/// that is not a record or a field of the wrong type, hands over none. Each record's audio is decoded from base64 as
/// it is read, into one pooled buffer, so the message is read once and a record costs no string of its audio.
/// Pure; any thread.
/// </summary>
public static class StreamRecordReader
{
    /// <summary>Bytes of one chunk: 1280 samples of 16-bit mono PCM, 80 ms at 16 kHz.</summary>
    public const int ChunkBytes = StreamPcm.ChunkBytes;

    /// <summary>Samples of one chunk.</summary>
    public const int ChunkSamples = StreamPcm.ChunkSamples;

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
        using var window = new Utf8Window(json);
        var taken = new Taken(json.Length);
        try
        {
            Read(window, ref taken);
            return taken.HandOver(onRecord);
        }
        finally
        {
            taken.Return();
        }
    }

    private enum Phase { Start, InArray, Done }

    // The message is read through a window of its UTF-8, one whole element at a time: a long message then needs no
    // buffer of its full size, whose first fill would be most of the intake's time.
    private static void Read(Utf8Window window, ref Taken taken)
    {
        var options = new JsonReaderOptions { MaxDepth = 64 };
        var state = new JsonReaderState(options);
        var phase = Phase.Start;
        int index = 0;
        while (true)
        {
            var reader = new Utf8JsonReader(window.Pending, window.IsFinal, state);
            while (true)
            {
                var probe = reader;
                if (!probe.Read())
                {
                    if (!window.IsFinal) break;
                    if (phase == Phase.Done) return;
                    throw new JsonException(phase == Phase.Start ? "empty message" : "unterminated array");
                }
                var token = probe.TokenType;
                if (phase == Phase.Done) throw new JsonException($"unexpected {token} after the records");
                if (phase == Phase.Start && token == JsonTokenType.StartArray)
                {
                    phase = Phase.InArray;
                    reader = probe;
                    continue;
                }
                if (phase == Phase.Start && token != JsonTokenType.StartObject) throw new JsonException($"expected an array of records, found {token}");
                if (phase == Phase.InArray && token == JsonTokenType.EndArray)
                {
                    phase = Phase.Done;
                    reader = probe;
                    continue;
                }
                // One read of the element, taken only once the element is whole in the window.
                if (!ReadElement(ref probe, window.Pending, index, ref taken))
                {
                    if (window.IsFinal) throw new JsonException("unterminated element"); // a final block completes or throws
                    break;
                }
                index++;
                if (phase == Phase.Start) phase = Phase.Done; // a lone record
                reader = probe;
            }
            state = reader.CurrentState;
            window.Advance((int)reader.BytesConsumed);
            window.Fill();
        }
    }

    /// <summary>The message's UTF-8 from where reading stands to as far as it has been converted.</summary>
    private sealed class Utf8Window : IDisposable
    {
        private const int PieceChars = 128 * 1024;
        private readonly string _json;
        private readonly Encoder _encoder = Encoding.UTF8.GetEncoder(); // holds a surrogate pair split between pieces
        private byte[] _buffer;
        private int _start, _end, _chars;
        private bool _flushed;

        public Utf8Window(string json)
        {
            _json = json;
            _buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(Math.Min(PieceChars, json.Length)) + 4096);
            Fill();
        }

        public ReadOnlySpan<byte> Pending => _buffer.AsSpan(_start, _end - _start);

        public bool IsFinal => _flushed;

        public void Advance(int bytes) => _start += bytes;

        /// <summary>Converts the next piece; an element longer than a piece doubles the piece, so a long one costs linear time.</summary>
        public void Fill()
        {
            if (_flushed) return;
            int pending = _end - _start;
            int chars = Math.Min(Math.Max(PieceChars, pending), _json.Length - _chars);
            int need = pending + Encoding.UTF8.GetMaxByteCount(chars);
            if (need > _buffer.Length)
            {
                var grown = ArrayPool<byte>.Shared.Rent(Math.Max(need, 2 * _buffer.Length));
                Pending.CopyTo(grown);
                ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = grown;
            }
            else if (_start > 0)
            {
                Pending.CopyTo(_buffer);
            }
            _start = 0;
            _end = pending;
            bool last = _chars + chars == _json.Length;
            _encoder.Convert(_json.AsSpan(_chars, chars), _buffer.AsSpan(_end), last, out int used, out int written, out _);
            _chars += used;
            _end += written;
            _flushed = last;
        }

        public void Dispose() => ArrayPool<byte>.Shared.Return(_buffer);
    }

    private readonly record struct TakenRecord(StreamAudioParams Record, bool HasAudio, int PcmStart, int PcmLength, string? BadAudio);

    /// <summary>
    /// The records read so far and their decoded audio, in pooled buffers: none is handed over until the whole
    /// message has been read.
    /// </summary>
    private struct Taken(int messageLength)
    {
        private TakenRecord[]? _records;
        private int _count;
        private byte[]? _pcm;
        private int _pcmLength;

        public void Add(StreamAudioParams record, ReadOnlySpan<byte> base64)
        {
            int start = _pcmLength, length = 0;
            string? bad = null;
            if (!base64.IsEmpty)
            {
                // Base64 decodes to at most three quarters of its length; the message's length bounds them all.
                int max = Base64.GetMaxDecodedFromUtf8Length(base64.Length);
                if (_pcm is null || _pcm.Length - _pcmLength < max) Grow(max);
                try { length = Decode(base64, _pcm.AsSpan(_pcmLength)); }
                catch (FormatException e) { bad = e.Message; }
                _pcmLength += length;
            }
            if (_records is null || _count == _records.Length)
            {
                var grown = ArrayPool<TakenRecord>.Shared.Rent(Math.Max(16, 2 * _count));
                _records?.AsSpan(0, _count).CopyTo(grown);
                if (_records is not null) ArrayPool<TakenRecord>.Shared.Return(_records, clearArray: true);
                _records = grown;
            }
            _records[_count++] = new TakenRecord(record, !base64.IsEmpty, start, length, bad);
        }

        private void Grow(int need)
        {
            int size = Math.Max(_pcmLength + need, Math.Max(_pcm?.Length * 2 ?? 0, Math.Min(messageLength * 3 / 4 + 4, 64 * 1024 * 1024)));
            var grown = ArrayPool<byte>.Shared.Rent(size);
            _pcm?.AsSpan(0, _pcmLength).CopyTo(grown);
            if (_pcm is not null) ArrayPool<byte>.Shared.Return(_pcm);
            _pcm = grown;
        }

        public readonly int HandOver(StreamRecordHandler onRecord)
        {
            for (int i = 0; i < _count; i++)
            {
                var r = _records![i];
                onRecord(r.Record, r.HasAudio, r.PcmLength == 0 ? default : _pcm.AsSpan(r.PcmStart, r.PcmLength), r.BadAudio);
            }
            return _count;
        }

        public readonly void Return()
        {
            if (_records is not null) ArrayPool<TakenRecord>.Shared.Return(_records, clearArray: true);
            if (_pcm is not null) ArrayPool<byte>.Shared.Return(_pcm);
        }
    }

    // The reader stands on the element's first token; offsets are into utf8, the reader's input. False, with nothing
    // taken, when the input ends inside the element (the window holds only part of it).
    private static bool ReadElement(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, int index, ref Taken taken)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"element {index} is {Describe(reader.TokenType)}, not a record");
        var record = new StreamAudioParams();
        int audioStart = 0, audioLength = 0;
        byte[]? unescaped = null;
        while (true)
        {
            if (!reader.Read()) return false;
            if (reader.TokenType == JsonTokenType.EndObject) break;
            string? key = null;
            if (reader.ValueTextEquals("id"u8)) key = "id";
            else if (reader.ValueTextEquals("sortId"u8)) key = "sortId";
            else if (reader.ValueTextEquals("text"u8)) key = "text";
            else if (reader.ValueTextEquals("audioData"u8)) key = "audioData";
            else if (reader.ValueTextEquals("isFinal"u8)) key = "isFinal";
            if (!reader.Read()) return false;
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
                    if (!reader.TrySkip()) return false;
                    break;
                default:
                    throw new JsonException($"\"{key}\" of element {index} cannot be {Describe(token)}");
            }
        }
        taken.Add(record, unescaped is not null ? unescaped : utf8.Slice(audioStart, audioLength));
        return true;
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
        return Decode(base64, scratch);
    }

    // Into a destination of at least the decoded length's bound.
    private static int Decode(ReadOnlySpan<byte> base64, Span<byte> destination)
    {
        var status = Base64.DecodeFromUtf8(base64, destination, out _, out int written);
        if (status == OperationStatus.Done) return written;
        // The exact rules and message of the framework's decoder, on the rare text the fast one refuses.
        var bytes = Convert.FromBase64String(Encoding.UTF8.GetString(base64));
        bytes.CopyTo(destination);
        return bytes.Length;
    }
}
