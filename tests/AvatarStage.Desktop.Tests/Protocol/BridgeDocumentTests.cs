/*
 * Holds the protocol document to three witnesses: frames exchanged in a real demo run, its own
 * examples beside hand-changed frames, and the prose in docs/bridge.md. Both directions go through
 * Document.Match, which takes a direction and a frame and yields the names of the messages that
 * describe it, so an empty result means an undescribed frame. The live test records what it sends
 * and hears and checks both lists only after the run. The theories need no bridge: they match JSON
 * text directly. The page test walks the document and collects what the page lacks, so one failure
 * reports the gaps together.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using AvatarStage.Desktop.Demo;
using AvatarStage.Desktop.Tests.Bridge;
using AvatarStage.Engine.Host;

namespace AvatarStage.Desktop.Tests.Protocol;

/// <summary>The protocol document against what the bridge really says and hears, and against the page people read.</summary>
public sealed class BridgeDocumentTests
{
    /// <summary>
    /// Static because the theory data methods are static too and read the document before a test
    /// instance exists. One loaded copy serves the data and the tests, so treat it as read-only.
    /// </summary>
    private static readonly BridgeDocument Document = BridgeDocument.Load();

    [Fact]
    public void Every_frame_of_the_demo_lesson_and_its_stream_is_described_by_the_document()
    {
        using var demo = new DemoBehindBridge();
        var (rig, content, server) = (demo.Rig, demo.Content, demo.Content.Server);
        using var host = rig.Connect("&log=1");
        var sent = new List<string>();
        // Records the frame before sending it, so the check at the end covers it whatever the
        // bridge answers. Frames meant to be valid must go through here.
        void Send(string frame)
        {
            sent.Add(frame);
            rig.Pump(host.SendAsync(frame), "send");
        }

        Send(Frame("Avatar", "StartCoroutineFromAndroid", Absolute(content.RequestJson, server.BaseUrl)));
        // Waiting for a progress frame that carries this word puts the pause and resume that
        // follow inside the running lesson, not before its audio has begun.
        rig.Pump(host.WaitForAsync(t => t.Contains("onAudioProgressUpdated") && t.Contains("今天")), "the second word");
        Send(Frame("Avatar", "PauseAudio"));
        Send(Frame("Avatar", "PlayAudio"));
        rig.Pump(host.WaitForAsync(t => t.Contains("onStageCoroutineFinished")), "the lesson's end");
        Send(Frame("Avatar", "StartStreamFromAndroid", content.StreamRecords!));
        // The order of the two conditions matters: IsStreamEnd parses and casts its frame, so it
        // may only see texts already known to be stream progress callbacks.
        rig.Pump(host.WaitForAsync(t => t.Contains("onStreamAudioProgressUpdated") && IsStreamEnd(t)), "the stream's end");
        Send(Frame("ResourceLoader", "ReceiveTopTab", "2"));
        // Sent straight through the host instead of Send, which keeps this deliberately incomplete
        // frame out of the list the document must describe.
        rig.Pump(host.SendAsync("{\"object\":\"Avatar\"}"), "send"); // no method: answered with an error frame
        rig.Pump(host.WaitForAsync(t => t.StartsWith("{\"error\"", StringComparison.Ordinal)), "the error frame");

        // Inbound means towards the bridge: sent frames are matched as inbound and heard texts as
        // outbound. Each failure is prefixed with its side, and the message shows the first ten at
        // most.
        var undescribed = sent.Where(f => Document.Match(inbound: true, f).Count == 0)
            .Select(f => "sent: " + f)
            .Concat(host.Texts.Where(f => Document.Match(inbound: false, f).Count == 0).Select(f => "heard: " + f))
            .ToList();
        Assert.True(undescribed.Count == 0, "frames the document does not describe:\n" + string.Join("\n", undescribed.Take(10)));

        // The check above would also pass if a kind of frame never arrived. This one demands that
        // each listed kind was heard at least once; other kinds may be present too.
        var heardKinds = host.Texts.SelectMany(f => Document.Match(inbound: false, f)).ToHashSet();
        Assert.Superset(new HashSet<string> { "onStageResourcesLoaded", "onAudioProgressUpdated", "onStreamAudioProgressUpdated", "onStageCoroutineFinished", "log", "error" }, heardKinds);
    }

    /// <summary>
    /// Passes names instead of message objects, so each case is a plain string; the test looks the
    /// message up again.
    /// </summary>
    public static TheoryData<string> Messages() => [.. Document.Messages.Select(m => m.Name)];

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_s_examples_meet_its_own_schema_and_no_other_direction_s(string name)
    {
        // Single also enforces that message names are unique in the document: a duplicate name
        // throws here.
        var message = Document.Messages.Single(m => m.Name == name);
        var examples = message.Definition["examples"]?.AsArray() ?? [];
        // A message without an examples array was turned into an empty list above, so it fails
        // here instead of passing with nothing checked.
        Assert.NotEmpty(examples);
        foreach (var example in examples)
        {
            string frame = example!["payload"]!.ToJsonString();
            // Contains allows other messages of the same direction to describe the frame as well,
            // while the opposite direction must yield no match at all.
            Assert.Contains(name, Document.Match(message.Inbound, frame));
            Assert.Empty(Document.Match(!message.Inbound, frame));
        }
    }

    // A real frame of each kind, then the same frame changed the ways a careless host or a slip in the bridge
    // would change it: each change must leave it described by no message.
    public static TheoryData<bool, string> ChangedFrames() => new()
    {
        { false, """{"callback":"onAudioProgressUpdated","args":[{"type":"int","value":0},{"type":"int","value":1},{"type":"int","value":1},{"type":"String","value":"今天"},{"type":"String","value":"http://127.0.0.1:1/s1.flac"}],"frame":9,"time":0.150}""" },
        { false, """{"callback":"onAudioProgressUpdated","args":[{"type":"float","value":0.0},{"type":"int","value":1},{"type":"int","value":1},{"type":"String","value":"今天"}],"frame":9,"time":0.150}""" },
        { false, """{"callback":"onAudioProgressUpdated","args":[{"type":"float","value":0.0},{"type":"int","value":7},{"type":"int","value":1},{"type":"String","value":"今天"},{"type":"String","value":""}],"frame":9,"time":0.150}""" },
        { false, """{"callback":"onStreamAudioProgressUpdated","args":[{"type":"int","value":1},{"type":"int","value":1},{"type":"int","value":2},{"type":"String","value":"好"},{"type":"boolean","value":false}],"frame":9,"time":0.150}""" },
        { false, """{"callback":"onStageCoroutineFinished","args":[{"type":"String","value":"done"}],"frame":9,"time":0.150}""" },
        { false, """{"callback":"onStageCoroutineFinished","args":[{"type":"String","value":"success: 所有音频播放完成"}],"time":0.150}""" },
        { false, """{"callback":"onStageResourcesLoaded","args":[{"type":"String","value":"MainScene"}],"frame":9,"time":0.150,"replay":false}""" },
        { false, """{"callback":"onSomethingElse","args":[],"frame":9,"time":0.150}""" },
        { false, """{"log":{"level":"Verbose","text":"x"}}""" },
        { false, """{"error":7}""" },
        { true, """{"object":"Avatar","method":"StartCoroutineFromAndroid","arg":"{\"type\":\"1\",\"voiceInfo\":[]}"}""" },
        { true, """{"object":"Avatar","method":"StartCoroutineFromAndroid","arg":"{\"type\":1,\"voiceInfo\":[{\"audioUrl\":\"a.flac\"}]}"}""" },
        { true, """{"object":"Avatar","method":"StartStreamFromAndroid","arg":"[{\"id\":1,\"sortId\":0}]"}""" },
        { true, """{"object":"Avatar","method":"PauseAudio","arg":"now"}""" },
        { true, """{"object":"Avatar","method":"Pause"}""" },
        { true, """{"object":"ResourceLoader","method":"ReceiveTopTab","arg":"4"}""" },
    };

    /// <summary>
    /// Each case differs from a real frame in a small way: the last one, for instance, passes "4"
    /// to ReceiveTopTab, where the live test sends "2" and must be understood. A schema loosened
    /// too far shows up here as a match.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangedFrames))]
    public void A_frame_changed_by_hand_is_described_by_no_message(bool inbound, string frame) =>
        Assert.Empty(Document.Match(inbound, frame));

    [Fact]
    public void The_page_people_read_names_every_message_signature_and_limit_of_the_document()
    {
        string page = File.ReadAllText(Path.Combine(BridgeDocument.RepositoryRoot(), "docs", "bridge.md"));
        var missing = new List<string>();
        foreach (var message in Document.Messages)
        {
            // The signature is optional: a message without x-java is skipped, and one that has it
            // must appear on the page character for character.
            if (message.Definition["x-java"] is { } java && !page.Contains(java.GetValue<string>(), StringComparison.Ordinal))
                missing.Add($"the signature of {message.Name}: {java}");
            var properties = message.Definition["payload"]!["properties"];
            if (properties?["method"] is { } method)
            {
                // A schema fixes the method either by const, giving one name, or by enum, giving
                // one name per entry. A method property with neither would throw. The page must
                // show each name in backticks.
                var names = method["const"] is { } one ? [one.GetValue<string>()] : method["enum"]!.AsArray().Select(n => n!.GetValue<string>());
                missing.AddRange(names.Where(n => !page.Contains($"`{n}`", StringComparison.Ordinal)).Select(n => $"the method {n}"));
            }
        }
        foreach (var (limit, value) in Document.Root["info"]!["x-limits"]!.AsObject())
        {
            // The value is compared as JSON text within a table row, so a limit x of 5 needs the
            // cells `x` and 5 with exactly this spacing. A figure written with a thousands
            // separator would count as missing.
            string figure = value!["value"]!.ToJsonString();
            if (!page.Contains($"| `{limit}` | {figure} |", StringComparison.Ordinal)) missing.Add($"the limit {limit} = {figure}");
        }
        Assert.True(missing.Count == 0, "docs/bridge.md lacks:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// Builds the frame with the engine's own wire writer, so the document is tested against the
    /// real encoding and not against JSON typed by hand.
    /// </summary>
    private static string Frame(string obj, string method, string? arg = null) =>
        System.Text.Encoding.UTF8.GetString(HostWire.WriteMessage(new HostMessage(obj, method, arg)));

    /// <summary>The lesson's segment URLs made absolute against the content server, as a host would send them.</summary>
    private static string Absolute(string requestJson, Uri baseUrl)
    {
        // A relative audioUrl such as "s1.flac" is resolved against the base, while one that is
        // already absolute keeps its own host. The remaining fields of the request pass through
        // untouched.
        var request = JsonNode.Parse(requestJson)!;
        foreach (var segment in request["voiceInfo"]!.AsArray())
        {
            segment!["audioUrl"] = new Uri(baseUrl, segment["audioUrl"]!.GetValue<string>()).ToString();
        }
        return request.ToJsonString();
    }

    /// <summary>
    /// The third argument carries the stream's state, and 3 marks the end; a progress frame with 2
    /// there keeps the wait going. The cast throws for a frame that is not a callback, so callers
    /// filter first.
    /// </summary>
    private static bool IsStreamEnd(string frame)
    {
        var callback = ((HostWireCallback)HostWire.ParseFrame(frame)).Callback;
        return callback.Args[2].AsInt == 3;
    }
}
