using System.Buffers;
using AvatarStage.Flac.Decoding;

namespace AvatarStage.Flac;

/// <summary>
/// Decodes a FLAC stream frame by frame as its bytes arrive, for streamed clips. The metadata is
/// read by the constructor; <see cref="Read(Span{float})"/> then hands out interleaved samples.
/// One thread at a time (normally the audio decode thread). After the last frame the declared
/// total and the MD5 are checked, so a corrupt stream throws <see cref="FlacFormatException"/>
/// from the read that reaches its end, never returns silently.
/// </summary>
public sealed class FlacStreamReader : IDisposable
{
    private readonly Stream _stream;
    private readonly bool _leaveOpen;
    private readonly string? _onlyTag;
    private readonly FrameSequence _sequence;
    private readonly int _lookahead;
    private byte[] _buffer;
    private int _start;
    private int _end;
    private long _bufferOffset;
    private bool _eof;
    private bool _finished;
    private int _frameOffset;
    private int _frameRemaining;

    /// <summary>Reads the metadata from <paramref name="stream"/>; throws <see cref="FlacFormatException"/> if it is not FLAC.</summary>
    public FlacStreamReader(Stream stream, bool leaveOpen = false)
        : this(stream, leaveOpen, onlyTag: null)
    {
    }

    /// <summary>
    /// <paramref name="onlyTag"/> set, only STREAMINFO and that one tag are read, and every other metadata block is
    /// skipped unread (empty: the tags too), so that checking a file costs the same memory whatever its metadata weighs.
    /// </summary>
    internal FlacStreamReader(Stream stream, bool leaveOpen, string? onlyTag)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
        _leaveOpen = leaveOpen;
        _onlyTag = onlyTag;
        // Pooled, as are the decoder's own buffers: a process that checks many short clips one after another then
        // reuses the same warm pages instead of faulting in fresh ones for every file.
        _buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        Metadata = ReadMetadata();
        var info = Metadata.StreamInfo;
        _lookahead = info.MaxFrameSize != 0
            ? info.MaxFrameSize + 64
            : FrameDecoder.MaxFrameBytes(info.MaxBlockSize, info.Channels);
        _sequence = new FrameSequence(Metadata);
    }

    /// <summary>Everything the metadata blocks said.</summary>
    public FlacMetadata Metadata { get; }

    /// <summary>The STREAMINFO block.</summary>
    public FlacStreamInfo StreamInfo => Metadata.StreamInfo;

    /// <summary>VORBIS_COMMENT fields in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Tags => Metadata.Tags;

    /// <summary>Samples per channel handed out so far.</summary>
    public long SamplePosition { get; private set; }

    /// <summary>
    /// Fills <paramref name="destination"/> with whole interleaved sample frames scaled to [-1, 1);
    /// returns the number of floats written, 0 at the end of the stream.
    /// </summary>
    public int Read(Span<float> destination) => Read<float, FloatOutput>(destination);

    /// <summary>Integer variant of <see cref="Read(Span{float})"/>, at the stream's bit depth.</summary>
    public int Read(Span<int> destination) => Read<int, Int32Output>(destination);

    /// <summary>
    /// Decodes the next frame and returns its block size (samples per channel), or 0 at the end.
    /// The samples are then available through <see cref="Read(Span{float})"/> without further decoding.
    /// </summary>
    public int ReadFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_frameRemaining == 0 && !DecodeFrame())
            return 0;
        return _frameRemaining;
    }

    /// <summary>Decodes and checks every frame left without handing out their samples (a check of the stream).</summary>
    internal void DecodeToEnd()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SamplePosition += _frameRemaining;
        _frameRemaining = 0;
        while (DecodeFrame())
        {
            SamplePosition += _frameRemaining;
            _frameRemaining = 0;
        }
    }

    private int Read<T, TOut>(Span<T> destination)
        where T : unmanaged
        where TOut : ISampleOutput<T>
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int channels = StreamInfo.Channels;
        if (destination.Length < channels)
            throw new ArgumentOutOfRangeException(nameof(destination), "room for at least one sample per channel is needed");
        int written = 0;
        while (destination.Length - written >= channels)
        {
            if (_frameRemaining == 0 && !DecodeFrame())
                break;
            int take = Math.Min(_frameRemaining, (destination.Length - written) / channels);
            TOut.Write(_sequence.Frame, destination[written..], _frameOffset, take);
            written += take * channels;
            _frameOffset += take;
            _frameRemaining -= take;
            SamplePosition += take;
        }
        return written;
    }

    private bool DecodeFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_finished)
            return false;
        while (true)
        {
            Fill(_lookahead);
            long offset = _bufferOffset + _start;
            bool extra = _sequence.PastDeclared;
            if (_start == _end)
                return Finish(offset);
            try
            {
                _start += _sequence.DecodeNext(_buffer.AsSpan(_start, _end - _start), offset);
                _frameOffset = 0;
                _frameRemaining = _sequence.Frame.BlockSize;
                return true;
            }
            catch (FlacFormatException e) when (e.IsTruncation && !_eof)
            {
                // The frame is longer than what is buffered: buffer more and decode it again.
                Fill(Math.Max(_end - _start, 4096) * 2);
            }
            catch (FlacFormatException) when (extra)
            {
                return Finish(offset); // past the declared total, what is not a frame is not audio
            }
        }
    }

    private bool Finish(long offset)
    {
        _finished = true;
        _sequence.Finish(offset);
        return false;
    }

    /// <summary>Buffers at least <paramref name="count"/> bytes unless the stream ends first.</summary>
    private void Fill(int count)
    {
        if (_end - _start >= count || _eof)
            return;
        if (count > _buffer.Length)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(count, _buffer.Length * 2));
            _buffer.AsSpan(_start, _end - _start).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = bigger;
        }
        else if (_start > 0)
        {
            _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
        }
        _bufferOffset += _start;
        _end -= _start;
        _start = 0;
        while (_end < count || _end < _buffer.Length / 2)
        {
            int n = _stream.Read(_buffer, _end, _buffer.Length - _end);
            if (n == 0)
            {
                _eof = true;
                break;
            }
            _end += n;
        }
    }

    private void Skip(long count)
    {
        long target = Position + count;
        int inBuffer = (int)Math.Min(count, _end - _start);
        _start += inBuffer;
        long rest = count - inBuffer;
        if (rest == 0)
            return;
        if (_stream.CanSeek)
        {
            long left = _stream.Length - _stream.Position;
            if (left < rest)
                Throw.Truncated("a skipped metadata block", _bufferOffset + _end + left);
            _stream.Seek(rest, SeekOrigin.Current);
        }
        else
        {
            while (rest > 0)
            {
                int n = _stream.Read(_buffer, 0, (int)Math.Min(rest, _buffer.Length));
                if (n == 0)
                    Throw.Truncated("a skipped metadata block", target - rest);
                rest -= n;
            }
        }
        _bufferOffset = target;
        _start = _end = 0;
    }

    // The message is made only for a block cut short: formatting it for every block pulled the string pool and its
    // random seed into the start of every check.
    private ReadOnlySpan<byte> TakeBlock(int type, int length)
    {
        Fill(length);
        if (_end - _start < length)
            Throw.Truncated($"metadata block type {type} of {length} bytes", _bufferOffset + _end);
        return Take(length, "");
    }

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        Fill(count);
        if (_end - _start < count)
            Throw.Truncated(what, _bufferOffset + _end);
        var span = _buffer.AsSpan(_start, count);
        _start += count;
        return span;
    }

    private long Position => _bufferOffset + _start;

    // The longest frame header: sync and codes, a 7-byte coded number, block size and rate, CRC-8.
    private const int FrameHeaderBytes = 16;

    private FlacMetadata ReadMetadata()
    {
        Fill(10);
        long id3 = MetadataParser.Id3Length(_buffer.AsSpan(_start, _end - _start));
        if (id3 > 0)
            Skip(id3);
        long markerAt = Position;
        var parser = new MetadataParser { OnlyTag = _onlyTag };
        Fill(FrameHeaderBytes);
        if (MetadataParser.StartsAtFrame(_buffer.AsSpan(_start, _end - _start)))
        {
            parser.NoMetadata(markerAt);
            return parser.Build(_buffer.AsSpan(_start, _end - _start), markerAt);
        }
        MetadataParser.CheckMarker(_buffer.AsSpan(_start, Math.Min(4, _end - _start)), markerAt);
        _start += 4;
        while (true)
        {
            long at = Position;
            var (last, type, length) = parser.ReadHeader(Take(4, "a metadata block header"), at);
            long bodyAt = Position;
            if (parser.IsSkipped(type))
                Skip(length);
            else
                parser.ParseBody(type, TakeBlock(type, length), bodyAt);
            if (last)
            {
                Fill(FrameHeaderBytes);
                return parser.Build(_buffer.AsSpan(_start, _end - _start), Position);
            }
        }
    }

    private bool _disposed;

    /// <summary>Closes the stream unless it was opened with leaveOpen.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!_leaveOpen)
            _stream.Dispose();
        _sequence.Release();
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
    }
}
