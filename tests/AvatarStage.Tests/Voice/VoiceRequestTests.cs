/*
 * Drives a VoiceRequest by hand, with no player or downloads, to pin its two duties: tracking the
 * phase across a pause, and releasing the clips it owns while leaving the cache's alone. Clips are
 * held per segment index together with a ClipOwner, and that owner decides what Release and Drop
 * do to them.
 */
using AvatarStage.Engine.Audio;
using AvatarStage.Voice;

namespace AvatarStage.Tests.Voice;

public sealed class VoiceRequestTests
{
    private static VoiceRequest Request(int segments) =>
        new(new VoiceRequestRun(Enumerable.Range(0, segments).Select(i => new VoiceInfo { audioUrl = "u" + i }).ToArray(), 0));

    private static AudioClip Clip(string name) => AudioClip.Create(name, 10, 1, 16000, stream: false);

    [Fact]
    public void A_pause_remembers_the_phase_it_returns_to_and_what_happens_meanwhile()
    {
        var request = Request(2);
        request.Enter(VoicePhase.Fetching);
        request.Pause();
        request.Enter(VoicePhase.Playing); // the fetched clip started during the pause
        // While paused, Enter changes only Doing; Phase stays Paused until Resume, which then goes
        // to Playing and not back to Fetching.
        Assert.Equal((VoicePhase.Paused, VoicePhase.Playing), (request.Phase, request.Doing));
        request.Resume();
        Assert.Equal(VoicePhase.Playing, request.Phase);
        request.Drop();
        request.Enter(VoicePhase.Playing);
        request.Pause();
        Assert.Equal(VoicePhase.Ended, request.Phase); // a dropped request moves no more
    }

    [Fact]
    public void Each_clip_is_released_by_its_one_owner()
    {
        var request = Request(3);
        // One clip for each way of letting go: dropped with the request, left to the cache,
        // replaced, and held as the replacement.
        AudioClip[] clips = [Clip("own"), Clip("cached"), Clip("replaced"), Clip("ahead")];
        request.Hold(0, clips[0], ClipOwner.Request);
        request.Hold(1, clips[1], ClipOwner.Cache);
        request.Hold(2, clips[2], ClipOwner.Request);
        request.Hold(2, clips[3], ClipOwner.Request); // a new clip for a segment releases the one it replaces
        Assert.True(clips[2].IsReleased);

        request.Release(1); // the cache's: forgotten, not released
        Assert.False(clips[1].IsReleased);
        Assert.Null(request.ClipOf(1));

        request.Drop();
        Assert.True(clips[0].IsReleased);
        Assert.True(clips[3].IsReleased);
        Assert.False(clips[1].IsReleased);
        // Drop left this clip alone, so the test releases it in the cache's place.
        clips[1].Release();
    }

    [Fact]
    public void A_cached_clip_the_cache_lets_go_of_becomes_the_requests_to_release()
    {
        var request = Request(2);
        var playing = Clip("playing");
        request.Hold(0, playing, ClipOwner.Cache);
        // A clip the request does not hold is turned down, so the caller can tell that it remains
        // its own to release.
        Assert.False(request.Adopt(Clip("not ours")));
        Assert.True(request.Adopt(playing));
        Assert.Same(playing, request.OwnClip(0));
        // The same call only forgets a clip of the cache; after Adopt it releases it.
        request.Release(0);
        Assert.True(playing.IsReleased);
    }

    [Fact]
    public void A_clip_released_behind_the_requests_back_reads_as_none()
    {
        var request = Request(1);
        var clip = Clip("gone");
        request.Hold(0, clip, ClipOwner.Request);
        clip.Release();
        // The request still holds the entry, but both lookups give null rather than hand out a
        // released clip.
        Assert.Null(request.OwnClip(0));
        Assert.Null(request.ClipOf(0));
    }
}
