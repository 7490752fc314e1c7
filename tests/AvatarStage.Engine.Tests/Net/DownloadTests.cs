/*
 * Drives AudioClipDownload and WebGet from Send to a final result against one FaultServer, which
 * the class fixture shares among the tests. Each test makes its own HeadlessHost and hands its
 * stage to the download, so running transfers and decoded samples are counted per stage. Progress
 * is polled: RunUntil alternates frames with short real waits until the state a test needs is
 * reached, then the result, error and clip are checked. The cases run from good files through
 * transfer and format faults to aborts, memory limits, clip ownership and a frame task that waits
 * for a download.
 */
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Net;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Tasks;

namespace AvatarStage.Engine.Tests.Net;

// One class, so its tests run one after another and the allocation figures some of them read are theirs alone.
public sealed class DownloadTests(FaultServer server) : IClassFixture<FaultServer>
{
    /// <summary>Runs frames until the condition holds, letting real time pass for the transfer between frames.</summary>
    private static int RunUntil(HeadlessHost host, Func<bool> condition, string what, int maxFrames = 3000) =>
        host.RunUntil(() => SpinWait.SpinUntil(condition, 5), maxFrames, what);

    /// <summary>
    /// Waits instead of asserting, because IsDone can turn true before the transfer behind it has
    /// wound down: an abort sets it at once, while Running drops later. The default 3000 frames at
    /// up to 5 ms a wait give it about 15 s.
    /// </summary>
    private static void NothingLeftRunning(HeadlessHost host) =>
        RunUntil(host, () => host.Stage.Downloads.Running == 0, "all transfers ended");

    public static TheoryData<string, string?, AudioType, int, int, int> Files => new()
    {
        // path, served content type, declared type, channels, rate, samples (0: any)
        { "/file/voice.flac", "audio/flac", AudioType.Flac, 2, 22050, 109266 },
        { "/file/voice.flac", "text/html", AudioType.Mpeg, 2, 22050, 109266 }, // wrong type and hint: the bytes decide
        { "/file/tone.wav", "audio/wav", AudioType.Unknown, 1, 16000, 8000 },
        { "/file/silence.mp3", "audio/mpeg", AudioType.Unknown, 1, 44100, 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(Files))]
    public void Each_format_downloads_into_a_loaded_clip(string path, string? type, AudioType declared, int channels, int rate, int samples)
    {
        // Only the FLAC rows need the shared set, so the WAV and MP3 rows still run without it.
        if (path.EndsWith(".flac", StringComparison.Ordinal)) AudioFixtures.SkipIfNoFlac();
        using var host = new HeadlessHost();
        using var d = new AudioClipDownload(server.Url(path + "?type=" + type), declared) { Timeout = 10, Stage = host.Stage };
        d.Send();
        RunUntil(host, () => d.IsDone, "download");
        Assert.True(d.Result == DownloadResult.Success, d.Error);
        Assert.Null(d.Error);
        Assert.Equal(200, d.ResponseCode);
        Assert.Equal(1f, d.DownloadProgress);
        var clip = d.TakeClip();
        Assert.NotNull(clip);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        // The MP3 row gives 0 because its exact length is left open. One MPEG-1 layer III frame
        // holds 1152 samples, so the bound below asks for more than a single decoded frame.
        if (samples > 0) Assert.Equal(samples, clip.Samples);
        else Assert.True(clip.Samples > 1152);
        // The name is the last segment of the path with the query left out. The query itself may
        // hold a slash, as in "?type=audio/flac", so cutting the whole URL at its last slash would
        // give "flac" instead of "voice.flac".
        Assert.Equal(Path.GetFileName(path), clip.Name);
        NothingLeftRunning(host);
    }

    /// <summary>
    /// The same forbidden scheme ends differently by where it turns up: an ftp address given
    /// directly is a ConnectionError, while one reached through a redirect is a ProtocolError. A
    /// body cap is exceeded by tone.wav too, whose 8000 samples need at least 8000 bytes against
    /// the 1000 allowed.
    /// </summary>
    public static TheoryData<string, int, long, DownloadResult, string> Faults => new()
    {
        // path (relative to the server, or a whole URL), timeout, body cap, result, part of the error text
        { "/status/404", 5, WebDownload.DefaultMaxBodyBytes, DownloadResult.ProtocolError, "404" },
        { "/status/500", 5, WebDownload.DefaultMaxBodyBytes, DownloadResult.ProtocolError, "500" },
        { "/reset/tone.wav", 5, WebDownload.DefaultMaxBodyBytes, DownloadResult.ConnectionError, "" },
        { "/trickle", 1, WebDownload.DefaultMaxBodyBytes, DownloadResult.ConnectionError, "timeout" },
        { "/file/page.html?type=audio/flac", 5, WebDownload.DefaultMaxBodyBytes, DownloadResult.DataProcessingError, "found '<htm' at 0" },
        { "/file/tone.wav", 5, 1000, DownloadResult.DataProcessingError, "exceeds the limit of 1000 bytes" },
        { "/chunked/200000", 5, 100_000, DownloadResult.DataProcessingError, "exceeds the limit of 100000 bytes" },
        { "/file/bomb.flac", 5, WebDownload.DefaultMaxBodyBytes, DownloadResult.DataProcessingError, $"limit of {AudioFileDecoder.DefaultMaxSamples}" },
        { "/file/huge-chunk.wav", 5, WebDownload.DefaultMaxBodyBytes, DownloadResult.DataProcessingError, "declares 2147483648 bytes" },
        { "/redirect?to=ftp://127.0.0.1/voice.flac", 5, WebDownload.DefaultMaxBodyBytes, DownloadResult.ProtocolError, "unsupported protocol 'ftp'" },
        { "http://127.0.0.1:1/voice.flac", 5, WebDownload.DefaultMaxBodyBytes, DownloadResult.ConnectionError, "Cannot connect" },
        { "ftp://127.0.0.1/voice.flac", 5, WebDownload.DefaultMaxBodyBytes, DownloadResult.ConnectionError, "http and https only" },
        { "not a url", 5, WebDownload.DefaultMaxBodyBytes, DownloadResult.ConnectionError, "Malformed URL" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_ends_with_its_result_kind_a_clear_error_and_no_clip(string path, int timeout, long cap, DownloadResult result, string error)
    {
        using var host = new HeadlessHost();
        // A leading slash marks a path on the test server. Anything else goes to the download
        // unchanged, so that malformed and foreign URLs reach its own checks.
        string url = path.StartsWith('/') ? server.Url(path) : path;
        using var d = new AudioClipDownload(url, AudioType.Flac) { Timeout = timeout, MaxBodyBytes = cap, Stage = host.Stage };
        d.Send();
        int frames = RunUntil(host, () => d.IsDone, "download");
        Assert.Equal(result, d.Result);
        Assert.False(string.IsNullOrWhiteSpace(d.Error));
        Assert.Contains(error, d.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Null(d.TakeClip());
        // The time-out is 1 s and a frame waits about 5 ms for the transfer, so some 200 frames
        // fit in. A Send that blocked until the time-out would leave only a few.
        if (path == "/trickle") Assert.True(frames > 10, "the main thread went on while the transfer trickled");
        NothingLeftRunning(host);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Abort_or_dispose_mid_transfer_stops_it_at_once_and_never_delivers_a_clip(bool dispose)
    {
        using var host = new HeadlessHost();
        // The server and its counter outlive a single test, so the abort is recognised by a rise
        // over this value, not by an absolute count.
        int before = server.AbortedByClient;
        var d = new AudioClipDownload(server.Url("/hold/tone.wav")) { Stage = host.Stage }; // no time-out: only the abort ends the stall
        d.Send();
        // Without this wait the abort could land before the body starts, and the partial progress
        // checked below would not exist.
        RunUntil(host, () => d.DownloadedBytes > 0, "first bytes");
        Assert.False(d.IsDone);
        Assert.InRange(d.DownloadProgress, 0.01f, 0.99f);
        if (dispose) d.Dispose(); else d.Abort();
        // No frame runs between the abort and these checks: the final state must be set within the
        // call itself.
        Assert.True(d.IsDone);
        Assert.Equal(DownloadResult.ConnectionError, d.Result);
        Assert.Equal("Request aborted", d.Error);
        RunUntil(host, () => server.AbortedByClient > before, "the server sees the client go");
        NothingLeftRunning(host);
        // Gives a late completion some frames in which to deliver a clip, so the null below means
        // more than "not yet".
        host.RunFrames(5);
        Assert.Null(d.TakeClip());
        // In the dispose case this is the second call, so disposing twice must be harmless.
        d.Dispose();
    }

    [Fact]
    public void Running_transfers_are_counted_by_the_stage_they_were_sent_for()
    {
        using var host = new HeadlessHost();
        using var other = new HeadlessHost();
        var d = new AudioClipDownload(server.Url("/hold/tone.wav")) { Stage = host.Stage };
        d.Send();
        RunUntil(host, () => d.DownloadedBytes > 0, "first bytes");
        // The held transfer cannot finish by itself, so the count stays at 1 while both stages are
        // read.
        Assert.Equal((1, 0), (host.Stage.Downloads.Running, other.Stage.Downloads.Running));
        d.Dispose();
        NothingLeftRunning(host);
    }

    [Fact]
    public void A_declared_length_that_never_arrives_commits_no_buffer_of_its_size()
    {
        using var host = new HeadlessHost();
        const int count = 16;
        // This figure covers all threads and never falls when memory is collected, so even a
        // buffer that was dropped again at once would show up in the difference.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var downloads = Enumerable.Range(0, count).Select(_ => new WebGet(server.Url("/promise/67108864")) { Stage = host.Stage }).ToList();
        downloads.ForEach(d => d.Send());
        // The status is published just before the body buffer is made, with no await between them.
        RunUntil(host, () => downloads.All(d => d.ResponseCode == 200), "the promises are made");
        downloads.ForEach(d => d.Abort());
        NothingLeftRunning(host);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.All(downloads, d => Assert.Equal("Request aborted", d.Error));
        // Buffers of the promised size would come to 16 × 64 MiB = 1 GiB, four times the bound of
        // 256 MiB.
        Assert.True(allocated < 256L << 20, $"{allocated >> 20} MiB allocated for {count} bodies that never came; 64 MiB each once");
        downloads.ForEach(d => d.Dispose());
    }

    [Fact]
    public void A_flac_whose_header_declares_too_few_samples_plays_whole_and_the_budget_counts_what_decoded()
    {
        using var host = new HeadlessHost();
        // 20 frames of 4096 samples; STREAMINFO declares one frame's worth.
        var file = AvatarStage.Testing.ConstantFlac.Build(20, blockSize: 4096);
        // Skips the 4-byte "fLaC" mark, the 4-byte block header and the 10 bytes of block and
        // frame size limits. The next 8 bytes pack rate, channels and bit depth above a 36-bit
        // sample total; the mask clears just those 36 bits, so the format stays valid and only the
        // total becomes 4096.
        var total = file.AsSpan(8 + 10, 8);
        ulong packed = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(total);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(total, (packed & ~0xF_FFFF_FFFFUL) | 4096);
        server.Put("short-total.flac", file);
        using var d = new AudioClipDownload(server.Url("/file/short-total.flac")) { Stage = host.Stage };
        d.Send();
        RunUntil(host, () => d.IsDone, "download");
        Assert.True(d.Result == DownloadResult.Success, d.Error);
        var clip = d.TakeClip()!;
        Assert.Equal(20 * 4096, clip.Samples);
        // The budget is charged with the 81,920 samples decoded, not the 4096 declared.
        Assert.Equal(20 * 4096, host.Stage.Downloads.DecodedSamples.InUse);
        host.RunFrames(1);
        Assert.Single(host.LogLines, l => l.Contains("FLAC short-total.flac: plays, though STREAMINFO declares 4096 samples, the stream holds 81920"));

        // With room for fewer samples than decode, the clip is refused, whatever the header said.
        host.Stage.Downloads.DecodedSamples.MaxSamples = 20 * 4096 + 30_000;
        // The first clip still holds 81,920 of the 111,920 samples allowed, which leaves 30,000.
        // The declared 4096 would fit there, the real 81,920 do not, so a check of the header
        // alone would let this one through.
        using var second = new AudioClipDownload(server.Url("/file/short-total.flac")) { Stage = host.Stage };
        second.Send();
        RunUntil(host, () => second.IsDone, "second download");
        Assert.Equal(DownloadResult.DataProcessingError, second.Result);
        Assert.Contains("refused", second.Error);
        // Kept until now so that its samples still count against the budget while the second
        // download is judged.
        clip.Release();
    }

    [Fact]
    public void Abort_stops_a_decode_in_progress()
    {
        using var host = new HeadlessHost();
        // 1 Gi mono samples of unknown total from 213 KB, allowed by the setting: 4 GiB if decoded whole.
        var bomb = AvatarStage.Testing.ConstantFlac.Build(16385, declareTotal: false);
        server.Put("big-bomb.flac", bomb);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        // The limit of 2 Gi samples is twice what the file holds, so the abort, not the sample
        // limit, has to end the decode.
        var d = new AudioClipDownload(server.Url("/file/big-bomb.flac")) { Stage = host.Stage, MaxDecodedSamples = 1L << 31 };
        d.Send();
        // With the whole body received, only decoding is left for the abort to interrupt.
        RunUntil(host, () => d.DownloadedBytes == bomb.Length, "the whole body");
        d.Abort();
        NothingLeftRunning(host);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal("Request aborted", d.Error);
        Assert.Null(d.TakeClip());
        // The bound of 1 GiB is a quarter of what the full decode would take, so a decode that ran
        // on after the abort would exceed it.
        Assert.True(allocated < 1L << 30, $"{allocated >> 20} MiB allocated after the abort");
        d.Dispose();
    }

    [Fact]
    public void A_clip_never_taken_is_released_with_the_download_and_a_taken_one_is_kept()
    {
        using var host = new HeadlessHost();
        var untaken = new AudioClipDownload(server.Url("/file/tone.wav")) { Stage = host.Stage };
        var taken = new AudioClipDownload(server.Url("/file/tone.wav")) { Stage = host.Stage };
        untaken.Send();
        taken.Send();
        RunUntil(host, () => untaken.IsDone && taken.IsDone, "downloads");
        // Taking the clip passes its ownership to the caller, so disposing the download must leave
        // it alive.
        var kept = taken.TakeClip();
        untaken.Dispose();
        taken.Dispose();
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Equal(DownloadResult.Success, untaken.Result);
        Assert.Null(untaken.TakeClip()); // released with the download, so it reads as absent
    }

    [Fact]
    public void A_redirect_to_http_is_followed()
    {
        using var host = new HeadlessHost();
        // The inner URL is escaped so that it travels as one value of the "to" parameter.
        using var d = new AudioClipDownload(server.Url("/redirect?to=" + Uri.EscapeDataString(server.Url("/file/tone.wav")))) { Stage = host.Stage };
        d.Send();
        RunUntil(host, () => d.IsDone, "download");
        Assert.Equal(DownloadResult.Success, d.Result);
        Assert.Equal(8000, d.TakeClip()?.Samples);
    }

    [Fact]
    public void WebGet_fetches_bytes_and_text_and_reports_protocol_errors()
    {
        using var host = new HeadlessHost();
        using var page = new WebGet(server.Url("/file/page.html")) { Stage = host.Stage };
        using var missing = new WebGet(server.Url("/file/nothing-here")) { Stage = host.Stage };
        page.Send();
        missing.Send();
        RunUntil(host, () => page.IsDone && missing.IsDone, "gets");
        Assert.Equal(DownloadResult.Success, page.Result);
        Assert.Equal("<html><body>not found, but 200</body></html>", page.Text);
        // The text is plain ASCII, so its 44 characters are also 44 bytes.
        Assert.Equal(44, page.Bytes!.Length);
        Assert.Equal(DownloadResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Null(missing.Bytes);
        // A request is good for one Send; a second one throws even after the first has succeeded.
        Assert.Throws<InvalidOperationException>(page.Send);
    }

    private sealed class Fetcher : Component
    {
        public AudioClip? Clip;
        /// <summary>
        /// Stays at -1 until the task has resumed, which the waiting test tells apart by a frame
        /// number above 0.
        /// </summary>
        public int ResumedInFrame = -1;

        /// <summary>
        /// The using spans the yield, so the download lives across frames and is disposed when the
        /// iterator ends. The clip has to be taken before that, as an untaken one is released with
        /// the download.
        /// </summary>
        public IEnumerator<Wait> Fetch(string url)
        {
            using var d = new AudioClipDownload(url) { Timeout = 10, Stage = Stage };
            d.Send();
            yield return Wait.For(d);
            ResumedInFrame = Clock.FrameCount;
            Clip = d.TakeClip();
        }
    }

    [Fact]
    public void A_frame_task_waits_for_a_download_while_frames_go_on()
    {
        using var host = new HeadlessHost();
        var fetcher = host.Stage.CreateObject("fetcher").AddComponent<Fetcher>();
        fetcher.StartTask(fetcher.Fetch(server.Url("/file/tone.wav")));
        RunUntil(host, () => fetcher.ResumedInFrame > 0, "the task resumes");
        // The download is already disposed here; the clip is still usable because the task took
        // it.
        Assert.Equal(8000, fetcher.Clip?.Samples);
    }
}
