/*
 * Draws the same session with and without a mouth file and compares the two pages, first as markup
 * and then as pixels in a browser; it also checks how a mouth file is read. Pages copies the demo
 * lesson, writes the session, draws a page, runs the mouth command and draws again. That order
 * matters: the report is given no mouth argument and finds the file by its place beside the
 * session, so the first page must be drawn before the file exists. Shoot turns a page into pixels
 * through headless Chromium.
 */
using System.Diagnostics;
using AvatarStage.HostSim.Mouth;
using AvatarStage.HostSim.Report;
using AvatarStage.Testing;

namespace AvatarStage.HostSim.Tests.Report;

/// <summary>The report draws the mouth of `mouth --csv SESSION.mouth.csv` under each segment of the session.</summary>
public sealed class MouthLaneTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hostsim-mouth-lane-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The demo lesson beside a session that sent its request, and the page drawn with and without its mouth file.</summary>
    private async Task<(string Without, string With)> Pages()
    {
        // The whole folder is copied because the lesson names its audio by relative URLs.
        foreach (var f in Directory.GetFiles(Lesson.Folder)) File.Copy(f, Path.Combine(_folder, Path.GetFileName(f)));
        string lesson = Path.Combine(_folder, "lesson.json"), session = Path.Combine(_folder, "session.jsonl");
        // With three dollar signs, a value needs three braces, so the single and double braces of
        // the JSON stand as they are.
        string sent = $$$"""{"t":0.5,"sent":{"object":"Avatar","method":"StartCoroutineFromAndroid","arg":{{{System.Text.Json.JsonSerializer.Serialize(File.ReadAllText(lesson))}}}}}""";
        File.WriteAllText(session, sent + "\n");
        string without = Path.Combine(_folder, "without.html"), with = Path.Combine(_folder, "with.html");
        Assert.Equal(Commands.Ok, ReportCommand.Run(session, without, TextWriter.Null));
        Assert.Equal(Commands.Ok, await MouthCommand.RunAsync(lesson, MouthLane.FileFor(session), noWords: false, TextWriter.Null, TextWriter.Null));
        Assert.Equal(Commands.Ok, ReportCommand.Run(session, with, TextWriter.Null));
        return (without, with);
    }

    [Fact]
    public async Task Each_segment_gets_a_lane_of_the_shapes_its_frames_showed()
    {
        var (without, with) = await Pages();
        Assert.DoesNotContain("class=\"mouth\"", File.ReadAllText(without));
        string page = File.ReadAllText(with);
        // Splitting gives one piece more than there are matches, hence the minus one: four
        // segments, four lanes. The next check leaves it out, so more than 40 pieces means at
        // least 40 shapes.
        Assert.Equal(4, page.Split("<svg class=\"mouth\"").Length - 1);
        Assert.True(page.Split("class=\"shape\"").Length > 40, "few shapes drawn");
    }

    [Fact]
    public void A_mouth_file_that_is_not_one_is_refused_with_its_line()
    {
        string file = Path.Combine(_folder, "bad.mouth.csv");
        File.WriteAllText(file, "segment,time,shape\n0,0.1,A\n0,x,I\n");
        var e = Assert.Throws<HostSimException>(() => MouthLane.Read(file));
        Assert.Contains("line 3", e.Message);
        // A header without the segment column is refused even with no rows under it.
        File.WriteAllText(file, "time,shape\n");
        Assert.Throws<HostSimException>(() => MouthLane.Read(file));
        // A missing file reads as empty and is not refused, because a session need not have a
        // mouth file.
        Assert.Empty(MouthLane.Read(Path.Combine(_folder, "none.mouth.csv")));
    }

    [SkippableFact]
    public async Task The_lane_shows_in_a_browser()
    {
        Skip.IfNot(SystemTools.IsInstalled("chromium"), "chromium is not installed (apt-get install chromium)");
        var (without, with) = await Pages();
        // The lane's I (#4e79a7), drawn solid; the word bands use the same blue at 22 %.
        int Blue(string page) => Shoot(page).Count(p => Math.Abs(p.R - 78) <= 6 && Math.Abs(p.G - 121) <= 6 && Math.Abs(p.B - 167) <= 6);
        // The plain page is counted too, so blue that is there without the lane does not pass for
        // it.
        int before = Blue(without), after = Blue(with);
        Assert.True(after > before + 1000, $"solid blue pixels {before} without the mouth, {after} with it");
    }

    private (byte R, byte G, byte B)[] Shoot(string page)
    {
        // Named after the page, so the two screenshots of one test do not overwrite each other.
        string shot = Path.ChangeExtension(page, ".png");
        using (var browser = Process.Start(new ProcessStartInfo("chromium",
            ["--headless", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", $"--user-data-dir={Path.Combine(_folder, "profile")}", $"--screenshot={shot}", "--window-size=1280,2400", new Uri(page).AbsoluteUri])
            { RedirectStandardError = true, RedirectStandardOutput = true })!)
        {
            // Both streams are drained while the browser runs, since a full pipe would block it.
            // Only the errors are kept, for the failure message.
            _ = browser.StandardOutput.ReadToEndAsync();
            var errors = browser.StandardError.ReadToEndAsync();
            // A browser that hangs is killed after a minute, with its child processes. The
            // screenshot then decides: if it was written before the hang, the test goes on.
            if (!browser.WaitForExit(60_000)) browser.Kill(entireProcessTree: true);
            Assert.True(File.Exists(shot), $"chromium wrote no screenshot: {(errors.Wait(1000) ? errors.Result : "")}");
        }
        return Png.Read(File.ReadAllBytes(shot)).Pixels;
    }
}
