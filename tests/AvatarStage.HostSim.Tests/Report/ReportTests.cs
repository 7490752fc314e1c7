/*
 * Tests the session report at three depths: the computed figures, the HTML text, and the page as a
 * browser draws it. The first test writes a session log by hand with times chosen so that each
 * figure can be worked out, then checks both the `SessionReport` and the page that `ReportCommand`
 * makes from it. The browser test records a real session from a stage running on its own thread,
 * turns it into a page, has Chromium take a screenshot and counts coloured pixels in it. `Png`
 * decodes that screenshot.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.RegularExpressions;
using AvatarStage.Desktop.Bridge;
using AvatarStage.HostSim.Report;
using AvatarStage.Scenes.Definitions;
using AvatarStage.Testing;

namespace AvatarStage.HostSim.Tests.Report;

public sealed class ReportTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hostsim-report-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Builds one log line for an audio progress callback, using `t` both as the line's time and as
    /// the frame's own. Invariant formatting keeps the decimal point in cultures that write a
    /// comma, which would break the JSON. `word` and `url` go in unescaped, so they must not
    /// contain quotes or backslashes.
    /// </summary>
    private static string Callback(double t, double progress, int state, string word, string url) => FormattableString.Invariant(
        $$$"""{"t":{{{t}}},"heard":{"callback":"onAudioProgressUpdated","args":[{"type":"float","value":{{{progress}}}},{"type":"int","value":{{{state}}}},{"type":"int","value":1},{"type":"String","value":"{{{word}}}"},{"type":"String","value":"{{{url}}}"}],"frame":1,"time":{{{t}}}}}""");

    /// <summary>
    /// A session written by hand: two segments, the first with a word reported twice and a word repaired, the second
    /// starting 0.2 s after the first's audio ends; its figures follow from the times in the lines.
    /// </summary>
    [Fact]
    public void A_session_s_reports_are_placed_on_their_segment_s_time_line_and_summed_up()
    {
        File.Copy(Path.Combine(Lesson.Folder, "s2.flac"), Path.Combine(_folder, "a.flac")); // 2.2579 s long
        string request = """{"type":"1","voiceInfo":[{"audioUrl":"a.flac","wordItems":[{"word":"天空","startTime":0,"endTime":0.89},{"word":"是","startTime":0.89,"endTime":1.29},{"word":"<b>蓝色</b>","startTime":1.29,"endTime":2.03},{"word":"的。","startTime":2.03,"endTime":2.25}]},{"audioUrl":"gone.flac","wordItems":[{"word":"好","startTime":0.1,"endTime":0.5}]}]}""";
        // The request travels as text inside the message, so it is serialized once more into a
        // JSON string.
        string sent = $$$"""{"t":0.5,"sent":{"object":"Avatar","method":"StartCoroutineFromAndroid","arg":{{{System.Text.Json.JsonSerializer.Serialize(request)}}}}}""";
        string session = Path.Combine(_folder, "session.jsonl");
        File.WriteAllLines(session,
        [
            sent,
            Callback(0.9, 0, 1, "", "a.flac"),            // start report: anchors nothing
            Callback(1.02, 0.02, 1, "天空", "a.flac"),      // the least delayed: the anchor is 1.0, and it is 20 ms late
            Callback(1.92, 0.9, 1, "是", "a.flac"),         // 30 ms late
            Callback(2.40, 1.35, 4, "<b>蓝色</b>", "a.flac"), // repaired, 110 ms after its start
            Callback(3.08, 2.05, 1, "的。", "a.flac"),       // 50 ms late
            Callback(3.10, 2.06, 1, "的。", "a.flac"),       // again, 70 ms late: no longer once
            Callback(3.2579, 2.2579, 3, "", "a.flac"),
            Callback(3.4579 + 0.15, 0.15, 1, "好", "gone.flac"), // second segment's clock starts 0.2 s after the first's audio ends
            """{"t":3.9,"heard":{"callback":"onStreamAudioProgressUpdated","args":[{"type":"int","value":1},{"type":"int","value":0},{"type":"int","value":1},{"type":"String","value":"你们真棒！"},{"type":"boolean","value":false}],"frame":2,"time":3.9}}""",
            """{"t":4.0,"heard":{"callback":"onStageCoroutineFinished","args":[{"type":"String","value":"success: 所有音频播放完成"}],"frame":2,"time":4.0}}""",
        ]);
        var report = SessionReport.From(SessionLog.Read(session), _folder, f => AvatarStage.HostSim.Align.AlignCommand.ReadMono(f));

        var first = report.Segments[0];
        // The anchor is the smallest `t` minus progress among the reports after the start: 1.02 -
        // 0.02 = 1.0, against 1.92 - 0.9 = 1.02 for the next word. The start report would give 0.9
        // and make every word look 100 ms later.
        Assert.Equal(1.0, first.Anchor!.Value, 3);
        // Lateness is `t` minus the anchor minus the word's start in the request: 1.92 - 1.0 -
        // 0.89 = 0.03. The repaired word is missing here because it is listed under `Repairs`.
        Assert.Equal([0.02, 0.03, 0.05, 0.07], first.WordReports.Select(m => Math.Round(m.Lateness!.Value, 3)));
        Assert.Equal(["start", "completed"], first.States.Select(m => m.Label));
        Assert.Equal(0.11, Assert.Single(first.Repairs).Lateness!.Value, 3);
        Assert.NotNull(first.Audio);
        // gone.flac was never created, so its segment has a note instead of audio and the report
        // is still made.
        Assert.Contains("gone.flac", report.Segments[1].AudioNote);
        // The repaired word counts as reported once; the word reported twice is the one of five
        // that drops out.
        Assert.Equal((4, 5), report.ReportedOnceInOrder()); // 的。 twice
        // The second segment's anchor is 3.6079 - 0.15 = 3.4579, and the first's audio ends at 1.0
        // + 2.2579 = 3.2579, which leaves 0.2 s.
        Assert.Equal(0.2, Assert.Single(report.Joins()).Gap, 3);

        string output = Path.Combine(_folder, "report.html");
        Assert.Equal(Commands.Ok, ReportCommand.Run(session, output, new StringWriter()));
        string page = File.ReadAllText(output);
        Assert.Contains("Words reported once and in order</th><td>4 of 5", page);
        // The repair's 110 ms stays out of these figures, otherwise the maximum would be +110 ms.
        Assert.Contains("+50 ms / +70 ms / +70 ms", page); // p50 / p95 / max of 20, 30, 50, 70 and the second segment's 50
        Assert.Contains("&lt;b&gt;蓝色&lt;/b&gt;", page);
        // Needed beside the line above: a page holding the word both escaped and raw would pass
        // that one alone.
        Assert.DoesNotContain("<b>蓝色", page);
        Assert.Contains("No waveform: no local file for gone.flac", page);
        Assert.Contains("<td class=\"n\">3.900</td><td>playing</td><td>你们真棒！</td>", page);
        Assert.DoesNotMatch(new Regex("(src|href)=\"(https?:)?//"), page); // nothing fetched from anywhere
    }

    /// <summary>
    /// The first line is a valid entry, so the error must count lines from one and point at the
    /// second. The message starts with the session's path, so the user sees which file to open.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_session_is_refused_with_its_line()
    {
        string session = Path.Combine(_folder, "notes.jsonl");
        File.WriteAllLines(session, ["""{"t":0,"heard":{"callback":"x","args":[],"frame":1,"time":0}}""", "not json"]);
        var e = Assert.Throws<HostSimException>(() => ReportCommand.Run(session, Path.Combine(_folder, "r.html"), new StringWriter()));
        Assert.StartsWith($"{session}:2: not JSON", e.Message);
    }

    /// <summary>
    /// The demo lesson played by the real stage on a headless bridge in real time, kept with `play --record`, drawn
    /// by `report` and opened in headless Chromium: the screenshot shows the word bands, the waveform and the report marks.
    /// </summary>
    [SkippableFact]
    public void The_demo_lesson_s_session_shows_in_a_browser()
    {
        Skip.IfNot(SystemTools.IsInstalled("chromium"), "chromium is not installed (apt-get install chromium)");
        string session = Path.Combine(_folder, "session.jsonl"), page = Path.Combine(_folder, "report.html"), shot = Path.Combine(_folder, "shot.png");
        // Blocking on `.Result` does not stall the stage, which runs its frames on a thread of its
        // own. Passing `session` as the last argument is what makes `PlayAsync` keep the log.
        int played = WithHeadlessBridge(url => new Commands(new StringWriter(), new StringWriter())
            .PlayAsync(url, Path.Combine(Lesson.Folder, "lesson.json"), 60, CancellationToken.None, session).Result);
        Assert.Equal(Commands.Ok, played);
        Assert.Equal(Commands.Ok, ReportCommand.Run(session, page, new StringWriter()));
        Assert.Contains("18 of 18", File.ReadAllText(page));

        // The browser profile lies in the test's folder, so it is deleted with the rest and no
        // existing profile is touched.
        using (var browser = Process.Start(new ProcessStartInfo("chromium",
            ["--headless", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", $"--user-data-dir={Path.Combine(_folder, "profile")}", $"--screenshot={shot}", "--window-size=1280,1000", new Uri(page).AbsoluteUri])
            { RedirectStandardError = true, RedirectStandardOutput = true })!)
        {
            // Both pipes are read while the browser runs. If one filled up, Chromium would block
            // on writing and never exit. The error text is kept for the failure message.
            _ = browser.StandardOutput.ReadToEndAsync();
            var errors = browser.StandardError.ReadToEndAsync();
            // Chromium starts child processes, so the whole tree is killed on a timeout. A timeout
            // alone does not fail the test; the next line decides by whether the screenshot
            // exists.
            if (!browser.WaitForExit(60_000)) browser.Kill(entireProcessTree: true);
            Assert.True(File.Exists(shot), $"chromium wrote no screenshot: {(errors.Wait(1000) ? errors.Result : "")}");
        }
        var (width, height, pixels) = Png.Read(File.ReadAllBytes(shot));
        Assert.Equal((1280, 1000), (width, height));
        int Count(Func<(byte R, byte G, byte B), bool> match) => pixels.Count(match);
        // A blue word band (#4e79a7 at 22 % over the plot's #fcfcfc), the waveform's dark strokes, the red report marks.
        Assert.True(Count(p => Near(p, (214, 223, 233))) > 20_000, "no word bands");
        Assert.True(Count(p => p.R < 90 && p.G < 90 && p.B < 90) > 5_000, "no waveform");
        Assert.True(Count(p => Near(p, (225, 87, 89))) > 300, "no report marks");
    }

    /// <summary>
    /// Allows 6 steps either way in each channel, so a red of 214 matches 208 to 220 and slight
    /// differences in blending or rounding do not matter. The bytes widen to int before
    /// subtracting, so the difference can be negative.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) <= 6 && Math.Abs(p.G - c.G) <= 6 && Math.Abs(p.B - c.B) <= 6;

    /// <summary>Runs <paramref name="command"/> against the main scene served headless in real time, as `--headless --bridge` does.</summary>
    private static int WithHeadlessBridge(Func<string, int> command)
    {
        using var stop = new CancellationTokenSource();
        var announce = new AnnounceWriter();
        var stage = new Thread(() => HeadlessBridgeRun.Run(0, null, announce, s =>
        {
            SceneCatalog.Register(s);
            s.Scenes.Load(MainScene.Name);
            return true;
        }, stop.Token)) { IsBackground = true, Name = "stage" };
        stage.Start();
        try
        {
            // The command needs the URL, which exists once the bridge has written its announce
            // line, so this waits up to 30 s for it.
            Assert.True(announce.Line.Wait(TimeSpan.FromSeconds(30)), "the bridge did not announce itself");
            return command(announce.Line.Result);
        }
        finally
        {
            // Cancelling has to come before the join, or the join would use up its 10 s. Being in
            // `finally`, both also happen when the command throws.
            stop.Cancel();
            stage.Join(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// Turns the bridge's first written line into a task another thread can wait on. Later lines
    /// are ignored because `TrySetResult` does nothing once the task is complete. Continuations are
    /// set to run asynchronously so that they do not run on the stage's thread inside `WriteLine`.
    /// </summary>
    private sealed class AnnounceWriter : TextWriter
    {
        private readonly TaskCompletionSource<string> _line = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<string> Line => _line.Task;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) => _line.TrySetResult(value ?? "");
    }
}

/// <summary>Just enough of PNG (8-bit RGB or RGBA, not interlaced) to read back a browser's screenshot.</summary>
internal static class Png
{
    /// <summary>
    /// Walks the chunks, collects the compressed data, inflates it and undoes each row's filter.
    /// Formats outside the supported ones fail an assertion or throw, so they cannot give wrong
    /// pixels. Alpha is dropped and checksums are not verified.
    /// </summary>
    public static (int Width, int Height, (byte R, byte G, byte B)[] Pixels) Read(byte[] file)
    {
        int width = 0, height = 0, channels = 0;
        var data = new MemoryStream();
        // The first 8 bytes are the PNG signature. Each chunk is a 4-byte big-endian length, a
        // 4-byte type, the body and a 4-byte checksum, which is why `at` moves on by 12 +
        // `length`.
        for (int at = 8; at < file.Length;)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]); // bit depth
                channels = body[9] switch { 2 => 3, 6 => 4, var t => throw new InvalidDataException($"colour type {t}") };
                Assert.Equal(0, body[12]); // not interlaced
            }
            else if (type == "IDAT") data.Write(body);
            at += 12 + length;
        }
        data.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionMode.Decompress)) z.CopyTo(raw);
        byte[] bytes = raw.ToArray();
        int stride = width * channels;
        // PNG treats the row above the first as zeros, which a new array already is.
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new (byte, byte, byte)[width * height];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte. For 1280 RGB pixels the stride is 3840, so
            // row `y` starts at `y` × 3841.
            int filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // `a` is the same channel of the pixel to the left, `b` the one above and `c` the
                // one above left, with zero past the left edge. Going left to right matters: `a`
                // must already be unfiltered.
                int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // The sum wraps modulo 256, as PNG defines it: 200 + 100 gives 44. The average is
                // taken on ints, so `a + b` does not wrap before it is halved.
                row[i] += filter switch
                {
                    0 => 0,
                    1 => (byte)a,
                    2 => (byte)b,
                    3 => (byte)((a + b) / 2),
                    4 => (byte)Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }
            // The finished row then becomes `previous`, and the old array is reused because the
            // next copy overwrites all of it.
            for (int x = 0; x < width; x++) pixels[y * width + x] = (row[x * channels], row[x * channels + 1], row[x * channels + 2]);
            (previous, row) = (row, previous);
        }
        return (width, height, pixels);
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to `a + b - c`, preferring `a`, then `b`, on a tie, an
    /// order the decoder must share with the encoder. With a = 50, b = 60, c = 50 the estimate is
    /// 60 and the result is `b`. The ints let the estimate fall outside 0 to 255.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
