/*
 * Checks AudioClip apart from any playback: how samples go in and come out, which calls are
 * refused, and what is left after release. Tests make their own clips, so none depends on another.
 * The refused calls are held as delegates in Misuse, so that each one runs, and throws, inside
 * Misuse_is_refused.
 */
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void Set_and_get_data_are_interleaved_and_wrap_at_the_end()
    {
        // Length counts frames, not floats: 4 / 16000 = 0.00025 s, though the clip holds 4 x 2 = 8
        // values.
        var clip = AudioClip.Create("c", 4, 2, 16000, stream: false);
        Assert.Equal(0.00025f, clip.Length);
        Assert.True(clip.SetData(new float[] { 1, -1, 2, -2, 3, -3 }, 3)); // frames 3, 0, 1
        var back = new float[8];
        clip.GetData(back, 0);
        // Frame 2 was never written, so it reads back as silence.
        Assert.Equal(new float[] { 2, -2, 3, -3, 0, 0, 1, -1 }, back);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.True(clip.LoadAudioData());
    }

    [Fact]
    public void A_fixed_clip_with_a_reader_is_filled_at_creation()
    {
        // The counter runs on across calls, so the clip holds 0 to 4999 only if the reader's
        // blocks, whatever their size, are stored in the order they were filled.
        int next = 0;
        var clip = AudioClip.Create("r", 5000, 1, 44100, stream: false, d => { for (int i = 0; i < d.Length; i++) d[i] = next++; });
        var back = new float[5000];
        clip.GetData(back, 0);
        Assert.Equal(Enumerable.Range(0, 5000).Select(i => (float)i), back);
    }

    public static TheoryData<string, Action> Misuse => new()
    {
        { "no samples", () => AudioClip.Create("x", 0, 1, 16000, false) },
        { "no channels", () => AudioClip.Create("x", 10, 0, 16000, false) },
        { "rate too low", () => AudioClip.Create("x", 10, 1, 10, false) },
        { "offset past the end", () => AudioClip.Create("x", 10, 1, 16000, false).SetData(new float[1], 10) },
        { "partial frame", () => AudioClip.Create("x", 10, 2, 16000, false).SetData(new float[3], 0) },
        { "stream without reader", () => AudioClip.Create("x", 10, 1, 16000, true) },
        { "data of a streamed clip", () => AudioClip.Create("x", 10, 1, 16000, true, _ => { }).GetData(new float[1], 0) },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_is_refused(string what, Action act)
    {
        var e = Record.Exception(act);
        // A call that throws nothing leaves e null, which matches neither type and is reported as
        // "no exception".
        Assert.True(e is ArgumentException or InvalidOperationException, $"{what}: {e?.GetType().Name ?? "no exception"}");
    }

    [Fact]
    public void A_released_clip_is_absent_and_keeps_no_data()
    {
        var clip = AudioClip.FromInterleaved("c", new float[] { 0.5f, 0.5f }, 1, 16000);
        clip.Release();
        clip.Release();
        Assert.False(EngineObject.IsAlive(clip));
        Assert.False(clip.SetData(new float[] { 1 }, 0));
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
    }
}
