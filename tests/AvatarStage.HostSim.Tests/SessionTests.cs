/*
 * Runs the play, stream, record, replay and send commands against a bridge server on a stage in
 * the same process. Rig owns the stage and the server, and draws frames on the test's thread while
 * the command works on the pool. The stage holds either TalkingAvatar, whose callbacks are
 * predictable, or the real main scene. The recording tests write a session file and replay it on
 * fresh rigs; their typed input ends only once the awaited callbacks are in that file. The
 * remaining tests give a wrong token, malformed session lines and an oversized message, and check
 * what is reported.
 */
using System.Text.Json.Nodes;
using AvatarStage.Desktop.Bridge;
using AvatarStage.Engine;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Tasks;
using AvatarStage.HostBridge;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.HostSim.Tests;

/// <summary>
/// Stands in for the avatar's players and answers as they do, a report per frame: each word of the first
/// segment, then the result; for a stream, its pieces' texts, then completed. <see cref="Twist"/> changes a word,
/// as a changed stage would.
/// </summary>
public sealed class TalkingAvatar : Component
{
    /// <summary>
    /// Appended to each word and each stream text, so "?" turns "你们真棒！" into "你们真棒！?". The opening
    /// and closing reports do not carry it.
    /// </summary>
    public string Twist = "";

    /// <summary>
    /// Requests name their method as text, so this name must stay the one that the lesson and
    /// session messages use.
    /// </summary>
    public void StartCoroutineFromAndroid(string arg) => StartTask(Speak(JsonNode.Parse(arg)!));

    public void StartStreamFromAndroid(string arg) => StartTask(Stream(JsonNode.Parse(arg)!.AsArray()));

    /// <summary>
    /// Reads only the first entry of "voiceInfo", so a lesson of four segments gets its final
    /// result after the first. Each yield hands control back to the stage until its next frame,
    /// which spreads the reports over frames.
    /// </summary>
    private IEnumerator<Wait> Speak(JsonNode request)
    {
        var segment = request["voiceInfo"]![0]!;
        string url = segment["audioUrl"]!.GetValue<string>();
        var host = HostCallbacks.Lookup(Stage)!;
        // A first report at position 0 with no word, sent before any frame is waited for; a reader
        // of these callbacks must cope with an empty word.
        host.OnAudioProgressUpdated(0, 1, 1, "", url);
        foreach (var w in segment["wordItems"]!.AsArray())
        {
            yield return Wait.NextFrame;
            // The position reported is the word's own start time from the request, not a clock, so
            // it is the same on every run.
            host.OnAudioProgressUpdated(w!["startTime"]!.GetValue<float>(), 1, 1, w["word"]!.GetValue<string>() + Twist, url);
        }
        yield return Wait.NextFrame;
        host.OnStageCoroutineFinished("success: 所有音频播放完成");
    }

    private IEnumerator<Wait> Stream(JsonArray records)
    {
        var host = HostCallbacks.Lookup(Stage)!;
        // The third argument is the state as the command shows it: 4 prints as "loading" and 1 as
        // "playing", while the last report carries 3 and true and prints as "stream completed".
        host.OnStreamAudioProgressUpdated(1, 0, 4, "", false);
        // Counts only the texts reported: a record with an empty text is skipped below and uses up
        // no number. Two texts are pieces 0 and 1, and the closing report then carries 2, printed
        // as "after 2 piece(s)".
        int piece = 0;
        foreach (var r in records)
        {
            if (r!["text"]!.GetValue<string>() is not { Length: > 0 } text) continue;
            yield return Wait.NextFrame;
            host.OnStreamAudioProgressUpdated(1, piece++, 1, text + Twist, false);
        }
        yield return Wait.NextFrame;
        host.OnStreamAudioProgressUpdated(1, piece, 3, "", true);
    }
}

public sealed class SessionTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The scene is set up and one frame run before the server starts, so a command cannot
        /// reach a stage that has not yet run a frame.
        /// </summary>
        public Rig(Action<Stage> setUp)
        {
            Host = new HeadlessHost(installActivity: false);
            Host.AudioOut.Record = false;
            setUp(Host.Stage);
            Host.RunFrame();
            var announce = new StringWriter();
            // Port 0 lets the system choose a free port, so several rigs can be open at once. The
            // announce text is captured because it carries the URL a command connects to.
            Server = HostBridgeServer.Start(Host.Stage, 0, null, announce);
            Announce = announce.ToString().Trim();
        }

        public HeadlessHost Host { get; }
        public HostBridgeServer Server { get; }
        public string Announce { get; }

        /// <summary>
        /// The stage's main thread is the test's: frames run while the command works on the pool. A hang fails once
        /// both 30 s and two minutes of frames have passed, so slow frames on a loaded machine do not.
        /// </summary>
        public int Run(Func<Task<int>> command, int frameWaitMs = 1)
        {
            // The command runs on the pool because this thread must stay free to run frames;
            // waiting for it here without them would leave the stage unable to answer.
            var task = Task.Run(command);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // The wait also sets the pace: each round gives the command up to frameWaitMs to
            // finish and then runs one frame, so 50 makes a stage of at most about 20 frames a
            // second.
            for (int frames = 0; !task.Wait(frameWaitMs); frames++)
            {
                // At 60 fps, 7200 frames are the two minutes of stage time. With a wait of 50 ms
                // they take at least six minutes of wall time, so a slow rig gets far longer than
                // 30 s.
                if (DateTime.UtcNow > deadline && frames >= 7200) throw new TimeoutException("the command did not end");
                Host.RunFrame();
            }
            return task.Result;
        }

        public void Dispose()
        {
            // The server goes first, since it works on the stage that the host then disposes of.
            Server.Dispose();
            Host.Dispose();
        }
    }

    private static Rig TalkingRig(string twist = "") => new(stage =>
    {
        // The object must be called "Avatar", the name the requests are addressed to.
        stage.Registry.Add("Talk", scene => scene.CreateObject("Avatar").AddComponent<TalkingAvatar>(a => a.Twist = twist));
        stage.Scenes.Load("Talk");
    });

    private static readonly string LessonFile = Path.Combine(Lesson.Folder, "lesson.json");
    private static readonly string StreamFile = Path.Combine(Lesson.Folder, "stream.json");

    [Fact]
    public void Play_shows_each_word_marked_in_its_sentence_with_the_bar_then_the_result()
    {
        using var rig = TalkingRig();
        var output = new StringWriter();
        // The whole announce line is accepted as the URL.
        int code = rig.Run(() => new Commands(output, new StringWriter()).PlayAsync(rig.Announce, LessonFile, 20, CancellationToken.None));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Commands.Ok, code);
        Assert.Equal("success: 所有音频播放完成", lines[^1]);
        // "今天" is the second of the lesson's 18 words and lies in the first of its four segments.
        Assert.Contains(lines, l => l.EndsWith("小朋友们， [今天] 我们 一起 认识 颜色。") && l.Contains("] 2/18 (1/4, "));
        // The bar has 24 cells and "颜色。" is word 6 of 18, so 24 × 6 / 18 = 8 cells are filled.
        Assert.StartsWith("[########----------------] 6/18", lines.Single(l => l.Contains("[颜色。]")));
    }

    [Fact]
    public void Stream_shows_each_text_at_its_turn_and_ends_on_the_stream_s_completion()
    {
        using var rig = TalkingRig();
        var output = new StringWriter();
        int code = rig.Run(() => new Commands(output, new StringWriter()).StreamAsync(rig.Server.Url, StreamFile, 20, CancellationToken.None));
        Assert.Equal(Commands.Ok, code);
        // The whole output is compared, one line for each of the four callbacks, so an extra or
        // repeated line fails as well.
        Assert.Equal(
            ["stream 1 piece 0: loading", "stream 1 piece 0: playing  [你们真棒！]", "stream 1 piece 1: playing  [下次再见。]", "stream completed after 2 piece(s)"],
            output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    // Seconds a recording or a replay keeps listening after its last message: enough for the whole stream on a busy machine.
    private const double Quiet = 3;

    [Fact]
    public void A_recorded_session_replays_as_recorded_and_a_changed_stage_shows_where()
    {
        // A new folder means the file does not exist yet, so the count that ends the input starts
        // at zero.
        string file = Path.Combine(Directory.CreateTempSubdirectory("hostsim-session-").FullName, "session.jsonl");
        using (var rig = TalkingRig())
        {
            // The input ends once the session holds the stream's four callbacks: a fixed linger had to outlast their
            // delivery in wall time. The linger after it would still catch a fifth.
            var input = new TypedThenEnds($"Avatar StartStreamFromAndroid @{StreamFile}\nhello\n{{\"object\":\"Avatar\",\"object\":\"Other\",\"method\":\"StopAudio\"}}\n",
                () => HeardIn(file) >= 4);
            var errors = new StringWriter();
            Assert.Equal(Commands.Ok, rig.Run(() => new Commands(new StringWriter(), errors).RecordAsync(rig.Server.Url, file, input, Quiet, CancellationToken.None)));
            // The second and third typed lines are refused with a message each, and recording goes
            // on. The first fails as plain words without a method, the other as JSON with a
            // repeated key.
            Assert.Contains("not sent: expected OBJECT METHOD", errors.ToString());
            Assert.Contains("not sent: line 3: \"object\" is given twice in one object", errors.ToString());
        }
        var entries = File.ReadAllLines(file).Select(l => JsonNode.Parse(l)!).ToArray();
        // The first entry is the stream request, so nothing was written to the session ahead of
        // it.
        Assert.Equal("StartStreamFromAndroid", entries[0]["sent"]!["method"]!.GetValue<string>());
        // Exactly four: the loading report, two texts and the completion. A late fifth, caught
        // while the recording lingers, would fail here.
        Assert.Equal(4, entries.Count(e => e["heard"] is not null));

        // Replayed on a new stage that behaves the same, so any difference reported would come
        // from the recording or the replay.
        using (var same = TalkingRig())
        {
            var output = new StringWriter();
            Assert.Equal(Commands.Ok, same.Run(() => new Commands(output, new StringWriter()).ReplayAsync(same.Server.Url, file, Quiet, 0.1f, CancellationToken.None)));
            Assert.Contains("4 callback(s), as recorded", output.ToString());
        }
        // The twist alters the two texts and leaves the loading and completion reports as they
        // were, hence two differences out of four callbacks. Callbacks are counted from 1, so the
        // first text is callback 2.
        using (var changed = TalkingRig(twist: "?"))
        {
            var output = new StringWriter();
            Assert.Equal(Commands.Found, changed.Run(() => new Commands(output, new StringWriter()).ReplayAsync(changed.Server.Url, file, Quiet, 0.1f, CancellationToken.None)));
            string report = output.ToString();
            Assert.Contains("callback 2: recorded onStreamAudioProgressUpdated(int 1, int 0, int 1, String \"你们真棒！\", boolean false)", report);
            Assert.Contains("heard onStreamAudioProgressUpdated(int 1, int 0, int 1, String \"你们真棒！?\", boolean false)", report);
            Assert.Contains("2 difference(s)", report);
        }
    }

    // Callbacks a session being recorded holds so far (each is written and flushed as it is heard), of one method or any.
    private static int HeardIn(string file, string method = "")
    {
        // The input may be polled before the recorder has created its file; that counts as nothing
        // heard yet, not as an error.
        if (!File.Exists(file)) return 0;
        // The recorder still has the file open for writing, so the reader has to allow that; a
        // stricter share mode could make the open fail.
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        int heard = 0;
        while (reader.ReadLine() is { } line)
            if (line.Contains("\"heard\":", StringComparison.Ordinal) && line.Contains(method, StringComparison.Ordinal)) heard++;
        return heard;
    }

    /// <summary>Typed lines, whose end comes only once <paramref name="done"/> holds.</summary>
    private sealed class TypedThenEnds(string lines, Func<bool> done) : TextReader
    {
        private readonly StringReader _lines = new(lines);

        /// <summary>
        /// Hands out the lines at once and then holds back the end of input, asking every 10 ms
        /// whether the condition holds. Cancelling ends the wait through the delay, which throws.
        /// Only this overload is overridden, so the lines can be read through this one alone.
        /// </summary>
        public override async ValueTask<string?> ReadLineAsync(CancellationToken cancellationToken)
        {
            if (_lines.ReadLine() is { } line) return line;
            while (!done()) await Task.Delay(10, cancellationToken);
            // Null is how a TextReader says that its input has ended, which lets the recording
            // finish.
            return null;
        }
    }

    [Fact]
    public void Play_serves_a_lesson_s_relative_files_to_the_real_player_and_ends_with_its_result()
    {
        using var rig = new Rig(stage =>
        {
            // The scenes must be registered before one can be loaded by name.
            SceneCatalog.Register(stage);
            stage.Scenes.Load(MainScene.Name);
        });
        var output = new StringWriter();
        int code = rig.Run(() => new Commands(output, new StringWriter()).PlayAsync(rig.Server.Url, LessonFile, 300, CancellationToken.None));
        Assert.Equal(Commands.Ok, code);
        // The result must be the very last line, with nothing printed after it.
        Assert.EndsWith("success: 所有音频播放完成" + Environment.NewLine, output.ToString());
    }

    /// <summary>
    /// A one-sentence lesson beside its audio, typed into `record` as a user would (@lesson.json), played by the real
    /// player: its relative URL is served, so its words are heard, and the session notes the file for `report`. The
    /// session then replays against a fresh stage with the file served again, as recorded.
    /// </summary>
    [Fact]
    public void Record_and_replay_serve_a_lesson_s_relative_files_as_play_does()
    {
        // The lesson and its one audio file get a folder of their own, so the relative URL can
        // only lead to this copy.
        string folder = Directory.CreateTempSubdirectory("hostsim-record-lesson-").FullName;
        File.Copy(Path.Combine(Lesson.Folder, "s2.flac"), Path.Combine(folder, "s2.flac"));
        // Cloned because a JsonNode can have only one parent: adding the segment to a new array
        // while it still belongs to the parsed lesson would throw. Index 1 is the segment that
        // plays s2.flac.
        var segment = JsonNode.Parse(File.ReadAllText(LessonFile))!["voiceInfo"]![1]!.DeepClone();
        string lesson = Path.Combine(folder, "lesson.json"), file = Path.Combine(folder, "session.jsonl");
        File.WriteAllText(lesson, new JsonObject { ["type"] = "1", ["voiceInfo"] = new JsonArray(segment) }.ToJsonString());
        // Each call builds a new stage and server, so nothing the recording left on its stage can
        // help the replay.
        Rig RealRig() => new(stage =>
        {
            SceneCatalog.Register(stage);
            stage.Scenes.Load(MainScene.Name);
        });
        using (var rig = RealRig())
        {
            // The input ends once the session holds the request's result: a fixed linger had to outlast the playback
            // in wall time.
            var input = new TypedThenEnds($"Avatar StartCoroutineFromAndroid @{lesson}", () => HeardIn(file, "onStageCoroutineFinished") > 0);
            Assert.Equal(Commands.Ok, rig.Run(() => new Commands(new StringWriter(), new StringWriter()).RecordAsync(rig.Server.Url, file, input, Quiet, CancellationToken.None)));
        }
        var log = AvatarStage.HostSim.Report.SessionLog.Read(file, forReplay: true);
        // The session notes the full path of the file, not the relative name in the lesson, and
        // notes it just once.
        Assert.Equal(Path.Combine(folder, "s2.flac"), Assert.Single(log.Files).Value);
        // Argument 3 is the word. Reports with an empty one are dropped, and the rest must match
        // exactly, so a word reported twice would fail.
        Assert.Equal(["天空", "是", "蓝色", "的。"], log.Heard.Where(h => h.Callback.Method == "onAudioProgressUpdated" && h.Callback.Args[3].AsString is { Length: > 0 })
            .Select(h => h.Callback.Args[3].AsString));
        Assert.Equal("success: 所有音频播放完成", log.Heard.Last(h => h.Callback.Method == "onStageCoroutineFinished").Callback.Args[0].AsString);

        // This rig stays open until the method ends, so it and the slow one below run side by
        // side, each with its own server.
        using var again = RealRig();
        var output = new StringWriter();
        Assert.Equal(Commands.Ok, again.Run(() => new Commands(output, new StringWriter()).ReplayAsync(again.Server.Url, file, Quiet, 0.1f, CancellationToken.None)));
        Assert.Contains("as recorded", output.ToString());

        // Replayed on a stage many times slower than the one recorded (a frame each 50 ms of wall time, against
        // one a millisecond): it reports long after the recording's end, and the replay listens while it does.
        using var slow = RealRig();
        var late = new StringWriter();
        Assert.Equal(Commands.Ok, slow.Run(() => new Commands(late, new StringWriter()).ReplayAsync(slow.Server.Url, file, Quiet, 0.1f, CancellationToken.None), frameWaitMs: 50));
        Assert.Contains("as recorded", late.ToString());
    }

    [Fact]
    public void A_wrong_token_is_reported_in_a_line()
    {
        using var rig = TalkingRig();
        // Task.Wait wraps the command's failure in an AggregateException, so the message is read
        // from the inner one. The port is the server's own, which leaves the token as the reason
        // for the refusal.
        var ex = Assert.Throws<AggregateException>(() => rig.Run(() =>
            new Commands(new StringWriter(), new StringWriter()).SendAsync($"ws://127.0.0.1:{rig.Server.Port}/?token=nope", "Avatar", "StopAudio", null, CancellationToken.None)));
        Assert.Equal("the bridge refused the connection (401): wrong or missing token", Assert.IsType<HostSimException>(ex.InnerException).Message);
    }

    /// <summary>
    /// The messages are written as if the bad line were the first, and the test shifts the number.
    /// Some rows are valid JSON of the wrong kind: "1" in quotes is not a number, and 3e6 is one
    /// but lies beyond the 3600 seconds allowed.
    /// </summary>
    public static TheoryData<string, string> BadSessionLines => new()
    {
        // the line, what the message says of it
        { "[1,2]", ":1: expected a JSON object" },
        { "{\"t\":\"soon\",\"sent\":{\"object\":\"Avatar\",\"method\":\"StopAudio\"}}", ":1: \"t\" must be a number of seconds" },
        { "{\"t\":\"1\",\"sent\":{\"object\":\"Avatar\",\"method\":\"StopAudio\"}}", ":1: \"t\" must be a number of seconds" },
        { "{\"t\":1e300,\"sent\":{\"object\":\"Avatar\",\"method\":\"StopAudio\"}}", ":1: \"t\" is 1E+300; expected 0 to 3600 seconds" },
        { "{\"t\":3e6,\"sent\":{\"object\":\"Avatar\",\"method\":\"StopAudio\"}}", ":1: \"t\" is 3000000; expected 0 to 3600 seconds" },
        { "{\"t\":-1,\"sent\":{\"object\":\"Avatar\",\"method\":\"StopAudio\"}}", ":1: \"t\" is -1" },
        { "{\"t\":1,\"sent\":{\"object\":1,\"method\":\"StopAudio\"}}", ":1: \"object\" must be a string" },
        { "{\"t\":1,\"sent\":\"Avatar StopAudio\"}", ":1: expected \"sent\" or \"heard\" with an object" },
        { "{\"t\":1,\"heard\":{\"callback\":\"x\",\"args\":[{\"type\":\"int\",\"value\":\"1\"}]}}", ":1: the heard frame is unreadable" },
        { "{\"t\":1", ":1: not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadSessionLines))]
    public async Task A_session_line_that_is_not_an_entry_is_named_before_anything_is_sent(string line, string message)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("hostsim-bad-session-").FullName, "session.jsonl");
        await File.WriteAllTextAsync(file, "\n" + line + "\n");
        // The error expected is about the file, so the session has to be read through before the
        // command tries to connect; a failed connection would give another message.
        var e = await Assert.ThrowsAsync<HostSimException>(() =>
            new Commands(new StringWriter(), new StringWriter()).ReplayAsync("ws://127.0.0.1:9/?token=x", file, 0, 0.1f, CancellationToken.None));
        Assert.Contains(file + message.Replace(":1:", ":2:"), e.Message);
    }

    [Fact]
    public void A_session_that_play_recorded_reads_for_a_replay_with_its_files_entry()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("hostsim-played-session-").FullName, "session.jsonl");
        // The audio named in the "files" entry does not exist in this folder, and reading the
        // session must succeed all the same.
        File.WriteAllLines(file,
        [
            AvatarStage.HostSim.Report.SessionLog.Entry(0, "files", "{\"http://127.0.0.1/s1.flac\":\"s1.flac\"}"),
            AvatarStage.HostSim.Report.SessionLog.Entry(0.5, "sent", "{\"object\":\"Avatar\",\"method\":\"StopAudio\"}"),
        ]);
        var log = AvatarStage.HostSim.Report.SessionLog.Read(file, forReplay: true);
        // The "files" entry also stands in the log but is not a message, so only one is left to
        // send.
        Assert.Equal("StopAudio", Assert.Single(log.Sent).Message.Method);
        Assert.Single(log.Files);
    }

    [Fact]
    public void A_message_the_bridge_refuses_is_a_difference_not_as_recorded()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("hostsim-refused-").FullName, "session.jsonl");
        // The argument alone fills the largest frame allowed, at one byte for each letter, so the
        // JSON around it takes the message over the limit.
        string big = new('x', AvatarStage.Engine.Host.HostWire.MaxFrameBytes);
        // The session holds no heard callback, so there is nothing for the replay to miss; the
        // refusal itself has to count as the difference.
        File.WriteAllText(file, $"{{\"t\":0.0,\"sent\":{{\"object\":\"Avatar\",\"method\":\"StopAudio\",\"arg\":\"{big}\"}}}}\n");
        using var rig = TalkingRig();
        var output = new StringWriter();
        Assert.Equal(Commands.Found, rig.Run(() => new Commands(output, new StringWriter()).ReplayAsync(rig.Server.Url, file, 1, 0.1f, CancellationToken.None)));
        Assert.Contains("MessageTooBig", output.ToString());
        // Both are needed: with no callbacks on either side, a replay that compared only those
        // could print "as recorded" next to the error.
        Assert.DoesNotContain("as recorded", output.ToString());
    }
}
