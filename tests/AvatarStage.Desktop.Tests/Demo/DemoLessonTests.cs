using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using AvatarStage.Desktop.Demo;
using AvatarStage.Engine;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Scenes;
using AvatarStage.HostBridge;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Desktop.Tests.Demo;

/// <summary>Stands in for the avatar's players: keeps what the demo host sends, and lets the test answer as the tracker would.</summary>
public sealed class StandInAvatar : Component
{
    /// <summary>
    /// Kept in order of arrival: the tests read the lesson request at index 0 and the streamed
    /// passage as the last entry.
    /// </summary>
    public readonly List<(string Method, string? Arg)> Received = [];

    public void StartCoroutineFromAndroid(string arg) => Received.Add((nameof(StartCoroutineFromAndroid), arg));

    public void StartStreamFromAndroid(string arg) => Received.Add((nameof(StartStreamFromAndroid), arg));

    public void PauseAudio() => Received.Add((nameof(PauseAudio), null));

    public HostCallbacks Host => HostCallbacks.Lookup(Stage)!;
}

public sealed class DemoLessonTests
{
    private static readonly string Folder = DemoLesson.FindLessonFolder();

    /// <summary>
    /// The demo installed before a stand-in avatar in a scene under the main scene's name (the panel shows there
    /// only), run until the demo host has sent its lesson request.
    /// </summary>
    private static DemoLesson DemoBeforeAStandIn(HeadlessHost host, out StandInAvatar avatar)
    {
        // A lambda cannot capture an `out` parameter, so the factory fills this local. It stays
        // null until the scene loads and the factory runs.
        StandInAvatar? made = null;
        host.Stage.Registry.Add(MainScene.Name, scene => made = scene.CreateObject("Avatar").AddComponent<StandInAvatar>());
        var demo = DemoLesson.Install(host.Stage, Folder);
        demo.Panel.TakesLessons = o => o.GetComponent<StandInAvatar>() is not null;
        host.Stage.Scenes.Load(MainScene.Name);
        // While `made` is null the comparison is false, so the wait covers both the scene's
        // creation and the first message.
        host.RunUntil(() => made?.Received.Count > 0, 600, "the lesson request");
        avatar = made!;
        return demo;
    }

    [Fact]
    public async Task The_content_server_serves_the_lesson_files_and_nothing_outside_them()
    {
        await using var server = LessonServer.Start(Folder);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var flac = await http.GetByteArrayAsync("s1.flac");
        Assert.Equal(File.ReadAllBytes(Path.Combine(Folder, "s1.flac")), flac);
        // With `%2F` the path stays a single segment, so the client does not resolve the dots away
        // and the server itself has to refuse it.
        foreach (string path in new[] { "missing.flac", "..%2Flesson%2Fs1.flac", "%2E%2E", ".hidden", "../../README.md" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
        }
    }

    [Fact]
    public void The_panel_shows_in_the_main_scene_only_and_F1_hides_it_giving_the_camera_back_the_whole_window()
    {
        using var host = new HeadlessHost(installActivity: false);
        host.AudioOut.Record = false;
        SceneCatalog.Register(host.Stage);
        using var demo = DemoLesson.Install(host.Stage, Folder);
        // Keeps the lesson from starting within the few frames of this test, which is about the
        // panel alone.
        demo.Panel.startDelay = float.MaxValue;
        host.Stage.Scenes.Load(MainScene.Name);
        host.RunFrames(3);
        var camera = host.Stage.Rendering.MainCamera!;
        var full = new Rect(0, 0, 1, 1);
        // Checks the flag, the drawn title and the camera together, so the panel cannot count as
        // hidden while still taking up room. The camera gets the share left of the panel: a panel
        // starting at x 820 on a screen 1280 wide leaves a width of about 0.64.
        void Expect(bool shown)
        {
            Assert.Equal(shown, demo.Panel.Showing);
            Assert.Equal(shown, host.Stage.Gui.DrawList.FindText("今天的课文") is not null);
            var free = new Rect(0, 0, demo.Panel.Area.X / host.Stage.Gui.ScreenWidth, 1);
            Assert.Equal(shown ? free : full, camera.Viewport);
        }

        Expect(shown: true);
        // Expect compares the viewport with the panel's own position, so a panel of absurd width
        // would pass there; this range catches it.
        Assert.InRange(camera.Viewport.Width, 0.4f, 0.9f);
        host.Stage.Input.Tap(DemoPanel.ToggleKey);
        host.RunFrame();
        Expect(shown: false);
        host.Stage.Input.Tap(DemoPanel.ToggleKey);
        host.RunFrame();
        Expect(shown: true);

        host.Stage.Scenes.Load(MenuScenes.FightName);
        host.RunFrames(3);
        Assert.False(demo.Panel.Showing);
        Assert.Null(host.Stage.Gui.DrawList.FindText("今天的课文"));
        // The camera is looked up again because the one held above belongs to the scene just left.
        Assert.Equal(full, host.Stage.Rendering.MainCamera!.Viewport);
    }

    [Fact]
    public void The_shipped_lesson_plays_through_the_main_scene_from_the_content_server()
    {
        using var host = new HeadlessHost(installActivity: false);
        host.AudioOut.Record = false;
        SceneCatalog.Register(host.Stage);
        using var demo = DemoLesson.Install(host.Stage, Folder);
        host.Stage.Scenes.Load(MainScene.Name);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Downloads run on the pool in wall time while frames step virtual time.
        while (demo.Host.Finished is null && DateTime.UtcNow < deadline) host.RunFrame();
        Assert.Equal("success: 所有音频播放完成", demo.Host.Finished);
        // Guards against a success reported early, for instance if sentences were skipped: the
        // stage's clock must have covered the lesson's full length.
        Assert.True(host.Stage.Clock.TimeAsDouble >= demo.Host.Lesson.Length, "the lesson ended before it could be heard");
        Assert.DoesNotContain(host.LogEntries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.Contains("AudioPlayer"));
    }

    [Fact]
    public void Word_reports_highlight_the_word_spoken_and_the_streamed_passage_follows_the_lesson()
    {
        using var host = new HeadlessHost(installActivity: false);
        using var demo = DemoBeforeAStandIn(host, out var avatar);

        var request = JsonNode.Parse(avatar.Received[0].Arg!)!;
        var urls = request["voiceInfo"]!.AsArray().Select(s => s!["audioUrl"]!.GetValue<string>()).ToArray();
        Assert.Equal(4, urls.Length);
        // The request must carry full addresses on the demo's own server, since the player is
        // given nothing else to resolve a file name against.
        Assert.All(urls, u => Assert.StartsWith(demo.ContentUrl.AbsoluteUri, u));

        // Sentence 2 is "天空 是 蓝色 的。": report its second word.
        var sentence = demo.Host.Lesson.Sentences[1];
        avatar.Host.OnAudioProgressUpdated(0, 1, 1, "", urls[1]);
        // The extra 0.01 s puts the position inside the word and not on the boundary it shares
        // with the word before.
        avatar.Host.OnAudioProgressUpdated(sentence.Words[1].Start + 0.01f, 1, 1, sentence.Words[1].Text, urls[1]);
        host.RunFrame();
        // Finds the label by place as well as text: its top left corner, moved in by one pixel,
        // must lie inside a highlight rectangle.
        var label = host.Stage.Gui.DrawList.Commands.Single(c => c.Kind == DrawKind.Text && c.Text == sentence.Words[1].Text
            && host.Stage.Gui.DrawList.Commands.Any(r => r.Kind == DrawKind.Rect && r.Color == DemoPanel.Highlight && r.Rect.Contains(c.Rect.X + 1, c.Rect.Y + 1)));
        Assert.Equal(1, host.Stage.Gui.DrawList.Commands.Count(c => c.Kind == DrawKind.Rect && c.Color == DemoPanel.Highlight));
        Assert.Contains(host.Stage.Gui.DrawList.Texts, t => t.StartsWith("onAudioProgressUpdated(") && t.Contains(sentence.Words[1].Text));

        avatar.Host.OnStageCoroutineFinished("success: 所有音频播放完成");
        host.RunUntil(() => avatar.Received.Any(r => r.Method == "StartStreamFromAndroid"), 600, "the streamed passage");
        var records = JsonNode.Parse(avatar.Received.Last().Arg!)!.AsArray();
        // The records must be numbered from 1 without a gap or a swap, in the order they are sent.
        Assert.Equal(Enumerable.Range(1, records.Count), records.Select(r => r!["sortId"]!.GetValue<int>()));
        // Each record but the last decodes to exactly 2560 bytes; the last holds what remains and
        // may be shorter.
        Assert.All(records.SkipLast(1), r => Assert.Equal(2560, Convert.FromBase64String(r!["audioData"]!.GetValue<string>()).Length));
        Assert.True(records[^1]!["isFinal"]!.GetValue<bool>());
        Assert.Equal("你们真棒！", records[0]!["text"]!.GetValue<string>());
    }

    [Fact]
    public void After_a_stop_no_word_stays_lit_and_at_the_end_every_word_shows_spoken()
    {
        using var host = new HeadlessHost(installActivity: false);
        using var demo = DemoBeforeAStandIn(host, out var avatar);
        var lesson = demo.Host.Lesson;
        var urls = JsonNode.Parse(avatar.Received[0].Arg!)!["voiceInfo"]!.AsArray().Select(s => s!["audioUrl"]!.GetValue<string>()).ToArray();
        var words = lesson.Sentences.SelectMany(s => s.Words.Select(w => w.Text)).ToHashSet();
        int Lit() => host.Stage.Gui.DrawList.Commands.Count(c => c.Kind == DrawKind.Rect && c.Color == DemoPanel.Highlight);
        // The font size separates the lesson's word labels from the same text drawn elsewhere on
        // the panel. The list is built anew on each call, so it reflects the latest frame.
        List<DrawCommand> WordLabels() => host.Stage.Gui.DrawList.Commands.Where(c => c.Kind == DrawKind.Text && c.FontSize == 28 && words.Contains(c.Text!)).ToList();

        var last = lesson.Sentences[^1];
        avatar.Host.OnAudioProgressUpdated(last.Words[1].Start + 0.01f, 1, 1, last.Words[1].Text, urls[^1]);
        host.RunFrame();
        Assert.Equal(1, Lit());
        // The second argument drops from 1 to 0 while the position still lies inside the word, so
        // only the stop can put out the highlight.
        avatar.Host.OnAudioProgressUpdated(last.Words[1].Start + 0.02f, 0, 1, "", urls[^1]); // stopped
        host.RunFrame();
        Assert.Equal(0, Lit());
        // The same text may also stand in the topmost row, so labels there are passed over to
        // reach a later sentence's word.
        Assert.Equal(DemoPanel.Spoken, WordLabels().First(c => c.Text == last.Words[1].Text && c.Rect.Y > WordLabels().Min(w => w.Rect.Y)).Color);

        avatar.Host.OnStageCoroutineFinished("success: 所有音频播放完成");
        host.RunFrame();
        Assert.Equal(0, Lit());
        var labels = WordLabels();
        // The count comes first because the colour check below would pass on an empty list.
        Assert.Equal(lesson.Sentences.Sum(s => s.Words.Count), labels.Count);
        Assert.All(labels, c => Assert.Equal(DemoPanel.Spoken, c.Color));
    }

    [Fact]
    public void The_demo_host_speaks_only_in_a_scene_where_the_avatar_has_its_voice_player()
    {
        using var host = new HeadlessHost(installActivity: false);
        host.AudioOut.Record = false;
        SceneCatalog.Register(host.Stage);
        using var demo = DemoLesson.Install(host.Stage, Folder);
        foreach (var scene in new[] { MenuScenes.CharacterName, LipSyncProfileScene.Name })
        {
            host.Stage.Scenes.Load(scene);
            host.RunFrames(180); // well past the start delay
        }
        Assert.DoesNotContain(host.LogEntries, e => e.Level == Engine.Logging.LogLevel.Error);
        Assert.DoesNotContain(demo.Host.Recent, r => r.StartsWith("onAudioProgressUpdated", StringComparison.Ordinal));

        host.Stage.Scenes.Load(MainScene.Name);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Downloads run on the pool in wall time while frames step virtual time.
        while (!demo.Host.Recent.Any(r => r.StartsWith("onAudioProgressUpdated", StringComparison.Ordinal)) && DateTime.UtcNow < deadline) host.RunFrame();
        // Shows that the silence before came from the scenes: the same demo does speak once the
        // main scene is loaded.
        Assert.Contains(demo.Host.Recent, r => r.StartsWith("onAudioProgressUpdated", StringComparison.Ordinal));
    }

    [Theory]
    // text, position, word shown last, expected index in "我 的 猫咪 的", whose "的" comes twice
    [InlineData("的", 0.05f, -1, 1)]   // position inside the first "的"
    [InlineData("的", 0.65f, -1, 3)]   // position inside the second
    [InlineData("的", 9f, 1, 3)]       // position off both: the first after the one shown
    [InlineData("的", 9f, 3, 1)]       // none after it: the first
    [InlineData("猫", 0.3f, -1, -1)]   // not in the sentence
    [InlineData("", 0.3f, -1, -1)]
    public void A_word_report_finds_its_word_even_when_the_text_repeats(string word, float position, int shownLast, int expected)
    {
        // The first word has no length and the two "的" span 0.0 to 0.1 and 0.6 to 0.7. Position
        // 0.65 therefore picks index 3, while 9 lies in no word and leaves the choice to the word
        // shown last.
        string json = """
            {"type":"1","voiceInfo":[{"audioUrl":"a.flac","wordItems":[
              {"word":"我","startTime":0,"endTime":0.0},{"word":"的","startTime":0.0,"endTime":0.1},
              {"word":"猫咪","startTime":0.1,"endTime":0.6},{"word":"的","startTime":0.6,"endTime":0.7}]}]}
            """;
        // Parsing only joins the file name to this base address; nothing has to listen there.
        var lesson = LessonScript.Parse(json, new Uri("http://127.0.0.1:9/"));
        Assert.Equal("http://127.0.0.1:9/a.flac", lesson.Sentences[0].AudioUrl);
        Assert.Equal(expected, lesson.WordOf(0, word, position, shownLast));
    }

    [Fact]
    public void The_shipped_lesson_s_word_times_ascend_and_fit_their_sentences()
    {
        var lesson = LessonScript.Parse(File.ReadAllText(Path.Combine(Folder, DemoLesson.RequestFile)), new Uri("http://127.0.0.1/"));
        foreach (var s in lesson.Sentences)
        {
            Assert.NotEmpty(s.Words);
            Assert.Equal(0f, s.Words[0].Start);
            for (int i = 0; i < s.Words.Count; i++)
            {
                Assert.True(s.Words[i].Start < s.Words[i].End, $"{s.Words[i]} in {s.Text}");
                // Exact equality leaves neither gap nor overlap between neighbours, so a position
                // within the sentence falls to one word.
                if (i > 0) Assert.Equal(s.Words[i - 1].End, s.Words[i].Start);
            }
        }
        // An empty lesson and broken JSON must both surface as FormatException itself:
        // Assert.Throws accepts no other type, so a JsonException let through from the parser
        // would fail here.
        Assert.Throws<FormatException>(() => LessonScript.Parse("""{"type":"1","voiceInfo":[]}""", new Uri("http://127.0.0.1/")));
        Assert.Throws<FormatException>(() => LessonScript.Parse("{", new Uri("http://127.0.0.1/")));
    }
}
