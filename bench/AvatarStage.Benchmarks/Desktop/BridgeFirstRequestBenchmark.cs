using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using AvatarStage.Desktop.Demo;

namespace AvatarStage.Benchmarks.Desktop;

/// <summary>
/// A host's first request at the moment the bridge line appears: each run starts a fresh
/// <c>--headless --bridge</c> process (a native executable, or a .dll run by dotnet), connects as soon as the line is
/// on its standard output, sends the lesson's voice request (segments served by this process, so the measured one
/// has compiled no HTTP code beforehand) and times, from the send, the start report (the first
/// onAudioProgressUpdated) and the first word report (the first with a word). The app is then stopped as a host
/// stops it (SIGTERM), so a JIT build keeps its start-up profile for the next run, as on a user's machine; the
/// profile lives in a data folder of the benchmark's own, recorded by one unmeasured run first. Outside
/// BenchmarkDotNet: one figure per process.
/// </summary>
public static class BridgeFirstRequestBenchmark
{
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(10);
    private static readonly string DataFolder = Path.Combine(Path.GetTempPath(), $"avatarstage-bridge-first-request-{Environment.ProcessId}");

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    /// <summary><c>bridge-first-request APP [runs]</c>.</summary>
    public static void RunFromCommandLine(string[] args)
    {
        if (args is not [var app, ..]) throw new ArgumentException("usage: bridge-first-request APP [runs]");
        int runs = args is [_, var n] ? int.Parse(n) : 10;
        using var server = LessonServer.Start(DemoLesson.FindLessonFolder());
        string request = Request(server.BaseUrl);
        var results = new List<(double Line, double Start, double Word)>();
        Once(app, request); // this process's client compiled and the app's start-up profile recorded, not counted
        for (int i = 0; i < runs; i++)
        {
            var r = Once(app, request);
            Console.WriteLine($"run {i + 1}: bridge line {r.Line:0.0} ms after launch; start report {r.Start:0.0} ms, first word {r.Word:0.0} ms after the send");
            results.Add(r);
        }
        static string Stats(IEnumerable<double> xs)
        {
            var t = xs.Order().ToList();
            return $"median {t[(t.Count - 1) / 2]:0.0} ms (min {t[0]:0.0}, max {t[^1]:0.0})";
        }
        Directory.Delete(DataFolder, recursive: true);
        Console.WriteLine($"== {Path.GetFileName(app)}, {runs} fresh processes ==");
        Console.WriteLine($"launch to bridge line: {Stats(results.Select(r => r.Line))}");
        Console.WriteLine($"send to start report:  {Stats(results.Select(r => r.Start))}");
        Console.WriteLine($"send to first word:    {Stats(results.Select(r => r.Word))}");
    }

    private static string Request(Uri baseUrl)
    {
        var lesson = JsonNode.Parse(File.ReadAllText(Path.Combine(DemoLesson.FindLessonFolder(), "lesson.json")))!;
        foreach (var segment in lesson["voiceInfo"]!.AsArray())
            segment!["audioUrl"] = new Uri(baseUrl, segment["audioUrl"]!.GetValue<string>()).AbsoluteUri;
        return new JsonObject { ["object"] = "Avatar", ["method"] = "StartCoroutineFromAndroid", ["arg"] = lesson.ToJsonString() }.ToJsonString();
    }

    private static (double Line, double Start, double Word) Once(string app, string request)
    {
        var start = new ProcessStartInfo(app.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : app)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (app.EndsWith(".dll", StringComparison.Ordinal)) start.ArgumentList.Add(app);
        start.Environment["XDG_DATA_HOME"] = DataFolder;
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--bridge");
        long launched = Stopwatch.GetTimestamp();
        using var process = Process.Start(start)!;
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) log.Enqueue(l); };
        process.BeginErrorReadLine();
        try
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith("bridge ", StringComparison.Ordinal)) { }
            if (line is null) throw new InvalidOperationException("the app ended without a bridge line");
            double lineMs = Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
            using var socket = new ClientWebSocket();
            using var cancel = new CancellationTokenSource(GiveUp);
            socket.ConnectAsync(new Uri(line["bridge ".Length..]), cancel.Token).GetAwaiter().GetResult();
            long sent = Stopwatch.GetTimestamp();
            socket.SendAsync(Encoding.UTF8.GetBytes(request), WebSocketMessageType.Text, true, cancel.Token).GetAwaiter().GetResult();
            double? startMs = null;
            var buffer = new byte[1 << 16];
            while (true)
            {
                var frame = new MemoryStream();
                WebSocketReceiveResult r;
                do
                {
                    r = socket.ReceiveAsync(buffer, cancel.Token).GetAwaiter().GetResult();
                    frame.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                double at = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                var message = JsonNode.Parse(frame.ToArray());
                if (message?["callback"]?.GetValue<string>() != "onAudioProgressUpdated") continue;
                startMs ??= at;
                if (message["args"]![3]!["value"]!.GetValue<string>() is { Length: > 0 })
                {
                    // FIRST_REQUEST_LOG=1: the app's log beside the send, to see where the time goes.
                    if (Environment.GetEnvironmentVariable("FIRST_REQUEST_LOG") == "1")
                        Console.Error.WriteLine($"sent at {DateTime.Now.AddMilliseconds(-at):HH:mm:ss.fff}\n" + string.Join("\n", log));
                    return (lineMs, startMs.Value, at);
                }
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("no word report within " + GiveUp.TotalSeconds + " s; the app's log:\n" + string.Join("\n", log));
        }
        finally
        {
            if (!process.HasExited) Signal(process.Id, 15);
            if (!process.WaitForExit(5000)) process.Kill();
            process.WaitForExit();
        }
    }
}
