using System.Diagnostics;
using System.Runtime.InteropServices;

namespace AvatarStage.Desktop.Tests;

/// <summary>The start-up warm-up in a fresh JIT process, as a host starts the app: `--headless --bridge`.</summary>
public sealed partial class StartupWarmUpTests
{
    private const int SIGTERM = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    // The warm-up serves its own clips and plays a request on a throwaway stage: a segment it never serves, or a word
    // report it never sees, would only show as its time-out's warning, and every first request would go cold.
    [Fact]
    public async Task The_warm_up_finishes_without_a_warning_and_leaves_the_bridge_line_alone()
    {
        string data = Directory.CreateTempSubdirectory("avatarstage-warm-up-").FullName;
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "AvatarStage.Desktop.dll")}\" --headless --bridge")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["XDG_DATA_HOME"] = data;
        using var app = Process.Start(psi)!;
        var stdout = app.StandardOutput.ReadToEndAsync();
        try
        {
            string? line, warmUp = null;
            var log = new List<string>();
            using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (warmUp is null && (line = await app.StandardError.ReadLineAsync(giveUp.Token)) is not null)
            {
                log.Add(line);
                if (line.Contains("Start-up warm-up")) warmUp = line;
            }
            Assert.True(warmUp is not null, "no warm-up line; the log:\n" + string.Join("\n", log));
            Assert.Contains("Start-up warm-up: decoder and HTTP client ready in", warmUp);

            Assert.Equal(0, Kill(app.Id, SIGTERM));
            Assert.True(app.WaitForExit(20_000), "still running 20 s after SIGTERM");
            Assert.Equal(0, app.ExitCode);
            string[] lines = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("bridge ws://127.0.0.1:", lines[0]);
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            Directory.Delete(data, recursive: true);
        }
    }
}
