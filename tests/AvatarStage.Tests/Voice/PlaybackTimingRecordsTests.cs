/*
 * Checks how playback time is split into stages, when a record is refused, and how the record list
 * is capped and exported. Make wires the records to a headless host's clock, log and device, and
 * gives them a fixed timestamp and a list that catches info messages. A test moves the clock by
 * running frames between the stage marks, calls RecordTimingData, then reads timingRecords and the
 * host's log lines. CurrentTrackingUrl has to be set before RecordTimingData, or nothing is
 * recorded.
 */
using AvatarStage.Engine;
using AvatarStage.Voice;

namespace AvatarStage.Tests.Voice;

public sealed class PlaybackTimingRecordsTests
{
    private static readonly DateTime At = new(2026, 3, 4, 5, 6, 7);

    /// <summary>
    /// The caller owns the host, so each test puts it in a using variable at once.
    /// </summary>
    private static (HeadlessHost Host, PlaybackTimingRecords Records, List<string> Info) Make()
    {
        // A quarter second is exact in binary, so the durations can be compared for equality
        // without a tolerance.
        var host = new HeadlessHost(frameDelta: 0.25);
        var info = new List<string>();
        var records = new PlaybackTimingRecords(host.Stage.Clock, host.Stage.Log, host.Stage.Device, info.Add, () => At);
        return (host, records, info);
    }

    /// <summary>
    /// Lines with other prefixes drop out, so a test can compare the whole remaining list.
    /// </summary>
    private static List<string> PerformanceLines(HeadlessHost host) =>
        host.LogLines.Where(l => l.StartsWith("[性能跟踪] ")).Select(l => l["[性能跟踪] ".Length..]).ToList();

    [Fact]
    public void A_downloaded_segment_splits_its_time_into_download_decode_and_play_start()
    {
        var (host, records, _) = Make();
        using var _h = host;
        records.CurrentTrackingUrl = "http://127.0.0.1/a.flac";
        host.RunFrame();
        records.MarkStageStart();      // 0.25
        host.RunFrames(2);
        records.MarkDownloadStart();   // 0.75
        host.RunFrames(4);
        records.MarkDecodeStart();     // 1.75
        host.RunFrame();
        records.MarkPlayStart();       // 2.00
        host.RunFrames(2);
        // Total is 2.50 - 0.25 = 2.25, download 1.75 - 0.75 = 1.0, decode 2.00 - 1.75 = 0.25 and
        // play start 2.50 - 2.00 = 0.5. The half second between stage start and download start
        // shows up only in the total.
        records.RecordTimingData(true); // 2.50

        var r = Assert.Single(records.timingRecords);
        Assert.Equal((2.25f, 1.0f, 0.25f, 0.5f), (r.totalDuration, r.downloadDuration, r.decodeDuration, r.playInitiationDuration));
        Assert.Equal(At, r.timestamp);
        Assert.Equal(host.Stage.Device.DeviceModel + " | " + host.Stage.Device.OperatingSystem, r.deviceInfo);
        Assert.Equal(
            ["===== 性能记录: http://127.0.0.1/a.flac =====", "总耗时: 2.250秒", "下载耗时: 1.000秒", "解码耗时: 0.250秒",
             "播放初始化耗时: 0.500秒", "状态: 成功", "=========================================="],
            PerformanceLines(host));
    }

    [Fact]
    public void Stamps_that_never_ran_count_as_nothing_and_a_download_without_decode_runs_to_now()
    {
        var (host, records, _) = Make();
        using var _h = host;
        records.CurrentTrackingUrl = "u";
        host.RunFrame();
        records.MarkStageStart();
        records.MarkDownloadStart();
        host.RunFrames(2);
        records.RecordTimingData(false);
        var r = records.timingRecords[0];
        Assert.Equal((0.5f, 0.5f, 0f, 0f), (r.totalDuration, r.downloadDuration, r.decodeDuration, r.playInitiationDuration));
        Assert.Contains("状态: 失败", PerformanceLines(host));
    }

    [Fact]
    public void Nothing_is_recorded_without_a_tracking_url_or_with_tracking_off()
    {
        var (host, records, info) = Make();
        using var _h = host;
        // Here tracking is on but no URL is set; the next call has a URL but tracking is off. Each
        // condition must block a record by itself.
        records.RecordTimingData(false);
        records.CurrentTrackingUrl = "u";
        records.enablePerformanceTracking = false;
        records.RecordTimingData(true);
        records.LogPerformanceInfo("x");
        records.ExportPerformanceData();
        Assert.Empty(records.timingRecords);
        Assert.Empty(PerformanceLines(host));
        Assert.Equal(["没有性能数据可导出"], info);
    }

    [Fact]
    public void The_list_keeps_the_last_fifty_and_the_export_cuts_long_urls()
    {
        var (host, records, _) = Make();
        using var _h = host;
        string longUrl = "http://127.0.0.1/" + new string('x', 53); // 70 characters
        // One record more than the list holds: number 0 falls out, number 1 becomes the first, and
        // the long URL comes last. No frame runs and no stage is marked, so all durations are
        // zero.
        for (int i = 0; i < 51; i++)
        {
            records.CurrentTrackingUrl = i == 50 ? longUrl : "http://h/" + i + ",a.flac";
            records.RecordTimingData(true);
        }
        Assert.Equal(50, records.timingRecords.Count);
        Assert.Equal("http://h/1,a.flac", records.timingRecords[0].audioUrl);

        records.ExportPerformanceData();
        // The 51 recordings have already logged their own blocks, so everything before the
        // export's heading is skipped.
        var lines = PerformanceLines(host).SkipWhile(l => l != "===== 性能数据导出 =====").ToList();
        Assert.Equal("设备: " + host.Stage.Device.DeviceModel + ", 系统: " + host.Stage.Device.OperatingSystem, lines[1]);
        Assert.Equal("总记录数: 50", lines[2]);
        Assert.Equal("URL,总耗时(秒),下载耗时(秒),解码耗时(秒),播放初始化耗时(秒),时间戳", lines[3]);
        Assert.Equal("http://h/1,a.flac,0.000,0.000,0.000,0.000,2026-03-04 05:06:07", lines[4]);
        Assert.Equal(longUrl[..50] + "...,0.000,0.000,0.000,0.000,2026-03-04 05:06:07", lines[^2]);
        Assert.Equal("===== 性能数据导出结束 =====", lines[^1]);
        // Title, device, count and column lines, then 50 rows and the closing line.
        Assert.Equal(4 + 50 + 1, lines.Count);
    }
}
