namespace AvatarStage.Voice;

// Timing records and the performance log channel, kept by a PlaybackTimingRecords the player owns.
public partial class RuntimeAudioClipPlayer
{
    /// <summary>Without it no record is made and no performance line is written.</summary>
    public bool enablePerformanceTracking = true;

    /// <summary>Most records kept.</summary>
    public int maxTimingRecords = 50;

    private PlaybackTimingRecords? _timing;

    /// <summary>The records and stage stamps, with the player's settings applied.</summary>
    public PlaybackTimingRecords Timing
    {
        get
        {
            _timing ??= new PlaybackTimingRecords(Clock, Log, Stage.Device, LogInfo, () => Clock.LocalNow);
            _timing.enablePerformanceTracking = enablePerformanceTracking;
            _timing.maxTimingRecords = maxTimingRecords;
            return _timing;
        }
    }

    /// <summary>The last records, oldest first.</summary>
    public IReadOnlyList<TimingRecord> timingRecords => Timing.timingRecords;

    /// <summary>Writes a performance line while tracking is on.</summary>
    public void LogPerformanceInfo(string msg) => Timing.LogPerformanceInfo(msg);

    /// <summary>Records one segment's (or refused request's) timing and writes it to the log.</summary>
    public void RecordTimingData(bool isSuccess, Engine.Audio.AudioClip? clip) => Timing.RecordTimingData(isSuccess, clip);

    /// <summary>Writes every kept record as comma-separated performance lines. Nothing in the system calls it.</summary>
    public void ExportPerformanceData() => Timing.ExportPerformanceData();

    private string _currentTrackingUrl
    {
        get => Timing.CurrentTrackingUrl;
        set => Timing.CurrentTrackingUrl = value;
    }
}
