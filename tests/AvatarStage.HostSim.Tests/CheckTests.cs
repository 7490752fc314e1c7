/*
 * Runs the check command on lesson requests and compares its exit code and printed lines.
 * InitializeAsync fills a temporary folder with sound and damaged recordings, then starts two
 * local servers: one hands out that folder, the other sends a body far above the size cap. Broken
 * pairs each faulty request with the finding it must give, and placeholders in its text are filled
 * in once the servers' addresses are known. The Lesson class at the end finds the demo lesson's
 * folder, which the align tests use too.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AvatarStage.HostSim.Tests;

/// <summary>
/// The lesson linter against real files: each broken request gives exactly the one finding it should, so a check
/// that misses a fault or reports a sound part both fail.
/// </summary>
public sealed class CheckTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hostsim-check-").FullName;
    private FolderServer? _server;

    /// <summary>
    /// xUnit awaits this before each test, so each one has its own files and servers.
    /// </summary>
    public async Task InitializeAsync()
    {
        // s2.flac is 2.258 s of speech.
        File.Copy(Path.Combine(Lesson.Folder, "s2.flac"), Path.Combine(_folder, "good.flac"));
        var broken = File.ReadAllBytes(Path.Combine(Lesson.Folder, "s2.flac"));
        // The first half of a real recording: its header is whole but audio frames are missing, so
        // the fault shows only when the file is read past its header.
        File.WriteAllBytes(Path.Combine(_folder, "cut.flac"), broken[..(broken.Length / 2)]);
        // Carries Ogg's signature under a .flac name, so a check that went by the extension would
        // miss it.
        File.WriteAllBytes(Path.Combine(_folder, "ogg.flac"), "OggS\0\u0002\0\0\0\0\0\0\0\0"u8.ToArray());
        _server = await FolderServer.StartAsync(_folder);
        // Opening a named pipe to read it blocks until something writes. Nothing does here, so a
        // check that opened it without looking at its type would hang the test.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(_folder, "fifo.flac"))) mkfifo.WaitForExit();
        _endless = await EndlessServer.StartAsync();
    }

    private EndlessServer? _endless;

    /// <summary>A body without a length that goes on for 200 MiB, as a careless or hostile server sends.</summary>
    private sealed class EndlessServer : IAsyncDisposable
    {
        /// <summary>
        /// Set by StartAsync before the instance is handed out, so the null is not seen by a
        /// caller.
        /// </summary>
        private Microsoft.AspNetCore.Builder.WebApplication _app = null!;

        public string Url { get; private set; } = "";

        public static async Task<EndlessServer> StartAsync()
        {
            var server = new EndlessServer { _app = AvatarStage.Serving.Loopback.Build() };
            server._app.Run(async ctx =>
            {
                var block = new byte[64 * 1024];
                // 200 MiB in blocks of 64 KiB is 3,200 writes. No length is declared, so the
                // reader has to count the bytes itself to notice the 64 MiB cap; the loop ends
                // early once it hangs up.
                for (long sent = 0; sent < 200L << 20 && !ctx.RequestAborted.IsCancellationRequested; sent += block.Length)
                    await ctx.Response.Body.WriteAsync(block, ctx.RequestAborted);
            });
            await server._app.StartAsync();
            // The closing slash matters: the test replaces "BIG/" by this URL, which turns
            // BIG/endless into a path on this server.
            server.Url = AvatarStage.Serving.Loopback.BaseUrl(server._app) + "/";
            return server;
        }

        public async ValueTask DisposeAsync() => await _app.DisposeAsync();
    }

    /// <summary>
    /// Either server may be null if the setup failed part-way. The folder goes last, after the
    /// server that reads from it has stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        if (_endless is not null) await _endless.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "", "the request is empty" },
        { "{\"type\":\"1\",", "not valid JSON" },
        { "{\"type\":\"1\",\"voiceInfo\":[]}", "no segments" },
        { "[]", "not valid JSON" },
        { "{\"type\":\"1.5\",\"voiceInfo\":[{\"audioUrl\":\"good.flac\"}]}", "\"type\" must be the text of a 32-bit integer, found '1.5'" },
        { "{\"voiceInfo\":[{\"audioUrl\":\"good.flac\"}]}", "\"type\" must be the text of a 32-bit integer, found nothing" },
        { "{\"type\":\"1\",\"voiceInfo\":[{\"audioUrl\":\"good.flac\"},{\"audioUrl\":\"\"}]}", "segment 2: no audioUrl" },
        { Words("""{"word":"a","startTime":0.5,"endTime":0.9},{"word":"b","startTime":0.2,"endTime":0.4}"""), "segment 1, word 2: 'b' starts at 0.2 s, before the previous word's start at 0.5 s" },
        { Words("""{"word":"a","startTime":0.5,"endTime":0.4}"""), "segment 1, word 1: 'a' starts at 0.5 s, after its end at 0.4 s" },
        { Words("""{"word":"a","startTime":2.0,"endTime":2.6}"""), "segment 1, word 1: 'a' ends at 2.6 s, after the audio's end at 2.258 s" },
        { Words("""{"word":"\r\n","startTime":0,"endTime":0.1}"""), "segment 1, word 1: empty word" },
        { "{\"type\":\"0\",\"voiceInfo\":[{\"audioUrl\":\"missing.flac\"}]}", "segment 1: missing.flac: no such file" },
        { "{\"type\":\"0\",\"voiceInfo\":[{\"audioUrl\":\"ogg.flac\"}]}", "segment 1: ogg.flac is not valid FLAC" },
        { "{\"type\":\"0\",\"voiceInfo\":[{\"audioUrl\":\"cut.flac\"}]}", "segment 1: cut.flac is not valid FLAC" },
        { "{\"type\":\"0\",\"voiceInfo\":[{\"audioUrl\":\"SERVER/missing.flac\"}]}", "missing.flac answers 404" },
        { "{\"type\":\"0\",\"voiceInfo\":[{\"audioUrl\":\"ftp://127.0.0.1/a.flac\"}]}", "only http and https" },
        // Files that never end or never answer are not read; bodies are read only up to a segment's cap.
        { "{\"type\":\"0\",\"voiceInfo\":[{\"audioUrl\":\"file:///dev/zero\"}]}", "file:///dev/zero: empty, or not a regular file" },
        { "{\"type\":\"0\",\"voiceInfo\":[{\"audioUrl\":\"../../../../../../../../dev/zero\"}]}", "dev/zero: empty, or not a regular file" },
        { "{\"type\":\"0\",\"voiceInfo\":[{\"audioUrl\":\"fifo.flac\"}]}", "fifo.flac: empty, or not a regular file" },
        { "{\"type\":\"0\",\"voiceInfo\":[{\"audioUrl\":\"BIG/endless\"}]}", "endless is above 64 MiB" },
        // Text the bridge refuses is found, not quietly mended.
        { Words("{\"word\":\"\\ud800\",\"startTime\":0,\"endTime\":0.1}"), "not valid JSON: The JSON value could not be converted to System.String. Path: $.voiceInfo[0].wordItems[0].word" }, // the path from the document's root
        { "BYTES:{\"type\":\"1\",\"voiceInfo\":[{\"audioUrl\":\"good.flac\",\"wordItems\":[{\"word\":\"\xC3(\",\"startTime\":0,\"endTime\":0.1}]}]}", "not valid UTF-8 (0xC3) at byte 71" },
    };

    /// <summary>
    /// Wraps word items in an otherwise sound request around good.flac, so that the words are the
    /// one thing that can be at fault.
    /// </summary>
    private static string Words(string items) => $$"""{"type":"1","voiceInfo":[{"audioUrl":"good.flac","wordItems":[{{items}}]}]}""";

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task A_broken_request_gives_its_one_finding_and_exit_code_1(string request, string finding)
    {
        string file = Path.Combine(_folder, "request.json");
        request = request.Replace("SERVER/", _server!.BaseUrl.AbsoluteUri).Replace("BIG/", _endless!.Url);
        // Each character becomes one byte, so such a text must stay below U+0100. \xC3 followed by
        // "(" gives the bytes C3 28, which is not UTF-8; 71 bytes stand before them, hence byte 71
        // in the finding. Writing it as text would encode the character properly and hide the
        // fault.
        if (request.StartsWith("BYTES:")) await File.WriteAllBytesAsync(file, [.. request["BYTES:".Length..].Select(c => (byte)c)]);
        else await File.WriteAllTextAsync(file, request);
        var output = new StringWriter();
        int code = await new Commands(output, new StringWriter()).CheckAsync(file, CancellationToken.None);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Commands.Found, code);
        // Exactly two lines, the finding and the count: a second finding from a sound part of the
        // request fails here just as a missing one does.
        Assert.True(lines.Length == 2 && lines[0].Contains(finding), output.ToString());
        Assert.EndsWith("1 finding(s)", lines[^1]);
    }

    [Fact]
    public async Task The_shipped_lesson_and_a_request_over_http_pass()
    {
        var output = new StringWriter();
        Assert.Equal(Commands.Ok, await new Commands(output, new StringWriter()).CheckAsync(Path.Combine(Lesson.Folder, "lesson.json"), CancellationToken.None));
        string file = Path.Combine(_folder, "http.json");
        // The last word ends at 2.25 s, just inside the recording's 2.258 s. The file is the same
        // good.flac, now fetched over HTTP.
        await File.WriteAllTextAsync(file, Words("""{"word":"天空","startTime":0,"endTime":0.8},{"word":"是","startTime":0.8,"endTime":2.25}""")
            .Replace("good.flac", _server!.BaseUrl.AbsoluteUri + "good.flac"));
        Assert.Equal(Commands.Ok, await new Commands(output, new StringWriter()).CheckAsync(file, CancellationToken.None));
        // Both runs print to one writer, so the line is looked for by its file name.
        Assert.Contains("http.json: no findings", output.ToString());
    }
}

internal static class Lesson
{
    /// <summary>
    /// Looked up once, when the field is first needed, and shared from then on. These are the
    /// demo's own files, so tests copy them before changing anything.
    /// </summary>
    public static readonly string Folder = AvatarStage.Desktop.Demo.DemoLesson.FindLessonFolder();
}
