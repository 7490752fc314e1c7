/*
 * Points HostSim's readers at a source that never ends or never starts, and checks the text each
 * one answers with. The constructor makes a folder and a named pipe for the test, and Dispose
 * frees the pipe and deletes the folder. Each table row names an input, a switch turns that name
 * into a call, and Refusal or Page turns the outcome into one string to search. SafeFile.IdleLimit
 * is static and one test lowers it, so the class sits in a collection with the others that wait on
 * pipes.
 */
using System.Diagnostics;
using AvatarStage.HostSim.Align;
using AvatarStage.HostSim.Files;
using AvatarStage.HostSim.Report;

namespace AvatarStage.HostSim.Tests.Files;

/// <summary>
/// Every input HostSim reads, given what never ends (/dev/zero) or never starts (a pipe with no writer): each is
/// refused with a line, in bounded memory and time. A pipe with a writer is read as a file is.
/// </summary>
[Collection(nameof(SafeFile.IdleLimit))]
public sealed class BoundedReadTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hostsim-bounded-").FullName;
    private readonly string _fifo;

    public BoundedReadTests()
    {
        _fifo = Path.Combine(_folder, "pipe");
        // The wait makes sure the pipe exists before the test body opens it.
        using var p = Process.Start("mkfifo", [_fifo]);
        p.WaitForExit();
    }

    public void Dispose()
    {
        // A reader left waiting on the pipe is let go by a writer that comes and goes.
        Task.Run(() => { using var _ = new FileStream(_fifo, FileMode.Open, FileAccess.Write); }).Wait(TimeSpan.FromSeconds(2));
        // Opening a pipe for writing blocks until a reader opens it, so with no reader left the
        // wait above runs out after two seconds and the delete goes ahead regardless.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Writes a session with one request whose only audio URL is the argument. The http address is
    /// found in the "files" entry, which maps it to /dev/zero; a file: URL names the device by
    /// itself.
    /// </summary>
    private string Session(string audioLine)
    {
        string session = Path.Combine(_folder, "session.jsonl");
        // The replacement is case-sensitive, so it fills in the placeholder and leaves the key
        // "audioUrl" alone. The request is then serialized once more below, because "arg" holds
        // JSON as a string.
        string request = """{"type":"1","voiceInfo":[{"audioUrl":"URL","wordItems":[{"word":"好","startTime":0,"endTime":0.5}]}]}""".Replace("URL", audioLine);
        File.WriteAllLines(session,
        [
            SessionLog.Entry(0, "files", """{"http://127.0.0.1:1/a.flac":"/dev/zero"}"""),
            SessionLog.Entry(0, "sent", $$"""{"object":"Avatar","method":"StartCoroutineFromAndroid","arg":{{System.Text.Json.JsonSerializer.Serialize(request)}}}"""),
        ]);
        return session;
    }

    /// <summary>
    /// In the last two rows the command itself succeeds: the message stands in the page in place of
    /// the waveform.
    /// </summary>
    public static TheoryData<string, string> Endless => new()
    {
        // which input, and what its refusal says
        { "align AUDIO", "/dev/zero: not audio" },
        { "@file argument", "/dev/zero: more than 1 MiB, the most read for an @file argument" },
        { "--lesson", "/dev/zero: more than 64 MiB, the most read for a lesson" },
        { "report SESSION", "/dev/zero:1: a line of more than 16 MiB" },
        { "check REQUEST", "/dev/zero: more than 64 MiB, the most read for a voice request" },
        { "session files entry", "No waveform: /dev/zero: not audio" },
        { "file: URL", "No waveform: /dev/zero: not audio" },
    };

    [Theory]
    [MemberData(nameof(Endless))]
    public void Dev_zero_is_refused_with_a_line(string input, string message)
    {
        string page = Path.Combine(_folder, "report.html");
        // The last arm takes whatever name has no arm of its own, so a new row without one would
        // run the file: URL case.
        string said = input switch
        {
            "align AUDIO" => Refusal(() => AlignCommand.ReadMono("/dev/zero")),
            "@file argument" => Refusal(() => Commands.ReadArg("@/dev/zero")),
            "--lesson" => Refusal(() => AlignCommand.Run(Path.Combine(Lesson.Folder, "s2.flac"), "天空", "/dev/zero", new StringWriter(), new StringWriter())),
            "report SESSION" => Refusal(() => ReportCommand.Run("/dev/zero", page, new StringWriter())),
            "check REQUEST" => Refusal(() => new Commands(new StringWriter(), new StringWriter()).CheckAsync("/dev/zero", CancellationToken.None).GetAwaiter().GetResult()),
            "session files entry" => Page(Session("http://127.0.0.1:1/a.flac"), page),
            _ => Page(Session("file:///dev/zero"), page),
        };
        Assert.Contains(message, said);
    }

    [Fact]
    public void A_pipe_with_no_writer_is_given_up_on()
    {
        // Short only here, where it is waited out: elsewhere a loaded machine's slow thread start could pass for it.
        var idle = SafeFile.IdleLimit;
        // The limit is static, so the finally block must put it back or later tests would give up
        // as early. The "0.5 s" expected below follows from this value.
        SafeFile.IdleLimit = TimeSpan.FromSeconds(0.5);
        try
        {
            Assert.Contains($"{_fifo}: not opened for reading within 0.5 s", Refusal(() => ReportCommand.Run(_fifo, Path.Combine(_folder, "r.html"), new StringWriter())));
        }
        finally
        {
            SafeFile.IdleLimit = idle;
        }
    }

    [Fact]
    public async Task A_pipe_with_a_writer_is_read_to_its_end()
    {
        // The writer needs its own thread, since each end of a pipe waits for the other to open.
        // The flush splits the text in two, so a reader that stopped at the first chunk would
        // return only "天空 是".
        var writing = Task.Run(() =>
        {
            using var w = new StreamWriter(new FileStream(_fifo, FileMode.Open, FileAccess.Write));
            w.Write("天空 是");
            w.Flush();
            w.Write(" 蓝色的");
        });
        Assert.Equal("天空 是 蓝色的", Commands.ReadArg("@" + _fifo));
        await writing;
    }

    /// <summary>
    /// Only a HostSimException counts as a refusal. Another exception passes through and fails the
    /// test, and so does a normal return.
    /// </summary>
    private static string Refusal(Func<object?> read)
    {
        try
        {
            read();
        }
        catch (HostSimException e)
        {
            return e.Message;
        }
        throw new Xunit.Sdk.XunitException("not refused");
    }

    private static string Refusal(Action read) => Refusal(() => { read(); return null; });

    /// <summary>
    /// The exit code is checked first, because audio that cannot be read must not fail the whole
    /// report.
    /// </summary>
    private static string Page(string session, string page)
    {
        Assert.Equal(Commands.Ok, ReportCommand.Run(session, page, new StringWriter()));
        return File.ReadAllText(page);
    }
}
