/*
 * Drives StageClient from the host's side and checks what it returns, raises and throws. The
 * lesson and stream test runs against the demo behind a real bridge, with each client call passed
 * through rig.Pump. The refusal test uses a real rig for a wrong token and then for a port that
 * has closed. The busy and dropped cases use StandIn, a small WebSocket server whose script must
 * stay in step with the calls the test makes.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using AvatarStage.Client;
using AvatarStage.Desktop.Demo;
using AvatarStage.Desktop.Tests.Bridge;
using AvatarStage.Serving;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AvatarStage.Desktop.Tests.Protocol;

/// <summary>The typed client against the real bridge, and against a bridge stand-in for the refusals a real one gives only under load.</summary>
public sealed class StageClientTests
{
    [Fact]
    public void The_client_speaks_the_demo_lesson_and_its_stream_and_hears_them_as_typed_events()
    {
        using var demo = new DemoBehindBridge();
        var (rig, content, server) = (demo.Rig, demo.Content, demo.Content.Server);
        var client = rig.Pump(StageClient.ConnectAsync(rig.Announce), "connect");
        try
        {
            // Rebuilds the lesson as the client's typed records from the same JSON the demo
            // serves, with audio addresses made absolute. This list is both what is sent and what
            // the heard words are measured against.
            var lesson = JsonNode.Parse(content.RequestJson)!["voiceInfo"]!.AsArray().Select(s => new VoiceSegment(
                new Uri(server.BaseUrl, s!["audioUrl"]!.GetValue<string>()).ToString(),
                [.. s["wordItems"]!.AsArray().Select(w => new WordTiming(w!["word"]!.GetValue<string>(), w["startTime"]!.GetValue<double>(), w["endTime"]!.GetValue<double>()))])).ToList();
            var words = new List<WordSpoken>();
            // The callback sees events while the call is still waiting for the lesson's end, so
            // words is complete once this returns.
            var finished = rig.Pump(client.SpeakAndWaitAsync(lesson, seen: e => { if (e is WordSpoken w) words.Add(w); }), "the lesson");

            Assert.True(finished.Succeeded, finished.Result);
            Assert.Equal(lesson.SelectMany(s => s.Words).Select(w => w.Word), words.Select(w => w.Word));
            // Repeats each segment's address once per word, so a segment of three words
            // contributes three entries. This catches a word reported against the wrong segment.
            Assert.Equal(lesson.SelectMany(s => s.Words.Select(_ => s.AudioUrl)), words.Select(w => w.AudioUrl));
            Assert.All(words, w => Assert.True(w.LongAudio));

            var records = JsonNode.Parse(content.StreamRecords!)!.AsArray().Select(r => new StreamRecord(
                r!["id"]!.GetValue<int>(), r["sortId"]!.GetValue<int>(), Convert.FromBase64String(r["audioData"]!.GetValue<string>()),
                r["text"]!.GetValue<string>(), r["isFinal"]!.GetValue<bool>())).ToList();
            rig.Pump(client.StreamAsync(records), "send the stream");
            var texts = rig.Pump(StreamTextsAsync(client), "the stream");
            // Records with empty text are left out because StreamTextsAsync ignores progress
            // events with empty text.
            Assert.Equal(records.Where(r => r.Text.Length > 0).Select(r => r.Text), texts);
        }
        finally
        {
            rig.Pump(client.DisposeAsync().AsTask(), "close");
        }
    }

    /// <summary>
    /// Reads until the Completed state and returns the texts seen while Playing. Events of other
    /// kinds are passed over. If the event sequence ends first, it throws, so a lost connection
    /// cannot look like a short stream.
    /// </summary>
    private static async Task<List<string>> StreamTextsAsync(StageClient client)
    {
        var texts = new List<string>();
        await foreach (var e in client.ReadEventsAsync())
        {
            if (e is StreamProgress { State: StreamState.Playing, Text: { Length: > 0 } text }) texts.Add(text);
            if (e is StreamProgress { State: StreamState.Completed }) return texts;
        }
        throw new InvalidOperationException("the connection ended before the stream did");
    }

    [Fact]
    public async Task A_wrong_token_and_an_unreachable_bridge_are_refused_with_their_own_exceptions()
    {
        using var rig = new BridgeRig();
        // The port is right and only the token is wrong, so the refusal comes from the bridge's
        // answer, 401, and not from a failed connection.
        var refused = await Assert.ThrowsAsync<BridgeRefusedException>(() => StageClient.ConnectAsync($"bridge ws://127.0.0.1:{rig.Server.Port}/?token=wrong"));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);

        // The port is read while the server still runs, then the rig is disposed to close it. The
        // using declaration disposes the rig again at the end, so its Dispose has to bear a second
        // call.
        int closedPort = rig.Server.Port;
        rig.Dispose();
        var unreachable = await Assert.ThrowsAsync<StageClientException>(() => StageClient.ConnectAsync($"ws://127.0.0.1:{closedPort}/?token=x"));
        Assert.IsNotType<BridgeRefusedException>(unreachable);
        Assert.Throws<FormatException>(() => StageClient.BridgeUrl("http://127.0.0.1/"));
    }

    [Fact]
    public async Task A_busy_answer_and_a_drop_for_not_reading_reach_the_host_as_exceptions()
    {
        // The script answers the first message with busy, then blocks until a second message
        // arrives before it closes. That keeps the two failures apart: the close cannot overtake
        // the busy answer.
        await using var bridge = await StandIn.StartAsync(async socket =>
        {
            await socket.ReceiveAsync(new byte[4096], CancellationToken.None); // the request
            await socket.SendAsync(Encoding.UTF8.GetBytes("{\"error\":\"busy: the stage has too many messages waiting\"}"), WebSocketMessageType.Text, true, CancellationToken.None);
            await socket.ReceiveAsync(new byte[4096], CancellationToken.None);
            await socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "not reading", CancellationToken.None);
        });
        await using var client = await StageClient.ConnectAsync(bridge.Url);

        var busy = await Assert.ThrowsAsync<StageBusyException>(() => client.SpeakAndWaitAsync([new VoiceSegment("http://127.0.0.1/a.flac", [])]));
        Assert.StartsWith("busy:", busy.Message);

        // This message releases the script's second receive, and the close follows. Without it the
        // loop below would wait without end.
        await client.PauseAsync();
        var dropped = await Assert.ThrowsAsync<ClientDroppedException>(async () => { await foreach (var _ in client.ReadEventsAsync()) { } });
        // 1008 is the number WebSocketCloseStatus.PolicyViolation stands for, the status the
        // script closes with.
        Assert.Equal(1008, dropped.CloseStatus);
    }

    /// <summary>A WebSocket server that plays one scripted bridge to the first client.</summary>
    private sealed class StandIn : IAsyncDisposable
    {
        private readonly WebApplication _app;

        private StandIn(WebApplication app) => _app = app;

        /// <summary>
        /// Swaps the scheme to the WebSocket one. The token can be any text, since this server does
        /// not check it.
        /// </summary>
        public string Url => Loopback.BaseUrl(_app).Replace("http://", "ws://") + "/?token=t";

        /// <summary>
        /// Builds and starts the server before returning, so Url can be used at once. The script
        /// runs once per accepted connection, and the caller owns the returned object.
        /// </summary>
        public static async Task<StandIn> StartAsync(Func<WebSocket, Task> script)
        {
            var app = Loopback.Build();
            app.UseWebSockets();
            app.Run(async context =>
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                await script(socket);
                // Returning from the handler would dispose the socket, so one more receive holds
                // it open until the client closes or sends something. A client that breaks off
                // instead raises WebSocketException, which is an accepted ending here.
                try { await socket.ReceiveAsync(new byte[16], CancellationToken.None); } catch (WebSocketException) { }
            });
            await app.StartAsync();
            return new StandIn(app);
        }

        public ValueTask DisposeAsync() => _app.DisposeAsync();
    }
}
