/*
 * Exercises host messages from the post to the component method they end up in. A message names an
 * object and a method and may carry one string; it sits in a queue until a frame runs, so the
 * tests post first, run a frame, and only then read what arrived. Small component types declared
 * here note their calls in a list, or in a static field where the method is static, and those
 * static fields must be reset by the test that reads them. A message that finds no target, or
 * whose target throws, is expected to show up in the log while the frames go on.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Tests.Host;

public sealed class HostMessageTests
{
    /// <summary>
    /// Got keeps the calls in the order they ran, so comparing the whole list also catches a
    /// message delivered twice.
    /// </summary>
    public sealed class Receiver : Component
    {
        public List<string> Got = [];
        public void Plain() => Got.Add("Plain");
        /// <summary>
        /// A null argument is spelled out as &lt;null&gt;, which tells it apart from an empty
        /// string.
        /// </summary>
        public void WithText(string arg) => Got.Add("WithText:" + (arg ?? "<null>"));
        /// <summary>
        /// Throws before anything is added to Got, so the row for it expects nothing received and
        /// only the log line.
        /// </summary>
        public void Explode(string arg) => throw new FormatException("bad json: " + arg);
        /// <summary>
        /// With no current activity the call is skipped silently, because of the null-conditional
        /// access.
        /// </summary>
        public void Callback() => Stage.HostPlayer.CurrentActivity?.Call("onStageResourcesLoaded", "MainScene");
    }

    /// <summary>
    /// A null in the fourth column means nothing may be received; a null in the fifth means no
    /// failure may be logged. The rows also show that a method without parameters accepts a message
    /// with an argument, that a string method accepts a null one, and that a million characters
    /// arrive uncut.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string?> Messages => new()
    {
        // object, method, argument, what the receiver got, a log line fragment
        { "ResourceLoader", "Plain", null, "Plain", null },
        { "ResourceLoader", "Plain", "ignored", "Plain", null },
        { "ResourceLoader", "WithText", "{\"a\":1}", "WithText:{\"a\":1}", null },
        { "ResourceLoader", "WithText", new string('x', 1_000_000), "WithText:" + new string('x', 1_000_000), null },
        { "ResourceLoader", "WithText", null, "WithText:<null>", null },
        { "Nobody", "Plain", null, null, "no active object named 'Nobody'" },
        { "ResourceLoader", "Missing", "1", null, "'ResourceLoader' has no method Missing" },
        { "ResourceLoader", "Explode", "{", null, "'ResourceLoader'.Explode (Receiver) failed: FormatException: bad json: {" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Host_messages_reach_the_named_object_or_log_why_not(string obj, string method, string? arg, string? got, string? logged)
    {
        using var host = new HeadlessHost();
        var receiver = host.Stage.CreateObject("ResourceLoader").AddComponent<Receiver>();
        host.Stage.HostMessages.Post(obj, method, arg);
        Assert.Empty(receiver.Got); // delivered between frames, not when posted
        host.RunFrame();
        Assert.Equal(got is null ? [] : [got], receiver.Got);
        if (logged is null) Assert.DoesNotContain(host.LogEntries, e => e.IsFailure);
        else Assert.Contains(host.LogLines, l => l.Contains(logged));
        host.RunFrame(); // the stage goes on
        // Both frames count even in the row whose method throws: the exception ends in the log and
        // not in RunFrame.
        Assert.Equal(2, host.Stage.Clock.FrameCount);
    }

    /// <summary>
    /// Shares the method name StopAudio with Tracker, so the order in which the two are added
    /// decides which one a host message reaches.
    /// </summary>
    public sealed class Voice : Component
    {
        /// <summary>
        /// One list for the whole process, unlike Got, so a test has to lock and clear it before
        /// use.
        /// </summary>
        public static List<string> Statics = [];
        public List<string> Got = [];
        public void StopAudio() => Got.Add("Voice");
        public static void ReceiveTopTab(string tab) => Statics.Add("tab " + tab);
    }

    public sealed class Tracker : Component
    {
        public List<string> Got = [];
        public void StopAudio() => Got.Add("Tracker");
        public void OnlyHere() => Got.Add("OnlyHere");
    }

    /// <summary>
    /// Declares no method of its own: a lookup has to pass over it, and a name found on it could
    /// only come from the engine's base type.
    /// </summary>
    public sealed class Quiet : Component
    {
    }

    [Fact]
    public void A_host_message_reaches_only_the_first_component_in_added_order_that_has_the_method()
    {
        using var host = new HeadlessHost();
        var avatar = host.Stage.CreateObject("Avatar");
        // Added first, so that taking the first component without checking for the method would
        // fail here.
        avatar.AddComponent<Quiet>();
        var voice = avatar.AddComponent<Voice>();
        var tracker = avatar.AddComponent<Tracker>();
        host.Stage.HostMessages.Post("Avatar", "StopAudio");
        // Voice has no OnlyHere, so the lookup has to go on to Tracker.
        host.Stage.HostMessages.Post("Avatar", "OnlyHere");
        host.RunFrame();
        Assert.Equal(["Voice"], voice.Got);
        Assert.Equal(["OnlyHere"], tracker.Got);

        // Components' own messages still go to every receiver on the object.
        Assert.Equal(2, avatar.SendMessage("StopAudio"));
        Assert.Equal(["Voice", "Voice"], voice.Got);
        // OnlyHere came from the host; Tracker came from SendMessage alone, as the host's
        // StopAudio had stopped at Voice.
        Assert.Equal(["OnlyHere", "Tracker"], tracker.Got);
    }

    [Fact]
    public void A_host_message_reaches_a_public_static_method_of_a_component_type_on_the_object()
    {
        using var host = new HeadlessHost();
        host.Stage.CreateObject("AndroidKeyReceiver").AddComponent<Voice>();
        // Held from the clearing to the assertion, so other code that locks the same list cannot
        // add to it in between. ReceiveTopTab itself takes no lock.
        lock (Voice.Statics)
        {
            Voice.Statics.Clear();
            host.Stage.HostMessages.Post("AndroidKeyReceiver", "ReceiveTopTab", "2");
            host.RunFrame();
            Assert.Equal(["tab 2"], Voice.Statics);
        }
        // SendMessage counts 0 receivers for the very method the host message has just reached,
        // since it looks at instance methods only.
        Assert.Equal(0, host.Stage.Find("AndroidKeyReceiver")!.SendMessage("ReceiveTopTab", "3", SendMessageOptions.DontRequireReceiver));
    }

    public class BaseReceiver : Component
    {
        /// <summary>
        /// Each thread has its own list, which starts as null, so tests running in parallel on
        /// other threads do not mix their entries. The test sets it on its own thread, the one that
        /// RunFrame delivers on.
        /// </summary>
        [ThreadStatic] public static List<string>? Statics;
        public List<string> Got = [];
        public void Inherited() => Got.Add("base Inherited");
        public virtual void Overridden() => Got.Add("base Overridden");
        public void Hidden() => Got.Add("base Hidden");
        public void Both() => Got.Add("Both()");
        public void Both(string a) => Got.Add($"Both({a})");
        public void Mixed() => Got.Add("Mixed()");
        /// <summary>
        /// An int parameter fits neither shape of message: the text "3" is not converted to a
        /// number.
        /// </summary>
        public void Three(int n) => Got.Add("Three(int)");
    }

    /// <summary>
    /// Inherits Got, so calls to base and derived methods land in one list and only the prefix of
    /// the text tells them apart.
    /// </summary>
    public sealed class DerivedReceiver : BaseReceiver
    {
        public override void Overridden() => Got.Add("derived Overridden");
        public new void Hidden() => Got.Add("derived Hidden");
        public void Both(object o) => Got.Add("Both(object)"); // a shape no message has: must not take Both(string)'s calls
        public static void Mixed(string a) => (Statics ??= []).Add($"static Mixed({a})");
    }

    /// <summary>
    /// The argument picks the overload. Null goes to the method without parameters when there is
    /// one, as with Both and Mixed, and "x" goes to the one taking a string. For Mixed with "x" the
    /// static method of the derived type therefore wins over the instance method of the base.
    /// </summary>
    [Theory]
    [InlineData("Inherited", null, "base Inherited")]
    [InlineData("Overridden", null, "derived Overridden")]
    [InlineData("Hidden", null, "derived Hidden")]
    [InlineData("Both", null, "Both()")]
    [InlineData("Both", "x", "Both(x)")]
    [InlineData("Mixed", null, "Mixed()")]
    [InlineData("Mixed", "x", "static Mixed(x)")] // one string preferred, even a static one, over an instance method taking nothing
    [InlineData("Three", "3", null)] // takes neither nothing nor a string
    public void A_host_message_finds_the_most_derived_receiver_of_its_shape(string method, string? arg, string? got)
    {
        using var host = new HeadlessHost();
        var derived = host.Stage.CreateObject("D").AddComponent<DerivedReceiver>();
        // A fresh list drops entries left by an earlier row on this thread, and the spread below
        // would throw on null.
        BaseReceiver.Statics = [];
        host.Stage.HostMessages.Post("D", method, arg);
        host.RunFrame();
        // Instance and static calls are joined before comparing, so a message that ran two
        // overloads would show as two entries.
        Assert.Equal(got is null ? [] : [got], [.. derived.Got, .. BaseReceiver.Statics]);
        if (got is null) Assert.Contains(host.LogLines, l => l.Contains($"'D' has no method {method}"));

        // A component's own message never reaches a static method.
        derived.Got.Clear();
        BaseReceiver.Statics.Clear();
        derived.SceneObject.SendMessage(method, arg, SendMessageOptions.DontRequireReceiver);
        Assert.DoesNotContain(BaseReceiver.Statics, s => s.StartsWith("static"));
    }

    private sealed class Hidden : Component
    {
        [ThreadStatic] public static string? Shared;
        public readonly List<string> Got = [];
        public int Updates;
        public void Plain() => Got.Add("Plain");
        public void Text(string a) => Got.Add("Text:" + a);
        public static void Tab(string a) => Shared = a;
        /// <summary>
        /// Private on purpose of the test: Invoke finds it by name all the same.
        /// </summary>
        private void Later() => Got.Add("Later");
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_private_component_type_gets_its_messages_delayed_calls_and_frames()
    {
        using var host = new HeadlessHost();
        var hidden = host.Stage.CreateObject("H").AddComponent<Hidden>();
        // Cleared first, or a "2" left by an earlier run on this thread could satisfy the
        // assertion.
        Hidden.Shared = null;
        host.Stage.HostMessages.Post("H", "Plain");
        host.Stage.HostMessages.Post("H", "Text", "x");
        host.Stage.HostMessages.Post("H", "Tab", "2");
        hidden.Invoke("Later", 0);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(["Plain", "Text:x", "Later"], hidden.Got);
        Assert.Equal("2", Hidden.Shared);
        // One update per frame run, while the messages and the delayed call above ran once each
        // over the same two frames.
        Assert.Equal(2, hidden.Updates);
    }

    [Theory]
    [InlineData("StopAllTasks")] // engine plumbing every component inherits
    [InlineData("ToString")]
    [InlineData("get_Name")]
    public void Methods_of_the_engine_base_are_no_host_messages(string method)
    {
        using var host = new HeadlessHost();
        host.Stage.CreateObject("Avatar").AddComponent<Quiet>();
        host.Stage.HostMessages.Post("Avatar", method);
        host.RunFrame();
        Assert.Contains(host.LogLines, l => l.Contains($"'Avatar' has no method {method}"));
    }

    [Fact]
    public void A_null_message_is_refused_when_posted_and_the_frames_go_on()
    {
        using var host = new HeadlessHost();
        var receiver = host.Stage.CreateObject("R").AddComponent<Receiver>();
        // The cast selects the overload that takes a HostMessage; a bare null would not say which
        // type is meant.
        Assert.Throws<ArgumentNullException>(() => host.Stage.HostMessages.Post((HostMessage)null!));
        // Only the message itself must not be null. One with null names is accepted here, and must
        // neither block the next message nor log an exception.
        host.Stage.HostMessages.Post(new HostMessage(null!, null!, null));
        host.Stage.HostMessages.Post("R", "Plain");
        host.RunFrame();
        Assert.Equal(["Plain"], receiver.Got);
        Assert.DoesNotContain(host.LogEntries, e => e.StackTrace is not null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Outside_names_in_log_lines_are_cut_with_their_length(bool hugeObjectName)
    {
        using var host = new HeadlessHost();
        host.Stage.CreateObject("R").AddComponent<Receiver>();
        // One character plus 10 × 1024 × 1024 − 1 more makes 10485760, the count expected in the
        // log line. The line keeps the first 200 characters: this one and 199 of x.
        string huge = "我" + new string('x', 10 * 1024 * 1024 - 1);
        host.Stage.HostMessages.Post(hugeObjectName ? huge : "R", hugeObjectName ? "Plain" : huge);
        host.RunFrame();
        var line = Assert.Single(host.LogLines, l => l.Contains("Host message"));
        Assert.Contains("我" + new string('x', 199) + "… (10485760 characters)", line);
        Assert.True(line.Length < 1000, $"{line.Length} characters logged");
    }

    [Fact]
    public void Messages_posted_from_other_threads_arrive_in_order_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var receiver = host.Stage.CreateObject("R").AddComponent<Receiver>();
        var t = new Thread(() =>
        {
            for (int i = 0; i < 100; i++) host.Stage.HostMessages.Post("R", "WithText", i.ToString());
        });
        t.Start();
        // Joining before the frame makes sure all 100 posts are queued, so the single frame below
        // has to deliver every one of them.
        t.Join();
        host.RunFrame();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "WithText:" + i), receiver.Got);
    }

    [Fact]
    public void A_message_to_an_object_being_unloaded_is_handled_and_the_next_scene_loads()
    {
        using var host = new HeadlessHost();
        host.Stage.Registry.Add("A", s => s.CreateObject("R").AddComponent<Receiver>()).Add("B", s => s.CreateObject("other"));
        // Load only asks for the scene; it takes running a frame to have its objects in place.
        host.Stage.Scenes.Load("A");
        host.RunFrame();
        host.Stage.Scenes.Load("B");
        host.Stage.HostMessages.Post("R", "Plain");
        host.RunFrame(); // delivered before the end-of-frame unload
        host.Stage.HostMessages.Post("R", "Plain");
        host.RunFrame(); // "R" is gone now
        Assert.NotNull(host.Stage.Find("other"));
        Assert.Contains(host.LogLines, l => l.Contains("no active object named 'R'"));
    }

    [Fact]
    public void A_message_posted_before_the_start_scene_is_there_waits_for_it()
    {
        // A host sends the moment the bridge is up, before the first frame has made the start scene's objects.
        using var host = new HeadlessHost();
        host.Stage.Registry.Add("Start", s => s.CreateObject("R").AddComponent<Receiver>());
        host.Stage.Application.StartScene = "Start";
        host.Stage.HostMessages.Post("R", "Plain");
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(["Plain"], host.Stage.Find("R")!.GetComponent<Receiver>()!.Got);
        Assert.DoesNotContain(host.LogEntries, e => e.IsFailure);
    }

    [Fact]
    public void Recording_activity_keeps_callbacks_with_java_types_frame_and_time_and_can_fail_on_request()
    {
        using var host = new HeadlessHost(frameDelta: 0.5);
        var receiver = host.Stage.CreateObject("S").AddComponent<Receiver>();
        // An empty frame first, so the callback runs in frame 2 and its recorded time is 2 × 0.5 =
        // 1.0 seconds.
        host.RunFrame();
        host.Stage.HostMessages.Post("S", "Callback");
        host.RunFrame();
        var call = Assert.Single(host.Activity.Calls);
        Assert.Equal("onStageResourcesLoaded", call.Method);
        Assert.Equal("String", call.Args[0].JavaTypeName);
        Assert.Equal("MainScene", call.Args[0].AsString);
        Assert.Equal((2, 1.0), (call.Frame, call.Time));

        host.Activity.FailWhen = m => m == "onStageResourcesLoaded";
        host.Stage.HostMessages.Post("S", "Callback");
        host.RunFrame();
        // Still the one call from before: a call made to fail is not recorded, and its exception
        // reaches the log.
        Assert.Single(host.Activity.Calls);
        Assert.Contains(host.LogLines, l => l.Contains("HostCallException"));
    }

    [Fact]
    public void Host_values_carry_their_java_types()
    {
        // Plain values convert implicitly, but a null string needs HostValue.String to carry its
        // type.
        HostValue[] values = [1, 2.5f, true, "词", HostValue.String(null)];
        Assert.Equal(["int", "float", "boolean", "String", "String"], values.Select(v => v.JavaTypeName));
        Assert.Equal(["int 1", "float 2.5", "boolean true", "String \"词\"", "String null"], values.Select(v => v.ToString()));
        Assert.Throws<InvalidCastException>(() => values[0].AsString);
    }
}

// Alone, so that no other test loads an assembly of component types while this one counts them.
[CollectionDefinition(nameof(MethodTableTests), DisableParallelization = true)]
public sealed class MethodTableCollection;

[Collection(nameof(MethodTableTests))]
public sealed class MethodTableTests
{
    [Fact]
    public void Unknown_method_names_leave_nothing_behind_in_the_lookup_tables()
    {
        using var host = new HeadlessHost();
        host.Stage.CreateObject("R").AddComponent<HostMessageTests.Receiver>();
        // Read after the component is added, so anything registered for its type is already in the
        // count.
        int before = ComponentMethods.RegisteredCount;
        // Every name is new, and the argument alternates so that misses of both shapes are looked
        // up.
        for (int i = 0; i < 100_000; i++) host.Stage.HostMessages.Post("R", "NoSuchMethod" + i, i % 2 == 0 ? null : "arg");
        // The division rounds down, so one more frame takes the rest. With a limit of 3000, 33
        // frames would handle 99000 messages and the 34th the last 1000.
        host.RunUntil(() => host.Stage.HostMessages.Count == 0, 100_000 / HostMessageQueue.MaxPerFrame + 1);
        Assert.Equal(before, ComponentMethods.RegisteredCount);
        // Every miss has its own log line; none is dropped or merged, however many there are.
        Assert.Equal(100_000, host.LogLines.Count(l => l.Contains("has no method NoSuchMethod")));
    }
}
