using System.Diagnostics;

namespace AvatarStage.Desktop.Tests;

/// <summary>The app as a user starts it: its exit codes and messages.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err) RunApp(string args, bool display = true, string? pulseServer = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "AvatarStage.Desktop.dll")}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (!display) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        if (pulseServer is not null) psi.Environment["PULSE_SERVER"] = pulseServer;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(args); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Without_a_display_the_window_refuses_with_a_message_instead_of_crashing()
    {
        var (code, _, err) = RunApp("--frames 1", display: false);
        Assert.Equal(3, code);
        Assert.Contains("Cannot open the window", err);
        Assert.Contains("--headless", err);
    }

    [Theory]
    [InlineData("--headless --frames 30", 0, "Ran 30 frames headless")]
    [InlineData("--headless", 2, "--headless needs --frames")]
    [InlineData("--headless --frames 1 --scene Nowhere", 2, "Unknown scene 'Nowhere'")]
    [InlineData("--headless --frames 1 --screenshot a.png", 2, "--screenshot needs the window")]
    [InlineData("--frames 1 --screenshot a.bmp", 2, "needs a .png")]
    public void Headless_runs_and_bad_arguments_give_exit_codes_and_messages(string args, int expected, string message)
    {
        var (code, output, err) = RunApp(args, display: false);
        Assert.Equal(expected, code);
        Assert.Contains(message, output + err);
    }

    [SkippableFact]
    public void The_smoke_check_saves_a_screenshot_of_the_last_frame()
    {
        Skip.IfNot(DesktopHost.WhyNoWindow() is null, $"needs a display ({DesktopHost.WhyNoWindow()}); run under xvfb-run -a");
        string shot = Path.Combine(Path.GetTempPath(), $"avatarstage-smoke-{Environment.ProcessId}.png");
        File.Delete(shot);
        var (code, output, err) = RunApp($"--frames 120 --screenshot \"{shot}\"");
        Assert.True(code == 0, $"exit {code}: {output} {err}");
        Assert.True(new FileInfo(shot).Length > 10_000, "a real PNG of the frame");
        Assert.Matches("no sound device|on the sound device", output + err); // either the device or the fallback, said once
    }

    [SkippableFact]
    public void On_a_real_time_sound_device_the_device_thread_pulls_the_mix()
    {
        Skip.IfNot(DesktopHost.WhyNoWindow() is null, $"needs a display ({DesktopHost.WhyNoWindow()}); run under xvfb-run -a");
        Skip.IfNot(AvatarStage.Testing.SystemTools.IsInstalled("pulseaudio"), "needs pulseaudio for a real-time paced null sink (apt-get install pulseaudio)");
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
        using var server = Process.Start(psi)!;
        try
        {
            // An outside process starting up: bounded wait for its socket to appear.
            for (int i = 0; i < 200 && !File.Exists(socket) && !server.HasExited; i++) Thread.Sleep(50);
            Skip.IfNot(File.Exists(socket), "the private sound server did not start: " + (server.HasExited ? server.StandardError.ReadToEnd() : "no socket"));

            var (code, output, err) = RunApp("--frames 240", pulseServer: "unix:" + socket);
            Assert.True(code == 0, $"exit {code}: {output} {err}");
            Assert.Contains("on the sound device", output);
            var delivered = System.Text.RegularExpressions.Regex.Match(output, @"Audio: (\d+) frames delivered to the sound device, (\d+) faults");
            Assert.True(delivered.Success, output);
            Assert.True(long.Parse(delivered.Groups[1].Value) > 0, "the device thread pulled nothing: " + output);
            Assert.Equal("0", delivered.Groups[2].Value);
        }
        finally
        {
            if (!server.HasExited) server.Kill(true);
            server.WaitForExit(5000);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
