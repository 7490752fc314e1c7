using System.Diagnostics;

namespace AvatarStage.Desktop.Tests;

/// <summary>
/// The app in a real window, driven by a person's keys and clicks (xdotool on a display of the test's own, the window
/// filling its screen). xdotool sends a key's or button's press and release back to back, so each lands between two
/// frames: the quick tap that a frame-state poll loses.
/// </summary>
[Collection("window")] // its window takes turns with the shared test window
public sealed partial class DeviceKeysWindowTests
{
    private const int SigInt = 2;

    [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [SkippableFact]
    public void Escape_goes_back_to_scene_1_a_quick_click_presses_a_button_and_only_ctrl_c_closes_the_window()
    {
        Skip.IfNot(AvatarStage.Testing.SystemTools.IsInstalled("xdotool"), "needs xdotool (apt-get install xdotool)");
        using var display = PrivateDisplay.TryStart("-noreset", "1280x720x24", out string why);
        Skip.If(display is null, why);
        using var app = new AppProcess("--scene MainScene", display!.Name);

        app.WaitFor("[MainScene]", "场景资源加载完成");
        Xdotool(display.Name, "mousemove 640 360 key Escape");
        // The keyboard stands in for the device (command 122), then the router goes back and tells the host.
        int back = app.WaitFor("[ResourceLoader] 退出游戏");
        app.WaitFor("[ResourceLoader] 返回键按下", after: back);
        int sent = app.WaitFor("[ResourceLoader] 已发送返回请求", after: back);
        app.WaitFor("[1]", "场景已加载", after: back);
        Assert.False(app.Process.HasExited, "Escape closed the window: " + app.Text);

        // Scene "1"'s way back, at (1040, 640) 220 × 56.
        Xdotool(display.Name, "mousemove 1150 668 click 1");
        app.WaitFor("[MainScene]", "场景已加载", after: sent);

        Assert.Equal(0, kill(app.Process.Id, SigInt));
        Assert.True(app.Process.WaitForExit(30_000), "the app did not close on Ctrl+C: " + app.Text);
        Assert.True(app.Process.ExitCode == 0, $"exit {app.Process.ExitCode}: {app.Text}");
        Assert.Contains("Desktop: ", app.Text); // the run's closing line: the loop ended after its frame
    }

    internal static void Xdotool(string display, string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, $"xdotool {args}: {err}");
    }
}

/// <summary>The desktop app as a user starts it, on a given display, its output lines kept as they come.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly List<string> _lines = [];

    public AppProcess(string args, string display)
    {
        // Started with Ctrl+C's signal at its default: a test run launched in the background of a script inherits it
        // ignored, and a program that finds it ignored keeps it so, as a shell's background jobs expect.
        var psi = new ProcessStartInfo("env", $"--default-signal=INT dotnet \"{Path.Combine(AppContext.BaseDirectory, "AvatarStage.Desktop.dll")}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["PULSE_SERVER"] = "unix:/nonexistent"; // the paced silent output: no sound server needed
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) => Add(e.Data);
        Process.ErrorDataReceived += (_, e) => Add(e.Data);
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string Text
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    /// <summary>Waits (up to 60 s of wall time: the app runs on its own clock) for a line after index <paramref name="after"/> holding every part; its index.</summary>
    public int WaitFor(string part, string? also = null, int after = -1)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        lock (_lines)
        {
            for (int i = after + 1; ; i++)
            {
                while (i >= _lines.Count)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || Process.HasExited && i >= _lines.Count)
                        throw new Xunit.Sdk.XunitException($"no line with \"{part}\" {also} after line {after}:\n{string.Join("\n", _lines)}");
                    Monitor.Wait(_lines, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
                }
                if (_lines[i].Contains(part, StringComparison.Ordinal) && (also is null || _lines[i].Contains(also, StringComparison.Ordinal))) return i;
            }
        }
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(true);
        Process.WaitForExit();
        Process.Dispose();
    }
}

/// <summary>The frame-rate line, which no shipped scene places, quits on Escape in a real window (the window's own exit key is off).</summary>
[Collection("window")]
public sealed class FrameRateLineEscapeWindowTests(WindowFixture window)
{
    [SkippableFact]
    public void Where_the_frame_rate_line_is_placed_Escape_quits_the_app()
    {
        Skip.IfNot(window.WhyNoWindow is null, $"needs a display ({window.WhyNoWindow})");
        Skip.IfNot(AvatarStage.Testing.SystemTools.IsInstalled("xdotool"), "needs xdotool (apt-get install xdotool)");
        var stage = window.Host.Stage;
        var (before, rate) = window.Run(() =>
        {
            int rate = stage.Clock.TargetFrameRate;
            stage.CreateObject("FrameRateLine").AddComponent<AvatarStage.Diagnostics.NewBehaviourScript>();
            window.Host.RunFrame();
            return (stage.Application.QuitRequests, rate);
        });
        try
        {
            // To this process's window, wherever it is and whatever else the display shows.
            DeviceKeysWindowTests.Xdotool(Environment.GetEnvironmentVariable("DISPLAY")!,
                $"search --pid {Environment.ProcessId} --name AvatarStage windowfocus --sync %1 mousemove --window %1 640 360 key Escape");
            bool quit = window.Run(() =>
            {
                for (int i = 0; i < 60 && stage.Application.QuitRequests == before; i++) window.Host.RunFrame();
                return stage.Application.QuitRequests > before;
            });
            Assert.True(quit, "Escape did not reach the frame-rate line");
            Assert.False(window.Run(() => Raylib_cs.Raylib.WindowShouldClose()), "the window closed itself on Escape");
        }
        finally
        {
            window.Run(() =>
            {
                stage.Clock.TargetFrameRate = rate;
                stage.Scenes.Load(AvatarStage.Scenes.Definitions.MainScene.Name); // the router went back to "1" as well
                window.Host.RunFrame();
                window.Host.RunFrame();
                return 0;
            });
        }
    }
}
