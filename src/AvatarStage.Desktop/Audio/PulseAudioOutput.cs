using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Timing;
using static AvatarStage.Desktop.Audio.PulseNative;

namespace AvatarStage.Desktop.Audio;

/// <summary>
/// Plays the mix on a stream of the sound server, which knows when each sample is heard: the stream is made with
/// interpolated, self-updating timing, and each time the server asks for data the write callback (on the client
/// library's thread) pulls the mixer and publishes the server's playback time, stamped with the host's monotonic
/// clock, as the device's report. Where no server answers, <see cref="TryOpen"/> says why and the host falls back.
/// A server that goes away later (it died, or stopped asking for audio) is logged once; the mix then goes to a
/// silent output paced by the wall clock, so the heard position and everything that follows it run on, while new
/// streams are tried with a growing wait; the first that plays takes the mix back.
/// </summary>
internal sealed unsafe class PulseAudioOutput : IDeviceOutput
{
    /// <summary>Latency asked of the server, mix to ear, unless PULSE_LATENCY_MSEC says otherwise (the library reads it).</summary>
    public const int TargetLatencyMs = 30;

    private const double ConnectTimeoutSeconds = 3; // a local server answers in milliseconds; a hung one must not hold the window
    private const double FirstRetrySeconds = 0.5;   // a restarting server needs a moment; then each wait doubles
    private const double MaxRetrySeconds = 4;
    private const double StallSeconds = 3;          // a playing stream the server asks nothing of for this long has a hung server
    private const double StartSeconds = 10;         // a new stream that has not started playing by then is given up

    private readonly AudioMixer _mixer;
    private readonly IRealTimeSource _clock;
    private readonly Log _log;
    private readonly string? _server;
    private Link? _link;                 // the stream that takes the mix; null while the silent output does (main thread)
    private Link? _candidate;            // a new stream fed silence until the server plays it
    private Task<Link?>? _attempt;
    private double _candidateSince;
    private VirtualAudioOutput? _silent;
    private DeviceReport? _silentReport;
    private double _nextAttempt;
    private double _retryWait;
    private long _framesDelivered;
    private int _faults;
    private int _underflows;
    private int _outages;
    private bool _latencyLogged;
    private volatile bool _disposed;

    private PulseAudioOutput(AudioMixer mixer, IRealTimeSource clock, Log log, string? server)
    {
        _mixer = mixer;
        _clock = clock;
        _log = log;
        _server = server;
    }

    public int SampleRate => _mixer.SampleRate;

    public int Channels => _mixer.Channels;

    /// <summary>The server's latest latency figure, for ring sizing and the log; the reports carry the timing itself.</summary>
    public double LatencySeconds => _link?.LatencySeconds ?? 0;

    /// <summary>
    /// The server's latest report; while the silent output plays (or a new stream has yet to report), what it
    /// pulled, heard at once. Main thread.
    /// </summary>
    public DeviceReport? LatestReport => _link?.Report ?? _silentReport;

    public long FramesDelivered => Interlocked.Read(ref _framesDelivered);

    public int Faults => Volatile.Read(ref _faults);

    public int? Underflows => Volatile.Read(ref _underflows);

    /// <summary>Whether the mix goes to the server now (false: to the silent output, while the server is away). Main thread.</summary>
    public bool OnServer => _link is not null;

    /// <summary>Times the server went away since the output opened. Main thread.</summary>
    public int Outages => _outages;

    /// <summary>
    /// Connects a playback stream to <paramref name="server"/> (null: the one the environment names, PULSE_SERVER or
    /// the user's); null, with the reason in <paramref name="why"/>, when no server can be used. Main thread.
    /// </summary>
    public static PulseAudioOutput? TryOpen(AudioMixer mixer, IRealTimeSource clock, Log log, out string why, string? server = null)
    {
        var output = new PulseAudioOutput(mixer, clock, log, server);
        output._link = Link.TryConnect(output, mixes: true, out why);
        return output._link is null ? null : output;
    }

    public void OnFrame(double deltaSeconds)
    {
        double now = _clock.Now;
        if (_link is { } link)
        {
            if (link.Trouble(now) is not { } why)
            {
                if (!_latencyLogged && link.Report is { Running: true })
                {
                    _latencyLogged = true;
                    _log.Info($"Audio: the sound server reports {link.LatencySeconds * 1000:0} ms from the mix to the listener");
                }
                return;
            }
            if (!link.ReleaseMixer()) return; // its write is still under way: the next frame takes over
            _link = null;
            Retire(link);
            _outages++;
            _log.Warning($"Audio: the sound server went away ({why}); playing to a silent output paced by the wall clock until it is back");
            _silent = VirtualAudioOutput.PacedBy(_mixer, _clock);
            _nextAttempt = now + FirstRetrySeconds;
            _retryWait = 2 * FirstRetrySeconds;
        }
        if (_silent is null) return;
        _silent.OnFrame(deltaSeconds);
        _silentReport = new DeviceReport(now, _mixer.FramesDelivered);
        Reconnect(now);
    }

    private void Reconnect(double now)
    {
        if (_attempt is { } attempt)
        {
            if (!attempt.IsCompleted) return;
            _attempt = null;
            _candidate = attempt.Result;
            _candidateSince = now;
            if (_candidate is null)
            {
                RetryLater(now);
                return;
            }
        }
        if (_candidate is { } candidate)
        {
            if (candidate.Trouble(now) is not null || now - _candidateSince > StartSeconds)
            {
                _candidate = null;
                Retire(candidate);
                RetryLater(now);
                return;
            }
            if (!candidate.Playing) return;
            // The silent output pulled this frame's share already; from here on only the stream's thread mixes.
            _candidate = null;
            _silent = null;
            candidate.TakeMixer();
            _link = candidate;
            _latencyLogged = false;
            _log.Info("Audio: the sound server is back; playing on it again");
            return;
        }
        if (now < _nextAttempt || _disposed) return;
        _attempt = Task.Run(() => Link.TryConnect(this, mixes: false, out _));
    }

    private void RetryLater(double now)
    {
        _nextAttempt = now + _retryWait;
        _retryWait = Math.Min(_retryWait * 2, MaxRetrySeconds);
    }

    // Tearing a dead stream down waits on the library's thread: not on the frame.
    private static void Retire(Link link) => Task.Run(link.Dispose);

    public void Dispose()
    {
        _disposed = true;
        _link?.Dispose();
        _link = null;
        _candidate?.Dispose();
        _candidate = null;
        if (_attempt is { } attempt)
        {
            // An attempt sees the output disposed within a few milliseconds and gives up.
            if (attempt.Wait(TimeSpan.FromSeconds(ConnectTimeoutSeconds + 1))) attempt.Result?.Dispose();
            else attempt.ContinueWith(t => t.Result?.Dispose(), TaskScheduler.Default);
            _attempt = null;
        }
        _silent = null;
    }

    /// <summary>
    /// One connection to the server: a threaded main loop, a context and a playback stream. Until it is handed the
    /// mix it writes silence, so the server starts it playing while the silent output still keeps time.
    /// </summary>
    private sealed class Link : IDisposable
    {
        private readonly PulseAudioOutput _owner;
        private readonly DeviceReportSlot _reports = new();
        private readonly int _frameBytes;
        private GCHandle _self;
        private nint _mainloop, _context, _stream;
        private long _base = -1;         // the mixer's frame count at the stream's first frame, once it mixes
        private long _written;           // frames written to the stream, silence included (library thread)
        private long _latencyUsec = -1;
        private long _lastWrite;         // bits of the clock's time at the last write request
        private int _mixes;              // 1: the write callback pulls the mixer; 0: it writes silence
        private int _inWrite;            // 1 while the write callback runs
        private int _failed;
        private int _error;
        private int _playing;

        private Link(PulseAudioOutput owner, bool mixes)
        {
            _owner = owner;
            _mixes = mixes ? 1 : 0;
            _frameBytes = owner._mixer.Channels * sizeof(float);
        }

        public DeviceReport? Report => _reports.Latest;

        public double LatencySeconds => Math.Max(0, Volatile.Read(ref _latencyUsec)) / 1e6;

        /// <summary>Whether the server has played some of what was written. Any thread.</summary>
        public bool Playing => Volatile.Read(ref _playing) != 0;

        public static Link? TryConnect(PulseAudioOutput owner, bool mixes, out string why)
        {
            var link = new Link(owner, mixes);
            try
            {
                if (link.Connect(out why)) return link;
            }
            catch (DllNotFoundException)
            {
                why = "the sound server's client library (libpulse.so.0, Debian package libpulse0) is not installed";
            }
            catch (EntryPointNotFoundException e)
            {
                why = "the sound server's client library is too old: " + e.Message;
            }
            link.Dispose();
            return null;
        }

        private bool Connect(out string why)
        {
            _mainloop = MainloopNew();
            if (_mainloop == 0) { why = "the client library could not make its main loop"; return false; }
            _context = ContextNew(MainloopApi(_mainloop), "AvatarStage");
            if (_context == 0) { why = "the client library could not make a context"; return false; }
            _self = GCHandle.Alloc(this);
            nint self = GCHandle.ToIntPtr(_self);
            ContextSetStateCallback(_context, &OnContextState, self);
            // No autospawn: a machine without a running server falls back at once instead of gaining a daemon.
            if (ContextConnect(_context, _owner._server, ContextNoAutospawn, 0) < 0 || MainloopStart(_mainloop) < 0)
            {
                why = "no sound server: " + Error(ContextErrno(_context));
                return false;
            }
            if (!WaitFor(() => ContextState(_context), ContextReady, ContextFailed, ContextTerminated, out why, "no sound server")) return false;

            int rate = _owner._mixer.SampleRate;
            var format = new SampleSpec { Format = SampleFloat32Le, Rate = (uint)rate, Channels = (byte)_owner._mixer.Channels };
            uint latencyBytes = (uint)(rate * TargetLatencyMs / 1000 * _frameBytes);
            var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = latencyBytes, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = uint.MaxValue };
            MainloopLock(_mainloop);
            try
            {
                _stream = StreamNew(_context, "AvatarStage", &format, 0);
                if (_stream == 0) { why = "the server refused the stream: " + Error(ContextErrno(_context)); return false; }
                StreamSetWriteCallback(_stream, &OnWrite, self);
                StreamSetUnderflowCallback(_stream, &OnUnderflow, self);
                StreamSetStateCallback(_stream, &OnStreamState, self);
                int flags = StreamInterpolateTiming | StreamAutoTimingUpdate | StreamAdjustLatency;
                if (StreamConnectPlayback(_stream, 0, &attr, flags, 0, 0) < 0)
                {
                    why = "the server refused the stream: " + Error(ContextErrno(_context));
                    return false;
                }
            }
            finally
            {
                MainloopUnlock(_mainloop);
            }
            return WaitFor(() => StreamState(_stream), StreamReady, StreamFailed, StreamTerminated, out why, "the server dropped the stream");
        }

        // The threaded main loop's own wait would need a signal from a state callback; a bounded poll does without.
        private bool WaitFor(Func<int> state, int ready, int failed, int terminated, out string why, string failure)
        {
            double deadline = _owner._clock.Now + ConnectTimeoutSeconds;
            while (true)
            {
                MainloopLock(_mainloop);
                int s = state();
                int error = ContextErrno(_context);
                MainloopUnlock(_mainloop);
                if (s == ready) { why = ""; return true; }
                if (s == failed || s == terminated) { why = $"{failure}: {Error(error)}"; return false; }
                if (_owner._disposed) { why = "closed"; return false; }
                if (_owner._clock.Now > deadline) { why = $"{failure}: no answer within {ConnectTimeoutSeconds:0} s"; return false; }
                Thread.Sleep(2);
            }
        }

        /// <summary>Why this stream can no longer be played on, or null while it can. Main thread.</summary>
        public string? Trouble(double now)
        {
            if (Volatile.Read(ref _failed) != 0) return Error(Volatile.Read(ref _error));
            if (Report is not { Running: true }) return null; // not started yet: the server may take a second or two
            double last = BitConverter.Int64BitsToDouble(Volatile.Read(ref _lastWrite));
            return now - last > StallSeconds ? $"it asked for no audio for {StallSeconds:0} s" : null;
        }

        /// <summary>From the next write on, the stream pulls the mixer. Main thread, once nothing else pulls it.</summary>
        public void TakeMixer() => Volatile.Write(ref _mixes, 1);

        /// <summary>
        /// Stops the stream pulling the mixer; true once no write of it runs, so the caller may pull it instead. Main
        /// thread; waits at most a few milliseconds (a write is a mix of a few ms of audio).
        /// </summary>
        public bool ReleaseMixer()
        {
            Interlocked.Exchange(ref _mixes, 0);
            var spin = new SpinWait();
            long until = Environment.TickCount64 + 50;
            while (Volatile.Read(ref _inWrite) != 0)
            {
                if (Environment.TickCount64 > until) return false;
                spin.SpinOnce();
            }
            return true;
        }

        // Library thread, its lock held: no allocation, no lock of ours, no exception crosses back.
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void OnWrite(nint stream, nuint bytes, nint userdata)
        {
            if (GCHandle.FromIntPtr(userdata).Target is Link self) self.Write(stream, (long)bytes);
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void OnUnderflow(nint stream, nint userdata)
        {
            if (GCHandle.FromIntPtr(userdata).Target is Link self && Volatile.Read(ref self._mixes) != 0)
                Interlocked.Increment(ref self._owner._underflows);
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void OnContextState(nint context, nint userdata)
        {
            if (GCHandle.FromIntPtr(userdata).Target is not Link self) return;
            int s = ContextState(context);
            if (s == ContextFailed || s == ContextTerminated) self.Fail(ContextErrno(context));
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void OnStreamState(nint stream, nint userdata)
        {
            if (GCHandle.FromIntPtr(userdata).Target is not Link self) return;
            int s = StreamState(stream);
            if (s == StreamFailed || s == StreamTerminated) self.Fail(ContextErrno(self._context));
        }

        private void Fail(int error)
        {
            Volatile.Write(ref _error, error);
            Volatile.Write(ref _failed, 1);
        }

        private void Write(nint stream, long wanted)
        {
            Volatile.Write(ref _lastWrite, BitConverter.DoubleToInt64Bits(_owner._clock.Now));
            // Announced before the mixer is looked at: ReleaseMixer clears the flag first, then waits for this one.
            Interlocked.Exchange(ref _inWrite, 1);
            bool mixes = Volatile.Read(ref _mixes) != 0;
            if (mixes && _base < 0) Volatile.Write(ref _base, _owner._mixer.FramesDelivered - _written);
            Fill(stream, wanted, mixes);
            if (mixes) Publish(stream);
            else
            {
                ulong usec;
                if (StreamTime(stream, &usec) == 0 && usec > 0) Volatile.Write(ref _playing, 1);
            }
            Volatile.Write(ref _inWrite, 0);
        }

        private void Fill(nint stream, long wanted, bool mixes)
        {
            while (wanted >= _frameBytes)
            {
                void* data;
                nuint size = (nuint)wanted;
                if (StreamBeginWrite(stream, &data, &size) < 0 || data == null) return;
                long n = Math.Min((long)size, wanted);
                n -= n % _frameBytes;
                if (n == 0) n = _frameBytes; // the server's buffer is always at least a frame
                var span = new Span<float>(data, (int)(n / sizeof(float)));
                if (!mixes) span.Clear();
                else
                {
                    try { _owner._mixer.Read(span); }
                    catch
                    {
                        span.Clear(); // silence for this buffer; the fault is counted
                        Interlocked.Increment(ref _owner._faults);
                    }
                }
                StreamWrite(stream, data, (nuint)n, 0, 0, SeekRelative);
                _written += n / _frameBytes;
                if (mixes) Interlocked.Add(ref _owner._framesDelivered, n / _frameBytes);
                wanted -= n;
            }
        }

        private void Publish(nint stream)
        {
            double now = _owner._clock.Now;
            int rate = _owner._mixer.SampleRate;
            ulong usec;
            if (StreamTime(stream, &usec) < 0)
            {
                _reports.Publish(new DeviceReport(now, _base, Running: false)); // no timing yet: nothing heard yet
                return;
            }
            var timing = StreamTimingInfo(stream);
            bool playing = timing != null && timing->Playing != 0;
            _reports.Publish(new DeviceReport(now, _base + usec * (double)rate / 1e6, playing));
            ulong latency;
            int negative;
            if (StreamLatency(stream, &latency, &negative) == 0) Volatile.Write(ref _latencyUsec, negative != 0 ? 0 : (long)latency);
        }

        public void Dispose()
        {
            if (_mainloop != 0)
            {
                MainloopLock(_mainloop);
                if (_stream != 0)
                {
                    StreamSetWriteCallback(_stream, null, 0);
                    StreamSetUnderflowCallback(_stream, null, 0);
                    StreamSetStateCallback(_stream, null, 0);
                    StreamDisconnect(_stream);
                    StreamUnref(_stream);
                    _stream = 0;
                }
                if (_context != 0)
                {
                    ContextSetStateCallback(_context, null, 0);
                    ContextDisconnect(_context);
                    ContextUnref(_context);
                    _context = 0;
                }
                MainloopUnlock(_mainloop);
                MainloopStop(_mainloop);
                MainloopFree(_mainloop);
                _mainloop = 0;
            }
            else if (_context != 0)
            {
                ContextUnref(_context);
                _context = 0;
            }
            if (_self.IsAllocated) _self.Free();
        }
    }
}
