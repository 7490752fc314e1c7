using System.Diagnostics;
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
        }
        await other.SendRawAsync("{not json"u8.ToArray());
        await other.WaitForAsync(t => t.StartsWith("{\"error\""), Promptly, "the other client's answer");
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
