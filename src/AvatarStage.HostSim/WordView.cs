using System.Globalization;
using System.Text;

namespace AvatarStage.HostSim;

/// <summary>
/// The words of a voice request as the host shows them while they are spoken: a bar over all the request's words,
/// and the current sentence with the reported word marked.
/// </summary>
internal sealed class WordView
{
    private const int BarWidth = 24;
    private readonly List<(string Url, string[] Words)> _segments;
    private readonly int _total;
    private int _segment = -1, _word = -1, _done;
    private float _position;

    private WordView(List<(string Url, string[] Words)> segments)
    {
        _segments = segments;
        _total = segments.Sum(s => s.Words.Length);
    }

    public static WordView FromRequest(string json) =>
        new([.. VoiceRequest.Segments(Files.JsonInput.Parse(json, null)).Select(s => (s.Url, s.Words.Select(w => w.Word).ToArray()))]);

    /// <summary>Takes one progress report; true when there is something new to draw (a word, or a new segment).</summary>
    public bool Report(float position, int state, string? word, string? url)
    {
        _position = position;
        word = RequestWord.Normalise(word);
        int segment = _segments.FindIndex(s => s.Url == url);
        bool changed = false;
        if (segment != _segment && segment >= 0)
        {
            if (_segment >= 0) _done = Math.Max(_done, WordsBefore(segment));
            (_segment, _word, changed) = (segment, -1, true);
        }
        if (string.IsNullOrEmpty(word) || _segment < 0) return changed;
        var words = _segments[_segment].Words;
        int found = Array.FindIndex(words, _word + 1, w => w == word);
        if (found < 0) found = Array.IndexOf(words, word);
        if (found < 0) return changed;
        _word = found;
        _done = Math.Max(_done, WordsBefore(_segment) + found + 1);
        return true;
    }

    /// <summary>One line: the bar, the count, the sentence with its word marked (inverse video on a terminal).</summary>
    public string Render(bool terminal)
    {
        int filled = _total == 0 ? 0 : _done * BarWidth / _total;
        var line = new StringBuilder();
        line.Append('[').Append('#', filled).Append('-', BarWidth - filled).Append("] ");
        line.Append(CultureInfo.InvariantCulture, $"{_done}/{_total} ");
        if (_segment >= 0)
        {
            line.Append(CultureInfo.InvariantCulture, $"({_segment + 1}/{_segments.Count}, {_position:0.00} s) ");
            var words = _segments[_segment].Words;
            for (int i = 0; i < words.Length; i++)
            {
                if (i > 0) line.Append(' ');
                if (i != _word) line.Append(words[i]);
                else if (terminal) line.Append("\u001b[7m").Append(words[i]).Append("\u001b[0m");
                else line.Append('[').Append(words[i]).Append(']');
            }
        }
        return line.ToString();
    }

    private int WordsBefore(int segment) => _segments.Take(segment).Sum(s => s.Words.Length);
}
