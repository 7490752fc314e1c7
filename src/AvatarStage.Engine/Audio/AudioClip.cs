using System.Diagnostics.CodeAnalysis;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Audio;

/// <summary>Whether a clip's sample data is ready to play.</summary>
public enum AudioDataLoadState
{
    /// <summary>No sample data (released, or never loaded).</summary>
    Unloaded,
    /// <summary>Being loaded.</summary>
    Loading,
    /// <summary>Ready to play.</summary>
    Loaded,
    /// <summary>Loading failed.</summary>
    Failed,
}

/// <summary>
/// Supplies the next samples of a streamed clip: fill all of <paramref name="data"/> with interleaved samples in
/// [-1, 1]. Called on the audio thread, so it must neither block nor allocate much.
/// </summary>
public delegate void PcmReaderCallback(float[] data);

/// <summary>Tells a streamed clip's supplier where the next read starts (in samples per channel). Audio thread.</summary>
public delegate void PcmSetPositionCallback(int position);

/// <summary>
/// Sound to play: a fixed block of samples held in memory, or a stream pulled from a reader callback while it plays.
/// Samples are floats in [-1, 1]; any channel count and rate (the mixer resamples to the output rate).
/// <see cref="Release"/> makes the clip absent everywhere (<see cref="EngineObject.IsAlive"/> is false, and the source
/// playing it stops). Create and change clips on the main thread; a download may create one on its worker thread
/// before handing it over.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Chunk the audio thread asks a streamed clip's reader for, in samples per channel.</summary>
    public const int StreamChunkFrames = 4096;

    // Planar: the resampler reads one channel's run of samples at a time.
    private float[][] _planes;
    private volatile bool _released;
    private AudioDataLoadState _loadState;
    private volatile int _dataVersion; // odd while SetData writes
    private volatile HalfBandPlanes? _halfBand;

    private AudioClip(string name, int samples, int channels, int frequency, bool stream,
        PcmReaderCallback? reader, PcmSetPositionCallback? setPosition)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        IsStream = stream;
        Reader = reader;
        SetPosition = setPosition;
        _planes = new float[channels][];
        if (!stream)
        {
            for (int c = 0; c < channels; c++) _planes[c] = new float[samples];
        }
        else
        {
            for (int c = 0; c < channels; c++) _planes[c] = [];
        }
        _loadState = AudioDataLoadState.Loaded;
    }

    /// <summary>
    /// Creates a clip of <paramref name="lengthSamples"/> samples per channel. A fixed clip (<paramref name="stream"/>
    /// false) holds silence until <see cref="SetData(ReadOnlySpan{float}, int)"/>, or is filled from
    /// <paramref name="pcmReader"/> at once when one is given; a streamed clip asks the reader for samples while it plays.
    /// Main thread (or a worker that hands the clip over afterwards).
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream,
        PcmReaderCallback? pcmReader = null, PcmSetPositionCallback? pcmSetPosition = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frequency, 384000);
        if (stream && pcmReader is null) throw new ArgumentException("a streamed clip needs a reader", nameof(pcmReader));
        var clip = new AudioClip(name, lengthSamples, channels, frequency, stream, stream ? pcmReader : null, stream ? pcmSetPosition : null);
        if (!stream && pcmReader is not null) clip.FillFrom(pcmReader, pcmSetPosition);
        return clip;
    }

    /// <summary>Creates a fixed clip holding these interleaved samples. Main thread or a worker.</summary>
    public static AudioClip FromInterleaved(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (interleaved.Length < channels || interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples are not whole frames of {channels} channels", nameof(interleaved));
        var clip = Create(name, interleaved.Length / channels, channels, frequency, stream: false);
        clip.SetData(interleaved, 0);
        return clip;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; set; }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }

    /// <summary>Channel count.</summary>
    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>True for a clip whose samples come from a reader while it plays.</summary>
    public bool IsStream { get; }

    /// <summary>Whether the sample data is ready; <see cref="AudioDataLoadState.Unloaded"/> once released.</summary>
    public AudioDataLoadState LoadState => _released ? AudioDataLoadState.Unloaded : _loadState;

    /// <summary>True once released: absent everywhere. Any thread.</summary>
    public bool IsReleased => _released;

    internal PcmReaderCallback? Reader { get; }
    internal PcmSetPositionCallback? SetPosition { get; }

    /// <summary>The planes, for the audio thread; empty arrays once released.</summary>
    internal float[][] Planes => Volatile.Read(ref _planes);

    /// <summary>Counts the changes of a fixed clip's samples: odd while one is being written. Any thread.</summary>
    internal int DataVersion => _dataVersion;

    /// <summary>The half-band's samples of this clip, made once for every voice; current only at <see cref="DataVersion"/>.</summary>
    internal HalfBandPlanes? HalfBand
    {
        get => _halfBand;
        set => _halfBand = value;
    }

    /// <summary>Makes sure the sample data is loaded; false for a released clip. Main thread.</summary>
    public bool LoadAudioData() => !_released && _loadState == AudioDataLoadState.Loaded;

    /// <summary>
    /// Releases the clip: its samples are dropped, it counts as absent everywhere, and a source playing it stops at
    /// the next buffer. Releasing twice does nothing. Main thread.
    /// </summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        Fate = Scenes.Fate.Destroyed;
        var empty = new float[Channels][];
        for (int c = 0; c < Channels; c++) empty[c] = [];
        Volatile.Write(ref _planes, empty);
        _halfBand = null;
    }

    /// <summary>Writes interleaved samples starting at sample <paramref name="offsetSamples"/> (per channel); the overflow wraps to the start. Main thread.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (!CheckFixed(offsetSamples)) return false;
        if (data.Length % Channels != 0) throw new ArgumentException($"{data.Length} samples are not whole frames of {Channels} channels", nameof(data));
        _dataVersion++; // a voice reading now filters the samples themselves, not planes made from the old ones
        Write(data, offsetSamples);
        _dataVersion++;
        return true;
    }

    private void Write(ReadOnlySpan<float> data, int offsetSamples)
    {
        var planes = _planes;
        int frames = Math.Min(data.Length / Channels, Samples);
        if (Channels == 1 && offsetSamples + frames <= Samples)
        {
            data[..frames].CopyTo(planes[0].AsSpan(offsetSamples)); // mono without a wrap is one copy
            return;
        }
        int pos = offsetSamples;
        for (int f = 0; f < frames; f++)
        {
            int s = f * Channels;
            for (int c = 0; c < Channels; c++) planes[c][pos] = data[s + c];
            if (++pos == Samples) pos = 0;
        }
    }

    /// <inheritdoc cref="SetData(ReadOnlySpan{float}, int)"/>
    public bool SetData(float[] data, int offsetSamples) => SetData((ReadOnlySpan<float>)(data ?? throw new ArgumentNullException(nameof(data))), offsetSamples);

    /// <summary>Reads interleaved samples starting at sample <paramref name="offsetSamples"/>, wrapping at the end. Main thread.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (!CheckFixed(offsetSamples)) return false;
        if (data.Length % Channels != 0) throw new ArgumentException($"{data.Length} samples are not whole frames of {Channels} channels", nameof(data));
        var planes = _planes;
        int frames = data.Length / Channels;
        int pos = offsetSamples;
        for (int f = 0; f < frames; f++)
        {
            int s = f * Channels;
            for (int c = 0; c < Channels; c++) data[s + c] = planes[c][pos];
            if (++pos == Samples) pos = 0;
        }
        return true;
    }

    /// <inheritdoc cref="GetData(Span{float}, int)"/>
    public bool GetData(float[] data, int offsetSamples) => GetData((Span<float>)(data ?? throw new ArgumentNullException(nameof(data))), offsetSamples);

    private bool CheckFixed(int offsetSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(offsetSamples, Samples);
        if (IsStream) ThrowStreamed();
        return !_released;
    }

    [DoesNotReturn]
    private void ThrowStreamed() => throw new InvalidOperationException($"clip '{Name}' is streamed: its samples come from its reader");

    private void FillFrom(PcmReaderCallback reader, PcmSetPositionCallback? setPosition)
    {
        setPosition?.Invoke(0);
        var chunk = new float[StreamChunkFrames * Channels];
        for (int pos = 0; pos < Samples; pos += StreamChunkFrames)
        {
            int frames = Math.Min(StreamChunkFrames, Samples - pos);
            if (frames < StreamChunkFrames) chunk = new float[frames * Channels];
            else Array.Clear(chunk);
            reader(chunk);
            SetData(chunk, pos);
        }
    }

    /// <inheritdoc />
    public override string ToString() =>
        $"AudioClip '{Name}' ({Samples} samples, {Channels} ch, {Frequency} Hz{(IsStream ? ", streamed" : "")}{(_released ? ", released" : "")})";
}
