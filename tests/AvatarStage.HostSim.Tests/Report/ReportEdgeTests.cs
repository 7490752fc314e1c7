using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using AvatarStage.HostSim.Report;

namespace AvatarStage.HostSim.Tests.Report;

/// <summary>Sessions at the edges a report must still draw: times far off the audio, a flood of reports, words the stage trims.</summary>
public sealed class ReportEdgeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hostsim-report-edge-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Sent(params (string Word, double Start, double End)[] words)
    {
        var items = string.Join(",", words.Select(w => FormattableString.Invariant($$"""{"word":{{JsonSerializer.Serialize(w.Word)}},"startTime":{{w.Start}},"endTime":{{w.End}}}""")));
        string request = $$"""{"type":"1","voiceInfo":[{"audioUrl":"gone.flac","wordItems":[{{items}}]}]}""";
        return SessionLog.Entry(0, "sent", $$"""{"object":"Avatar","method":"StartCoroutineFromAndroid","arg":{{JsonSerializer.Serialize(request)}}}""");
    }

    private static string Heard(double t, double position, string word) => SessionLog.Entry(t, "heard", FormattableString.Invariant(
        $$"""{"callback":"onAudioProgressUpdated","args":[{"type":"float","value":{{position.ToString("R", CultureInfo.InvariantCulture)}}},{"type":"int","value":1},{"type":"int","value":1},{"type":"String","value":{{JsonSerializer.Serialize(word)}}},{"type":"String","value":"gone.flac"}],"frame":1,"time":{{t}}}"""));

    private string Page(IEnumerable<string> lines)
    {
        string session = Path.Combine(_folder, "session.jsonl"), page = Path.Combine(_folder, "report.html");
        File.WriteAllLines(session, lines);
        Assert.Equal(Commands.Ok, ReportCommand.Run(session, page, new StringWriter()));
        return File.ReadAllText(page);
    }

    public static TheoryData<double, double> FarTimes => new()
    {
        // a report's arrival and the position it carries
        { 1e7, 0.5 },     // ten million seconds later
        { 1, 3e38 },      // a position near float's largest
        { 1, -3e38 },
    };

    [Theory]
    [MemberData(nameof(FarTimes))]
    public void A_report_far_off_its_segment_is_drawn_at_the_edge_on_a_grid_of_a_few_lines(double at, double position)
    {
        string page = Page([Sent(("good", 0, 0.5), ("day", 0.5, 1)), Heard(0.6, 0.1, "good"), Heard(at, position, "day")]);
        int lines = Regex.Count(page, "stroke=\"#eee\"");
        Assert.InRange(lines, 2, 25);
        Assert.True(page.Length < 100_000, $"the page is {page.Length} characters"); // no font: the words are ASCII
    }

    [Fact]
    public void A_word_with_a_line_break_inside_counts_as_the_word_the_stage_reports()
    {
        string page = Page([Sent(("今\n天", 0, 0.5), (" 好\r\n", 0.5, 1)), Heard(0.1, 0.05, "今天"), Heard(0.6, 0.55, "好")]);
        Assert.Contains("Words reported once and in order</th><td>2 of 2", page);
    }

    public static TheoryData<int[], int> Orders => new()
    {
        // the words reported, in the order they came (of three words), and how many were once and in order
        { [0, 1, 2], 3 },
        { [0, 2, 1], 1 },
        { [0, 0, 1, 2], 2 },
        { [2], 1 },
        { [], 0 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Words_once_and_in_order_are_counted(int[] order, int good)
    {
        var report = new SessionReport();
        var segment = new SegmentView { Number = 1, Url = "a", Words = [("a", 0, 1), ("b", 1, 2), ("c", 2, 3)] };
        segment.ReportedOrder.AddRange(order);
        report.Segments.Add(segment);
        Assert.Equal((good, 3), report.ReportedOnceInOrder());
    }

    /// <summary>A hundred thousand reports of six words (each word again and again, some repairs): drawn, and counted.</summary>
    [Fact]
    public void A_flood_of_reports_in_one_segment_is_drawn()
    {
        var words = Enumerable.Range(0, 6).Select(i => ($"w{i}", i * 0.5, i * 0.5 + 0.5)).ToArray();
        var lines = new List<string> { Sent(words) };
        for (int i = 0; i < 100_000; i++) lines.Add(Heard(1 + i * 0.001, i % 6 * 0.5, $"w{i % 6}"));
        string page = Page(lines);
        Assert.Contains("Words reported once and in order</th><td>0 of 6", page);
        Assert.Contains("<tr><th>Word reports</th><td>100000</td></tr>", page);
    }
}
