namespace AvatarStage.Stream;

/// <summary>The records of streamed speech: what the host sends, what the intake decodes, and the ordering state.</summary>
public sealed class StreamEntity
{
    /// <summary>The host's array of records, read as the value of one key.</summary>
    public sealed class StreamAudioParamsWrapper
    {
        /// <summary>The records, in array order.</summary>
        public List<StreamAudioParams>? items;
    }

    /// <summary>One stream record as the host sends it.</summary>
    public sealed class StreamAudioParams
    {
        /// <summary>Stream id; a record with another id starts another stream.</summary>
        public int id;

        /// <summary>Sequence number within the stream, from 1.</summary>
        public int sortId;

        /// <summary>The text whose speech begins with this record's audio; empty on continuing records.</summary>
        public string? text;

        /// <summary>Base64 of 2560 bytes: 1280 samples of 16-bit little-endian mono PCM at 16 kHz.</summary>
        public string? audioData;

        /// <summary>True on the record that ends the stream.</summary>
        public bool isFinal;
    }

    /// <summary>A record after decoding.</summary>
    public sealed class StreamAudioSegment
    {
        /// <summary>Stream id.</summary>
        public int id;

        /// <summary>Sequence number within the stream.</summary>
        public int sortId;

        /// <summary>The record's text.</summary>
        public string? text;

        /// <summary>Samples from −1 to just below 1: 1280 for a chunk, none for an empty final record.</summary>
        public float[] pcmData = [];

        /// <summary>True on the record that ends the stream.</summary>
        public bool isFinal;

        /// <summary>16000.</summary>
        public int sampleRate;

        /// <summary>1.</summary>
        public int channels;
    }

    /// <summary>Ordering and accumulation state of one stream.</summary>
    public sealed class StreamBuffer
    {
        /// <summary>Stream id; −1 after a clear.</summary>
        public int streamId;

        /// <summary>The final record has been consumed in order.</summary>
        public bool isFinalSegmentReceived;

        /// <summary>Samples consumed in order and not yet cut into a clip.</summary>
        public List<float> accumulatedPcmData = new(1000);

        /// <summary>Segments received but not yet consumed, by sequence number.</summary>
        public Dictionary<int, StreamAudioSegment> pendingSegments = [];

        /// <summary>Sequence number to consume next; 1 for a new stream.</summary>
        public int nextExpectedSortId;

        /// <summary>Sequence number of the final record; 0 until it is consumed.</summary>
        public int finalSortId;

        /// <summary>Consumed records without text.</summary>
        public int NullTextSum;

        /// <summary>The last consumed record had no text.</summary>
        public bool lastisNull;

        /// <summary>One entry per clip cut: how many text entries lie in that clip or an earlier one.</summary>
        public Queue<int> LastSendWordsortID = new();
    }

    /// <summary>One text entry of the current stream, in consumption order.</summary>
    public sealed class AudioText
    {
        /// <summary>The record's text.</summary>
        public string? audioText;

        /// <summary>Where the text starts inside its clip, in seconds.</summary>
        public float SendingTime;

        /// <summary>The record's sequence number.</summary>
        public int sortId;

        /// <summary>The record's final flag.</summary>
        public bool isFinal;
    }
}

/// <summary>The state codes of the stream progress report. There is no code 2.</summary>
public enum StreamState
{
    /// <summary>A cancel interrupted a stream with unreported text entries.</summary>
    Stop = 0,
    /// <summary>A text entry reached its turn.</summary>
    Playing = 1,
    /// <summary>The stream finished playing, or was given up.</summary>
    Completed = 3,
    /// <summary>A new stream was opened.</summary>
    Loading = 4,
    /// <summary>Never sent.</summary>
    Error = 5,
}
