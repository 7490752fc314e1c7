using System.Globalization;
using System.Text;
using WordItem = AvatarStage.Voice.AudioProgressExposer.WordItem;

namespace AvatarStage.Voice;

/// <summary>The tracker's word detection settings, as the scene has them this frame.</summary>
public readonly record struct WordDetectionSettings(
    float FirstWordBuffer, float TimeTolerance, bool AutoFixMissingWords, float MinFixTimeDiff, float MiddleWordPreCheckTime)
{
    /// <summary>The tracker's defaults.</summary>
    public static WordDetectionSettings Defaults => new(0.05f, 0.05f, true, 0.01f, 0.005f);
}

/// <summary>Where a word timeline sends its reports and log lines; the tracker in the scene, a recorder in tests.</summary>
public interface IWordReportTarget
{
    /// <summary>The playback time now; every report carries the time read at its sending.</summary>
    float PlaybackTime { get; }

    /// <summary>The audio type the word lines print.</summary>
    int AudioType { get; }

    /// <summary>Whether information lines are wanted, so they are not built for nothing.</summary>
    bool LogsEnabled { get; }

    /// <summary>A word report: state 1 with the word's text.</summary>
    void SendWordReport(float progress, string word);

    /// <summary>A repair report: state 4 with the text of a word that playback passed unreported.</summary>
    void SendRepairReport(float progress, string word);

    /// <summary>An information line, without the tracker's prefix.</summary>
    void Log(string message);
}

/// <summary>
/// One clip's words and how far their reports have got: which word is current, which were reported, and the search
/// and repair that keep every word reaching the host once and in order. No stage; the tracker drives it each frame.
/// Main thread.
/// </summary>
public sealed class WordTimeline(IWordReportTarget target)
{
    private readonly HashSet<int> _sent = [];
    private readonly List<int> _sentOrder = [];

    /// <summary>The word list of the clip, in speaking order; null when there is none.</summary>
    public WordItem[]? Words { get; set; }

    /// <summary>Number of words, 0 without a list.</summary>
    public int Count => Words?.Length ?? 0;

    /// <summary>The word taken as current; -1 before the first.</summary>
    public int CurrentWordIndex { get; set; } = -1;

    /// <summary>The first word of the clip has been reported.</summary>
    public bool IsSendFirstWord { get; set; }

    /// <summary>Index of the last word reported.</summary>
    public int LastSentIndex { get; private set; } = -1;

    /// <summary>Text of the last word sent as a word report.</summary>
    public string LastSentWord { get; set; } = "";

    /// <summary>Indices reported (or passed over as empty), in the order they were.</summary>
    public IReadOnlyList<int> SentOrder => _sentOrder;

    /// <summary>Whether the word at that index has been reported in this clip.</summary>
    public bool IsSent(int index) => _sent.Contains(index);

    /// <summary>Forgets the clip's progress; the word list stays.</summary>
    public void ResetProgress()
    {
        LastSentWord = "";
        CurrentWordIndex = -1;
        LastSentIndex = -1;
        IsSendFirstWord = false;
        _sent.Clear();
        _sentOrder.Clear();
    }

    /// <summary>The reported words' texts, in reporting order, run together.</summary>
    public void AppendSentWords(StringBuilder into)
    {
        var words = Words;
        foreach (int i in _sentOrder)
        {
            if (words is not null && (uint)i < (uint)words.Length) into.Append(words[i]?.word);
        }
    }

    /// <summary>
    /// The word check for a playing frame at <paramref name="currentTime"/>: the first word, the mid-word move to the
    /// next word, or the search with its repair of words jumped over.
    /// </summary>
    public void CheckForNewWord(float currentTime, in WordDetectionSettings s)
    {
        var words = Words;
        if (words is null || words.Length == 0) return;

        if (CurrentWordIndex == -1 && currentTime >= Start(0) - s.FirstWordBuffer - s.TimeTolerance)
        {
            Report(0);
            IsSendFirstWord = true;
            CurrentWordIndex = 0;
            return;
        }

        bool midWord;
        if (!IsSendFirstWord)
        {
            // Checked before its threshold: the first word goes out at once rather than wait.
            Report(0);
            CurrentWordIndex = 0;
            IsSendFirstWord = true;
            midWord = s.AutoFixMissingWords;
        }
        else
        {
            midWord = CurrentWordIndex >= 0 && s.AutoFixMissingWords;
        }

        if (midWord)
        {
            int i = CurrentWordIndex;
            if (i < words.Length - 1 && currentTime >= End(i) - s.MiddleWordPreCheckTime && currentTime >= Start(i + 1) - s.TimeTolerance)
            {
                if (target.LogsEnabled) target.Log("中间单词漏检: " + words[i]?.word + " -> " + words[i + 1]?.word);
                Report(i + 1);
                CurrentWordIndex++;
                return;
            }
        }

        int j = BinarySearchCurrentWord(currentTime, s.TimeTolerance);
        if (j < 0 || j == CurrentWordIndex) return;

        // A current index of -1 has no end to measure a gap from; the word report below repairs what lies before j.
        if (j > CurrentWordIndex + 1 && s.AutoFixMissingWords && CurrentWordIndex >= 0)
        {
            float gap = Start(j) - End(CurrentWordIndex);
            if (gap >= s.MinFixTimeDiff)
            {
                if (target.LogsEnabled) target.Log(Format("检测到跳词现象，间隔{0:F3}s，尝试修复", gap));
                SkipWords(CurrentWordIndex + 1, j);
            }
            else if (target.LogsEnabled)
            {
                target.Log(Format("检测到跳词但间隔太小{0:F3}s，忽略", gap));
            }
        }
        Report(j);
        CurrentWordIndex = j;
    }

    /// <summary>
    /// The word whose window holds <paramref name="currentTime"/>, or -1. A window reaches a margin beyond each end of
    /// its word; the current word (from index 1 on) is held while its window holds the time.
    /// </summary>
    public int BinarySearchCurrentWord(float currentTime, float timeTolerance)
    {
        var words = Words;
        if (words is null || words.Length == 0) return -1;
        int current = CurrentWordIndex;
        if (current >= 1 && current < words.Length && WindowHolds(words[current], currentTime, timeTolerance)) return current;
        int lo = 0, hi = words.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            var w = words[mid];
            if (WindowHolds(w, currentTime, timeTolerance)) return mid;
            if (currentTime < w.startTime) hi = mid - 1;
            else lo = mid + 1;
        }
        return -1;
    }

    /// <summary>Whether the time lies in the word's window: from its start less the margin up to (not including) its end plus the margin.</summary>
    public static bool WindowHolds(WordItem word, float time, float timeTolerance)
    {
        float margin = Margin(word, timeTolerance);
        return time >= word.startTime - margin && time < word.endTime + margin;
    }

    /// <summary>A word's search margin: the tolerance, or the word's length when shorter, but never under half the tolerance.</summary>
    public static float Margin(WordItem word, float timeTolerance) =>
        MathF.Max(MathF.Min(timeTolerance, word.endTime - word.startTime), timeTolerance / 2);

    /// <summary>Reports one word, once per clip; a word further on than the next first repairs those in between.</summary>
    public void SendWordIfNotDuplicate(string? word, float rawTime, int index)
    {
        if (string.IsNullOrEmpty(word))
        {
            if (target.LogsEnabled) target.Log("收到空的字符串了");
            return;
        }
        if (_sent.Contains(index)) return;
        if (word == LastSentWord && index == LastSentIndex) return;
        if (index - LastSentIndex >= 2)
        {
            SkipWords(LastSentIndex, index);
            if (target.LogsEnabled) target.Log("漏字了");
        }
        target.SendWordReport(rawTime, word);
        LastSentWord = word;
        LastSentIndex = index;
        MarkSent(index);
        if (target.LogsEnabled)
            target.Log(Format("发送单词: {0}，索引{1}，音频类型:{2},时间: {3:F3}秒", word, index, target.AudioType, rawTime));
    }

    /// <summary>
    /// Repairs the words from <paramref name="startIndex"/> up to <paramref name="endIndex"/> (exclusive) that were not
    /// reported, in index order, then the current word if it is still unreported.
    /// </summary>
    public void SkipWords(int startIndex, int endIndex)
    {
        var words = Words;
        int count = words?.Length ?? 0;
        for (int i = startIndex; i < endIndex; i++)
        {
            if (target.LogsEnabled) target.Log(Format("skip:  startIndex{0}   endIndex{1}", startIndex, endIndex));
            if (i >= count) break;
            if (i < 0) continue;
            string? text = words![i]?.word;
            if (_sent.Contains(i))
            {
                if (target.LogsEnabled) target.Log(Format("跳过已发送单词: {0}，索引{1}", text, i));
                continue;
            }
            if (i - LastSentIndex >= 2 && target.LogsEnabled) target.Log("漏字了");
            if (string.IsNullOrEmpty(text))
            {
                // Nothing to say for it, but the words after it were passed too: mark it and carry on.
                LastSentIndex = i;
                MarkSent(i);
                continue;
            }
            target.SendRepairReport(target.PlaybackTime, text);
            if (target.LogsEnabled) target.Log(Format("搜索{0}", i));
            LastSentIndex = i;
            MarkSent(i);
            if (target.LogsEnabled) target.Log(Format("补发跳过单词: {0}，索引{1}", text, i));
        }

        int c = CurrentWordIndex;
        if (c < 0 || c >= count) return;
        if (_sent.Contains(c))
        {
            if (target.LogsEnabled) target.Log("当前下标已存在");
            return;
        }
        string? current = words![c]?.word;
        if (string.IsNullOrEmpty(current)) return; // an empty word report would read as a playing state report
        if (c - LastSentIndex >= 2 && target.LogsEnabled) target.Log("漏字了");
        target.SendWordReport(target.PlaybackTime, current);
        LastSentIndex = c;
        if (target.LogsEnabled)
        {
            target.Log(Format("搜索{0}", c));
            target.Log(Format("发送单词: {0}，索引{1}", current, c));
        }
    }

    /// <summary>
    /// Repairs the words that playback has passed, up to <paramref name="reachedTime"/>, but that were not reported:
    /// a hitch across a clip's last words, or the mid-word check still a word or more behind, when the clip ends.
    /// </summary>
    public void RepairPassedWords(float reachedTime, float timeTolerance)
    {
        int last = LastPassedIndex(Words, reachedTime, timeTolerance);
        int from = Math.Max(LastSentIndex + 1, 0);
        if (last < from) return;
        SkipWords(from, last + 1);
        if (CurrentWordIndex < last) CurrentWordIndex = last;
    }

    /// <summary>The last word that has begun, within the tolerance, by <paramref name="time"/>; -1 when none has.</summary>
    public static int LastPassedIndex(WordItem[]? words, float time, float timeTolerance)
    {
        if (words is null) return -1;
        int lo = 0, hi = words.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (words[mid].startTime - timeTolerance <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>
    /// The earliest playback time at which the word check takes word <paramref name="index"/> when every word before
    /// it went out on time: the first word's buffered threshold, or for later words the mid-word move onto them.
    /// </summary>
    public static float ReportingPoint(WordItem[] words, int index, in WordDetectionSettings s)
    {
        if (index == 0) return words[0].startTime - s.FirstWordBuffer - s.TimeTolerance;
        return MathF.Max(words[index - 1].endTime - s.MiddleWordPreCheckTime, words[index].startTime - s.TimeTolerance);
    }

    /// <summary>Forgets the reports from <paramref name="fromIndex"/> on, so playback reports those words again.</summary>
    public void ClearSentStateFromIndex(int fromIndex)
    {
        if (target.LogsEnabled) target.Log(Format("fromIndex:------------{0}", fromIndex));
        int count = Count;
        for (int i = Math.Max(fromIndex, 0); i < count; i++)
        {
            if (_sent.Remove(i)) _sentOrder.Remove(i);
        }
        CurrentWordIndex = -1;
        LastSentIndex = -1;
        LastSentWord = "";
        if (target.LogsEnabled) target.Log(Format("已清除从索引 {0} 开始的发送状态", fromIndex));
    }

    private void Report(int index) => SendWordIfNotDuplicate(Words![index]?.word, target.PlaybackTime, index);

    private void MarkSent(int index)
    {
        if (_sent.Add(index)) _sentOrder.Add(index);
    }

    private float Start(int i) => Words![i].startTime;

    private float End(int i) => Words![i].endTime;

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
