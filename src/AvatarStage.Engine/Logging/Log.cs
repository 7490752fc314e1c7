using System.Collections.Concurrent;

namespace AvatarStage.Engine.Logging;

/// <summary>Severity of a log line; the names are what overlays print.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Log,
    /// <summary>Something unexpected that the system handled.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
    /// <summary>A condition that should have held did not.</summary>
    Assert,
    /// <summary>An exception caught and logged with its stack.</summary>
    Exception,
}

/// <summary>One log line with the local time of day it was written and, optionally, the object it is about.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, DateTime LocalTime, int Frame, object? Context = null)
{
    /// <summary>True for errors, failed asserts and exceptions.</summary>
    public bool IsFailure => Level is LogLevel.Error or LogLevel.Assert or LogLevel.Exception;
}

/// <summary>
/// The stage's log. Any thread may write. Threaded listeners run on the writing thread at once;
/// main-thread listeners run on the main thread (at once when written there, else at the next frame).
/// </summary>
public sealed class Log
{
    private readonly ConcurrentQueue<LogEntry> _fromOtherThreads = new();
    private readonly EchoQueue _echo = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;
    private Func<int>? _frame;

    /// <summary>Raised on the main thread for every line.</summary>
    public event Action<LogEntry>? Received;

    /// <summary>Raised on the thread that wrote the line, for every line. Handlers must be thread-safe.</summary>
    public event Action<LogEntry>? ReceivedThreaded;

    /// <summary>
    /// Optional echo of every line (the desktop sends it to stdout or stderr). Written by a thread of its own from a
    /// bounded queue, so a reader that stops reading costs lines (counted in <see cref="EchoDropped"/>), never frames.
    /// </summary>
    public TextWriter? Echo
    {
        get => _echo.Target;
        set => _echo.Target = value;
    }

    /// <summary>Echo lines dropped because the echo's reader fell behind. Any thread.</summary>
    public long EchoDropped => _echo.Dropped;

    /// <summary>Waits until the echo has written what is queued, or <paramref name="wait"/> has passed; true when it has. Any thread.</summary>
    public bool FlushEcho(TimeSpan wait) => _echo.Flush(wait);

    internal void BindToMainThread(Func<int> frame)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _frame = frame;
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Log, message, null);

    /// <summary>Writes an information line about an object (a component or scene object, say).</summary>
    public void Info(string message, object? context) => Write(LogLevel.Log, message, null, context);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    /// <summary>Writes a warning line about an object.</summary>
    public void Warning(string message, object? context) => Write(LogLevel.Warning, message, null, context);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Writes an error line about an object.</summary>
    public void Error(string message, object? context) => Write(LogLevel.Error, message, null, context);

    /// <summary>Writes an assert line when the condition does not hold; nothing otherwise.</summary>
    public void Assert(bool condition, string message, object? context = null)
    {
        if (!condition) Write(LogLevel.Assert, message, null, context);
    }

    /// <summary>Writes an exception line with its stack, prefixed by where it happened.</summary>
    public void Exception(Exception exception, string context) => Exception(exception, context, null);

    /// <summary>Writes an exception line with its stack, prefixed by where it happened, about an object.</summary>
    public void Exception(Exception exception, string where, object? context) =>
        Write(LogLevel.Exception, $"{where}: {exception.GetType().Name}: {exception.Message}", exception.StackTrace, context);

    /// <summary>
    /// The local time of day, read now, as this log stamps its lines: the wall clock's, headless too, so a time
    /// written into a line's text agrees with the line's stamp. Any thread.
    /// </summary>
#pragma warning disable RS0030 // the log's stamp is the one reader of the local time of day besides the clock
    public DateTime LocalTime => DateTime.Now;
#pragma warning restore RS0030

    /// <summary>Writes a line of the given level.</summary>
    public void Write(LogLevel level, string message, string? stackTrace) => Write(level, message, stackTrace, null);

    /// <summary>Writes a line of the given level about an object (null for none).</summary>
    public void Write(LogLevel level, string message, string? stackTrace, object? context)
    {
        var entry = new LogEntry(level, message ?? "", stackTrace, LocalTime, _frame?.Invoke() ?? 0, context);
        if (_echo.Target is not null)
        {
            string about = context is null ? "" : $" ({context})";
            _echo.Add(Printable($"[{entry.LocalTime:HH:mm:ss.fff}] {level}: {entry.Message}{about}"));
        }
        SafeRaise(ReceivedThreaded, entry);
        if (Environment.CurrentManagedThreadId == _mainThreadId) SafeRaise(Received, entry);
        else _fromOtherThreads.Enqueue(entry);
    }

    /// <summary>
    /// The line with its control characters escaped (<c>\n</c>, <c>\r</c>, else <c>\u001b</c> and the like; a tab
    /// stays): a line carries outside text (a host's method name, a file read as text), and a terminal must never
    /// take an escape sequence or a bell from it, nor one line for two.
    /// </summary>
    public static string Printable(string line)
    {
        int first = line.AsSpan().IndexOfAnyInRange('\0', '\x1F');
        int c1 = line.AsSpan().IndexOfAnyInRange('\x7F', '\x9F');
        if (first < 0 || (c1 >= 0 && c1 < first)) first = c1;
        if (first < 0) return line;
        var sb = new System.Text.StringBuilder(line.Length + 16);
        sb.Append(line, 0, first);
        for (int i = first; i < line.Length; i++)
        {
            char ch = line[i];
            if (ch == '\t' || !char.IsControl(ch)) sb.Append(ch);
            else if (ch == '\n') sb.Append("\\n");
            else if (ch == '\r') sb.Append("\\r");
            else sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Hands lines written on other threads to the main-thread listeners. Main thread, once a frame.</summary>
    internal void DeliverPending()
    {
        if (_fromOtherThreads.IsEmpty) return;
        while (_fromOtherThreads.TryDequeue(out var entry)) SafeRaise(Received, entry);
    }

    private static void SafeRaise(Action<LogEntry>? handlers, LogEntry entry)
    {
        if (handlers is null) return;
        // A listener that throws must not take the writer (or the frame) down with it, nor starve the others.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<LogEntry>)d)(entry); }
            catch (Exception) { }
        }
    }
}
