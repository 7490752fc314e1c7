namespace AvatarStage.Engine.LipSync;

/// <summary>The mouth shapes the lip sync tells apart.</summary>
public enum Phoneme
{
    /// <summary>No sound above the threshold.</summary>
    Silence,
    /// <summary>Open "a".</summary>
    A,
    /// <summary>Spread "i".</summary>
    I,
    /// <summary>Rounded, closed "u".</summary>
    U,
    /// <summary>Half-open "e".</summary>
    E,
    /// <summary>Rounded, open "o".</summary>
    O,
    /// <summary>Lips closed: the m, b or p between two voiced sounds.</summary>
    M,
}

/// <summary>What the lip sync found in one update: the phoneme, the volume 0–1 and the raw RMS level of the samples.</summary>
public readonly struct LipSyncInfo : IEquatable<LipSyncInfo>
{
    private static readonly string[] Names = ["sil", "A", "I", "U", "E", "O", "M"];

    /// <summary>Creates an update's information.</summary>
    public LipSyncInfo(AvatarStage.Engine.LipSync.Phoneme kind, float volume, float rawVolume)
    {
        Kind = kind;
        Volume = volume;
        RawVolume = rawVolume;
    }

    /// <summary>The phoneme.</summary>
    public AvatarStage.Engine.LipSync.Phoneme Kind { get; }

    /// <summary>The phoneme's name: "A", "I", "U", "E", "O", "M" for closed lips, or "sil" for silence.</summary>
    public string Phoneme => Names[(int)Kind];

    /// <summary>Loudness 0–1 after the threshold and gain; 0 in silence.</summary>
    public float Volume { get; }

    /// <summary>RMS of the analysed samples, before any threshold.</summary>
    public float RawVolume { get; }

    /// <inheritdoc />
    public bool Equals(LipSyncInfo other) => Kind == other.Kind && Volume == other.Volume && RawVolume == other.RawVolume;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is LipSyncInfo o && Equals(o);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Kind, Volume, RawVolume);

    /// <inheritdoc />
    public override string ToString() => $"{Phoneme} vol {Volume:0.###} raw {RawVolume:0.####}";
}
