using AvatarStage.HostBridge;
using AvatarStage.Tests.Voice;

namespace AvatarStage.Tests.Stream;

/// <summary>Streams that arrive whole, or with their final record first, on the main scene: within the memory bound they play whole.</summary>
public sealed class LongStreamTests
{
    // 21 minutes in one message (15,750 chunks); 5,001 records whose final one is sent before the rest.
    [Theory]
    [InlineData(15_750, false)]
    [InlineData(5_000, true)]
    public void A_stream_within_the_memory_bound_plays_whole(int chunks, bool finalFirst)
    {
        using var s = new VoiceStage(frameDelta: 0.1);
        int[] texts = [1, chunks / 2, chunks - 5];
        var records = Records.Stream(4, chunks, texts);
        if (finalFirst)
        {
            s.Send("StartStreamFromAndroid", Records.Array(records.TakeLast(1)));
            s.RunFrames(1);
            foreach (var batch in records.SkipLast(1).Chunk(500)) s.Send("StartStreamFromAndroid", Records.Array(batch));
        }
        else
        {
            s.Send("StartStreamFromAndroid", Records.Array(records));
        }
        s.RunUntil(() => s.Host.Activity.CallsTo(HostCallbacks.StreamAudioProgressUpdated) is [.., var last] && last.Args[2].AsInt == 3,
            "the stream ends", maxFrames: (int)(chunks * 0.08 / 0.1) + 600);

        var reports = s.Host.Activity.CallsTo(HostCallbacks.StreamAudioProgressUpdated);
        Assert.Equal([(4, 0, 4), .. texts.Select(t => (4, t, 1)), (4, 1, 3)], reports.Select(c => (c.Args[0].AsInt, c.Args[1].AsInt, c.Args[2].AsInt)));
        double played = reports[^1].Time - reports[1].Time;
        Assert.InRange(played, chunks * 0.08, chunks * 0.08 + 1);
    }
}
