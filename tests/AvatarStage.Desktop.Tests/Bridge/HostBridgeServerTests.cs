/*
 * Tests the host bridge over real WebSockets against a headless stage. Most tests build a rig with
 * an echo scene, connect clients and pump frames on the test thread: a client's message waits in
 * the stage's queue until a frame delivers it to the receiver, which answers through the stage's
 * activity, and the bridge sends that callback to the clients. Client work runs on the pool, so a
 * wait that needs the stage to move must pump. The last class instead gives the headless run its
 * own thread and awaits it in real time.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using AvatarStage.Desktop.Bridge;
using AvatarStage.Engine;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Scenes;
using AvatarStage.HostBridge;

namespace AvatarStage.Desktop.Tests.Bridge;

/// <summary>A receiver of the test's own that answers each message with host callbacks, so the bridge is tested without the voice path.</summary>
public sealed class EchoReceiver : Component
{
    /// <summary>
    /// Messages in the order they were delivered, with null standing for a call of Back. Filled
    /// while a frame runs on the test thread, so tests read it without a lock after pumping.
    /// </summary>
    public readonly List<string?> Heard = [];

    /// <summary>
    /// Raises two callbacks for one message, always in the same order, so a client that has seen
    /// onStreamAudioProgressUpdated already holds the onAudioProgressUpdated before it. The fixed
    /// arguments are the values the tests compare, and the null makes sure a missing string crosses
    /// the wire too.
    /// </summary>
    public void Say(string arg)
    {
        Heard.Add(arg);
        Stage.Log.Info("echo " + arg);
        var host = HostCallbacks.Lookup(Stage)!;
        host.OnAudioProgressUpdated(0f, 1, 0, arg, "http://127.0.0.1/a.flac");
        host.OnStreamAudioProgressUpdated(7, 2, 3, null, true);
    }

    /// <summary>
    /// Leaves Heard alone: the tests follow this notice only through what the clients receive.
    /// </summary>
    public void Ready(string arg) => HostCallbacks.Lookup(Stage)!.OnStageResourcesLoaded(arg);

    public void Back()
    {
        // Tells a Back call from a Say in Heard, so one list shows both what arrived and in which
        // order.
        Heard.Add(null);
        HostCallbacks.Lookup(Stage)!.TestBackPressed();
    }
}

public sealed class HostBridgeServerTests
{
    /// <summary>
    /// Builds a rig whose only scene holds an EchoReceiver. A lambda cannot assign an out
    /// parameter, so the scene factory fills a local, which is copied out once the rig's
    /// constructor has loaded the scene and run its first frame.
    /// </summary>
    private static BridgeRig EchoRig(out EchoReceiver echo)
    {
        EchoReceiver? made = null;
        var rig = new BridgeRig(stage =>
        {
            stage.Registry.Add("Echo", scene => made = scene.CreateObject("Echo").AddComponent<EchoReceiver>());
            stage.Scenes.Load("Echo");
        });
        echo = made!;
        return rig;
    }

    [Fact]
    public void The_announce_line_names_the_port_and_token_and_the_bridge_holds_the_stage_s_activity_slot()
    {
        using var rig = EchoRig(out _);
        Assert.Equal($"bridge ws://127.0.0.1:{rig.Server.Port}/?token={BridgeRig.Token}{Environment.NewLine}", rig.Announce);
        Assert.NotNull(rig.Host.Stage.HostPlayer.CurrentActivity);
        // The rig disposes the server again at the end of the test, so its Dispose has to bear a
        // second call.
        rig.Server.Dispose();
        Assert.Null(rig.Host.Stage.HostPlayer.CurrentActivity);
    }

    [Fact]
    public void A_random_token_is_128_bits_of_hex_and_differs_each_time()
    {
        string a = HostBridgeServer.ResolveToken(null), b = HostBridgeServer.ResolveToken(null);
        // With the token variable set, ResolveToken(null) returns that value each time, so
        // randomness cannot be tested and only the override is checked. Otherwise 32 hex digits of
        // 4 bits make the 128.
        if (Environment.GetEnvironmentVariable(HostWire.TokenVariable) is { Length: > 0 } fixedToken)
        {
            Assert.Equal(fixedToken, a);
            return;
        }
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void A_message_reaches_its_receiver_and_every_client_hears_the_callbacks_with_java_types_frame_and_time()
    {
        using var rig = EchoRig(out var echo);
        using var plain = rig.Connect();
        using var logged = rig.Connect("&log=1");
        rig.Pump(plain.SendAsync(new HostMessage("Echo", "Say", "你好")), "send");
        rig.Pump(logged.WaitForAsync(t => t.Contains("TestBackPressed") || t.Contains("onStreamAudioProgressUpdated")), "callbacks");
        rig.Pump(plain.WaitForAsync(t => t.Contains("onStreamAudioProgressUpdated")), "callbacks");
        // Waited for on its own, so the test does not depend on how log frames and callbacks are
        // interleaved.
        rig.Pump(logged.WaitForAsync(t => t.Contains("echo 你好")), "log line");

        Assert.Equal(["你好"], echo.Heard);
        string progress = plain.Texts.Single(t => t.Contains("onAudioProgressUpdated"));
        // Compares the text as sent, up to the frame number; what follows changes from run to run
        // and is matched by pattern, with exactly three decimals in the time.
        Assert.StartsWith("{\"callback\":\"onAudioProgressUpdated\",\"args\":[{\"type\":\"float\",\"value\":0.0},{\"type\":\"int\",\"value\":1},"
            + "{\"type\":\"int\",\"value\":0},{\"type\":\"String\",\"value\":\"你好\"},{\"type\":\"String\",\"value\":\"http://127.0.0.1/a.flac\"}],\"frame\":", progress);
        Assert.Matches("\"time\":\\d+\\.\\d{3}}$", progress);

        var heard = plain.Callbacks.Single(c => c.Method == "onAudioProgressUpdated");
        // The rig's constructor ran a frame before any client connected, so the message was
        // handled in a later one, and that cannot lie beyond the clock's present count.
        Assert.True(heard.Frame > 1 && heard.Frame <= rig.Host.Stage.Clock.FrameCount);
        var stream = plain.Callbacks.Single(c => c.Method == "onStreamAudioProgressUpdated");
        // The null argument must come back as a String holding null, with its type kept.
        Assert.Equal([HostValue.Int(7), HostValue.Int(2), HostValue.Int(3), HostValue.String(null), HostValue.Boolean(true)], stream.Args);
        Assert.Equal(plain.Callbacks.Select(c => c.ToString()), logged.Callbacks.Select(c => c.ToString()));
        // Log frames go only to the client that connected with log=1, while the callbacks of both
        // clients are identical and in the same order.
        Assert.DoesNotContain(plain.Frames, f => f is HostWireLog);
        Assert.Contains(logged.Frames, f => f is HostWireLog { Level: Engine.Logging.LogLevel.Log, Text: "echo 你好" });
    }

    [Fact]
    public void A_client_that_connects_late_hears_the_last_scene_ready_notice_first_marked_as_a_replay()
    {
        using var rig = EchoRig(out _);
        using var early = rig.Connect();
        rig.Pump(early.SendAsync(new HostMessage("Echo", "Ready", "Fight")), "send");
        rig.Pump(early.SendAsync(new HostMessage("Echo", "Ready", "MainScene")), "send");
        // Both notices must be out before the late client connects, or it could receive MainScene
        // fresh instead of as a replay.
        rig.Pump(early.WaitForAsync(t => t.Contains("MainScene")), "the fresh notices");

        using var late = rig.Connect("&log=1");
        // The answer to this message marks a point by which the replay must have arrived, so the
        // checks below need no delay.
        rig.Pump(late.SendAsync(new HostMessage("Echo", "Say", "late")), "send");
        rig.Pump(late.WaitForAsync(t => t.Contains("onAudioProgressUpdated")), "the late client's own answer");

        var first = Assert.IsType<HostWireCallback>(late.Frames.First()).Callback;
        Assert.Equal(("onStageResourcesLoaded", true), (first.Method, first.Replay));
        Assert.Equal([HostValue.String("MainScene")], first.Args);
        Assert.EndsWith(",\"replay\":true}", late.Texts[0]);
        // One notice in all: the earlier Fight is not replayed, and MainScene does not come a
        // second time.
        Assert.Single(late.Callbacks, c => c.Method == "onStageResourcesLoaded");
        // The client that was there heard them as they were made, with no replay.
        Assert.Equal(["Fight", "MainScene"], early.Callbacks.Where(c => c.Method == "onStageResourcesLoaded" && !c.Replay).Select(c => c.Args[0].AsString));
        Assert.DoesNotContain(early.Texts, t => t.Contains("replay"));
    }

    [Fact]
    public void A_client_that_floods_is_refused_on_its_own_share_and_another_host_is_still_heard()
    {
        using var rig = EchoRig(out var echo);
        using var flooder = rig.Connect();
        using var normal = rig.Connect();
        // No frame runs meanwhile, so nothing is delivered: the flood fills what the stage lets it have.
        var flood = HostWire.WriteMessage(new HostMessage("Echo", "NoSuchMethod", null));
        // The test thread is the stage's main thread, so it waits on the flood rather than pumping frames.
        var flooding = Task.Run(async () =>
        {
            // Sends in batches of 500 and looks for the refusal between them, so the flood ends by
            // itself whatever the size of the share.
            while (!flooder.Texts.Any(t => t.StartsWith("{\"error\":\"busy")))
            {
                for (int i = 0; i < 500; i++) await flooder.Socket.SendAsync(flood, WebSocketMessageType.Text, true, CancellationToken.None);
            }
        });
        // Blocks the test thread on purpose, since Pump would run frames and drain the queue. A
        // faulted task also counts as completed, which is why the busy answer is asserted
        // separately.
        Assert.True(SpinWait.SpinUntil(() => flooding.IsCompleted, TimeSpan.FromSeconds(20)), "no busy answer within 20 s");
        Assert.Contains(flooder.Texts, t => t.StartsWith("{\"error\":\"busy"));
        Assert.InRange(rig.Host.Stage.HostMessages.Count, 1, HostMessageQueue.MaxWaitingPerSender);

        // Still no frame has run, so the flooder's messages are waiting in the queue when this one
        // is sent.
        var sent = normal.SendAsync(new HostMessage("Echo", "Say", "still heard"));
        Assert.True(SpinWait.SpinUntil(() => sent.IsCompleted, TimeSpan.FromSeconds(20)), "the normal host's message was not sent within 20 s");
        // Also accepts an error frame, so a refusal ends the wait at once and fails on the next
        // line rather than as a timeout.
        rig.Pump(normal.WaitForAsync(t => t.Contains("still heard") || t.StartsWith("{\"error\"")), "the normal host's answer");
        Assert.DoesNotContain(normal.Texts, t => t.StartsWith("{\"error\""));
        Assert.Equal(["still heard"], echo.Heard);
    }

    public static TheoryData<string, string, string?, HttpStatusCode> Handshakes => new()
    {
        // query token, Authorization header, Origin header, status
        { "?token=" + BridgeRig.Token, "", null, HttpStatusCode.SwitchingProtocols },
        { "", "Bearer " + BridgeRig.Token, null, HttpStatusCode.SwitchingProtocols },
        { "", "", null, HttpStatusCode.Unauthorized },
        { "?token=" + BridgeRig.Token[..^1], "", null, HttpStatusCode.Unauthorized },
        { "?token=" + BridgeRig.Token + "0", "", null, HttpStatusCode.Unauthorized },
        { "", "Basic " + BridgeRig.Token, null, HttpStatusCode.Unauthorized },
        { "", "Bearer wrong", null, HttpStatusCode.Unauthorized },
        { "?token=" + BridgeRig.Token, "", "http://127.0.0.1", HttpStatusCode.Unauthorized },
        { "?token=" + BridgeRig.Token, "", "null", HttpStatusCode.Unauthorized },
    };

    /// <summary>
    /// The rows with the token cut to 31 characters or extended to 33 show that it must match as a
    /// whole, not as a prefix. An Origin header gets 401 even beside the right token, and so does
    /// the literal text "null", which is a header value unlike the null that means no header.
    /// </summary>
    [Theory]
    [MemberData(nameof(Handshakes))]
    public void Only_the_token_without_an_origin_opens_the_socket(string query, string authorization, string? origin, HttpStatusCode expected)
    {
        using var rig = EchoRig(out _);
        // StatusAsync swallows the failed connect and returns the status, so accepted and refused
        // handshakes are compared in the same way.
        var status = rig.Pump(Upgrade.StatusAsync(rig.Url(query), o =>
        {
            if (authorization.Length > 0) o.SetRequestHeader("Authorization", authorization);
            if (origin is not null) o.SetRequestHeader("Origin", origin);
        }), "handshake");
        Assert.Equal(expected, status);
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("{\"object\":\"Echo\"", "not JSON")]
    [InlineData("[1,2]", "expected a JSON object, found an array")]
    [InlineData("\"Echo\"", "expected a JSON object, found a string")]
    [InlineData("{\"method\":\"Say\"}", "\"object\" must be a string")]
    [InlineData("{\"object\":1,\"method\":\"Say\"}", "\"object\" must be a string")]
    [InlineData("{\"object\":\"Echo\"}", "\"method\" must be a string")]
    [InlineData("{\"object\":\"Echo\",\"method\":\"Say\",\"arg\":{\"a\":1}}", "\"arg\" must be a string, found an object")]
    [InlineData("{\"object\":\"Echo\",\"method\":\"Say\"} trailing", "not JSON")]
    public void A_malformed_frame_gets_an_error_and_the_connection_and_stage_go_on(string frame, string error)
    {
        using var rig = EchoRig(out var echo);
        using var client = rig.Connect();
        // Sent as raw text, because the typed overload would always write a well-formed message.
        rig.Pump(client.SendAsync(frame), "send garbage");
        string answer = rig.Pump(client.WaitForAsync(t => t.StartsWith("{\"error\"")), "error frame");
        Assert.Contains(error, ((HostWireError)HostWire.ParseFrame(answer)).Text);

        rig.Pump(client.SendAsync("{\"object\":\"Echo\",\"method\":\"Back\"}"), "send good");
        rig.Pump(client.WaitForAsync(t => t.Contains("TestBackPressed")), "callback after the error");
        // The single null comes from Back, so the malformed frame called nothing, not even in the
        // row where a complete Say is followed by trailing text.
        Assert.Equal([null], echo.Heard);
        Assert.Equal(WebSocketState.Open, client.Socket.State);
    }

    [Theory]
    [InlineData("binary", WebSocketCloseStatus.InvalidMessageType)]
    [InlineData("oversize", WebSocketCloseStatus.MessageTooBig)]
    [InlineData("oversize in fragments", WebSocketCloseStatus.MessageTooBig)]
    public void A_frame_the_bridge_does_not_take_closes_that_client_only(string kind, WebSocketCloseStatus expected)
    {
        using var rig = EchoRig(out var echo);
        using var bad = rig.Connect();
        using var good = rig.Connect();
        // The argument alone fills the cap and the JSON around it adds 41 bytes, so the message is
        // 41 bytes too long.
        var big = Encoding.UTF8.GetBytes("{\"object\":\"Echo\",\"method\":\"Say\",\"arg\":\"" + new string('x', HostWire.MaxFrameBytes) + "\"}");
        Task send = kind switch
        {
            "binary" => bad.Socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None),
            "oversize" => bad.Socket.SendAsync(big, WebSocketMessageType.Text, true, CancellationToken.None),
            _ => SendInPiecesAsync(bad.Socket, big, 64 * 1024),
        };
        // Waits for the client's reader to end as well, because the close status is known only
        // after the close frame has been read.
        rig.Pump(Task.WhenAll(IgnoreClose(send), bad.Closed), "bridge closes the socket");
        Assert.Equal(expected, bad.CloseStatus);
        Assert.Empty(echo.Heard);

        rig.Pump(good.SendAsync(new HostMessage("Echo", "Back", null)), "send on the other client");
        rig.Pump(good.WaitForAsync(t => t.Contains("TestBackPressed")), "other client still served");
        // A fresh connection shows that the server still accepts clients, beyond keeping the one
        // it had.
        using var later = rig.Connect();
        Assert.Equal(WebSocketState.Open, later.Socket.State);
    }

    [Fact]
    public void A_frame_of_exactly_the_cap_is_taken()
    {
        using var rig = EchoRig(out var echo);
        using var client = rig.Connect();
        string head = "{\"object\":\"Echo\",\"method\":\"Say\",\"arg\":\"", tail = "\"}";
        // Head and tail take 39 and 2 bytes, so the argument is the cap less 41. All of it is
        // ASCII, so characters and UTF-8 bytes count the same.
        string arg = new('y', HostWire.MaxFrameBytes - head.Length - tail.Length);
        rig.Pump(client.SendAsync(head + arg + tail), "send");
        rig.Pump(client.WaitForAsync(t => t.Contains("onStreamAudioProgressUpdated")), "callbacks");
        Assert.Equal(arg, Assert.Single(echo.Heard));
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_without_holding_up_the_frame_or_the_others()
    {
        using var rig = EchoRig(out _);
        using var reader = rig.Connect();
        // A bare socket is needed, since WireClient starts reading as soon as it is connected.
        using var stalled = new ClientWebSocket(); // connects and never reads
        rig.Pump(stalled.ConnectAsync(rig.Url($"?token={BridgeRig.Token}"), CancellationToken.None), "connect");
        // The client count is polled on the pool while the test thread pumps; both must be
        // registered before the flood, or one would miss its first callbacks.
        rig.Pump(Task.Run(async () => { while (rig.Server.ClientCount != 2) await Task.Delay(5); }), "both connected");

        // Far more than the socket buffers and the per-client queue hold: a blocking hand-off would hang here.
        var activity = rig.Host.Stage.HostPlayer.CurrentActivity!;
        // A frame's worth at a time, as the stage calls back, so the reading client keeps pace as a real host does.
        for (int i = 0; i < 100_000; i++)
        {
            activity.Call("onAudioProgressUpdated", 1.5f, 1, 1, "蓝色" + i, "http://127.0.0.1/s2.flac");
            // Runs a frame after every 500 callbacks, 200 frames in all. At i = 9999 the wait
            // below then asks for at least 8,000 frames read, so the reader is never allowed more
            // than about four batches of lag.
            if (i % 500 != 499) continue;
            rig.Host.RunFrame();
            // A real host reads as it goes; one that fell megabytes behind would rightly be dropped too, so the
            // reader is let catch up to within a few frames (on a busy machine its thread may not have run at all).
            SpinWait.SpinUntil(() => reader.Count > i - 2000, 10_000);
        }

        // Counting starts at 0, so 99999 belongs to the last callback.
        rig.Pump(reader.WaitForAsync(t => t.Contains("蓝色99999")), "the reading client gets every callback");
        rig.Pump(Task.Run(async () => { while (rig.Server.ClientCount != 1) await Task.Delay(5); }), "the stalled client is dropped");
        Assert.Contains(rig.Host.LogLines, l => l.StartsWith("Bridge: client") && l.Contains("stopped reading"));
        // Dropping the stalled client must not cost the reading one a single callback.
        Assert.Equal(100_000, reader.Callbacks.Count());
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_by_the_bytes_it_holds_not_the_frames()
    {
        using var rig = EchoRig(out _);
        using var stalled = new ClientWebSocket(); // connects and never reads
        rig.Pump(stalled.ConnectAsync(rig.Url($"?token={BridgeRig.Token}"), CancellationToken.None), "connect");
        rig.Pump(Task.Run(async () => { while (rig.Server.ClientCount != 1) await Task.Delay(5); }), "connected");

        // A few hundred frames of half a MiB each: far under any count of frames, far over what memory allows.
        var activity = rig.Host.Stage.HostPlayer.CurrentActivity!;
        // Each character takes three bytes in UTF-8, so the text is 768 KiB per callback, and all
        // 400 would come to 300 MiB if they were kept.
        string text = new('字', 256 * 1024);
        // Forces a collection first, as the second measurement does, so the difference shows
        // memory still referenced and not garbage.
        long before = GC.GetTotalMemory(true);
        // Ends as soon as the client is dropped; 400 is only the upper limit.
        for (int i = 0; i < 400 && rig.Server.ClientCount == 1; i++)
        {
            activity.Call("onStreamAudioProgressUpdated", 1, i, 1, text, false);
            if (i % 20 == 0) rig.Host.RunFrame();
        }
        rig.Pump(Task.Run(async () => { while (rig.Server.ClientCount != 0) await Task.Delay(5); }), "the stalled client is dropped");
        // The limit is 64 MiB, well below what the full run of frames would hold.
        Assert.True(GC.GetTotalMemory(true) - before < 64L << 20, "the frames of the dropped client are still held");
        Assert.Single(rig.Host.LogLines, l => l.Contains("stopped reading"));
    }

    /// <summary>
    /// Sends the data as one message in several fragments, with the end flag only on the last. With
    /// 150,000 bytes and a piece of 65,536 that gives 65,536, 65,536 and 18,928, and only the third
    /// reaches data.Length.
    /// </summary>
    private static async Task SendInPiecesAsync(ClientWebSocket socket, byte[] data, int piece)
    {
        for (int at = 0; at < data.Length; at += piece)
        {
            int n = Math.Min(piece, data.Length - at);
            await socket.SendAsync(data.AsMemory(at, n), WebSocketMessageType.Text, at + n == data.Length, CancellationToken.None);
        }
    }

    // The bridge may close while the client is still sending; that is the point of these cases.
    private static async Task IgnoreClose(Task send)
    {
        // Swallows only the socket's own failure; another exception still reaches the test through
        // Pump.
        try { await send; }
        catch (WebSocketException) { }
    }
}

/// <summary>
/// Covers HeadlessBridgeRun, whose Run blocks its caller until the stop token is cancelled. It
/// therefore gets a thread of its own, and the test awaits instead of pumping frames.
/// </summary>
public sealed class HeadlessBridgeRunTests
{
    /// <summary>Hands the announce line to the test as soon as it is written.</summary>
    private sealed class AnnounceWriter : StringWriter
    {
        /// <summary>
        /// Continuations run asynchronously, or the rest of the test could run inside WriteLine and
        /// hold up the thread that steps the stage.
        /// </summary>
        public readonly TaskCompletionSource<string> Line = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Completes the task with the first line; TrySetResult ignores a later one instead of
        /// throwing.
        /// </summary>
        public override void WriteLine(string? value) => Line.TrySetResult(value ?? "");
    }

    [Fact]
    public async Task The_headless_run_steps_in_real_time_serves_the_bridge_and_ends_with_0_when_stopped()
    {
        using var stop = new CancellationTokenSource();
        var announce = new AnnounceWriter();
        Stage? stage = null;
        // Carries the exit code or the exception from the run's thread to the test, where awaiting
        // it rethrows.
        var run = new TaskCompletionSource<int>();
        var thread = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the whole test process, so it is
            // handed to the task.
            try
            {
                run.SetResult(HeadlessBridgeRun.Run(0, BridgeRig.Token, announce, s =>
                {
                    // Has to be set before the announce line is written, because the test reads
                    // the stage's clock once it has that line.
                    stage = s;
                    s.Registry.Add("Echo", scene => scene.CreateObject("Echo").AddComponent<EchoReceiver>());
                    return s.Scenes.Load("Echo");
                }, stop.Token));
            }
            catch (Exception e) { run.SetException(e); }
        }) { IsBackground = true };
        thread.Start();

        string line = await announce.Line.Task.WaitAsync(TimeSpan.FromSeconds(20));
        var started = DateTime.UtcNow;
        using var client = await WireClient.ConnectAsync(HostWire.UrlFromAnnounce(line));
        while (stage!.Clock.FrameCount < 30) await Task.Delay(5); // half a second of frames, at 60 a second
        // Sent while the run steps by itself, so the answer shows that its loop delivers messages
        // with no help from the test.
        await client.SendAsync(new HostMessage("Echo", "Back", null));
        await client.WaitForAsync(t => t.Contains("TestBackPressed")).WaitAsync(TimeSpan.FromSeconds(20));
        stop.Cancel();
        // Run must return, and with 0, within 20 seconds of the cancellation.
        Assert.Equal(0, await run.Task.WaitAsync(TimeSpan.FromSeconds(20)));
        double wall = (DateTime.UtcNow - started).TotalSeconds, engine = stage.Clock.TimeAsDouble;

        // Virtual time would have run thousands of frames by now; real time runs about as many as the wall allows.
        Assert.InRange(engine, 0.4, wall + 0.1);
        // Frames per engine second, around 60: 30 frames in 0.5 s give 60, inside the range of 45
        // to 70.
        Assert.InRange(stage.Clock.FrameCount / engine, 45, 70);
        await client.Closed.WaitAsync(TimeSpan.FromSeconds(20));
        // Stopping the run must close the client with a proper close frame that says the endpoint
        // is going away, not just cut the connection.
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, client.CloseStatus);
    }
}
