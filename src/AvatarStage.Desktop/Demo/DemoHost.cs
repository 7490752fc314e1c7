using System.Globalization;
using AvatarStage.Engine;
using AvatarStage.Engine.Host;

namespace AvatarStage.Desktop.Demo;

/// <summary>
/// The built-in host: speaks to the stage only through its host messages and hears it only through the host
/// activity slot, as an outside host would. Keeps what the panel shows: the word being spoken, the position, the
/// streamed text and the last callbacks. Main thread.
/// </summary>
public sealed class DemoHost : IHostActivity
{
    /// <summary>The object the voice and stream messages address.</summary>
    public const string AvatarObject = "Avatar";

    /// <summary>How many callbacks the panel lists.</summary>
    public const int RecentCount = 5;

    private readonly Stage _stage;
    private readonly List<string> _recent = new(RecentCount + 1);

    /// <summary>A host for this lesson and (optionally) streamed passage.</summary>
    public DemoHost(Stage stage, LessonScript lesson, string? streamRecords)
    {
        _stage = stage;
        Lesson = lesson;
        StreamRecords = streamRecords;
    }

    /// <summary>The lesson this host teaches.</summary>
    public LessonScript Lesson { get; }

    /// <summary>The streamed passage's records JSON, or null for none.</summary>
    public string? StreamRecords { get; }

    /// <summary>Sentence of the segment reported last, or -1.</summary>
    public int Sentence { get; private set; } = -1;

    /// <summary>Word highlighted in <see cref="Sentence"/>, or -1.</summary>
    public int Word { get; private set; } = -1;

    /// <summary>Seconds into the current segment, from the last report.</summary>
    public float Position { get; private set; }

    /// <summary>The tracker's state number of the last report.</summary>
    public int State { get; private set; }

    /// <summary>The voice request's result text once it ended, else null.</summary>
    public string? Finished { get; private set; }

    /// <summary>The streamed text reported last.</summary>
    public string StreamText { get; private set; } = "";

    /// <summary>Whether the streamed passage has finished playing.</summary>
    public bool StreamDone { get; private set; }

    /// <summary>The last callbacks, oldest first, one readable line each.</summary>
    public IReadOnlyList<string> Recent => _recent;

    /// <summary>Sends the lesson (again, from the start).</summary>
    public void Play()
    {
        Finished = null;
        (Sentence, Word, Position) = (-1, -1, 0);
        Send("StartCoroutineFromAndroid", Lesson.RequestJson);
    }

    /// <summary>Pauses the voice.</summary>
    public void Pause() => Send("PauseAudio");

    /// <summary>Resumes the voice.</summary>
    public void Resume() => Send("PlayAudio");

    /// <summary>Stops the voice.</summary>
    public void Stop() => Send("StopAudio");

    /// <summary>Sends the streamed passage, when there is one.</summary>
    public void Stream()
    {
        if (StreamRecords is null) return;
        (StreamText, StreamDone) = ("", false);
        Send("StartStreamFromAndroid", StreamRecords);
    }

    private void Send(string method, string? arg = null) => _stage.HostMessages.Post(AvatarObject, method, arg);

    /// <inheritdoc />
    public void Call(string method, params HostValue[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        Remember(method, args);
        switch (method)
        {
            case "onAudioProgressUpdated" when args.Length >= 5:
                OnProgress(args[0].AsFloat, args[1].AsInt, args[3].AsString, args[4].AsString);
                break;
            case "onStageCoroutineFinished" when args.Length >= 1:
                Finished = args[0].AsString ?? ""; // the word reached last stays, shown spoken: the panel lights none once finished
                break;
            case "onStreamAudioProgressUpdated" when args.Length >= 5:
                int state = args[2].AsInt;
                if (!string.IsNullOrEmpty(args[3].AsString)) StreamText = args[3].AsString!;
                if (state == 3) StreamDone = true; // completed, or given up on
                break;
        }
    }

    private void OnProgress(float position, int state, string? word, string? url)
    {
        int sentence = Lesson.SentenceOf(url);
        if (sentence != Sentence)
        {
            Sentence = sentence;
            Word = -1;
        }
        Position = position;
        State = state;
        if (!string.IsNullOrEmpty(word)) Word = Lesson.WordOf(sentence, word, position, Word);
    }

    private void Remember(string method, HostValue[] args)
    {
        var parts = args.Select(a => a.Type switch
        {
            JavaType.Float => a.AsFloat.ToString("0.00", CultureInfo.InvariantCulture),
            JavaType.String => Shorten(a.AsString),
            _ => a.ToObject()?.ToString()?.ToLowerInvariant() ?? "null",
        });
        _recent.Add($"{method}({string.Join(", ", parts)})");
        if (_recent.Count > RecentCount) _recent.RemoveAt(0);
    }

    // A URL is long and says little in a panel; its file name is enough.
    private static string Shorten(string? s)
    {
        if (s is null) return "null";
        if (Uri.TryCreate(s, UriKind.Absolute, out var uri) && uri.Scheme.StartsWith("http", StringComparison.Ordinal))
            return Path.GetFileName(uri.AbsolutePath);
        return s.Length > 24 ? $"\"{s[..24]}…\"" : $"\"{s}\"";
    }
}
