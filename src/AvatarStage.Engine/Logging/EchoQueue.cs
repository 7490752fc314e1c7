namespace AvatarStage.Engine.Logging;

/// <summary>
/// The log's echo, written by a thread of its own from a bounded queue: a reader that stops reading (a full
/// stderr pipe) then costs lines, counted and said where they went missing, and never the writer's frame.
/// Any thread.
/// </summary>
internal sealed class EchoQueue
{
    /// <summary>Most lines waiting.</summary>
    public const int MaxLines = 8192;

    /// <summary>Most characters waiting.</summary>
    public const long MaxChars = 4L << 20;

    // The writer thread stays this long for more lines before it ends, so a line a frame does not start a thread a frame.
    private static readonly TimeSpan Linger = TimeSpan.FromSeconds(2);

    private readonly object _lock = new();
    private readonly Queue<string> _lines = new();
    private TextWriter? _target;
    private long _chars;
    private long _droppedHere;
    private long _droppedTotal;
    private bool _pumping;
    private bool _writing;

    /// <summary>Where the lines go; null: nowhere.</summary>
    public TextWriter? Target
    {
        get => Volatile.Read(ref _target);
        set => Volatile.Write(ref _target, value);
    }

    /// <summary>Lines dropped so far because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref _droppedTotal);

    /// <summary>Queues a line; drops it when the queue is full.</summary>
    public void Add(string line)
    {
        bool start;
        lock (_lock)
        {
            if (_lines.Count >= MaxLines || _chars + line.Length > MaxChars)
            {
                _droppedHere++;
                Interlocked.Increment(ref _droppedTotal);
                return;
            }
            if (_droppedHere > 0)
            {
                Enqueue($"[log echo] {_droppedHere} lines dropped here: this output was not read fast enough");
                _droppedHere = 0;
            }
            Enqueue(line);
            start = !_pumping;
            _pumping = true;
            if (!start) Monitor.PulseAll(_lock);
        }
        if (start) new Thread(Pump) { IsBackground = true, Name = "log echo" }.Start();
    }

    /// <summary>Waits until every queued line is written or <paramref name="wait"/> has passed; true when all went out.</summary>
#pragma warning disable RS0030 // a real wait for the echo thread at exit, not the stage's time
    public bool Flush(TimeSpan wait)
    {
        long end = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        lock (_lock)
        {
            while (_lines.Count > 0 || _writing)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_lock, TimeSpan.FromMilliseconds(left));
            }
            return true;
#pragma warning restore RS0030
        }
    }

    private void Enqueue(string line)
    {
        _lines.Enqueue(line);
        _chars += line.Length;
    }

    private void Pump()
    {
        while (true)
        {
            string? line;
            lock (_lock)
            {
                _writing = false;
                Monitor.PulseAll(_lock);
                if (_lines.Count == 0 && !Monitor.Wait(_lock, Linger) && _lines.Count == 0)
                {
                    _pumping = false;
                    return;
                }
                if (!_lines.TryDequeue(out line)) continue;
                _chars -= line.Length;
                _writing = true;
            }
            try { Target?.WriteLine(line); }
            catch (IOException) { } // the reader went away; the lines have nowhere to go
            catch (ObjectDisposedException) { }
        }
    }
}
