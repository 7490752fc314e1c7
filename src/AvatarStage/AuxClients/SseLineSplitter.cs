using System.Text;

namespace AvatarStage.AuxClients;

/// <summary>
/// Cuts an event stream's bytes into lines as they arrive: a line ends at CR, LF or CRLF, even when the CR and the
/// LF come in different reads; a byte-order mark at the very start is dropped; lines are UTF-8 (bad bytes become
/// U+FFFD). A line longer than <see cref="MaxLineBytes"/> is refused, so a stream without line ends cannot fill
/// memory. One thread at a time.
/// </summary>
public sealed class SseLineSplitter
{
    /// <summary>Default cap on one line: 1 MiB.</summary>
    public const int DefaultMaxLineBytes = 1 << 20;

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private byte[] _line = new byte[256];
    private int _length;
    private bool _afterCr;
    private int _bomSeen; // bytes of the byte-order mark matched so far; -1 once past the start

    /// <summary>Creates a splitter that refuses lines longer than <paramref name="maxLineBytes"/> bytes.</summary>
    public SseLineSplitter(int maxLineBytes = DefaultMaxLineBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLineBytes);
        MaxLineBytes = maxLineBytes;
    }

    /// <summary>Longest line accepted, in bytes, without its line end.</summary>
    public int MaxLineBytes { get; }

    /// <summary>Bytes of a line begun but not yet ended.</summary>
    public int PendingBytes => _length;

    /// <summary>Feeds the next bytes; <paramref name="onLine"/> gets every line they complete, in order.</summary>
    /// <exception cref="InvalidDataException">A line grew past <see cref="MaxLineBytes"/>.</exception>
    public void Feed(ReadOnlySpan<byte> data, Action<string> onLine)
    {
        ArgumentNullException.ThrowIfNull(onLine);
        int i = SkipBom(data);
        for (; i < data.Length; i++)
        {
            byte b = data[i];
            if (b == (byte)'\n' && _afterCr)
            {
                _afterCr = false; // the LF of a CRLF whose CR ended the line already
                continue;
            }
            _afterCr = b == (byte)'\r';
            if (b is (byte)'\r' or (byte)'\n')
            {
                string line = Utf8.GetString(_line, 0, _length);
                _length = 0;
                onLine(line);
                continue;
            }
            Append(b);
        }
    }

    /// <summary>
    /// At the end of the stream: hands a line begun but not ended to <paramref name="onLine"/> as the last line,
    /// as a line reader does; nothing when the stream ended at a line end.
    /// </summary>
    public void Flush(Action<string> onLine)
    {
        ArgumentNullException.ThrowIfNull(onLine);
        if (_length == 0) return;
        string line = Utf8.GetString(_line, 0, _length);
        _length = 0;
        onLine(line);
    }

    private int SkipBom(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        int i = 0;
        while (_bomSeen >= 0 && i < data.Length)
        {
            if (data[i] != bom[_bomSeen])
            {
                // Not a mark after all: what matched so far is text.
                for (int k = 0; k < _bomSeen; k++) Append(bom[k]);
                _bomSeen = -1;
                return i;
            }
            i++;
            if (++_bomSeen == bom.Length) _bomSeen = -1;
        }
        return i;
    }

    private void Append(byte b)
    {
        if (_length == MaxLineBytes)
            throw new InvalidDataException($"event stream line longer than {MaxLineBytes} bytes");
        if (_length == _line.Length) Array.Resize(ref _line, Math.Min(_line.Length * 2, MaxLineBytes));
        _line[_length++] = b;
    }
}
