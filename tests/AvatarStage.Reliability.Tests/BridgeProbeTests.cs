using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using AvatarStage.Engine.Host;

namespace AvatarStage.Reliability.Tests;

/// <summary>
/// The app under a hostile or careless host, one probe per process: after each probe the app is alive, a normal
/// voice request from a fresh client still plays, the peak resident memory stayed under 1 GiB, and SIGTERM ends
/// it with 0 within 2 s.
/// </summary>
public sealed class BridgeProbeTests(HarnessServer server) : IClassFixture<HarnessServer>
{
    private const long MaxPeakRss = 1L << 30;
    // Generous: CI machines are shared, and a probe only needs an upper bound to fail rather than hang.
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(60);
    private const string BusyPrefix = "{\"error\":\"busy";

    public static TheoryData<string> Probes => [.. ProbeTable.Keys];

    private static readonly Dictionary<string, Func<StageProcess, HarnessServer, Task>> ProbeTable = new()
    {
        ["deaf log client: a log client that never reads while another sends unknown methods"] = async (app, _) =>
        {
            using var deaf = await RawSocket.DeafAsync(app.Url, "&log=1");
            using var sender = await HostClient.ConnectAsync(app.Url);
            string padding = new('m', 300);
            await UntilLogged(app, "stopped reading", async () =>
            {
                for (int i = 0; i < 2000; i++) await sender.SendAsync("Avatar", padding + i);
            });
            await sender.GoodbyeAsync(Within);
            // The drop's own warning goes to the log clients too, the dropped one among them: once, not again and again.
            Assert.Equal(1, app.Stderr.Split('\n').Count(l => l.Contains("stopped reading")));
        },
        ["deaf client: a client that never reads while every request is answered"] = async (app, _) =>
        {
            using var deaf = await RawSocket.DeafAsync(app.Url);
            using var sender = await HostClient.ConnectAsync(app.Url);
            // Dropped for what it holds or for the pings it leaves unanswered, whichever comes first on this machine
            // (the bytes alone are tested in process, where nothing else competes). Seen on the connection itself:
            // this flood logs faster than a loaded machine reads the app's output, and the echo drops lines then,
            // "client 1 left" among them.
            Assert.False(RawSocket.EndedByPeer(deaf), "the kernel's connection table does not show the client's connection");
            await Until(app, () => RawSocket.EndedByPeer(deaf), "the client that never reads was never dropped", async () =>
            {
                for (int i = 0; i < 2000; i++) await sender.SendAsync("Avatar", "StartCoroutineFromAndroid", "{not json");
            });
            await sender.GoodbyeAsync(Within);
        },
        ["crowd: more clients than the bridge serves, none of them reading"] = async (app, s) =>
        {
            using var sender = await HostClient.ConnectAsync(app.Url);
            var deaf = new List<TcpClient>();
            int refused = 0;
            for (int i = 1; i < 48; i++)
            {
                try { deaf.Add(await RawSocket.DeafAsync(app.Url)); }
                catch (InvalidOperationException e) when (e.Message.Contains(" 503 ")) { refused++; }
            }
            for (int i = 0; i < 20_000; i++) await sender.SendAsync("Avatar", "StartCoroutineFromAndroid", "{not json");
            await sender.GoodbyeAsync(Within);
            Assert.Equal(48 - Desktop.Bridge.HostBridgeServer.MaxClients, refused);
            foreach (var c in deaf) c.Dispose();
        },
        ["bombs: preloads and requests of FLAC that decodes to just under a clip's cap and just under the budget"] = async (app, s) =>
        {
            using var sender = await HostClient.ConnectAsync(app.Url);
            for (int i = 0; i < 4; i++)
            {
                await sender.SendAsync("Avatar", "PreloadAudio", s.Url($"/near-bomb/p{i}"));
                await sender.SendAsync("Avatar", "PreloadAudio", s.Url($"/half-bomb/p{i}"));
                await sender.SendAsync("Avatar", "StartCoroutineFromAndroid", LongRequest(s.Url($"/half-bomb/r{i}"), s.Url($"/near-bomb/n{i}"), s.Url($"/half-bomb/n{i}")));
            }
            // The decodes run on the pool while the frames go on: give them the time a busy machine needs.
            await Task.Delay(TimeSpan.FromSeconds(Scale.Count(4, 8)));
            await sender.GoodbyeAsync(Within);
        },
        ["unknown flood: unknown messages as fast as a socket takes them for 2 s"] = (app, _) => Flood(app, TimeSpan.FromSeconds(2), "{\"object\":\"Avatar\",\"method\":\"NoSuchMethod\"}"),
        ["callback flood: requests that each answer with a callback, for 2 s"] = async (app, _) =>
        {
            using var listener = await HostClient.ConnectAsync(app.Url);
            await Flood(app, TimeSpan.FromSeconds(2), "{\"object\":\"Avatar\",\"method\":\"StartCoroutineFromAndroid\",\"arg\":\"{not json\"}");
            Assert.Equal(WebSocketState.Open, listener.Socket.State);
        },
        ["fair share: a normal host's requests while another client floods unknown methods"] = async (app, s) =>
        {
            using var stop = new CancellationTokenSource();
            var flood = FloodUntil(app, stop.Token, "{\"object\":\"Avatar\",\"method\":\"NoSuchMethod\"}");
            await Until(app, () => app.Stderr.Contains("NoSuchMethod"), "the flood never reached the stage", () => Task.CompletedTask);
            using var host = await HostClient.ConnectAsync(app.Url);
            var waits = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                int from = host.Texts.Length;
                var took = Stopwatch.StartNew();
                await host.SendAsync("Avatar", "StartCoroutineFromAndroid", HostClient.VoiceRequest(s.Url($"/seg/{i}"), $"字{i}"));
                await host.WaitForAsync(t => t.Contains($"字{i}") || t.StartsWith(BusyPrefix, StringComparison.Ordinal), Within, $"request {i}'s word", from);
                waits.Add(took.Elapsed.TotalSeconds);
            }
            await stop.CancelAsync();
            long sent = await flood;
            // Never refused on the flooder's account; the time to the first word is the figure (machines differ).
            Assert.DoesNotContain(host.Texts, t => t.StartsWith(BusyPrefix, StringComparison.Ordinal));
            Scale.Figure("fair share: seconds from a request to its first word while another client floods (max of 5)", waits.Max().ToString("0.00"));
            Scale.Figure("fair share: flood messages sent", sent);
        },
        ["slow clients: every place taken by a client sending one byte of a message every 0.5 s"] = async (app, _) =>
        {
            var slow = new List<TcpClient>();
            var streams = new List<NetworkStream>();
            for (int i = 0; i < Desktop.Bridge.HostBridgeServer.MaxClients; i++)
            {
                var (tcp, stream) = await RawSocket.OpenAsync(app.Url);
                tcp.NoDelay = true;
                slow.Add(tcp);
                streams.Add(stream);
            }
            byte[] frame = [0x81, 0x80 | 100, 0, 0, 0, 0, .. Enumerable.Repeat((byte)'x', 100)]; // 53 s at this pace
            using var stop = new CancellationTokenSource();
            var trickle = Task.Run(async () =>
            {
                for (int b = 0; b < frame.Length && !stop.IsCancellationRequested; b++)
                {
                    foreach (var stream in streams)
                    {
                        try { await stream.WriteAsync(frame.AsMemory(b, 1)); }
                        catch (IOException) { } // dropped, as it should be
                    }
                    await Task.Delay(500);
                }
            });
            var took = Stopwatch.StartNew();
            using (var host = await ConnectWhenServed(app))
            {
                Scale.Figure("slow clients: seconds until a host got a place", took.Elapsed.TotalSeconds.ToString("0.0"));
            }
            await stop.CancelAsync();
            await trickle;
            foreach (var tcp in slow) tcp.Dispose();
            Assert.Contains("did not finish a message within 10 s", app.Stderr);
        },
        ["control characters: escape sequences, a bell, NUL and a line break in method names and arguments"] = async (app, _) =>
        {
            using var client = await HostClient.ConnectAsync(app.Url);
            await client.SendAsync("Avatar", "\u001b]0;owned\u0007\u001b[2J", "\0\u001b[31m");
            await client.SendAsync("No\u001bbody\r\n[00:00:00.000] Error: forged", "\u009b1m");
            await UntilLogged(app, @"\u001b]0;owned\u0007\u001b[2J", () => Task.CompletedTask);
            await UntilLogged(app, @"No\u001bbody\r\n[00:00:00.000] Error: forged", () => Task.CompletedTask);
            Assert.DoesNotContain(app.Stderr, ch => char.IsControl(ch) && ch is not '\n' and not '\r' and not '\t');
            Assert.DoesNotContain(app.Stderr.Split('\n'), l => l.StartsWith("[00:00:00.000] Error: forged", StringComparison.Ordinal));
        },
        ["vanishing clients: clients that connect and reset, half of them mid-message"] = async (app, _) =>
        {
            for (int i = 0; i < Scale.Count(100, 1000); i++)
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, app.Url.Port);
                var stream = tcp.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes(RawSocket.Upgrade(app.Url)));
                if (i % 2 == 0) await stream.WriteAsync(new byte[] { 0x81, 0xFE, 0x10, 0x00, 1, 2, 3, 4, 5 }); // a 4 KB frame begun
                tcp.Client.LingerState = new LingerOption(true, 0); // a reset, not a goodbye
            }
            // Each leaves on its reset, not when its pings fail 30 s on (the crowd warning says "clients connected" too).
            var took = Stopwatch.StartNew();
            int Count(string pattern) => System.Text.RegularExpressions.Regex.Matches(app.Stderr, pattern, System.Text.RegularExpressions.RegexOptions.Multiline).Count;
            while (Count(@"Bridge: client \d+ connected") != Count(@"Bridge: client \d+ left$"))
            {
                if (took.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail($"clients still counted {took.Elapsed.TotalSeconds:0} s after their resets");
                await Task.Delay(50);
            }
            Scale.Figure("vanishing clients: seconds until every one had left", took.Elapsed.TotalSeconds.ToString("0.00"));
        },
        ["bad frames: frames no host should send, and bad tokens and origins"] = async (app, _) =>
        {
            using var client = await HostClient.ConnectAsync(app.Url);
            // A lone surrogate is no text: an error frame, and the connection goes on.
            await client.SendRawAsync("{\"object\":\"Avatar\",\"method\":\"StopAudio\",\"arg\":\"\\ud800\"}"u8.ToArray());
            await client.WaitForAsync(t => t.StartsWith("{\"error\":\"not text"), Within, "the error for a lone surrogate");
            await client.SendRawAsync(Encoding.UTF8.GetBytes(new string('[', 10_000) + new string(']', 10_000)));
            await client.WaitForAsync(t => t.Contains("not JSON"), Within, "the error for 10,000 nested arrays");
            await client.SendRawAsync(Encoding.UTF8.GetBytes("{\"object\":\"Avatar\",\"method\":\"PlayAudio\",\"arg\":" + new string('9', 300_000) + "}"));
            await client.WaitForAsync(t => t.Contains("must be a string, found a number"), Within, "the error for a 300,000-digit number");
            Assert.Equal(WebSocketState.Open, client.Socket.State);
            foreach (var (name, frame, expected) in RawSocket.BadFrames)
            {
                // Well inside the 30 s a silent peer gets before its pings fail: a close that only came from those is a fault.
                var took = Stopwatch.StartNew();
                var close = await RawSocket.SendAsync(app.Url, frame, TimeSpan.FromSeconds(20));
                Assert.True(close == expected, $"{name}: close {close}, expected {expected}");
                Assert.True(took.Elapsed < TimeSpan.FromSeconds(10), $"{name}: closed after {took.Elapsed.TotalSeconds:0.0} s");
            }
            foreach (var (query, origin) in new[] { ("?token=wrong", null), ("", null), ($"?token={StageProcess.Token}", "http://evil.example") })
            {
                using var socket = new ClientWebSocket();
                socket.Options.CollectHttpResponseDetails = true;
                if (origin is not null) socket.Options.SetRequestHeader("Origin", origin);
                try { await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{app.Url.Port}/{query}"), CancellationToken.None); }
                catch (WebSocketException) { }
                Assert.Equal(HttpStatusCode.Unauthorized, socket.HttpStatusCode);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public async Task After_the_probe_the_app_plays_a_request_and_ends_cleanly_on_SIGTERM(string probe)
    {
        using var app = await StageProcess.StartAsync();
        await ProbeTable[probe](app, server);
        app.AssertAlive();
        await NormalRequestPlays(app, server);
        long peak = app.PeakRssBytes;
        var (code, seconds) = app.Terminate();
        Scale.Figure($"probe\t{probe}\tpeak RSS MiB", peak >> 20);
        Scale.Figure($"probe\t{probe}\tSIGTERM s", seconds.ToString("0.00"));
        Assert.True(peak < MaxPeakRss, $"peak RSS {peak >> 20} MiB");
        Assert.Equal(0, code);
        Assert.True(seconds < 2, $"SIGTERM took {seconds:0.00} s");
    }

    [Fact]
    public async Task A_host_that_never_reads_stderr_does_not_freeze_the_stage()
    {
        using var app = await StageProcess.StartAsync(readStderr: false);
        // Every unknown method writes an error line; a pipe nobody reads holds 64 KB of them.
        await Flood(app, TimeSpan.FromSeconds(2), "{\"object\":\"Avatar\",\"method\":\"NoSuchMethod\"}");
        await NormalRequestPlays(app, server);
        var (code, seconds) = app.Terminate();
        Assert.Equal(0, code);
        Assert.True(seconds < 2, $"SIGTERM took {seconds:0.00} s");
    }

    [Fact]
    public async Task SIGTERM_in_the_middle_of_a_flood_ends_the_app_within_2_s()
    {
        using var app = await StageProcess.StartAsync();
        using var stop = new CancellationTokenSource();
        var flood = FloodUntil(app, stop.Token, "{\"object\":\"Avatar\",\"method\":\"StartCoroutineFromAndroid\",\"arg\":\"{not json\"}");
        await Task.Delay(1500);
        var (code, seconds) = app.Terminate();
        stop.Cancel();
        await flood;
        Assert.Equal(0, code);
        Assert.True(seconds < 2, $"SIGTERM took {seconds:0.00} s");
    }

    [Theory]
    [InlineData("70000")]
    [InlineData("-5")]
    public void A_port_out_of_range_is_a_usage_error(string port)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{StageProcess.AppDll}\" --headless --bridge {port}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--bridge needs a port from 0 to 65535", err);
        Assert.DoesNotContain("   at ", err);
    }

    private static string LongRequest(params string[] urls) => System.Text.Json.JsonSerializer.Serialize(new
    {
        type = "1",
        voiceInfo = urls.Select(u => new { audioUrl = u, wordItems = new[] { new { word = "大", startTime = 0.0f, endTime = 0.05f } } }).ToArray(),
    });

    private static async Task NormalRequestPlays(StageProcess app, HarnessServer server)
    {
        using var host = await ConnectWhenServed(app);
        // A host that connects after start-up hears the scene-ready notice first, as a replay (or fresh, when a
        // probe as short as a blink let it connect before the stage was ready).
        var first = HostWire.ParseFrame(await host.WaitForAsync(_ => true, Within, "the first frame"));
        Assert.True(first is HostWireCallback { Callback.Method: "onStageResourcesLoaded" }, $"the first frame: {first}");
        // The stage may still be working through what the probe left queued, whose answers this client hears too:
        // only a success tells, and a busy answer means send again.
        var deadline = DateTime.UtcNow + Within;
        while (true)
        {
            int busy = host.Texts.Count(t => t.StartsWith(BusyPrefix, StringComparison.Ordinal));
            await host.SendAsync("Avatar", "StartCoroutineFromAndroid", HostClient.VoiceRequest(server.Url("/seg")));
            try
            {
                await host.WaitForAsync(t => t.Contains("success: 所有音频播放完成")
                    || (t.StartsWith(BusyPrefix, StringComparison.Ordinal) && --busy < 0), Within, "the normal request's end");
            }
            catch (Xunit.Sdk.XunitException e)
            {
                var stderr = app.Stderr.Split('\n');
                throw new Xunit.Sdk.XunitException($"{e.Message}; the app's last lines:\n{string.Join("\n", stderr.TakeLast(40))}");
            }
            if (host.Texts.Any(t => t.Contains("success: 所有音频播放完成"))) return;
            if (DateTime.UtcNow > deadline) Assert.Fail($"the normal request was refused as busy for {Within.TotalSeconds} s");
            await Task.Delay(200);
        }
    }

    // Clients a probe left behind that never read hold their places until they are dropped or their pings go unanswered.
    private static async Task<HostClient> ConnectWhenServed(StageProcess app)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var client = await HostClient.ConnectAsync(app.Url);
                if (waited.Elapsed.TotalSeconds > 1) Scale.Figure("seconds until a place was free", waited.Elapsed.TotalSeconds.ToString("0.0"));
                return client;
            }
            catch (WebSocketException e) when (e.Message.Contains("503") && waited.Elapsed < Within) { await Task.Delay(250); }
        }
    }

    /// <summary>Sends the frame as fast as the socket takes it for <paramref name="time"/>, reading the answers.</summary>
    private static async Task Flood(StageProcess app, TimeSpan time, string frame)
    {
        using var stop = new CancellationTokenSource(time);
        long sent = await FloodUntil(app, stop.Token, frame);
        Scale.Figure("flood messages sent", sent);
    }

    private static async Task<long> FloodUntil(StageProcess app, CancellationToken stop, string frame)
    {
        using var client = await HostClient.ConnectAsync(app.Url);
        var bytes = Encoding.UTF8.GetBytes(frame);
        long sent = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // Not cancelled mid-send: that would abort the socket, and the frames the bridge has read but not yet
                // taken would still come, after the probe's own request.
                await client.Socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
                sent++;
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        await client.GoodbyeAsync(Within);
        return sent;
    }

    private static Task UntilLogged(StageProcess app, string text, Func<Task> round) =>
        Until(app, () => app.Stderr.Contains(text), $"'{text}' never logged", round);

    // Rounds of the probe's traffic until the condition holds, the app alive throughout.
    private static async Task Until(StageProcess app, Func<bool> done, string failure, Func<Task> round)
    {
        var deadline = DateTime.UtcNow + Within;
        while (!done())
        {
            app.AssertAlive();
            if (DateTime.UtcNow > deadline) Assert.Fail(failure);
            await round();
            await Task.Delay(50);
        }
    }
}
