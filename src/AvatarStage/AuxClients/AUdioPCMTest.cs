using System.Buffers.Binary;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Input;

namespace AvatarStage.AuxClients;

/// <summary>
/// A trial player of a raw 16-bit little-endian PCM file (no header: its rate and channels are settings). Builds
/// the clip when first active and again when Space goes down, and plays it. Main thread.
/// </summary>
public sealed class AUdioPCMTest : Component
{
    /// <summary>The file, relative to the working directory (a development path).</summary>
    public string filePath = "Assets/Resources/16k.pcm";

    /// <summary>Samples per second of the file.</summary>
    public int sampleRate = 16000;

    /// <summary>Interleaved channels of the file.</summary>
    public int channels = 1;

    /// <summary>The clip built last; released when rebuilt and at destruction.</summary>
    public AudioClip? clip;

    /// <summary>Plays the clip (set in the scene).</summary>
    public AudioSource? audioSource;

    private bool _begun;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_begun) return;
        _begun = true;
        Play();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) Play();
    }

    /// <summary>Reads the file into a new clip and plays it; a missing, empty or unreadable file is an error line.</summary>
    public void Play()
    {
        AudioClip built;
        try { built = Build(File.ReadAllBytes(filePath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("PCM文件读取失败: " + e.Message, this);
            return;
        }
        var previous = clip;
        clip = built;
        if (audioSource is not null)
        {
            audioSource.Clip = built;
            audioSource.Play();
        }
        previous?.Release();
    }

    /// <summary>The clip of these bytes: whole frames of 16-bit values scaled to [-1, 1); a trailing part frame is dropped.</summary>
    /// <exception cref="ArgumentException">The format settings are out of range or the bytes hold no whole frame.</exception>
    public AudioClip Build(ReadOnlySpan<byte> pcm)
    {
        if (channels is < 1 or > 16) throw new ArgumentException($"{channels} channels");
        int frames = pcm.Length / 2 / channels;
        if (frames == 0) throw new ArgumentException($"'{filePath}' holds no whole sample frame ({pcm.Length} bytes)");
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(2 * i)..]) / 32768f;
        try { return AudioClip.FromInterleaved("ClipName", samples, channels, sampleRate); }
        catch (ArgumentOutOfRangeException e) { throw new ArgumentException($"sample rate {sampleRate} Hz: " + e.Message, e); }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => clip?.Release();
}
