using System.Globalization;
using AvatarStage.Common;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Device;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Voice;

/// <summary>One segment's measurement, from its turn to the start of its sound.</summary>
public sealed class TimingRecord
{
    /// <summary>What was measured: the tracking URL when the record was made.</summary>
    public string audioUrl = "";

    /// <summary>Seconds from the stage start to the record.</summary>
    public float totalDuration;

    /// <summary>Seconds from the download's start to the decode stamp (or to the record when nothing was decoded).</summary>
    public float downloadDuration;

    /// <summary>Seconds from the decode stamp to the play stamp.</summary>
    public float decodeDuration;

    /// <summary>Seconds from the play stamp to the record.</summary>
    public float playInitiationDuration;

    /// <summary>Local date and time of the record.</summary>
    public DateTime timestamp;

    /// <summary>Device model and operating system.</summary>
    public string deviceInfo = "";
}

/// <summary>
/// The voice segment player's timing: stage stamps in real time (download, decode, play start), one record per
/// segment or refused request, kept up to a bound, written as performance lines and exported as comma-separated lines.
/// Nothing here affects playback. Main thread.
/// </summary>
public sealed class PlaybackTimingRecords
{
    private const string PerformancePrefix = "[性能跟踪] ";
    private const int ExportedUrlLength = 50;

    private readonly Clock _clock;
    private readonly Log _log;
    private readonly LogChannel _performance;
    private readonly DeviceInfo _device;
    private readonly Action<string>? _infoLine;
    private readonly Func<DateTime>? _localNow;
    private readonly List<TimingRecord> _records = [];

    /// <summary>
    /// Creates the records over the stage's clock, log and device. <paramref name="infoLine"/> is the owner's own
    /// information channel, for the one line that goes there; <paramref name="localNow"/> stands in for the local time.
    /// </summary>
    public PlaybackTimingRecords(Clock clock, Log log, DeviceInfo device, Action<string>? infoLine = null, Func<DateTime>? localNow = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(device);
        (_clock, _log, _device, _infoLine, _localNow) = (clock, log, device, infoLine, localNow);
        _performance = new LogChannel(() => _log, () => enablePerformanceTracking, PerformancePrefix);
    }

    /// <summary>Without it no record is made and no performance line is written.</summary>
    public bool enablePerformanceTracking { get; set; } = true;

    /// <summary>Most records kept; a record beyond it pushes out the oldest.</summary>
    public int maxTimingRecords { get; set; } = 50;

    /// <summary>What is being measured; no record is made while it is empty.</summary>
    public string CurrentTrackingUrl { get; set; } = "";

    /// <summary>Real time of the request's checks or of the segment's turn.</summary>
    public double StageStartTime { get; private set; }

    /// <summary>Real time a download started.</summary>
    public double DownloadStartTime { get; private set; }

    /// <summary>Real time a clip was taken from a download or from the cache.</summary>
    public double DecodeStartTime { get; private set; }

    /// <summary>Real time a clip was about to start.</summary>
    public double PlayStartTime { get; private set; }

    /// <summary>The records, oldest first.</summary>
    public IReadOnlyList<TimingRecord> timingRecords => _records;

    /// <summary>Sets the stage stamp to the real time now and returns it.</summary>
    public double MarkStageStart() => StageStartTime = _clock.RealTime;

    /// <summary>Sets the download stamp to the real time now and returns it.</summary>
    public double MarkDownloadStart() => DownloadStartTime = _clock.RealTime;

    /// <summary>Sets the decode stamp to the real time now and returns it.</summary>
    public double MarkDecodeStart() => DecodeStartTime = _clock.RealTime;

    /// <summary>Sets the play stamp to the real time now and returns it.</summary>
    public double MarkPlayStart() => PlayStartTime = _clock.RealTime;

    /// <summary>Real seconds since <paramref name="stamp"/>.</summary>
    public double Since(double stamp) => _clock.RealTime - stamp;

    /// <summary>A performance line, while tracking is on.</summary>
    public void LogPerformanceInfo(string msg)
    {
        _performance.Info(msg);
    }

    /// <summary>
    /// Records the tracked URL's durations from the stamps as they stand (a stage that did not run for this segment
    /// contributes its last run's stamp) and writes them. <paramref name="clip"/> is not read.
    /// </summary>
    public void RecordTimingData(bool isSuccess, AudioClip? clip = null)
    {
        if (!enablePerformanceTracking || string.IsNullOrEmpty(CurrentTrackingUrl)) return;
        double now = _clock.RealTime;
        double s = StageStartTime, d = DownloadStartTime, c = DecodeStartTime, p = PlayStartTime;
        var record = new TimingRecord
        {
            audioUrl = CurrentTrackingUrl,
            totalDuration = (float)(now - s),
            downloadDuration = d > 0 ? (float)((c > 0 ? c : now) - d) : 0f,
            decodeDuration = p > 0 && c > 0 ? (float)(p - c) : 0f,
            playInitiationDuration = p > 0 ? (float)(now - p) : 0f,
            timestamp = LocalNow(),
            deviceInfo = _device.DeviceModel + " | " + _device.OperatingSystem,
        };
        _records.Add(record);
        if (_records.Count > maxTimingRecords) _records.RemoveAt(0);

        LogPerformanceInfo("===== 性能记录: " + record.audioUrl + " =====");
        LogPerformanceInfo(Format("总耗时: {0:F3}秒", record.totalDuration));
        LogPerformanceInfo(Format("下载耗时: {0:F3}秒", record.downloadDuration));
        LogPerformanceInfo(Format("解码耗时: {0:F3}秒", record.decodeDuration));
        LogPerformanceInfo(Format("播放初始化耗时: {0:F3}秒", record.playInitiationDuration));
        LogPerformanceInfo("状态: " + (isSuccess ? "成功" : "失败"));
        LogPerformanceInfo("==========================================");
    }

    /// <summary>Writes every record as a comma-separated performance line, oldest first, under a header.</summary>
    public void ExportPerformanceData()
    {
        if (_records.Count == 0)
        {
            _infoLine?.Invoke("没有性能数据可导出");
            return;
        }
        LogPerformanceInfo("===== 性能数据导出 =====");
        LogPerformanceInfo("设备: " + _device.DeviceModel + ", 系统: " + _device.OperatingSystem);
        LogPerformanceInfo(Format("总记录数: {0}", _records.Count));
        LogPerformanceInfo("URL,总耗时(秒),下载耗时(秒),解码耗时(秒),播放初始化耗时(秒),时间戳");
        foreach (var r in _records)
        {
            string url = r.audioUrl.Length > ExportedUrlLength ? r.audioUrl[..ExportedUrlLength] + "..." : r.audioUrl;
            LogPerformanceInfo(Format("{0},{1:F3},{2:F3},{3:F3},{4:F3},{5:yyyy-MM-dd HH:mm:ss}",
                url, r.totalDuration, r.downloadDuration, r.decodeDuration, r.playInitiationDuration, r.timestamp));
        }
        LogPerformanceInfo("===== 性能数据导出结束 =====");
    }

    // The one place the local date is read; it moves to the clock once the clock tells local time.
    private DateTime LocalNow() => _localNow?.Invoke() ?? _clock.LocalNow;

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
