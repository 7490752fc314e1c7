using System.Globalization;

namespace AvatarStage.Voice;

/// <summary>How long one segment took from its turn to the start of its sound.</summary>
public sealed class TimingRecord
{
    /// <summary>What was measured.</summary>
    public string audioUrl = "";

    /// <summary>From the stage start to the moment of recording, seconds.</summary>
    public float totalDuration;

    /// <summary>From the download's start to the decode stamp (or to now), seconds.</summary>
    public float downloadDuration;

    /// <summary>From the decode stamp to the play stamp, seconds.</summary>
    public float decodeDuration;

    /// <summary>From the play stamp to the moment of recording, seconds.</summary>
    public float playInitiationDuration;

    /// <summary>Local date and time of the record.</summary>
    public DateTime timestamp;

    /// <summary>Device model, " | ", operating system.</summary>
    public string deviceInfo = "";
}

// Timing records and the performance log channel.
public partial class RuntimeAudioClipPlayer
{
    private const string PerformancePrefix = "[性能跟踪] ";

    /// <summary>Without it no record is made and no performance line is written.</summary>
    public bool enablePerformanceTracking = true;

    /// <summary>Most records kept.</summary>
    public int maxTimingRecords = 50;

    /// <summary>The last records, oldest first.</summary>
    public readonly List<TimingRecord> timingRecords = [];

    // Stage stamps in seconds of real time; never cleared, so a stage that did not run contributes its last stamp.
    private float _stageStartTime;
    private float _downloadStartTime;
    private float _decodeStartTime;
    private float _playStartTime;
    private string _currentTrackingUrl = "";

    /// <summary>Writes a performance line while tracking is on.</summary>
    public void LogPerformanceInfo(string msg)
    {
        if (enablePerformanceTracking) Log.Info(PerformancePrefix + msg);
    }

    /// <summary>Records one segment's (or refused request's) timing and writes it to the log.</summary>
    public void RecordTimingData(bool isSuccess, Engine.Audio.AudioClip? clip)
    {
        _ = clip;
        if (!enablePerformanceTracking || string.IsNullOrEmpty(_currentTrackingUrl)) return;
        float now = RealNow();
        float s = _stageStartTime, d = _downloadStartTime, c = _decodeStartTime, p = _playStartTime;
        var record = new TimingRecord
        {
            audioUrl = _currentTrackingUrl,
            totalDuration = now - s,
            downloadDuration = d > 0 ? (c > 0 ? c : now) - d : 0,
            decodeDuration = p > 0 && c > 0 ? p - c : 0,
            playInitiationDuration = p > 0 ? now - p : 0,
            timestamp = LocalNow(),
            deviceInfo = DeviceText(" | "),
        };
        timingRecords.Add(record);
        if (timingRecords.Count > maxTimingRecords) timingRecords.RemoveAt(0);

        LogPerformanceInfo("===== 性能记录: " + record.audioUrl + " =====");
        LogPerformanceInfo(F("总耗时: {0:F3}秒", record.totalDuration));
        LogPerformanceInfo(F("下载耗时: {0:F3}秒", record.downloadDuration));
        LogPerformanceInfo(F("解码耗时: {0:F3}秒", record.decodeDuration));
        LogPerformanceInfo(F("播放初始化耗时: {0:F3}秒", record.playInitiationDuration));
        LogPerformanceInfo("状态: " + (isSuccess ? "成功" : "失败"));
        LogPerformanceInfo(new string('=', 42));
    }

    /// <summary>Writes every kept record as comma-separated performance lines. Nothing in the system calls it.</summary>
    public void ExportPerformanceData()
    {
        if (timingRecords.Count == 0)
        {
            LogInfo("没有性能数据可导出");
            return;
        }
        LogPerformanceInfo("===== 性能数据导出 =====");
        LogPerformanceInfo("设备: " + DeviceText(", 系统: "));
        LogPerformanceInfo(F("总记录数: {0}", timingRecords.Count));
        LogPerformanceInfo("URL,总耗时(秒),下载耗时(秒),解码耗时(秒),播放初始化耗时(秒),时间戳");
        foreach (var r in timingRecords)
        {
            string url = r.audioUrl.Length > 50 ? r.audioUrl[..50] + "..." : r.audioUrl;
            LogPerformanceInfo(string.Format(CultureInfo.InvariantCulture, "{0},{1:F3},{2:F3},{3:F3},{4:F3},{5:yyyy-MM-dd HH:mm:ss}",
                url, r.totalDuration, r.downloadDuration, r.decodeDuration, r.playInitiationDuration, r.timestamp));
        }
        LogPerformanceInfo("===== 性能数据导出结束 =====");
    }

    private string DeviceText(string between) => Stage.Device.DeviceModel + between + Stage.Device.OperatingSystem;

    private static string F(string format, object value) => string.Format(CultureInfo.InvariantCulture, format, value);

    private DateTime LocalNow() => DateTime.Now;
}
