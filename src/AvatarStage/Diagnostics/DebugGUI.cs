using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Diagnostics;

/// <summary>
/// Collects every log line of the stage, from any thread, into the latest <see cref="MaxEntries"/>, and shows the
/// newest few at the bottom left. Lines arrive on the thread that logged; the list has one lock.
/// </summary>
public sealed class DebugGUI : Component
{
    /// <summary>Most lines kept; the oldest go first.</summary>
    public const int MaxEntries = 1000;

    /// <summary>One collected line: "[{type}] {message}" and its severity.</summary>
    public readonly record struct LogEntry(string message, LogLevel type);

    /// <summary>Lines shown on screen (0 collects without showing).</summary>
    public int visibleLines = 10;

    private readonly List<LogEntry> _logs = new(MaxEntries + 1);
    private readonly Lock _lock = new();
    private readonly List<LogEntry> _shown = [];
    private readonly GuiStyle _style = new() { FontSize = 14, TextColor = Color.White, Padding = new RectOffset(6, 6, 1, 1) };
    private Action<Engine.Logging.LogEntry>? _handler;

    /// <summary>A copy of the collected lines, oldest first. Any thread.</summary>
    public List<LogEntry> Snapshot()
    {
        lock (_lock) return [.. _logs];
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _handler ??= e => HandleLog(e.Message, e.StackTrace, e.Level);
        Log.ReceivedThreaded += _handler;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_handler is not null) Log.ReceivedThreaded -= _handler;
    }

    /// <inheritdoc />
    protected override void OnGUI()
    {
        if (visibleLines <= 0) return;
        _shown.Clear();
        lock (_lock)
        {
            for (int i = Math.Max(0, _logs.Count - visibleLines); i < _logs.Count; i++) _shown.Add(_logs[i]);
        }
        if (_shown.Count == 0) return;
        float line = Gui.LineHeight(_style);
        float height = line * _shown.Count + 8, width = Math.Min(760f, Gui.ScreenWidth - 20f);
        var panel = new Rect(10, Gui.ScreenHeight - height - 10, width, height);
        Gui.DrawRect(panel, new Color(0f, 0f, 0f, 0.6f));
        for (int i = 0; i < _shown.Count; i++)
        {
            var e = _shown[i];
            _style.TextColor = e.type switch
            {
                LogLevel.Warning => new Color(1f, 0.85f, 0.3f),
                LogLevel.Log => Color.White,
                _ => new Color(1f, 0.45f, 0.4f),
            };
            Gui.Label(new Rect(panel.X, panel.Y + 4 + i * line, width, line), e.message, _style);
        }
    }

    // Runs on whichever thread logged.
    private void HandleLog(string message, string? stackTrace, LogLevel type)
    {
        var entry = new LogEntry($"[{type}] {message}", type);
        lock (_lock)
        {
            _logs.Add(entry);
            if (_logs.Count > MaxEntries) _logs.RemoveAt(0);
        }
    }
}
