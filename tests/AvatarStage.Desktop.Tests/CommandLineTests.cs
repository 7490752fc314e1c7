/*
 * Starts the built desktop app as a child `dotnet` process and judges it from outside, by its exit
 * code and the text on its two output streams. App builds the start info, including the
 * environment that decides which display and sound server the child can find; RunApp runs that to
 * its end and hands back code and text. The sound device test needs an app that keeps running
 * until it is signalled, so it starts the process itself and collects output through events. Tests
 * that need a window or a private server skip themselves where none can be had.
 */
using System.Diagnostics;

namespace AvatarStage.Desktop.Tests;

/// <summary>The app as a user starts it: its exit codes and messages.</summary>
[Collection("window")] // its windows take turns with the test window on the one display
public sealed partial class CommandLineTests
{
    private const int SigTerm = 15;

    /// <summary>
    /// Process.Kill ends a process outright on Unix, leaving it no chance to quit by itself and
    /// print its closing lines. This call can send a signal the app is able to handle; it returns 0
    /// once the signal is sent.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    /// <summary>
    /// The arguments go on the command line as they are, so a caller must quote a path that may
    /// hold spaces.
    /// </summary>
    private static ProcessStartInfo App(string args, bool display, string? displayName = null, string? pulseServer = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "AvatarStage.Desktop.dll")}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The child inherits this process's environment, so both variables have to go: either one
        // could still lead it to a display.
        if (!display) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        if (displayName is not null) psi.Environment["DISPLAY"] = displayName;
        if (pulseServer is not null) psi.Environment["PULSE_SERVER"] = pulseServer;
        return psi;
    }

    private static (int Code, string Out, string Err) RunApp(string args, bool display = true, string? displayName = null)
    {
        using var p = Process.Start(App(args, display, displayName))!;
        // Both streams are read while the app runs. Waiting for the exit first could hang, as a
        // child blocks once a pipe nobody reads is full.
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
        // It suggests what the README does, not the bare xvfb-run -a that the README warns against.
        string command = NativeDisplay.Suggestion[NativeDisplay.Suggestion.IndexOf("xvfb-run", StringComparison.Ordinal)..NativeDisplay.Suggestion.IndexOf(';')];
        // The command runs from `xvfb-run` up to the first `;` of the suggestion, so that text
        // must keep both marks or the slice above throws.
        Assert.Contains(command, err);
        Assert.Contains(command, File.ReadAllText(RepoFiles.Path("README.md")));
    }

    [SkippableFact]
    public void On_a_display_without_opengl_the_window_refuses_with_a_message_instead_of_crashing()
    {
        using var display = PrivateDisplay.TryStart("-extension GLX", out string why);
        Skip.If(display is null, why);
        // The display has to outlive this call; its `using` stops it only when the test ends.
        var (code, output, err) = RunApp("--frames 1", displayName: display!.Name);
        Assert.True(code == 3, $"exit {code}: {output} {err}");
        Assert.Contains("Cannot open the window", err);
        Assert.Contains("no OpenGL", err);
    }

    [Theory]
    [InlineData("--headless --frames 30", 0, "Ran 30 frames headless")]
    [InlineData("--headless", 2, "--headless needs --frames")]
    [InlineData("--headless --frames 1 --scene Nowhere", 2, "Unknown scene 'Nowhere'")]
    [InlineData("--headless --frames 1 --screenshot a.png", 2, "--screenshot needs the window")]
    [InlineData("--frames 1 --screenshot a.bmp", 2, "needs a .png")]
    [InlineData("--bogus", 2, "'--bogus'")]
    [InlineData("--frames abc", 2, "--frames needs a whole number of frames, not 'abc'")]
    [InlineData("--headless --scene", 2, "--scene")]
    public void Headless_runs_and_bad_arguments_give_exit_codes_and_messages(string args, int expected, string message)
    {
        var (code, output, err) = RunApp(args, display: false);
        Assert.Equal(expected, code);
        // The streams are joined because the rows mix a normal report with refusals, and the test
        // does not fix which stream carries which.
        Assert.Contains(message, output + err);
    }

    [Fact]
    public void A_headless_run_without_a_host_says_so_once_and_reports_no_fault_about_it()
    {
        // With 600 frames, a notice or fault raised per frame would show up as repeated lines.
        var (code, output, err) = RunApp("--headless --frames 600", display: false);
        Assert.Equal(0, code);
        var lines = (output + err).Split('\n');
        Assert.Single(lines, l => l.Contains("no host attached", StringComparison.Ordinal) && l.Contains("Log:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Error:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Warning:", StringComparison.Ordinal) && (l.Contains("Activity", StringComparison.OrdinalIgnoreCase) || l.Contains("宿主", StringComparison.Ordinal)));
    }

    [SkippableFact]
    public void The_smoke_check_saves_a_screenshot_of_the_last_frame()
    {
        Skip.IfNot(Display.WhyNoWindow is null, $"needs a display ({Display.WhyNoWindow}); run under xvfb-run -a");
        string shot = Path.Combine(Path.GetTempPath(), $"avatarstage-smoke-{Environment.ProcessId}.png");
        // A leftover from an earlier run with the same process id could otherwise pass the size
        // check below; deleting a missing file does nothing.
        File.Delete(shot);
        var (code, output, err) = RunApp($"--frames 120 --screenshot \"{shot}\"");
        Assert.True(code == 0, $"exit {code}: {output} {err}");
        Assert.True(new FileInfo(shot).Length > 10_000, "a real PNG of the frame");
        Assert.Matches("no sound device|on the sound device", output + err); // either the device or the fallback, said once
        Assert.DoesNotContain("FONT:", output + err); // every glyph the font bakes fits its line
        var rate = System.Text.RegularExpressions.Regex.Match(output, @"Desktop: 120 frames in [\d.]+ s, ([\d.]+) fps");
        Assert.True(rate.Success, output);
        // At 60 frames a second the 120 frames take about 2 s; a loop that did not wait would
        // finish in, say, 0.5 s and report 240.
        Assert.True(double.Parse(rate.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) < 70, "unpaced: " + rate.Value);
    }

    [SkippableFact]
    public void On_a_real_time_sound_device_the_device_thread_pulls_the_mix()
    {
        Skip.IfNot(Display.WhyNoWindow is null, $"needs a display ({Display.WhyNoWindow}); run under xvfb-run -a");
        using var server = PrivateSoundServer.TryStart(out string why);
        Skip.If(server is null, why);
        // The server starts pulling a stream 0.75–2 s after it connects: wait for the first pull, bounded,
        // then ask the app to quit as a user's Ctrl+C would.
        using var app = Process.Start(App("", display: true, pulseServer: server!.Address))!;
        var output = new System.Text.StringBuilder();
        var pulled = new TaskCompletionSource();
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // Output events arrive on other threads while the test goes on, so the builder is only
            // touched under this lock.
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("the sound device took its first buffer")) pulled.TrySetResult();
        };
        var err = app.StandardError.ReadToEndAsync();
        app.BeginOutputReadLine();
        // A timeout gives false here instead of throwing. The check waits until the app has been
        // stopped, so its failure message can hold the whole output.
        bool started = pulled.Task.Wait(TimeSpan.FromSeconds(20));
        Assert.Equal(0, kill(app.Id, SigTerm));
        if (!app.WaitForExit(30_000)) { app.Kill(true); throw new TimeoutException("the app did not quit on SIGTERM"); }
        app.WaitForExit(); // flushes the output events
        string text;
        lock (output) text = output.ToString();
        Assert.True(started, "the device thread pulled nothing within 20 s: " + text + err.Result);
        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {text} {err.Result}");
        Assert.Contains("on the sound device through the sound server, which reports when each sample is heard", text);
        var delivered = System.Text.RegularExpressions.Regex.Match(text, @"Audio: (\d+) frames delivered to the sound device, (\d+) faults");
        Assert.True(delivered.Success, text);
        Assert.True(long.Parse(delivered.Groups[1].Value) > 0, text);
        Assert.Equal("0", delivered.Groups[2].Value);
    }
}
