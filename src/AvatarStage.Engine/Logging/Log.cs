using System.Collections.Concurrent;

namespace AvatarStage.Engine.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,
    /// <summary>Something unexpected that the system handled.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
}

/// <summary>One log line with the local time of day it was written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, DateTime LocalTime, int Frame);

/// <summary>
/// The stage's log. Any thread may write. Threaded listeners run on the writing thread at once;
/// main-thread listeners run on the main thread (at once when written there, else at the next frame).
/// </summary>
public sealed class Log
{
    private readonly ConcurrentQueue<LogEntry> _fromOtherThreads = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;
    private Func<int>? _frame;

    /// <summary>Raised on the main thread for every line.</summary>
    public event Action<LogEntry>? Received;

    /// <summary>Raised on the thread that wrote the line, for every line. Handlers must be thread-safe.</summary>
    public event Action<LogEntry>? ReceivedThreaded;

    /// <summary>Optional echo of every line (the desktop sends it to stdout). Written under a lock.</summary>
    public TextWriter? Echo { get; set; }

    internal void BindToMainThread(Func<int> frame)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _frame = frame;
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message, null);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Writes an exception as an error line with its stack, prefixed by where it happened.</summary>
    public void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}", exception.StackTrace);

    /// <summary>Writes a line of the given level.</summary>
    public void Write(LogLevel level, string message, string? stackTrace)
    {
        var entry = new LogEntry(level, message ?? "", stackTrace, DateTime.Now, _frame?.Invoke() ?? 0);
        if (Echo is { } echo)
        {
            lock (echo) echo.WriteLine($"[{entry.LocalTime:HH:mm:ss.fff}] {level}: {entry.Message}");
        }
        SafeRaise(ReceivedThreaded, entry);
        if (Environment.CurrentManagedThreadId == _mainThreadId) SafeRaise(Received, entry);
        else _fromOtherThreads.Enqueue(entry);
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
