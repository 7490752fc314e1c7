/*
 * Compiles the example Java host, starts the desktop app headless with its bridge, and lets the
 * Java program speak the demo lesson through it. The app's first output line, which announces the
 * bridge, is handed to the Java program as its argument. The words that program prints are then
 * compared with those in lesson.json. RunAsync runs the two JDK tools to their end under a time
 * limit, while StartBridge returns a process the test itself must kill.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using AvatarStage.Engine.Host;
using AvatarStage.Testing;

namespace AvatarStage.Desktop.Tests.Protocol;

/// <summary>The Java host of examples/java-host, compiled with the JDK and run against a headless bridge as a host developer would.</summary>
public sealed class JavaHostTests
{
    /// <summary>
    /// Skippable, so a machine without a JDK reports a skip and not a failure.
    /// </summary>
    [SkippableFact]
    public async Task The_java_example_speaks_the_demo_lesson_every_word_once_in_order_and_succeeds()
    {
        Skip.IfNot(SystemTools.IsInstalled("javac") && SystemTools.IsInstalled("java"), "no JDK (javac, java): apt-get install openjdk-17-jdk-headless");
        string root = BridgeDocument.RepositoryRoot();
        string classes = Directory.CreateTempSubdirectory("java-host-").FullName;
        try
        {
            // The explicit encoding makes javac read the source the same way whatever the
            // platform's default is. Class files go to the temporary folder, leaving the
            // repository unchanged.
            var (compiled, compilerSaid) = await RunAsync("javac", ["-encoding", "UTF-8", "-d", classes, Path.Combine(root, "examples", "java-host", "LessonHost.java")], TimeSpan.FromSeconds(120));
            Assert.True(compiled == 0, "javac: " + compilerSaid);

            using var app = StartBridge();
            try
            {
                // The wait is bounded, so an app that starts but prints nothing fails the test
                // after 60 seconds. A null line, meaning the output closed, fails the prefix check
                // below.
                string? line = await app.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.True(line?.StartsWith(HostWire.AnnouncePrefix, StringComparison.Ordinal) == true, $"no bridge line: {line}");
                var (exit, said) = await RunAsync("java", ["-cp", classes, "LessonHost", line!, Path.Combine(root, "assets", "lesson")], TimeSpan.FromSeconds(150));

                var lines = said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                // Cuts the word out between its prefix and the last " (": "word: 今天 (x)" gives
                // "今天". Searching from the end keeps a word whole even if it contains " (" itself.
                string[] spoken = [.. lines.Where(l => l.StartsWith("word: ", StringComparison.Ordinal)).Select(l => l["word: ".Length..l.LastIndexOf(" (", StringComparison.Ordinal)])];
                // Compares whole sequences, so a missing, repeated or misplaced word fails.
                Assert.Equal(LessonWords(root), spoken);
                Assert.Contains("result: success: 所有音频播放完成", lines);
                Assert.True(exit == 0, $"exit {exit}: {said}");
            }
            finally
            {
                // The app does not end with the Java program, so it is killed here, also after a
                // failed assertion.
                if (!app.HasExited) app.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            Directory.Delete(classes, recursive: true);
        }
    }

    private static Process StartBridge()
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "AvatarStage.Desktop.dll")}\" --headless --bridge")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var app = Process.Start(psi)!;
        _ = app.StandardError.ReadToEndAsync(); // keep the log from filling its pipe
        return app;
    }

    /// <summary>
    /// Flattens the segments' wordItems in file order, which is the order the words must be spoken
    /// in.
    /// </summary>
    private static string[] LessonWords(string root)
    {
        var lesson = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "assets", "lesson", "lesson.json")))!;
        return [.. lesson["voiceInfo"]!.AsArray().SelectMany(s => s!["wordItems"]!.AsArray()).Select(w => w!["word"]!.GetValue<string>())];
    }

    /// <summary>Runs a tool to its end; its exit code and what it printed (standard output and error together).</summary>
    private static async Task<(int Exit, string Said)> RunAsync(string tool, string[] args, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Both reads start before the wait: a tool that fills a pipe nobody reads would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree closes the pipes, which lets the two pending reads finish and
            // supply the text for the message.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} did not finish within {limit.TotalSeconds} s: {await output}{await errors}");
        }
        return (process.ExitCode, await output + await errors);
    }
}
