using System.Diagnostics;

namespace AvatarStage.Desktop.Tests;

/// <summary>
/// A pulseaudio server of the test's own: one null sink at 48 kHz (real-time paced, no hardware) on a socket in a
/// temporary folder, so tests of the device path neither need nor disturb a user's sound.
/// </summary>
internal sealed class PrivateSoundServer : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    private PrivateSoundServer(Process process, string dir, string socket)
    {
        _process = process;
        _dir = dir;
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
        string socket = Path.Combine(dir, "pulse.sock");
        var psi = new ProcessStartInfo("pulseaudio",
            $"-n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --load=\"module-null-sink sink_name=nul rate=48000\" --load=\"module-native-protocol-unix socket={socket} auth-anonymous=1\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["HOME"] = dir; // its state and cookie stay in the temporary folder
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        var process = Process.Start(psi)!;
        var server = new PrivateSoundServer(process, dir, socket);
        // An outside process starting up: bounded wait for its socket to appear.
        for (int i = 0; i < 200 && !File.Exists(socket) && !process.HasExited; i++) Thread.Sleep(50);
        if (File.Exists(socket))
        {
            why = "";
            return server;
        }
        why = "the private sound server did not start: " + (process.HasExited ? process.StandardError.ReadToEnd() : "no socket");
        server.Dispose();
        return null;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.WaitForExit(5000);
        _process.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
