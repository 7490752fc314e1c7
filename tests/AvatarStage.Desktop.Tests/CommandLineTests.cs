using System.Diagnostics;

namespace AvatarStage.Desktop.Tests;

/// <summary>The app as a user starts it: its exit codes and messages.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err) RunApp(string args, bool display = true)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "AvatarStage.Desktop.dll")}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (!display) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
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
        Assert.Contains("no sound device", output + err); // CI has no sound card: the fallback says so once
    }
}
