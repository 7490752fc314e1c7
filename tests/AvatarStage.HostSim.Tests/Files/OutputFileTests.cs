/*
 * Runs the report command against an output path prepared as a file, link, pipe, device, folder or
 * nothing, then looks at what lies there afterwards. Each test has its own folder with one small
 * session in it; Report draws that session to the given path. Names lists the folder, so a
 * leftover temporary file shows up as an extra entry. Run starts the Unix tools that make hard
 * links, pipes and device nodes, and its callers check the exit code.
 */
using System.Diagnostics;
using AvatarStage.HostSim.Files;
using AvatarStage.HostSim.Report;

namespace AvatarStage.HostSim.Tests.Files;

/// <summary>
/// What `report -o` does to what already lies at its path: a regular file is replaced whole with its mode kept, a
/// link is written through and stays a link, anything else is written in place; the session itself, a folder and
/// an empty name are refused; nothing is left beside the target.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
// Not beside a test that lowers the idle limit, which this class's pipe waits on too.
[Collection(nameof(SafeFile.IdleLimit))]
public sealed class OutputFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hostsim-output-").FullName;
    private readonly string _session;

    public OutputFileTests()
    {
        _session = Path.Combine(_folder, "session.jsonl");
        // One heard callback with no request before it is enough for the report to succeed.
        File.WriteAllText(_session, """{"t":1,"heard":{"callback":"onStageCoroutineFinished","args":[{"type":"String","value":"success: done"}],"frame":1,"time":1}}""" + "\n");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The underscore keeps the helper from hiding System.IO.Path, which its own body calls.
    /// </summary>
    private string Path_(string name) => Path.Combine(_folder, name);

    private int Report(string output) => ReportCommand.Run(_session, output, new StringWriter());

    /// <summary>
    /// Sorted, because the file system promises no order; the lists the tests expect must be in
    /// sorted order too.
    /// </summary>
    private string[] Names() => [.. Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order()!];

    [Fact]
    public void A_read_only_page_is_replaced_whole_and_stays_read_only()
    {
        string page = Path_("report.html");
        File.WriteAllText(page, "old");
        // With no write bit set, simply opening the page for writing would fail for an ordinary
        // user, yet the report must succeed and leave these same bits.
        File.SetUnixFileMode(page, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(Commands.Ok, Report(page));
        Assert.StartsWith("<!DOCTYPE html>", File.ReadAllText(page));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(page));
        Assert.Equal(["report.html", "session.jsonl"], Names());
    }

    [Fact]
    public void A_link_is_written_through_and_stays_a_link()
    {
        string real = Path_("real.html"), link = Path_("link.html");
        File.WriteAllText(real, "old");
        // The target is relative, so it resolves from the link's folder, and the check below finds
        // the same relative text still stored in the link.
        File.CreateSymbolicLink(link, "real.html");
        Assert.Equal(Commands.Ok, Report(link));
        Assert.Equal("real.html", new FileInfo(link).LinkTarget);
        Assert.StartsWith("<!DOCTYPE html>", File.ReadAllText(real));
        Assert.Equal(["link.html", "real.html", "session.jsonl"], Names());
    }

    [Fact]
    public void A_link_left_where_a_temporary_file_might_go_is_never_followed()
    {
        string victim = Path_("victim.txt"), page = Path_("report.html");
        File.WriteAllText(victim, "keep me");
        // A writer that opened this name for its temporary file would follow the link and
        // overwrite the victim.
        File.CreateSymbolicLink(page + ".tmp", victim);
        Assert.Equal(Commands.Ok, Report(page));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.StartsWith("<!DOCTYPE html>", File.ReadAllText(page));
    }

    [Fact]
    public void The_session_itself_under_any_name_is_not_written_over()
    {
        // Comparing path strings would not catch these: a hard link is a second name with no
        // target to resolve, a symbolic link has to be followed, and the "." path differs only in
        // spelling.
        string hard = Path_("same.jsonl"), soft = Path_("soft.jsonl");
        Assert.Equal(0, Run("ln", _session, hard));
        File.CreateSymbolicLink(soft, _session);
        // Kept to show that the refusal comes before the output is opened, since opening it could
        // already empty the session.
        string before = File.ReadAllText(_session);
        foreach (string name in new[] { _session, hard, soft, Path.Combine(_folder, ".", "session.jsonl") })
        {
            var e = Assert.Throws<HostSimException>(() => Report(name));
            Assert.Contains("is the input", e.Message);
        }
        Assert.Equal(before, File.ReadAllText(_session));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "", "an empty file name" },
        { ".", "a folder" },
        { "sub", "a folder" },
        { "missing/report.html", "no such folder" },
        { "dangling.html", "a link to nothing" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_path_that_cannot_hold_the_page_is_refused_and_nothing_is_left(string name, string reason)
    {
        // The folder and the dangling link are made for each row, needed or not, so one expected
        // listing serves them all. That listing also shows that "nowhere.html" was not created
        // through the link.
        Directory.CreateDirectory(Path_("sub"));
        File.CreateSymbolicLink(Path_("dangling.html"), "nowhere.html");
        // The empty name is passed as it is, since combining it with the folder would give the
        // folder's path and test the "a folder" case instead.
        string target = name.Length == 0 ? "" : Path_(name);
        var e = Assert.Throws<HostSimException>(() => Report(target));
        Assert.Contains(reason, e.Message);
        Assert.Equal(["dangling.html", "session.jsonl", "sub"], Names());
        Assert.Empty(Directory.GetFileSystemEntries(Path_("sub")));
    }

    [Fact]
    public async Task A_pipe_is_written_in_place_and_stays_a_pipe()
    {
        string fifo = Path_("page.fifo");
        Assert.Equal(0, Run("mkfifo", fifo));
        // The reader starts first and on another thread, because opening the pipe for writing
        // waits for a reader.
        var reading = Task.Run(() => File.ReadAllText(fifo));
        Assert.Equal(Commands.Ok, Report(fifo));
        // The time limit turns a page that never reaches the pipe into a failure instead of a
        // hang.
        Assert.StartsWith("<!DOCTYPE html>", await reading.WaitAsync(TimeSpan.FromSeconds(10)));
        // Looks at the entry itself, so a regular file put in the pipe's place would show as
        // another kind.
        Assert.Equal(FileKind.Fifo, FileStat.Of(fifo, follow: false).Kind);
    }

    /// <summary>A private copy of /dev/null (root only), so a fault cannot replace the machine's own.</summary>
    [SkippableFact]
    public void A_device_is_written_in_place_and_stays_a_device()
    {
        Skip.IfNot(Environment.UserName == "root", "making a device node needs root");
        string device = Path_("null");
        Assert.Equal(0, Run("mknod", device, "c", "1", "3"));
        Assert.Equal(Commands.Ok, Report(device));
        // The null device discards what is written, so the kind of the entry and the folder
        // listing are what can be checked.
        Assert.Equal(FileKind.CharDevice, FileStat.Of(device, follow: false).Kind);
        Assert.Equal(["null", "session.jsonl"], Names());
    }

    [Fact]
    public void Standard_output_takes_the_page_for_a_dash()
    {
        var stdout = new MemoryStream();
        Assert.Equal(Commands.Ok, ReportCommand.Run(_session, "-", new StringWriter(), stdout));
        Assert.StartsWith("<!DOCTYPE html>", System.Text.Encoding.UTF8.GetString(stdout.ToArray()));
        // No new name appears, so the dash was not taken as a file name.
        Assert.Equal(["session.jsonl"], Names());
    }

    private static int Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
