/*
 * Runs the mouth command on the demo lesson and checks its two forms of output: a CSV file with a
 * row per frame, and a printed summary per segment. Run hands back the exit code, the file's lines
 * and what went to both writers. The expected numbers rest on the demo lesson, which has four
 * segments, so changing that lesson means changing them here.
 */
using System.Globalization;
using AvatarStage.Engine.LipSync;
using AvatarStage.HostSim.Mouth;

namespace AvatarStage.HostSim.Tests;

/// <summary>`mouth` on the demo lesson: a row per heard frame of every segment, in the form a lesson author reads.</summary>
public sealed class MouthTests
{
    private static readonly string LessonFile = Path.Combine(Lesson.Folder, "lesson.json");

    /// <summary>
    /// With csv false the command gets no path and prints its summary, and Lines comes back empty.
    /// </summary>
    private static async Task<(int Code, string[] Lines, string Out, string Err)> Run(bool noWords, bool csv = true)
    {
        // A new folder for each call keeps two runs within one test from overwriting each other's
        // file.
        string file = Path.Combine(Directory.CreateTempSubdirectory("hostsim-mouth-").FullName, "mouth.csv");
        var (output, errors) = (new StringWriter(), new StringWriter());
        int code = await MouthCommand.RunAsync(LessonFile, csv ? file : null, noWords, output, errors);
        return (code, csv ? File.ReadAllLines(file) : [], output.ToString(), errors.ToString());
    }

    [Fact]
    public async Task The_csv_has_a_row_per_heard_frame_of_each_segment_in_time_order()
    {
        var (code, lines, _, err) = await Run(noWords: false);
        Assert.Equal(Commands.Ok, code);
        Assert.Contains("success: ", err);
        Assert.Equal("segment,time,shape", lines[0]);
        // Parsed with the invariant culture, so a machine whose decimal sign is a comma reads the
        // same numbers.
        var rows = lines.Skip(1).Select(l => l.Split(',')).Select(f => (Segment: int.Parse(f[0], CultureInfo.InvariantCulture), Time: double.Parse(f[1], CultureInfo.InvariantCulture), Shape: f[2])).ToList();
        // Distinct keeps the order of first appearance, so this checks that the segments start in
        // order as well as that none is missing.
        Assert.Equal([0, 1, 2, 3], rows.Select(r => r.Segment).Distinct());
        Assert.All(rows, r => Assert.Contains(r.Shape, MouthCommand.Shapes));
        foreach (var segment in rows.GroupBy(r => r.Segment))
        {
            var times = segment.Select(r => r.Time).ToList();
            // Compared with its own sorted copy, which allows two equal times but no step back.
            Assert.Equal(times.Order(), times);
            // At 60 fps, 0.05 s is three frames, so the first row must come almost at once.
            Assert.True(times[0] < 0.05, $"segment {segment.Key} starts at {times[0]}");
            // One row a frame at 60 fps: s2.flac is 2.258 s long.
            if (segment.Key == 1) Assert.InRange(times.Count, 130, 137);
        }
        Assert.Contains(rows, r => r.Shape == "sil");
        // More than half the rows must be vowels, which a mouth that stayed closed would fail.
        Assert.True(rows.Count(r => r.Shape is "A" or "I" or "U" or "E" or "O") > rows.Count / 2);
    }

    [Fact]
    public async Task Without_the_csv_it_prints_each_segments_share_of_each_shape_and_no_words_changes_the_mouth()
    {
        var (code, _, output, _) = await Run(noWords: true, csv: false);
        Assert.Equal(Commands.Ok, code);
        var summary = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, summary.Length);
        Assert.StartsWith("segment 0: ", summary[0]);
        // The spaces around the name keep a one-letter shape from matching inside a longer word.
        Assert.All(MouthCommand.Shapes, s => Assert.Contains($" {s} ", summary[0]));
        // The comparison below runs only where the eSpeak library is available; elsewhere the test
        // ends here with the summary checked.
        if (!EspeakLibrary.IsAvailable) return;
        var (_, withWords, _, _) = await Run(noWords: false);
        var (_, alone, _, _) = await Run(noWords: true);
        // The same number of rows with different content: leaving out the words changes what the
        // rows say, not how many there are.
        Assert.Equal(withWords.Length, alone.Length);
        Assert.NotEqual(withWords, alone);
    }

    [Fact]
    public async Task A_lesson_that_is_not_there_is_refused()
    {
        await Assert.ThrowsAsync<HostSimException>(() => MouthCommand.RunAsync("/no/such/lesson.json", null, false, TextWriter.Null, TextWriter.Null));
    }
}
