using System.Diagnostics;

namespace AvatarStage.Desktop.Tests;

/// <summary>
/// A pulseaudio server of the test's own: one null sink at 48 kHz (real-time paced, no hardware) on a socket in a
/// temporary folder, so tests of the device path neither need nor disturb a user's sound.
/// </summary>
internal sealed class PrivateSoundServer : IDisposable
{
    private readonly string _dir;
    private readonly string _socket;
    private Process _process = null!;

    private PrivateSoundServer(string dir, string socket)
    {
        _dir = dir;
        _socket = socket;
        Address = "unix:" + socket;
    }

    /// <summary>What PULSE_SERVER names to reach it.</summary>
    public string Address { get; }

    /// <summary>Starts one; null, with the reason, where pulseaudio is missing or does not come up.</summary>
    public static PrivateSoundServer? TryStart(out string why)
    {
        if (!AvatarStage.Testing.SystemTools.IsInstalled("pulseaudio"))
        {
            why = "needs pulseaudio for a real-time paced null sink (apt-get install pulseaudio)";
            return null;
        }
        string dir = Directory.CreateTempSubdirectory("avatarstage-pulse-").FullName;
        var server = new PrivateSoundServer(dir, Path.Combine(dir, "pulse.sock"));
        if (server.Launch(out why)) return server;
        server.Dispose();
        return null;
    }

    /// <summary>Ends the server at once, as a crash would (SIGKILL): no goodbye to its clients.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
    }

    /// <summary>Starts it again on the same socket; false, with the reason, when it does not come up.</summary>
    public bool Restart(out string why)
    {
        Kill();
        _process.Dispose();
        File.Delete(_socket); // a killed server leaves its socket behind
        return Launch(out why);
    }

    private bool Launch(out string why)
    {
        var psi = new ProcessStartInfo("pulseaudio",
            $"-n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --load=\"module-null-sink sink_name=nul rate=48000\" --load=\"module-native-protocol-unix socket={_socket} auth-anonymous=1\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["HOME"] = _dir; // its state and cookie stay in the temporary folder
        psi.Environment["XDG_RUNTIME_DIR"] = _dir;
        _process = Process.Start(psi)!;
        // An outside process starting up: bounded wait for its socket to appear.
        for (int i = 0; i < 200 && !File.Exists(_socket) && !_process.HasExited; i++) Thread.Sleep(50);
        why = File.Exists(_socket) ? "" : "the private sound server did not start: " + (_process.HasExited ? _process.StandardError.ReadToEnd() : "no socket");
        return why.Length == 0;
    }

    /// <summary>Records what the null sink plays, from its monitor; null where parec is missing.</summary>
    public MonitorRecording? RecordMonitor() =>
        AvatarStage.Testing.SystemTools.IsInstalled("parec") ? new MonitorRecording(Address) : null;

    public void Dispose()
    {
        if (_process is not null)
        {
            if (!_process.HasExited) _process.Kill(true);
            _process.WaitForExit(5000);
            _process.Dispose();
        }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>What the null sink played since the recording began, as 16-bit mono at 48 kHz (parec on its monitor).</summary>
internal sealed class MonitorRecording : IDisposable
{
    private readonly Process _process;
    private readonly MemoryStream _bytes = new();
    private readonly Task _reading;

    public MonitorRecording(string address)
    {
        var psi = new ProcessStartInfo("parec", "-d nul.monitor --raw --format=s16le --rate=48000 --channels=1 --latency-msec=20")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["PULSE_SERVER"] = address;
        _process = Process.Start(psi)!;
        _reading = _process.StandardOutput.BaseStream.CopyToAsync(_bytes);
    }

    /// <summary>Stops recording and returns the loudest sample's magnitude (0 to 32768).</summary>
    public int StopAndPeak()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _reading.Wait(5000);
        var data = _bytes.GetBuffer().AsSpan(0, (int)_bytes.Length & ~1);
        int peak = 0;
        for (int i = 0; i < data.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(data[i..])));
        return peak;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
