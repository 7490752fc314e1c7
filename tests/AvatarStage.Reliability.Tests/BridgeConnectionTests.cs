using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using AvatarStage.Desktop.Bridge;
using AvatarStage.Desktop.Tests.Bridge;

namespace AvatarStage.Reliability.Tests;

/// <summary>
/// The bridge's count of clients against peers that break the protocol or vanish: a client the bridge has let go
/// leaves the count at once, not when its pings fail (30 s), and the others are served meanwhile.
/// </summary>
public sealed class BridgeConnectionTests
{
    // Far under the 15 s between pings and the 15 s to answer one: a client that left only through them is late.
    private static readonly TimeSpan Promptly = TimeSpan.FromSeconds(10);

    public static TheoryData<string> BadFrameNames => [.. RawSocket.BadFrames.Select(f => f.Name)];

    [Theory]
    [MemberData(nameof(BadFrameNames))]
    public async Task A_bad_frame_is_closed_at_once_and_its_client_leaves_while_its_socket_is_still_open(string name)
    {
        var (_, frame, expected) = RawSocket.BadFrames.Single(f => f.Name == name);
        using var rig = new BridgeRig();
        using var other = await HostClient.ConnectAsync(rig.Url($"?token={BridgeRig.Token}"));
        var (tcp, stream) = await RawSocket.OpenAsync(rig.Url($"?token={BridgeRig.Token}"));
        using (tcp)
        {
            await UntilAsync(() => rig.Server.ClientCount == 2, "both connected");
            var took = Stopwatch.StartNew();
            await stream.WriteAsync(frame);
            Assert.Equal(expected, await RawSocket.ReadCloseAsync(stream, Promptly));
            // This side neither answers the close nor hangs up: only the bridge's own letting go counts it gone.
            await UntilAsync(() => rig.Server.ClientCount == 1, "the bad client counted gone");
            Assert.True(took.Elapsed < Promptly, $"{name}: gone after {took.Elapsed.TotalSeconds:0.0} s");
            Scale.Figure($"bad frame\t{name}\tseconds until counted gone", took.Elapsed.TotalSeconds.ToString("0.00"));
        }
        await other.SendRawAsync("{not json"u8.ToArray());
        await other.WaitForAsync(t => t.StartsWith("{\"error\""), Promptly, "the other client's answer");
    }

    [Fact]
    public async Task Frames_that_arrive_a_byte_at_a_time_are_watched_the_same()
    {
        // Each byte its own segment, so the bridge reads a header in pieces: the masked frames still pass whole.
        var (_, frame, expected) = RawSocket.BadFrames.Single(f => f.Name == "an unmasked frame after masked ones");
        using var rig = new BridgeRig();
        var (tcp, stream) = await RawSocket.OpenAsync(rig.Url($"?token={BridgeRig.Token}"));
        using (tcp)
        {
            tcp.NoDelay = true;
            foreach (byte b in frame)
            {
                await stream.WriteAsync(new[] { b });
                await Task.Delay(1);
            }
            var answers = new List<string>();
            Assert.Equal(expected, await RawSocket.ReadCloseAsync(stream, Promptly, answers));
            // "{}" and 300 x's: each masked message read and answered before the unmasked one closed the connection.
            Assert.Equal(2, answers.Count(a => a.StartsWith("{\"error\"", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public async Task A_client_that_does_not_finish_a_message_in_time_is_dropped_and_a_quiet_or_steady_one_is_not()
    {
        var deadline = TimeSpan.FromSeconds(1);
        using var rig = new BridgeRig(messageDeadline: deadline);
        var url = rig.Url($"?token={BridgeRig.Token}");
        var (slowTcp, slow) = await RawSocket.OpenAsync(url);
        var (fragmentsTcp, fragments) = await RawSocket.OpenAsync(url);
        var (quietTcp, _) = await RawSocket.OpenAsync(url);
        var (steadyTcp, steady) = await RawSocket.OpenAsync(url);
        using (slowTcp)
        using (fragmentsTcp)
        using (quietTcp)
        using (steadyTcp)
        {
            await UntilAsync(() => rig.Server.ClientCount == 4, "all four connected");
            slowTcp.NoDelay = fragmentsTcp.NoDelay = steadyTcp.NoDelay = true;
            // Slow: one byte of a masked 12-byte text frame every 0.2 s. Fragments: a message of one-byte fragments,
            // each frame whole, a ping between them, every 0.2 s. Steady: each message sent in two halves 0.2 s apart,
            // for longer than the deadline in all; every one finishes well within its own.
            byte[] frame = [0x81, 0x8C, 0, 0, 0, 0, .. "{not json at"u8];
            byte[][] pieces = [[0x01, 0x81, 0, 0, 0, 0, (byte)'{'], .. Enumerable.Repeat<byte[]>([0x89, 0x80, 0, 0, 0, 0, 0x00, 0x81, 0, 0, 0, 0, (byte)'x'], 17)];
            var took = Stopwatch.StartNew();
            var trickle = Task.Run(async () =>
            {
                for (int i = 0; i < frame.Length; i++)
                {
                    try { await slow.WriteAsync(frame.AsMemory(i, 1)); } catch (IOException) { } // dropped on the way, as it should be
                    try { await fragments.WriteAsync(pieces[i]); } catch (IOException) { }
                    await Task.Delay(200);
                }
            });
            var dropped = Task.Run(async () =>
            {
                await UntilAsync(() => rig.Server.ClientCount == 2, "the slow clients dropped");
                return took.Elapsed;
            });
            for (int i = 0; i < 12; i++)
            {
                await steady.WriteAsync(frame.AsMemory(0, 7));
                await Task.Delay(200);
                await steady.WriteAsync(frame.AsMemory(7));
            }
            var droppedAt = await dropped;
            Scale.Figure("unfinished message\tseconds until dropped (deadline 1 s)", droppedAt.TotalSeconds.ToString("0.00"));
            Assert.InRange(droppedAt, deadline, deadline * 4);
            await trickle;
            Assert.Null(await RawSocket.ReadCloseAsync(slow, Promptly)); // dropped: the connection just ends
            var answers = new List<string>();
            await steady.WriteAsync(new byte[] { 0x88, 0x80, 0, 0, 0, 0 }); // goodbye, once its answers are in
            await RawSocket.ReadCloseAsync(steady, Promptly, answers);
            Assert.Equal(12, answers.Count(a => a.StartsWith("{\"error\":\"not JSON", StringComparison.Ordinal)));
            Assert.True(took.Elapsed > 2 * deadline, "the steady client's messages took longer in all than one deadline");
            Assert.Equal(2, rig.Host.LogEntries.Count(e => e.Message.Contains("did not finish a message within 1 s")));
            Assert.False(RawSocket.EndedByPeer(quietTcp), "the quiet client was dropped");
        }
    }

    /// <summary>How a client vanishes: with a reset, at one point of its life on the wire.</summary>
    public enum Vanish
    {
        /// <summary>Right after its upgrade request, before the bridge has answered it.</summary>
        BeforeTheAnswer,
        /// <summary>Upgraded, in the middle of a 4 KB frame.</summary>
        MidMessage,
        /// <summary>Upgraded with <c>log=1</c>, while the bridge streams log lines to it.</summary>
        MidStream,
    }

    [Theory]
    [InlineData(Vanish.BeforeTheAnswer)]
    [InlineData(Vanish.MidMessage)]
    [InlineData(Vanish.MidStream)]
    public async Task Clients_that_reset_leave_the_count_promptly_and_their_places_are_free_again(Vanish how)
    {
        using var rig = new BridgeRig();
        var url = rig.Url($"?token={BridgeRig.Token}");
        using var stay = await HostClient.ConnectAsync(url);
        using var stop = new CancellationTokenSource();
        // Log lines for the streamed-to clients: each one the bridge forwards is a send under way when the reset comes.
        var lines = how != Vanish.MidStream ? Task.CompletedTask : Task.Run(async () =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                rig.Host.Stage.Log.Info($"line {i} {new string('x', 200)}");
                if (i % 8 == 0) await Task.Delay(1);
            }
        });
        int resets = Scale.Count(320, 1000), batch = HostBridgeServer.MaxClients / 2;
        var longest = TimeSpan.Zero;
        for (int done = 0; done < resets; done += batch)
        {
            var open = await Task.WhenAll(Enumerable.Range(0, batch).Select(_ => OpenToVanish(url, how)));
            if (how == Vanish.MidStream) await Task.Delay(20);
            foreach (var tcp in open)
            {
                tcp.Client.LingerState = new LingerOption(true, 0); // a reset, not a goodbye
                tcp.Dispose();
            }
            var took = Stopwatch.StartNew();
            await UntilAsync(() => rig.Server.ClientCount == 1, $"after {done + batch} resets, the count back to the one client that stayed");
            if (took.Elapsed > longest) longest = took.Elapsed;
        }
        await stop.CancelAsync();
        await lines;
        Scale.Figure($"reset clients\t{how}\tlongest seconds until counted gone", longest.TotalSeconds.ToString("0.00"));
        // Every place is free again: as many clients as the bridge serves are admitted at once. A reset the bridge has
        // not yet read about may still hold a place for a moment (it counts among the clients only once upgraded).
        var waited = Stopwatch.StartNew();
        while (!await CrowdAdmittedAsync(url, HostBridgeServer.MaxClients - 1))
        {
            if (waited.Elapsed > Promptly) Assert.Fail($"places still taken {Promptly.TotalSeconds} s after the last reset");
            await Task.Delay(50);
        }
    }

    private static async Task<bool> CrowdAdmittedAsync(Uri url, int clients)
    {
        var crowd = await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            try { return await HostClient.ConnectAsync(url); }
            catch (System.Net.WebSockets.WebSocketException e) when (e.Message.Contains("503")) { return null; }
        }));
        foreach (var c in crowd) c?.Dispose();
        return crowd.All(c => c is not null);
    }

    private static async Task<TcpClient> OpenToVanish(Uri url, Vanish how)
    {
        if (how == Vanish.BeforeTheAnswer)
        {
            var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, url.Port);
            await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(RawSocket.Upgrade(url)));
            return tcp;
        }
        var (open, stream) = await RawSocket.OpenAsync(url, how == Vanish.MidStream ? "&log=1" : "");
        if (how == Vanish.MidMessage) await stream.WriteAsync(new byte[] { 0x81, 0xFE, 0x10, 0x00, 1, 2, 3, 4, 5 }); // a 4 KB frame begun
        return open;
    }

    private static async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > Promptly) Assert.Fail($"{what}: not within {Promptly.TotalSeconds} s");
            await Task.Delay(5);
        }
    }
}
