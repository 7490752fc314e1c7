/*
 * Pushes the stage's log echo, host message queue, temporary folder and decoded-audio budget up to
 * their bounds, then checks both what is refused and what is given back. Each test builds its own
 * host or in-process stage, so counters such as dropped lines, waiting messages and samples in use
 * start afresh; the HTTP server is the one fixture they share. Log and download work runs off the
 * test's thread, so those tests wait on events or poll with a time limit before asserting. Exact
 * end values matter as much as the refusals: a count that does not return to zero means room was
 * leaked.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Net;

namespace AvatarStage.Reliability.Tests;

/// <summary>The stage's own bounds, each against the fault that found it missing.</summary>
public sealed class StageLimitsTests(HarnessServer server) : IClassFixture<HarnessServer>
{
    /// <summary>An echo whose reader has stopped reading: every write blocks until the test lets it go.</summary>
    private sealed class StuckWriter : StringWriter
    {
        /// <summary>
        /// A manual-reset event stays set, so one Set frees the blocked write and lets later ones
        /// pass straight through.
        /// </summary>
        public readonly ManualResetEventSlim Open = new(false);

        /// <summary>Set once the echo thread is inside a write.</summary>
        public readonly ManualResetEventSlim Entered = new(false);

        /// <summary>
        /// Entered is set before the wait, so a test that sees it knows the echo thread is held
        /// here with its line not yet written. The wait stays outside the lock; otherwise ToString
        /// would block for as long as the writer is stuck.
        /// </summary>
        public override void WriteLine(string? value)
        {
            Entered.Set();
            Open.Wait();
            lock (this) base.WriteLine(value);
        }

        public override string ToString()
        {
            lock (this) return base.ToString();
        }
    }

    [Fact]
    public async Task A_log_echo_nobody_reads_costs_lines_not_frames()
    {
        using var host = new HeadlessHost();
        var stuck = new StuckWriter();
        host.Stage.Log.Echo = stuck;
        // Only once the echo thread holds the first line is the queue full for good: had the thread started late,
        // the lines would go missing in two places, each with its own count.
        host.Stage.Log.Info("line 0");
        Assert.True(stuck.Entered.Wait(TimeSpan.FromSeconds(30)), "the echo thread never wrote");
        // The logging runs on a pool thread so that a blocking Info shows up as a failed assertion
        // after 30 seconds instead of hanging the test.
        var frames = Task.Run(() =>
        {
            for (int i = 1; i < 20_000; i++) host.Stage.Log.Info("line " + i);
        });
        Assert.True(await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(30))) == frames, "writing the log blocked on its echo");
        Assert.True(host.Stage.Log.EchoDropped > 0);

        stuck.Open.Set();
        Assert.True(host.Stage.Log.FlushEcho(TimeSpan.FromSeconds(30)));
        host.Stage.Log.Info("after");
        Assert.True(host.Stage.Log.FlushEcho(TimeSpan.FromSeconds(30)));
        // Splitting on '\n' can leave a '\r' at a line's end, hence the TrimEnd below. The drop
        // notice is expected second to last, directly before "after", because the lost lines came
        // between those already queued and that one.
        var lines = stuck.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"[log echo] {host.Stage.Log.EchoDropped} lines dropped here", lines[^2]); // where they went missing
        Assert.EndsWith("Log: after", lines[^1].TrimEnd());
        Assert.Contains("Log: line 0", lines[0]);
    }

    [Fact]
    public void Host_messages_beyond_a_sender_s_share_are_refused_and_a_flood_is_delivered_a_budget_a_frame()
    {
        using var host = new HeadlessHost();
        var queue = host.Stage.HostMessages;
        var senders = Enumerable.Range(0, 3).Select(_ => new HostMessageSender()).ToArray();
        // Each sender posts until its first refusal, so the total is exact only if a full share
        // ends that sender's loop and leaves the others' room untouched.
        int taken = 0;
        foreach (var sender in senders)
        {
            while (queue.TryPost(new HostMessage("Nobody", "Nothing", null), sender)) taken++;
        }
        // Every share full on its own: one over its share does not take another's place.
        Assert.Equal(3 * HostMessageQueue.MaxWaitingPerSender, taken);
        Assert.All(senders, s => Assert.Equal(HostMessageQueue.MaxWaitingPerSender, s.Waiting));
        host.RunFrame();
        Assert.Equal(3 * HostMessageQueue.MaxWaitingPerSender - HostMessageQueue.MaxPerFrame, queue.Count);
        Assert.True(queue.TryPost(new HostMessage("Nobody", "Nothing", null), senders[0])); // delivered in order: the first's are gone

        // Bytes bound too: 1 MiB arguments fill a share long before the count does.
        using var other = new HeadlessHost();
        // The queue counts two bytes per character, so half of MaxFrameBytes in characters makes
        // an argument of MaxFrameBytes bytes.
        string big = new('x', HostWire.MaxFrameBytes / 2);
        var one = new HostMessageSender();
        int bigTaken = 0;
        while (other.Stage.HostMessages.TryPost(new HostMessage("Nobody", "Nothing", big), one)) bigTaken++;
        // A message costs twice the summed lengths of its three strings, here 2 * (6 + 7 +
        // big.Length). Integer division rounds down, since a message that fits only in part is
        // refused.
        Assert.Equal(HostMessageQueue.MaxWaitingBytesPerSender / (2 * ("Nobody".Length + "Nothing".Length + big.Length)), bigTaken);
    }

    [Fact]
    public void A_stage_removes_its_temporary_folder_and_leaves_a_given_one()
    {
        string made;
        // The block ends the host's life before the folder is checked. The file written inside
        // means that removal has to cope with a folder that is not empty.
        using (var host = new HeadlessHost())
        {
            made = host.Stage.Paths.PersistentData;
            File.WriteAllText(Path.Combine(made, "audiosave.txt"), "x");
            Assert.True(Directory.Exists(made));
        }
        Assert.False(Directory.Exists(made), made);

        var given = Engine.Storage.AppPaths.CreateTemporary();
        // Paths passed in stay the caller's: disposing the host leaves them, and the test deletes
        // them itself.
        using (new HeadlessHost(paths: given)) { }
        Assert.True(Directory.Exists(given.PersistentData));
        given.DeleteTemporary();
        Assert.False(Directory.Exists(given.PersistentData));
    }

    [Fact]
    public void Decoded_samples_are_budgeted_across_downloads_and_a_released_clip_gives_its_room_back()
    {
        using var host = new HeadlessHost();
        host.Stage.Downloads.DecodedSamples.MaxSamples = HarnessServer.SmallBudget;
        var downloads = Enumerable.Range(0, 4).Select(i => new AudioClipDownload(server.Url($"/bomb/{i}")) { Stage = host.Stage }).ToArray();
        foreach (var d in downloads) d.Send();
        Assert.True(SpinWait.SpinUntil(() => downloads.All(d => d.IsDone), 60_000));
        // Exactly one download may succeed, but which one depends on timing, so the winner is
        // found by its result and not by its index.
        var won = Assert.Single(downloads, d => d.Result == DownloadResult.Success);
        foreach (var lost in downloads.Where(d => d != won))
        {
            Assert.Equal(DownloadResult.DataProcessingError, lost.Result);
            Assert.Contains("samples allowed at once", lost.Error);
        }
        var clip = won.TakeClip()!;
        // That is 4,194,240 samples, the winner's alone: the three refused downloads must have
        // left nothing reserved.
        Assert.Equal(65535L * 64, host.Stage.Downloads.DecodedSamples.InUse);

        clip.Release();
        // This succeeds only because the first clip was released. The using covers a failed
        // assertion; the explicit Dispose below lets the final count be read, so Dispose runs
        // twice on this download.
        using var again = new AudioClipDownload(server.Url("/bomb/again")) { Stage = host.Stage };
        again.Send();
        Assert.True(SpinWait.SpinUntil(() => again.IsDone, 60_000));
        Assert.Equal(DownloadResult.Success, again.Result);
        foreach (var d in downloads) d.Dispose();
        again.Dispose(); // never taken: released with the download
        Assert.Equal(0, host.Stage.Downloads.DecodedSamples.InUse);
    }

    /// <summary>
    /// The failure must be reported as a processing error although the transfer itself worked, and
    /// it must leave no samples counted as in use.
    /// </summary>
    [Fact]
    public void Audio_a_clip_cannot_hold_is_a_data_error_of_the_download_not_a_lost_connection()
    {
        using var host = new HeadlessHost();
        using var download = new AudioClipDownload(server.Url("/high-rate")) { Stage = host.Stage };
        download.Send();
        Assert.True(SpinWait.SpinUntil(() => download.IsDone, 30_000));
        Assert.Equal(DownloadResult.DataProcessingError, download.Result);
        Assert.StartsWith("FLAC: sample rate 1000000 Hz", download.Error);
        Assert.Equal(0, host.Stage.Downloads.DecodedSamples.InUse);
    }

    [Fact]
    public void Preloads_of_bombs_hold_at_most_the_budget_and_a_request_plays_after()
    {
        using var stage = new InProcessStage();
        var player = stage.Player!;
        for (int i = 0; i < 4; i++) player.PreloadAudio(server.Url($"/bomb/p{i}"));
        // Success and final-failure lines are counted together, as it is not fixed which preload
        // gets the room; four in all means that none is still pending.
        stage.RunUntil(() => stage.Host.LogLines.Count(l => l.Contains("预加载成功") || l.Contains("预加载FLAC音频失败")) == 4, "every preload ended", 6000);
        Assert.Equal(1, player.CachedClipCount);
        Assert.Contains(stage.Host.LogLines, l => l.Contains("预加载FLAC音频失败，已尝试3次"));
        Assert.Contains(stage.Host.LogLines, l => l.Contains("预加载失败原因: Decoded audio of up to")); // why, not only that
        Assert.True(stage.Stage.Downloads.DecodedSamples.InUse <= HarnessServer.SmallBudget);
        stage.AssertANormalRequestPlays(server); // its cancel releases the cached clip, and with it the room
        Assert.Equal(0, player.CachedClipCount);
    }
}
