/*
 * Tests the path of a server-sent event stream from raw bytes to actions on the main thread.
 * SseLineSplitter cuts reads into lines, AdvancedSSEClient picks payloads out of them on its
 * connection task, and MainThreadDispatcher holds the resulting actions until a frame runs them.
 * The client tests script a loopback server and judge the outcome by the host's log lines. Because
 * frames run only when a test asks for one, a test can look at the queue between reading and
 * running.
 */
using System.Text;
using AvatarStage.AuxClients;
using AvatarStage.Engine;
using AvatarStage.Engine.Logging;

namespace AvatarStage.Tests.AuxClients;

public sealed class SseLineSplitterTests
{
    // Every way of cutting the stream into two reads, and byte by byte, gives the same lines: a CR at the end of one
    // read and its LF at the start of the next make one line end, and a UTF-8 character may straddle the cut.
    [Theory]
    [InlineData("a\nb\n", new[] { "a", "b" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("a\rb\r", new[] { "a", "b" })]
    [InlineData("a\r\rb\n\n", new[] { "a", "", "b", "" })]
    [InlineData("\uFEFFaudioData: 你好\r\n: comment\r\n", new[] { "audioData: 你好", ": comment" })]
    [InlineData("x\uFEFF\n", new[] { "x\uFEFF" })] // only a mark at the very start is dropped
    [InlineData("tail without end", new[] { "tail without end" })]
    [InlineData("a\r", new[] { "a" })]
    public void Lines_are_the_same_however_the_reads_are_cut(string stream, string[] expected)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(stream);
        // Both ends are included, so an empty first read and an empty last read are tried too. For
        // "a\r\nb\r\n", six bytes give seven cuts, and cut 2 parts the first CR from its LF.
        for (int cut = 0; cut <= bytes.Length; cut++)
        {
            Assert.Equal(expected, Split(bytes[..cut], bytes[cut..]));
        }
        Assert.Equal(expected, Split(bytes.Select(b => new[] { b }).ToArray()));
    }

    [Fact]
    public void A_line_past_the_cap_is_refused_but_one_at_the_cap_passes()
    {
        // The cap counts the line's bytes without its line end, so eight digits and an LF pass.
        // The nine digits that follow have no line end yet are refused at once: an unfinished line
        // cannot grow without bound while its end is awaited.
        var splitter = new SseLineSplitter(maxLineBytes: 8);
        var lines = new List<string>();
        splitter.Feed("12345678\n"u8, lines.Add);
        Assert.Equal(["12345678"], lines);
        var e = Assert.Throws<InvalidDataException>(() => splitter.Feed("123456789"u8, lines.Add));
        Assert.Contains("longer than 8 bytes", e.Message);
    }

    /// <summary>
    /// One splitter takes all the reads, since what it carries from one to the next is the thing
    /// under test. Flush hands over a last line that had no line end; after "a\r" it must not add
    /// an empty one.
    /// </summary>
    private static List<string> Split(params byte[][] reads)
    {
        var splitter = new SseLineSplitter();
        var lines = new List<string>();
        foreach (var r in reads) splitter.Feed(r, lines.Add);
        splitter.Flush(lines.Add); // the end of the stream
        return lines;
    }
}

public sealed class SseClientTests(AuxServer server) : IClassFixture<AuxServer>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the log holds the lines of one
    /// test, while the server is shared and keeps its scripts by name.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The address is set in the component's set-up callback, and one frame runs before the return;
    /// callers rely on Connection being there from then on.
    /// </summary>
    private AdvancedSSEClient Connect(string url)
    {
        var client = _host.Stage.CreateObject("sse").AddComponent<AdvancedSSEClient>(c => c.serverUrl = url);
        _host.RunFrame();
        return client;
    }

    /// <summary>
    /// Blocks the main thread, so no frame empties the dispatcher during the wait: a stream with
    /// more payloads than the queue holds would time out here. Wait also rethrows a fault of the
    /// task, so a connection error has to end as a log line, not as an exception.
    /// </summary>
    private void Finish(AdvancedSSEClient client)
    {
        Assert.True(client.Connection!.Wait(TimeSpan.FromSeconds(10)), "the connection task did not end");
        _host.RunFrames(2); // the dispatcher runs what was queued; worker log lines reach the main thread
    }

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    private List<string> Lines(string prefix) => _host.LogLines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private List<string> Errors => _host.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    [Fact]
    public void Payloads_cut_at_awkward_places_run_in_order_on_the_main_thread_and_the_end_marker_queues_nothing()
    {
        // Cuts inside the prefix, between CR and LF, inside a three-byte character; a comment, a multi-line data
        // event and another field go by without effect.
        string stream = "\uFEFF: hello\r\naudioData: one\r\naudioData: 两个\r\ndata: a\ndata: b\n\nevent: x\r" +
                        "audioData: three\n\naudioData:  [DONE] \r\n";
        byte[] all = B(stream);
        // The mark takes bytes 0 to 2 and "hello" bytes 5 to 9, so the CR is at 10 and the second
        // cut, at 11, falls just before its LF. The wide character starts at byte 39, and the one
        // added puts the third cut at 40, after the first of its three bytes.
        int cr = Array.IndexOf(all, (byte)'\r', 10), wide = stream.IndexOf('两');
        int wideByte = Encoding.UTF8.GetByteCount(stream[..wide]) + 1;
        var pieces = new[] { all[..5], all[5..(cr + 1)], all[(cr + 1)..wideByte], all[wideByte..] };
        var client = Connect(server.Sse("awkward", new AuxServer.Script("text/event-stream", pieces)));
        Finish(client);

        Assert.Equal(["收到数据: one", "收到数据: 两个", "收到数据: three"], Lines("收到数据"));
        Assert.Single(Lines("SSE流结束"));
        Assert.Empty(Errors);
        Assert.Single(Lines("line"));
        Assert.Contains("PROFirst ", _host.LogLines); // an empty line is traced once, and no further
        Assert.DoesNotContain("PROTWO ", _host.LogLines);
        Assert.Contains("PROTWO data: a", _host.LogLines);
    }

    [Fact]
    public async Task Ten_payloads_read_between_frames_run_as_ten_actions_in_one_frame()
    {
        string body = string.Concat(Enumerable.Range(0, 10).Select(i => $"audioData: p{i}\n"));
        var client = Connect(server.Sse("ten", new AuxServer.Script("text/event-stream", [B(body)])));
        // Awaited directly instead of through Finish, which would run frames and empty the queue
        // before it can be counted.
        await client.Connection!.WaitAsync(TimeSpan.FromSeconds(10));
        var dispatcher = MainThreadDispatcher.Instance(_host.Stage)!;
        Assert.Equal(10, dispatcher.QueuedCount);
        _host.RunFrame();
        Assert.Equal(0, dispatcher.QueuedCount);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"收到数据: p{i}"), Lines("收到数据"));
    }

    [Fact]
    public async Task A_stream_faster_than_the_frames_waits_for_room_in_the_dispatcher_and_loses_nothing()
    {
        // 500 more than the queue holds, so the producer has to wait with no frame running. The
        // first frame makes room, which leaves at most 500 actions for the second. A drop count of
        // 0 shows that the client waits for room and does not have its actions refused.
        int count = MainThreadDispatcher.MaxQueued + 500;
        string body = string.Concat(Enumerable.Range(0, count).Select(i => $"audioData: {i}\n"));
        var client = Connect(server.Sse("flood", new AuxServer.Script("text/event-stream", [B(body)])));
        var dispatcher = MainThreadDispatcher.Instance(_host.Stage)!;
        Assert.True(SpinWait.SpinUntil(() => dispatcher.QueuedCount == MainThreadDispatcher.MaxQueued, 10_000));
        Assert.False(client.Connection!.IsCompleted); // held back, not dropping
        _host.RunFrame();
        await client.Connection.WaitAsync(TimeSpan.FromSeconds(10));
        _host.RunFrame();
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"收到数据: {i}"), Lines("收到数据"));
        Assert.Equal(0, dispatcher.DroppedCount);
    }

    /// <summary>
    /// Each row holds the script's name, the script and a text the error must contain. In "reset"
    /// the second payload is cut off at "ha" and must not run; in "huge" the second piece has no
    /// line end and is one byte over the 1048576 cap.
    /// </summary>
    public static TheoryData<string, AuxServer.Script, string> Failures => new()
    {
        { "500", new AuxServer.Script("text/plain", [], Status: 500), "500" },
        { "404", new AuxServer.Script("text/plain", [], Status: 404), "404" },
        { "octet", new AuxServer.Script("application/octet-stream", [B("audioData: x\n")]), "application/octet-stream" },
        { "reset", new AuxServer.Script("text/event-stream", [B("audioData: whole\naudioData: ha")], AuxServer.End.Reset), "" },
        { "huge", new AuxServer.Script("text/event-stream", [B("audioData: whole\n"), new byte[(1 << 20) + 1]]), "longer than 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_bad_stream_ends_with_one_connection_error_and_only_its_whole_payloads(string name, AuxServer.Script script, string says)
    {
        var client = Connect(server.Sse(name, script));
        if (script.End == AuxServer.End.Reset)
        {
            // The whole payload is queued (or already shown): its bytes were read before the reset can throw them away.
            Assert.True(SpinWait.SpinUntil(() => MainThreadDispatcher.Instance(_host.Stage)!.QueuedCount == 1 || Lines("收到数据").Count == 1, 10_000),
                "the payload before the reset");
            server.Reset(name);
        }
        Finish(client);

        var error = Assert.Single(Errors);
        Assert.StartsWith("SSE连接错误: ", error);
        Assert.Contains(says, error);
        // A payload is expected where the answer was accepted. The "octet" body does hold an
        // audioData line, so the empty result there shows that the content type is checked before
        // payloads are run.
        Assert.Equal(script.Status == 200 && !name.StartsWith("octet") ? ["收到数据: whole"] : [], Lines("收到数据"));
    }

    // A server that closes right after its last line, without a line end: the last line is read as a line.
    [Theory]
    [InlineData("audioData: whole\naudioData: [DONE]", new[] { "收到数据: whole" })]
    [InlineData("audioData: whole\naudioData: tail", new[] { "收到数据: whole", "收到数据: tail" })]
    public void The_last_line_counts_without_its_line_end(string body, string[] payloads)
    {
        var client = Connect(server.Sse("last-" + payloads.Length, new AuxServer.Script("text/event-stream", [B(body)])));
        Finish(client);
        Assert.Equal(payloads, Lines("收到数据"));
        // The end line belongs to the [DONE] marker: a stream that just closes logs neither it nor
        // an error.
        Assert.Equal(body.EndsWith("[DONE]", StringComparison.Ordinal) ? 1 : 0, Lines("SSE流结束").Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Destroying_the_client_during_a_stall_ends_the_task_with_one_error_and_no_later_payloads()
    {
        var client = Connect(server.Sse("stall", new AuxServer.Script("text/event-stream", [B("audioData: first\n")], AuxServer.End.Stall)));
        Assert.True(SpinWait.SpinUntil(() => MainThreadDispatcher.Instance(_host.Stage)!.QueuedCount == 1, 10_000));
        _host.RunFrame();
        // The server holds the connection open after its one piece, so the task is still reading
        // here. Destroying the object has to break off that read, or Finish would run into its
        // time limit; the cancelled read is reported as a connection error.
        Assert.False(client.Connection!.IsCompleted);

        _host.Stage.Destroy(client.SceneObject);
        _host.RunFrame();
        Finish(client);

        Assert.Equal(["收到数据: first"], Lines("收到数据"));
        Assert.StartsWith("SSE连接错误: ", Assert.Single(Errors));
    }

    [Fact]
    public void A_refused_connection_is_one_error_line()
    {
        var client = Connect("http://127.0.0.1:1/testsse");
        Finish(client);
        Assert.StartsWith("SSE连接错误: ", Assert.Single(Errors));
    }
}

public sealed class MainThreadDispatcherTests
{
    [Fact]
    public async Task A_full_queue_drops_new_actions_and_a_waiting_producer_goes_on_once_a_frame_makes_room()
    {
        using var host = new HeadlessHost();
        var d = MainThreadDispatcher.GetOrCreate(host.Stage);
        Assert.Same(d, MainThreadDispatcher.GetOrCreate(host.Stage));
        int ran = 0;
        // Fills the queue exactly, so the next action is refused with false and counted. The null
        // that follows returns true and leaves the count at 1.
        for (int i = 0; i < MainThreadDispatcher.MaxQueued; i++) Assert.True(d.ExecuteOnMainThread(() => ran++));
        Assert.False(d.ExecuteOnMainThread(() => ran++));
        Assert.True(d.ExecuteOnMainThread(null)); // nothing to queue
        Assert.Equal(1, d.DroppedCount);

        // Adds 1000 where the others add 1, so the total tells which actions have run. The frame
        // that makes room completes the wait with true, but the action itself runs in the frame
        // after it.
        var waiting = d.EnqueueAsync(() => ran += 1000, CancellationToken.None);
        Assert.False(waiting.IsCompleted);
        host.RunFrame();
        Assert.True(await waiting.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(MainThreadDispatcher.MaxQueued, ran);
        host.RunFrame();
        Assert.Equal(MainThreadDispatcher.MaxQueued + 1000, ran);
    }

    // A refused action is never silent: a warning with the count, at most once a second however many are refused;
    // actions still queued at destruction are counted in a warning as they are discarded.
    [Fact]
    public void Drops_are_logged_with_their_count_at_most_once_a_second_and_so_are_actions_lost_at_destruction()
    {
        using var host = new HeadlessHost(1.0 / 60);
        var d = MainThreadDispatcher.GetOrCreate(host.Stage);
        List<string> Warnings() => host.LogEntries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        void Fill()
        {
            while (d.QueuedCount < MainThreadDispatcher.MaxQueued) d.ExecuteOnMainThread(() => { });
        }
        host.RunFrame();
        // Each frame empties the queue, so it is filled again before three more actions are
        // refused. The first warning covers the first frame's 3, the second the next 60 frames'
        // 180; the last 29 frames add 87 that are not yet reported, which makes 270 in
        // DroppedCount.
        for (int frame = 0; frame < 90; frame++)
        {
            Fill();
            for (int i = 0; i < 3; i++) Assert.False(d.ExecuteOnMainThread(() => { }));
            host.RunFrame();
        }
        var drops = Warnings();
        Assert.Equal(2, drops.Count); // 1.5 s of drops: the first frame's, then one a second later
        Assert.Contains("丢弃了 3 个动作", drops[0]);
        Assert.Contains("丢弃了 180 个动作", drops[1]);
        Assert.Equal(270, d.DroppedCount);

        // These actions were accepted and then lost, so their warning gives the number still
        // queued, not the number refused.
        Fill();
        host.Stage.Destroy(d.SceneObject);
        host.RunFrame();
        Assert.Contains($"丢弃了 {MainThreadDispatcher.MaxQueued} 个未执行的动作", Warnings()[^1]);
    }

    [Fact]
    public async Task An_action_that_throws_ends_the_pass_and_the_rest_run_next_frame_and_destruction_releases_waiters()
    {
        using var host = new HeadlessHost();
        var d = MainThreadDispatcher.GetOrCreate(host.Stage);
        var order = new List<int>();
        // The first frame runs 1 and stops at the throw, which leaves the third action queued. The
        // next frame runs it, together with the one it queues in turn, so 4 does not wait for a
        // third frame.
        d.ExecuteOnMainThread(() => order.Add(1));
        d.ExecuteOnMainThread(() => throw new InvalidOperationException("boom"));
        d.ExecuteOnMainThread(() => { order.Add(3); d.ExecuteOnMainThread(() => order.Add(4)); });
        host.RunFrame();
        Assert.Equal([1], order);
        Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
        host.RunFrame();
        Assert.Equal([1, 3, 4], order); // queued by a running action: same frame

        // With the queue full, the producer below has to wait. Destruction must answer it with
        // false, since no later frame will make room, and later calls are refused the same way.
        for (int i = 0; i < MainThreadDispatcher.MaxQueued; i++) d.ExecuteOnMainThread(() => { });
        var waiting = d.EnqueueAsync(() => { }, CancellationToken.None);
        host.Stage.Destroy(d.SceneObject);
        host.RunFrame();
        Assert.False(await waiting.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.False(d.ExecuteOnMainThread(() => { }));
    }
}
