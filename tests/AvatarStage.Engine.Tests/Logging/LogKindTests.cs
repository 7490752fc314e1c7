/*
 * Checks what the stage's log keeps for the kinds of line in its table: the printed kind, the
 * failure flag, the context object and the echoed text. The theory runs a write action twice on a
 * fresh headless host, once with an avatar object and once with null, then reads the entries and
 * the echo back. The second test covers an assert that holds, and follows an exception thrown in a
 * component's Update through the frame loop into a single Exception entry.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Tests.Logging;

public sealed class LogKindTests
{
    public static TheoryData<string, Action<Log, object?>, string, bool> Writes => new()
    {
        // how the line is written (given a context or null), the kind's printed name, whether it is a failure
        { "info", (log, c) => log.Info("m", c), "Log", false },
        { "warning", (log, c) => log.Warning("m", c), "Warning", false },
        { "error", (log, c) => log.Error("m", c), "Error", true },
        { "failed assert", (log, c) => log.Assert(false, "m", c), "Assert", true },
        { "exception", (log, c) => log.Exception(new InvalidOperationException("boom"), "m", c), "Exception", true },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Each_kind_is_recorded_under_its_name_with_the_context_it_was_given(string what, Action<Log, object?> write, string kind, bool failure)
    {
        using var host = new HeadlessHost();
        var avatar = host.Stage.CreateObject("Avatar");
        var echo = new StringWriter();
        host.Stage.Log.Echo = echo;
        write(host.Stage.Log, avatar);
        write(host.Stage.Log, null);

        // The echo is read only after the flush reports success within ten seconds, as lines may
        // still be on their way to the writer.
        Assert.True(host.Stage.Log.FlushEcho(TimeSpan.FromSeconds(10)));

        var entries = host.LogEntries;
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.Equal((kind, failure), (e.Level.ToString(), e.IsFailure)));
        Assert.Same(avatar, entries[0].Context);
        Assert.Null(entries[1].Context);
        Assert.Contains($"{kind}: ", echo.ToString());
        Assert.Contains("('Avatar')", echo.ToString());
        // Only the exception row checks the text: the caller's "m" is joined to the exception's
        // type name and message.
        Assert.True(what != "exception" || entries[0].Message == "m: InvalidOperationException: boom", what);
    }

    [Fact]
    public void A_holding_assert_writes_nothing_and_a_throwing_component_is_logged_as_an_exception()
    {
        using var host = new HeadlessHost();
        host.Stage.Log.Assert(true, "never shown");
        host.Stage.CreateObject("bad").AddComponent<Throws>();
        host.RunFrame();
        var entry = Assert.Single(host.LogEntries);
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.Contains("Update of 'bad' (Throws) failed", entry.Message);
        Assert.NotNull(entry.StackTrace);
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("bad frame");
    }
}
