/*
 * Starts the built desktop app as a child process and judges it from outside, by its output, its
 * socket and its exit code. The SIGTERM test takes port and token from the announce line, tries a
 * wrong and then the right token, signals the child and checks that it ended cleanly. The usage
 * test passes options that must be refused before a bridge is announced. Both read the two
 * redirected pipes while the child runs, because a full pipe would block it.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using AvatarStage.Engine.Host;

namespace AvatarStage.Desktop.Tests.Bridge;

/// <summary>The app started as a server or CI starts it: `--headless --bridge`, stopped by SIGTERM.</summary>
public sealed partial class HeadlessBridgeProcessTests
{
    private const int SIGTERM = 15;

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle, so the stop signal goes
    /// through libc. Returns 0 when the signal was sent.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [SkippableFact]
    public async Task Headless_bridge_announces_one_line_serves_with_its_token_and_exits_0_on_SIGTERM()
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "AvatarStage.Desktop.dll")}\" --headless --bridge")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // An inherited token would replace the random one, and the 32-digit pattern below might
        // not match.
        psi.Environment.Remove(HostWire.TokenVariable);
        using var app = Process.Start(psi)!;
        var stderr = app.StandardError.ReadToEndAsync();
        try
        {
            // A null line means stdout closed without output, as when the child exits early.
            string? line = await app.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (line is null || !line.StartsWith("bridge ", StringComparison.Ordinal))
            {
                string said = line + await app.StandardOutput.ReadToEndAsync() + await stderr;
                app.WaitForExit(10_000);
                // Skips only when a failing exit comes with the parser's own message; another
                // early end is a failure.
                Skip.If(app.ExitCode != 0 && said.Contains("Unrecognized command or argument '--bridge'"), "this build's command line has no --bridge yet");
                Assert.Fail($"no announce line; exit {app.ExitCode}: {said}");
            }
            Assert.Matches("^bridge ws://127\\.0\\.0\\.1:[0-9]+/\\?token=[0-9a-f]{32}$", line);
            var url = HostWire.UrlFromAnnounce(line);

            var wrong = await Upgrade.StatusAsync(new Uri($"ws://127.0.0.1:{url.Port}/?token=0"), _ => { });
            Assert.Equal(HttpStatusCode.Unauthorized, wrong);
            using (var client = await WireClient.ConnectAsync(url))
            {
                await client.SendAsync(new HostMessage("Avatar", "StopAudio", null));
            }

            Assert.Equal(0, Kill(app.Id, SIGTERM));
            Assert.True(app.WaitForExit(20_000), "still running 20 s after SIGTERM");
            Assert.Equal(0, app.ExitCode);
            // ReadLineAsync already consumed the announce line, so an empty rest proves that
            // nothing followed it.
            Assert.Equal("", await app.StandardOutput.ReadToEndAsync()); // the announce stays the only line on stdout
        }
        finally
        {
            // A failed assertion can get here with the child still running.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    [Theory]
    [InlineData("--console --bridge")]
    [InlineData("--headless --console --bridge 0")]
    public async Task The_console_with_the_bridge_is_a_usage_error(string args)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "AvatarStage.Desktop.dll")}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var app = Process.Start(psi)!;
        var stdout = app.StandardOutput.ReadToEndAsync();
        // Both reads are under way before the wait for exit, so neither pipe can fill up and stall
        // the child.
        string err = await app.StandardError.ReadToEndAsync();
        if (!app.WaitForExit(60_000)) app.Kill(entireProcessTree: true);
        Assert.Equal(2, app.ExitCode);
        Assert.Contains("--console and --bridge cannot be combined", err);
        Assert.DoesNotContain("bridge ws://", await stdout);
    }
}
