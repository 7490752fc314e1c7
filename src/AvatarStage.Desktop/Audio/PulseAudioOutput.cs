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
/// </summary>
internal sealed unsafe class PulseAudioOutput : IDeviceOutput
{
    /// <summary>Latency asked of the server, mix to ear, unless PULSE_LATENCY_MSEC says otherwise (the library reads it).</summary>
    public const int TargetLatencyMs = 30;

    private const double ConnectTimeoutSeconds = 3; // a local server answers in milliseconds; a hung one must not hold the window

    private readonly AudioMixer _mixer;
    private readonly IRealTimeSource _clock;
    private readonly Log _log;
    private readonly DeviceReportSlot _reports = new();
    private readonly int _frameBytes;
    private GCHandle _self;
    private nint _mainloop, _context, _stream;
    private long _framesDelivered;
    private long _base = -1;         // the mixer's frame count at the stream's first byte (library thread)
    private long _latencyUsec = -1;  // the server's latest latency figure
    private int _faults;
    private int _underflows;
    private bool _latencyLogged;

    private PulseAudioOutput(AudioMixer mixer, IRealTimeSource clock, Log log)
    {
        _mixer = mixer;
        _clock = clock;
        _log = log;
        _frameBytes = mixer.Channels * sizeof(float);
    }

    public int SampleRate => _mixer.SampleRate;

    public int Channels => _mixer.Channels;

    /// <summary>The server's latest latency figure, for ring sizing and the log; the reports carry the timing itself.</summary>
    public double LatencySeconds => Math.Max(0, Volatile.Read(ref _latencyUsec)) / 1e6;

    public DeviceReport? LatestReport => _reports.Latest;

    public long FramesDelivered => Interlocked.Read(ref _framesDelivered);

    public int Faults => Volatile.Read(ref _faults);

    public int? Underflows => Volatile.Read(ref _underflows);

    /// <summary>
    /// Connects a playback stream to <paramref name="server"/> (null: the one the environment names, PULSE_SERVER or
    /// the user's); null, with the reason in <paramref name="why"/>, when no server can be used. Main thread.
    /// </summary>
    public static PulseAudioOutput? TryOpen(AudioMixer mixer, IRealTimeSource clock, Log log, out string why, string? server = null)
    {
        var output = new PulseAudioOutput(mixer, clock, log);
        try
        {
            if (output.Connect(server, out why)) return output;
        }
        catch (DllNotFoundException)
        {
            why = "the sound server's client library (libpulse.so.0, Debian package libpulse0) is not installed";
        }
        catch (EntryPointNotFoundException e)
        {
            why = "the sound server's client library is too old: " + e.Message;
        }
        output.Dispose();
        return null;
    }

    private bool Connect(string? server, out string why)
    {
        _mainloop = MainloopNew();
        if (_mainloop == 0) { why = "the client library could not make its main loop"; return false; }
        _context = ContextNew(MainloopApi(_mainloop), "AvatarStage");
        if (_context == 0) { why = "the client library could not make a context"; return false; }
        // No autospawn: a machine without a running server falls back at once instead of gaining a daemon.
        if (ContextConnect(_context, server, ContextNoAutospawn, 0) < 0 || MainloopStart(_mainloop) < 0)
        {
            why = "no sound server: " + Error(ContextErrno(_context));
            return false;
        }
        if (!WaitFor(() => ContextState(_context), ContextReady, ContextFailed, ContextTerminated, out why, "no sound server")) return false;

        var format = new SampleSpec { Format = SampleFloat32Le, Rate = (uint)SampleRate, Channels = (byte)Channels };
        uint latencyBytes = (uint)(SampleRate * TargetLatencyMs / 1000 * _frameBytes);
        var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = latencyBytes, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = uint.MaxValue };
        _self = GCHandle.Alloc(this);
        MainloopLock(_mainloop);
        try
        {
            _stream = StreamNew(_context, "AvatarStage", &format, 0);
            if (_stream == 0) { why = "the server refused the stream: " + Error(ContextErrno(_context)); return false; }
            StreamSetWriteCallback(_stream, &OnWrite, GCHandle.ToIntPtr(_self));
            StreamSetUnderflowCallback(_stream, &OnUnderflow, GCHandle.ToIntPtr(_self));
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
        double deadline = _clock.Now + ConnectTimeoutSeconds;
        while (true)
        {
            MainloopLock(_mainloop);
            int s = state();
            int error = ContextErrno(_context);
            MainloopUnlock(_mainloop);
            if (s == ready) { why = ""; return true; }
            if (s == failed || s == terminated) { why = $"{failure}: {Error(error)}"; return false; }
            if (_clock.Now > deadline) { why = $"{failure}: no answer within {ConnectTimeoutSeconds:0} s"; return false; }
            Thread.Sleep(2);
        }
    }

    // Library thread, its lock held: no allocation, no exception crosses back.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnWrite(nint stream, nuint bytes, nint userdata)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not PulseAudioOutput self) return;
        self.Fill(stream, (long)bytes);
        self.Report(stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnUnderflow(nint stream, nint userdata)
    {
        if (GCHandle.FromIntPtr(userdata).Target is PulseAudioOutput self) Interlocked.Increment(ref self._underflows);
    }

    private void Fill(nint stream, long wanted)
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
            if (_base < 0) _base = _mixer.FramesDelivered;
            try { _mixer.Read(span); }
            catch
            {
                span.Clear(); // silence for this buffer; the fault is counted
                Interlocked.Increment(ref _faults);
            }
            StreamWrite(stream, data, (nuint)n, 0, 0, SeekRelative);
            Interlocked.Add(ref _framesDelivered, n / _frameBytes);
            wanted -= n;
        }
    }

    private void Report(nint stream)
    {
        if (_base < 0) return;
        double now = _clock.Now;
        ulong usec;
        if (StreamTime(stream, &usec) < 0)
        {
            _reports.Publish(new DeviceReport(now, _base, Running: false)); // no timing yet: nothing heard yet
            return;
        }
        var timing = StreamTimingInfo(stream);
        bool playing = timing != null && timing->Playing != 0;
        _reports.Publish(new DeviceReport(now, _base + usec * (double)SampleRate / 1e6, playing));
        ulong latency;
        int negative;
        if (StreamLatency(stream, &latency, &negative) == 0) Volatile.Write(ref _latencyUsec, negative != 0 ? 0 : (long)latency);
    }

    public void OnFrame(double deltaSeconds)
    {
        if (_latencyLogged || LatestReport is not { Running: true }) return;
        _latencyLogged = true;
        _log.Info($"Audio: the sound server reports {LatencySeconds * 1000:0} ms from the mix to the listener");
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
                StreamDisconnect(_stream);
                StreamUnref(_stream);
                _stream = 0;
            }
            if (_context != 0)
            {
                ContextDisconnect(_context);
                ContextUnref(_context);
                _context = 0;
            }
            MainloopUnlock(_mainloop);
            MainloopStop(_mainloop);
            MainloopFree(_mainloop);
            _mainloop = 0;
        }
        else if (_context != 0) ContextUnref(_context);
        if (_self.IsAllocated) _self.Free();
    }
}
